/*
 * Turns the animator's per-frame motion into the dog's real position and heading. The pool trip
 * and the live trick take the whole frame when active; otherwise one steering mode at most
 * replaces the clip's own delta and turn. The clip supplies the stride length and the steering
 * supplies the direction, so feet and ground speed stay matched. The result is then pinned at the
 * bowl, handed to the staged step, or tested against the garden before it is written.
 */
using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Pet;

// The root-motion step: every frame after animation the clip's motion is steered toward the current target and
// accepted only where the garden is safe.
public partial class ZiroHome373
{
    private void StepRootMotion()
    {
        var animator = dog?.animator;
        if (dog == null || animator == null || WaitingForFetch452) return;
        if (PoolTrip442)
        {
            StepPoolMotion456();
            return;
        }
        if (StepLiveTravel479()) return;

        var t = Transform;
        var p = t.Position;
        // The clip's own motion is the default; a steering branch below overwrites it, and with no
        // target it passes through unchanged.
        var delta = animator.DeltaPosition;
        var rotation = Quaternion.Normalize(t.Rotation * animator.DeltaRotation);
        var dt = Time.DeltaTime;

        if (gullRunning412)
        {
            var d = Flat(gullRunTarget412 - p);
            if (d.LengthSquared() > 1e-4f) rotation = TurnToward(t.Rotation, d, 180f * dt);
            delta = Limit(d, FlatLength(delta));
        }
        else if (excitedStep411)
        {
            var d = Flat(excitedTarget411 - p);
            // The dog moves toward its target while facing the greeting direction, so the step may
            // go sideways or backward.
            rotation = TurnToward(t.Rotation, greetingDirection410, 180f * dt);
            delta = Limit(d, FlatLength(delta));
        }
        else if (navigating || laneMotion)
        {
            var target = navigating ? destination : travelTarget417;
            var d = Flat(target - p);
            if (d.LengthSquared() > 1e-5f)
            {
                var facing = !navigating && laneBackward ? -d : d;
                rotation = TurnToward(t.Rotation, facing, 360f * dt);
                var speed = FlatLength(delta);
                if (navigating)
                {
                    // Walking slows with the heading error: full stride at 0°, half at 50°, none
                    // from 100° on, so a dog facing away turns before it walks.
                    var off = Maths.Angle(Flat(Vector3.Transform(Vector3.UnitZ, rotation)), d);
                    speed *= Maths.Clamp01(1f - off / 100f);
                }
                delta = Limit(d, speed);
            }
            // A lane ends within 5 cm of its target, measured before this frame's step; navigation
            // is not ended here.
            if (!navigating && d.LengthSquared() < 0.0025f)
            {
                laneMotion = false;
                delta = Vector3.Zero;
                dog.StopAtBoundary();
            }
        }

        if (braking445) delta = Vector3.Zero;
        // Steered steps are already flat, so this scales height only when the clip's own delta
        // survived.
        if (DogCatalogue441.IsJump(dog.currentAction)) delta.Y *= Math.Clamp(jumpHeightScale437, 0.1f, 1f);

        if (EatingAtBowl451)
        {
            t.SetPositionAndRotation(eatingStand451, eatingRotation451);
            return;
        }
        if (staged441)
        {
            StepStaged441(delta);
            return;
        }

        var n = new Vector3(p.X + delta.X, 0f, p.Z + delta.Z);
        // A jump carries its height over to the ground at the new spot: 0.30 m up plus a 0.05 m
        // rise gives 0.35 m there. Other actions get zero lift and follow the ground.
        var lift = DogCatalogue441.IsJump(dog.currentAction) ? MathF.Max(0f, p.Y + delta.Y - GroundHeight(p)) : 0f;
        n.Y = GroundHeight(n) + lift;
        if (Safe(n))
        {
            t.SetPositionAndRotation(n, rotation);
            travelled += Vector3.Distance(n, p);
        }
        else
        {
            // A refused step still applies the turn, so the dog can rotate away from the obstacle;
            // while navigating, its action is not stopped.
            boundaryStops++;
            t.Rotation = rotation;
            if (!navigating) dog.StopAtBoundary();
        }
    }

    /// <summary>On a stage only the position changes: climbing, a slide, or the stage origin itself.</summary>
    private void StepStaged441(Vector3 delta)
    {
        var t = Transform;
        var label = dog?.currentAction ?? "";
        if (climbing441)
        {
            climbOffset441 = LimitLength(climbOffset441 + delta, 0.65f)
                + Vector3.UnitY * Math.Clamp(delta.Y + t.Position.Y - GroundHeight(stageOrigin441), 0f, 0.5f);
        }
        else
        {
            Vector3? slide = null;
            if (label.Contains("滑行", StringComparison.Ordinal))
                slide = (label == "左侧滑行" ? -t.Right : label == "右侧滑行" ? t.Right : t.Forward) * 0.24f;
            else if (label == "蹭屁股" && (dog?.animator?.IsInState(0, "Dog_ButDragg_Walk_Forward") ?? false))
                slide = t.Forward * 0.16f;
            else if (label == "装瘸走路")
                slide = t.Forward * 0.18f;
            // The offset accumulates across frames and is capped: at 0.24 m/s straight from zero,
            // the slide halts at 0.42 m after 1.75 s.
            if (slide is { } s) climbOffset441 = LimitLength(climbOffset441 + s * Time.DeltaTime, 0.42f);
        }
        t.Position = stageOrigin441 + climbOffset441 + Vector3.UnitY * stageHeight441;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float FlatLength(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>The flat vector <paramref name="d"/> no longer than <paramref name="length"/>; steered steps have no vertical part.</summary>
    private static Vector3 Limit(Vector3 d, float length)
    {
        // A target nearer than the stride is returned whole, so the step lands on it instead of
        // overshooting.
        d = Flat(d);
        var l = d.Length();
        return l > length && l > 0f ? d * (length / l) : d;
    }

    private static Vector3 LimitLength(Vector3 v, float length)
    {
        var l = v.Length();
        return l > length && l > 0f ? v * (length / l) : v;
    }

    /// <summary>The rotation turned toward a flat direction by at most <paramref name="maxDegrees"/>.</summary>
    private static Quaternion TurnToward(Quaternion from, Vector3 direction, float maxDegrees)
    {
        direction = Flat(direction);
        // Without a usable direction there is no heading to look along, so the rotation is kept.
        if (direction.LengthSquared() < 1e-12f) return from;
        return Maths.RotateTowards(from, Maths.LookRotation(direction, Vector3.UnitY), maxDegrees);
    }
}
