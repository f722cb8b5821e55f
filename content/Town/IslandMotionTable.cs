using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Content.Town;

/// <summary>A bus stop on the ring road: its name and the road point it stands at (x, z).</summary>
public sealed record BusStop(string Name, Vector2 At);

/// <summary>A boat sailing an ellipse: world centre (its y the rest height), semi-axes along x and z, lap seconds, phase.</summary>
public sealed record SailingCourse(string Name, Vector3 Center, Vector2 Radii, float Period, float Phase);

/// <summary>A moored boat at rest: where it lies, its yaw, its heave phase; a gangway when it lies at the quay.</summary>
public sealed record Mooring(string Name, Vector3 Position, float Yaw, float Phase, bool Gangway, Vector3 BoardingTargetLocal);

/// <summary>
/// The authored tables of the island's motion: the ring-road bus route (the ring road's centre line closed into a lap,
/// with path distances, stops, baked bus poses and wheel suspension), the sailing courses, the moorings, and the baked
/// wave weights of the sea-surface grid.
/// </summary>
public static class IslandMotionTable
{
    public const string Root = "/Island motion";
    public const string MooredParent = Root + "/Moored boats";
    public const string SailingParent = Root + "/Sailing boats";
    public const string BusPath = Root + "/Ring-road bus";

    /// <summary>Height of the road surface the bus drives on.</summary>
    public const float RoadTop = 0.06f;

    /// <summary>Stops in visiting order; the first is the home stop where the bus stands after the arrival.</summary>
    public static readonly IReadOnlyList<BusStop> Stops =
    [
        new("Seaside home", new(-120f, -198f)),
        new("Plaza", new(38f, -198f)),
        new("East coast", new(165f, -60f)),
        new("Harbour", new(100f, 135f)),
        new("North shore", new(20f, 175f)),
        new("West hills", new(-155f, -20f)),
    ];

    public static readonly IReadOnlyList<SailingCourse> Sailing =
    [
        new("Sailing launch south", new(30f, TownLayout.SeaLevel, -345f), new(95f, 38f), 150f, 0f),
        new("Sailing yacht west", new(-285f, TownLayout.SeaLevel, -40f), new(32f, 130f), 190f, 2.1f),
        new("Sailing dinghy east", new(275f, TownLayout.SeaLevel, -110f), new(36f, 105f), 170f, 4.0f),
    ];

    /// <summary>The café boat at the plaza quay (its gangway to the sea wall) and a boat in the harbour basin.</summary>
    public static readonly IReadOnlyList<Mooring> Moorings =
    [
        new(TownSceneNames.CafeMooredBoat, new(12f, TownLayout.SeaLevel, -271f), TownSceneNames.CafeMooredBoatYaw, 0.7f, true, new(-1.0f, 0.8f, 3.0f)),
        new("Harbour moored east 1", new(178f, TownLayout.SeaLevel, 138f), 0f, 2.4f, false, new(0f, 0.8f, 3.5f)),
    ];

    /// <summary>Quay end of the café boat's gangway, on the sea wall.</summary>
    public static readonly Vector3 CafeGangwayPivot = new(15f, 0.35f, TownLayout.ShoreZ - 0.2f);

    /// <summary>The ring road's centre line at road height, closed: the last point repeats the first.</summary>
    public static Vector3[] Route()
    {
        var ring = TownLayout.RingRoad;
        var route = new Vector3[ring.Count + 1];
        for (var i = 0; i < ring.Count; i++) route[i] = new Vector3(ring[i].X, RoadTop, ring[i].Y);
        route[^1] = route[0];
        return route;
    }

    /// <summary>Path distance of each route point from the start; the last is the lap length.</summary>
    public static float[] Distances(Vector3[] route)
    {
        var d = new float[route.Length];
        for (var i = 1; i < route.Length; i++) d[i] = d[i - 1] + Vector3.Distance(route[i - 1], route[i]);
        return d;
    }

    /// <summary>Path distance of each stop: where its point projects onto the route.</summary>
    public static float[] StopDistances(Vector3[] route, float[] distances)
    {
        var result = new float[Stops.Count];
        for (var s = 0; s < Stops.Count; s++)
        {
            var p = Stops[s].At;
            var best = float.MaxValue;
            for (var i = 1; i < route.Length; i++)
            {
                var a = new Vector2(route[i - 1].X, route[i - 1].Z);
                var b = new Vector2(route[i].X, route[i].Z);
                var ab = b - a;
                var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                var gap = Vector2.Distance(p, a + ab * t);
                if (gap < best)
                {
                    best = gap;
                    result[s] = distances[i - 1] + (distances[i] - distances[i - 1]) * t;
                }
            }
        }
        return result;
    }

    /// <summary>Baked bus poses per route point: on the road, facing along the mean of the two adjoining segments.</summary>
    public static (Vector3[] Positions, Quaternion[] Rotations) BusPoses(Vector3[] route)
    {
        var n = route.Length;
        var positions = new Vector3[n];
        var rotations = new Quaternion[n];
        for (var i = 0; i < n; i++)
        {
            // The lap is closed: the neighbours of the first and last point are taken across the seam.
            var prev = i > 0 ? route[i - 1] : route[n - 2];
            var next = i < n - 1 ? route[i + 1] : route[1];
            var heading = Vector3.Normalize(route[i] - prev) + Vector3.Normalize(next - route[i]);
            positions[i] = route[i] + new Vector3(0f, 0.018f, 0f);
            rotations[i] = Maths.LookRotation(heading, Vector3.UnitY);
        }
        return (positions, rotations);
    }

    /// <summary>Gentle road bumps per route point for the four wheel channels (a few millimetres to 1.5 cm).</summary>
    public static Vector4[] WheelSuspension(Vector3[] route, float[] distances)
    {
        var n = route.Length;
        var table = new Vector4[n];
        for (var i = 0; i < n; i++)
        {
            var s = distances[i];
            table[i] = new Vector4(
                0.008f * MathF.Sin(s * 0.31f),
                0.008f * MathF.Sin(s * 0.31f + 0.9f),
                0.008f * MathF.Sin(s * 0.31f + 2.2f),
                0.008f * MathF.Sin(s * 0.31f + 3.1f));
        }
        table[^1] = table[0];
        return table;
    }

    /// <summary>Grid spacing of the baked sea grid, metres.</summary>
    public const float GridStep = 20f;

    /// <summary>Open water reaches full swell this far from the land.</summary>
    public const float SwellReach = 80f;

    /// <summary>The shore break runs this far out from the land.</summary>
    public const float BeachReach = 24f;

    /// <summary>
    /// The sea grid over a square surface of <paramref name="size"/> metres whose centre is <paramref name="center"/>
    /// (x, z): columns and rows every <see cref="GridStep"/>, still water on land, swell growing with the distance
    /// from the land, and a shore break along the coast.
    /// </summary>
    public static (float[] Columns, float[] Rows, byte[] Strength, byte[] Beach) SeaGrid(Vector2 center, float size)
    {
        var count = (int)MathF.Round(size / GridStep) + 1;
        var axis = new float[count];
        for (var i = 0; i < count; i++) axis[i] = -size / 2f + i * GridStep;
        var strength = new byte[count * count];
        var beach = new byte[count * count];
        for (var z = 0; z < count; z++)
            for (var x = 0; x < count; x++)
            {
                var px = center.X + axis[x];
                var pz = center.Y + axis[z];
                var index = x + z * count;
                if (TownLayout.IsOnLand(px, pz)) continue;
                var gap = LandDistance(px, pz);
                strength[index] = (byte)MathF.Round(255f * Math.Clamp(gap / SwellReach, 0.15f, 1f));
                if (gap < BeachReach) beach[index] = (byte)MathF.Round(255f * (1f - gap / BeachReach));
            }
        return (axis, (float[])axis.Clone(), strength, beach);
    }

    /// <summary>Ground distance from a sea point to the nearest coast: the land outline or the harbour basin's walls.</summary>
    public static float LandDistance(float x, float z)
    {
        var p = new Vector2(x, z);
        var outline = TownLayout.LandOutline;
        var best = float.MaxValue;
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
            best = MathF.Min(best, TownLayout.PointSegmentDistance(p, outline[j], outline[i]));
        var basin = TownLayout.HarbourBasin;
        if (x >= basin.X && x <= basin.Z && z >= basin.Y && z <= basin.W)
            best = MathF.Min(best, MathF.Min(MathF.Min(x - basin.X, basin.Z - x), MathF.Min(z - basin.Y, basin.W - z)));
        return best;
    }
}
