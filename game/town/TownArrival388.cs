using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;

namespace Pinecone.Game.Town;

/// <summary>
/// The town scene's director: it owns the scene's single camera (the dog-home view's) and decides from the account
/// state whether the town is locked, plays its arrival or is unlocked, and which pose the camera takes. It also holds
/// the data of every town presentation (interface, prompts, ceremonies, travel strip, free browsing, story shots,
/// flight opening).
/// <para>
/// One file per concern: the field model and the lifecycle (here); the entry and arrival states (States), the
/// camera poses and the late pass (Camera), the arrival without a cinematic (ClassicArrival), the dog view (PetView),
/// daylight and mobile quality (Daylight), the shadow budget (Shadows), building framing (Framing), the services the
/// life and panel code read (Services); and the presentations: Cinematic, Interface, Prompts, Affairs, Ceremony,
/// Travel, FreeBrowse, HostMenu, Story, Flight.
/// </para>
/// </summary>
[ExecutionOrder(500)]
public partial class TownArrival388 : Component, ITownGullDirector412, ITownResidentsDirector418, IShadowBudgetDirector
{
    /// <summary>The open town menu.</summary>
    public enum Menu405
    {
        None = 0,
        View = 1,
        Tasks = 2,
        Settings = 3,
        Progress = 4,
    }

    /// <summary>A camera pose: world position, rotation and vertical field of view in degrees.</summary>
    public record struct Pose(Vector3 position, Quaternion rotation, float fov);

    /// <summary>One key of a bus route: position, rotation and a height offset per wheel (wheel 0 in x … 3 in w).</summary>
    public record struct BusPose(Vector3 position, Quaternion rotation, Vector4 suspension);

    // ---- Scene references ----

    /// <summary>The resident trip book; its presence selects the coastal phone quality.</summary>
    public TownResidentRouteBook? residentRoutes;
    public TownAccountClient383? account;
    /// <summary>Holder of the scene camera, the GUI font and the dog home.</summary>
    public ZiroHomeView373? homeView;
    /// <summary>The dog home's phone overlay, kept disabled in the town.</summary>
    public ZiroMobileHome379? legacyUI;
    /// <summary>The ring-road bus and boats; the bus object is hidden while the arrival plays.</summary>
    public PineconeIslandMotion364? worldMotion;
    /// <summary>The arrival bus, shown only during the arrival.</summary>
    public Transform? arrivalBus;
    public List<Transform> arrivalWheels = [];
    /// <summary>The bus's two routes of the arrival without a cinematic component.</summary>
    public List<BusPose> gateRoute = [], homeRoute = [];
    public Pose gateCamera, stopCamera, homeWideCamera, homeCamera, seaCamera;
    /// <summary>The arrival cinematic; none plays the classic arrival.</summary>
    public TownArrivalSequence390? sequence;
    public AudioClip? welcomeVoice;
    public AudioSource? narration;
    /// <summary>The director stays dormant (the live-programme rehearsal scene).</summary>
    public bool rehearsalOnly460;
    /// <summary>The live programme player, stored here by the host quiz at run time.</summary>
    public TownLiveRehearsal460? broadcastDirector463;
    /// <summary>Fly-bys and surf; found in the scene at creation when not set.</summary>
    public PineconeCoastalLife361? coastalAudio;

    public const string Welcome = "Welcome to Pinecone Town! From today onward, you will become the master of this town.";
    public const string Rurovoz = "The town currently has nothing and needs you to learn Rurovoz to obtain a continuous stream of resources to help build it. Here, you can independently construct a small town and participate in various town operations using Rurovoz; here, you can make all kinds of friends who will accompany you in learning, working, and communicating. Learn a language, build a town—come on, let's begin!";
    public const string Chinese = "小镇目前一无所有，需要你通过学习英文来获得源源不断的资源，从而帮助小镇建设。在这里，你能独自完成一个小城的建设，并用英语参与小城运营的各种事务；在这里，你能交到各种朋友，他们将陪你学习、工作、交流。学一门语言，建一座城，来吧，让我们开始吧。";

    // ---- Arrival without a cinematic component (seconds) ----
    public float gateSeconds = 2f, stopSeconds = 3f, pushSeconds = 4.5f, holdSeconds = 0.5f;

    // ---- Director state ----

    /// <summary>The town can be used.</summary>
    public bool Unlocked { get; set; }
    /// <summary>The arrival plays.</summary>
    public bool Playing { get; set; }
    /// <summary>0 sea, 1 home, 2 wide neighbourhood, 3 close neighbourhood or the travel strip, 4 one building.</summary>
    public int CameraIndex = 1;
    /// <summary>Seconds of the arrival played (unscaled).</summary>
    public float Elapsed;
    /// <summary>The account client's local session this state belongs to.</summary>
    public string? session;
    public bool sawState;
    public bool explanation;
    public bool petPanel;
    public bool replaying;
    public float acknowledgeAt;
    public float blend = 1f;
    public Pose from, to;

    // ---- Interface ----
    public Vector2 scroll, petScroll;
    public GuiStyle? title, body, button, small;
    // ---- Dog view ----
    public Vector3 petFocus, petVelocity;
    public bool petFocusReady;
    // ---- Town plan ----
    public Texture? townPlan402;
    public bool planning402;
    public float planZoom402 = 1f;
    public Vector2 planScroll402;
    public bool planDragging402;
    // ---- Menus ----
    public Menu405 menu405 = Menu405.None;
    public int affairsTab437;
    public Vector2 affairsScroll437;
    public Texture? taskBadge405;
    // ---- Test and entry panels ----
    public bool testReselect437;
    public string? reselectSubmitted437;
    public bool testPanel406;
    public bool captured406;
    public int selectedCoat406 = -1;
    public string amount406 = "10000";
    public string error406 = "";
    public List<TownAccountState383.Notice> entryNotices406 = [];
    public int noticeIndex406;
    // ---- Adoption ----
    public TownDogPreview409? adoptionPreview409;
    public string activePrompt408 = "";
    public Vector2 batchScroll408;
    public Dictionary<string, Texture?> dogPortraits438 = new(StringComparer.Ordinal);
    public GuiStyle? dogCardLabel438;
    // ---- Dog view zoom ----
    public Pose dogZoomFrom410;
    public float dogZoomAt410;
    public float playSetCamera441;
    /// <summary>The host app draws the pet panel and the town menu (set by the pet-panel bridge).</summary>
    public bool NativePetInput414;

    // ---- Construction ----
    public List<BuildingView418> buildingViews418 = [];
    public string? growthShader418;
    public Material? celebrationLine418;
    public AudioClip? completionSound418;
    public TownCelebrationProfile419? celebrationProfile419;
    public TownLightProfile421? lightProfile421;
    public bool ConstructionTestPrompt418;
    public bool recruitApprovalQueued;
    /// <summary>When a queued approval that the server refused may be sent again (unscaled seconds).</summary>
    public float recruitRetryAt418;
    /// <summary>The building whose approval was sent last from the finished ceremony.</summary>
    public string? recruitSent418;
    public float recruitRefreshAt;
    public Ceremony418? construction418;
    public HashSet<string> completedNotices418 = new(StringComparer.Ordinal);
    public Queue<string> acknowledge418 = new();
    public float retryAck418;
    public string? ackInFlight418;
    /// <summary>The framing aspect when above 0; the system never sets it.</summary>
    public float PreviewAspect418;
    public Vector2 progressScroll418, viewScroll418;
    public bool testReplayQueued418, testCelebrationOnly419;
    public List<string> testBuildings425 = [], queuedReplay425 = [];
    public int testBuildingIndex425;
    public HashSet<string> recruitmentNoticeSounds418 = new(StringComparer.Ordinal);
    public AudioSource? recruitmentNoticeSound418;

    // ---- Shadow budget ----
    public const float CoastalShadowMultiplier = 3f;
    public float coastalShadowMinimum;
    public Bounds? heldShadowBounds426;
    public float ShadowSubjectFar426, ShadowFadeStart426, ShadowRange426;

    // ---- Travel strip ----
    public bool progressiveNavigation428;
    public TravelRange428? travelRange428;
    private bool travelAnchorChecked428, travelAnchorMissing428;
    public TownAccountState383? travelState428;
    public float travelX428;
    public float travelLift428 = 0.25f;
    public bool travelDragging428, travelMoved428;
    public Vector2 travelDown428;
    public const float TravelZoomMin430 = 0.75f;
    public const float TravelZoomMax430 = 1.7f;
    public float travelZoom430 = 1f;
    public float travelPinchDistance430;
    public Vector2 travelPinchCenter432;
    public int travelPinchA430 = -1, travelPinchB430 = -1;
    public bool travelPinchHeld430, travelPinchBlocked430, travelPinchChanged430;

    // ---- Free browsing ----
    public bool freeBrowse432;
    public Vector3 freeFocus432;
    public float freeYaw432;
    public float freePitch432 = 35f;
    public float freeDistance432 = 60f;
    public TownAccountState383? freeCountState432;
    public int freeCount432 = -1;
    public bool FreeOrbit438;
    public bool freeGestureBlocked438, freeHadPair438, freeMouseDragging438;
    public int freeFingerA438 = -1, freeFingerB438 = -1;
    public Vector2 freePreviousA438, freePreviousB438, freeMouse438;

    // ---- History and recruitment panels ----
    public bool showHistory459;
    public Vector2 historyScroll459;
    public int resumeSlot459;
    public bool confirmHire459;
    public Vector2 resumeScroll459;

    // ---- Story shots ----
    public StoryRequest487? story487;
    public Pose storyStart487, storyEnd487, storyReturn487;
    public float storyTime487;
    public double storyClock487;
    public AudioSource? storyMusic487;
    public bool storyDogAutomatic487;
    public Renderer? storyAtmosphere538;
    public bool storyAtmosphereEnabled538;
    public float storyAudioReport488, storyAudioPrevious488;
    public int storyAudioLoops488;
    public float[] storySamples488 = new float[256];
    public const float StoryDuration487 = 5.2f;
    public Texture? storyDot489;
    public TownStoryPresentation497.Venue? storyVenue497;
    public Texture? storyPortrait497;

    // ---- Cloud-sea flight opening ----
    public SceneObject? arrivalAircraftPrefab506;
    public SceneObject? flightRoot506, aircraft506;
    public AudioSource? flightEngine506;
    public List<Light> flightMutedLights506 = [];
    public AmbientMode flightAmbientMode506;
    public Color flightAmbientSky506, flightAmbientEquator506, flightAmbientGround506;
    public float flightReflectionIntensity506;
    public Color flightBackground506, flightFogColor506;
    public CameraClearFlags flightClear506;
    public bool flightFog506;
    public FogMode flightFogMode506;
    public float flightFogStart506, flightFogEnd506;
    public Vector3 flightOrigin506 = new(0f, 700f, 0f);
    public const float CloudRevealDuration506 = 9.5f;
    public int flightCullingMask506;
    public float flightNearClip506, flightFarClip506;
    public List<float> flightFrameTimes506 = [];
    public bool flightPerformanceReported506;

    // ---- Lifecycle ----

    /// <summary>Created: takes the camera, resets the entry and creates the resident crowd (nothing when rehearsal-only).</summary>
    protected override void OnCreated() => Create();

    /// <summary>Update pass (order 500, after the account client): follows the session and the arrival state.</summary>
    protected override void OnUpdate() => Tick();

    /// <summary>Late pass: poses the camera for the state.</summary>
    protected override void OnLateUpdate() => LatePass();

    /// <summary>GUI pass: the town interface.</summary>
    protected override void OnGui() => DrawGui();

    /// <summary>Paused: the recruitment notice sound stops.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        if (paused) StopRecruitmentNotice418();
    }

    /// <summary>Focus either way: the free-browse gestures start over.</summary>
    protected override void OnFocusChanged(bool focused) => ClearFreeGestures438();

    /// <summary>Disabled: the recruitment notice sound stops and the construction state is restored.</summary>
    protected override void OnDisabled()
    {
        StopRecruitmentNotice418();
        RestoreConstruction418();
    }
}
