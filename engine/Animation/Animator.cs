using System.Numerics;
using System.Text;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object. Each layer plays one state, or cross-fades
/// between states over a fixed time; the base layer (index 0) sets the pose and each later layer overrides it by its
/// weight. The animator steps once per frame in the world's animation phase by the frame's scaled delta time times
/// <see cref="Speed"/>; a state played or faded into during a frame advances with that frame's step. Bones are found by
/// path (or by name) below the object when first needed and cached until <see cref="Rebind"/>.
/// With <see cref="ApplyRootMotion"/> the clips' root motion of the base layer is handed out after each step as
/// <see cref="DeltaPosition"/> and <see cref="DeltaRotation"/> for an after-animation hook to apply; the animator
/// itself never moves its object.
/// </summary>
public sealed partial class Animator : Component, IAnimationStepped
{
    private AnimatorController? controller;
    private Runtime? runtime;
    private float speed = 1f;

    /// <summary>What the animator plays; setting it starts every layer afresh.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            runtime = null;
        }
    }

    /// <summary>Multiplies every step (0 freezes the animator; negative plays backwards).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The speed must be finite.");
    }

    /// <summary>Whether the base layer's root motion is taken out of the clips and handed out as deltas.</summary>
    public bool ApplyRootMotion { get; set; }

    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Whether a camera sees the animated object; the render backend sets it (headless: always true).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// The root motion of the last evaluation as a world-space move of the animator's object (scaled with the object);
    /// zero without <see cref="ApplyRootMotion"/>.
    /// </summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>
    /// The root turn of the last evaluation, in the object's own frame: the new rotation is rotation × DeltaRotation.
    /// Identity without <see cref="ApplyRootMotion"/>.
    /// </summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The number of layers (0 without a controller).</summary>
    public int LayerCount => controller?.Layers.Count ?? 0;

    /// <summary>A stable 32-bit hash of a name (FNV-1a over its UTF-8 bytes), as used by state hashes.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        Span<byte> buffer = stackalloc byte[256];
        var bytes = Encoding.UTF8.GetByteCount(name) <= buffer.Length ? buffer[..Encoding.UTF8.GetBytes(name, buffer)] : Encoding.UTF8.GetBytes(name);
        foreach (var b in bytes)
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }

    public string GetLayerName(int layer) => controller != null && (uint)layer < (uint)controller.Layers.Count ? controller.Layers[layer].Name : "";

    /// <summary>The index of the layer named <paramref name="name"/>, or −1 when there is none.</summary>
    public int GetLayerIndex(string name) => controller?.FindLayer(name) ?? -1;

    /// <summary>The layer's weight (the base layer's always reads 1); 0 for a missing layer.</summary>
    public float GetLayerWeight(int layer)
    {
        var r = RuntimeOrNull();
        return r != null && (uint)layer < (uint)r.Layers.Length ? r.Layers[layer].Weight : 0f;
    }

    /// <summary>Sets a layer's weight, clamped to [0, 1]; the base layer always plays at full weight.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        var l = Layer(layer, nameof(SetLayerWeight));
        if (l == null || layer == 0) return;
        l.Weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>Whether layer <paramref name="layer"/> has a state named <paramref name="stateName"/>.</summary>
    public bool HasState(int layer, string stateName) =>
        controller != null && (uint)layer < (uint)controller.Layers.Count && controller.Layers[layer].HasState(stateName);

    /// <summary>Whether layer <paramref name="layer"/> has a state whose name (or "layer.state" path) hashes to <paramref name="stateHash"/>.</summary>
    public bool HasState(int layer, int stateHash) =>
        controller != null && (uint)layer < (uint)controller.Layers.Count && controller.Layers[layer].FindState(stateHash) != null;

    /// <summary>
    /// Plays a state at once, alone on its layer (−1: the first layer that has it), at <paramref name="normalizedTime"/>
    /// (a fraction of its clip's length). With the default, a state already playing alone goes on and any other starts
    /// from its beginning. A missing state or layer is logged as a warning and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Resolve(stateName, ref layer, nameof(Play), out var l, out var state)) return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.Current?.State == state && !l.InTransition) return;
            normalizedTime = 0;
        }
        l.Play(state, float.IsFinite(normalizedTime) ? normalizedTime * state.Length : 0f);
    }

    /// <summary>As <see cref="Play"/>, with the start given in seconds into the state.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0f)
    {
        if (!Resolve(stateName, ref layer, nameof(PlayInFixedTime), out var l, out var state)) return;
        l.Play(state, float.IsFinite(fixedTime) ? fixedTime : 0f);
    }

    /// <summary>
    /// Cross-fades a layer (−1: the first that has the state) into a fresh instance of the state, started
    /// <paramref name="fixedTimeOffset"/> seconds into it, over <paramref name="fixedTransitionDuration"/> seconds of
    /// animator time; the state's weight grows linearly from 0 to 1 while the others fade out. Fading into the state
    /// already being faded into changes nothing; fading into the state that plays alone restarts it, blended from the old
    /// instance. A duration of 0 or less plays the state at once. A missing state or layer is logged as a warning.
    /// </summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!Resolve(stateName, ref layer, nameof(CrossFadeInFixedTime), out var l, out var state)) return;
        var duration = float.IsFinite(fixedTransitionDuration) ? fixedTransitionDuration : 0f;
        l.CrossFade(state, duration, float.IsFinite(fixedTimeOffset) ? fixedTimeOffset : 0f);
    }

    /// <summary>Whether the layer is cross-fading.</summary>
    public bool IsInTransition(int layer)
    {
        var r = RuntimeOrNull();
        return r != null && (uint)layer < (uint)r.Layers.Length && r.Layers[layer].InTransition;
    }

    /// <summary>The layer's state (during a fade: the state faded from); "no state" for a missing layer.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var r = RuntimeOrNull();
        if (r == null || (uint)layer >= (uint)r.Layers.Length || r.Layers[layer].Current is not { } p) return default;
        return new AnimatorStateInfo(p.State, p.Time, StateSpeed(r, p.State));
    }

    /// <summary>During a fade, the state faded into; otherwise "no state".</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var r = RuntimeOrNull();
        if (r == null || (uint)layer >= (uint)r.Layers.Length || r.Layers[layer].Next is not { } p) return default;
        return new AnimatorStateInfo(p.State, p.Time, StateSpeed(r, p.State));
    }

    /// <summary>The layer's fade in progress; "no transition" when there is none.</summary>
    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        var r = RuntimeOrNull();
        if (r == null || (uint)layer >= (uint)r.Layers.Length || !r.Layers[layer].InTransition) return default;
        var l = r.Layers[layer];
        return new AnimatorTransitionInfo(l.FadeDuration, l.FadeElapsed);
    }

    /// <summary>The weight the named state has within its layer now (its instances summed): 0 to 1.</summary>
    public float GetStateWeight(int layer, string stateName)
    {
        var r = RuntimeOrNull();
        if (r == null || (uint)layer >= (uint)r.Layers.Length) return 0f;
        var l = r.Layers[layer];
        var w = 0f;
        if (l.Current?.State.Name == stateName) w += l.WeightOf(l.Current);
        if (l.Next?.State.Name == stateName) w += l.WeightOf(l.Next);
        foreach (var p in l.Fading)
            if (p.State.Name == stateName) w += l.WeightOf(p);
        return w;
    }

    public bool HasParameter(string name) => controller != null && controller.Parameters.ContainsKey(name);

    /// <summary>Sets a float parameter of the controller; an unknown name is logged as a warning.</summary>
    public void SetFloat(string name, float value)
    {
        var r = RuntimeOrNull();
        if (r == null || !r.Parameters.ContainsKey(name))
        {
            Warn(nameof(SetFloat), ("parameter", name));
            return;
        }
        r.Parameters[name] = value;
    }

    /// <summary>A float parameter's value; 0 (and a warning) for an unknown name.</summary>
    public float GetFloat(string name)
    {
        var r = RuntimeOrNull();
        if (r != null && r.Parameters.TryGetValue(name, out var value)) return value;
        Warn(nameof(GetFloat), ("parameter", name));
        return 0f;
    }

    /// <summary>
    /// Finds the bones again (bones added or renamed since are picked up) and starts afresh: every layer in its default
    /// state at its start with its default weight, parameters at their defaults, no root motion. Bones keep the rest
    /// pose they had when first bound.
    /// </summary>
    public void Rebind()
    {
        var r = RuntimeOrNull();
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        if (r == null) return;
        r.Rig = null;
        r.Reset();
    }

    /// <summary>
    /// Advances the animator by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and poses the bones at
    /// once; <c>Update(0)</c> poses the current states without moving time. Root motion deltas are those of this step.
    /// </summary>
    public void Update(float deltaTime) => Evaluate(float.IsFinite(deltaTime) ? deltaTime : 0f);

    /// <summary>Moves the animator's own object by the last root-motion deltas (for objects with no handler of their own).</summary>
    public void ApplyBuiltinRootMotion()
    {
        var t = Transform;
        t.SetPositionAndRotation(t.Position + DeltaPosition, t.Rotation * DeltaRotation);
    }

    void IAnimationStepped.AnimationStep(float deltaTime) => Evaluate(deltaTime);

    protected override void OnEnabled() => AnimationPhase.Of(World).Add(this);

    protected override void OnDisabled() => AnimationPhase.Of(World).Remove(this);
}
