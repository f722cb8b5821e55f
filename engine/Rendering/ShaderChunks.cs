namespace Pinecone.Engine.Rendering;

/// <summary>
/// GLSL 3.30 pieces that the built-in surface and content's own programs (<see cref="ShaderProgram"/>) share. A program
/// starts with "#version 330", then pastes the chunks it wants. The backend sets the uniforms declared here.
/// <list type="bullet">
/// <item><see cref="VertexInputs"/>: the vertex layout (position, normal, two UV sets, colour) and the per-instance
/// matrix rows and tint, "uViewProj" (world to clip), "uTime" (seconds since start), and the helpers
/// <c>pineconeModel()</c> and <c>pineconeNormal(model, normal)</c>.</item>
/// <item><see cref="Lighting"/>: the sun, the ambient light, up to four point lights, fog and the sun's shadow map:
/// <c>pineconeShadow(world, normal)</c> (1 lit, 0 in shadow), <c>pineconeLight(world, normal, shadow)</c> and
/// <c>pineconeFog(color, world)</c>; "uCameraPosition", "uScreenSize" (pixels of the camera's rectangle).</item>
/// </list>
/// Front faces wind clockwise in the engine's space, which GL counts as its back faces: a fragment stage that wants the
/// normal facing the viewer flips it when <c>gl_FrontFacing</c> is true.
/// <para>
/// A program that pastes <see cref="Lighting"/> is compiled in variants, with the switches that a draw really uses
/// defined after its "#version" line: <see cref="ShadowsSwitch"/> (the sun's shadow map is drawn and the surface takes
/// it), <see cref="PointLightsSwitch"/> (the camera sees point lights) and <see cref="FogSwitch"/> (fog is on). Without a
/// switch its code is left out and the functions answer as if there were nothing to add (no shadow, no point light, no
/// fog), so that a fragment stage pays only for what the picture has. A vertex stage may write the shadow map's
/// coordinates per vertex with <c>pineconeShadowCoords(world, normal)</c>; its fragment stage, with "#define
/// PINECONE_SHADOW_COORDS" before the chunk, then reads the light with <c>pineconeShadowOfVertex(world)</c> instead of
/// <c>pineconeShadow(world, normal)</c>, which transforms the point per pixel.
/// </para>
/// </summary>
public static class ShaderChunks
{
    public const string ShadowsSwitch = "PINECONE_SHADOWS";
    public const string PointLightsSwitch = "PINECONE_POINT_LIGHTS";
    public const string FogSwitch = "PINECONE_FOG";

    /// <summary>
    /// Extensions the shadow lookup takes where the driver has them ("enable" answers a missing one with a warning): with
    /// gathered comparisons it reads 16 texels of the map in four lookups, not four bilinear ones of four texels each.
    /// </summary>
    private const string ShadowExtensions = "#extension GL_ARB_gpu_shader5 : enable\n";

    /// <summary>Whether a fragment stage pasted <see cref="Lighting"/> (and so is worth compiling in variants).</summary>
    public static bool UsesLighting(string fragmentSource) => fragmentSource.Contains("vec3 pineconeAmbient(", StringComparison.Ordinal);

    /// <summary><paramref name="source"/> with "#define NAME" lines for <paramref name="switches"/> after its first ("#version") line.</summary>
    public static string WithSwitches(string source, ReadOnlySpan<string> switches)
    {
        if (switches.Length == 0) return source;
        var end = source.IndexOf('\n');
        var head = end < 0 ? source + "\n" : source[..(end + 1)];
        var tail = end < 0 ? "" : source[(end + 1)..];
        var defines = new System.Text.StringBuilder(head);
        foreach (var name in switches) defines.Append("#define ").Append(name).Append('\n');
        if (switches.Contains(ShadowsSwitch)) defines.Append(ShadowExtensions);
        return defines.Append(tail).ToString();
    }

    public const string VertexInputs = """
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec2 aUv2;
        layout(location = 4) in vec4 aColor;
        layout(location = 5) in vec4 aModel0;
        layout(location = 6) in vec4 aModel1;
        layout(location = 7) in vec4 aModel2;
        layout(location = 8) in vec4 aModel3;
        layout(location = 9) in vec4 aTint;

        uniform mat4 uViewProj;
        uniform float uTime;

        // Each instance row is one row of the object's row-vector matrix, so this is its column-vector transpose.
        mat4 pineconeModel() { return mat4(aModel0, aModel1, aModel2, aModel3); }

        // The cofactor matrix is the inverse transpose up to a scale, which the fragment stage normalises away.
        vec3 pineconeNormal(mat4 model, vec3 n)
        {
            mat3 m = mat3(model);
            return mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * n;
        }

        // The shadow map's coordinates of a vertex in every cascade, offset along its normal by a texel and a half of
        // each; a fragment stage that defines PINECONE_SHADOW_COORDS reads them back with pineconeShadowOfVertex().
        #ifdef PINECONE_SHADOWS
        uniform mat4 uShadowMatrix[4];
        uniform vec4 uShadowTexelWorld;
        out vec3 vPineconeShadow[4];
        void pineconeShadowCoords(vec3 world, vec3 normal)
        {
            vec3 n = normalize(normal);
            for (int i = 0; i < 4; i++) vPineconeShadow[i] = (uShadowMatrix[i] * vec4(world + n * (uShadowTexelWorld[i] * 1.5), 1.0)).xyz;
        }
        #else
        void pineconeShadowCoords(vec3 world, vec3 normal) { }
        #endif

        """;

    public const string Lighting = """
        uniform vec3 uSunDirection;
        uniform vec3 uSunColor;
        uniform vec3 uAmbientSky;
        uniform vec3 uAmbientEquator;
        uniform vec3 uAmbientGround;
        uniform int uAmbientFlat;
        uniform int uPointCount;
        uniform vec4 uPointPositionRange[4];
        uniform vec3 uPointColor[4];
        uniform int uFogMode;
        uniform vec3 uFogColor;
        uniform vec3 uFogParams;
        uniform vec3 uCameraPosition;
        uniform vec3 uCameraForward;
        uniform vec2 uScreenSize;

        // Shadows: uShadowCount cascades (0: none); cascade i covers view depths up to uShadowFar[i]; uShadowMatrix[i]
        // takes a world point to its texel coordinates in the map (xy) and its depth from the sun (z). The map compares
        // in the sampler: a bilinear lookup answers how much of its four texels is lit, a gathered one each texel.
        uniform int uShadowCount;
        uniform sampler2DShadow uShadowMap;
        uniform mat4 uShadowMatrix[4];
        uniform vec4 uShadowFar;
        uniform vec4 uShadowTexelWorld;
        uniform vec4 uShadowBias; // per cascade, in map depth: a little over two texels of the slice
        uniform vec4 uShadowTile[4];
        uniform vec4 uShadowParams; // x, y: one texel of the map in uv; z: distance where the fade begins; w: strength
        uniform int uShadowSoft;

        #ifdef PINECONE_SHADOWS
        // The cascade of a view depth, without a loop or an index that varies per pixel.
        int pineconeCascade(float viewDepth)
        {
            return int(uShadowCount > 1 && viewDepth > uShadowFar.x) + int(uShadowCount > 2 && viewDepth > uShadowFar.y)
                + int(uShadowCount > 3 && viewDepth > uShadowFar.z);
        }

        float pineconePick(vec4 v, int c) { return c == 0 ? v.x : c == 1 ? v.y : c == 2 ? v.z : v.w; }

        // The light at map point s of cascade c, a camera distance away (1 lit, 0 in shadow).
        float pineconeShadowAt(vec3 s, int c, float viewDepth, float dist)
        {
            float last = pineconePick(uShadowFar, uShadowCount - 1);
            if (viewDepth > last) return 1.0;
            vec4 tile = c == 0 ? uShadowTile[0] : c == 1 ? uShadowTile[1] : c == 2 ? uShadowTile[2] : uShadowTile[3];
            if (s.x < tile.x || s.y < tile.y || s.x > tile.z || s.y > tile.w || s.z >= 1.0) return 1.0;
            float depth = s.z - pineconePick(uShadowBias, c);
            vec2 texel = uShadowParams.xy;
        #ifdef GL_ARB_gpu_shader5
            // A tent two texels wide about the point over the 3x3 texels it touches, from four gathered comparisons of
            // 2x2 texels each; per axis the weights are (1 - a, 1, a) / 2, a being where the point falls between the
            // centres of its first two texels. Hard shadows take the middle texel alone, the one nearest the point.
            vec2 t = s.xy / texel - 1.0;
            vec2 f = floor(t);
            vec2 a = t - f;
            vec3 wx = uShadowSoft != 0 ? vec3(1.0 - a.x, 1.0, a.x) : vec3(0.0, 2.0, 0.0);
            vec3 wy = uShadowSoft != 0 ? vec3(1.0 - a.y, 1.0, a.y) : vec3(0.0, 2.0, 0.0);
            vec2 g = (f + 1.0) * texel;
            // Each gather answers, of the 2x2 texels about its point: x (0, 1), y (1, 1), z (1, 0), w (0, 0).
            vec4 d00 = textureGather(uShadowMap, g, depth);
            vec4 d10 = textureGather(uShadowMap, g + vec2(texel.x, 0.0), depth);
            vec4 d01 = textureGather(uShadowMap, g + vec2(0.0, texel.y), depth);
            vec4 d11 = textureGather(uShadowMap, g + texel, depth);
            float lit = 0.25 * dot(vec3(dot(vec3(d00.w, d00.z, d10.z), wx), dot(vec3(d00.x, d00.y, d10.y), wx), dot(vec3(d01.x, d01.y, d11.y), wx)), wy);
        #else
            // Soft: four bilinear comparisons half a texel about the point, a tent two texels wide; hard: the same four
            // at the middle of the texel the point falls in, that texel's comparison alone. One set of lookups for both
            // (a software rasteriser runs both sides of a branch, the lookups included).
            vec2 p = uShadowSoft != 0 ? s.xy : (floor(s.xy / texel) + 0.5) * texel;
            vec2 h = uShadowSoft != 0 ? 0.5 * texel : vec2(0.0);
            float lit = 0.25 * (texture(uShadowMap, vec3(p + vec2(-h.x, -h.y), depth)) + texture(uShadowMap, vec3(p + vec2(h.x, -h.y), depth))
                + texture(uShadowMap, vec3(p + vec2(-h.x, h.y), depth)) + texture(uShadowMap, vec3(p + h, depth)));
        #endif
            float fade = clamp((dist - uShadowParams.z) / max(last - uShadowParams.z, 1e-3), 0.0, 1.0);
            return mix(1.0, mix(1.0, lit, uShadowParams.w), 1.0 - fade);
        }
        #endif

        #if defined(PINECONE_SHADOWS) && defined(PINECONE_SHADOW_COORDS)
        in vec3 vPineconeShadow[4];

        // The light at a world point from the coordinates its vertex stage wrote with pineconeShadowCoords().
        float pineconeShadowOfVertex(vec3 world)
        {
            float viewDepth = dot(world - uCameraPosition, uCameraForward);
            int c = pineconeCascade(viewDepth);
            vec3 s = c == 0 ? vPineconeShadow[0] : c == 1 ? vPineconeShadow[1] : c == 2 ? vPineconeShadow[2] : vPineconeShadow[3];
            return pineconeShadowAt(s, c, viewDepth, length(world - uCameraPosition));
        }
        #endif

        float pineconeShadow(vec3 world, vec3 n)
        {
        #ifndef PINECONE_SHADOWS
            return 1.0;
        #else
            float viewDepth = dot(world - uCameraPosition, uCameraForward);
            int c = pineconeCascade(viewDepth);
            mat4 m = c == 0 ? uShadowMatrix[0] : c == 1 ? uShadowMatrix[1] : c == 2 ? uShadowMatrix[2] : uShadowMatrix[3];
            vec3 s = (m * vec4(world + n * (pineconePick(uShadowTexelWorld, c) * 1.5), 1.0)).xyz;
            return pineconeShadowAt(s, c, viewDepth, length(world - uCameraPosition));
        #endif
        }

        vec3 pineconeAmbient(vec3 n)
        {
            if (uAmbientFlat != 0) return uAmbientSky;
            return n.y >= 0.0 ? mix(uAmbientEquator, uAmbientSky, n.y) : mix(uAmbientEquator, uAmbientGround, -n.y);
        }

        vec3 pineconeLight(vec3 world, vec3 n, float shadow)
        {
            vec3 light = pineconeAmbient(n) + uSunColor * max(dot(n, -uSunDirection), 0.0) * shadow;
        #ifdef PINECONE_POINT_LIGHTS
            for (int i = 0; i < uPointCount; i++)
            {
                vec3 d = uPointPositionRange[i].xyz - world;
                float dist = length(d);
                float range = uPointPositionRange[i].w;
                float fall = clamp(1.0 - dist / range, 0.0, 1.0);
                light += uPointColor[i] * fall * fall * max(dot(n, d / max(dist, 1e-4)), 0.0);
            }
        #endif
            return light;
        }

        vec3 pineconeFog(vec3 color, vec3 world)
        {
        #ifndef PINECONE_FOG
            return color;
        #else
            if (uFogMode == 0) return color;
            float dist = length(world - uCameraPosition);
            float kept = 1.0;
            if (uFogMode == 1) kept = clamp((uFogParams.z - dist) / max(uFogParams.z - uFogParams.y, 1e-4), 0.0, 1.0);
            else if (uFogMode == 2) kept = exp(-uFogParams.x * dist);
            else { float k = uFogParams.x * dist; kept = exp(-k * k); }
            return mix(uFogColor, color, kept);
        #endif
        }

        """;

    /// <summary>
    /// A whole vertex stage for a <see cref="FullScreenPass"/>: "vUv" runs 0 to 1 over the camera's rectangle and
    /// "vClip" is the clip position (−1 to 1), for "uInverseViewProj" with a depth read from "uDepthTexture".
    /// </summary>
    public const string FullScreenVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aUv;
        out vec2 vUv;
        out vec2 vClip;
        void main()
        {
            vClip = aPosition.xy;
            vUv = aPosition.xy * 0.5 + 0.5;
            gl_Position = vec4(aPosition.xy, 0.0, 1.0);
        }
        """;
}
