/*
 * Builds the GLSL for two full-screen passes as constant strings, wraps each in a static
 * ShaderProgram and offers a material under the shared base name. StoryContent.Attach calls
 * Register before it makes the material and activates the render feature that receives it. The
 * raymarch writes colour already multiplied by its coverage, with that coverage in alpha, and the
 * composite relies on exactly that form when it blends. Both passes take the slab's bounds and the
 * ray maths from one shared prefix, so they agree on where a ray enters the cloud.
 */
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Story;

/// <summary>
/// The flight opening's cloud material and its two programs: shader pass 0 raymarches a slab of drifting value-noise
/// cumulus below the aircraft (placed at "_CloudOrigin") into the reduced cloud buffer, stopping at the scene's depth;
/// shader pass 1 lays that buffer over the picture at full resolution, keeping the aircraft wherever it stands in front
/// of the cloud tops, and shades the empty sky with a gradient towards a pale horizon.
/// </summary>
public static class CloudSeaShader
{
    /// <summary>
    /// Material() is created under this name and both program names are derived from it through
    /// PassShader, so a change here carries to all three together.
    /// </summary>
    public const string Name = "Pinecone/Arrival506/Cloud sea";

    /// <summary>Registers both passes (again: registering replaces).</summary>
    public static void Register()
    {
        // The same static instances are handed over on each call, so calling again builds no new
        // programs.
        ShaderLibrary.Register(Raymarch);
        ShaderLibrary.Register(Composite);
    }

    /// <summary>The cloud material the render feature copies.</summary>
    public static Material Material() => new(Name, "Arrival cloud sea");

    /// <summary>
    /// Put in front of both fragment bodies: #version has to stay the first line, and the blank
    /// line at the end leaves a newline so the appended text starts on its own line. In slab, a
    /// camera 40 above the cloud tops looking down with dir.y = -0.5 gets tt = 80 and tb = 344, so
    /// the span is (80, 344); with dir.y = 0.5 both are negative and (0, -80) reads as a miss.
    /// Inside the slab the entry clamps to 0. Nearly level rays are handled apart because the
    /// division by dir.y would blow up.
    /// </summary>
    private const string Common = """
        #version 330
        in vec2 vUv;
        in vec2 vClip;
        out vec4 fragColor;
        uniform sampler2D uDepthTexture;
        uniform mat4 uInverseViewProj;
        uniform vec3 uCameraPosition;
        uniform vec4 _CloudOrigin;
        uniform vec4 _CloudForward;
        uniform vec4 _CloudResolution;
        uniform float _FlightTime;

        // The slab of cloud relative to the volume origin: base and top heights.
        const float CloudBase = -60.0;
        const float CloudTop = 72.0;
        const float MaxMarch = 1400.0;

        vec3 worldAt(vec2 clip, float depth)
        {
            vec4 w = uInverseViewProj * vec4(clip, depth * 2.0 - 1.0, 1.0);
            return w.xyz / w.w;
        }

        vec3 viewRay(vec2 clip)
        {
            return normalize(worldAt(clip, 1.0) - uCameraPosition);
        }

        // Entry and exit distances of the ray through the slab; exit below entry when it misses.
        vec2 slab(vec3 origin, vec3 dir)
        {
            float yb = _CloudOrigin.y + CloudBase;
            float yt = _CloudOrigin.y + CloudTop;
            if (abs(dir.y) < 1e-4)
                return (origin.y > yb && origin.y < yt) ? vec2(0.0, MaxMarch) : vec2(1.0, 0.0);
            float tb = (yb - origin.y) / dir.y;
            float tt = (yt - origin.y) / dir.y;
            float t0 = max(0.0, min(tb, tt));
            float t1 = max(tb, tt);
            return vec2(t0, t1);
        }

        float sceneDistance(vec2 uv, vec2 clip)
        {
            float d = texture(uDepthTexture, uv).r;
            if (d >= 0.99999) return 1e9;
            return length(worldAt(clip, d) - uCameraPosition);
        }

        """;

    /// <summary>
    /// The span is cut at the scene's surface, then split into 30 steps; the jitter, below 1, keeps
    /// each sample within its own step and trades banding for grain. Opacity uses the step length,
    /// so thickness does not depend on how the span is divided: a 300 span gives dt = 10, and
    /// density 1 then yields a = 1 - exp(-0.35), about 0.30, ending the loop after 11 such steps.
    /// Colour is accumulated weighted by coverage, which is why the haze mixes towards horizon
    /// times (1 - through) and not plain horizon.
    /// </summary>
    private const string RaymarchFragment = Common + """
        uniform vec3 uSunDirection;
        uniform vec3 uSunColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        // Cloud density at a point of the slab (q relative to the volume origin); octaves fewer for light probes.
        // Broad coverage blobs carry the heaps; the detail erodes them, more towards the tops, so the tops round off.
        float density(vec3 q, int octaves)
        {
            float h = (q.y - CloudBase) / (CloudTop - CloudBase);
            if (h <= 0.0 || h >= 1.0) return 0.0;
            // The aircraft flies along +z: the cloud sea streams past towards -z.
            vec3 moving = q + vec3(0.0, 0.0, 26.0 * _FlightTime);
            float coverage = noise(vec3(moving.xz * 0.0024, 0.5).xzy);
            vec3 p = moving * vec3(0.012, 0.02, 0.012);
            float n = 0.0;
            float a = 0.5;
            for (int o = 0; o < octaves; o++)
            {
                n += a * noise(p);
                p = p * 2.07 + vec3(0.37, 0.11, 0.53);
                a *= 0.5;
            }
            float base = 0.7 * coverage + 0.6 * n;
            float threshold = 0.5 + 0.42 * h;
            return clamp((base - threshold) * 4.0, 0.0, 1.0) * smoothstep(0.0, 0.12, h);
        }

        void main()
        {
            vec3 dir = viewRay(vClip);
            vec2 span = slab(uCameraPosition, dir);
            float stopAt = sceneDistance(vUv, vClip);
            span.y = min(min(span.y, span.x + MaxMarch), stopAt);
            if (span.y <= span.x)
            {
                fragColor = vec4(0.0);
                return;
            }
            const int Steps = 30;
            float dt = (span.y - span.x) / float(Steps);
            float jitter = hash(vec3(gl_FragCoord.xy, 3.7));
            vec3 toSun = normalize(-uSunDirection);
            vec3 sun = uSunColor / 1.8;
            vec3 colour = vec3(0.0);
            float through = 1.0;
            for (int i = 0; i < Steps; i++)
            {
                float t = span.x + (float(i) + jitter) * dt;
                vec3 q = uCameraPosition + dir * t - _CloudOrigin.xyz;
                float d = density(q, 4);
                if (d <= 0.01) continue;
                float lit = exp(-2.2 * density(q + toSun * 14.0, 2));
                float h = clamp((q.y - CloudBase) / (CloudTop - CloudBase), 0.0, 1.0);
                vec3 ambient = mix(vec3(0.46, 0.54, 0.7), vec3(0.93, 0.95, 1.0), h);
                vec3 c = 0.68 * ambient + sun * (0.42 * lit);
                float a = 1.0 - exp(-d * dt * 0.035);
                colour += through * a * c;
                through *= 1.0 - a;
                if (through < 0.03) break;
            }
            // Far cloud fades into the horizon's haze.
            float haze = 1.0 - exp(-span.x / 2200.0);
            vec3 horizon = vec3(0.8, 0.86, 0.92);
            colour = mix(colour, (1.0 - through) * horizon, haze);
            fragColor = vec4(colour, 1.0 - through);
        }
        """;

    /// <summary>
    /// The cloud colour is added without another multiplication by alpha, since the raymarch has
    /// already weighted it. A surface inside the slab keeps its cloud, because the march stopped at
    /// that surface; only one nearer than the entry distance clears it. The sky is repainted before
    /// the cloud goes over it, and at dir.y = 0.2 the scene's own colour shows unchanged between
    /// the two gradients. The horizon colour equals the one in the raymarch's haze; change them
    /// together or distant cloud will stand out against the sky.
    /// </summary>
    private const string CompositeFragment = Common + """
        uniform sampler2D uColorTexture;
        uniform sampler2D _CloudTexture;

        void main()
        {
            vec4 scene = texture(uColorTexture, vUv);
            vec3 dir = viewRay(vClip);
            float depth = texture(uDepthTexture, vUv).r;
            vec3 colour = scene.rgb;
            if (depth >= 0.99999)
            {
                // Empty sky: deeper blue overhead, pale towards the horizon.
                float up = clamp(dir.y, -0.2, 1.0);
                vec3 horizon = vec3(0.8, 0.86, 0.92);
                vec3 zenith = vec3(0.27, 0.48, 0.76);
                colour = mix(horizon, scene.rgb, smoothstep(-0.05, 0.18, up));
                colour = mix(colour, zenith, smoothstep(0.25, 0.9, up));
                // Through gaps in the cloud sea: the hazy depth far below.
                colour = mix(colour, vec3(0.36, 0.46, 0.6), smoothstep(0.0, -0.35, dir.y));
            }
            vec4 cloud = texture(_CloudTexture, vUv);
            // Depth-aware: a surface nearer than where this pixel's ray enters the clouds keeps its own colour, so the
            // low-resolution buffer never smears cloud over the aircraft's edges.
            vec2 span = slab(uCameraPosition, dir);
            float surface = depth >= 0.99999 ? 1e9 : length(worldAt(vClip, depth) - uCameraPosition);
            if (span.y <= span.x || surface < span.x) cloud = vec4(0.0);
            fragColor = vec4(colour * (1.0 - cloud.a) + cloud.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Index 0 must stay paired with the raymarch text, as it forms the name this pass is
    /// registered under. The depth texture is needed to end the march at scene geometry; sun
    /// shading comes from a second density probe towards the sun, not from shadow maps.
    /// </summary>
    public static readonly ShaderProgram Raymarch = new(Game.Town.TownFlightClouds506.PassShader(Name, 0), ShaderChunks.FullScreenVertex, RaymarchFragment)
    {
        ReadsDepthTexture = true,
        ReceivesShadows = false,
    };

    /// <summary>
    /// Depth is read here for two decisions: whether the pixel is empty sky to repaint, and whether
    /// a surface stands in front of the cloud's entry point.
    /// </summary>
    public static readonly ShaderProgram Composite = new(Game.Town.TownFlightClouds506.PassShader(Name, 1), ShaderChunks.FullScreenVertex, CompositeFragment)
    {
        ReadsDepthTexture = true,
        ReceivesShadows = false,
    };
}
