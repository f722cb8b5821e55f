using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pinecone.TownServer.Domain;
using Pinecone.TownServer.Http;

namespace Pinecone.TownServer;

/// <summary>
/// A running town server: Kestrel on one address, the SQLite store in its data folder. Start it with
/// <see cref="StartAsync"/>; the helpers below do in process what the control surface does over HTTP.
/// </summary>
public sealed class TownServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly TownService service;
    private int stopped;

    private TownServerHost(WebApplication app, TownService service, string baseUrl)
    {
        this.app = app;
        this.service = service;
        BaseUrl = baseUrl;
    }

    /// <summary>The origin, e.g. "http://127.0.0.1:43121" (no trailing "/").</summary>
    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    public TownServerOptions Options => service.Options;

    public static async Task<TownServerHost> StartAsync(TownServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataFolder))
            throw new ArgumentException("A data folder is required", nameof(options));
        var service = new TownService(options);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = Environments.Production,
            });
            builder.Logging.ClearProviders();
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = RequestBody.MaxBytes;
                k.Listen(options.BindAddress, options.Port);
            });
            var app = builder.Build();
            // Before routing: the server normalises dot segments, so "%2e%2e" would carry a client path elsewhere.
            app.Use(PathGuard.Refuse);
            app.UseRouting();
            ClientApi.Map(app, service);
            if (options.EnableControl)
                ControlApi.Map(app, service);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            var bound = new Uri(addresses.First());
            string host = options.BindAddress.Equals(IPAddress.Any) ? "127.0.0.1"
                : options.BindAddress.Equals(IPAddress.IPv6Any) ? "[::1]"
                : options.BindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + options.BindAddress + "]"
                : options.BindAddress.ToString();
            string baseUrl = "http://" + host + ":" + bound.Port.ToString(CultureInfo.InvariantCulture);
            service.ApiBase = baseUrl;
            service.Log("TOWN_SERVER listening url=" + baseUrl + " control=" + (options.EnableControl ? "on" : "off"));
            return new TownServerHost(app, service, baseUrl);
        }
        catch
        {
            service.Dispose();
            throw;
        }
    }

    /// <summary>The game clock's offset from the real clock (feeding day, hunger, timers); kept in the data folder.</summary>
    public TimeSpan ClockOffset
    {
        get => service.Clock.Offset;
        set => service.SetClockOffset(value);
    }

    /// <summary>The game clock now, in UTC.</summary>
    public DateTime ServerTime => service.Clock.UtcNow;

    public IReadOnlyList<string> AccountNames => service.Store.AccountNames();

    /// <summary>Mints a one-time ticket for an account (43 base64url characters).</summary>
    public string MintTicket(string account) => service.MintTicket(account);

    /// <summary>Mints a ticket and returns the hand-off JSON that the host app would give the game.</summary>
    public string MintHandoff(string account, string entryTarget = "")
    {
        string ticket = service.MintTicket(account);
        return JsonSerializer.Serialize(ControlApi.Handoff(service, ticket, entryTarget), ControlJson.Default.HandoffRecord);
    }

    /// <summary>Creates an account as a copy of a seed template; false when the name is taken.</summary>
    public bool CreateAccount(string name, string template = "fresh")
    {
        if (!ControlApi.AccountName().IsMatch(name))
            throw new ArgumentException("Account names use a-z, 0-9, '-' and '_' (at most 32)", nameof(name));
        if (!AccountSeeds.Names.Contains(template))
            throw new ArgumentException("Unknown template " + template, nameof(template));
        return service.Store.CreateAccount(name, template, service.Clock.UtcNow);
    }

    /// <summary>Ends every session of an account; its next request answers 401.</summary>
    public int ExpireSessions(string account) => service.Store.ExpireSessions(service.RequireAccount(account).Id, service.RealNowMs);

    /// <summary>Starts an account's arrival now.</summary>
    public Task StartArrivalAsync(string account) =>
        service.Store.PatchAsync(service.RequireAccount(account).Id, service.Clock.UtcNow, PatchRules.StartArrival);

    /// <summary>Applies a patch; returns the refusal text, or null when it applied.</summary>
    public async Task<string?> PatchAsync(string account, AccountPatch patch)
    {
        var reply = await service.Store.PatchAsync(service.RequireAccount(account).Id, service.Clock.UtcNow,
            ctx => PatchRules.Apply(ctx, patch)).ConfigureAwait(false);
        return reply.IsOk ? null : reply.Error;
    }

    /// <summary>The account's current state as the protocol would answer it.</summary>
    public async Task<TownAccountState383> ReadStateAsync(string account)
    {
        var (_, state) = await service.Store.ReadStateAsync(service.RequireAccount(account).Id, service.Clock.UtcNow).ConfigureAwait(false);
        return state!;
    }

    /// <summary>
    /// Runs the pruning pass now (it also runs in the background every <see cref="TownServerOptions.PruneInterval"/>):
    /// request keys older than the day before, tickets and sessions a day after they ended.
    /// </summary>
    public Task<(int Keys, int Sessions, int Tickets)> PruneAsync() => service.PruneAsync();

    /// <summary>Batches committed by the store's writer so far, and the write steps they held.</summary>
    public (long Batches, long Steps) WriteCounts => service.Store.WriteCounts;

    /// <summary>Arms a one-shot fault for the next request on a protocol path, for one account or any.</summary>
    public void ArmFault(string path, TownFault fault, string? account = null)
    {
        if (Array.IndexOf(ClientApi.Paths, path) < 0)
            throw new ArgumentException("Unknown path " + path, nameof(path));
        service.Faults.Arm(path, fault, account);
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        try
        {
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            service.Dispose();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
