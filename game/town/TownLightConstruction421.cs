using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Particles;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

/// <summary>
/// A building shown as a light construction: the screen darkens, light ribbons trace the building's authored edges
/// and rise with a reveal height, stars sparkle along the edges, one flash lifts the darkness, and the victory cue is
/// scheduled on the audio clock so that it ends at <see cref="VictoryEndTime"/>. A pure function of the sampled time.
/// </summary>
public sealed class TownLightConstruction421 : Component
{
    public const float BackgroundRestoredTime = 3.93f;
    public const float VictoryTailAfterBackground = 0.5f;
    /// <summary>Ribbon meshes above this many vertices take 32-bit indices.</summary>
    public const int SixteenBitVertexLimit = 65000;
    public const int StarCount = 24;

    public TownLightProfile421? profile;
    public Bounds bounds;
    public MeshRenderer? ribbons, dark, flash;
    public Mesh? ribbonMesh, screenMesh;
    public ParticleSystem? stars;
    public MaterialPropertyBlock? ribbonBlock, darkBlock, flashBlock;
    /// <summary>The last time the stars were rebuilt; −1 at creation.</summary>
    public float sampled = -1f;
    /// <summary>The victory cue was handled (scheduled, or skipped for want of a clip or of time).</summary>
    public bool heard;

    private readonly Particle[] starBuffer = new Particle[StarCount];

    public int EdgeCount { get; private set; }
    public float BackgroundOpacity { get; private set; }
    public float FlashOpacity { get; private set; }

    public static float VictoryEndTime => BackgroundRestoredTime + VictoryTailAfterBackground;

    /// <summary>max(0, 4.43 − the victory clip's length); 0 without a profile or clip.</summary>
    public float VictoryStartTime => profile?.victory is { } clip ? MathF.Max(0f, VictoryEndTime - clip.Length) : 0f;

    /// <summary>e²(3 − 2e) with e = (x − a) / (b − a) clamped to [0, 1]; 0 when a = b.</summary>
    public static float Ease(float a, float b, float x)
    {
        if (a == b) return 0f;
        var e = Maths.Clamp01((x - a) / (b - a));
        return e * e * (3f - 2f * e);
    }

    /// <summary>Builds the ribbons of the group's outlines, the dark and flash quads under <paramref name="view"/> and the stars; shows time 0.</summary>
    public void Configure(TownLightProfile421 p, IReadOnlyCollection<string> ids, Bounds b, Camera? view)
    {
        ArgumentNullException.ThrowIfNull(p);
        ribbonBlock = new MaterialPropertyBlock();
        darkBlock = new MaterialPropertyBlock();
        flashBlock = new MaterialPropertyBlock();
        profile = p;
        bounds = b;

        var points = new List<Vector3>();
        foreach (var outline in p.outlines ?? [])
            if (outline != null && ids.Contains(outline.id) && outline.points != null) points.AddRange(outline.points);
        ribbonMesh = RibbonMesh(points);
        EdgeCount = points.Count / 2;
        ribbons = Make("Structural light ribbons", ribbonMesh, p.ribbons, SceneObject);

        screenMesh = new Mesh("Light transition421")
        {
            Vertices = [new(-1f, -1f, 1f), new(-1f, 1f, 1f), new(1f, -1f, 1f), new(1f, 1f, 1f)],
            Triangles = [0, 1, 2, 2, 1, 3],
        };
        screenMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
        dark = Make("Dark background421", screenMesh, p.blackout, SceneObject);
        flash = Make("Single reveal flash421", screenMesh, p.flash, SceneObject);
        if (view is { IsDestroyed: false })
        {
            dark.SceneObject.SetParent(view.SceneObject, false);
            flash.SceneObject.SetParent(view.SceneObject, false);
        }

        var starObject = World.CreateObject("Architecture star accents421", SceneObject);
        stars = starObject.AddComponent<ParticleSystem>();
        stars.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        var main = stars.Main;
        main.Looping = false;
        main.PlayOnAwake = false;
        main.MaxParticles = 28;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.StartSpeed = 0f;
        main.StartLifetime = 0.52f;
        main.StartSize = 0.8f;
        stars.Emission.Enabled = false;
        stars.Shape.Enabled = false;
        stars.Renderer.Material = p.stars;
        stars.Renderer.MaterialName = p.stars?.Name;
        if (p.stars != null) ParticleQuads.Attach(starObject, p.stars);

        Sample(0f);
        Log.Info("TOWN_LIGHT421 begin edges=" + EdgeCount.ToString(CultureInfo.InvariantCulture)
            + " duration=" + p.duration.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The ribbon mesh: per edge four vertices a, a, c, c with the edge direction as normal, the side in the first
    /// texture channel and (phase, length) in the second; the ribbon shader widens them.
    /// </summary>
    public static Mesh RibbonMesh(IReadOnlyList<Vector3> points)
    {
        var edges = points.Count / 2;
        var vertices = new Vector3[edges * 4];
        var normals = new Vector3[edges * 4];
        var uv = new Vector2[edges * 4];
        var uv2 = new Vector2[edges * 4];
        var triangles = new int[edges * 6];
        for (var k = 0; k < edges; k++)
        {
            var a = points[2 * k];
            var c = points[2 * k + 1];
            var length = Vector3.Distance(a, c);
            var n = length < 1e-5f ? Vector3.Zero : (c - a) / length;
            var phase = k * 0.618034f;
            phase -= MathF.Floor(phase);
            var s = 4 * k;
            vertices[s] = a; vertices[s + 1] = a; vertices[s + 2] = c; vertices[s + 3] = c;
            for (var i = 0; i < 4; i++)
            {
                normals[s + i] = n;
                uv2[s + i] = new Vector2(phase, length);
            }
            uv[s] = new Vector2(0f, -1f); uv[s + 1] = new Vector2(0f, 1f); uv[s + 2] = new Vector2(1f, -1f); uv[s + 3] = new Vector2(1f, 1f);
            var t = 6 * k;
            triangles[t] = s; triangles[t + 1] = s + 1; triangles[t + 2] = s + 2;
            triangles[t + 3] = s + 2; triangles[t + 4] = s + 1; triangles[t + 5] = s + 3;
        }
        var mesh = new Mesh("Architectural edges421")
        {
            Indices32 = vertices.Length > SixteenBitVertexLimit,
            Vertices = vertices,
            Normals = normals,
            Uv = uv,
            Uv2 = uv2,
            Triangles = triangles,
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A new object under <paramref name="parent"/> drawing <paramref name="mesh"/> with <paramref name="material"/>, without shadows.</summary>
    public MeshRenderer Make(string label, Mesh mesh, Material? material, SceneObject parent)
    {
        var o = World.CreateObject(label, parent);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCasting = ShadowCasting.Off;
        renderer.ReceiveShadows = false;
        return renderer;
    }

    /// <summary>Shows the effect <paramref name="t"/> seconds after its start; nothing after the cleanup.</summary>
    public void Sample(float t)
    {
        if (profile == null) return;
        t = MathF.Max(t, 0f);
        BackgroundOpacity = Ease(0f, 0.65f, t) * (1f - Ease(3.54f, 3.80f, t));
        FlashOpacity = Ease(3.40f, 3.54f, t) * (1f - Ease(3.54f, BackgroundRestoredTime, t));
        Overlay(dark, darkBlock, BackgroundOpacity);
        Overlay(flash, flashBlock, FlashOpacity);

        if (ribbons is { IsDestroyed: false } && ribbonBlock != null)
        {
            var bottom = bounds.Min.Y + 0.25f;
            var top = bounds.Max.Y + 0.7f;
            var opacity = RibbonOpacity(t);
            ribbonBlock.SetFloat("_Clock", t);
            ribbonBlock.SetFloat("_RevealY", bottom + Ease(0.18f, 2.95f, t) * (top - bottom));
            ribbonBlock.SetFloat("_Opacity", opacity);
            ribbons.SetPropertyBlock(ribbonBlock);
            ribbons.Enabled = opacity > 0.001f;
        }

        if (MathF.Abs(t - sampled) > 1e-4f) RebuildStars(t);

        if (!heard && t > 0f)
        {
            heard = true;
            ScheduleVictory(t);
        }
    }

    /// <summary>The ribbons' opacity at effect time <paramref name="t"/>: in over 0.18 s, out between 3.48 and 3.55 s.</summary>
    public static float RibbonOpacity(float t) => Ease(0f, 0.18f, t) * (1f - Ease(3.48f, 3.55f, t));

    private static void Overlay(MeshRenderer? renderer, MaterialPropertyBlock? block, float opacity)
    {
        if (renderer is not { IsDestroyed: false } || block == null) return;
        block.SetFloat("_Opacity", opacity);
        renderer.SetPropertyBlock(block);
        renderer.Enabled = opacity > 0.001f;
    }

    private void RebuildStars(float t)
    {
        if (stars is not { IsDestroyed: false } system) return;
        system.Clear(false);
        var count = 0;
        var vertices = ribbonMesh?.VertexCount ?? 0;
        if (t > 2.84f && t < 3.55f && vertices > 0)
        {
            var starts = Math.Max(1, vertices / 4);
            var positions = ribbonMesh!.Vertices;
            for (var k = 0; k < StarCount; k++)
            {
                var r = t - (2.84f + 0.065f * (k % 6));
                if (r < 0f || r > 0.45f) continue;
                var u = MathF.Sin(MathF.PI * r / 0.45f);
                starBuffer[count++] = new Particle
                {
                    Position = positions[4 * (37 * k % starts)],
                    StartColor = Rgba32.FromColor(1f, 0.9f, 0.65f, u),
                    StartSize = 0.45f + 0.95f * u,
                    StartLifetime = 1f,
                    RemainingLifetime = 1f,
                    RandomSeed = (uint)k,
                };
            }
        }
        system.SetParticles(starBuffer.AsSpan(0, count));
        system.Pause(false);
        sampled = t;
    }

    /// <summary>
    /// Schedules the victory clip on the audio clock so that it ends 4.43 s into the effect; a clip longer than the
    /// time left begins part-way. Nothing without a clip or when the end is too close.
    /// </summary>
    public void ScheduleVictory(float effectTime)
    {
        if (profile?.victory is not { } clip) return;
        var now = World.Audio().DspTime;
        var end = now - effectTime + VictoryEndTime;
        var earliest = now + 0.02;
        if (end <= earliest) return;
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = clip;
        source.Volume = 0.7f;
        source.SpatialBlend = 0f;
        source.Pitch = 1f;
        var start = now - effectTime + VictoryStartTime;
        if (start < earliest)
        {
            var offset = (long)((earliest - start) * clip.Frequency);
            source.TimeSamples = (int)Math.Clamp(offset, 0, Math.Max(0, clip.Samples - 1));
            start = earliest;
        }
        source.PlayScheduled(start);
        source.SetScheduledEndTime(end);
        Log.Info("TOWN_VICTORY424 clip=" + clip.Name + " start=" + VictoryStartTime.ToString("F4", CultureInfo.InvariantCulture)
            + " background=" + BackgroundRestoredTime.ToString("F2", CultureInfo.InvariantCulture)
            + " end=" + VictoryEndTime.ToString("F2", CultureInfo.InvariantCulture)
            + " tail=" + VictoryTailAfterBackground.ToString("F2", CultureInfo.InvariantCulture));
    }

    /// <summary>Stops and removes everything made here; later samples do nothing.</summary>
    public void Cleanup()
    {
        foreach (var source in SceneObject.GetComponentsInChildren<AudioSource>(true)) source.Stop();
        profile = null;
        DestroyOverlay(dark);
        DestroyOverlay(flash);
        dark = flash = null;
        if (ribbons is { IsDestroyed: false }) ribbons.Enabled = false;
        if (stars is { IsDestroyed: false } system)
        {
            system.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            system.Clear(true);
        }
        ribbonMesh = screenMesh = null;
    }

    private void DestroyOverlay(MeshRenderer? renderer)
    {
        if (renderer is not { IsDestroyed: false }) return;
        renderer.Enabled = false;
        TownArrival388.Destroy418(World, renderer.SceneObject);
    }

    /// <summary>Destroyed: cleans up first (the overlays live under the camera, outside this object).</summary>
    protected override void OnDestroyed() => Cleanup();
}
