namespace Pinecone.Engine.Animation;

/// <summary>One running instance of a state: the state and the seconds played in it (unwrapped).</summary>
internal sealed class StatePlayback(AnimatorState state, float time)
{
    public readonly AnimatorState State = state;
    public float Time = time;

    /// <summary>The instance's weight when the running fade began (1 for a state that played alone).</summary>
    public float FadeFrom = 1f;
}

/// <summary>
/// What one layer of an animator plays. Alone, <see cref="Current"/> has the whole layer. During a cross-fade the target
/// <see cref="Next"/> weighs the fade's progress f (linear in time) and every older instance its weight at the fade's
/// start times (1 − f); a fade begun during another freezes the weights reached and fades all of them out together.
/// </summary>
internal sealed class LayerPlayback(AnimatorLayer layer)
{
    public readonly AnimatorLayer Layer = layer;
    public float Weight = layer.Index == 0 ? 1f : layer.DefaultWeight;
    public StatePlayback? Current;
    public StatePlayback? Next;
    public readonly List<StatePlayback> Fading = [];
    public float FadeDuration;
    public float FadeElapsed;

    public bool InTransition => Next != null;

    public float Progress => Next == null ? 0f : FadeDuration > 0 ? Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f) : 1f;

    /// <summary>Back to the layer's default state at its start, and its default weight.</summary>
    public void Reset()
    {
        Weight = Layer.Index == 0 ? 1f : Layer.DefaultWeight;
        Current = Layer.DefaultState is { } s ? new StatePlayback(s, 0f) : null;
        Next = null;
        Fading.Clear();
        FadeDuration = FadeElapsed = 0;
    }

    /// <summary>Plays <paramref name="state"/> alone from <paramref name="time"/> seconds, ending any fade.</summary>
    public void Play(AnimatorState state, float time)
    {
        Current = new StatePlayback(state, time);
        Next = null;
        Fading.Clear();
        FadeDuration = FadeElapsed = 0;
    }

    /// <summary>
    /// Fades into a fresh instance of <paramref name="state"/> started at <paramref name="time"/>, over
    /// <paramref name="duration"/> seconds. A fade into the state already faded into goes on as it is.
    /// </summary>
    public void CrossFade(AnimatorState state, float duration, float time)
    {
        if (Next != null && Next.State == state) return;
        if (duration <= 0 || Current == null && Next == null)
        {
            Play(state, time);
            return;
        }
        if (Next != null)
        {
            var f = Progress;
            foreach (var old in Fading) old.FadeFrom *= 1f - f;
            Current!.FadeFrom *= 1f - f;
            Fading.Add(Current);
            Next.FadeFrom = f;
            Current = Next;
        }
        else
        {
            Current!.FadeFrom = 1f;
        }
        Fading.RemoveAll(p => p.FadeFrom <= 0f);
        Next = new StatePlayback(state, time) { FadeFrom = 0f };
        FadeDuration = duration;
        FadeElapsed = 0;
    }

    /// <summary>The weight of an instance in the layer now.</summary>
    public float WeightOf(StatePlayback p)
    {
        if (Next == null) return p == Current ? 1f : 0f;
        var f = Progress;
        return p == Next ? f : p.FadeFrom * (1f - f);
    }

    /// <summary>Ends a fade whose time is up: the target plays alone.</summary>
    public void FinishFade()
    {
        if (Next == null || FadeElapsed < FadeDuration) return;
        Current = Next;
        Current.FadeFrom = 1f;
        Next = null;
        Fading.Clear();
        FadeDuration = FadeElapsed = 0;
    }
}
