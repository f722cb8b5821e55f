/*
 * Gives the director tests one world in which TownArrival388 runs against scripted account
 * answers. The constructor builds the scene objects inactive where their components need fields
 * first, fills those fields and then activates them. A test next calls Connect to hand over a
 * first account state and Sync for later ones, lets frames run with Step or Advance, and reads the
 * outcome from CameraPose, Requests or the scene fields. World, clock, client and HTTP queue
 * belong to Session, so they share one state for the life of a rig.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Town;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;

namespace Pinecone.Game.Tests.Town;

/// <summary>
/// A headless town for the director: the session rig (scripted HTTP, in-memory host, account client, dog home), a
/// dog-home view over a scene camera, an arrival bus with four wheels, a ring-road bus and the director, with a few
/// distinct poses. The director is switched on last, so its creation sees every scene field.
/// </summary>
internal sealed class DirectorRig
{
    /// <summary>
    /// The five poses stand tens of metres apart, so position alone tells which one is shown. The
    /// field of view cannot, since Gate and Stop share 46 and Sea and Wide share 50.
    /// </summary>
    public static readonly Pose Home = new(new Vector3(0f, 30f, -40f), Maths.Euler(35f, 0f, 0f), 48f);
    public static readonly Pose Sea = new(new Vector3(0f, 60f, -300f), Maths.Euler(20f, 0f, 0f), 50f);
    public static readonly Pose Gate = new(new Vector3(-100f, 12f, 0f), Maths.Euler(10f, 90f, 0f), 46f);
    public static readonly Pose Stop = new(new Vector3(50f, 6f, 0f), Maths.Euler(5f, -90f, 0f), 46f);
    public static readonly Pose Wide = new(new Vector3(0f, 120f, -150f), Maths.Euler(40f, 0f, 0f), 50f);

    /// <summary>
    /// The field initialiser runs before the constructor body, which takes its world and client
    /// from here.
    /// </summary>
    public readonly SessionRig Session = new();
    public readonly Camera Camera;
    public readonly ZiroHomeView373 View;
    public readonly TownArrival388 Director;
    public readonly SceneObject ArrivalBus;
    public readonly SceneObject RingBus;
    public readonly ZiroMobileHome379 Overlay;

    /// <summary>
    /// The setup hook runs after the standard fields are filled and before the director is
    /// activated. It can therefore replace those fields or add scene objects that the director must
    /// find at its creation.
    /// </summary>
    public DirectorRig(Action<TownArrival388>? setup = null)
    {
        var world = Session.World;
        // Aspect and panel checks depend on this size. Tests for portrait phones set their own
        // afterwards.
        PlatformServices.Of(world).SetScreenSize(1280, 720);
        Camera = world.CreateObject("Scene camera").AddComponent<Camera>();

        var holder = world.CreateObject("Dog home view");
        // The holder stays off while the view and its overlay are given their references to each
        // other, to the dog home and to the camera.
        holder.SetActive(false);
        View = holder.AddComponent<ZiroHomeView373>();
        View.home = Session.Home;
        View.view = Camera;
        Overlay = holder.AddComponent<ZiroMobileHome379>();
        Overlay.ui = View;
        holder.SetActive(true);

        ArrivalBus = world.CreateObject("Arrival bus");
        // Four wheels match the four components of a BusPose's suspension vector.
        for (var i = 0; i < 4; i++) world.CreateObject("Wheel " + i, ArrivalBus);
        RingBus = world.CreateObject("Ring-road bus");
        var motionHolder = world.CreateObject("Island motion");
        // This holder is left inactive. The motion component is there to lead the director to the
        // ring-road bus, which it hides while the arrival bus is on the road.
        motionHolder.SetActive(false);
        var motion = motionHolder.AddComponent<PineconeIslandMotion364>();
        motion.bus = RingBus.Transform;

        var o = world.CreateObject("Town director");
        o.SetActive(false);
        Director = o.AddComponent<TownArrival388>();
        Director.account = Session.Client;
        Director.homeView = View;
        Director.legacyUI = Overlay;
        Director.worldMotion = motion;
        Director.arrivalBus = ArrivalBus.Transform;
        // The array is a snapshot, so a test that adds wheels later must assign it again.
        Director.arrivalWheels = [.. ArrivalBus.Children.Select(c => c.Transform)];
        Director.homeCamera = Home;
        Director.seaCamera = Sea;
        Director.gateCamera = Gate;
        Director.stopCamera = Stop;
        Director.homeWideCamera = Wide;
        // Two poses are the fewest that move the bus. The routes meet at x = -10, 40 m for the
        // gate and 30 m for the home, so the bus does not jump between shots.
        Director.gateRoute = [new(new Vector3(-50f, 0f, 0f), Quaternion.Identity, Vector4.Zero), new(new Vector3(-10f, 0f, 0f), Quaternion.Identity, Vector4.Zero)];
        Director.homeRoute = [new(new Vector3(-10f, 0f, 0f), Quaternion.Identity, Vector4.Zero), new(new Vector3(20f, 0f, 0f), Quaternion.Identity, Vector4.Zero)];
        setup?.Invoke(Director);
        o.SetActive(true);
    }

    public World World => Session.World;
    public TownAccountClient383 Client => Session.Client;

    /// <summary>The account state of the fixtures with a classic arrival in the given state.</summary>
    public static TownAccountState383 State(bool started, bool completed, int version = 1)
    {
        var state = AccountFixtures.State();
        // The arrival replaces whatever the fixture held. Version 1 is the classic arrival; the
        // tests pass 2 for the one that holds the home view.
        state.arrival = new() { version = version, started = started, completed = completed, shortfallCoins = "0" };
        return state;
    }

    public void Connect(TownAccountState383 state, string entryTarget = "")
    {
        // The answer has to be queued before the hand-off, because a request that finds none
        // scripted fails.
        Session.Http.Enqueue(200, SessionRig.Answer(state));
        if (!Client.BeginHandoff(SessionRig.Handoff(entryTarget: entryTarget))) throw new InvalidOperationException(Client.Status);
        // The steps let the queued answer reach the client and the director see it. Throwing here
        // with the client's status shows a failed connection as such, not as a puzzling camera
        // check later on.
        Step(2);
        if (!Client.Connected) throw new InvalidOperationException("not connected: " + Client.Status);
    }

    /// <summary>A sync answered with <paramref name="state"/>.</summary>
    public void Sync(TownAccountState383 state) => Session.Sync(200, SessionRig.Answer(state));

    public void Step(int frames = 1) => Session.Step(frames);

    public void Advance(float seconds) => Session.Advance(seconds);

    /// <summary>
    /// Counts requests sent since the rig was built, whether or not they were answered. The leading
    /// slash keeps a longer name that ends in the same words from matching.
    /// </summary>
    public int Requests(string path) => Session.Http.Requests.Count(r => r.Url.EndsWith("/" + path, StringComparison.Ordinal));

    /// <summary>
    /// Built from the live camera at each read, so a kept value stays as it was while the camera
    /// moves on.
    /// </summary>
    public Pose CameraPose => new(Camera.Transform.Position, Camera.Transform.Rotation, Camera.FieldOfView);
}
