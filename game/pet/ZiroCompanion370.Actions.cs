using System.Collections;
using Pinecone.Engine;

namespace Pinecone.Game.Pet;

// Commands and the playing of one catalogue action: posture, sound, clip phase, return to the resting loop.
public sealed partial class ZiroCompanion370
{
    /// <summary>Set while the companion stops its own routines for <see cref="CancelGreeting410"/>, which keeps the label.</summary>
    private bool keepLabelOnStop;

    /// <summary>
    /// Starts the action the text names. False, with nothing changed, for an unknown text, an action whose clip the dog
    /// lacks, an unfed or busy dog, and a swim or fixture action without a dog home; swim and fixture actions go to the
    /// dog home's interaction call, whose answer is returned.
    /// </summary>
    public bool Command(string? input)
    {
        if (!Accepts(input)) return false;
        var action = ZiroActions371.Find(input)!;
        if (action.clip.StartsWith("Dog_Swim_", StringComparison.Ordinal)
            || (DogCatalogue441.Scenes.TryGetValue(action.name, out var scene) && ZiroHome373.UsesFixture444(scene)))
            return Home?.Interact(action.name) ?? false;
        // A routine cannot start on an inactive dog; saying yes then would report a failure as success.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return false;
        ClearGreetingHead410();
        StartRoutine(Perform(action));
        return true;
    }

    /// <summary>Whether <see cref="Command"/> would take the text now: a known action whose clip the dog has, and a fed dog that is not busy.</summary>
    public bool Accepts(string? input)
        => ZiroActions371.Find(input) is { } action && HasCommand(input) && fed && !busy && library.ContainsKey(action.clip);

    /// <summary>Plays the action: posture, live framing, sound, clip phase, resting loop. The dog is busy throughout.</summary>
    public IEnumerator Perform(ZiroAction371 action)
    {
        ArgumentNullException.ThrowIfNull(action);
        busy = true;
        currentAction = action.name;
        var finished = false;
        try
        {
            yield return Posture(action.posture);
            if (Home is { } home) yield return home.PrepareLiveCamera479(action.name, false);
            PlayActionSound(action.clip);
            if (curated && action.clip == "Dog_Eat 1") yield return Eat();
            else yield return Expanded441(action);
            if (!action.hold)
            {
                animator?.CrossFadeInFixedTime(RestingLoop(resting), 0.18f);
                currentAction = RestingLabel(resting);
            }
            if (Home is { } presenter && presenter.PresentCommand480(action.name))
            {
                // A live trick keeps the dog until its sound has finished (at most 8 s of real time).
                var since = Time.UnscaledTimeDouble;
                while (voice != null && voice.IsPlaying && Time.UnscaledTimeDouble - since < 8.0) yield return null;
            }
            finished = true;
            busy = false;
        }
        finally
        {
            if (!finished) ReleaseAfterAbort(RestingLabel(resting));
        }
    }

    /// <summary>Runs <see cref="Perform"/> to its end; for the dog home, with actions it has already checked.</summary>
    public IEnumerator Performance441(ZiroAction371 action)
    {
        yield return Perform(action);
    }

    /// <summary>
    /// Cross-fades the base layer into the clip's state over 0.14 s from its start and waits the clip's length times
    /// <paramref name="cycles"/> (scaled time). A clip the library lacks raises an invalid-operation error, which ends
    /// the routine that plays it.
    /// </summary>
    public IEnumerator Play(string clip, int cycles)
    {
        if (!library.TryGetValue(clip, out var found)) throw new InvalidOperationException("Missing original Ziro clip: " + clip);
        animator?.CrossFadeInFixedTime(ClipState441(clip), 0.14f, 0, 0f);
        yield return new WaitSeconds(found.Length * cycles);
    }

    /// <summary>Runs <see cref="Play"/> to its end; for the dog home.</summary>
    public IEnumerator Native441(string clip, int cycles)
    {
        yield return Play(clip, cycles);
    }

    /// <summary>The clip phase of an action: variants, the multi-clip forms, and the live forms.</summary>
    internal IEnumerator Expanded441(ZiroAction371 action)
    {
        var clip = Variant441(action.clip);
        var live = Home is { } home && home.PresentCommand480(action.name);
        if (live && action.name == "装受伤")
        {
            yield return LiveHurt479(clip);
        }
        else if (clip.StartsWith("Dog_Death1_", StringComparison.Ordinal))
        {
            yield return Play(clip, 1);
            yield return new WaitSeconds(live ? 2.5f : 0.8f);
            yield return Play(clip.EndsWith("Left", StringComparison.Ordinal) ? "Dog_Death_Recovery_Left" : "Dog_Death_Recovery_Right", 1);
        }
        else if (clip.StartsWith("Dog_ButDragg_", StringComparison.Ordinal))
        {
            yield return Play("Dog_ButtDrag_From_Default", 1);
            yield return Play(clip, 2);
            yield return Play("Dog_ButtDrag_To_Default", 1);
        }
        else if (clip is "Dog_Charge_High" or "Dog_Charge_Low")
        {
            yield return Play(clip, 1);
            yield return Play("Dog_Charge_Released", 1);
        }
        else if (live)
        {
            yield return LiveShort479(action, clip);
        }
        else
        {
            yield return Play(clip, action.cycles);
        }
    }

    private static readonly string[] DamageVariants =
        ["Dog_Damage_Front_Left", "Dog_Damage_Front_Right", "Dog_Damage_Back_Left", "Dog_Damage_Back_Right", "Dog_Damage_Left", "Dog_Damage_Right"];

    private static readonly string[] BiteVariants = ["Dog_Attack_Bite_Forward v2", "Dog_Attack_Bite_Front_L", "Dog_Attack_Bite_Front_R"];

    /// <summary>The clips an action's clip may be played as (the clip itself, or its variants).</summary>
    internal static IReadOnlyList<string> VariantsOf441(string clip) => clip switch
    {
        "Dog_Damage_Front_Left" => DamageVariants,
        "Dog_Attack_Bite_Forward v2" => BiteVariants,
        _ => [clip],
    };

    /// <summary>The hurt and forward-bite actions pick one of their variants the dog has, uniformly; any other clip is itself.</summary>
    internal string Variant441(string clip)
    {
        var candidates = clip switch
        {
            "Dog_Damage_Front_Left" => DamageVariants,
            "Dog_Attack_Bite_Forward v2" => BiteVariants,
            _ => null,
        };
        if (candidates == null) return clip;
        var held = candidates.Where(library.ContainsKey).ToArray();
        return held.Length == 0 ? clip : held[World.Random.Range(0, held.Length)];
    }

    /// <summary>The sound an action starts with: the howl, or a bark with the extra barks of the multi-bark clips.</summary>
    private void PlayActionSound(string clip)
    {
        if (clip == "Dog_Howl" && howl != null)
        {
            voice?.PlayOneShot(howl);
            return;
        }
        if (!clip.Contains("Bark", StringComparison.Ordinal) || bark == null) return;
        voice?.PlayOneShot(bark);
        // Started on the companion: the action does not wait for them, and only the companion's stops end them.
        if (clip == "Dog_Bark x3") StartRoutine(ExtraBarks());
        else if (clip == "Dog_Bark_Combat_x2") StartRoutine(SecondBark441());
    }

    private IEnumerator ExtraBarks()
    {
        yield return new WaitSeconds(0.45f);
        BarkOnce();
        yield return new WaitSeconds(0.45f);
        BarkOnce();
    }

    private IEnumerator SecondBark441()
    {
        yield return new WaitSeconds(0.65f);
        BarkOnce();
    }

    private void BarkOnce()
    {
        if (voice != null && bark != null) voice.PlayOneShot(bark);
    }

    /// <summary>Stops every routine started on the companion; <paramref name="keepLabel"/> leaves <see cref="currentAction"/> to the caller.</summary>
    private void StopOwnRoutines(bool keepLabel)
    {
        keepLabelOnStop = keepLabel;
        try
        {
            StopAllRoutines();
        }
        finally
        {
            keepLabelOnStop = false;
        }
    }

    /// <summary>
    /// An owning routine ended before its last step (a missing clip, a stop, any failure): the dog must not stay busy,
    /// or it would refuse every command from then on. <paramref name="label"/>, when given, replaces the stale label.
    /// </summary>
    private void ReleaseAfterAbort(string? label)
    {
        busy = false;
        if (label != null && !keepLabelOnStop) currentAction = label;
    }
}
