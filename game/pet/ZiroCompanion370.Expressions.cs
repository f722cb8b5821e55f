using System.Collections;
using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Pet;

// Expressions on the extra animator layers (greeting head tilt, sky watching), gull barks and reaction steps.
// A missing layer makes the routine that needs it end at once, without a word.
public sealed partial class ZiroCompanion370
{
    public const string GreetingHeadLayer = "Seated greeting head";
    public const string HappyLayer = "Moving happy expression";
    public const string SkyGazeLayer = "Sky gaze";
    public const string SkyCuriosityLayer = "Sky curiosity";

    /// <summary>The index of the layer "Seated greeting head", −1 when missing.</summary>
    public int GreetingLayer410 => LayerIndex(GreetingHeadLayer);

    /// <summary>The happy layer, then the sky layers, then the greeting layer back to weight 0.</summary>
    public void ClearGreetingHead410()
    {
        ClearHappy413();
        ClearSky412();
        SetWeight(GreetingLayer410, 0f);
    }

    /// <summary>The happy layer that the dog home's welcome raises, back to weight 0.</summary>
    public void ClearHappy413() => SetWeight(LayerIndex(HappyLayer), 0f);

    /// <summary>Both sky-watching layers back to weight 0.</summary>
    public void ClearSky412()
    {
        SetWeight(LayerIndex(SkyGazeLayer), 0f);
        SetWeight(LayerIndex(SkyCuriosityLayer), 0f);
    }

    /// <summary>
    /// Abandons whatever the companion does: the dog home's performance clean-up, the companion's own routines, the
    /// voice, the busy flag and the head layers; the dog fades into its posture's resting loop. Posture and label stay.
    /// </summary>
    public void CancelGreeting410()
    {
        Home?.ClearPerformance441();
        StopOwnRoutines(keepLabel: true);
        voice?.Stop();
        busy = false;
        ClearGreetingHead410();
        animator?.CrossFadeInFixedTime(RestingLoop(resting), 0.2f);
    }

    /// <summary>Stands the dog up, busy while it does.</summary>
    public IEnumerator GreetingStand410()
    {
        busy = true;
        var finished = false;
        try
        {
            yield return Posture("stand");
            finished = true;
            busy = false;
        }
        finally
        {
            if (!finished) ReleaseAfterAbort(null);
        }
    }

    /// <summary>One of the four greeting actions ("开心", "坐下", "向左转", "向右转"); any other name ends at once.</summary>
    public IEnumerator GreetingAction410(string name)
    {
        if (name is not ("开心" or "坐下" or "向左转" or "向右转")) yield break;
        if (ZiroActions371.Find(name) is { } action) yield return Perform(action);
    }

    /// <summary>A slow head tilt on the greeting layer for 3.8 to 5.5 s, faded in and out over 0.2 s.</summary>
    public IEnumerator GreetingTilt410()
    {
        var layer = GreetingLayer410;
        if (layer < 0) yield break;
        var duration = World.Random.Range(3.8f, 5.5f);
        busy = true;
        var finished = false;
        try
        {
            animator!.SetFloat("Attention tilt speed", ClipLength("Dog_Head_Tilt") / duration);
            animator.Play("Native head tilt", layer, 0f);
            Log.Info("DOG_ATTENTION413 tilt duration=" + duration.ToString("0.000", CultureInfo.InvariantCulture));
            var start = Time.TimeSinceStartDouble;
            while (true)
            {
                var t = (float)(Time.TimeSinceStartDouble - start);
                if (t >= duration) break;
                animator.SetLayerWeight(layer, MathF.Min(Smooth(t / 0.2f), Smooth((duration - t) / 0.2f)));
                yield return null;
            }
            animator.SetLayerWeight(layer, 0f);
            currentAction = "坐着陪你";
            finished = true;
            busy = false;
        }
        finally
        {
            if (!finished)
            {
                SetWeight(layer, 0f);
                ReleaseAfterAbort(null);
            }
        }
    }

    /// <summary>Zero to two barks at a passing gull, 0.25 to 0.65 s apart.</summary>
    public IEnumerator GullBarks414()
    {
        var barks = World.Random.Range(0, 3);
        Log.Info("DOG_GULL414 barks=" + barks.ToString(CultureInfo.InvariantCulture));
        var action = ZiroActions371.Find("叫一声")!;
        for (var i = 0; i < barks; i++)
        {
            if (i > 0) yield return new WaitSeconds(World.Random.Range(0.25f, 0.65f));
            yield return Perform(action);
        }
    }

    /// <summary>After a gull passed: the dog looks up for 2 to 5 s with a light curious tilt, then looks down again.</summary>
    public IEnumerator WatchSky412()
    {
        var look = LayerIndex(SkyGazeLayer);
        var tilt = LayerIndex(SkyCuriosityLayer);
        if (look < 0 || tilt < 0) yield break;
        busy = true;
        var finished = false;
        try
        {
            var a = animator!;
            a.CrossFadeInFixedTime("Dog_Idle", 0.18f);
            a.Play("Native sky pose", look, skyPose412);
            var start = Time.TimeSinceStartDouble;
            for (var t = 0f; t < 0.35f; t = (float)(Time.TimeSinceStartDouble - start))
            {
                a.SetLayerWeight(look, Smooth(t / 0.35f));
                yield return null;
            }

            var duration = World.Random.Range(2f, 5f);
            a.SetLayerWeight(look, 1f);
            a.Play("Native sky tilt", tilt, 0f);
            Log.Info("DOG_GULL413 look duration=" + duration.ToString("0.000", CultureInfo.InvariantCulture));
            start = Time.TimeSinceStartDouble;
            for (var t = 0f; t < duration; t = (float)(Time.TimeSinceStartDouble - start))
            {
                a.SetLayerWeight(tilt, 0.3f * MathF.Min(Smooth(t / 0.3f), Smooth((duration - t) / 0.3f)));
                yield return null;
            }

            Log.Info("DOG_GULL412 look complete");
            a.SetLayerWeight(tilt, 0f);
            start = Time.TimeSinceStartDouble;
            for (var t = 0f; t < 0.3f; t = (float)(Time.TimeSinceStartDouble - start))
            {
                a.SetLayerWeight(look, 1f - Smooth(t / 0.3f));
                yield return null;
            }
            ClearSky412();
            finished = true;
            busy = false;
        }
        finally
        {
            if (!finished)
            {
                ClearSky412();
                ReleaseAfterAbort(null);
            }
        }
    }

    /// <summary>
    /// One step of a server-planned reaction: "tilt" on a sitting or lying dog is the slow head tilt, "whimper" a
    /// whimper, any other id the action its label names when the dog has it; an unknown id plays nothing.
    /// </summary>
    public IEnumerator EmotionAction435(string id)
    {
        if (id == "tilt" && resting is ("sit" or "lie"))
        {
            yield return GreetingTilt410();
        }
        else if (id == "whimper")
        {
            yield return Whimper();
        }
        else if (id != null && DogEmotion435.Actions.TryGetValue(id, out var label) && HasCommand(label))
        {
            yield return Perform(ZiroActions371.Find(label)!);
        }
    }

    private IEnumerator Whimper()
    {
        currentAction = "轻轻呜咽";
        busy = true;
        var finished = false;
        try
        {
            if (whimper435 != null && voice != null) voice.PlayOneShot(whimper435, 0.42f);
            yield return new WaitSeconds(whimper435 != null ? MathF.Min(whimper435.Length, 2.2f) : 0.6f);
            finished = true;
            busy = false;
        }
        finally
        {
            if (!finished) ReleaseAfterAbort(RestingLabel(resting));
        }
    }

    private int LayerIndex(string name) => animator?.GetLayerIndex(name) ?? -1;

    private void SetWeight(int layer, float weight)
    {
        if (layer >= 0) animator?.SetLayerWeight(layer, weight);
    }

    /// <summary>The smooth ramp 3x² − 2x³ of x clamped to [0, 1].</summary>
    internal static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
