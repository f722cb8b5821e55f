using System.Collections;
using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Pet;

// Pool swims: the pool trip of a swim command (to the pool-side stop, along the approach to the shore, jump in, strokes,
// swim back, jump out, shake, run home), swim updates from the player and from server-planned reactions, and the
// trip's clean-up. The motion, the jumps and the water effects are in the PoolWater file.
public partial class ZiroHome373
{
    /// <summary>The pool-side stop where every trip starts and ends.</summary>
    internal const int PoolStop = 5;

    /// <summary>An approach point lies ashore when its pool-frame x is at most this.</summary>
    internal const float PoolAshoreMaxX = -7.65f;

    /// <summary>The swim plane lies this far below the water surface (pool frame).</summary>
    internal const float PoolSwimDepth = 0.44f;

    /// <summary>Stroke speed in metres per second; the resting float is slower.</summary>
    internal const float PoolSwimSpeed = 0.85f, PoolRestSpeed = 0.16f;

    /// <summary>The resting float: to the rest point and back, never the loop.</summary>
    internal const string PoolRestCommand = "水中休息";

    /// <summary>Pool-frame (x, z) of the entry point, the three loop corners and the rest point.</summary>
    internal static readonly Vector2 PoolEntry = new(-3.45f, -2.2f);
    internal static readonly Vector2[] PoolLoop = [new(2.6f, -2.2f), new(2.6f, 1.65f), new(-3.6f, 1.65f)];
    internal static readonly Vector2 PoolRest = new(-2.8f, -1.9f);

    /// <summary>A route is being followed on land.</summary>
    public bool PoolRunning456 => poolMoving456 && !poolMoveWater456;

    /// <summary>A pool reaction is running.</summary>
    public bool PendingPoolReaction457 => poolReaction457 is { IsRunning: true };

    /// <summary>Whether a label is a swim command (its scene kind is "swim").</summary>
    internal static bool IsSwim456(string? command) =>
        command != null && DogCatalogue441.Scenes.TryGetValue(command, out var scene) && scene == "swim";

    /// <summary>
    /// The pool trip of a swim command: stand up, walk to the pool-side stop, run to the shore, jump in, swim the loop
    /// (or float to the rest point for "水中休息"), swim back, jump out, shake and run back to where the trip began.
    /// However it ends once begun, the shared clean-up puts the dog back at the pool-return point and frees it.
    /// </summary>
    internal IEnumerator PoolSequence442(string command)
    {
        var pool = swimmingPool442;
        var approach = poolApproach442;
        if (pool == null || pool.SceneObject.IsDestroyed || !pool.SceneObject.ActiveInHierarchy || approach == null || approach.Length < 2)
        {
            Feedback("B16 游泳池暂时不可用");
            yield break;
        }

        if (dog != null) yield return dog.GreetingStand410();
        yield return Go(PoolStop);

        poolReturn442 = Transform.Position;
        poolReturnStop442 = currentStop;
        poolCommand456 = command;
        poolClosing456 = false;
        PoolTrip442 = true;
        staged441 = true;
        SwimDistance442 = 0f;
        PoolEntrySoundCount446 = PoolStrokeSoundCount446 = PoolExitSoundCount447 = 0;
        if (dog != null)
        {
            dog.currentAction = command;
            dog.busy = true;
        }
        activity = "去 B16 游泳池";
        try
        {
            var shore = ShoreIndex442(pool, approach);
            yield return PoolFollowRoute457(approach[..(shore + 1)], "Dog_Run_Forward", 0f, false, null);

            PoolEffects442();
            activity = "跳入泳池";
            yield return PoolJump445(WaterPoint442(PoolEntry), false);

            Swimming442 = true;
            SetPoolEffects442(true, false);
            activity = command;
            var stroke = ZiroActions371.Find(command)?.clip ?? "Dog_Swim_Forward";
            // The strokes follow the command the trip began with; a swim update changes clip, facing and speed only.
            if (command == PoolRestCommand)
            {
                yield return PoolMove442(WaterPoint442(PoolRest), stroke, PoolSwimSpeed, true, command);
            }
            else
            {
                foreach (var corner in PoolLoop)
                    yield return PoolMove442(WaterPoint442(corner), stroke, PoolSwimSpeed, true, command);
            }

            poolClosing456 = true;
            yield return PoolMove442(WaterPoint442(PoolEntry), "Dog_Swim_Forward", PoolSwimSpeed, true, null);

            activity = "跳上岸";
            Swimming442 = false;
            SetPoolEffects442(false, false);
            yield return PoolJump445(approach[shore], true);

            activity = "出水抖毛";
            Shaking442 = true;
            if (dog != null) dog.currentAction = "抖毛";
            SetPoolEffects442(true, true);
            if (dog != null) yield return dog.Native441("Dog_Shake_Water", 1);

            poolClip442 = null;
            Shaking442 = false;
            SetPoolEffects442(false, false);
            activity = "从游泳池回家";
            var home = new Vector3[shore + 1];
            for (var i = 0; i < shore; i++) home[i] = approach[shore - 1 - i];
            home[shore] = poolReturn442;
            yield return PoolFollowRoute457(home, "Dog_Run_Forward", 0f, false, null);
        }
        finally
        {
            EndStandingPerformance441();
        }
    }

    /// <summary>The highest approach index above 0 that lies ashore; 0 when none does.</summary>
    private static int ShoreIndex442(Transform pool, Vector3[] approach)
    {
        for (var i = approach.Length - 1; i >= 1; i--)
            if (pool.InverseTransformPoint(approach[i]).X <= PoolAshoreMaxX) return i;
        return 0;
    }

    /// <summary>The world point of pool-frame (x, z) in the swim plane, 0.44 below the water surface.</summary>
    internal Vector3 WaterPoint442(Vector2 pool) =>
        swimmingPool442?.TransformPoint(new Vector3(pool.X, poolWaterLocalY442 - PoolSwimDepth, pool.Y)) ?? Transform.Position;

    // ---- Swim updates ----------------------------------------------------------------------------

    /// <summary>
    /// Whether the running trip can take a swim command: from the arrival at the pool-side stop until the swim back
    /// ends; refused from the exit jump on, while shaking and for any command that is not a swim.
    /// </summary>
    public bool CanUpdateSwim456(string? command) =>
        PoolTrip442
        && !(poolClosing456 && !Swimming442)
        && !string.IsNullOrEmpty(command)
        && !Shaking442
        && IsSwim456(command);

    /// <summary>Hands a swim command to the running trip at once (clip, facing and speed); false, with nothing changed, when it cannot.</summary>
    public bool TryUpdateSwim456(string? command)
    {
        if (!CanUpdateSwim456(command)) return false;
        poolCommand456 = command;
        activeInteraction412 = command;
        if (Swimming442)
        {
            activity = command!;
            if (dog != null) dog.currentAction = command!;
        }
        Feedback("小狗听懂了：" + command);
        return true;
    }

    /// <summary>Whether a reaction plan can go on inside the running trip: it is valid and its first step can update the swim.</summary>
    public bool CanUpdateSwimReaction457(DogReaction435? plan) =>
        plan is { Valid: true, actions: [var first, ..] }
        && DogEmotion435.Actions.TryGetValue(first, out var command)
        && CanUpdateSwim456(command);

    /// <summary>
    /// Plays the rest of a reaction plan inside the trip: after each step's length (its clip × cycles, 1.2 to 3 s) the
    /// next swim step is applied; the first step that is not a swim waits until the dog is free and goes to the ordinary
    /// reaction player. A dog that turned hungry ends it.
    /// </summary>
    internal IEnumerator ContinuePoolReaction457(DogReaction435 plan, int previous)
    {
        var steps = plan.actions ?? [];
        for (var i = previous; ; i++)
        {
            if (i < 0 || i + 1 >= steps.Length)
            {
                poolReaction457 = null;
                yield break;
            }
            yield return new WaitSeconds(ReactionStepSeconds457(steps[i]));
            if (!hasMeal || hungry415)
            {
                poolReaction457 = null;
                yield break;
            }
            var next = DogEmotion435.Actions.GetValueOrDefault(steps[i + 1]);
            if (CanUpdateSwim456(next))
            {
                TryUpdateSwim456(next);
                continue;
            }
            while (PoolTrip442 || RoutineRuns || (dog?.busy ?? false)) yield return null;
            poolReaction457 = null;
            BeginReaction435(plan, i + 1);
            yield break;
        }
    }

    /// <summary>How long a reaction step lasts in the pool: its clip's length × its cycles, held to 1.2 to 3 s.</summary>
    private float ReactionStepSeconds457(string id)
    {
        var action = ZiroActions371.Find(DogEmotion435.Actions.GetValueOrDefault(id));
        var seconds = action == null ? 0f : DogClipLength447(action.clip) * action.cycles;
        return Math.Clamp(seconds, 1.2f, 3f);
    }

    // ---- Clean-up --------------------------------------------------------------------------------

    /// <summary>
    /// Undoes the pool: the sounds stop, the effects and the splash material copy go, an interrupted trip puts the dog
    /// back at the pool-return point with the stop it had there, and every trip flag is cleared.
    /// </summary>
    internal void ClearPool442()
    {
        if (poolAudio442 != null && !poolAudio442.IsDestroyed) poolAudio442.Stop();
        if (poolImpact446 != null && !poolImpact446.IsDestroyed)
        {
            poolImpact446.Stop();
            World.Destroy(poolImpact446.SceneObject);
        }
        if (poolEffects442 != null) World.Destroy(poolEffects442);
        poolImpact446 = null;
        poolEffects442 = null;
        poolAudio442 = null;
        poolSplash442 = null;
        splashMaterial442 = null;

        if (PoolTrip442)
        {
            Transform.Position = poolReturn442;
            currentStop = poolReturnStop442;
        }

        PoolJumping445 = Shaking442 = PoolTrip442 = Swimming442 = false;
        poolClip442 = null;
        poolMoving456 = false;
        poolRoute457 = null;
        poolClosing456 = false;
        poolCommand456 = null;
        poolRouteIndex457 = 0;
    }
}
