using System.Numerics;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

/// <summary>A pedestrian route of a district: id, role, loop flag and waypoints (x, z from the district's centre).</summary>
public sealed record ReviewRoute(string Id, PineconePedestrianRole Role, bool Loop, Vector2[] Waypoints);

/// <summary>A walker: id, the route it walks (index in its district's routes), where it starts (from the centre), speed and pause.</summary>
public sealed record ReviewWalker(string Id, int Route, Vector2 Start, float Speed, float Pause);

/// <summary>
/// The districts' street life: the routes and walkers of the health-education district (three routes, five walkers)
/// and of the main street (two routes, three walkers), laid along the lanes between their buildings.
/// </summary>
public static class ReviewLifeTable
{
    public const string PedestriansGroup = "03_Pedestrians";
    public const string TaskEntriesGroup = "04_Task_Entries";

    private static Vector2 P(float x, float z) => new(x, z);

    public static IReadOnlyList<ReviewRoute> HealthRoutes { get; } =
    [
        new("ZD03_Ring", PineconePedestrianRole.Ambient, true, [P(-42f, -45f), P(42f, -45f), P(42f, 45f), P(-42f, 45f)]),
        new("ZD03_Garden_Loop", PineconePedestrianRole.Wellness, true, [P(-2f, 14f), P(-2f, -14f), P(-42f, -14f), P(-42f, 14f)]),
        new("ZD03_School_Run", PineconePedestrianRole.Student, false, [P(-2f, 45f), P(-2f, 14f), P(42f, 14f)]),
    ];

    public static IReadOnlyList<ReviewWalker> HealthWalkers { get; } =
    [
        new("ZD03_Walker_Ring_A", 0, P(-40f, -44f), 1.25f, 0.8f),
        new("ZD03_Walker_Ring_B", 0, P(40f, 44f), 1.1f, 1.2f),
        new("ZD03_Walker_Patient_A", 1, P(-3f, 12f), 0.9f, 1.6f),
        new("ZD03_Walker_Patient_B", 1, P(-40f, -12f), 1.0f, 0.8f),
        new("ZD03_Walker_Student", 2, P(-2f, 43f), 1.5f, 0.5f),
    ];

    public static IReadOnlyList<ReviewRoute> MainStreetRoutes { get; } =
    [
        new("ZD05_Main_Street", PineconePedestrianRole.Customer, true, [P(-40f, 0f), P(40f, 0f), P(40f, 28f), P(-40f, 28f)]),
        new("ZD05_Shop_Fronts", PineconePedestrianRole.Task, false, [P(-13f, 26f), P(-13f, 2f), P(13f, 2f), P(13f, 26f)]),
    ];

    public static IReadOnlyList<ReviewWalker> MainStreetWalkers { get; } =
    [
        new("ZD05_Walker_Street_A", 0, P(-38f, 1f), 1.3f, 0.8f),
        new("ZD05_Walker_Street_B", 0, P(38f, 27f), 1.2f, 0.8f),
        new("ZD05_Walker_Shopper", 1, P(-13f, 24f), 1.0f, 1.5f),
    ];

    /// <summary>The routes and walkers of a district; empty for districts without street life.</summary>
    public static (IReadOnlyList<ReviewRoute> Routes, IReadOnlyList<ReviewWalker> Walkers) Of(string districtId) => districtId switch
    {
        "ZD-03" => (HealthRoutes, HealthWalkers),
        "ZD-05" => (MainStreetRoutes, MainStreetWalkers),
        _ => ([], []),
    };
}
