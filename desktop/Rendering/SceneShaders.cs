/*
 * Holds shader text as constants; nothing is compiled or bound here. A program's two stages meet
 * through matching out and in names such as vWorld or vNdc, so a rename has to be made on both
 * sides. The surface and caster stages take attributes and helpers from ShaderChunks, pasted in
 * behind the #version line because GLSL wants that directive first. The sky and copy stages treat
 * aPosition.xy as clip coordinates and use no matrix.
 */
using Pinecone.Engine.Rendering;

namespace Pinecone.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of the built-in programs: the instanced surface, the shadow casters, the sky and the copy quad.</summary>
internal static class SceneShaders
{
    public const int MaxPointLights = 4;

    /// <summary>Switches of the surface's own variants besides the lighting's: no light at all, and a texture to sample.</summary>
    public const string UnlitSwitch = "PINECONE_UNLIT", TextureSwitch = "PINECONE_TEXTURE";

    /// <summary>
    /// The surface's vertex stage. Its position is invariant: the depth pre-pass (<see cref="DepthFragment"/>) runs this
    /// same stage, and the lit pass that follows tests its depth against the pre-pass's for equality.
    /// </summary>
    public const string SurfaceVertex = "#version 330\n" + ShaderChunks.VertexInputs + """
        invariant gl_Position;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;

        void main()
        {
            mat4 model = pineconeModel();
            vec4 world = model * vec4(aPosition, 1.0);
            vWorld = world.xyz;
            vNormal = pineconeNormal(model, aNormal);
            pineconeShadowCoords(vWorld, vNormal);
            vUv = aUv;
            vColor = aColor * aTint;
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>
    /// PINECONE_SHADOW_COORDS is defined ahead of the lighting chunk so that the chunk's own
    /// preprocessor lines can see it. The unlit variant skips normal, shadow and light but still
    /// gets fog; alpha comes from vertex colour and texture alone.
    /// </summary>
    public const string SurfaceFragment = "#version 330\n#define PINECONE_SHADOW_COORDS\n" + ShaderChunks.Lighting + """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;

        uniform sampler2D uTexture;

        out vec4 fragColor;

        void main()
        {
            vec4 base = vColor;
        #ifdef PINECONE_TEXTURE
            base *= texture(uTexture, vUv);
        #endif
            vec3 color = base.rgb;
        #ifndef PINECONE_UNLIT
            // Front faces wind clockwise here, which the GPU counts as its back faces.
            vec3 n = normalize(gl_FrontFacing ? -vNormal : vNormal);
        #ifdef PINECONE_SHADOWS
            float shadow = pineconeShadowOfVertex(vWorld);
        #else
            float shadow = 1.0;
        #endif
            color *= pineconeLight(vWorld, n, shadow);
        #endif
            fragColor = vec4(pineconeFog(color, vWorld), base.a);
        }
        """;

    /// <summary>The depth pre-pass's fragment stage (with <see cref="SurfaceVertex"/>, colour writes off): depth only.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 fragColor;
        void main() { fragColor = vec4(0.0); }
        """;

    /// <summary>
    /// Unlike SurfaceVertex, this does not itself mark gl_Position invariant, so its depths should
    /// not be tested for equality against that stage's.
    /// </summary>
    public const string CasterVertex = "#version 330\n" + ShaderChunks.VertexInputs + """
        void main() { gl_Position = uViewProj * (pineconeModel() * vec4(aPosition, 1.0)); }
        """;

    public const string CasterFragment = """
        #version 330
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;

    /// <summary>
    /// With w at 1, the depth lands at 0.9999995 under the default depth range: behind nearly all
    /// geometry, yet still less than a buffer cleared to 1.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aUv;
        out vec2 vNdc;
        void main()
        {
            vNdc = aPosition.xy;
            gl_Position = vec4(aPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// The view ray runs from the pixel's unprojected near point to its far point, each divided by
    /// its own w. Both branches give the horizon colour at dir.y 0, so no seam shows. Upwards, 0.25
    /// gives a mix of 0.5; downwards, -0.2 gives 0.35 * 0.6 = 0.21, and the mix stops growing at
    /// 0.35.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 vNdc;
        uniform mat4 uInverseViewProj;
        uniform vec3 uSkyColor;
        uniform vec3 uHorizonColor;
        uniform vec3 uGroundColor;
        out vec4 fragColor;
        void main()
        {
            vec4 nearPoint = uInverseViewProj * vec4(vNdc, -1.0, 1.0);
            vec4 farPoint = uInverseViewProj * vec4(vNdc, 1.0, 1.0);
            vec3 dir = normalize(farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w);
            vec3 color = dir.y >= 0.0
                ? mix(uHorizonColor, uSkyColor, sqrt(clamp(dir.y, 0.0, 1.0)))
                : mix(uHorizonColor, uGroundColor, 0.35 * clamp(-dir.y * 3.0, 0.0, 1.0));
            fragColor = vec4(color, 1.0);
        }
        """;

    /// <summary>
    /// Texture coordinates are derived from the position: corner (-1, -1) reads (0, 0) and corner
    /// (1, 1) reads (1, 1).
    /// </summary>
    public const string CopyVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aUv;
        out vec2 vUv;
        void main()
        {
            vUv = aPosition.xy * 0.5 + 0.5;
            gl_Position = vec4(aPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// A nonzero uDepth spreads the red channel over all four outputs, alpha included, so a
    /// single-channel depth value shows as grey.
    /// </summary>
    public const string CopyFragment = """
        #version 330
        in vec2 vUv;
        uniform sampler2D uSource;
        uniform int uDepth;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(uSource, vUv);
            fragColor = uDepth != 0 ? vec4(c.r) : c;
        }
        """;
}
