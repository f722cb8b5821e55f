namespace Pinecone.Engine.Animation;

/// <summary>
/// A simple clip player without a state machine: clips by name, played alone or cross-faded, on the bones below its
/// object (found by path or name and cached until <see cref="Rebind"/>). It steps in the world's animation phase with
/// the frame's scaled delta time. A looping clip wraps; any other clip stops at its end and leaves its last pose.
/// Root motion in the clips is ignored.
/// </summary>
public sealed class LegacyAnimation : Component, IAnimationStepped
{
    private Store? store;

    /// <summary>The clip <see cref="Play()"/> plays without a name (added to the clips when first used).</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Whether <see cref="Clip"/> starts on the component's first frame.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The clips' states, in the order they were added.</summary>
    public IReadOnlyList<LegacyAnimationState> States => Own().States;

    public int ClipCount => Own().States.Count;

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in Own().States)
                if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>The state of the clip called <paramref name="name"/>, or null.</summary>
    public LegacyAnimationState? this[string name] => Own().Find(name);

    /// <summary>Adds a clip under <paramref name="name"/> (default: the clip's name), replacing a clip of that name.</summary>
    public LegacyAnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var s = Own();
        name ??= clip.Name;
        var i = s.States.FindIndex(x => x.Name == name);
        var state = new LegacyAnimationState(name, clip);
        if (i >= 0) s.States[i] = state;
        else s.States.Add(state);
        return state;
    }

    public bool RemoveClip(string name) => Own().States.RemoveAll(x => x.Name == name) > 0;

    public AnimationClip? GetClip(string name) => Own().Find(name)?.Clip;

    public bool Contains(string name) => Own().Find(name) != null;

    public bool IsPlayingClip(string name) => Own().Find(name)?.Enabled ?? false;

    /// <summary>Plays <see cref="Clip"/> alone; false without one.</summary>
    public bool Play() => Clip != null && Play(StateOf(Clip).Name);

    /// <summary>
    /// Plays the named clip alone at full weight, stopping the others. A clip already playing goes on from where it is;
    /// otherwise it starts from its beginning. False (and nothing changes) when there is no clip of that name.
    /// </summary>
    public bool Play(string name)
    {
        var s = Own();
        var target = s.Find(name);
        if (target == null) return false;
        foreach (var state in s.States)
            if (state != target) state.Stop();
        if (!target.Enabled) target.Start();
        target.Weight = 1f;
        target.FadeTo(1f, 0f);
        return true;
    }

    /// <summary>
    /// Fades the named clip in to full weight over <paramref name="fadeLength"/> seconds while every other clip fades out
    /// (and stops once at 0). A clip that is not playing starts from its beginning. False when there is no such clip.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength > 0)) return Play(name);
        var s = Own();
        var target = s.Find(name);
        if (target == null) return false;
        foreach (var state in s.States)
            if (state != target && state.Enabled) state.FadeTo(0f, fadeLength);
        if (!target.Enabled)
        {
            target.Start();
            target.Weight = 0f;
        }
        target.FadeTo(1f, fadeLength);
        return true;
    }

    /// <summary>Stops every clip (rewinding it); the bones keep their last pose.</summary>
    public void Stop()
    {
        foreach (var state in Own().States) state.Stop();
    }

    public void Stop(string name) => Own().Find(name)?.Stop();

    /// <summary>Poses the bones for the playing clips where they are now, without moving time.</summary>
    public void Sample() => Pose(Own());

    /// <summary>Finds the bones again (bones added or renamed since are picked up).</summary>
    public void Rebind() => Own().Rig = null;

    protected override void OnFirstFrame()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying) Play();
    }

    protected override void OnEnabled() => AnimationPhase.Of(World).Add(this);

    protected override void OnDisabled() => AnimationPhase.Of(World).Remove(this);

    void IAnimationStepped.AnimationStep(float deltaTime)
    {
        var s = Own();
        var any = false;
        foreach (var state in s.States)
        {
            if (!state.Enabled) continue;
            any = true;
            state.Advance(deltaTime);
        }
        if (!any) return;
        Pose(s);
        foreach (var state in s.States)
        {
            if (!state.Enabled) continue;
            if (state.FadedOut || state.Ended) state.Stop();
        }
    }

    private void Pose(Store s)
    {
        var n = 0;
        foreach (var state in s.States)
        {
            if (!state.Enabled || state.Weight <= 0) continue;
            if (n == s.Samples.Length) Array.Resize(ref s.Samples, n * 2);
            s.Samples[n++] = new ClipSample(state.Clip, state.Clip.WrapTime(state.Time), state.Weight);
        }
        if (n == 0) return;
        s.Rig ??= new PoseRig(Transform, s.RestPoses);
        s.Rig.Begin();
        s.Rig.BlendLayer(s.Samples.AsSpan(0, n), 1f, null);
        s.Rig.Write();
        Array.Clear(s.Samples);
    }

    private LegacyAnimationState StateOf(AnimationClip clip)
    {
        var s = Own();
        foreach (var state in s.States)
            if (state.Clip == clip) return state;
        return AddClip(clip);
    }

    /// <summary>The player's clips and bindings; a copied component (whose fields are copied) makes its own.</summary>
    private Store Own()
    {
        if (store != null && store.Owner == this) return store;
        var fresh = new Store(this);
        if (store != null)
            foreach (var state in store.States) fresh.States.Add(new LegacyAnimationState(state.Name, state.Clip) { Speed = state.Speed });
        store = fresh;
        return fresh;
    }

    private sealed class Store(LegacyAnimation owner)
    {
        public readonly LegacyAnimation Owner = owner;
        public readonly List<LegacyAnimationState> States = [];
        public readonly Dictionary<Transform, BonePose> RestPoses = new(ReferenceEqualityComparer.Instance);
        public PoseRig? Rig;
        public ClipSample[] Samples = new ClipSample[4];

        public LegacyAnimationState? Find(string name)
        {
            foreach (var s in States)
                if (s.Name == name) return s;
            return null;
        }
    }
}

/// <summary>One clip of a <see cref="LegacyAnimation"/>: whether it plays, where, how fast and how much it weighs.</summary>
public sealed class LegacyAnimationState
{
    private float fadeTarget = 1f;
    private float fadeRate;

    internal LegacyAnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Whether the clip is playing.</summary>
    public bool Enabled { get; private set; }

    /// <summary>Seconds played (unwrapped: a looping clip counts every loop).</summary>
    public float Time { get; set; }

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public float Length => Clip.Length;

    public float Speed { get; set; } = 1f;

    /// <summary>The clip's blend weight, 0 to 1.</summary>
    public float Weight { get; set; }

    internal bool Ended => !Clip.Loop && (Speed >= 0 ? Time >= Length : Time <= 0);

    internal bool FadedOut => fadeTarget <= 0 && Weight <= 0;

    internal void Start()
    {
        Enabled = true;
        Time = 0;
    }

    internal void Stop()
    {
        Enabled = false;
        Time = 0;
        Weight = 0;
        fadeTarget = 1f;
        fadeRate = 0;
    }

    /// <summary>Moves the weight to <paramref name="target"/> over <paramref name="seconds"/> from where it is (at once for 0).</summary>
    internal void FadeTo(float target, float seconds)
    {
        fadeTarget = target;
        if (seconds <= 0)
        {
            Weight = target;
            fadeRate = 0;
        }
        else
        {
            fadeRate = MathF.Abs(target - Weight) / seconds;
        }
    }

    internal void Advance(float dt)
    {
        Time += dt * Speed;
        if (!Clip.Loop) Time = Math.Clamp(Time, 0f, Clip.Length);
        if (fadeRate > 0) Weight = MoveTowards(Weight, fadeTarget, fadeRate * MathF.Abs(dt));
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public override string ToString() => Name;
}
