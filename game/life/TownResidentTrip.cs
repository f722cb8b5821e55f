/*
 * Turns a clock time into the place, heading and blend of one resident. At wraps the time into the
 * loop, picks the part it falls in and builds a Frame: standing parts answer from their first
 * point, while walks turn eased time into a path distance that Part.Along resolves. The Frame's
 * phase, in seconds into the part, is also what Part's baked tables are read with. Sampling writes
 * nothing to the trip, so times may be asked for in any order; PoseStairs alone writes, and only
 * to the bones it is given.
 */
using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Life;

/// <summary>
/// A baked, looping itinerary of one resident: walks along paths and standing parts (menu, counter, seat...).
/// <see cref="At"/> is a pure function of the crowd clock.
/// </summary>
public sealed class TownResidentTrip
{
    public enum Purpose
    {
        Walk = 0, Look = 1, Wait = 2, Menu = 3, Order = 4, Serve = 5, Prepare = 6, Collect = 7,
        Seat = 8, Recline = 9, Meet = 10, Answer = 11, Indoors = 12, Drink = 13, Inspect = 14,
    }

    /// <summary>Authored millimetres to metres.</summary>
    public const float Millimetres = 0.001f;

    public sealed class Part
    {
        /// <summary>
        /// Intervals a refined contact step is cut into; reading one touches 33 neighbouring
        /// entries, from its start to start + 32.
        /// </summary>
        public const int DetailSteps = 32;

        public Purpose purpose;
        public Vector3[] points = [];
        public Vector2[] gradients = [];
        /// <summary>
        /// Running path distance at each point, in ascending order because Along bisects it; a part
        /// with several points needs one entry per point.
        /// </summary>
        public float[] distances = [];
        public short[] contactLift = [];
        public short[] contactDetail = [];
        /// <summary>
        /// One-based start in contactDetail for each coarse interval; zero or less means that
        /// interval has no detail.
        /// </summary>
        public int[] contactDetailStart = [];
        public short[] stairHip = [];
        public short[] streetHip = [];
        /// <summary>
        /// Six rotations for each stairHip entry, in the order of bones 7 to 12.
        /// </summary>
        public Quaternion[] stairLegs = [];
        public Quaternion[] seatedLegs = [];
        public float seconds;
        /// <summary>
        /// Seconds from the start of the loop to the end of this part, so ends must rise from part
        /// to part.
        /// </summary>
        public float end;
        public float yaw;
        public float strideStart;
        public bool cup;
        public Vector3 approach;
        /// <summary>
        /// Index of the partner in the crowd's places, or −1 for nobody.
        /// </summary>
        public int partnerIndex = -1;

        public Vector3 First => points[0];
        public Vector3 Last => points[^1];
        public float Length => distances.Length > 0 ? distances[^1] : 0f;

        /// <summary>Point, flat (unnormalised) heading and ground gradient at path distance <paramref name="d"/>.</summary>
        public (Vector3 point, Vector3 heading, Vector2 slope) Along(float d)
        {
            var n = points.Length;
            if (n == 1)
            {
                var r = yaw * (MathF.PI / 180f);
                return (First, new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)), Gradient(0));
            }
            // Halves the range until one segment is left. With distances 0, 2, 5 and d = 3 it
            // settles on points 1 and 2, and t becomes 1/3; a distance off either end is clamped
            // to that end.
            int lo = 0, hi = n - 1;
            while (hi - lo >= 2)
            {
                var mid = (lo + hi) / 2;
                if (d >= distances[mid]) lo = mid;
                else hi = mid;
            }
            var span = distances[hi] - distances[lo];
            // Two points at the same distance would divide by zero, so the earlier one is used.
            var t = span == 0f ? 0f : Math.Clamp((d - distances[lo]) / span, 0f, 1f);
            var heading = points[hi] - points[lo];
            heading.Y = 0f;
            return (Vector3.Lerp(points[lo], points[hi], t), heading, Vector2.Lerp(Gradient(lo), Gradient(hi), t));
        }

        private Vector2 Gradient(int i) => (uint)i < (uint)gradients.Length ? gradients[i] : Vector2.Zero;

        /// <summary>Foot-contact height in metres at <paramref name="phase"/> seconds into the part.</summary>
        public float ContactOffset(float phase)
        {
            var n = contactLift.Length;
            if (n == 0) return 0f;
            if (n == 1) return contactLift[0] * Millimetres;
            // Position in the evenly spread table: with 5 entries, 10 seconds and phase 3, x is
            // 1.2, so k is 1 and t is 0.2.
            var x = Math.Clamp(seconds > 0f ? phase / seconds : 0f, 0f, 1f) * (n - 1);
            // At the very end x equals n − 1; capping k keeps k + 1 inside the table and lets t
            // reach 1 instead.
            var k = Math.Min((int)MathF.Floor(x), n - 2);
            var t = x - k;
            if (k < contactDetailStart.Length && contactDetailStart[k] is var j && j >= 1)
            {
                // Continuing with t = 0.2: 32 × 0.2 = 6.4, so m is 6 and the blend to the next
                // fine entry is 0.4.
                var m = Math.Min((int)MathF.Floor(DetailSteps * t), DetailSteps - 1);
                var tf = DetailSteps * t - m;
                var a = j - 1 + m;
                // A detail table that ends too early falls through to the coarse entries below.
                if (a + 1 < contactDetail.Length)
                    return float.Lerp(contactDetail[a], contactDetail[a + 1], Math.Clamp(tf, 0f, 1f)) * Millimetres;
            }
            return float.Lerp(contactLift[k], contactLift[k + 1], Math.Clamp(t, 0f, 1f)) * Millimetres;
        }

        /// <summary>
        /// On stairs: the hips at the baked height above the part's first point and the legs at the baked rotations for
        /// <paramref name="phase"/>; false, with nothing changed, without complete stair tables.
        /// </summary>
        public bool PoseStairs(Transform[] bones, float phase, float pathY, float scale)
        {
            var n = stairHip.Length;
            // Bones 7 to 12 are written and the height is divided by scale, hence both checks
            // before anything changes.
            if (n < 2 || stairLegs.Length != 6 * n || bones.Length < 13 || scale == 0f) return false;
            var x = Math.Clamp(seconds > 0f ? phase / seconds : 0f, 0f, 1f) * (n - 1);
            var k = Math.Min((int)MathF.Floor(x), n - 2);
            var t = x - k;
            var hips = bones[0];
            var p = hips.LocalPosition;
            // The table counts from the first point, so the climb already contained in pathY is
            // taken off. With First.Y 2, pathY 2.5, a table value of 1400 and scale 1, the hips
            // sit at 0.9.
            p.Y = (First.Y - pathY + float.Lerp(stairHip[k], stairHip[k + 1], Math.Clamp(t, 0f, 1f)) * Millimetres) / scale;
            hips.LocalPosition = p;
            for (var i = 0; i < 6; i++)
                bones[7 + i].LocalRotation = Quaternion.Slerp(stairLegs[6 * k + i], stairLegs[6 * (k + 1) + i], t);
            return true;
        }

        /// <summary>Hip height in metres above the first point from an evenly spread millimetre table.</summary>
        public float HipOffset(float phase, bool stairs) => Evenly(stairs ? stairHip : streetHip, phase);

        private float Evenly(short[] table, float phase)
        {
            var n = table.Length;
            if (n == 0) return 0f;
            if (n == 1) return table[0] * Millimetres;
            var x = Math.Clamp(seconds > 0f ? phase / seconds : 0f, 0f, 1f) * (n - 1);
            var k = Math.Min((int)MathF.Floor(x), n - 2);
            return float.Lerp(table[k], table[k + 1], x - k) * Millimetres;
        }

        /// <summary>Heading in degrees of the segment ending (<paramref name="last"/>) or starting the path.</summary>
        internal float SegmentYaw(bool last)
        {
            if (points.Length < 2) return yaw;
            var d = last ? points[^1] - points[^2] : points[1] - points[0];
            return MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        }
    }

    public readonly record struct Frame(Part part, Vector3 position, Vector3 forward, Vector2 slope, float yaw, float phase, float distance, float blend, int index);

    public string destinationBuilding = "";
    public float departureGaitPhase;
    public Part[] parts = [];
    public float offset;

    public bool Valid => parts is { Length: > 0 };
    /// <summary>
    /// The last part's end is the loop length.
    /// </summary>
    public float Duration => Valid ? parts[^1].end : 0f;

    /// <summary>Signed angle difference in (−180, 180].</summary>
    public static float Wrap(float a)
    {
        // 350 becomes −10 and −190 becomes 170, so turning by the result takes the short way
        // round.
        var r = Math.Clamp(a - 360f * MathF.Floor(a / 360f), 0f, 360f);
        return r > 180f ? r - 360f : r;
    }

    public static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 3f * x * x - 2f * x * x * x;
    }

    /// <summary>
    /// Needs at least one part, so callers check Valid first.
    /// </summary>
    public Frame At(float time)
    {
        var d = Duration;
        var a = offset + time;
        // Floor also wraps negative times: in a 60 second loop, −5 becomes 55.
        var c = d > 0f ? Math.Clamp(a - d * MathF.Floor(a / d), 0f, d) : 0f;
        var n = parts.Length;
        var index = n - 1;
        // A part owns its start but not its end; the last part is the fallback when c lands
        // exactly on the duration.
        for (var i = 0; i < n - 1; i++)
            if (parts[i].end > c) { index = i; break; }
        var part = parts[index];
        var prev = parts[(index - 1 + n) % n];
        var next = parts[(index + 1) % n];
        var phase = c - (index > 0 ? parts[index - 1].end : 0f);
        // Rises from 0 to 1 in the first half second and falls likewise at the end; a part of 0.6
        // seconds peaks at about 0.65.
        var blend = SmoothStep(2f * MathF.Min(phase, part.seconds - phase));

        if (part.purpose != Purpose.Walk)
        {
            var position = part.First;
            var yaw = part.yaw;
            if (part.purpose is Purpose.Seat or Purpose.Recline && part.approach.LengthSquared() >= 1e-10f)
            {
                var s = part.purpose == Purpose.Seat ? 0.95f : 1.65f;
                // Moves from the approach point to the first point over s seconds, and back again
                // as the part ends.
                position = Vector3.Lerp(part.approach, part.First, SmoothStep(MathF.Min(phase, part.seconds - phase) / s));
            }
            // After a walk no turn is needed here, because the walk already finished on this
            // part's yaw.
            if (prev.purpose != Purpose.Walk)
                yaw = prev.yaw + SmoothStep(phase / 0.55f) * Wrap(part.yaw - prev.yaw);
            return new Frame(part, position, Vector3.Zero, part.gradients.Length > 0 ? part.gradients[0] : Vector2.Zero, yaw, phase, 0f, blend, index);
        }

        var prevWalk = prev.purpose == Purpose.Walk;
        var nextWalk = next.purpose == Purpose.Walk;
        var k = part.seconds > 0f ? MathF.Min(0.28f / part.seconds, 0.25f) : 0.25f;
        // No easing next to another walk, so the pace carries on through the joint. Otherwise the
        // first or last share k of the time speeds up or slows down.
        var ka = prevWalk ? 0f : k;
        var kb = nextWalk ? 0f : k;
        // The value e reaches at p = 1; dividing by it makes the walk end exactly at its length.
        var norm = 1f - (ka + kb) / 2f;
        var p = Math.Clamp(part.seconds > 0f ? phase / part.seconds : 0f, 0f, 1f);
        float e;
        // The three pieces meet at ka and 1 − kb. When a share is zero its branch cannot be
        // reached, so nothing divides by zero.
        if (p < ka) e = p * p / (2f * ka);
        else if (p > 1f - kb) e = norm - (1f - p) * (1f - p) / (2f * kb);
        else e = p - ka / 2f;
        var length = part.Length;
        var distance = e * length / norm;
        var u = prevWalk ? 1f : 2f * phase;
        var v = nextWalk ? 1f : 2f * (part.seconds - phase);
        blend = SmoothStep(MathF.Min(u, v));

        var (point, heading, slope) = part.Along(distance);
        var hl = heading.Length();
        var forward = hl > 1e-5f ? heading / hl : Vector3.Zero;
        // Faces along the line from 0.23 behind to 0.23 ahead on the path, which rounds off
        // corners.
        var from = part.Along(MathF.Max(distance - 0.23f, 0f)).point;
        var to = part.Along(MathF.Min(length, distance + 0.23f)).point;
        var f = MathF.Atan2(to.X - from.X, to.Z - from.Z) * (180f / MathF.PI);
        float start;
        // Two joined walks meet halfway: from 0° into 90° the earlier one finishes at 45° and this
        // one starts there, so the yaw does not jump.
        if (!prevWalk) start = prev.yaw;
        else { var py = prev.SegmentYaw(true); start = py + Wrap(f - py) / 2f; }
        float finish;
        if (!nextWalk) finish = next.yaw;
        else { var ny = next.SegmentYaw(false); finish = f + Wrap(ny - f) / 2f; }
        var y1 = start + SmoothStep(phase / 0.42f) * Wrap(f - start);
        // The closing turn starts from y1, so in a short walk it blends with an opening turn that
        // is still under way.
        var yawOut = y1 + SmoothStep(1f - (part.seconds - phase) / 0.42f) * Wrap(finish - y1);
        return new Frame(part, point, forward, slope, yawOut, phase, distance, blend, index);
    }
}
