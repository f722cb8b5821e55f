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
        ReceiveShadows = Loc("uReceiveShadows");
        ShadowMap = Loc("uShadowMap");
        ShadowMatrix = Loc("uShadowMatrix");
        ShadowFar = Loc("uShadowFar");
        ShadowTexelWorld = Loc("uShadowTexelWorld");
        ShadowTile = Loc("uShadowTile");
        ShadowParams = Loc("uShadowParams");
        ShadowSoft = Loc("uShadowSoft");
        ShadowBias = Loc("uShadowBias");
        Unlit = Loc("uUnlit");
        UseTexture = Loc("uUseTexture");
        Texture = Loc("uTexture");
        OpaqueTexture = Loc("uOpaqueTexture");
        DepthTexture = Loc("uDepthTexture");
        ColorTexture = Loc("uColorTexture");
        InverseViewProj = Loc("uInverseViewProj");
        NearFar = Loc("uNearFar");
    }

    public Shader Shader { get; private set; }
    public uint Id => Shader.Id;
    public string Name { get; }

    /// <summary>The camera whose uniforms were last set on the program (a stamp the backend raises per camera).</summary>
    public long CameraStamp { get; set; } = -1;

    public readonly int ViewProj, Time, SunDirection, SunColor, AmbientSky, AmbientEquator, AmbientGround, AmbientFlat;
    public readonly int PointCount, PointPositionRange, PointColor, FogMode, FogColor, FogParams, CameraPosition, CameraForward, ScreenSize;
    public readonly int ShadowCount, ReceiveShadows, ShadowMap, ShadowMatrix, ShadowFar, ShadowTexelWorld, ShadowTile, ShadowParams, ShadowSoft, ShadowBias;
    public readonly int Unlit, UseTexture, Texture, OpaqueTexture, DepthTexture, ColorTexture, InverseViewProj, NearFar;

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
