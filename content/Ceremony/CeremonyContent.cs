using System.Numerics;
using Pinecone.Content.Audio;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Content.Ceremony;

/// <summary>
/// The town's ceremony content: the growth shader's name, the outline material, the celebration template with its
/// cannon and applause, and (when the scene asks for it) the light construction profile with its materials, victory
/// cue and the building edges traced from the graybox buildings.
/// </summary>
public static class CeremonyContent
{
    /// <summary>The bare command-line switch that gives the town the light construction instead of the confetti.</summary>
    public const string LightSwitch = "-ceremony-light";

    public const string GrowthShader = "Pinecone/Growth418";
    public const string LineShader = "Pinecone/Unlit";
    public const string RibbonShader = "Pinecone/LightRibbon421";
    /// <summary>The dark and flash quads: unlit, so that without their own program they still dim and flash flat.</summary>
    public const string ScreenShader = "Pinecone/Unlit LightScreen421";
    public const string StarShader = "Pinecone/Unlit StarSprite421";

    /// <summary>Building boxes thinner than this in two axes (windows, doors) trace no edges.</summary>
    public const float EdgeMinimum = 1f;

    /// <summary>Sets the director's ceremony fields: growth shader, outline material, chime (kept), celebration and optionally light.</summary>
    public static void Attach(World world, TownArrival388 director, IReadOnlyList<BuiltBuilding> buildings, bool light)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(director);
        CeremonyShaders.Register();
        director.growthShader418 = GrowthShader;
        director.celebrationLine418 = OutlineMaterial();
        director.celebrationProfile419 = Celebration(world);
        if (light) director.lightProfile421 = Light(buildings);
    }

    /// <summary>The ground outline: unlit warm gold, drawn blended.</summary>
    public static Material OutlineMaterial()
    {
        var m = new Material(LineShader, "Building outline418") { RenderQueue = Material.TransparentQueue };
        m.Color = new Color(1f, 0.82f, 0.35f, 0.95f);
        return m;
    }

    /// <summary>The celebration template: its cannon (an inactive scene object) and the applause.</summary>
    public static TownCelebrationProfile419 Celebration(World world) => new()
    {
        applause = CeremonySounds.Applause(),
        authoredPrefab420 = ConfettiCannon.Build(world),
    };

    /// <summary>The light construction profile with the edges of every building.</summary>
    public static TownLightProfile421 Light(IReadOnlyList<BuiltBuilding> buildings)
    {
        var ribbons = new Material(RibbonShader, "Structural light ribbons") { RenderQueue = 4510, Blend = BlendMode.Additive };
        ribbons.Color = new Color(1f, 0.86f, 0.55f, 1f);
        ribbons.SetFloat("_Width", 0.14f);
        ribbons.SetFloat("_Glow", 2.2f);
        var blackout = new Material(ScreenShader, "Dark background421") { RenderQueue = 4500 };
        blackout.Color = new Color(0.01f, 0.015f, 0.04f, 0.72f);
        var flash = new Material(ScreenShader, "Single reveal flash421") { RenderQueue = 4520 };
        flash.Color = new Color(1f, 0.97f, 0.9f, 0.85f);
        var stars = new Material(StarShader, "Architecture star accents421") { RenderQueue = 4515, Blend = BlendMode.Additive };
        return new TownLightProfile421
        {
            ribbons = ribbons,
            blackout = blackout,
            flash = flash,
            stars = stars,
            victory = CeremonySounds.Victory(),
            outlines = [.. (buildings ?? []).Select(b => Outline(b.Building.Id, b.Root))],
        };
    }

    /// <summary>
    /// A building's edges from its graybox: the twelve edges of the world box of every mesh renderer under its root
    /// that is at least a metre in two axes (walls, eaves, roof), as consecutive point pairs.
    /// </summary>
    public static TownLightProfile421.Outline Outline(string id, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var points = new List<Vector3>();
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var box = renderer.WorldBounds;
            var size = box.Size;
            var large = (size.X >= EdgeMinimum ? 1 : 0) + (size.Y >= EdgeMinimum ? 1 : 0) + (size.Z >= EdgeMinimum ? 1 : 0);
            if (large < 2) continue;
            points.AddRange(BoxEdges(box));
        }
        return new TownLightProfile421.Outline { id = id, points = [.. points] };
    }

    /// <summary>The twelve edges of a box as 24 points: the four bottom, the four top and the four upright edges.</summary>
    public static Vector3[] BoxEdges(Bounds box)
    {
        var lo = box.Min;
        var hi = box.Max;
        Vector3 C(int i, float y) => new((i is 1 or 2) ? hi.X : lo.X, y, (i is 2 or 3) ? hi.Z : lo.Z);
        var edges = new List<Vector3>(24);
        for (var i = 0; i < 4; i++)
        {
            edges.Add(C(i, lo.Y)); edges.Add(C((i + 1) % 4, lo.Y));
            edges.Add(C(i, hi.Y)); edges.Add(C((i + 1) % 4, hi.Y));
            edges.Add(C(i, lo.Y)); edges.Add(C(i, hi.Y));
        }
        return [.. edges];
    }
}
