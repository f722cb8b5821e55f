namespace Pinecone.Engine.Animation;

/// <summary>
/// The layered state machine an <see cref="Animator"/> plays: layers by index (layer 0 is the base layer), each with
/// states addressed by name, and float parameters. A controller is shared data: many animators may play one.
/// Changing its layers or states while animators play it takes effect at their next <see cref="Animator.Rebind"/>.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> layers = [];
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    /// <summary>The float parameters and their default values.</summary>
    public IReadOnlyDictionary<string, float> Parameters => parameters;

    /// <summary>
    /// The state name that plays a clip: the clip's name with every "." replaced by "_"
    /// ("Dog_Idle.001" plays the state "Dog_Idle_001").
    /// </summary>
    public static string StateNameOf(string clipName)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        return clipName.Replace('.', '_');
    }

    /// <summary>A controller with one base layer holding one state per clip (named by <see cref="StateNameOf"/>); the first clip's state is the default.</summary>
    public static AnimatorController ForClips(IEnumerable<AnimationClip?> clips, string baseLayerName = "Base Layer")
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer(baseLayerName);
        foreach (var clip in clips)
            if (clip != null && !layer.HasState(StateNameOf(clip.Name))) layer.AddState(clip);
        return controller;
    }

    /// <summary>
    /// Adds a layer. The first layer is the base layer (always at full weight); later layers override the layers below
    /// by their weight, only on the bones of <paramref name="mask"/> when one is given (a path covers the bone there
    /// and every bone below it) and only where their clips animate.
    /// </summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f, IEnumerable<string>? mask = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindLayer(name) >= 0) throw new ArgumentException($"The controller already has a layer named '{name}'.", nameof(name));
        var layer = new AnimatorLayer(name, layers.Count, Math.Clamp(defaultWeight, 0f, 1f), mask?.ToArray());
        layers.Add(layer);
        return layer;
    }

    /// <summary>Adds (or redefines) a float parameter with its default value.</summary>
    public void AddFloat(string name, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(name);
        parameters[name] = defaultValue;
    }

    /// <summary>The index of the layer named <paramref name="name"/>, or −1.</summary>
    public int FindLayer(string name)
    {
        for (var i = 0; i < layers.Count; i++)
            if (layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>Every clip that some state plays, once each.</summary>
    public IEnumerable<AnimationClip> Clips()
    {
        var seen = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        foreach (var layer in layers)
            foreach (var state in layer.States)
                if (state.Clip != null && seen.Add(state.Clip)) yield return state.Clip;
    }
}

/// <summary>A layer of a controller: its states by name, its default weight and its optional bone mask.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = [];
    private readonly Dictionary<string, AnimatorState> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AnimatorState> byHash = [];

    internal AnimatorLayer(string name, int index, float defaultWeight, string[]? mask)
    {
        Name = name;
        Index = index;
        DefaultWeight = defaultWeight;
        Mask = mask;
    }

    public string Name { get; }
    public int Index { get; }

    /// <summary>The weight the layer starts with (the base layer always plays at full weight).</summary>
    public float DefaultWeight { get; set; }

    /// <summary>The bone paths the layer may change (each with the bones below it); null: every bone.</summary>
    public IReadOnlyCollection<string>? Mask { get; }

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>The state the layer enters on a rebind; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Adds the state that plays <paramref name="clip"/>, named by <see cref="AnimatorController.StateNameOf"/>.</summary>
    public AnimatorState AddState(AnimationClip clip) => AddState(AnimatorController.StateNameOf(clip.Name), clip);

    /// <summary>
    /// Adds a state. Its speed is <paramref name="speed"/>, times the float parameter <paramref name="speedParameter"/>
    /// when one is named. A state without a clip holds the pose of the layers below.
    /// </summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, string? speedParameter = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (byName.ContainsKey(name)) throw new ArgumentException($"The layer '{Name}' already has a state named '{name}'.", nameof(name));
        var state = new AnimatorState(name, this, clip, speed, speedParameter);
        states.Add(state);
        byName.Add(name, state);
        byHash.TryAdd(state.ShortNameHash, state);
        DefaultState ??= state;
        return state;
    }

    public bool HasState(string name) => byName.ContainsKey(name);

    public AnimatorState? FindState(string name) => byName.GetValueOrDefault(name);

    /// <summary>The state whose name hash (<see cref="Animator.StringToHash"/>) is <paramref name="hash"/>, by short name or "layer.state" path.</summary>
    public AnimatorState? FindState(int hash)
    {
        if (byHash.TryGetValue(hash, out var state)) return state;
        foreach (var s in states)
            if (s.FullPathHash == hash) return s;
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>A state of a layer: the clip it plays and its speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimatorLayer layer, AnimationClip? clip, float speed, string? speedParameter)
    {
        Name = name;
        Layer = layer;
        Clip = clip;
        Speed = speed;
        SpeedParameter = speedParameter;
        ShortNameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + name);
    }

    public string Name { get; }
    public AnimatorLayer Layer { get; }
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback speed of the state (negative plays backwards).</summary>
    public float Speed { get; set; }

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }

    public int ShortNameHash { get; }

    /// <summary>Hash of "layer name.state name".</summary>
    public int FullPathHash { get; }

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;

    public bool Loop => Clip?.Loop ?? false;

    public override string ToString() => Name;
}
