namespace Pinecone.Engine.Animation;

/// <summary>What a layer of an <see cref="Animator"/> plays: a state and where it is. The default value is "no state".</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float time, float speed)
    {
        State = state;
        Time = time;
        Speed = speed;
    }

    /// <summary>The state, or null when the layer plays none (or the query had no such layer).</summary>
    public AnimatorState? State { get; }

    public bool IsValid => State != null;

    /// <summary>The state's name ("" when none).</summary>
    public string Name => State?.Name ?? "";

    /// <summary><see cref="Animator.StringToHash"/> of the state's name (0 when none).</summary>
    public int ShortNameHash => State?.ShortNameHash ?? 0;

    /// <summary><see cref="Animator.StringToHash"/> of "layer name.state name" (0 when none).</summary>
    public int FullPathHash => State?.FullPathHash ?? 0;

    /// <summary>Seconds played in the state since it was entered (counting every loop).</summary>
    public float Time { get; }

    /// <summary>
    /// Time over the clip's length: the fraction of the first cycle, plus one for each whole loop played
    /// (it also passes 1 on a clip that does not loop, whose pose then holds). 0 without a clip.
    /// </summary>
    public float NormalizedTime => Length > 0 ? Time / Length : 0f;

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float Length => State?.Length ?? 0f;

    public bool Loop => State?.Loop ?? false;

    /// <summary>The state's speed at the moment (its speed times its speed parameter), without the animator's own speed.</summary>
    public float Speed { get; }

    /// <summary>Whether the state is named <paramref name="name"/>, or its "layer.state" path is.</summary>
    public bool IsName(string name) =>
        State != null && (State.Name == name || name == State.Layer.Name + "." + State.Name);

    public override string ToString() =>
        State == null ? "(none)" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Name} t={NormalizedTime:0.000}");
}

/// <summary>A layer's cross-fade in progress. The default value is "no transition".</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(float duration, float elapsed)
    {
        Duration = duration;
        Elapsed = elapsed;
    }

    public bool IsValid => Duration > 0;

    /// <summary>The fade's length in seconds.</summary>
    public float Duration { get; }

    /// <summary>Seconds of the fade gone by.</summary>
    public float Elapsed { get; }

    /// <summary>How far the fade is, 0 to 1: also the weight of the state faded into.</summary>
    public float NormalizedTime => Duration > 0 ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 0f;
}

/// <summary>Whether an animator still poses its bones while no camera sees it.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Pose every frame, seen or not.</summary>
    AlwaysAnimate,

    /// <summary>While <see cref="Animator.Visible"/> is false, advance states and root motion but leave the bones alone.</summary>
    CullWhenOffscreen,
}
