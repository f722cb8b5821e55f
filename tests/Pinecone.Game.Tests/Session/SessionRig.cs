using Pinecone.Engine;
using Pinecone.Engine.Host;
using Pinecone.Engine.Json;
using Pinecone.Engine.Net;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

/// <summary>
/// A headless town for the account client: a world with the scripted HTTP double and an in-memory host, the 94
/// building groups, a dog home and the client on "Town session". Nothing runs until the test steps the world.
/// </summary>
internal sealed class SessionRig
{
    public const string ObjectName = "Town session";
    public const string DevApi = "http://127.0.0.1:8080/";
    public const string ProdApi = "https://" + TownBuildSettings.DefaultProductionHost + "/";
    public const string ServerTime = "2026-03-10T04:00:00.000Z";
    public const string ServerDay = "2026-03-10";
    public const float Dt = 1f / 60f;

    public readonly World World = new();
    public readonly ScriptedHttpTransport Http = new();
    public readonly InMemoryHostBridge Host;
    public readonly TownBuildingVisibility382 Visibility;
    public readonly ZiroHome373 Home;
    public readonly TownAccountClient383 Client;
    public readonly Dictionary<string, SceneObject> Groups = new(StringComparer.Ordinal);

    public SessionRig(string? package = TownAccountClient383.HostPackage, bool development = true, bool withVisibility = true)
    {
        Host = new InMemoryHostBridge(package);
        World.Services.Set<IHttpTransport>(Http);
        HostWorld.Install(World, Host);

        var town = World.CreateObject("Town");
        Visibility = town.AddComponent<TownBuildingVisibility382>();
        Visibility.buildings = [];
        foreach (var id in BuildingIds())
        {
            var root = World.CreateObject(id, town);
            Groups[id] = root;
            Visibility.buildings.Add(new TownBuildingVisibility382.BuildingGroup { id = id, roots = [root] });
        }

        Home = World.CreateObject("Ziro home").AddComponent<ZiroHome373>();

        var session = World.CreateObject(ObjectName);
        session.SetActive(false);
        Client = session.AddComponent<TownAccountClient383>();
        Client.buildings = withVisibility ? Visibility : null;
        Client.home = Home;
        Client.allowDevelopmentEndpoints = development;
        session.SetActive(true);
    }

    /// <summary>The ids of the 94 building groups: "B01" to "B90", "B46a", "B46b", "AP01", "AP02".</summary>
    public static IEnumerable<string> BuildingIds()
        => Enumerable.Range(1, 90).Select(i => $"B{i:00}").Concat(["B46a", "B46b", "AP01", "AP02"]);

    public static string Ticket(char fill = 'T') => new(fill, 43);

    public static string Handoff(string? ticket = null, string api = DevApi, int version = 1, string entryTarget = "")
        => JsonRecord.Write(new TownAccountHandoff383 { protocolVersion = version, apiBase = api, ticket = ticket ?? Ticket(), entryTarget = entryTarget });

    /// <summary>An answer envelope with <paramref name="state"/> (null: none), at the given server time and day.</summary>
    public static string Answer(TownAccountState383? state, string serverTime = ServerTime, string? serverDay = ServerDay,
        Action<TownAccountResponse383>? edit = null)
    {
        var answer = new TownAccountResponse383 { state = state, serverTime = serverTime, serverDay = serverDay };
        edit?.Invoke(answer);
        return JsonRecord.Write(answer);
    }

    public static string Answer(Action<TownAccountState383> editState)
    {
        var state = AccountFixtures.State();
        editState(state);
        return Answer(state);
    }

    public void Step(int frames = 1) => World.RunFrames(frames, Dt);

    public void Advance(float seconds) => World.Advance(seconds, Dt);

    /// <summary>Hands the client an account through the launch intent and lets it redeem with <paramref name="answer"/>.</summary>
    public void Connect(string? answer = null, string api = DevApi)
    {
        Http.Enqueue(200, answer ?? Answer(AccountFixtures.State()));
        if (!Client.BeginHandoff(Handoff(api: api))) throw new InvalidOperationException("the rig's hand-off was refused: " + Client.Status);
        Step(2);
        if (!Client.Connected) throw new InvalidOperationException("the rig's redeem was not accepted: " + Client.Status);
    }

    /// <summary>Sends a sync answered by <paramref name="status"/> and <paramref name="body"/>, and waits for its answer.</summary>
    public void Sync(int status, string body)
    {
        Http.Enqueue(status, body);
        Client.Refresh();
        Step(2);
    }

    /// <summary>The building groups shown now, in id order.</summary>
    public string[] Shown() => Groups.Where(p => p.Value.ActiveSelf).Select(p => p.Key).Order(StringComparer.Ordinal).ToArray();

    public static string? Token(HttpRequestData request)
    {
        var header = request.GetHeader("Authorization");
        return header != null && header.StartsWith("Town ", StringComparison.Ordinal) ? header["Town ".Length..] : null;
    }
}
