using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Review;

/// <summary>
/// A building whose detail streams over the resident base: its id (the anchor's name in the base), detail address,
/// anchor position and heading, body size, colour, and the camera sizes below which it is a candidate.
/// </summary>
public sealed record ReviewRetailBuilding(
    string Id,
    string DetailAddress,
    Vector3 Position,
    float Yaw,
    Vector3 Body,
    Color Color,
    float EnterSize,
    float ExitSize,
    Vector3 SelectionSize);

/// <summary>The streamed buildings of the review scenes and the resident base that holds their proxies.</summary>
public static class ReviewRetailTable
{
    public const string BaseAddress = "retail/base";
    public const string BaseName = "Retail base";

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    // Enter and exit sizes: each building must come in at its tour stop on a portrait phone screen (the coastal shops
    // at 25 m least width over a 9:16 aspect: 44.4) and at the probes' middle views (24 for the home, 29 for the
    // restaurant), and stay out of the whole-island view.
    public static readonly ReviewRetailBuilding CourtyardHome = new("CourtyardHome", "retail/courtyard-home/detail",
        new Vector3(-30f, 0f, 63f), 0f, new Vector3(12f, 6f, 10f), Rgb(226, 208, 180), 26f, 31f, new Vector3(28f, 9f, 22f));
    public static readonly ReviewRetailBuilding SeasideRestaurant = new("SeasideRestaurant", "retail/seaside-restaurant/detail",
        new Vector3(154f, 0f, 148f), 0f, new Vector3(16f, 6.5f, 12f), Rgb(214, 228, 236), 32f, 37f, new Vector3(28f, 9f, 22f));
    public static readonly ReviewRetailBuilding FreshMarket = new("PB30_FreshMarket", "retail/pb30-fresh-market/detail",
        new Vector3(53f, 0f, -13f), 180f, new Vector3(14f, 6f, 10f), Rgb(160, 206, 150), 48f, 56f, new Vector3(16f, 9f, 14f));
    public static readonly ReviewRetailBuilding SeabreezeBoutique = new("PB31_SeabreezeBoutique", "retail/pb31-seabreeze-boutique/detail",
        new Vector3(80f, 0f, -14f), 180f, new Vector3(12f, 6.5f, 10f), Rgb(236, 190, 196), 48f, 56f, new Vector3(16f, 9f, 14f));

    /// <summary>The buildings of the district streaming scene, in priority order.</summary>
    public static readonly IReadOnlyList<ReviewRetailBuilding> District = [CourtyardHome, SeasideRestaurant, FreshMarket, SeabreezeBoutique];

    /// <summary>
    /// The two shops of the coastal retail scene, the market first, then the boutique: there each comes in at its own
    /// close view (size 14) and not at the street's overview (36), so the backend's usual sizes 23 and 27 apply.
    /// </summary>
    public static readonly IReadOnlyList<ReviewRetailBuilding> Shops =
    [
        FreshMarket with { EnterSize = 23f, ExitSize = 27f },
        SeabreezeBoutique with { EnterSize = 23f, ExitSize = 27f },
    ];

    /// <summary>Every building the base holds an anchor for.</summary>
    public static IReadOnlyList<ReviewRetailBuilding> All => District;
}
