using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Host;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Pet;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Panels;

/// <summary>A director whose host-drawn menu snapshot and actions are stand-ins the tests can read.</summary>
public sealed class MenuDirector : TownArrival388
{
    public const string MenuJson = "{\"kind\":\"town-menu\",\"visible\":true}";
    public readonly List<string> Actions = [];
    public override string NativeMenuSnapshot466() => MenuJson;
    public override void NativeMenuAction466(string json) => Actions.Add(json);
}

/// <summary>
/// The pet-panel bridge over the real garden dog: the account client of <see cref="DogSessionRig"/>, a dog-home view
/// over a scene camera, a director and the bridge on "Town pet panel". With <c>programmes</c> the scene also has what
/// the live programme player needs: the two clips, a moored boat, the beach ground, an arrival and a ring-road bus.
/// </summary>
internal sealed class PetPanelRig
{
    public const string BridgeName = "Town pet panel";
    public static readonly TownArrival388.Pose Home = new(new Vector3(-100f, 30f, -260f), Maths.Euler(35f, 0f, 0f), 48f);

    public readonly DogSessionRig Session;
    public readonly Camera Camera;
    public readonly ZiroHomeView373 View;
    public readonly MenuDirector Director;
    public readonly TownPetInput414 Bridge;
    public readonly SceneObject ArrivalBus, RingBus;
    public Transform? Boat;

    public PetPanelRig(string package = TownAccountClient383.HostPackage, bool programmes = false, bool clips = true)
    {
        Session = new DogSessionRig();
        Session.Host.PackageName = package;
        var world = World;
        PlatformServices.Of(world).SetScreenSize(720, 1280);
        Camera = world.CreateObject("Scene camera").AddComponent<Camera>();
        var holder = world.CreateObject("Dog home view");
        holder.SetActive(false);
        View = holder.AddComponent<ZiroHomeView373>();
        View.home = Session.Dog.Home;
        View.view = Camera;
        holder.SetActive(true);

        ArrivalBus = world.CreateObject("Arrival bus");
        RingBus = world.CreateObject("Ring-road bus");
        var motionHolder = world.CreateObject("Island motion");
        motionHolder.SetActive(false);
        var motion = motionHolder.AddComponent<PineconeIslandMotion364>();
        motion.bus = RingBus.Transform;
        if (programmes)
        {
            if (clips)
            {
                world.Content().Register(TownLiveRehearsal460.ThemePath, HomeFixture.Tone("theme", 120f));
                world.Content().Register(TownLiveRehearsal460.VoicePath, HomeFixture.Tone("voice", 15f));
            }
            Boat = world.CreateObject("Cafe moored west 2 boat").Transform;
            Boat.Position = new Vector3(40f, 0.3f, -250f);
            motion.moored = [new PineconeIslandMotion364.Moored { boat = Boat }];
            var coast = world.CreateObject(TownLiveRehearsal460.BeachGroundName);
            var ground = MeshShapes.Box(new Vector3(400f, 2f, 400f));
            coast.Transform.Position = new Vector3(0f, -1f, -230f);
            coast.AddComponent<MeshFilter>().SharedMesh = ground;
            coast.AddComponent<MeshRenderer>();
        }

        var o = world.CreateObject("Town director");
        o.SetActive(false);
        Director = o.AddComponent<MenuDirector>();
        Director.account = Session.Client;
        Director.homeView = View;
        Director.worldMotion = motion;
        Director.arrivalBus = ArrivalBus.Transform;
        Director.homeCamera = Home;
        o.SetActive(true);

        var b = world.CreateObject(BridgeName);
        b.SetActive(false);
        Bridge = b.AddComponent<TownPetInput414>();
        Bridge.arrival = Director;
        b.SetActive(true);
    }

    public World World => Session.Dog.World;
    public InMemoryHostBridge Host => Session.Host;
    public TownAccountClient383 Client => Session.Client;
    public ZiroHome373 Dog => Session.Dog.Home;

    /// <summary>Connects with <paramref name="answer"/> (the fixture's fed dog, arrival completed) and opens the pet panel.</summary>
    public void Open(string? answer = null)
    {
        // Without the fixture's building notice, whose construction ceremony would keep the host menu shut.
        var state = AccountFixtures.State();
        state.notices = [];
        answer ??= SessionRig.Answer(state);
        Session.Connect(answer);
        Session.ServeSyncs(answer);
        Step(2);
        if (!Director.Unlocked) throw new InvalidOperationException("the town did not unlock");
        Director.petPanel = true;
        Step();
    }

    public void Step(int frames = 1) => Session.Step(frames);

    /// <summary>Sends a host message to the bridge's object and runs one frame (messages are delivered before the updates).</summary>
    public void Send(string method, string text)
    {
        Host.SendMessage(BridgeName, method, text);
        Step();
    }

    public string[] Pushes => Host.CallsTo(TownPetInput414.PushMethod).Select(c => (string)c.Args[0]!).ToArray();

    public void Quiz(string op, string command = "", int request = 0)
        => Send("QuizControl", "{\"op\":\"" + op + "\",\"command\":\"" + command + "\",\"request\":" + request + "}");
}
