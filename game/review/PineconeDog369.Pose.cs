/*
 * Poses the dog's bones in code for a named action and a time, starting from the bind pose. Sample
 * lays body, head and tail offsets over that pose and collects four paw targets in the dog's own
 * frame. It then hands the targets to SolveLeg, which turns the leg bones so the paws reach them.
 * Because the legs come last, the body can sink or tilt while the paws stay on their targets;
 * RollOver sets the leg joints directly and skips the solver.
 */
using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Review;

// The procedural pose sampler and the two-bone leg solver.
public sealed partial class PineconeDog369
{
    /// <summary>Leg order: front left, front right, hind left, hind right.</summary>
    public static bool IsFront(int leg) => leg < 2;

    /// <summary>
    /// Even indices are left, so legs 0 and 2 get a negative x in RestFoot.
    /// </summary>
    public static bool IsLeft(int leg) => leg % 2 == 0;

    /// <summary>The resting foot target of a leg in the dog's own frame.</summary>
    public static Vector3 RestFoot(int leg) => new(IsLeft(leg) ? -0.15f : 0.15f, 0.055f, IsFront(leg) ? 0.34f : -0.34f);

    /// <summary>Poses the rig for <paramref name="action"/> at <paramref name="time"/> seconds into it.</summary>
    public void Sample(string action, float time)
    {
        // Move and Turn add to the pose they find, so without this reset repeated calls would pile
        // their offsets up.
        ResetBind();
        // Past the action's length p stays at 1, while the sines fed with raw time, such as the
        // tail wag, run on.
        var p = Math.Clamp(time / Duration(action), 0f, 1f);
        float S(float a, float b) => Smooth(a, b, p);
        // Envelope for the timed tricks: it eases from 0 to 1 over the first 16% and back to 0
        // over the last 20%, so offsets scaled by it vanish at both ends.
        var w = S(0f, 0.16f) * (1f - S(0.8f, 1f));
        var feet = new Vector3[4];
        for (var j = 0; j < 4; j++) feet[j] = RestFoot(j);

        Move(body, new Vector3(0f, 0.004f * MathF.Sin(3f * time), 0f));
        Turn(tail, 0f, 0f, MathF.Sin(6f * time) * (action == Hungry ? 2f : 12f));

        switch (action)
        {
            case Idle:
                Turn(head, -2f * MathF.Sin(2f * time), 3f * MathF.Sin(time), 0f);
                break;
            case "Bark":
            {
                // The sine has a period of a third of the action and its negative half is cut,
                // which leaves three barks, peaking at p of about 0.20, 0.54 and 0.87. Squaring
                // softens the start and end of each. The envelope is already falling at the third,
                // which reaches about 72% strength.
                var s = MathF.Max(MathF.Sin((p - 0.12f) * 6f * MathF.PI), 0f);
                var o = s * s * w;
                Turn(head, -12f * o, 0f, 0f);
                Turn(jaw, 27f * o, 0f, 0f);
                Turn(neck, -4f * o, 0f, 0f);
                Move(body, new Vector3(0f, 0.013f * o, 0f));
                Turn(leftEar, 0f, 0f, -6f * o);
                Turn(rightEar, 0f, 0f, 6f * o);
                break;
            }
            case "Shake":
            {
                Move(body, new Vector3(0f, -0.19f * w, -0.04f * w));
                Turn(body, -18f * w, 0f, 0f);
                feet[2] = Vector3.Lerp(feet[2], new Vector3(-0.21f, 0.055f, -0.19f), w);
                feet[3] = Vector3.Lerp(feet[3], new Vector3(0.21f, 0.055f, -0.19f), w);
                // The paw lift begins at 0.19, after w has reached 1 at 0.16, so the dog is fully
                // seated before its front right paw leaves the ground.
                var k = S(0.19f, 0.34f) * (1f - S(0.69f, 0.83f));
                feet[1] = Vector3.Lerp(feet[1], new Vector3(0.17f, 0.36f + 0.024f * MathF.Sin(10f * time), 0.57f), k);
                Turn(head, 8f * w, -6f * k, -5f * k);
                break;
            }
            case "LieDown":
            case Hungry:
            case "Curled":
            {
                // LieDown goes down and gets up again with w; Hungry and Curled hold the full pose
                // at any time.
                var o = action == "LieDown" ? w : 1f;
                Move(body, new Vector3(0f, -0.32f * o, 0f));
                for (var j = 0; j < 4; j++)
                    feet[j] = Vector3.Lerp(feet[j], new Vector3(IsLeft(j) ? -0.17f : 0.17f, 0.05f, IsFront(j) ? 0.53f : -0.13f), o);
                if (action != "LieDown")
                {
                    Turn(neck, 25f, 0f, 0f);
                    Turn(head, 26f, 0f, 0f);
                    Turn(tail, 0f, 20f, 0f);
                }
                if (action == "Curled")
                {
                    // Assignment replaces the body's bind rotation, whereas the Turn calls add to
                    // the head and tail turns made just above for both resting poses.
                    if (body != null) body.LocalRotation = Maths.Euler(0f, 25f, -35f);
                    Turn(head, 0f, 48f, 10f);
                    Turn(tail, 0f, -65f, 15f);
                }
                break;
            }
            case "BackUp":
            case "Spin":
            case "Walk":
            {
                // Walk keeps its full stride throughout so that it can repeat: its 1.2 s period
                // equals its Duration. The other two fade their steps in and out with w.
                var g = action == "Walk" ? 1f : w;
                var period = action == "Walk" ? 1.2f : 0.75f;
                for (var j = 0; j < 4; j++)
                {
                    // Legs 1 and 2, a diagonal pair, run half a cycle behind legs 0 and 3. The cut
                    // sine below keeps a paw at its rest height for half of the cycle.
                    var phase = 2f * MathF.PI * time / period + (j is 1 or 2 ? MathF.PI : 0f);
                    feet[j].Y += MathF.Max(MathF.Sin(phase), 0f) * 0.07f * g;
                    feet[j].Z += MathF.Cos(phase) * 0.075f * g;
                }
                if (action == "BackUp")
                {
                    // Unlike w, b does not return to 0, so the pose ends 0.48 behind the dog's
                    // root. OnUpdate moves the root by the same 0.48 when this trick finishes, so
                    // the two values must change together.
                    var b = S(0.1f, 0.85f);
                    Move(body, new Vector3(0f, 0f, -0.48f * b));
                    for (var j = 0; j < 4; j++) feet[j].Z -= 0.48f * b;
                }
                else if (action == "Spin")
                {
                    var angle = S(0.12f, 0.88f) * 360f;
                    if (body != null) body.LocalRotation = Maths.Euler(0f, angle, 0f);
                    var turn = Maths.Euler(0f, angle, 0f);
                    // The paw targets turn about the dog's origin by the body's angle; otherwise
                    // the legs would twist as the body spins above them.
                    for (var j = 0; j < 4; j++) feet[j] = Vector3.Transform(feet[j], turn);
                    Turn(head, 0f, 16f * g, 0f);
                }
                break;
            }
            case "RollOver":
            {
                Move(body, new Vector3(0f, -0.27f * w, 0f));
                // The full turn runs from 0.22 to 0.77, inside the stretch where w is 1, so the
                // dog rolls while fully lowered and tucked.
                if (body != null) body.LocalRotation = Maths.Euler(0f, 0f, S(0.22f, 0.77f) * 360f);
                Move(neck, new Vector3(0f, -0.18f * w, 0f));
                Turn(head, 20f * w, 0f, 0f);
                if (breed is "Chinese Village Dog" or "Border Collie")
                {
                    Turn(leftEar, 0f, 0f, 70f * w);
                    Turn(rightEar, 0f, 0f, -70f * w);
                }
                for (var j = 0; j < 4; j++)
                {
                    var front = IsFront(j);
                    if (upperLegs[j] is { } u) u.LocalRotation = Maths.Euler(front ? -55f * w : 55f * w, 0f, IsLeft(j) ? -8f * w : 8f * w);
                    if (lowerLegs[j] is { } l) l.LocalRotation = Maths.Euler(front ? 100f * w : -85f * w, 0f, 0f);
                    if (paws[j] is { } pw) pw.LocalRotation = Maths.Euler(front ? -40f * w : 30f * w, 0f, 0f);
                }
                // Leaves before the solver, which would overwrite the joint angles just set and
                // pull the paws back to their resting targets.
                return;
            }
        }

        // Runs after the body has been moved, because SolveLeg measures from the hip's current
        // world position.
        for (var j = 0; j < 4; j++) SolveLeg(j, Transform.TransformPoint(feet[j]));
    }

    /// <summary>Two-bone inverse kinematics: places leg <paramref name="i"/> so that its paw reaches the world point (or the nearest point on the line to it).</summary>
    public void SolveLeg(int i, Vector3 foot)
    {
        // A leg lacking any of its three bones is left as it is.
        if (upperLegs[i] is not { } upper || lowerLegs[i] is not { } lower || paws[i] is not { } paw) return;
        var thigh = BindLength(lower);
        var shin = BindLength(paw);
        var hip = upper.Position;
        var toFoot = foot - hip;
        var g = toFoot.Length();
        var n = g <= 0.00001f ? Vector3.Zero : toFoot / g;
        var reach = LegReach(g, thigh, shin);
        var forward = body?.Forward ?? Transform.Forward;
        // Removes the part of forward that lies along the hip-foot line, leaving the direction in
        // which the knee can bend. If the two are parallel nothing is left, and the knee stays on
        // the line.
        var bend = forward - n * Vector3.Dot(forward, n);
        bend = bend.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(bend);
        var (a, h) = KneeOffsets(thigh, shin, reach);
        // Front legs bend backwards, hind legs forwards.
        var side = IsFront(i) ? -1f : 1f;
        var knee = hip + n * a + bend * (h * side);
        var reached = hip + n * reach;

        // Takes the upper bone to point down its own negative y axis. The guard avoids normalizing
        // a zero vector, which would give NaN.
        if (knee != hip) upper.Rotation = Maths.FromToRotation(-Vector3.UnitY, Vector3.Normalize(knee - hip));
        var pawBind = BindPosition(paw);
        // Must follow the upper leg's rotation, which carries the lower bone to its new position.
        var shinDirection = reached - lower.Position;
        if (pawBind.LengthSquared() > 0f && shinDirection.LengthSquared() > 0f)
            lower.Rotation = Maths.FromToRotation(Vector3.Normalize(pawBind), Vector3.Normalize(shinDirection));
        // Takes just the body's heading, so the paw stays level however the body pitches or rolls.
        paw.Rotation = Maths.Euler(0f, (body ?? Transform).EulerAngles.Y, 0f);
    }

    /// <summary>The reach of a leg towards a point <paramref name="distance"/> away: held within [0.025, thigh + shin − 0.001].</summary>
    public static float LegReach(float distance, float thigh, float shin) => Math.Clamp(distance, 0.025f, MathF.Max(0.025f, thigh + shin - 0.001f));

    /// <summary>Where the knee lies for a reach: its distance along the hip-foot line and its offset off it.</summary>
    public static (float Along, float Off) KneeOffsets(float thigh, float shin, float reach)
    {
        // Law of cosines: thigh 0.3, shin 0.3 and reach 0.4 give 0.2 along the line and about
        // 0.224 off it. The reach must not be 0, which LegReach ensures with its lower limit of
        // 0.025. With unequal bones and a very short reach the value under the root turns
        // negative, and the offset becomes 0.
        var a = (thigh * thigh - shin * shin + reach * reach) / (2f * reach);
        return (a, MathF.Sqrt(MathF.Max(thigh * thigh - a * a, 0f)));
    }

    private float BindLength(Transform bone) => BindPosition(bone).Length();

    /// <summary>
    /// Looks the bone up in the bind table, so bone lengths do not depend on the current pose; a
    /// bone outside the table falls back to its present local position.
    /// </summary>
    private Vector3 BindPosition(Transform bone)
    {
        var index = Array.IndexOf(bones, bone);
        return index >= 0 && index < bindPositions.Length ? bindPositions[index] : bone.LocalPosition;
    }

    private static void Move(Transform? bone, Vector3 delta)
    {
        if (bone != null) bone.LocalPosition += delta;
    }

    private static void Turn(Transform? bone, float x, float y, float z)
    {
        if (bone != null) bone.LocalRotation *= Maths.Euler(x, y, z);
    }
}
