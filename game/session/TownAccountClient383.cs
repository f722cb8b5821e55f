using Pinecone.Engine;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Session;

/// <summary>
/// The town scene's session component: the connection to the town server, the one validated account state, the
/// player-facing status text and the account side of the dog. It runs first in every frame, so the state the rest of
/// the frame reads is the newest. Set the scene settings before the object becomes active (create it inactive):
/// creation already takes the dog home into account mode and starts the visibility session.
/// One file per concern: protocol (requests and acceptance), session (reset, refresh, syncs), hand-off (launch
/// intent, host messages, return to the host), clock and texts, and the seams later concerns fill in.
/// </summary>
[ExecutionOrder(-200)]
public sealed partial class TownAccountClient383 : Component
{
    // ---- scene settings

    /// <summary>The building visibility that shows the state's buildings.</summary>
    public TownBuildingVisibility382? buildings;

    /// <summary>The dog home that the account controls.</summary>
    public ZiroHome373? home;

    /// <summary>The kennel's scene objects, shown only with an owned kennel.</summary>
    public SceneObject[]? kennelObjects;

    /// <summary>Lets a hand-off name a loopback or private-network server, in builds that allow it at all.</summary>
    public bool allowDevelopmentEndpoints;

    // ---- what other subsystems read

    /// <summary>The last accepted state; a new object for every accepted answer, null without one.</summary>
    public TownAccountState383? State { get; private set; }

    /// <summary>The status line shown to the player.</summary>
    public string Status { get; private set; } = "请从松果英语进入小镇";

    /// <summary>From the first accepted answer until the next account reset.</summary>
    public bool Connected { get; private set; }

    /// <summary>A request of the current generation is in flight; callers do not send while it holds.</summary>
    public bool NetworkBusy { get; private set; }

    /// <summary>The local session: 32 lower-case hexadecimal digits, new with every account reset.</summary>
    public string localSession { get; private set; } = "";

    /// <summary>The local session under its other name.</summary>
    public string ClientSession => localSession;

    /// <summary>The last reply for the host pet panel.</summary>
    public string PetReply416 { get; private set; } = "";

    /// <summary>Raised by one with every reply, so the pet panel sees a repeated text too.</summary>
    public int PetReplyRevision416 { get; private set; }

    /// <summary>The hand-off asked for the dog view.</summary>
    public bool PetEntryRequested687 { get; private set; }

    // ---- connection data (forgotten by every account reset)

    private string? apiBase;
    private string? ticket;
    private string? sessionToken;

    // ---- request state

    private int generation;
    private int inputSerial414;
    private long sequence;
    private double nextSync;
    private double nextIntentRead;
    /// <summary>Request key kept per action signature until the server has answered for it.</summary>
    private readonly Dictionary<string, string> pending = new(StringComparer.Ordinal);
    /// <summary>The command the dog home is asked to play at this moment; only it passes the permission check.</summary>
    private string? grantedCommand;

    // ---- server clock of the last accepted answer

    private DateTime serverTime;
    private string? serverDay;
    private double receivedAt;

    /// <summary>Creation: takes the dog home into account mode, then resets the account.</summary>
    protected override void OnCreated()
    {
        TownAnswerReaderWarmUp.Begin();
        if (World.Services.TryGet<TownSessionOptions>(out var options) && options.AllowDevelopmentEndpoints)
            allowDevelopmentEndpoints = true;
        if (home != null)
        {
            home.accountControlled = true;
            home.commandFeedback417 = Reply416;
            home.accountPermission = IsCommandPermitted;
            home.PauseAutonomy();
        }
        CachePetRenderers510();
        ClearAccount();
    }

    /// <summary>Start: the launch intent is read once, then the host hook hears "ready".</summary>
    protected override void OnFirstFrame()
    {
        ReadAndroidHandoff();
        TownIOS436.Notify("ready", "");
    }

    /// <summary>Update pass: the launch intent, at most one reaction and one command, and the automatic sync.</summary>
    protected override void OnUpdate()
    {
        ReadAndroidHandoff();
        DispatchReaction435();
        DispatchCommand414();
        if (Connected && !NetworkBusy && Time.UnscaledTimeDouble >= nextSync)
            Send("sync", "{}");
    }

    /// <summary>Late pass: the pet state goes onto the dog home.</summary>
    protected override void OnLateUpdate() => ProjectPet();

    /// <summary>Regaining focus reads the intent at once and syncs on the next update.</summary>
    protected override void OnFocusChanged(bool focused)
    {
        if (focused) Resumed();
    }

    /// <summary>Resuming from pause reads the intent at once and syncs on the next update.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        if (!paused) Resumed();
    }

    /// <summary>Destruction: the secrets are forgotten and the dog home is handed back.</summary>
    protected override void OnDestroyed()
    {
        StopRequests();
        sessionToken = null;
        ticket = null;
        if (home != null && !home.IsDestroyed)
        {
            home.accountPermission = null;
            home.commandFeedback417 = null;
        }
    }

    private void Resumed()
    {
        nextIntentRead = 0;
        ReadAndroidHandoff();
        nextSync = 0;
    }

    private bool IsCommandPermitted(string command)
        => Connected && grantedCommand != null && string.Equals(command, grantedCommand, StringComparison.Ordinal);
}
