using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// The cloud-sea flight opening of a version-2 arrival: a story shot whose camera rises from below the clouds towards
// a small airliner and settles behind it. The flight swaps the camera's clear colour, fog, lights and ambient for a
// sky of its own (saved and put back exactly at its end); the camera sees only the flight's layer, and the cloud
// feature draws the cloud sea under the aircraft for the flight's camera alone.
public partial class TownArrival388
{
    public const string FlightRootName506 = "Arrival flight 506";
    public const string AircraftName506 = "Your flight to Pinecone";
    public const string FlightSunName506 = "Flight warm rear-quarter sunlight";
    public const string FlightEnginePath506 = "Pinecone/Arrival506/FlightEngine";
    public const int FlightLayer506 = 31;
    public static readonly Color FlightSky506 = new(0.5f, 0.68f, 0.82f, 1f);
    public const float FlightNearClip506 = 0.15f;

    /// <summary>The camera's control offsets from the flight origin (the last one scaled by the resting distance).</summary>
    public static readonly Vector3 FlightP0 = new(170f, -82f, 310f), FlightP1 = new(145f, -95f, 205f), FlightP2 = new(105f, -6f, 48f);
    public static readonly Vector3 FlightRestDirection = new(0.94559f, 0.26476f, 0.18912f);

    /// <summary>The flight opening runs (its root exists).</summary>
    public bool FlightRunning506 => flightRoot506 is { IsDestroyed: false };

    /// <summary>The camera's resting distance from the aircraft: at least 52 m, farther on narrow screens.</summary>
    public static float FlightDistance506(float aspect) => MathF.Max(52f, 46.131836f / MathF.Max(aspect, 0.35f));

    /// <summary>The reveal's progress: eased over 9.5 s in the first scene, else at rest (1).</summary>
    public static float FlightReveal506(float time, bool firstScene)
    {
        if (!firstScene || time >= CloudRevealDuration506) return 1f;
        var u = 1f - Maths.Clamp01(time / CloudRevealDuration506);
        return 1f - u * u;
    }

    /// <summary>The camera's offset from the flight origin at reveal progress <paramref name="p"/>.</summary>
    public static Vector3 FlightOffset506(float p, float restDistance)
    {
        var q = 1f - p;
        return q * q * q * FlightP0 + 3f * p * q * q * FlightP1 + 3f * p * p * q * FlightP2 + p * p * p * restDistance * FlightRestDirection;
    }

    /// <summary>The box the flight's shadows cover, while it runs.</summary>
    protected virtual Bounds? FlightBounds506()
    {
        if (!FlightRunning506) return null;
        var centre = aircraft506 is { IsDestroyed: false } plane ? plane.Transform.Position : flightOrigin506;
        return new Bounds(centre, 2f * new Vector3(15f, 6f, 15f));
    }

    /// <summary>Starts the flight on the scene camera: sky, fog, light and ambient of its own, the aircraft and its engine.</summary>
    public void BeginFlight506()
    {
        if (View is not { IsDestroyed: false } camera || FlightRunning506) return;
        var settings = RenderWorld.Of(World).Settings;
        flightBackground506 = camera.BackgroundColor;
        flightClear506 = camera.ClearFlags;
        flightFog506 = settings.Fog;
        flightFogColor506 = settings.FogColor;
        flightFogMode506 = settings.FogMode;
        flightFogStart506 = settings.FogStartDistance;
        flightFogEnd506 = settings.FogEndDistance;

        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = FlightSky506;
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = camera.BackgroundColor;
        settings.FogStartDistance = 140f;
        settings.FogEndDistance = 400f;

        flightRoot506 = World.CreateObject(FlightRootName506);
        flightCullingMask506 = camera.CullingMask;
        flightNearClip506 = camera.NearClipPlane;
        flightFarClip506 = camera.FarClipPlane;
        camera.CullingMask = 1 << FlightLayer506;
        flightFrameTimes506.Clear();
        flightPerformanceReported506 = false;

        flightAmbientMode506 = settings.AmbientMode;
        flightAmbientSky506 = settings.AmbientSkyColor;
        flightAmbientEquator506 = settings.AmbientEquatorColor;
        flightAmbientGround506 = settings.AmbientGroundColor;
        flightReflectionIntensity506 = settings.ReflectionIntensity;

        flightMutedLights506.Clear();
        foreach (var light in RenderWorld.Of(World).Lights.ToArray())
        {
            if (light is not { IsDestroyed: false, Enabled: true, Type: LightType.Directional }) continue;
            light.Enabled = false;
            flightMutedLights506.Add(light);
        }
        var sunObject = World.CreateObject(FlightSunName506, flightRoot506);
        sunObject.Transform.Rotation = Maths.LookRotation(new Vector3(-0.4397f, -0.6351f, 0.6351f), Vector3.UnitY);
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.79f, 0.5f, 1f);
        sun.Intensity = 1.8f;
        sun.Shadows = LightShadows.None;

        settings.AmbientMode = AmbientMode.Trilight;
        settings.AmbientSkyColor = new Color(0.24f, 0.42f, 0.69f, 1f);
        settings.AmbientEquatorColor = new Color(0.09f, 0.21f, 0.43f, 1f);
        settings.AmbientGroundColor = new Color(0.04f, 0.1f, 0.24f, 1f);
        settings.ReflectionIntensity = 0.12f;

        var aircraft = World.Instantiate(arrivalAircraftPrefab506!, flightRoot506, active: true);
        aircraft.Name = AircraftName506;
        aircraft.Transform.LocalScale = Vector3.One;
        aircraft.SetActive(true);
        SetLayer506(aircraft, FlightLayer506);
        aircraft506 = aircraft;

        TownFlightClouds506.ActiveCamera = camera;
        TownFlightClouds506.VolumeOrigin = flightOrigin506 - 140f * Vector3.UnitY;

        var engine = flightRoot506.AddComponent<AudioSource>();
        engine.PlayOnEnable = false;
        engine.Loop = true;
        engine.SpatialBlend = 0f;
        engine.Clip = World.Content().Load<AudioClip>(FlightEnginePath506);
        engine.Volume = 0.85f;
        engine.Play();
        flightEngine506 = engine;

        SampleFlight506(0f);
    }

    private static void SetLayer506(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Children) SetLayer506(child, layer);
    }

    /// <summary>The flight at <paramref name="time"/>: the aircraft's sway, the camera on its curve, engine and music levels.</summary>
    public void SampleFlight506(float time)
    {
        if (aircraft506 is not { IsDestroyed: false } aircraft) return;
        aircraft.Transform.SetPositionAndRotation(
            flightOrigin506 + Vector3.UnitY * (0.12f * MathF.Sin(0.8f * time)),
            Maths.Euler(0.15f * MathF.Sin(0.5f * time), 0f, 0.3f * MathF.Sin(0.4f * time)));
        var g = FlightDistance506(Aspect418);
        var firstScene = story487 is { arrivalOrder: 1 };
        var reveal = firstScene && time < CloudRevealDuration506;
        var p = FlightReveal506(time, firstScene);
        var position = flightOrigin506 + FlightOffset506(p, g);
        var rotation = Maths.LookRotation(flightOrigin506 + 0.8f * Vector3.UnitY - position, Vector3.UnitY);
        Apply(new Pose(position, rotation, 59f - 7f * p));
        if (View is { IsDestroyed: false } camera) camera.NearClipPlane = FlightNearClip506;
        TownFlightClouds506.FlightTime = time;

        if (flightEngine506 is { IsDestroyed: false } engine)
        {
            if (reveal)
            {
                var swell = (time - 3.3f) / 1.6f;
                engine.Volume = 0.16f + 0.52f * MathF.Exp(-swell * swell);
                engine.Pitch = 0.88f + 0.15f * p;
            }
            else
            {
                engine.Volume = 0.13f;
                engine.Pitch = 0.88f;
            }
        }
        if (storyMusic487 is { IsDestroyed: false } music) music.Volume = reveal ? 0.04f + 0.18f * p : 0.28f;
        RecordFlightFrame506(time);
    }

    private void RecordFlightFrame506(float time)
    {
        if (flightPerformanceReported506 || time <= 2f) return;
        var frame = Time.UnscaledDeltaTime;
        if (frame > 0f && frame < 1f) flightFrameTimes506.Add(frame);
        if (time < 18f || flightFrameTimes506.Count == 0) return;
        flightPerformanceReported506 = true;
        var (count, fps, p95) = FlightPerformance506(flightFrameTimes506);
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "TOWN_CLOUDSEA506 frames={0} averageFps={1:F1} p95Ms={2:F1} cloudBuffer={3}x{4}",
            count, fps, p95, TownFlightClouds506.LastWidth, TownFlightClouds506.LastHeight));
    }

    /// <summary>Count, average frame rate and 95th-percentile frame time in ms of frame times (sorted in place).</summary>
    public static (int count, float averageFps, float p95Ms) FlightPerformance506(List<float> frameTimes)
    {
        frameTimes.Sort();
        var count = frameTimes.Count;
        if (count == 0) return (0, 0f, 0f);
        var sum = 0.0;
        foreach (var t in frameTimes) sum += t;
        var index = Math.Min(count - 1, (int)Math.Floor(0.95 * count));
        return (count, (float)(count / sum), 1000f * frameTimes[index]);
    }

    /// <summary>Ends the flight: camera, fog, lights and ambient back as they were; the flight's objects destroyed.</summary>
    public void EndFlight506()
    {
        if (flightRoot506 == null) return;
        TownFlightClouds506.ActiveCamera = null;
        var settings = RenderWorld.Of(World).Settings;
        if (View is { IsDestroyed: false } camera)
        {
            camera.CullingMask = flightCullingMask506;
            camera.NearClipPlane = flightNearClip506;
            camera.FarClipPlane = flightFarClip506;
            camera.ClearFlags = flightClear506;
            camera.BackgroundColor = flightBackground506;
        }
        if (flightEngine506 is { IsDestroyed: false } engine) engine.Stop();
        flightEngine506 = null;
        if (!flightRoot506.IsDestroyed)
        {
            // The root leaves the flight layer's picture at once; the objects go at the end of the frame.
            flightRoot506.SetActive(false);
            World.Destroy(flightRoot506);
        }
        flightRoot506 = null;
        aircraft506 = null;
        settings.Fog = flightFog506;
        settings.FogColor = flightFogColor506;
        settings.FogMode = flightFogMode506;
        settings.FogStartDistance = flightFogStart506;
        settings.FogEndDistance = flightFogEnd506;
        foreach (var light in flightMutedLights506)
            if (light is { IsDestroyed: false }) light.Enabled = true;
        flightMutedLights506.Clear();
        settings.AmbientMode = flightAmbientMode506;
        settings.AmbientSkyColor = flightAmbientSky506;
        settings.AmbientEquatorColor = flightAmbientEquator506;
        settings.AmbientGroundColor = flightAmbientGround506;
        settings.ReflectionIntensity = flightReflectionIntensity506;
    }

    /// <summary>The replay button of the first scene: the reveal starts over (the overlay hides again for 9.5 s).</summary>
    public void ReplayFlight506()
    {
        if (!Flight506 || story487!.arrivalOrder != 1) return;
        storyClock487 = Time.RealtimeSinceStartup;
        flightFrameTimes506.Clear();
        flightPerformanceReported506 = false;
        if (flightEngine506 is { IsDestroyed: false } engine)
        {
            engine.Stop();
            engine.PlaybackTime = 0f;
            engine.Play();
        }
        SampleStory487(0f);
        Log.Info("TOWN_CLOUDSEA506 replay");
    }
}
