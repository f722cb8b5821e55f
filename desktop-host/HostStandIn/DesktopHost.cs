using System.Text.Json;
using System.Text.Json.Nodes;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Host;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Net;
using Pinecone.Engine.Platform;
using Pinecone.Game.Session;
using Pinecone.TownServer;
using Pinecone.TownServer.Domain;

namespace Pinecone.Desktop.HostStandIn;

/// <summary>
/// The desktop's stand-in for the host app. <see cref="StartAsync"/> runs before the first scene loads: it starts the
/// embedded town server on a loopback port (or uses <c>--server</c>), mints a ticket for the chosen account, puts the
/// hand-off in the launch extra "pinecone.account.v1" and "pinecone.loading" in the intent, installs the host bridge
/// and the HTTP transport in the world, allows development endpoints (the server is local), and delivers the host
/// script's messages. Dispose it after the frame loop ends; it stops the embedded server.
/// </summary>
public sealed class DesktopHost : IAsyncDisposable, IDisposable
{
    /// <summary>The package the desktop answers as an app of its own (<c>--standalone</c>).</summary>
    public const string StandalonePackage = "com.pinecone.town.desktop";

    /// <summary>The seeded account whose arrival is of version 2: the stand-in opens it on the flight.</summary>
    public const string FlightArrivalAccount = "arrival2";

    /// <summary>The first scene of the version-2 arrival: the cloud-sea flight.</summary>
    public const string FlightOpeningRequest =
        "{\"buildingId\":\"AP01\",\"title\":\"Your flight to Pinecone · 飞往松果小镇\",\"openingScene\":\"flight\",\"arrivalOrder\":1,\"arrivalSceneCount\":6}";

    private readonly World world;
    private readonly Action<World>? scriptHandler;
    private TownServerHost? embedded;

    private DesktopHost(World world, DesktopHostBridge bridge, TownServerHost? embedded, string serverUrl, Action<World>? scriptHandler)
    {
        this.world = world;
        Bridge = bridge;
        this.embedded = embedded;
        ServerUrl = serverUrl;
        this.scriptHandler = scriptHandler;
    }

    /// <summary>The host bridge installed in the world.</summary>
    public DesktopHostBridge Bridge { get; }

    /// <summary>The town server's origin.</summary>
    public string ServerUrl { get; }

    /// <summary>The embedded server, or null with <c>--server</c>.</summary>
    public TownServerHost? EmbeddedServer => embedded;

    /// <summary>The program's exit code when the host stand-in cannot start.</summary>
    public const int StartFailedExitCode = 4;

    /// <summary>
    /// Plays the host app for <paramref name="world"/>. When the script, the server or the account is unusable it logs
    /// one line saying why ("HOST start_failed …"), asks the world to quit with <see cref="StartFailedExitCode"/> before
    /// its first frame ends, and returns a host that installs nothing.
    /// </summary>
    public static async Task<DesktopHost> StartAsync(World world, DesktopHostOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            return await StartOrThrowAsync(world, options, cancellationToken).ConfigureAwait(false);
        }
        catch (DesktopHostException e)
        {
            return Failed(world, options, e);
        }
    }

    /// <summary>
    /// Plays the host app for <paramref name="world"/>. Throws <see cref="DesktopHostException"/> with a message for
    /// the player when the script, the server or the account is unusable.
    /// </summary>
    public static async Task<DesktopHost> StartOrThrowAsync(World world, DesktopHostOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        var prepared = await PrepareAsync(world.DataFolder, options, cancellationToken).ConfigureAwait(false);
        return Install(world, options, prepared);
    }

    /// <summary>
    /// Starts the host stand-in's slow part (the script, the embedded server, the ticket) on the thread pool without
    /// touching the world, so that the window and the scene can load beside it; <see cref="PendingStart.Finish"/>
    /// installs the result in the world (on the world's thread) or reports why it could not start, as <see cref="StartAsync"/>.
    /// </summary>
    public static PendingStart Begin(World world, DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        var folder = world.DataFolder;
        // Read when the scene's account client is made, so it is in place before the scene loads.
        if (!world.Services.Has<TownSessionOptions>()) world.Services.Set(new TownSessionOptions { AllowDevelopmentEndpoints = true });
        return new PendingStart(world, options, Task.Run(() => PrepareAsync(folder, options, CancellationToken.None)));
    }

    /// <summary>A host start under way (<see cref="Begin"/>).</summary>
    public sealed class PendingStart
    {
        private readonly World world;
        private readonly DesktopHostOptions options;
        private readonly Task<Prepared> preparing;

        internal PendingStart(World world, DesktopHostOptions options, Task<Prepared> preparing)
        {
            this.world = world;
            this.options = options;
            this.preparing = preparing;
        }

        /// <summary>Waits for the slow part and installs the host in the world; a failure is logged and quits the world.</summary>
        public DesktopHost Finish()
        {
            try
            {
                return Install(world, options, preparing.GetAwaiter().GetResult());
            }
            catch (DesktopHostException e)
            {
                return Failed(world, options, e);
            }
        }
    }

    private static DesktopHost Failed(World world, DesktopHostOptions options, DesktopHostException e)
    {
        Log.Error("HOST start_failed " + e.Message.Replace('\n', ' '));
        world.Quit(StartFailedExitCode);
        return new DesktopHost(world, new DesktopHostBridge(world, TownAccountClient383.HostPackage), null, options.ServerUrl ?? "", null);
    }

    /// <summary>What the slow part of the start found: the script, the server and the hand-off to give the game.</summary>
    internal sealed record Prepared(HostScript? Script, string Account, Dictionary<string, string> Given, TownServerHost? Embedded, string ServerUrl, string? Handoff);

    private static async Task<Prepared> PrepareAsync(string dataFolder, DesktopHostOptions options, CancellationToken cancellationToken)
    {
        HostScript? script = null;
        if (options.HostScript != null)
        {
            try { script = HostScript.Load(options.HostScript); }
            catch (FormatException e) { throw new DesktopHostException(e.Message, e); }
        }

        var account = options.Account ?? AccountSeeds.DefaultAccount;
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in options.Extras) given[name] = value; // a later one of a name wins
        TownServerHost? embedded = null;
        string serverUrl;
        string? handoff = null;
        try
        {
            if (options.ServerUrl == null)
            {
                if (File.Exists(dataFolder))
                    throw new DesktopHostException($"the data folder {dataFolder} is a file, not a folder");
                var folder = Path.Combine(dataFolder, "town-server");
                try
                {
                    embedded = await TownServerHost.StartAsync(new TownServerOptions
                    {
                        DataFolder = folder,
                        Port = 0,
                        Log = line => Log.Info(line),
                    }, cancellationToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException
                    or System.Net.Sockets.SocketException or InvalidOperationException)
                {
                    throw new DesktopHostException($"the embedded town server cannot start in {folder} ({e.GetType().Name}: {e.Message})", e);
                }
                serverUrl = embedded.BaseUrl;
                if (!given.ContainsKey(TownAccountClient383.HandoffExtra)) handoff = MintEmbedded(embedded, account);
            }
            else
            {
                serverUrl = options.ServerUrl;
                if (!given.ContainsKey(TownAccountClient383.HandoffExtra))
                    handoff = await MintRemoteAsync(serverUrl, account, cancellationToken).ConfigureAwait(false);
            }
        }
        catch
        {
            if (embedded != null) await embedded.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return new Prepared(script, account, given, embedded, serverUrl, handoff);
    }

    private static DesktopHost Install(World world, DesktopHostOptions options, Prepared prepared)
    {
        var (script, account, given, embedded, serverUrl, handoff) = prepared;
        var package = options.Embedded ? TownAccountClient383.HostPackage : StandalonePackage;
        var bridge = new DesktopHostBridge(world, package);
        if (handoff != null && options.Entry != null) handoff = WithEntry(handoff, options.Entry);
        if (options.Embedded)
        {
            // Inside the host app the host draws the pet panel and the menu from the game's payloads.
            bridge.PetPanel = new HostPetPanel(world, bridge);
            world.Gui().AddHandler(bridge.PetPanel.Draw);
        }
        if (handoff != null) bridge.Inner.SetExtra(TownAccountClient383.HandoffExtra, handoff);
        bridge.Inner.SetExtra(TownLoadingScreen.LoadingExtra, "1");
        // The host plays a version-2 arrival as story shots, the cloud-sea flight first.
        if (account == FlightArrivalAccount && !given.ContainsKey(TownAccountClient383.StoryExtra))
            bridge.Inner.SetExtra(TownAccountClient383.StoryExtra, FlightOpeningRequest);
        foreach (var (name, value) in given) bridge.Inner.SetExtra(name, value);

        if (!world.Services.Has<IHttpTransport>()) world.Services.Set<IHttpTransport>(new HttpClientTransport());
        world.Services.Set(new TownSessionOptions { AllowDevelopmentEndpoints = true });

        // Script messages queued in a frame's input phase are delivered in that same frame.
        Action<World>? handler = null;
        if (script != null)
        {
            handler = w => script.Deliver(w, bridge);
            world.BeforeUpdate += handler;
        }
        HostWorld.Install(world, bridge);
        // The system's URL opener passes the host app's links to it; any other URL keeps the program's opener.
        var platform = PlatformServices.Of(world);
        var otherUrls = platform.UrlOpener;
        platform.UrlOpener = url =>
        {
            if (url.StartsWith(DesktopHostBridge.HostLinkScheme, StringComparison.OrdinalIgnoreCase)) bridge.OpenHostLink(url);
            else otherUrls?.Invoke(url);
        };

        Log.Event(LogLevel.Info, "HOST", "start", ("server", serverUrl), ("server_in_process", embedded != null), ("account", account),
            ("package", package), ("embedded_host", options.Embedded), ("script", script?.Lines.Count ?? 0));
        return new DesktopHost(world, bridge, embedded, serverUrl, handler);
    }

    /// <summary>The hand-off with its entry target set.</summary>
    private static string WithEntry(string handoff, string entry)
    {
        if (JsonNode.Parse(handoff) is not JsonObject record) return handoff;
        record["entryTarget"] = entry;
        return record.ToJsonString();
    }

    private static string MintEmbedded(TownServerHost server, string account)
    {
        try
        {
            return server.MintHandoff(account);
        }
        catch (KeyNotFoundException)
        {
            throw new DesktopHostException($"the town server has no account named \"{account}\" (accounts: {string.Join(", ", server.AccountNames)})");
        }
    }

    /// <summary>
    /// Mints a ticket through a running server's development control surface ("/api/dev/ticket"). The answer is read
    /// as the account client reads one: up to <see cref="TownAccountClient383.MaxAnswerBytes"/>, redirects not followed.
    /// </summary>
    private static async Task<string> MintRemoteAsync(string serverUrl, string account, CancellationToken cancellationToken)
    {
        var request = HttpRequestData.Post(serverUrl + "/api/dev/ticket", JsonSerializer.Serialize(new JsonObject { ["account"] = account }));
        request.TimeoutSeconds = 10;
        request.MaxAnswerBytes = TownAccountClient383.MaxAnswerBytes;
        var result = await new HttpClientTransport().SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (result.Error != null && result.Error.StartsWith(HttpClientTransport.TooLargeError, StringComparison.Ordinal))
            throw new DesktopHostException($"the town server at {serverUrl} gave no ticket for \"{account}\" ({result.Error}); it must run with --control on this machine");
        if (result.IsNetworkError)
            throw new DesktopHostException($"the town server at {serverUrl} cannot be reached ({result.Error})");

        JsonNode? answer = null;
        try { answer = JsonNode.Parse(result.Text); }
        catch (JsonException) { /* reported below */ }
        if (!result.Succeeded || result.StatusCode >= 300 || answer?["handoff"] is not JsonObject handoff)
        {
            var error = answer?["error"]?.GetValueKind() == JsonValueKind.String ? answer["error"]!.GetValue<string>() : result.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            throw new DesktopHostException($"the town server at {serverUrl} gave no ticket for \"{account}\" ({error}); it must run with --control on this machine");
        }
        return handoff.ToJsonString();
    }

    public async ValueTask DisposeAsync()
    {
        if (scriptHandler != null) world.BeforeUpdate -= scriptHandler;
        var server = Interlocked.Exchange(ref embedded, null);
        if (server != null) await server.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>The host stand-in cannot start; the message says why.</summary>
public sealed class DesktopHostException : Exception
{
    public DesktopHostException(string message) : base(message) { }
    public DesktopHostException(string message, Exception inner) : base(message, inner) { }
}
