using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;
using Pinecone.Game.Life;

namespace Pinecone.Game.Town;

// The town's states: creation, the entry reset, the update pass that follows the session and the arrival record,
// beginning, settling and replaying the arrival, the dog-view entry and the arrival acknowledgement.
public partial class TownArrival388
{
    /// <summary>Seconds between two "arrival-complete" requests while the server has not confirmed the arrival.</summary>
    public const float AcknowledgeInterval = 8f;

    /// <summary>The preview world of a version-2 arrival, in this order, with its preview building.</summary>
    public static readonly IReadOnlyList<string> StoryPreviewWorld = ["AP01", "B69", "B16", "B21"];
    public const string StoryPreviewBuilding = "B16";

    /// <summary>The scene camera of the dog-home view.</summary>
    public Camera? View => homeView?.view;

    /// <summary>The arrival record of the account state, when there is one.</summary>
    private TownAccountState383.Arrival? ArrivalRecord => account?.State?.arrival;

    private bool VersionTwo => ArrivalRecord?.version == 2;

    /// <summary>2 s for an arrival of version 2 (the cinematic holds the home at its end), else 0.</summary>
    public float ArrivalHomeHold509 => VersionTwo ? 2f : 0f;

    /// <summary>
    /// The arrival's length: the cinematic's duration (or the classic arrival's four spans) and, for a classic
    /// arrival with a welcome clip, the clip's length and 0.2 s, whichever is longer.
    /// </summary>
    public float Duration
    {
        get
        {
            var shots = sequence != null ? sequence.Duration : gateSeconds + stopSeconds + pushSeconds + holdSeconds;
            var voice = !VersionTwo && welcomeVoice != null ? welcomeVoice.Length + 0.2f : 0f;
            return MathF.Max(shots, voice);
        }
    }

    /// <summary>A live programme player is stored and its hosted programme plays.</summary>
    public bool BroadcastPlaying463 => broadcastDirector463 is { IsDestroyed: false, HostedActive463: true };

    private void Create()
    {
        if (rehearsalOnly460) return;
        ApplyCoastalDaylight();
        coastalAudio ??= World.FindFirst<PineconeCoastalLife361>(true);
        TakeCamera();
        if (World.FindFirst<PineconeRestaurantRehearsal362>(true) is { } rehearsal) rehearsal.Enabled = false;
        ResetEntry();
        TownResidents.Attach(this);
    }

    /// <summary>Keeps the dog-home view hidden and disabled, and its phone overlay and free camera disabled.</summary>
    public void TakeCamera()
    {
        if (homeView is { IsDestroyed: false } view)
        {
            view.hidden = true;
            view.Enabled = false;
            if (view.town is { IsDestroyed: false } free) free.Enabled = false;
        }
        if (legacyUI is { IsDestroyed: false } overlay) overlay.Enabled = false;
    }

    /// <summary>Back to the locked entry: every presentation closed, the arrival bus hidden and the home pose applied.</summary>
    public void ResetEntry()
    {
        ReleaseArrivalRoom506();
        ResetTravel428();
        ResetConstruction418();
        Home?.ReleaseFocus410();
        ResetEntryPanels406();
        CameraIndex = 1;
        Elapsed = 0f;
        explanation = false;
        petPanel = false;
        Unlocked = false;
        Playing = false;
        acknowledgeAt = 0f;
        blend = 1f;
        replaying = false;
        sawState = false;
        planning402 = false;
        menu405 = Menu405.None;
        petFocusReady = false;
        sequence?.ResetSequence();
        narration?.Stop();
        SetArrivalBus(false);
        Apply(homeCamera);
    }

    private void Tick()
    {
        if (story487 != null)
        {
            if (World.Input().IsKeyPressed(Key.Escape)) FinishStory487(false);
            return;
        }
        if (planning402 && World.Input().IsKeyPressed(Key.Escape)) planning402 = false;

        if (account != null && session != account.localSession)
        {
            session = account.localSession;
            ResetEntry();
        }

        var touches = World.Input().Touches;
        if (freeBrowse432) FreeGestures438(touches);
        else TravelGestures430(touches);

        if (account is not { Connected: true, State.arrival: { } arrival }) return;
        if (!sawState)
        {
            sawState = true;
            if (arrival.completed)
            {
                Unlocked = true;
                from = to = homeCamera;
                blend = 1f;
                Apply(homeCamera);
            }
            else if (arrival.started)
            {
                Begin(false);
            }
        }
        else if (!Playing && !Unlocked && arrival.started)
        {
            Begin(false);
        }

        if (Playing && (sequence == null || !sequence.Paused))
        {
            Elapsed += Time.UnscaledDeltaTime;
            Sample(Elapsed);
            if (Elapsed >= Duration) SettleArrival509();
        }

        TryPetEntry687();
        TickConstruction418();
        Acknowledge();
    }

    /// <summary>
    /// Asks the account client to complete the arrival while the unlocked town's state does not say completed, at
    /// most every <see cref="AcknowledgeInterval"/> s; a replay sends nothing.
    /// </summary>
    private void Acknowledge()
    {
        if (!Unlocked || replaying || account is not { NetworkBusy: false } client) return;
        if (client.State?.arrival is not { completed: false }) return;
        var now = Time.UnscaledTime;
        if (now < acknowledgeAt) return;
        client.CompleteArrival();
        acknowledgeAt = now + AcknowledgeInterval;
    }

    /// <summary>Begins the arrival (a replay when <paramref name="replay"/>): locked, playing, the arrival bus out.</summary>
    public void Begin(bool replay)
    {
        replaying = replay;
        Unlocked = false;
        Playing = true;
        Elapsed = 0f;
        planning402 = false;
        explanation = false;
        petPanel = false;
        menu405 = Menu405.None;
        SetArrivalBus(true);
        if (VersionTwo) account?.buildings?.SetStoryPreview487(StoryPreviewBuilding, StoryPreviewWorld);
        sequence?.Begin();
        if (!VersionTwo && welcomeVoice != null && narration != null)
        {
            narration.Clip = welcomeVoice;
            narration.Play();
        }
        Sample(0f);
        Log.Info(replay ? "TOWN_ARRIVAL_REPLAY" : "TOWN_ARRIVAL_STARTED");
    }

    /// <summary>
    /// Ends the arrival at the home pose, unlocked. A first classic arrival opens the tasks menu. The replay flag is
    /// cleared here, so that a replay pressed before the server confirmed the first arrival does not hold back its
    /// acknowledgement for the rest of the session.
    /// </summary>
    public void SettleArrival509()
    {
        var wasReplay = replaying;
        Unlocked = true;
        Playing = false;
        // The cinematic's finish puts the ring-road bus back; the classic arrival does the same here, or the ring-road
        // bus would stay hidden (and the arrival bus parked at the stop) for the rest of the session.
        if (sequence != null) sequence.Finish();
        else SetArrivalBus(false);
        if (VersionTwo) account?.buildings?.SetStoryPreview487(null, null);
        ReleaseArrivalRoom506();
        CameraIndex = 1;
        from = to = homeCamera;
        blend = 1f;
        Apply(homeCamera);
        if (!wasReplay && !VersionTwo) menu405 = Menu405.Tasks;
        replaying = false;
        Log.Info(wasReplay ? "TOWN_ARRIVAL_REPLAY_SETTLED" : "TOWN_ARRIVAL_SETTLED");
    }

    /// <summary>Plays the arrival again (from the interface and the host menu); never acknowledged.</summary>
    public void ReplayArrival()
    {
        if (!Unlocked || account is not { Connected: true }) return;
        Begin(true);
    }

    /// <summary>A hand-off that asked for the dog opens the dog view once the unlocked town can show it.</summary>
    public void TryPetEntry687()
    {
        if (account is not { PetEntryRequested687: true, Connected: true, HasPet: true } client) return;
        if (!Unlocked || Playing) return;
        CloseRecruitment459();
        showHistory459 = false;
        OpenPetView410();
        client.ConsumePetEntry687();
    }

    /// <summary>The arrival bus shown (and the ring-road bus hidden) or the reverse.</summary>
    private void SetArrivalBus(bool arriving)
    {
        if (arrivalBus is { SceneObject.IsDestroyed: false } bus) bus.SceneObject.SetActive(arriving);
        if (worldMotion is { IsDestroyed: false, bus: { SceneObject.IsDestroyed: false } ring }) ring.SceneObject.SetActive(!arriving);
    }
}
