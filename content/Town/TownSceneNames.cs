/*
 * Holds a fixed catalogue of named scene objects and camera targets, giving each one's hierarchy
 * path, world position and the component that relies on it. The table is built once, when the
 * static class initialises, partly from the ground plan in TownLayout and from the shared-scenery
 * constants, so a change to those moves or renames the matching entries. Other positions are plain
 * literals that have to be kept in step by hand. Callers read the whole list or look up one record
 * by exact name; nothing here creates or checks a scene object.
 */
using System.Numerics;

namespace Pinecone.Content.Town;

/// <summary>
/// A scene object that the system looks up by name or path, or a fixed place that a camera script or
/// capture frames (<see cref="IsPlace"/>: nothing needs to be made there, the ground must just be right).
/// </summary>
/// <param name="Position">World position (metres); for places the exact point the system uses.</param>
/// <param name="UsedBy">Which component finds it, and how.</param>
public sealed record TownSceneObject(
    string Name,
    string Path,
    string What,
    Vector3 Position,
    string UsedBy,
    string? BuildingId = null,
    bool IsPlace = false);

/// <summary>
/// The constants carry names that the table uses both as an entry's Name and as the last part of
/// its Path, so editing one constant changes both together. The scene object itself has to carry
/// the same text, because the lookups noted in UsedBy go by name or path.
/// </summary>
public static class TownSceneNames
{
    /// <summary>
    /// A full path with a leading slash, unlike the bare names below. The root's entry in All
    /// spells its Name separately without the slash, so Find(IslandRoot) returns null and a rename
    /// has to touch both strings.
    /// </summary>
    public const string IslandRoot = "/01 - A island landform and water";
    /// <summary>
    /// Child name only; the table joins it to IslandRoot with a slash. Its entry takes its height
    /// from TownLayout.SeaLevel, so the water follows that constant.
    /// </summary>
    public const string ShallowWater = "Continuous shallow water with gentle waves";
    /// <summary>
    /// Listed at the same x and z as the water, (20, -20), so a seabed resized to the water's width
    /// and depth still lies squarely beneath it. At y = -8 it is 7.6 m below the surface at -0.4.
    /// </summary>
    public const string Seabed = "Ocean ground blue seabed";
    /// <summary>
    /// Its entry sits at the origin, as the land outline is already in world coordinates.
    /// </summary>
    public const string MainCoast = "Pixel-traced main coast";
    /// <summary>
    /// UsedBy records a match on the first moored boat whose name contains this text, so a longer
    /// name such as "Cafe moored west 20" would match too.
    /// </summary>
    public const string CafeMooredBoat = "Cafe moored west 2";
    /// <summary>
    /// Sits at the top of the hierarchy, not under IslandRoot: its path is just a slash and this
    /// name.
    /// </summary>
    public const string DepthAtmosphere = "V292 mainland depth atmosphere";

    /// <summary>Yaw of the moored café boat: its bow points east along the quay.</summary>
    public const float CafeMooredBoatYaw = 90f;

    /// <summary>
    /// Entries with IsPlace set have an empty Path, so test IsPlace before using Path for a lookup.
    /// Some places repeat TownLayout points as literals, with the plan's second coordinate becoming
    /// z: BeachRunStart (-37, -234) is (-37, 0, -234) here, so both need changing together. Offsets
    /// from the plaza centre do follow it: the plane is at (38, 0, -246) + (0, 76, -38) = (38, 76,
    /// -284). Both buses share one point on the ring road's southern straight.
    /// </summary>
    public static readonly IReadOnlyList<TownSceneObject> All =
    [
        new("01 - A island landform and water", IslandRoot,
            "Root object of the landform and the sea", Vector3.Zero,
            "Town daylight set-up: finds this root by path, then the water and seabed under it"),
        new(ShallowWater, IslandRoot + "/" + ShallowWater,
            "The sea: a 1400 m square water plane with the coastal water material, centred on the island",
            new(20f, TownLayout.SeaLevel, -20f),
            "Daylight set-up of the flight-opening scene scales it (4, 1, 4); water optics' ocean; sea-surface grid surface"),
        new(Seabed, IslandRoot + "/" + Seabed,
            "Blue seabed plane under the water; casts no shadow", new(20f, -8f, -20f),
            "Daylight set-up: resized to the water's world width and depth"),
        new(MainCoast, IslandRoot + "/" + MainCoast,
            "The island's land mesh, traced from the land outline, with a mesh collider", Vector3.Zero,
            "Hosted live programmes: its mesh collider is the beach ground the running dog stands on"),
        new(TownSharedSceneryTable.BeachFixturesName, TownSharedSceneryTable.Parent + "/" + TownSharedSceneryTable.BeachFixturesName,
            "Parent of the beach parasols and chairs (level-of-detail group children, unique names)",
            new(-27f, 0f, -250f),
            "Residents: every level-of-detail group whose parent has this name is a beach fixture, by its own name"),
        new(CafeMooredBoat, "/Island motion/Moored boats/" + CafeMooredBoat,
            "A moored motor launch at the plaza quay with a gangway to the seawall", new(12f, TownLayout.SeaLevel, -271f),
            "Island motion moored record; hosted live programmes frame the first moored boat whose name contains this"),
        new(DepthAtmosphere, "/" + DepthAtmosphere,
            "Depth-atmosphere haze renderer over the mainland", new(0f, 30f, -40f),
            "Story shots disable its renderer for building shots and restore it after"),
        new("Plaza", "/Plaza", "Paved seafront plaza: the disc of the plaza radius, cut at the shore",
            TownLayout.PlazaCenter, "Fly-by paths are centred on this point; the residents walk across it"),
        new("Plaza fountain", "/Plaza/Plaza fountain",
            "Eight-jet fountain; jet head, drop meshes, ripple discs, and spray and ring particle systems centred on it",
            new(60.8f, 0f, -221.25f), "Plaza fountain components; the fountain orbit of the live programmes"),
        new("Lighthouse", "/Landmarks/Lighthouse", "White lighthouse on the end of the breakwater, in the sea",
            new(80.8f, 0f, -275.2f), "Lighthouse orbit and dolly of the live programmes"),
        new("Lighthouse breakwater", "/Landmarks/Lighthouse breakwater", "Stone breakwater from the shore out to the lighthouse",
            new(80.8f, 0f, -272f), "Scenery"),
        new("Ring-road bus", "/Island motion/Ring-road bus", "The ring-road bus body with four wheels (radius 0.36 m)",
            new(-120f, 0f, -198f), "Island motion bus; hidden while the arrival cinematic shows its own bus"),
        new("Arrival bus", "/Arrival/Arrival bus", "The bus of the arrival cinematic, with sliding doors and four wheels",
            new(-120f, 0f, -198f), "Town director arrival bus; shown only while the arrival plays"),
        new("Gull flock", "/Coastal life/Gull flock", "A flock of gulls with paired left and right wings",
            TownLayout.PlazaCenter + new Vector3(0f, 25f, 0f), "Coastal life fly-bys (hidden between passes)"),
        new("Propeller plane", "/Coastal life/Propeller plane", "A small propeller plane with a propeller child",
            TownLayout.PlazaCenter + new Vector3(0f, 76f, -38f), "Coastal life fly-bys (hidden between passes)"),
        new("Sun", "/Sun", "The directional sun light of the town", new(0f, 120f, 0f),
            "Daylight set-up of the flight-opening scene; the flight switches every enabled directional light off"),
        new("B16 front door", "/Town buildings/B16/Body/Front door",
            "The home's front door on the driveway side, hinged on its left", new(-111.54f, 0f, -235.3f),
            "Arrival cinematic house door", "B16"),
        new("B16 vestibule", "/Town buildings/B16/Body/Vestibule",
            "The home's entrance interior, shown only while the arrival camera is inside", new(-111.54f, 0f, -236.5f),
            "Arrival cinematic vestibule", "B16"),
        new("Family Table exterior entry", "/Restaurant rehearsal/Family Table exterior entry",
            "Point in front of the family restaurant, heading north towards it", new(56f, 0f, -191f),
            "Restaurant rehearsal preview exterior entry (position and heading)", "B12"),

        // Places framed by camera scripts and captures.
        new("Home push target", "", "Point the home push shot looks at: the home box centre, 7 m up",
            new(-113.54f, 7f, -246.3f), "Live programme reference shot 0", "B16", IsPlace: true),
        new("Pizza shop orbit centre", "", "Point the pizza-shop orbit circles",
            new(-57.43f, 5.6f, -210.63f), "Live programme reference shot 1", "B07", IsPlace: true),
        new("Cafe push target", "", "Point the café push shot looks at",
            new(2f, 6.8f, -184.3f), "Live programme reference shot 2", "B03", IsPlace: true),
        new("Fountain orbit centre", "", "Point the fountain orbit circles", new(60.8f, 1.8f, -221.25f),
            "Live programme fountain orbit", IsPlace: true),
        new("Lighthouse orbit centre", "", "Point the lighthouse orbit circles", new(80.8f, 5.5f, -275.2f),
            "Live programme lighthouse orbit", IsPlace: true),
        new("Beach run start", "", "Where the beach programme's dog starts running",
            new(-37f, 0f, -234f), "Live programme beach run (ground under it must be the main coast)", IsPlace: true),
        new("Beach run end", "", "Where the beach programme's dog is after 15 s",
            new(35f, 0f, -219.75f), "Live programme beach run", IsPlace: true),
        new("B16 road end", "", "End of the road at the home, seen from straight above",
            new(-101f, 0f, -232f), "Road capture \"road-top\" and \"road-context\"", "B16", IsPlace: true),
        new("B16 home path", "", "The path from the road end to the house", new(-107f, 0f, -232f),
            "Road capture \"path-grounding\"", "B16", IsPlace: true),
        new("B08 junction", "", "Where the home's driveway leaves the spur road, beside B08",
            new(-93f, 0f, -226f), "Road capture \"b08-junction\"", "B08", IsPlace: true),
    ];

    /// <summary>
    /// Scans the list in order and compares case-sensitively, so "plaza" finds nothing and returns
    /// null. Should two entries share a name, the earlier one wins and hides the other. Places are
    /// returned as well as real objects.
    /// </summary>
    public static TownSceneObject? Find(string name) =>
        All.FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.Ordinal));
}
