using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Particles;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

/// <summary>
/// The dog's life in its home garden: it walks Ziro between the garden's stops, lets it eat, sleep in the kennel and
/// greet the player, on its own autonomy or on commands that arrive through <see cref="Interact"/>. It sits on the
/// dog's object beside <see cref="ZiroCompanion370"/>: the dog home decides what the dog does and where it goes, the
/// companion animates it.
/// <para>
/// One home routine runs at a time and its handle is <see cref="routine"/>; every interrupting operation (command
/// preparation, greeting, hunger hold, reaction cancel, account suspension) stops all routines of this component at
/// once and clears the flags of what it interrupts. Every player-facing text goes through <see cref="commandFeedback417"/>.
/// </para>
/// <para>
/// One file per concern: fields and lifecycle (here), autonomy, ground, navigation, commands, meals, greeting, and the
/// later features' members with their safe defaults.
/// </para>
/// </summary>
public partial class ZiroHome373 : Component
{
    // ---- Core, garden and autonomy ---------------------------------------------------------------

    /// <summary>The companion on the same object (scene data).</summary>
    public ZiroCompanion370? dog;

    /// <summary>The garden frame: every garden constant is given in its local frame (scene data).</summary>
    public Transform? yard;

    /// <summary>The kennel; its position sets the kennel-floor ramp of the window-side layout (scene data).</summary>
    public Transform? kennel;

    /// <summary>The food bowl (scene data).</summary>
    public Transform? food;

    /// <summary>
    /// Garden stops in the garden frame (scene data): 0 the kennel door, 1 to 5 the outing stops, 8 inside the kennel.
    /// </summary>
    public Vector3[] stops = [];

    /// <summary>The undirected stop graph, used only by the stop path search (scene data).</summary>
    public (int A, int B)[] edges = [];

    /// <summary>Garden-frame (x, z) of ground sample (0, 0) (scene data).</summary>
    public Vector2 gridOrigin;

    /// <summary>Ground samples along local x (scene data).</summary>
    public int gridWidth;

    /// <summary>Ground samples along local z (scene data).</summary>
    public int gridDepth;

    /// <summary>Metres between ground samples.</summary>
    public float gridStep = 0.25f;

    /// <summary>Ground heights as world y, row-major: sample (ix, iz) at ix + gridWidth × iz (scene data).</summary>
    public float[] ground = [];

    /// <summary>Autonomy on: the per-frame decision may start an outing.</summary>
    public bool automatic = true;

    /// <summary>The dog has eaten and may play; false = hungry.</summary>
    public bool hasMeal = true;

    /// <summary>The dog's status text, shown by the town interface, the dog-home view, the overlays and the pet panel.</summary>
    public string activity = "在家门口";

    /// <summary>Number of <see cref="Go"/> walks finished.</summary>
    public int reachedStops;

    /// <summary>Number of root-motion steps refused at the garden boundary.</summary>
    public int boundaryStops;

    /// <summary>Metres moved by accepted root-motion steps.</summary>
    public float travelled;

    /// <summary>Which of the two garden layouts the scene has: window-side (true) or door-side (scene data).</summary>
    public bool windowSideHome;

    /// <summary>Scale of the vertical root motion of jump actions, 0.1 to 1.</summary>
    public float jumpHeightScale437 = 0.28f;

    /// <summary>The dog was sent to sleep in the kennel and stays there.</summary>
    public bool kennelSleep417;

    /// <summary>Account mode: set by the account client at its creation; a player command then needs <see cref="accountPermission"/>.</summary>
    public bool accountControlled;

    /// <summary>Account mode's permission check of player commands; none outside account mode.</summary>
    public Func<string, bool>? accountPermission;

    /// <summary>The stop reached last.</summary>
    public int currentStop;

    /// <summary>The food in the bowl; shown only while the dog eats (scene data).</summary>
    public SceneObject? kibble;

    /// <summary>The one running home routine.</summary>
    public Routine? routine;

    /// <summary>A <see cref="Navigate445"/> walk steers the root motion.</summary>
    public bool navigating;

    /// <summary>A lane walk toward <see cref="travelTarget417"/> steers the root motion.</summary>
    public bool laneMotion;

    /// <summary>The lane walk faces away from its target.</summary>
    public bool laneBackward;

    /// <summary>The route point the walk steers to.</summary>
    public Vector3 destination;

    /// <summary>Game time of the next autonomy decision.</summary>
    public float nextDecision;

    /// <summary>Autonomous outings started.</summary>
    public int outings;

    /// <summary>Autonomy held by the "-home-review" switch.</summary>
    public bool audit;

    // ---- Greeting and attention ------------------------------------------------------------------

    /// <summary>The dog keeps the player company.</summary>
    public bool AttentionLoop411 { get; private set; }

    /// <summary>The player looks at the dog view.</summary>
    public bool Focused410 { get; private set; }

    /// <summary>A greeting or a gull reaction runs.</summary>
    public bool Greeting410 { get; private set; }

    /// <summary>The dog walks toward the camera (stays set until the focus is released or something clears it).</summary>
    public bool GreetingApproach410 { get; private set; }

    /// <summary>An excited step steers the root motion.</summary>
    public bool excitedStep411;

    public Vector3 excitedTarget411;

    /// <summary>The planned greeting stand point (world).</summary>
    public Vector3 localGreetingTarget410;

    /// <summary>The direction the greeting faces.</summary>
    public Vector3 greetingDirection410;

    public bool greetingPlanned410;

    /// <summary>The greeting first walks to the kennel door.</summary>
    public bool greetingNeedsGate410;

    // ---- Gulls -----------------------------------------------------------------------------------

    public bool GullReaction412 { get; private set; }

    /// <summary>The run toward the gull steers the root motion.</summary>
    public bool gullRunning412;

    public Vector3 gullRunTarget412;

    // ---- Commands, meals and travel --------------------------------------------------------------

    /// <summary>The command label being performed; none when idle.</summary>
    public string? activeInteraction412;

    /// <summary>Unset when no meal runs, else the meal's food-given value.</summary>
    public bool? mealInProgress412;

    /// <summary>The kennel return runs.</summary>
    public bool returningHome412;

    /// <summary>Written by the account client's projection and by the town director before a greeting.</summary>
    public bool hungry415;

    public bool PreparingTravel417 { get; private set; }

    /// <summary>Receives every player-facing text of the dog home; without a sink the texts are dropped.</summary>
    public Action<string>? commandFeedback417;

    public Vector3 travelTarget417;

    /// <summary>The camera the dog faces when focused; written through <see cref="SetInteractionCamera436"/>.</summary>
    public Transform? interactionCamera436;

    // ---- Server-planned reactions ----------------------------------------------------------------

    public bool reacting435;
    public DogReaction435? reaction435;
    public DogReaction435? resumeReaction435;
    public int reactionIndex435;
    public int resumeIndex435;
    public bool reactionSuperseded457;

    /// <summary>A reaction continued in the pool; only the reaction cancel stops it by itself.</summary>
    public Routine? poolReaction457;

    // ---- Chest, step and nose push ---------------------------------------------------------------

    public float chestCloseAt446 = -1f;
    public bool ChestFraming446 { get; private set; }
    public bool StandingOnStep446 { get; private set; }
    public Mesh? pushContactMesh445;
    public SkinnedMeshRenderer?[] pushSkins445 = [];
    public List<Vector3> pushVertices445 = [];
    public Transform? pushNose448;
    public float PushMuzzleGap448 { get; private set; }
    public Vector3 pushStart445;
    public Vector3 pushFacing445;
    public float pushProgress445;

    // ---- Garden fixtures -------------------------------------------------------------------------

    /// <summary>Parent of the fixture objects; its children are found by path (scene data).</summary>
    public Transform? fixtures444;

    public Transform? drinkingBowl444;
    public Transform? frisbee444;

    /// <summary>The push toy; its lossy scale's x sets its size (half size 0.28 × scale).</summary>
    public Transform? pushToy444;

    public Transform? chestLid444;
    public bool releasingDisc444;
    public bool HoldingFrisbee444 { get; private set; }
    public bool UsingFixture444 { get; private set; }
    public string? FixtureAction444 { get; private set; }
    public bool fixtureApproachSucceeded444;

    // ---- Eating at the bowl ----------------------------------------------------------------------

    /// <summary>The dog stands eating at its bowl; the root-motion step holds it at <see cref="eatingStand451"/>.</summary>
    public bool EatingAtBowl451 { get; private set; }

    public Vector3 eatingStand451;
    public Quaternion eatingRotation451 = Quaternion.Identity;

    // ---- Frisbee ---------------------------------------------------------------------------------

    public AudioClip? frisbeeThrowAudio447;
    public AudioSource? frisbeeThrowSource447;
    public int FrisbeeThrowSoundCount447 { get; private set; }
    public bool FrisbeeCameraLocked447 { get; private set; }
    public Vector3 FrisbeeCameraPosition447 { get; private set; }
    public Quaternion FrisbeeCameraRotation447 { get; private set; }
    public bool FrisbeeThrown447 { get; private set; }
    public bool ThrowingFrisbee447 { get; private set; }
    public string FetchPhase447 { get; private set; } = "";
    public Mesh? discContactMesh447;
    public SkinnedMeshRenderer?[] discSkins447 = [];
    public List<Vector3> lipCandidates448 = [];
    public List<Vector3> discVertices447 = [];
    public Vector3 FrisbeeLipPoint448 { get; private set; }
    public float FrisbeeMouthGap447 { get; private set; }
    public Transform? discNose447;
    public Transform? discHead447;
    public Vector3 discForward447;
    public Vector3 discUp447;

    /// <summary>How far the dog's mouth reaches for the disc.</summary>
    public const float PickupReach450 = 0.97f;

    public Vector3 gripBlendOffset450;
    public float gripBlendStarted450;
    public bool gripBlend450;
    public Vector3 ownerStand447;
    public Vector3 ownerBack447;
    public Vector3 discLanding447;
    public bool fetching447;
    public bool WaitingForFetch452 { get; private set; }
    public float FrisbeeLookWeight452 { get; private set; }
    public Transform? frisbeeHead452;
    public Transform? frisbeeNose452;
    public Quaternion headBase452 = Quaternion.Identity;
    public bool headApplied452;
    public float watchStarted452;

    // ---- Navigation ------------------------------------------------------------------------------

    /// <summary>A successful walk brakes for a moment.</summary>
    public bool braking445;

    public bool NavigationSucceeded445 { get; private set; }
    public string? NavigationFailure445 { get; private set; }

    // ---- Scene performances ----------------------------------------------------------------------

    public Material? playSetMaterial441;
    public SceneObject? playSet441;
    public Material[]? playMaterials441;
    public bool staged441;
    public Vector3 stageOrigin441;
    public float stageHeight441;
    public bool climbing441;
    public Vector3 climbOffset441;

    // ---- Pool ------------------------------------------------------------------------------------

    public Transform? swimmingPool442;
    public Vector3[] poolApproach442 = [];
    public AudioClip? poolWaterAudio442;
    public AudioClip? poolEntryAudio446;
    public AudioClip? poolExitAudio447;
    public int PoolExitSoundCount447 { get; private set; }
    public int PoolEntrySoundCount446 { get; private set; }
    public int PoolStrokeSoundCount446 { get; private set; }
    public AudioSource? poolImpact446;
    public Material? poolSplashMaterial442;
    public float poolWaterLocalY442 = 0.195f;
    public bool PoolTrip442 { get; private set; }
    public bool Swimming442 { get; private set; }
    public bool Shaking442 { get; private set; }
    public float SwimDistance442 { get; private set; }
    public AudioSource? poolAudio442;
    public ParticleSystem? poolSplash442;
    public SceneObject? poolEffects442;
    public Material? splashMaterial442;
    public Vector3 poolReturn442;
    public int poolReturnStop442;
    public string? poolClip442;
    public string? poolCommand456;
    public string? poolMoveCommand456;
    public bool poolClosing456;
    public bool poolMoving456;
    public bool poolMoveWater456;
    public float poolSpeed456;
    public Vector3[]? poolRoute457;
    public int poolRouteIndex457;
    public int PoolMotionFrame456 { get; private set; } = -1;
    public bool PoolStrideClamped456 { get; private set; }
    public bool PoolJumping445 { get; private set; }

    // ---- Quiz hold and live travel ---------------------------------------------------------------

    /// <summary>
    /// Set and cleared only by the training quiz: while set no autonomy decision and no resume happen and gulls are ignored.
    /// </summary>
    public bool LiveQuizHold454 { get; set; }

    public bool LiveFraming479 { get; private set; }
    public float LiveCameraYaw479 { get; private set; }
    public float LiveCameraDistance479 { get; private set; } = 3.1f;

    /// <summary>The last travelling trick's failure text, or none.</summary>
    public string? LiveFailure479 { get; private set; }

    public float LiveMovingSeconds479 { get; private set; }
    public float LiveMovingDistance479 { get; private set; }
    public bool liveTravel479;
    public bool liveMoving479;
    public bool liveTurning479;
    public bool liveLimp479;
    public Vector3 liveTarget479;
    public Vector3[]? liveLoop479;
    public int liveLoopIndex479;
    public string? liveCameraCommand479;

    // ---- The routine rule ------------------------------------------------------------------------

    /// <summary>
    /// A home routine, the companion or a pool reaction holds the dog. A handle whose routine has ended (it failed)
    /// counts as clear, so a failed routine cannot hold the dog for ever.
    /// </summary>
    public bool Busy => RoutineRuns || (dog?.busy ?? false) || poolReaction457 is { IsRunning: true };

    /// <summary>The stored home routine is running.</summary>
    internal bool RoutineRuns => routine is { IsRunning: true };

    /// <summary>Starts a home routine and stores its handle; one that ended before its first wait leaves no handle.</summary>
    private void StartHome(IEnumerator body)
    {
        var started = StartRoutine(body);
        routine = started.IsRunning ? started : null;
    }

    /// <summary>Stops every routine of the dog home at once (nested walks and companion routines run inside them) and clears the handle.</summary>
    private void StopHomeRoutines()
    {
        StopAllRoutines();
        routine = null;
    }

    /// <summary>Game time now, in seconds.</summary>
    private float Now => Time.TimeSinceStart;

    /// <summary>Sends a player-facing text to the feedback sink; without a sink it is dropped.</summary>
    private void Feedback(string text) => commandFeedback417?.Invoke(text);

    private void HideKibble() => kibble?.SetActive(false);

    // ---- Lifecycle -------------------------------------------------------------------------------

    /// <summary>Runs once before the first update, after every component of the scene was created.</summary>
    protected override void OnFirstFrame()
    {
        audit = World.HasSwitch("-home-review");
        nextDecision = Now + 7f;
        if (dog != null) dog.fed = true;
        hasMeal = !accountControlled;
        if (accountControlled) automatic = false;
        if (dog?.animator != null) dog.animator.ApplyRootMotion = true;
        HideKibble();
    }

    /// <summary>Update pass: the autonomy decision.</summary>
    protected override void OnUpdate() => Decide();

    /// <summary>After the animation step: the root motion is steered and accepted where the garden is safe.</summary>
    protected override void OnAfterAnimation() => StepRootMotion();

    /// <summary>Late pass, after all updates: frisbee watch, chest, frisbee grip, nose-push contact.</summary>
    protected override void OnLateUpdate()
    {
        UpdateFrisbeeWatch452();
        UpdateChest446();
        UpdateFrisbeeGrip447();
        UpdatePushContact445();
    }

    /// <summary>Disabled: staged play, the frisbee, the chest and the frisbee camera are put back.</summary>
    protected override void OnDisabled()
    {
        ClearPerformance441();
        ReleaseFrisbee444();
        ResetChest446();
        ResetFrisbeeCamera447();
        ClearFrisbeeGrip447();
    }
}
