namespace Pinecone.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of the scene's surface shader (instanced) and the sky.</summary>
internal static class SceneShaders
{
    public const int MaxPointLights = 4;

    public const string SurfaceVertex = """
        #version 330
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

        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;

        void main()
        {
            // Each instance row is one row of the object's row-vector matrix, so this is its column-vector transpose.
            mat4 model = mat4(aModel0, aModel1, aModel2, aModel3);
            vec4 world = model * vec4(aPosition, 1.0);
            vWorld = world.xyz;
            // The cofactor matrix is the inverse transpose up to a scale, which the fragment stage normalises away.
            mat3 m = mat3(model);
            vNormal = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * aNormal;
            vUv = aUv;
            vColor = aColor * aTint;
            gl_Position = uViewProj * world;
        }
        """;

    public const string SurfaceFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;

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
        uniform int uUnlit;
        uniform int uUseTexture;
        uniform sampler2D uTexture;

        out vec4 fragColor;

        void main()
        {
            vec4 base = vColor;
            if (uUseTexture != 0) base *= texture(uTexture, vUv);
            vec3 color = base.rgb;
            if (uUnlit == 0)
            {
                // Front faces wind clockwise here, which the GPU counts as its back faces.
                vec3 n = normalize(gl_FrontFacing ? -vNormal : vNormal);
                vec3 ambient = uAmbientSky;
                if (uAmbientFlat == 0)
                    ambient = n.y >= 0.0 ? mix(uAmbientEquator, uAmbientSky, n.y) : mix(uAmbientEquator, uAmbientGround, -n.y);
                vec3 light = ambient + uSunColor * max(dot(n, -uSunDirection), 0.0);
                for (int i = 0; i < uPointCount; i++)
                {
                    vec3 d = uPointPositionRange[i].xyz - vWorld;
                    float dist = length(d);
                    float range = uPointPositionRange[i].w;
                    float fall = clamp(1.0 - dist / range, 0.0, 1.0);
                    light += uPointColor[i] * fall * fall * max(dot(n, d / max(dist, 1e-4)), 0.0);
                }
                color *= light;
            }
            if (uFogMode != 0)
            {
                float dist = length(vWorld - uCameraPosition);
                float kept = 1.0;
                if (uFogMode == 1) kept = clamp((uFogParams.z - dist) / max(uFogParams.z - uFogParams.y, 1e-4), 0.0, 1.0);
                else if (uFogMode == 2) kept = exp(-uFogParams.x * dist);
                else { float k = uFogParams.x * dist; kept = exp(-k * k); }
                color = mix(uFogColor, color, kept);
            }
            fragColor = vec4(color, base.a);
        }
        """;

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
}
