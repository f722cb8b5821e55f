/*
 * Holds the GLSL source of one water program as constant strings and registers it with the shader
 * library. The vertex stage displaces each vertex with the height function in Swell and passes on
 * world position, normal, the two weights and the raised height. The fragment stage builds its
 * colour in layers from those values: water tint, light, sky and sun reflection, mirrored scene,
 * foam, then fog. The weights tie the stages together, since the same pair that shapes the waves
 * also picks the water tint and the shore foam.
 */
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Shaders;

/// <summary>
/// The sea's program: the surface is raised by the same swell that the boats ride (the sea-surface grid's sum of sines,
/// weighted per vertex by the grid's swell and shore-break bytes in the second UV set), lit, shadowed and fogged, with a
/// ripple detail that fades with distance, a sky reflection, shore foam and the launch wakes. The three optics strengths
/// the camera's optics publish bring in the reefs, the boats' reflections (from the opaque scene copy) and the rings
/// around the harbour piles (from the partial pile map).
/// </summary>
public static class CoastalWaterShader
{
    public const string Name = "Pinecone/Coastal Water";

    /// <summary>Registers the program (again: registering replaces).</summary>
    public static void Register() => ShaderLibrary.Register(Program);

    /// <summary>
    /// ReadsOpaqueTexture goes with the fragment stage's sampling of uOpaqueTexture; without the
    /// scene copy the mirrored boats would have no valid source. Vertex and Fragment are constants,
    /// so their being declared further down doesn't affect this initializer.
    /// </summary>
    public static readonly ShaderProgram Program = new(Name, Vertex, Fragment) { ReadsOpaqueTexture = true };

    /// <summary>
    /// Wave a bends the phase of c and also scales its height, which keeps the pattern from looking
    /// regular. At s = 1 the swell stays within about -0.5 and 0.54. The weight w trades it for the
    /// breaker: at w = 1 only 8% of the swell is left, plus a breaker between -0.128 and 0.104. At
    /// w = 0 the early return skips the breaker's cost and gives the pure swell.
    /// </summary>
    private const string Swell = """
        uniform float _SwellFloor;

        // The water's rise at world (x, z) at time t: the swell weighted by s, blended into the shore break by w.
        float seaHeight(float x, float z, float t, float s, float w)
        {
            float a = sin(0.011 * x - 0.018 * z - 0.17 * t);
            float b = sin(0.136 * z - 0.037 * x - 0.94 * t);
            float c = sin(0.087 * x + 0.039 * z - 0.72 * t + 1.8 * a + 0.46 * b);
            float swell = (0.1 * b + (0.12 * a + 0.3) * c + 0.04 * (c * c - 0.5)) * s;
            if (w <= 0.0) return swell;
            float breaker = 0.116 * cos(6.2831853 * (0.16 * t + 0.22 * sin(0.016 * x - 0.023 * z - 0.13 * t)) - 0.65) - 0.012;
            return swell * (1.0 - 0.92 * w) + w * breaker;
        }

        """;

    /// <summary>
    /// GLSL wants the version line first, so it precedes the shared chunk, which also supplies
    /// uTime. The normal comes from two further height samples 2 units along x and z: a rise of 0.1
    /// over that step tilts it by -0.05 on that axis. Both samples reuse this vertex's s and w, so
    /// a change of weight across the grid doesn't show in the slope. _SwellFloor lifts s where the
    /// grid's weight is lower, and the lifted value is also what the fragment stage receives.
    /// </summary>
    private const string Vertex = "#version 330\n" + ShaderChunks.VertexInputs + Swell + """
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vWeights;
        out float vHeight;

        void main()
        {
            mat4 model = pineconeModel();
            vec4 world = model * vec4(aPosition, 1.0);
            float s = max(aUv2.x, _SwellFloor);
            float w = aUv2.y;
            float h = seaHeight(world.x, world.z, uTime, s, w);
            const float d = 2.0;
            float hx = seaHeight(world.x + d, world.z, uTime, s, w);
            float hz = seaHeight(world.x, world.z + d, uTime, s, w);
            world.y += h;
            vWorld = world.xyz;
            vNormal = normalize(vec3(-(hx - h) / d, 1.0, -(hz - h) / d));
            vWeights = vec2(s, w);
            vHeight = h;
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>
    /// Zero is the off state for the optional effects: a reef or pier region without size, a boat
    /// slower than 0.01 or a zero strength adds nothing. A wake trails up to 70 units behind its
    /// boat and widens by 0.3 per unit. In the pile map a red byte of 0 means no ring; otherwise
    /// bytes 1 to 255 span offsets from -3.2 to 3.2, so 128 gives 0. Ripple strength falls from
    /// 0.075 to 0.015 between 80 and 900 units. Foam is mixed in after the reflections so that it
    /// covers them, capped at 0.85, and fog comes last to cover everything.
    /// </summary>
    private const string Fragment = "#version 330\n" + ShaderChunks.Lighting + """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vWeights;
        in float vHeight;

        uniform float uTime;
        uniform vec4 _DeepColor;
        uniform vec4 _ShallowColor;
        uniform vec4 _SkyReflection;
        uniform vec4 _ReefColor;
        uniform vec4 _ReefWest;
        uniform vec4 _ReefEast;
        uniform float _TownReefOpticsActive;
        uniform float _TownFleetOpticsActive;
        uniform float _TownPierOpticsActive;
        uniform float _BoatReflection;
        uniform vec4 _LaunchWake0;
        uniform vec4 _LaunchWake1;
        uniform vec4 _PierRegion;
        uniform vec4 _PierCoast;
        uniform vec4 _PierCoastSize;
        uniform sampler2D _PartialPierMap;
        uniform sampler2D uOpaqueTexture;

        out vec4 fragColor;

        float reef(vec4 patch, vec2 p)
        {
            if (patch.z <= 0.0 || patch.w <= 0.0) return 0.0;
            float e = max(abs(p.x - patch.x) / patch.z, abs(p.y - patch.y) / patch.w);
            return 1.0 - smoothstep(0.55, 1.0, e);
        }

        float wake(vec4 boat, vec2 p)
        {
            float speed = length(boat.zw);
            if (speed < 0.01) return 0.0;
            vec2 dir = boat.zw / speed;
            vec2 rel = p - boat.xy;
            float behind = -dot(rel, dir);
            if (behind < 0.0 || behind > 70.0) return 0.0;
            float side = abs(rel.x * dir.y - rel.y * dir.x);
            float spread = 1.0 + behind * 0.3;
            return exp(-behind / 28.0) * (1.0 - smoothstep(spread * 0.6, spread, side)) * smoothstep(spread * 0.2, spread * 0.6, side + 0.6);
        }

        float pileRing(vec2 p)
        {
            if (_PierRegion.z <= 0.0 || _PierCoast.z <= 0.0) return 0.0;
            vec2 texel = (p - _PierCoast.xy) * _PierCoastSize.xy / _PierCoast.zw - 0.5;
            vec2 local = texel - _PierRegion.xy;
            if (local.x < -0.5 || local.y < -0.5 || local.x > _PierRegion.z - 0.5 || local.y > _PierRegion.w - 0.5) return 0.0;
            vec2 rg = texture(_PartialPierMap, (local + 0.5) / _PierRegion.zw).rg * 255.0;
            if (rg.x < 0.5) return 0.0;
            vec2 offset = (rg - 1.0) / 254.0 * 6.4 - 3.2;
            float d = length(offset);
            return (1.0 - smoothstep(0.3, 1.6, d)) * 0.8 + 0.2 * (1.0 - smoothstep(2.0, 3.2, d));
        }

        void main()
        {
            vec3 toEye = uCameraPosition - vWorld;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-3);

            // Ripples on top of the swell, fading out before they would alias.
            vec2 p = vWorld.xz;
            float t = uTime;
            vec2 g = 0.9 * vec2(0.31, 0.17) * cos(dot(p, vec2(0.31, 0.17)) - 1.3 * t)
                   + 0.7 * vec2(-0.23, 0.41) * cos(dot(p, vec2(-0.23, 0.41)) - 1.7 * t)
                   + 0.5 * vec2(0.53, -0.29) * cos(dot(p, vec2(0.53, -0.29)) - 2.1 * t)
                   + 0.3 * vec2(0.07, 0.11) * cos(dot(p, vec2(0.07, 0.11)) - 0.6 * t) * 4.0;
            float detail = 1.0 - smoothstep(80.0, 900.0, dist);
            vec3 n = normalize(vNormal + vec3(-g.x, 0.0, -g.y) * (0.06 * detail + 0.015));

            float s = vWeights.x;
            float w = vWeights.y;
            vec3 water = mix(_ShallowColor.rgb, _DeepColor.rgb, clamp(s * 1.15, 0.0, 1.0));
            float reefK = max(reef(_ReefWest, p), reef(_ReefEast, p)) * _TownReefOpticsActive;
            water = mix(water, _ReefColor.rgb, 0.65 * reefK);

            float shadow = pineconeShadow(vWorld, n);
            vec3 light = pineconeLight(vWorld, n, shadow);
            vec3 color = water * light;
            float fresnel = 0.03 + 0.6 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
            color = mix(color, _SkyReflection.rgb, fresnel);
            vec3 h = normalize(v - uSunDirection);
            color += uSunColor * pow(max(dot(n, h), 0.0), 180.0) * 1.6 * shadow;

            if (_TownFleetOpticsActive > 0.0 && _BoatReflection > 0.0)
            {
                vec2 suv = gl_FragCoord.xy / uScreenSize + n.xz * 0.025 + vec2(0.0, 0.015);
                vec3 mirrored = texture(uOpaqueTexture, suv).rgb;
                color = mix(color, mirrored, clamp(0.3 * _TownFleetOpticsActive * _BoatReflection, 0.0, 0.5));
            }

            float foam = w * sqrt(w) * smoothstep(0.02, 0.1, vHeight) * 0.9 + 0.8 * max(wake(_LaunchWake0, p), wake(_LaunchWake1, p));
            foam += pileRing(p) * _TownPierOpticsActive * 0.6;
            color = mix(color, vec3(0.95, 0.97, 1.0) * light, clamp(foam, 0.0, 0.85));
            fragColor = vec4(pineconeFog(color, vWorld), 1.0);
        }
        """;
}
