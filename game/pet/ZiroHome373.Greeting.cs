using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Pet;

// Greeting and attention: when the player opens the dog view the dog notices the camera, walks toward the player,
// shows a happy welcome, sits down and keeps the player company for as long as the player looks. Also the excited step
// and the happy welcome that the greeting (and the command "开心") use.
public partial class ZiroHome373
{
    /// <summary>Greeting directions, degrees about the vertical axis from yard back, tried in this order.</summary>
    internal static readonly float[] GreetingAngles = [0f, 35f, -35f, 70f, -70f, 110f, -110f, 180f];

    /// <summary>How far a greeting inside the garden proper walks toward the player.</summary>
    internal const float GreetingStepDistance = 0.7f;

    /// <summary>How far beyond the kennel door (toward yard back) a greeting from outside the garden proper stands.</summary>
    internal const float GateGreetingDistance = 0.85f;

    /// <summary>The player opened the dog view (or the quiz ended): plan and start the greeting.</summary>
    public void BeginGreeting410()
    {
        CancelReaction435(false);
        if (hungry415)
        {
            Focused410 = true;
            HoldHungry415();
            return;
        }
        if (mealInProgress412 == true || GullReaction412)
        {
            // The meal or the gull reaction starts the greeting when it ends.
            Focused410 = true;
            return;
        }
        kennelSleep417 = false;
        if (mealInProgress412 == false)
        {
            hasMeal = false;
            if (dog != null) dog.fed = false;
        }
        activeInteraction412 = null;
        mealInProgress412 = null;
        returningHome412 = false;
        StopAllRoutines();
        dog?.CancelGreeting410();
        routine = null;
        navigating = laneMotion = excitedStep411 = false;
        AttentionLoop411 = false;
        Focused410 = true;
        Greeting410 = true;
        GreetingApproach410 = false;
        automatic = false;
        HideKibble();
        PlanGreeting410();
        StartHome(Greet410());
    }

    /// <summary>Where the greeting ends and which way it faces.</summary>
    private void PlanGreeting410()
    {
        greetingDirection410 = YardBack;
        localGreetingTarget410 = GateGreetingTarget;
        greetingNeedsGate410 = true;
        var position = Transform.Position;
        if (ToGarden(position).Z <= GardenProperMaxZ)
        {
            foreach (var angle in GreetingAngles)
            {
                var d = Vector3.Transform(YardBack, Maths.Euler(0f, angle, 0f));
                var b = position + GreetingStepDistance * d;
                if (!ClearSegment(position, b)) continue;
                localGreetingTarget410 = b;
                greetingDirection410 = d;
                greetingNeedsGate410 = false;
                break;
            }
        }
        greetingPlanned410 = true;
    }

    /// <summary>0.85 m beyond the kennel door toward yard back.</summary>
    private Vector3 GateGreetingTarget => WorldStop(DoorStop) - GateGreetingDistance * YardForward;

    /// <summary>Where the greeting ends.</summary>
    public Vector3 GreetingTarget410 => greetingPlanned410 ? localGreetingTarget410 : GateGreetingTarget;

    /// <summary>The camera yaw, in [0, 360), that looks at the greeting dog; the yard's yaw before any plan.</summary>
    public float GreetingCameraYaw410
    {
        get
        {
            var yaw = greetingPlanned410
                ? Maths.ToEuler(Maths.LookRotation(-greetingDirection410, Vector3.UnitY)).Y
                : yard?.EulerAngles.Y ?? 0f;
            yaw %= 360f;
            if (yaw < 0f) yaw += 360f;
            return yaw >= 360f ? 0f : yaw;
        }
    }

    private IEnumerator Greet410()
    {
        activity = "看到你啦";
        Log.Info("DOG_GREETING410 camera");
        yield return new WaitSeconds(1.05f);
        if (dog != null) yield return dog.GreetingStand410();
        if (greetingNeedsGate410) yield return Go(DoorStop);

        activity = "向你走来";
        GreetingApproach410 = true;
        Log.Info("DOG_GREETING410 approach");
        var target = GreetingTarget410;
        target.Y = GroundHeight(target);
        yield return Step(target);
        yield return FaceInteraction436();

        activity = "见到你很开心";
        Log.Info("DOG_GREETING410 happy");
        yield return HappyWelcome413(1f);

        activity = "坐下来陪你";
        Log.Info("DOG_GREETING410 sit");
        if (dog != null) yield return dog.GreetingAction410("坐下");

        Greeting410 = false;
        AttentionLoop411 = true;
        Log.Info("DOG_GREETING410 settled");
        yield return AttentionCycle411();
    }

    /// <summary>Sits with the player for 6 to 10 s at a time, tilting the head in between, while the player looks.</summary>
    private IEnumerator AttentionCycle411()
    {
        while (true)
        {
            if (!Focused410 || !AttentionLoop411) break;
            var s = World.Random.Range(6f, 10f);
            activity = "坐着陪你";
            Log.Info("DOG_ATTENTION413 sit duration=" + s.ToString("0.000", CultureInfo.InvariantCulture));
            yield return new WaitSeconds(s);
            if (!Focused410 || !AttentionLoop411) break;
            activity = "歪头看你";
            if (dog != null) yield return dog.GreetingTilt410();
        }
        routine = null;
        AttentionLoop411 = false;
    }

    /// <summary>The player left the dog view; during a gull reaction only the focus is dropped.</summary>
    public void ReleaseFocus410()
    {
        if (GullReaction412)
        {
            Focused410 = false;
            return;
        }
        ResetFrisbeeCamera447();
        StopGreetingForCommand411();
        if (Focused410) dog?.ClearGreetingHead410();
        GreetingApproach410 = Focused410 = Greeting410 = false;
        greetingPlanned410 = false;
    }

    /// <summary>
    /// A short walk toward a point (forward or backward) while the dog keeps facing <see cref="greetingDirection410"/>,
    /// which the caller sets; nothing toward a blocked point, at most 4 s toward an unreachable one.
    /// </summary>
    internal IEnumerator ExcitedStep411(Vector3 target, bool backward)
    {
        target.Y = GroundHeight(target);
        if (!ClearSegment(Transform.Position, target)) yield break;
        excitedTarget411 = target;
        excitedStep411 = true;
        if (dog != null)
        {
            dog.currentAction = "开心地靠近你";
            dog.busy = true;
        }
        dog?.animator?.CrossFadeInFixedTime(backward ? "Dog_WalkBackward" : "Dog_Walk_Forward", 0.16f);
        Log.Info("DOG_GREETING411 " + (backward ? "backward" : "forward"));
        try
        {
            var start = Now;
            while (FlatDistance445(Transform.Position, target) > ArriveDistance && Now - start < 4f) yield return null;
        }
        finally
        {
            excitedStep411 = false;
            if (dog != null) dog.busy = false;
            dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.16f);
        }
    }

    /// <summary>A short joyful dance, on the spot or with a few excited steps forward or backward under the happy layer.</summary>
    private IEnumerator HappyWelcome413(float travelScale)
    {
        var mode = World.Random.Range(0, 3); // 0 still, 1 forward, 2 backward
        var direction = Transform.Forward;
        var animator = dog?.animator;
        var layer = animator?.GetLayerIndex(ZiroCompanion370.HappyLayer) ?? -1;
        var distance = 0f;
        var sign = mode == 2 ? -1f : 1f;
        if (mode != 0 && layer >= 0)
        {
            var range = World.Random.Range(0.4f, 0.7f);
            var found = false;
            foreach (var factor in (ReadOnlySpan<float>)[1f, 0.7f, 0.4f])
            {
                distance = range * travelScale * factor;
                if (ClearSegment(Transform.Position, Transform.Position + sign * distance * direction))
                {
                    found = true;
                    break;
                }
            }
            if (!found)
            {
                distance = 0f;
                mode = 0;
            }
            var target = Transform.Position + sign * distance * direction;
            target.Y = GroundHeight(target);
            excitedTarget411 = target;
        }
        else
        {
            mode = 0;
        }
        Log.Info("DOG_HAPPY413 mode=" + (mode == 0 ? "still" : mode == 1 ? "forward" : "backward")
            + " distance=" + distance.ToString("0.000", CultureInfo.InvariantCulture));

        if (dog == null) yield break;
        if (mode == 0)
        {
            yield return dog.GreetingAction410("开心");
            yield break;
        }

        yield return dog.GreetingStand410();
        greetingDirection410 = direction;
        excitedStep411 = true;
        dog.currentAction = "开心";
        dog.busy = true;
        try
        {
            animator!.CrossFadeInFixedTime(mode == 2 ? "Dog_WalkBackward" : "Dog_Walk_Forward", 0.16f);
            animator.Play("Native moving happy", layer, 0f);
            var duration = dog.ClipLength("Dog_Happy");
            for (var t = 0f; t < duration; t += Time.DeltaTime)
            {
                animator.SetLayerWeight(layer, MathF.Min(Maths.SmoothStep01(t / 0.18f), Maths.SmoothStep01((duration - t) / 0.18f)));
                if (excitedStep411 && FlatDistance445(Transform.Position, excitedTarget411) < ArriveDistance)
                {
                    excitedStep411 = false;
                    animator.CrossFadeInFixedTime("Dog_Idle", 0.18f);
                    Log.Info("DOG_HAPPY413 steps complete");
                }
                yield return null;
            }
        }
        finally
        {
            excitedStep411 = false;
            dog.ClearHappy413();
            animator?.CrossFadeInFixedTime("Dog_Idle", 0.18f);
            dog.currentAction = "待命";
            dog.busy = false;
        }
    }
}
