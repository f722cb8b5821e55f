using Pinecone.Engine;
using Pinecone.Engine.Host;
using Pinecone.Engine.Json;
using Pinecone.Engine.Net;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Pet;

namespace Pinecone.Game.Tests.Session;

/// <summary>
/// The account client driving the real garden dog of <see cref="HomeFixture"/>: the scripted HTTP double (or another
/// transport), an in-memory host, renderers on the dog and the garden fixtures (one authored off, one on an inactive
/// object), three coat materials on a coat renderer, and a kennel object. Commands the client reports as started are
/// collected in <see cref="Started"/>.
/// </summary>
internal sealed class DogSessionRig
{
    public readonly HomeFixture Dog;
    public readonly ScriptedHttpTransport Http = new();
    public readonly InMemoryHostBridge Host = new(TownAccountClient383.HostPackage);
    public readonly TownAccountClient383 Client;
    public readonly MeshRenderer Body;
    public readonly MeshRenderer Collar;
    public readonly MeshRenderer Tail;
    public readonly MeshRenderer Frisbee;
    public readonly SkinnedMeshRenderer Coat;
    public readonly Material[] Coats = [new(name: "chocolate"), new(name: "cream"), new(name: "black_white")];
    public readonly SceneObject KennelRoof;
    public readonly List<string> Started = [];

    public DogSessionRig(IHttpTransport? transport = null, HomeWorldOptions? options = null)
    {
        Dog = new HomeFixture(options ?? new HomeWorldOptions { AccountControlled = true, StartStop = 2 });
        var world = Dog.World;
        world.Services.Set<IHttpTransport>(transport ?? Http);
        HostWorld.Install(world, Host);

        Body = Part("Body").AddComponent<MeshRenderer>();
        Collar = Part("Collar").AddComponent<MeshRenderer>();
        Collar.Enabled = false; // off in the scene: it stays off when the dog is shown
        var tail = Part("Tail");
        Tail = tail.AddComponent<MeshRenderer>();
        tail.SetActive(false);
        Coat = Part("Coat").AddComponent<SkinnedMeshRenderer>();
        Dog.Companion.coatRenderers = [Coat];
        Dog.Companion.originalCoats = Coats;

        var fixtures = world.CreateObject("Fixtures", Dog.Yard.SceneObject);
        Dog.Home.fixtures444 = fixtures.Transform;
        Frisbee = world.CreateObject("Frisbee", fixtures).AddComponent<MeshRenderer>();
        KennelRoof = world.CreateObject("Kennel roof", Dog.Yard.SceneObject);

        var session = world.CreateObject(SessionRig.ObjectName);
        session.SetActive(false);
        Client = session.AddComponent<TownAccountClient383>();
        Client.home = Dog.Home;
        Client.kennelObjects = [KennelRoof];
        Client.allowDevelopmentEndpoints = true;
        session.SetActive(true);
        Client.CommandStarted += Started.Add;
    }

    public MeshRenderer[] Renderers => [Body, Collar, Tail, Frisbee];

    public void Step(int frames = 1) => Dog.Step(frames);

    /// <summary>Redeems a hand-off answered by <paramref name="answer"/> (a fed dog with the fixture's rights by default).</summary>
    public void Connect(string? answer = null)
    {
        Http.Enqueue(200, answer ?? SessionRig.Answer(AccountFixtures.State()));
        if (!Client.BeginHandoff(SessionRig.Handoff())) throw new InvalidOperationException("hand-off refused: " + Client.Status);
        Step(2);
        if (!Client.Connected) throw new InvalidOperationException("redeem not accepted: " + Client.Status);
    }

    /// <summary>Answers every later sync with <paramref name="answer"/>, so long runs keep their state.</summary>
    public void ServeSyncs(string answer)
        => Http.Handler = r => r.Url.EndsWith("/sync", StringComparison.Ordinal) ? HttpResult.Answer(200, answer) : null;

    private SceneObject Part(string name) => Dog.World.CreateObject(name, Dog.DogObject);
}

/// <summary>Reading the requests the client sent.</summary>
internal static class SentRequests
{
    /// <summary>The protocol path of a request ("command", "reaction", ...).</summary>
    public static string PathOf(HttpRequestData request)
    {
        var at = request.Url.IndexOf(TownAccountClient383.ApiPrefix, StringComparison.Ordinal);
        return at < 0 ? "" : request.Url[(at + TownAccountClient383.ApiPrefix.Length)..];
    }

    public static string[] Paths(this ScriptedHttpTransport http) => http.Requests.Select(PathOf).ToArray();

    public static ActionBody[] Bodies(this ScriptedHttpTransport http, string path)
        => http.Requests.Where(r => PathOf(r) == path).Select(r => JsonRecord.Read<ActionBody>(r.Body)!).ToArray();

    /// <summary>An accepted answer to "command": a state and the server's verdict.</summary>
    public static string CommandAnswer(bool allowed, string? command, string? reason = null, TownAccountState383? state = null)
        => SessionRig.Answer(state ?? AccountFixtures.State(), edit: a =>
        {
            a.allowed = allowed;
            a.command = command;
            a.reason = reason;
        });
}
