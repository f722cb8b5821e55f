using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Audio;

/// <summary>How a source's 3D part fades with distance between <see cref="AudioSource.MinDistance"/> and <see cref="AudioSource.MaxDistance"/>.</summary>
public enum AudioRolloff
{
    /// <summary>Full level up to the minimum distance, then minimum / distance, held from the maximum distance on.</summary>
    Logarithmic,
    /// <summary>Full level up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>
/// A sound on a scene object: one clip played, paused, sought and scheduled on the audio clock, plus any number of
/// fire-and-forget one-shots. Its position advances only as the world's <see cref="AudioSystem"/> mixes, so it
/// follows the audio clock exactly, with or without a sound device; changes made during a frame are heard from the
/// next mixed block. A disabled or destroyed source stops.
/// <para>
/// Level: volume × listener volume (0 when muted), split by <see cref="SpatialBlend"/> between a 2D part (the clip's
/// channels as they are) and a 3D part (attenuated by distance to the listener and panned by its side).
/// </para>
/// </summary>
public sealed partial class AudioSource : Component
{
    /// <summary>One-shots a source holds at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 32;

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private AudioRolloff rolloff;
    private bool loop;
    private bool mute;
    private bool playOnEnable = true;

    private AudioSystem? system;
    private PlayState state;
    private bool paused;
    private bool firstFrameDone;
    private double position;
    private long scheduledStart;
    private long scheduledEnd = long.MaxValue;
    private List<OneShot> oneShots = [];

    private enum PlayState : byte { Stopped, Scheduled, Playing }

    private struct OneShot(AudioClip clip, float scale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Position;
    }

    /// <summary>The clip <see cref="Play"/> plays. Setting another clip stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            clip = value;
        }
    }

    /// <summary>Level 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Clamp(value, 0, 1);
    }

    /// <summary>Playback rate 0 to 3: 2 plays twice as fast (an octave up), 0 holds the position.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Clamp(value, 0, 3);
    }

    /// <summary>Whether the clip starts over at its end instead of stopping.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Silences the source; it keeps playing and advancing.</summary>
    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>0 fully 2D (no distance, no panning) to 1 fully 3D.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Clamp(value, 0, 1);
    }

    /// <summary>Distance in metres within which the 3D part is heard at full level.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Clamp(value, 0, float.MaxValue);
    }

    /// <summary>Distance in metres where the 3D fade ends (see <see cref="Rolloff"/>); never below <see cref="MinDistance"/> in effect.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Clamp(value, 0, float.MaxValue);
    }

    public AudioRolloff Rolloff
    {
        get => rolloff;
        set => rolloff = value;
    }

    /// <summary>Play the clip when the source first takes part in a frame, and again each time it is re-enabled (default true).</summary>
    public bool PlayOnEnable
    {
        get => playOnEnable;
        set => playOnEnable = value;
    }

    /// <summary>
    /// True while the clip plays or waits for its scheduled start, or a one-shot plays; false while paused.
    /// A non-looping clip stops by itself at its end (or at its scheduled end).
    /// </summary>
    public bool IsPlaying => !paused && (state != PlayState.Stopped || oneShots.Count > 0);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or a stop).</summary>
    public bool IsPaused => paused;

    /// <summary>True while the clip waits for its scheduled start on the audio clock.</summary>
    public bool IsScheduled => state == PlayState.Scheduled;

    /// <summary>
    /// The clip's playback position in seconds (0 without a clip). Setting it seeks, clamped to the clip: a playing clip
    /// continues from there; a stopped one starts there at the next <see cref="Play"/>. Stopping rewinds it to 0.
    /// </summary>
    public float PlaybackTime
    {
        get => clip == null ? 0 : (float)(position / clip.Frequency);
        set
        {
            if (clip == null || float.IsNaN(value)) return;
            position = Math.Clamp(value * (double)clip.Frequency, 0, clip.Samples);
        }
    }

    /// <summary>The playback position in frames of the clip; setting it seeks as <see cref="PlaybackTime"/> does.</summary>
    public int TimeSamples
    {
        get => (int)position;
        set
        {
            if (clip == null) return;
            position = Math.Clamp(value, 0, clip.Samples);
        }
    }

    /// <summary>
    /// Plays the clip from the next mixed block: from the sought position when stopped, from the start when it is
    /// playing, scheduled or paused. Clears a scheduled end. Without a clip, or on a source that is not active and
    /// enabled, nothing happens (the latter logs a warning).
    /// </summary>
    public void Play() => Start(PlayState.Playing, 0);

    /// <summary>Plays the clip <paramref name="delay"/> seconds from now on the audio clock.</summary>
    public void PlayDelayed(float delay)
    {
        if (system == null) { Start(PlayState.Playing, 0); return; }
        PlayScheduled(system.DspTime + Math.Max(0, float.IsNaN(delay) ? 0 : delay));
    }

    /// <summary>
    /// Plays the clip, as <see cref="Play"/> does, starting at <paramref name="dspTime"/> on the audio clock
    /// (<see cref="AudioSystem.DspTime"/>) to the frame. A time already passed starts at the next mixed block.
    /// </summary>
    public void PlayScheduled(double dspTime)
    {
        if (system == null) { Start(PlayState.Scheduled, 0); return; }
        Start(PlayState.Scheduled, system.ToSample(dspTime));
    }

    /// <summary>Moves the start of a clip that still waits for its scheduled start; no effect otherwise.</summary>
    public void SetScheduledStartTime(double dspTime)
    {
        if (state == PlayState.Scheduled && system != null) scheduledStart = system.ToSample(dspTime);
    }

    /// <summary>Stops the clip at <paramref name="dspTime"/> on the audio clock, to the frame; for a playing or scheduled clip only.</summary>
    public void SetScheduledEndTime(double dspTime)
    {
        if (state != PlayState.Stopped && system != null) scheduledEnd = system.ToSample(dspTime);
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once over whatever the source plays, at the source's level times
    /// <paramref name="volumeScale"/>, from the next mixed block. It uses the source's pitch, mute and spatial settings,
    /// pauses with it and ends with <see cref="Stop"/>; the clip's position is untouched. A null clip is ignored.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanPlay()) return;
        if (oneShots.Count >= MaxOneShots) oneShots.RemoveAt(0);
        oneShots.Add(new OneShot(oneShot, Clamp(volumeScale, 0, float.MaxValue)));
    }

    /// <summary>Stops the clip and every one-shot, clears the schedule and the pause, and rewinds to 0.</summary>
    public void Stop()
    {
        StopMain();
        oneShots.Clear();
        paused = false;
    }

    /// <summary>Holds the clip and the one-shots where they are; nothing when not playing.</summary>
    public void Pause()
    {
        if (IsPlaying) paused = true;
    }

    /// <summary>Continues after <see cref="Pause"/>; a scheduled start that passed meanwhile starts at the next mixed block.</summary>
    public void UnPause() => paused = false;

    /// <summary>Joins the world's audio system; a copy of a playing source starts stopped, at the original's position.</summary>
    protected override void OnCreated()
    {
        state = PlayState.Stopped;
        scheduledEnd = long.MaxValue;
        paused = false;
        firstFrameDone = false;
        oneShots = [];
        system = World.Audio();
        system.Add(this);
    }

    /// <summary>Plays on re-enabling when <see cref="PlayOnEnable"/> is set (the first time waits for the first frame).</summary>
    protected override void OnEnabled()
    {
        if (firstFrameDone && playOnEnable && clip != null) Play();
    }

    /// <summary>Plays when <see cref="PlayOnEnable"/> is set, unless something already started the source.</summary>
    protected override void OnFirstFrame()
    {
        firstFrameDone = true;
        if (playOnEnable && clip != null && state == PlayState.Stopped && !paused) Play();
    }

    /// <summary>Stops the source.</summary>
    protected override void OnDisabled() => Stop();

    /// <summary>Leaves the audio system.</summary>
    protected override void OnDestroyed() => system?.Remove(this);

    private void Start(PlayState next, long start)
    {
        if (clip == null || !CanPlay()) return;
        if (state != PlayState.Stopped || paused) position = 0;
        state = next;
        scheduledStart = start;
        scheduledEnd = long.MaxValue;
        paused = false;
    }

    private bool CanPlay()
    {
        if (system != null && IsActiveAndEnabled) return true;
        Log.Warning($"AUDIO play_ignored object={SceneObject.Path} reason=inactive");
        return false;
    }

    private void StopMain()
    {
        state = PlayState.Stopped;
        position = 0;
        scheduledEnd = long.MaxValue;
    }

    private static float Clamp(float value, float min, float max) => float.IsNaN(value) ? min : Math.Clamp(value, min, max);
}
