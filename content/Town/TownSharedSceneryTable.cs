using System.Numerics;

namespace Pinecone.Content.Town;

/// <summary>
/// Scenery whose presence depends on several buildings: a shared visibility group with its required
/// buildings and its one root. With <see cref="AnyOwner"/> the scenery shows while any required building
/// shows, otherwise only while all of them do.
/// </summary>
public sealed record TownSharedScenery(
    string Name,
    IReadOnlyList<string> RequiredBuildingIds,
    bool AnyOwner,
    Vector3 Position,
    string What)
{
    public string RootPath => TownSharedSceneryTable.Parent + "/" + Name;
}

public static class TownSharedSceneryTable
{
    /// <summary>Parent of every shared root; it lies outside every building root, so no roots nest.</summary>
    public const string Parent = "/Town shared scenery";

    /// <summary>Parent of the beach fixtures; the residents register its level-of-detail children by name.</summary>
    public const string BeachFixturesName = "Regrounded13parasols26chairs V305";

    public static readonly IReadOnlyList<TownSharedScenery> All =
    [
        new(BeachFixturesName, ["B05"], true, new(-27f, 0f, -250f),
            "13 parasols and 26 chairs on the beach, each a level-of-detail group object with its own name"),
        new("Plaza market stalls", ["B06", "B09", "B10"], true, new(62f, 0f, -238f),
            "Striped stalls along the plaza's east edge"),
        new("Harbour market canopy", ["B46", "B46a", "B46b"], false, new(134f, 0f, 127f),
            "Glass canopy over the lane between the three market halls"),
        new("Campus sports field", ["B47", "B48", "B53"], true, new(108f, 0f, -86f),
            "Running track and football pitch between the school buildings"),
        new("Homes street lamps", ["B55", "B56", "B57", "B58", "B59", "B60", "B61", "B62"], true, new(67f, 0f, -1f),
            "Lamps and low hedges along the homes' lanes"),
        new("Airport runway and apron", ["AP01", "AP02"], true, new(-50f, 0f, 262f),
            "Runway, taxiway markings and parked aircraft north of the terminal"),
    ];

    /// <summary>Names and places of the beach fixtures under <see cref="BeachFixturesName"/> (world points).</summary>
    public static readonly IReadOnlyList<(string Name, Vector3 Position)> BeachFixtures = BuildBeachFixtures();

    private static (string, Vector3)[] BuildBeachFixtures()
    {
        // One parasol with a chair on each side, in two staggered rows on the sand.
        var list = new List<(string, Vector3)>();
        for (var i = 0; i < 13; i++)
        {
            var x = -46f + 3.2f * i;
            var z = i % 2 == 0 ? -246f : -253f;
            list.Add(($"Beach parasol {i + 1:00}", new Vector3(x, 0f, z)));
        }
        for (var i = 0; i < 26; i++)
        {
            var parasol = list[i / 2].Item2;
            var side = i % 2 == 0 ? -1.1f : 1.1f;
            list.Add(($"Beach chair {i + 1:00}", parasol + new Vector3(side, 0f, -0.6f)));
        }
        return list.ToArray();
    }
}
