using System.Collections;
using Pinecone.Engine;

namespace Pinecone.Game.Pet;

// The posture machine (stand, sit, lie, sleep through fixed transition clips), the eating clips and the meal rest.
public sealed partial class ZiroCompanion370
{
    /// <summary>Stands the dog up: from sleep through lying and sitting.</summary>
    public IEnumerator Stand()
    {
        if (resting == "sleep")
        {
            yield return Play("Dog_Sleep_to_Lie", 1);
            resting = "lie";
        }
        if (resting == "lie")
        {
            yield return Play("Dog_Lie_to_Sit", 1);
            resting = "sit";
        }
        if (resting == "sit")
        {
            yield return Play("Dog_Sit_to_Idle", 1);
            resting = "stand";
        }
    }

    /// <summary>Sits the dog down: from standing in one step, from lying or sleep by getting up to sitting.</summary>
    public IEnumerator Sit()
    {
        switch (resting)
        {
            case "sleep":
                yield return Play("Dog_Sleep_to_Lie", 1);
                resting = "lie";
                yield return Play("Dog_Lie_to_Sit", 1);
                resting = "sit";
                break;
            case "lie":
                yield return Play("Dog_Lie_to_Sit", 1);
                resting = "sit";
                break;
            case "stand":
                yield return Play("Dog_Sit_From_Idle", 1);
                resting = "sit";
                break;
        }
    }

    /// <summary>Lays the dog down, always by way of sitting (so from sleep it sits up first).</summary>
    public IEnumerator Lie()
    {
        if (resting == "lie") yield break;
        yield return Sit();
        yield return Play("Dog_Sit_to_Lie", 1);
        resting = "lie";
    }

    /// <summary>Brings the dog into posture <paramref name="posture"/>; nothing when it is already there.</summary>
    public IEnumerator Posture(string posture)
    {
        if (resting == posture) yield break;
        if (posture == "stand") yield return Stand();
        else if (posture == "sit") yield return Sit();
        else yield return Lie();
        if (posture == "sleep" && resting != "sleep")
        {
            yield return Play("Dog_Lie_to_Sleep", 1);
            resting = "sleep";
        }
    }

    /// <summary>The eating clips: into "Dog_Eat 1", two loops of "Dog_Eat1_Loop", back to the end of "Dog_Eat 1".</summary>
    public IEnumerator Eat()
    {
        if (!library.ContainsKey("Dog_Eat1_Loop"))
        {
            yield return Play("Dog_Eat 1", 1);
            yield break;
        }
        var eat = ClipState441("Dog_Eat 1");
        animator?.CrossFadeInFixedTime(eat, 0.14f);
        yield return new WaitSeconds(0.6666667f);
        yield return Play("Dog_Eat1_Loop", 2);
        animator?.CrossFadeInFixedTime(eat, 0.1f, 0, 2.8f);
        yield return new WaitSeconds(MathF.Max(0f, ClipLength("Dog_Eat 1") - 2.8f));
    }

    /// <summary>
    /// Changes <see cref="fed"/> and starts the meal rest. Ignored while busy, and when the value would not change while
    /// the dog is fed or already lies or sleeps.
    /// </summary>
    public void SetFed(bool value)
    {
        if (busy) return;
        if (value == fed && (fed || resting is ("lie" or "sleep"))) return;
        fed = value;
        StartRoutine(RestForFood(value));
    }

    /// <summary>Fed: the dog stands up (a curated dog then eats) and idles. Unfed: it lies down to wait for food.</summary>
    public IEnumerator RestForFood(bool value)
    {
        busy = true;
        var finished = false;
        try
        {
            if (value)
            {
                currentAction = "起来";
                yield return Stand();
                if (curated && library.ContainsKey("Dog_Eat 1"))
                {
                    currentAction = "吃饭";
                    yield return Eat();
                }
                animator?.CrossFadeInFixedTime("Dog_Idle", 0.2f);
                currentAction = Idle;
            }
            else
            {
                currentAction = "休息中";
                yield return Lie();
                animator?.CrossFadeInFixedTime("Dog_Lie_01", 0.2f);
            }
            finished = true;
            busy = false;
        }
        finally
        {
            if (!finished) ReleaseAfterAbort(value ? RestingLabel(resting) : "休息中");
        }
    }
}
