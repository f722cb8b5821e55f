using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Randomness;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Settings;

namespace Pinecone.Game.Life;

/// <summary>
/// The coastal ambience over the town: a gull flock every few minutes and a propeller plane every half hour or so,
/// each on a randomly turned path over the plaza with its own sound, and the surf, louder the nearer the camera is to
/// the southern shore and the more it looks toward it. The first time a pass's gull call is heard it raises
/// <see cref="GullCalled412"/> with the flock's position.
/// </summary>
public sealed class PineconeCoastalLife361 : Component
{
    public const string SurfPreference = "pinecone.audio.surf.enabled";
    public const float SurfVolumeLimit = 0.18f;
    public const float GullDuration = 18f;
    public const float PlaneDuration = 22f;


    /// <summary>Raised with the gulls' world position when their call is heard, at most once per gull pass.</summary>
    public event Action<Vector3>? GullCalled412;

    public bool gullCallPending412;
    public bool quizMuted454;
    public bool previousGullMute454;
    public bool previousPlaneMute454;
    public Camera? viewCamera;
    public Transform? gulls;
    public Transform? airplane;
    public Transform? propeller;
    public Transform[] leftWings = [];
    public Transform[] rightWings = [];
    public AudioSource? gullVoice;
    public AudioSource? planeVoice;
    public AudioSource? surfVoice;
    public Vector3 plaza = new(38f, 0f, -246f);
    public float gullInterval = 180f;
    public float planeInterval = 1800f;
    public double gullClock;
    public double planeClock;
    public float waveGain;
    public float nextGull414;
    public float nextPlane414;
    public float gullHeight414;
    public float planeHeight414;
    public float gullDepth414;
    public float planeDepth414;
    public Quaternion gullRoute414 = Quaternion.Identity;
    public Quaternion planeRoute414 = Quaternion.Identity;
    public bool suspended;

    /// <summary>The live training quiz of this component's world wants the gull and plane sounds off, in every instance.</summary>
    public bool LiveQuizAudioSuppressed454 => QuizMute.Of(World).Suppressed;

    public int GullPasses { get; private set; }
    public int PlanePasses { get; private set; }
    public float GullAge { get; private set; } = -1f;
    public float PlaneAge { get; private set; } = -1f;
    public bool SurfEnabled { get; private set; } = true;

    /// <summary>The random generator of this component's world (the engine's shared one).</summary>
    private GameRandom Random => World.Random;

    protected override void OnEnabled()
    {
        ApplyQuizAudio454();
        RestoreSurfPreference();
        gullClock = planeClock = 0;
        nextGull414 = RandomInterval414(Random, gullInterval, GullDuration);
        nextPlane414 = RandomInterval414(Random, planeInterval, PlaneDuration);
        gullCallPending412 = false;
        GullAge = PlaneAge = -1f;
        SetActive(false, false);
        // At first activation the voice may not be enabled yet; the first frame starts it then.
        if (surfVoice is { IsActiveAndEnabled: true, Clip: not null } && !surfVoice.IsPlaying) surfVoice.Play();
    }

    protected override void OnFirstFrame()
    {
        viewCamera ??= World.Cameras.Count > 0 ? World.Cameras[0] : null;
        if (surfVoice is { IsDestroyed: false, Clip: not null } && !surfVoice.IsPlaying) surfVoice.Play();
    }

    protected override void OnUpdate()
    {
        if (!suspended) Step(Time.DeltaTime, true);
    }

    protected override void OnPauseChanged(bool paused)
    {
        suspended = paused;
        foreach (var voice in Voices())
        {
            if (paused) voice.Pause();
            else voice.UnPause();
        }
    }

    protected override void OnDisabled()
    {
        foreach (var voice in Voices()) voice.Stop();
        SetActive(false, false);
    }

    private IEnumerable<AudioSource> Voices()
    {
        if (gullVoice is { IsDestroyed: false }) yield return gullVoice;
        if (planeVoice is { IsDestroyed: false }) yield return planeVoice;
        if (surfVoice is { IsDestroyed: false }) yield return surfVoice;
    }

    /// <summary>Turns the surf on or off, stores the choice for later launches and logs it.</summary>
    public void SetSurfEnabled(bool enabled)
    {
        SurfEnabled = enabled;
        var settings = Settings();
        settings.SetInt(SurfPreference, enabled ? 1 : 0);
        settings.Save();
        if (surfVoice != null)
        {
            surfVoice.Mute = !enabled;
            if (!enabled)
            {
                waveGain = 0f;
                surfVoice.Volume = 0f;
            }
        }
        Log.Info("TOWN_SURF enabled=" + enabled + " muted=" + (surfVoice?.Mute ?? false)
            + " limit=" + SurfVolumeLimit.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Takes the surf flag from the stored settings (on when absent) and silences the surf until it fades in.</summary>
    public void RestoreSurfPreference()
    {
        SurfEnabled = Settings().GetInt(SurfPreference, 1) != 0;
        waveGain = 0f;
        if (surfVoice != null)
        {
            surfVoice.Volume = 0f;
            surfVoice.Mute = !SurfEnabled;
        }
    }

    private StoredSettings Settings()
    {
        if (!World.Services.TryGet<StoredSettings>(out var settings))
        {
            settings = new StoredSettings(World.DataFolder);
            World.Services.Set(settings);
        }
        return settings;
    }

    /// <summary>Sets the quiz mute of <paramref name="world"/> and applies it at once to every coastal ambience of that world, active or not.</summary>
    public static void SetLiveQuizAudioSuppressed454(World world, bool value)
    {
        ArgumentNullException.ThrowIfNull(world);
        QuizMute.Of(world).Suppressed = value;
        foreach (var coast in world.FindAll<PineconeCoastalLife361>(includeInactive: true))
            if (!coast.IsDestroyed) coast.ApplyQuizAudio454();
    }

    /// <summary>A world's quiz mute (a world service; main thread only).</summary>
    private sealed class QuizMute
    {
        public bool Suppressed;

        public static QuizMute Of(World world)
        {
            if (!world.Services.TryGet<QuizMute>(out var mute))
            {
                mute = new QuizMute();
                world.Services.Set(mute);
            }
            return mute;
        }
    }

    /// <summary>Follows the quiz mute: on muting, remembers and silences the gull and plane voices; on unmuting, gives their own mute flags back.</summary>
    public void ApplyQuizAudio454()
    {
        var suppressed = LiveQuizAudioSuppressed454;
        if (quizMuted454 == suppressed) return;
        quizMuted454 = suppressed;
        if (suppressed)
        {
            previousGullMute454 = gullVoice?.Mute ?? false;
            previousPlaneMute454 = planeVoice?.Mute ?? false;
            if (gullVoice != null)
            {
                gullVoice.Stop();
                gullVoice.Mute = true;
            }
            if (planeVoice != null)
            {
                planeVoice.Stop();
                planeVoice.Mute = true;
            }
            gullCallPending412 = false;
        }
        else
        {
            if (gullVoice != null) gullVoice.Mute = previousGullMute454;
            if (planeVoice != null) planeVoice.Mute = previousPlaneMute454;
        }
    }

    /// <summary>Shows or hides the flock and the plane (each when set).</summary>
    public void SetActive(bool bird, bool plane)
    {
        if (gulls != null) gulls.SceneObject.SetActive(bird);
        if (airplane != null) airplane.SceneObject.SetActive(plane);
    }

    /// <summary>A time between pass starts: uniform in [max(duration + 8, 0.55·average), max(duration + 12, 1.45·average)].</summary>
    public static float RandomInterval414(GameRandom random, float average, float duration) =>
        random.Range(MathF.Max(duration + 8f, 0.55f * average), MathF.Max(duration + 12f, 1.45f * average));

    /// <summary>A turn about world up by a yaw in [−28°, 28°], half of the time reversed by 180°.</summary>
    public static Quaternion RandomRoute414(GameRandom random)
    {
        var yaw = random.Range(-28f, 28f);
        if (random.Value >= 0.5f) yaw += 180f;
        return Maths.Euler(0f, yaw, 0f);
    }

    /// <summary>The yaw of a route in [0, 360).</summary>
    public static float Heading(Quaternion route)
    {
        var f = Vector3.Transform(Vector3.UnitZ, route);
        var yaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        if (yaw < 0f) yaw += 360f;
        return yaw >= 360f ? 0f : yaw;
    }

    /// <summary>Advances both fly-bys and the surf by <paramref name="dt"/> seconds; <paramref name="sound"/> false keeps the fly-bys silent.</summary>
    public void Step(float dt, bool sound)
    {
        ApplyQuizAudio454();
        if (dt <= 0f) return;
        var silent = !sound || LiveQuizAudioSuppressed454;
        gullClock += dt;
        planeClock += dt;

        if (GullAge < 0f && gullClock >= nextGull414) StartGulls(silent);
        if (PlaneAge < 0f && planeClock >= nextPlane414) StartPlane(silent);

        if (GullAge >= 0f) GullStep(dt);
        if (gullCallPending412 && GullAge >= 2f && gullVoice is { IsPlaying: true }) GullCall();
        if (PlaneAge >= 0f) PlaneStep(dt);
        Surf(dt);
    }

    private void StartGulls(bool silent)
    {
        gullClock = 0;
        nextGull414 = RandomInterval414(Random, gullInterval, GullDuration);
        gullRoute414 = RandomRoute414(Random);
        gullHeight414 = Random.Range(-3f, 5f);
        gullDepth414 = Random.Range(-10f, 8f);
        Log.Info("FLYBY414 gull next=" + nextGull414.ToString(CultureInfo.InvariantCulture)
            + " heading=" + Heading(gullRoute414).ToString(CultureInfo.InvariantCulture));
        GullAge = 0f;
        GullPasses++;
        gullCallPending412 = !silent && gullVoice is { Clip: not null };
        if (gulls != null) gulls.SceneObject.SetActive(true);
        if (!silent) gullVoice?.PlayDelayed(2f);
    }

    private void StartPlane(bool silent)
    {
        planeClock = 0;
        nextPlane414 = RandomInterval414(Random, planeInterval, PlaneDuration);
        planeRoute414 = RandomRoute414(Random);
        planeHeight414 = Random.Range(-6f, 14f);
        planeDepth414 = Random.Range(-22f, 18f);
        Log.Info("FLYBY414 plane next=" + nextPlane414.ToString(CultureInfo.InvariantCulture)
            + " heading=" + Heading(planeRoute414).ToString(CultureInfo.InvariantCulture));
        PlaneAge = 0f;
        PlanePasses++;
        if (airplane != null) airplane.SceneObject.SetActive(true);
        if (!silent) planeVoice?.PlayDelayed(4.5f);
    }

    private void GullStep(float dt)
    {
        GullAge += dt;
        if (GullAge >= GullDuration)
        {
            GullAge = -1f;
            if (gulls != null) gulls.SceneObject.SetActive(false);
            gullVoice?.Stop();
            return;
        }
        if (gulls == null) return;
        var u = GullAge / GullDuration;
        var q = new Vector3(-155f + 310f * Maths.Clamp01(u), 23f + 7f * MathF.Sin(MathF.PI * u), -8f + 10f * MathF.Sin(2f * MathF.PI * u));
        var position = plaza + Vector3.UnitY * gullHeight414 + Vector3.UnitZ * gullDepth414 + Vector3.Transform(q, gullRoute414);
        var along = new Vector3(310f, 7f * MathF.PI * MathF.Cos(MathF.PI * u), 20f * MathF.PI * MathF.Cos(2f * MathF.PI * u));
        var rotation = gullRoute414 * Maths.LookRotation(along, Vector3.UnitY) * Maths.Euler(0f, 0f, -4f * MathF.Cos(2f * MathF.PI * u));
        gulls.SetPositionAndRotation(position, rotation);
        for (var i = 0; i < leftWings.Length; i++)
        {
            var g = 23f * MathF.Sin(1.7f * i + 5.8f * GullAge);
            if (leftWings[i] != null) leftWings[i].LocalRotation = Maths.Euler(0f, 0f, -g);
            if (i < rightWings.Length && rightWings[i] != null) rightWings[i].LocalRotation = Maths.Euler(0f, 0f, g);
        }
    }

    private void GullCall()
    {
        gullCallPending412 = false;
        var voice = gullVoice!;
        if (voice.Mute || voice.Volume <= 0f || World.Audio().ListenerVolume <= 0f) return;
        Log.Info("GULL_SOUND412 " + GullPasses.ToString(CultureInfo.InvariantCulture));
        var at = gulls != null ? gulls.Position : plaza + new Vector3(0f, 25f, 0f);
        GullCalled412?.Invoke(at);
    }

    private void PlaneStep(float dt)
    {
        PlaneAge += dt;
        if (PlaneAge >= PlaneDuration)
        {
            PlaneAge = -1f;
            if (airplane != null) airplane.SceneObject.SetActive(false);
            planeVoice?.Stop();
            return;
        }
        if (airplane == null) return;
        var u = PlaneAge / PlaneDuration;
        var q = new Vector3(290f - 580f * Maths.Clamp01(u), 76f + 8f * MathF.Sin(MathF.PI * u), -38f);
        var position = plaza + Vector3.UnitY * planeHeight414 + Vector3.UnitZ * planeDepth414 + Vector3.Transform(q, planeRoute414);
        var along = new Vector3(-580f, 8f * MathF.PI * MathF.Cos(MathF.PI * u), 0f);
        var rotation = planeRoute414 * Maths.LookRotation(along, Vector3.UnitY) * Maths.Euler(0f, 0f, -4f);
        airplane.SetPositionAndRotation(position, rotation);
        if (propeller != null) propeller.LocalRotation = Maths.Euler(0f, 0f, 2200f * PlaneAge);
    }

    private void Surf(float dt)
    {
        if (viewCamera is not { IsDestroyed: false } || surfVoice == null) return;
        var target = SurfTarget(viewCamera.Transform.Position, viewCamera.Transform.Forward, SurfEnabled);
        waveGain += Math.Clamp(1f - MathF.Exp(-0.7f * dt), 0f, 1f) * (target - waveGain);
        surfVoice.Volume = waveGain;
    }

    /// <summary>The surf volume a camera at <paramref name="camera"/> looking along <paramref name="forward"/> tends to.</summary>
    public static float SurfTarget(Vector3 camera, Vector3 forward, bool enabled)
    {
        if (!enabled) return 0f;
        var d = new Vector3(Math.Clamp(camera.X, -65f, 125f) - camera.X, 0f - camera.Y, -265f - camera.Z);
        var r = d.Length();
        var x = Math.Clamp((r - 35f) / 225f, 0f, 1f);
        var nearness = 1f - (3f * x * x - 2f * x * x * x);
        var toShore = r <= 1e-5f ? Vector3.Zero : d / r;
        var facing = Math.Clamp(Vector3.Dot(forward, toShore) + 0.2f, 0f, 1f);
        return nearness * (0.25f + 0.75f * facing) * SurfVolumeLimit;
    }
}
