using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// Building growth: collecting and hiding the ceremony's renderers under the visibility roots, preparing a group
// (poses, growth materials, outlines or the light construction), and sampling the growth, outlines and effects.
public partial class TownArrival388
{
    /// <summary>Render queue of the growth copies in the light variant (drawn over the darkened screen).</summary>
    public const int LightGrowthQueue = 4505;
    public const string GrowthHeightProperty = "_GrowthHeight";

    /// <summary>A renderer the ceremony hides and grows, with what it had when the ceremony began.</summary>
    public sealed class GrowthRenderer418
    {
        public Renderer? renderer;
        public Material?[] materials = [];
        public MaterialPropertyBlock block = new();
        public bool forceOff;
        public Bounds bounds;
        public string id = "";
        /// <summary>A low fixture (lamp, bench) that grows after the body.</summary>
        public bool fixture;
    }

    /// <summary>
    /// Records and forces off every enabled mesh renderer on the active objects under the roots of the ceremony's
    /// buildings (and of the shared scenery that only they bring), each once, for the first root that reaches it.
    /// </summary>
    private void CollectGrowthRenderers418(Ceremony418 c)
    {
        var roots = new List<SceneObject>();
        var owner = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
        void Assign(SceneObject root, string id)
        {
            if (!owner.ContainsKey(root)) roots.Add(root);
            owner[root] = id;
        }

        if (account?.buildings is { } visibility)
        {
            var ids = new HashSet<string>(c.ids, StringComparer.Ordinal);
            foreach (var group in visibility.buildings ?? [])
                if (group?.roots != null && ids.Contains(group.id))
                    foreach (var root in group.roots)
                        if (root is { IsDestroyed: false }) Assign(root, group.id);

            var others = new HashSet<string>(account.State?.visibleBuildingIds?.Where(i => i != null)! ?? [], StringComparer.Ordinal);
            others.ExceptWith(ids);
            foreach (var shared in visibility.shared ?? [])
            {
                if (shared?.requiredBuildingIds is not { Count: > 0 } required || shared.roots == null) continue;
                var shownByOthers = shared.anyOwner ? required.Any(others.Contains) : required.All(others.Contains);
                if (shownByOthers) continue;
                var first = required.FirstOrDefault(ids.Contains);
                if (first == null) continue;
                foreach (var root in shared.roots)
                    if (root is { IsDestroyed: false, ActiveInHierarchy: true }) Assign(root, first);
            }
        }

        var seen = new HashSet<Renderer>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots)
        {
            var id = owner[root];
            var bottom = Building418(id)?.bounds.Min.Y ?? 0f;
            foreach (var renderer in MeshRenderersUnder418(root))
            {
                if (!seen.Add(renderer)) continue;
                var box = renderer.WorldBounds;
                var grown = new GrowthRenderer418
                {
                    renderer = renderer,
                    materials = renderer.SharedMaterials,
                    forceOff = renderer.ForceRenderingOff,
                    bounds = box,
                    id = id,
                    fixture = IsFixture418(box, bottom),
                };
                renderer.GetPropertyBlock(grown.block);
                c.renderers.Add(grown);
                renderer.ForceRenderingOff = true;
            }
        }
    }

    /// <summary>A fixture is less than 1.1 high with its top below the building's catalogue bottom + 2.2.</summary>
    public static bool IsFixture418(Bounds box, float buildingBottom) => box.Size.Y < 1.1f && box.Max.Y < buildingBottom + 2.2f;

    /// <summary>The enabled mesh renderers on the active objects of a hierarchy, depth first.</summary>
    private static IEnumerable<MeshRenderer> MeshRenderersUnder418(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        foreach (var component in root.Components)
            if (component is MeshRenderer { Enabled: true, IsDestroyed: false } renderer) yield return renderer;
        foreach (var child in root.Children.ToList())
            foreach (var renderer in MeshRenderersUnder418(child))
                yield return renderer;
    }

    /// <summary>
    /// Prepares the current group: its box and four poses, growth copies of its renderers' materials, and its ground
    /// outlines, or with a light profile its light construction.
    /// </summary>
    public void PrepareGroup418()
    {
        if (construction418 is not { } c || c.group >= c.groups.Count) return;
        var group = c.groups[c.group];
        var box = Bounds418(group);
        c.bounds = box;
        heldShadowBounds426 = box;
        var aspect = Aspect418;
        var front = Building418(group[0]) is { } view ? ConstructionFront524(view) : Vector3.UnitZ;
        c.start = ConstructionPose420(box, front, aspect, 28f, false);
        c.close = ConstructionPose420(box, front, aspect, 0f, true);
        c.raised = ConstructionPose420(box, front, aspect, 22f, false);
        c.wide = ConstructionPose420(box, front, aspect, 24f, false);

        foreach (var grown in c.renderers)
        {
            if (Array.IndexOf(group, grown.id) < 0 || grown.renderer is not { IsDestroyed: false } renderer) continue;
            var copies = new Material?[grown.materials.Length];
            for (var i = 0; i < copies.Length; i++) copies[i] = GrowthCopy418(c, grown.materials[i]);
            renderer.SharedMaterials = copies;
        }

        if (lightProfile421 != null)
        {
            var o = World.CreateObject("Architectural construction421");
            var light = o.AddComponent<TownLightConstruction421>();
            c.light = light;
            light.Configure(lightProfile421, group, box, View);
            return;
        }
        foreach (var id in group)
        {
            if (Building418(id) is not { } entry) continue;
            var o = World.CreateObject("Building outline418 " + id);
            var line = o.AddComponent<LineRenderer>();
            line.SharedMaterial = celebrationLine418;
            line.UseWorldSpace = true;
            line.Loop = true;
            // Unit widths: the multiplier is the outline's width in metres.
            line.StartWidth = line.EndWidth = 1f;
            line.WidthMultiplier = 0.13f;
            var min = entry.bounds.Min;
            var max = entry.bounds.Max;
            var y = min.Y + 0.12f;
            line.SetPositions([new(min.X, y, min.Z), new(max.X, y, min.Z), new(max.X, y, max.Z), new(min.X, y, max.Z)]);
            line.Enabled = false;
            c.lines.Add(line);
        }
    }

    /// <summary>
    /// The growth copy of a material, one per source per ceremony: on the growth shader with every property of the
    /// source, a glTF source's colour, texture and roughness taken as the lit material's, queue 4505 with light.
    /// </summary>
    private Material? GrowthCopy418(Ceremony418 c, Material? source)
    {
        if (source == null) return null;
        if (c.materials.TryGetValue(source, out var known)) return known;
        var copy = new Material(source) { Name = source.Name + " · growth418" };
        if (!string.IsNullOrEmpty(growthShader418)) copy.Shader = growthShader418;
        if (source.TryGetColor("baseColorFactor", out var baseColor)) copy.SetColor("_BaseColor", baseColor);
        if (source.HasColor("baseColorFactor"))
        {
            if (source.TryGetTexture("baseColorTexture", out var texture)) copy.SetTexture("_BaseMap", texture);
            if (source.TryGetFloat("roughnessFactor", out var roughness)) copy.SetFloat("_Smoothness", 1f - roughness);
        }
        // The growth program samples the main texture as "_BaseMap" when "_GrowthMapped" says there is one.
        var map = copy.MainTexture;
        if (map != null) copy.SetTexture("_BaseMap", map);
        copy.SetFloat("_GrowthMapped", map != null ? 1f : 0f);
        if (lightProfile421 != null) copy.RenderQueue = LightGrowthQueue;
        c.materials[source] = copy;
        return copy;
    }

    /// <summary>
    /// The growth of the current group at time t, recomputed from t alone: each renderer's cut height (body from 2 s
    /// over 3 s, fixtures from 5 s over 1 s; with light 2.18 over 2.82 and 4.8 over 0.4), the outlines, and the effects.
    /// </summary>
    private void SampleGrowth418(Ceremony418 c, float t)
    {
        var group = c.group < c.groups.Count ? c.groups[c.group] : [];
        var light = lightProfile421 != null;
        foreach (var grown in c.renderers)
        {
            if (Array.IndexOf(group, grown.id) < 0 || grown.renderer is not { IsDestroyed: false } renderer) continue;
            var (start, length) = grown.fixture ? (light ? (4.8f, 0.4f) : (5f, 1f)) : (light ? (2.18f, 2.82f) : (2f, 3f));
            var p = Maths.Clamp01((t - start) / length);
            if (p >= 1f && (!light || t >= 5.8f))
            {
                RestoreRenderer418(grown);
                continue;
            }
            var box = grown.fixture ? grown.bounds : c.bounds;
            var block = new MaterialPropertyBlock();
            renderer.GetPropertyBlock(block);
            block.SetFloat(GrowthHeightProperty, GrowthHeight418(box.Min.Y, box.Max.Y, p));
            renderer.SetPropertyBlock(block);
            renderer.ForceRenderingOff = p <= 0f || grown.forceOff;
        }

        foreach (var line in c.lines)
        {
            if (line.IsDestroyed) continue;
            line.Enabled = t >= 1.5f && t < 6.7f;
            line.WidthMultiplier = 0.08f + 0.065f * MathF.Sin(MathF.PI * Maths.Clamp01((t - 1.5f) / 5.2f));
        }

        if (c.light is { IsDestroyed: false } construction) construction.Sample(t - 2f);

        if (!light && t >= 6f && c.celebration == null && celebrationProfile419 != null)
        {
            var o = World.CreateObject("Building celebration template419");
            var celebration = o.AddComponent<TownCelebration419>();
            c.celebration = celebration;
            celebration.Configure(celebrationProfile419, c.bounds, completionSound418, World.IsInFrame, c.raised.rotation);
        }
        if (c.celebration is { IsDestroyed: false } party) party.Sample(t - 6f);
    }

    /// <summary>The cut height at progress p: from 0.3 below the bottom to 0.3 above the top, eased.</summary>
    public static float GrowthHeight418(float bottom, float top, float p)
    {
        var e = p * p * (3f - 2f * p);
        return bottom - 0.3f + e * (top + 0.3f - (bottom - 0.3f));
    }

    private static void RestoreRenderer418(GrowthRenderer418 grown)
    {
        if (grown.renderer is not { IsDestroyed: false } renderer) return;
        renderer.SharedMaterials = grown.materials;
        renderer.SetPropertyBlock(grown.block);
        renderer.ForceRenderingOff = grown.forceOff;
    }
}
