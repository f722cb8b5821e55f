using System.Numerics;

namespace Pinecone.Content.Town;

/// <summary>
/// The town's ground plan: shore, plaza, land outline, ring road and streets, in world metres
/// (x east, z north, y up). The building table places every footprint clear of what is here.
/// </summary>
public static class TownLayout
{
    /// <summary>Centre of the seafront plaza; also the centre of every gull and plane fly-by path.</summary>
    public static readonly Vector3 PlazaCenter = new(38f, 0f, -246f);

    /// <summary>The plaza is the disc of this radius around its centre, cut off by the shore.</summary>
    public const float PlazaRadius = 40f;

    /// <summary>The southern shore: the line z = -265 between these x bounds; the sea lies south of it.</summary>
    public const float ShoreZ = -265f;
    public const float ShoreMinX = -65f;
    public const float ShoreMaxX = 125f;

    /// <summary>Rest height of the sea surface; the land is at y = 0.</summary>
    public const float SeaLevel = -0.4f;

    /// <summary>
    /// Outline of the island's land ("Pixel-traced main coast"), in order along the coast from the south-west,
    /// as (x, z). The notch at the north-east is the harbour basin.
    /// </summary>
    public static readonly IReadOnlyList<Vector2> LandOutline =
    [
        new(-65f, -266f), new(125f, -265f), new(150f, -256f), new(178f, -225f), new(192f, -160f),
        new(196f, -40f), new(192f, 60f), new(186f, 95f), new(155f, 100f), new(155f, 175f),
        new(182f, 180f), new(170f, 235f), new(125f, 278f), new(40f, 298f), new(-60f, 300f),
        new(-140f, 282f), new(-185f, 235f), new(-200f, 120f), new(-202f, -40f), new(-190f, -160f),
        new(-165f, -230f), new(-140f, -272f), new(-98f, -274f), new(-80f, -268f),
    ];

    /// <summary>Harbour basin carved into the north-east coast (x min, z min, x max, z max).</summary>
    public static readonly Vector4 HarbourBasin = new(155f, 100f, 196f, 175f);

    /// <summary>
    /// Centre line of the island ring road, a closed loop in driving order (the last point joins the first).
    /// Corners are rounded with an 18 m radius. The ring-road bus route follows this line.
    /// </summary>
    public static readonly IReadOnlyList<Vector2> RingRoad =
    [
        new(-155f, -180f), new(-154.39f, -184.66f), new(-152.59f, -189f), new(-149.73f, -192.73f),
        new(-146f, -195.59f), new(-141.66f, -197.39f), new(-137f, -198f), new(147f, -198f),
        new(151.66f, -197.39f), new(156f, -195.59f), new(159.73f, -192.73f), new(162.59f, -189f),
        new(164.39f, -184.66f), new(165f, -180f), new(165f, 49.94f), new(164.74f, 52.98f),
        new(163.97f, 55.94f), new(162.71f, 58.72f), new(161f, 61.25f), new(158.89f, 63.46f),
        new(156.43f, 65.27f), new(108.57f, 94.73f), new(106.11f, 96.54f), new(104f, 98.75f),
        new(102.29f, 101.28f), new(101.03f, 104.06f), new(100.26f, 107.02f), new(100f, 110.06f),
        new(100f, 157f), new(99.39f, 161.66f), new(97.59f, 166f), new(94.73f, 169.73f),
        new(91f, 172.59f), new(86.66f, 174.39f), new(82f, 175f), new(-35.92f, 175f),
        new(-37.25f, 174.95f), new(-38.58f, 174.8f), new(-39.9f, 174.55f), new(-41.19f, 174.21f),
        new(-42.46f, 173.77f), new(-43.68f, 173.24f), new(-144.77f, 124.89f), new(-147.66f, 123.16f),
        new(-150.17f, 120.92f), new(-152.23f, 118.25f), new(-153.75f, 115.25f), new(-154.68f, 112.01f),
        new(-155f, 108.66f),
    ];

    public const float RingRoadHalfWidth = 4f;

    /// <summary>Free margin kept between any road edge and a building footprint (pavement).</summary>
    public const float RoadMargin = 2f;

    /// <summary>Town streets inside the ring and the spur down to the seaside home, as straight segments.</summary>
    public static readonly IReadOnlyList<TownStreet> Streets =
    [
        new("Seafront lane", new(-149f, -168f), new(159f, -168f)),
        new("Middle street", new(-149f, -40f), new(159f, -40f)),
        new("North street", new(-149f, 45f), new(159f, 45f)),
        new("Garden street", new(-135f, 92.5f), new(80f, 92.5f)),
        new("Town avenue", new(-68f, -168f), new(-68f, 160f)),
        new("School lane", new(48f, -168f), new(48f, -30f)),
        // Leaves the ring road for the B08 junction; the home's own driveway continues from there.
        new("B16 spur", new(-93f, -198f), new(-93f, -226f)),
    ];

    public const float StreetHalfWidth = 3f;

    /// <summary>The seaside home's driveway, inside its own grounds: junction, road end, path to the house.</summary>
    public static readonly IReadOnlyList<Vector2> HomeDriveway = [new(-93f, -226f), new(-101f, -232f), new(-107f, -232f)];

    /// <summary>Sand kept free of buildings for the beach parasols and chairs (x min, z min, x max, z max).</summary>
    public static readonly Vector4 BeachFixtureArea = new(-62f, -262f, -6f, -238f);

    /// <summary>The beach programme's dog run, from programme time 0 to 15 s, on the coast ground.</summary>
    public static readonly Vector2 BeachRunStart = new(-37f, -234f);
    public static readonly Vector2 BeachRunEnd = new(35f, -219.75f);

    /// <summary>The lighthouse stands on a breakwater in the sea; the breakwater runs from the shore to it.</summary>
    public static readonly Vector2 LighthouseBreakwaterStart = new(80.8f, -265f);
    public static readonly Vector2 LighthouseBreakwaterEnd = new(80.8f, -279f);

    /// <summary>True when the ground point (x, z) lies on the island's land.</summary>
    public static bool IsOnLand(float x, float z)
    {
        var inside = false;
        var outline = LandOutline;
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            var a = outline[i];
            var b = outline[j];
            if ((a.Y > z) != (b.Y > z) && x < a.X + (z - a.Y) * (b.X - a.X) / (b.Y - a.Y))
                inside = !inside;
        }
        return inside && !(x >= HarbourBasin.X && x <= HarbourBasin.Z && z >= HarbourBasin.Y && z <= HarbourBasin.W);
    }

    /// <summary>True when the ground point lies on the plaza (inside its disc and on the land side of the shore).</summary>
    public static bool IsOnPlaza(float x, float z) =>
        z >= ShoreZ && Vector2.Distance(new Vector2(x, z), new Vector2(PlazaCenter.X, PlazaCenter.Z)) <= PlazaRadius;

    /// <summary>The ring road as closed segments.</summary>
    public static IEnumerable<(Vector2 From, Vector2 To)> RingRoadSegments()
    {
        for (var i = 0; i < RingRoad.Count; i++)
            yield return (RingRoad[i], RingRoad[(i + 1) % RingRoad.Count]);
    }

    /// <summary>Shortest ground distance from a footprint to a segment.</summary>
    public static float FootprintDistance(ContentBox box, Vector2 from, Vector2 to)
    {
        // Segment against rectangle: the minimum lies at a segment end, or where the segment meets an edge.
        var min = new Vector2(box.Min.X, box.Min.Z);
        var max = new Vector2(box.Max.X, box.Max.Z);
        if (SegmentHitsRectangle(from, to, min, max))
            return 0f;
        var corners = new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) };
        var best = MathF.Min(box.FootprintDistance(from), box.FootprintDistance(to));
        foreach (var c in corners)
            best = MathF.Min(best, PointSegmentDistance(c, from, to));
        return best;
    }

    public static float PointSegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool SegmentHitsRectangle(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        // Liang-Barsky clipping of the segment against the rectangle.
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        float[] p = [-d.X, d.X, -d.Y, d.Y];
        float[] q = [a.X - min.X, max.X - a.X, a.Y - min.Y, max.Y - a.Y];
        for (var i = 0; i < 4; i++)
        {
            if (p[i] == 0f)
            {
                if (q[i] < 0f)
                    return false;
                continue;
            }
            var r = q[i] / p[i];
            if (p[i] < 0f)
                t0 = MathF.Max(t0, r);
            else
                t1 = MathF.Min(t1, r);
            if (t0 > t1)
                return false;
        }
        return true;
    }
}

/// <summary>A straight street segment of the town, <see cref="TownLayout.StreetHalfWidth"/> to each side.</summary>
public sealed record TownStreet(string Name, Vector2 From, Vector2 To);
