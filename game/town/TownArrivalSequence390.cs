using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;
using BusPose = Pinecone.Game.Town.TownArrival388.BusPose;

namespace Pinecone.Game.Town;

/// <summary>
/// The bus-arrival cinematic: the bus passes the town gate, runs along the coast road, brakes at the home stop, the
/// traveller steps out, walks to the seaside home and goes in, the picture fades to black and opens on the home view.
/// Every part of it (camera, bus, doors, mist, blackout, vestibule) is a pure function of the arrival's elapsed time;
/// one-shot sounds fire only for cue times crossed since the previous sample.
/// <para>
/// Three timelines: the base (15 s), the refined (<see cref="refined391"/>, 24.7 s) and the furnished
/// (<see cref="furnished392"/>, 28.8 s and the shifts of its options); the gate mist and the coast road push apply on
/// top. One file per concern: the fields and lifecycle (here), the timelines and their poses (Timelines), the sounds,
/// doors, mist and blackout (Effects).
/// </para>
/// </summary>
public partial class TownArrivalSequence390 : Component
{
    // ---- Base timeline (seconds) ----
    public const float GateEnd = 3f, DroneEnd = 6f, StopEnd = 7.5f, ExitEnd = 10.5f, EntryEnd = 13.5f, End = 15f;
    // ---- Refined and furnished ----
    public const float StopEnd391 = 8f, ExitEnd391 = 12f, EntryEnd391 = 23.2f, RefinedEnd391 = 24.7f;
    public const float EntryEnd392 = 27.3f, FurnishedEnd392 = 28.8f;
    public const int WalkSteps394 = 6;
    public const float RoadPushDuration394 = 2.5f;
    public const float MuralExtra402 = 4.6f;

    /// <summary>The scene director: its arrival bus, gate route, home pose and world motion are used.</summary>
    public TownArrival388? arrival;

    // ---- Variant flags ----
    public bool refined391;
    /// <summary>Takes precedence over <see cref="refined391"/>.</summary>
    public bool furnished392;
    /// <summary>Furnished: the approach walk at half speed (+1.5 s).</summary>
    public bool slowApproach393;
    /// <summary>Furnished: the exterior look before the entry.</summary>
    public bool exteriorLook394;
    /// <summary>Furnished: short exterior look and a shorter look back inside.</summary>
    public bool simpleEntry396;
    /// <summary>Furnished: the exterior look turns to the porch roof.</summary>
    public bool porchLook398;
    public bool porchStartsRight399;
    public bool porchStartsRoof400;
    public Pose roofLook398;
    /// <summary>Furnished: the walks sway and the footfalls land on the lowest points of the sway.</summary>
    public bool stepSynced394;
    public Pose entryEstablish392, roomLeft392, roomRight392;

    // ---- Gate mist ----
    public bool gateMist394;
    public bool savedFog394;
    public bool fogEnabled394;
    public FogMode fogMode394;
    public Color fogColor394;
    public float fogDensity394;

    // ---- Coast road push ----
    public bool roadPush394;
    public Pose roadPushStart394, roadPushEnd394;
    public List<BusPose> roadPushRoute394 = [];

    // ---- Poses and routes ----
    /// <summary>Refined: the drone camera relative to the first travel-route key.</summary>
    public Pose droneShot;
    public Pose doorApproach, doorThreshold, lookBackInside;
    public List<BusPose> travelRoute = [], brakeRoute = [];
    public Pose gateStart, gateEnd;
    /// <summary>The stop camera relative to the last brake-route key.</summary>
    public Pose stopShot;
    public Pose insideBus, stepOutside, landed, lookHome;
    public Pose atDoor, insideHome;

    // ---- Doors and the vestibule ----
    /// <summary>The sliding bus doors; the first slides one way along its parent's z axis, the others the other way.</summary>
    public List<Transform?> busDoors = [];
    /// <summary>Closed local position of each bus door, one per door.</summary>
    public List<Vector3> busDoorClosed = [];
    public Transform? houseDoor;
    public Quaternion houseDoorClosed = Quaternion.Identity;
    /// <summary>The home's entrance interior, shown only while the camera is inside.</summary>
    public SceneObject? vestibule;

    // ---- Sound ----
    /// <summary>The engine loop, kept silent.</summary>
    public AudioSource? engine;
    /// <summary>The one-shot effects.</summary>
    public AudioSource? foley;
    public AudioClip? engineClip, brakeClip, busDoorClip, landingClip, doorOpenClip, doorCloseClip, footstepClip;

    // ---- Mural section (furnished) ----
    public bool mural402;
    /// <summary>Ends the mural section on a fade instead of the walk to the door.</summary>
    public bool muralFade403;
    public Pose muralWide402, muralClose402, luggage402, doorFromMural402;

    // ---- Run-time ----
    public int loggedShot;
    public float previousTime = -1f;
    public bool audioActive;
    public bool paused;
    public int muralPhase402 = -1;

    /// <summary>Full-screen black alpha in 0..1, read by the GUI pass and the live programmes.</summary>
    public float Blackout { get; private set; }

    /// <summary>Number of the shot last sampled (1..6, 7 for the coast road push).</summary>
    public int ShotIndex { get; private set; }

    /// <summary>The application is paused; the director does not advance the arrival meanwhile.</summary>
    public bool Paused => paused;

    /// <summary>The porch variant: 0.8 (from the roof), 2.6 (from the right) or 3.3 s; else 0.5 (simple) or 7 s.</summary>
    public float ExteriorTimeShift => porchLook398
        ? (porchStartsRoof400 ? 0.8f : porchStartsRight399 ? 2.6f : 3.3f)
        : (simpleEntry396 ? 0.5f : 7f);

    /// <summary>The mural section adds 1.1 s (fading) or 4.6 s.</summary>
    public float MuralTimelineShift402 => mural402 ? (muralFade403 ? 1.1f : MuralExtra402) : 0f;

    /// <summary>
    /// Seconds of the active timeline with its options, and the director's home hold. The coast road push lengthens
    /// every timeline by its 2.5 s, so none of them loses its last steps and the door close to a hard cut.
    /// </summary>
    public float Duration
    {
        get
        {
            float length;
            if (furnished392)
            {
                length = FurnishedEnd392 + MuralTimelineShift402
                    + (slowApproach393 ? 1.5f : 0f)
                    + (exteriorLook394 ? ExteriorTimeShift : 0f);
            }
            else
            {
                length = refined391 ? RefinedEnd391 : End;
            }
            if (roadPush394) length += RoadPushDuration394;
            if (arrival != null) length += arrival.ArrivalHomeHold509;
            return length;
        }
    }

    /// <summary>smoothstep of <paramref name="f"/> clamped to 0..1: 3f² − 2f³.</summary>
    public static float Ease(float f)
    {
        f = Maths.Clamp01(f);
        return f * f * (3f - 2f * f);
    }

    /// <summary>Resets the cinematic, turns its sound cues on and silences the engine source. Called when the arrival starts.</summary>
    public void Begin()
    {
        ResetSequence();
        audioActive = true;
        if (engine != null)
        {
            engine.Stop();
            engine.Mute = true;
            engine.Volume = 0f;
            engine.Loop = false;
        }
    }

    /// <summary>Back to the start: mist restored, cues off, doors closed, sounds stopped, blackout and vestibule gone.</summary>
    public virtual void ResetSequence()
    {
        RestoreGateMist394();
        audioActive = false;
        paused = false;
        loggedShot = 0;
        previousTime = -1f;
        muralPhase402 = -1;
        Blackout = 0f;
        engine?.Stop();
        foley?.Stop();
        SetDoors(0f, 0f);
        ShowVestibule(false);
    }

    /// <summary>Ends the cinematic: mist restored, sounds stopped, doors closed, the arrival bus handed to the ring-road bus.</summary>
    public void Finish()
    {
        RestoreGateMist394();
        audioActive = false;
        Blackout = 0f;
        engine?.Stop();
        foley?.Stop();
        SetDoors(0f, 0f);
        ShowVestibule(false);
        if (arrival == null) return;
        if (arrival.arrivalBus is { SceneObject.IsDestroyed: false } bus) bus.SceneObject.SetActive(false);
        if (arrival.worldMotion is { IsDestroyed: false, bus: { SceneObject.IsDestroyed: false } ring }) ring.SceneObject.SetActive(true);
    }

    /// <summary>Poses the whole cinematic for one elapsed time (seconds, unscaled).</summary>
    public void Sample(float time)
    {
        SampleGateMist394(time);
        if (roadPush394 && time >= DroneEnd)
        {
            if (time < DroneEnd + RoadPushDuration394)
            {
                SampleRoadPush394(time - DroneEnd);
                return;
            }
            time -= RoadPushDuration394;
        }
        if (furnished392) SampleFurnished392(time);
        else if (refined391) SampleRefined391(time);
        else SampleBase(time);
    }

    /// <summary>Paused: cues and shot logs wait, and the foley pauses with the application.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        this.paused = paused;
        if (!audioActive || foley == null) return;
        if (paused) foley.Pause();
        else foley.UnPause();
    }

    /// <summary>Disabled: back to the start.</summary>
    protected override void OnDisabled() => ResetSequence();

    private void ShowVestibule(bool shown)
    {
        if (vestibule is { IsDestroyed: false } room && room.ActiveSelf != shown) room.SetActive(shown);
    }

    private bool CuesOn => audioActive && !paused;
}
