using System.Numerics;
using Pinecone.Content.Town;
using Pinecone.Game.Life;

namespace Pinecone.Content.Residents;

/// <summary>
/// The authored route book of the graybox crowd: one entry per place of <see cref="CafeResidentsContent.Places"/>,
/// with trips for the walkers of the first buildings, each walking over to the next building, going in, and coming back.
/// Places without a trip stay home while the book is in use.
/// </summary>
public static class ResidentRouteBookContent
{
    public const int TripCount = 3;
    public const float WalkSpeed = 1.25f;

    public static TownResidentRouteBook Build(IReadOnlyList<TownBuilding> buildings)
    {
        var places = CafeResidentsContent.Places(buildings).ToArray();
        var standing = buildings.Where(b => b.Id != TownBuildingTable.HomeId).ToArray();
        var entries = new TownResidentRouteBook.Entry[places.Length];
        for (var i = 0; i < places.Length; i++)
            entries[i] = new TownResidentRouteBook.Entry { buildingId = places[i].buildingId, seed = places[i].variationSeed };
        // Walkers sit at even indices, one per building in table order.
        for (var t = 0; t < TripCount && t + 1 < standing.Length && 2 * t < places.Length; t++)
            entries[2 * t].trip = Visit(standing[t], standing[t + 1], 11f * t);
        return new TownResidentRouteBook
        {
            entries = entries,
            shoeProfile = new int[CafeResidentsContent.FigureCount],
        };
    }

    /// <summary>From <paramref name="from"/>'s door: read its menu, walk to <paramref name="to"/>, go in, come out, walk back.</summary>
    public static TownResidentTrip Visit(TownBuilding from, TownBuilding to, float offset)
    {
        var a = Door(from, 1.2f);
        var b = Door(to, 1.2f);
        var inside = Door(to, -1.5f);
        var mid = Vector3.Lerp(a, b, 0.5f);
        var parts = new List<TownResidentTrip.Part>
        {
            Stand(TownResidentTrip.Purpose.Menu, a, from.FrontYaw + 180f, 6f),
            Walk([a, mid, b]),
            Walk([b, inside]),
            Stand(TownResidentTrip.Purpose.Indoors, inside, to.FrontYaw, 20f),
            Walk([inside, b]),
            Stand(TownResidentTrip.Purpose.Look, b, to.FrontYaw, 4f),
            Walk([b, mid, a]),
        };
        var end = 0f;
        foreach (var p in parts)
        {
            end += p.seconds;
            p.end = end;
        }
        return new TownResidentTrip { destinationBuilding = to.Id, departureGaitPhase = 0.4f, offset = offset, parts = [.. parts] };
    }

    private static Vector3 Door(TownBuilding b, float outside)
    {
        var front = b.Front;
        var side = new Vector3(front.Z, 0f, -front.X);
        var depth = MathF.Abs(front.X) * b.Box.Size.X * 0.5f + MathF.Abs(front.Z) * b.Box.Size.Z * 0.5f;
        var ground = new Vector3(b.Box.Center.X, b.Box.Min.Y, b.Box.Center.Z);
        return ground + front * (depth + outside) + side * 0.6f;
    }

    private static TownResidentTrip.Part Stand(TownResidentTrip.Purpose purpose, Vector3 at, float yaw, float seconds) => new()
    {
        purpose = purpose,
        points = [at],
        gradients = [Vector2.Zero],
        distances = [0f],
        contactLift = [0, 0],
        streetHip = [0, 0],
        seconds = seconds,
        yaw = yaw,
        cup = purpose == TownResidentTrip.Purpose.Look,
    };

    private static TownResidentTrip.Part Walk(Vector3[] points)
    {
        var distances = new float[points.Length];
        for (var i = 1; i < points.Length; i++) distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        var length = distances[^1];
        var steps = Math.Max(2, (int)MathF.Ceiling(length / 0.46f) + 1);
        var lift = new short[steps];
        var hip = new short[steps];
        for (var i = 0; i < steps; i++)
        {
            // Feet touch down on even samples; the hip bobs by 2 cm over a stride.
            lift[i] = (short)(i % 2 == 0 ? 0 : 14);
            hip[i] = (short)(i % 2 == 0 ? 0 : 20);
        }
        var d = points[^1] - points[^2];
        return new TownResidentTrip.Part
        {
            purpose = TownResidentTrip.Purpose.Walk,
            points = points,
            gradients = new Vector2[points.Length],
            distances = distances,
            contactLift = lift,
            streetHip = hip,
            seconds = MathF.Max(length / WalkSpeed, 0.5f),
            yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI),
        };
    }
}
