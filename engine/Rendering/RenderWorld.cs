namespace Pinecone.Engine.Rendering;

/// <summary>The backend's way to read the finished screen.</summary>
public interface IScreenReader
{
    int Width { get; }
    int Height { get; }

    /// <summary>Reads the screen as RGB bytes, bottom row first, into <paramref name="into"/> (width × height × 3).</summary>
    void ReadRgb24(Span<byte> into);
}

/// <summary>
/// A world's rendering state (one per world, in <see cref="World.Services"/>): the lighting environment, the active
/// pipeline settings, global shader values, the last frame's counters and the screen read-back.
/// </summary>
public sealed class RenderWorld
{
    private PipelineSettings pipeline = new("Default");

    /// <summary>The world's rendering state, made on first use.</summary>
    public static RenderWorld Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Services.TryGet<RenderWorld>(out var render))
        {
            render = new RenderWorld();
            world.Services.Set(render);
        }
        return render;
    }

    public RenderSettings Settings { get; } = new();

    /// <summary>Values every material sees unless it sets its own (water levels, wind, time).</summary>
    public ShaderValues Globals { get; } = new();

    public RenderStats Stats { get; } = new();

    private readonly List<Renderer> liveRenderers = [];
    private readonly List<Light> liveLights = [];

    /// <summary>Every enabled renderer on an active object, kept as they are enabled and disabled (no order promised).</summary>
    public IReadOnlyList<Renderer> Renderers => liveRenderers;

    /// <summary>Every enabled light on an active object.</summary>
    public IReadOnlyList<Light> Lights => liveLights;

    /// <summary>Full-screen passes drawn after the scene of the cameras they run for, by order.</summary>
    public List<FullScreenPass> FullScreenPasses { get; } = [];

    /// <summary>Called by the world whenever a renderer or light comes to life or leaves it.</summary>
    internal void Track(Component component, bool live)
    {
        switch (component)
        {
            case Renderer r:
                Track(liveRenderers, r, ref r.liveIndex, live);
                break;
            case Light l:
                Track(liveLights, l, ref l.liveIndex, live);
                break;
        }
    }

    private static void Track<T>(List<T> list, T item, ref int index, bool live) where T : Component
    {
        if (live)
        {
            if (index >= 0) return;
            index = list.Count;
            list.Add(item);
            return;
        }
        if (index < 0) return;
        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            if (moved is Renderer mr) mr.liveIndex = index;
            else if (moved is Light ml) ml.liveIndex = index;
        }
        list.RemoveAt(last);
        index = -1;
    }

    /// <summary>The active pipeline settings (never null).</summary>
    public PipelineSettings Pipeline
    {
        get => pipeline;
        set => pipeline = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Makes <paramref name="settings"/> the active set and returns the set it replaced.</summary>
    public PipelineSettings InstallPipeline(PipelineSettings settings)
    {
        var previous = pipeline;
        Pipeline = settings;
        return previous;
    }

    /// <summary>
    /// Puts <paramref name="previous"/> back as the active set, but only while <paramref name="installed"/> is still the
    /// active one (another component may have installed its own since); returns whether it did.
    /// </summary>
    public bool RestorePipeline(PipelineSettings installed, PipelineSettings previous)
    {
        if (!ReferenceEquals(pipeline, installed)) return false;
        Pipeline = previous;
        return true;
    }

    /// <summary>Set by the backend when there is a screen to read.</summary>
    public IScreenReader? ScreenReader { get; set; }

    /// <summary>
    /// Reads the whole screen as drawn so far this frame (call it after the frame has drawn, at the end of the frame)
    /// into a new 24-bit RGB texture, bottom row first.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no screen (headless).</exception>
    public Texture2D ReadScreen()
    {
        var reader = ScreenReader ?? throw new InvalidOperationException("There is no screen to read: the program runs without a window (headless).");
        var texture = new Texture2D(reader.Width, reader.Height, TextureFormat.Rgb24, "Screen");
        reader.ReadRgb24(texture.GetRawData());
        texture.Apply();
        return texture;
    }

    /// <summary>Appends every enabled renderer not forced off and light on an active object of <paramref name="world"/>, in hierarchy order.</summary>
    public static void Collect(World world, List<Renderer> renderers, List<Light> lights)
    {
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], renderers, lights);
    }

    private static void Walk(SceneObject o, List<Renderer> renderers, List<Light> lights)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Renderer r)
            {
                if (!r.ForceRenderingOff) renderers.Add(r);
            }
            else if (c is Light l) lights.Add(l);
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject, renderers, lights);
    }

    /// <summary>The light that lights the scene: the settings' sun when enabled, else the first enabled directional light.</summary>
    public Light? FindSun(IReadOnlyList<Light> lights)
    {
        if (Settings.Sun is { IsActiveAndEnabled: true } sun) return sun;
        for (var i = 0; i < lights.Count; i++)
            if (lights[i].Type == LightType.Directional) return lights[i];
        return null;
    }
}
