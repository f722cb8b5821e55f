using Raylib_cs;

namespace Pinecone.Desktop.Rendering;

/// <summary>A compiled GL program with the locations of the standard uniforms and a cache of the others by name.</summary>
internal sealed class GpuProgram : IDisposable
{
    private readonly Dictionary<string, int> named = new(StringComparer.Ordinal);

    private GpuProgram(Shader shader, string name)
    {
        Shader = shader;
        Name = name;
        ViewProj = Loc("uViewProj");
        Time = Loc("uTime");
        SunDirection = Loc("uSunDirection");
        SunColor = Loc("uSunColor");
        AmbientSky = Loc("uAmbientSky");
        AmbientEquator = Loc("uAmbientEquator");
        AmbientGround = Loc("uAmbientGround");
        AmbientFlat = Loc("uAmbientFlat");
        PointCount = Loc("uPointCount");
        PointPositionRange = Loc("uPointPositionRange");
        PointColor = Loc("uPointColor");
        FogMode = Loc("uFogMode");
        FogColor = Loc("uFogColor");
        FogParams = Loc("uFogParams");
        CameraPosition = Loc("uCameraPosition");
        CameraForward = Loc("uCameraForward");
        ScreenSize = Loc("uScreenSize");
        ShadowCount = Loc("uShadowCount");
        ShadowMap = Loc("uShadowMap");
        ShadowMatrix = Loc("uShadowMatrix");
        ShadowFar = Loc("uShadowFar");
        ShadowTexelWorld = Loc("uShadowTexelWorld");
        ShadowTile = Loc("uShadowTile");
        ShadowParams = Loc("uShadowParams");
        ShadowSoft = Loc("uShadowSoft");
        ShadowBias = Loc("uShadowBias");
        Texture = Loc("uTexture");
        OpaqueTexture = Loc("uOpaqueTexture");
        DepthTexture = Loc("uDepthTexture");
        ColorTexture = Loc("uColorTexture");
        InverseViewProj = Loc("uInverseViewProj");
        NearFar = Loc("uNearFar");
        Samplers = OwnSamplers();
    }

    public Shader Shader { get; private set; }
    public uint Id => Shader.Id;
    public string Name { get; }

    /// <summary>The camera whose uniforms were last set on the program (a stamp the backend raises per camera).</summary>
    public long CameraStamp { get; set; } = -1;

    public readonly int ViewProj, Time, SunDirection, SunColor, AmbientSky, AmbientEquator, AmbientGround, AmbientFlat;
    public readonly int PointCount, PointPositionRange, PointColor, FogMode, FogColor, FogParams, CameraPosition, CameraForward, ScreenSize;
    public readonly int ShadowCount, ShadowMap, ShadowMatrix, ShadowFar, ShadowTexelWorld, ShadowTile, ShadowParams, ShadowSoft, ShadowBias;
    public readonly int Texture, OpaqueTexture, DepthTexture, ColorTexture, InverseViewProj, NearFar;

    /// <summary>
    /// Locations of the 2D samplers that materials and globals fill (not the backend's own main texture and screen
    /// copies), each with a texture unit of its own; null when GL cannot list a program's samplers.
    /// </summary>
    public readonly int[]? Samplers;

    /// <summary>Compiles a program; null (and the reason) when it does not compile or link.</summary>
    public static GpuProgram? Compile(string name, string vertex, string fragment, out string? error)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            error = $"program \"{name}\" did not compile or link (the GL log above has the reason)";
            return null;
        }
        error = null;
        return new GpuProgram(shader, name);
    }

    private readonly int[] shadowMatrixAt = [-2, -2, -2, -2];

    /// <summary>The location of "uShadowMatrix[i]".</summary>
    public int ShadowMatrixAt(int i)
    {
        if (shadowMatrixAt[i] == -2) shadowMatrixAt[i] = ShadowMatrix < 0 ? -1 : Raylib.GetShaderLocation(Shader, $"uShadowMatrix[{i}]");
        return shadowMatrixAt[i];
    }

    private int[]? OwnSamplers()
    {
        var names = GlExtras.Samplers2D(Shader.Id);
        if (names == null) return null;
        var own = new List<int>(names.Count);
        foreach (var name in names)
        {
            var loc = Loc(name);
            if (loc >= 0 && loc != Texture && loc != OpaqueTexture && loc != DepthTexture && loc != ColorTexture) own.Add(loc);
        }
        return [.. own];
    }

    /// <summary>The location of a uniform (−1 when the program has none of that name), cached.</summary>
    public int Loc(string name)
    {
        if (named.TryGetValue(name, out var loc)) return loc;
        loc = Raylib.GetShaderLocation(Shader, name);
        named[name] = loc;
        return loc;
    }

    public void Dispose()
    {
        if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
        Shader = default;
    }
}

/// <summary>
/// One program's variants, compiled when first asked for: the switches of <see cref="Pinecone.Engine.Rendering.ShaderChunks"/>
/// that a draw uses (shadows, point lights, fog) and, for the built-in surface, unlit and textured. A program without
/// the lighting chunk has one variant.
/// </summary>
internal sealed class ProgramVariants(string name, string vertex, string fragment, bool surface) : IDisposable
{
    public const int Shadows = 1, PointLights = 2, Fog = 4, Unlit = 8, Textured = 16;
    private const int Count = 32;

    private readonly GpuProgram?[] compiled = new GpuProgram?[Count];
    private readonly bool[] tried = new bool[Count];
    private readonly int mask = !Pinecone.Engine.Rendering.ShaderChunks.UsesLighting(fragment) ? 0 : surface ? Count - 1 : Shadows | PointLights | Fog;

    public string Name => name;

    /// <summary>Logs each variant compiled from now on (one asked for by a draw after the frames began: a likely hitch).</summary>
    public bool LogCompiles { get; set; }

    /// <summary>Variants compiled so far.</summary>
    public int Compiled { get; private set; }

    /// <summary>The variant for <paramref name="switches"/> (those this program has none of are dropped); null when it does not compile.</summary>
    public GpuProgram? Get(int switches)
    {
        var key = switches & mask;
        // Without light, neither shadows nor point lights matter.
        if ((key & Unlit) != 0) key &= Unlit | Fog | Textured;
        if (tried[key]) return compiled[key];
        tried[key] = true;
        Span<string> names = new string[5];
        var n = 0;
        if ((key & Shadows) != 0) names[n++] = Pinecone.Engine.Rendering.ShaderChunks.ShadowsSwitch;
        if ((key & PointLights) != 0) names[n++] = Pinecone.Engine.Rendering.ShaderChunks.PointLightsSwitch;
        if ((key & Fog) != 0) names[n++] = Pinecone.Engine.Rendering.ShaderChunks.FogSwitch;
        if ((key & Unlit) != 0) names[n++] = SceneShaders.UnlitSwitch;
        if ((key & Textured) != 0) names[n++] = SceneShaders.TextureSwitch;
        var defined = names[..n];
        var gpu = GpuProgram.Compile(name, Pinecone.Engine.Rendering.ShaderChunks.WithSwitches(vertex, defined),
            Pinecone.Engine.Rendering.ShaderChunks.WithSwitches(fragment, defined), out var error);
        if (gpu == null) Pinecone.Engine.Logging.Log.Warning($"RENDER program_failed name={name} variant={key} reason=\"{error}\"");
        else
        {
            Compiled++;
            if (LogCompiles) Pinecone.Engine.Logging.Log.Info($"RENDER program_compiled name={name.Replace(' ', '_')} variant={key}");
        }
        compiled[key] = gpu;
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in compiled) gpu?.Dispose();
        Array.Clear(compiled);
        Array.Clear(tried);
    }
}
