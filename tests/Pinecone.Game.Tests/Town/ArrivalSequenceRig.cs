/*
 * Builds the world of the cinematic in code, without loading a scene, and takes comparable
 * snapshots of it. The constructor creates objects inactive, wires their fields, lets the caller's
 * setup action change the sequence's flags, and only then activates the director and after it the
 * cinematic. At samples a time and returns a Picture, a copy of everything visible, which
 * AssertSame compares with a picture of another time or another rig.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Pet;
using Pinecone.Game.Town;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;
using BusPose = Pinecone.Game.Town.TownArrival388.BusPose;

namespace Pinecone.Game.Tests.Town;

/// <summary>
/// A headless world for the arrival cinematic: a director without an account (so it never plays on its own) over a
/// scene camera, an arrival bus with two sliding doors, a ring-road bus, a house door, a vestibule, foley and engine
/// sources and one clip per cue; every pose of the cinematic is distinct (pose k stands at x = k, turned 7k degrees).
/// </summary>
internal sealed class ArrivalSequenceRig
{
    /// <summary>
    /// The director's home camera, where the cinematic comes to rest; the tests compare its last
    /// picture with it.
    /// </summary>
    public static readonly Pose HomePose = new(new Vector3(0f, 30f, -40f), Maths.Euler(35f, 0f, 0f), 48f);

    /// <summary>
    /// The seed is the same for every rig, so two rigs compared picture by picture do not differ
    /// through it.
    /// </summary>
    public readonly World World = new(new WorldOptions { RandomSeed = 3 });
    public readonly Camera Camera;
    public readonly TownArrival388 Director;
    public readonly TownArrivalSequence390 Sequence;
    public readonly SceneObject ArrivalBus, RingBus, Vestibule;
    public readonly Transform FrontDoor, RearDoor, HouseDoor;
    public readonly PineconeIslandMotion364 Motion;

    /// <summary>
    /// The setup action sees a fully wired sequence and can replace anything on it, flags or
    /// references.
    /// </summary>
    public ArrivalSequenceRig(Action<TownArrivalSequence390>? setup = null)
    {
        PlatformServices.Of(World).SetScreenSize(1280, 720);
        Camera = World.CreateObject("Scene camera").AddComponent<Camera>();
        var holder = World.CreateObject("Dog home view");
        holder.SetActive(false);
        var view = holder.AddComponent<ZiroHomeView373>();
        view.view = Camera;
        holder.SetActive(true);

        ArrivalBus = World.CreateObject("Arrival bus");
        FrontDoor = World.CreateObject("Front door", ArrivalBus).Transform;
        // The closed positions. The Z values 3.9 and 0.2 are the ones the door tests add their
        // 0.49 of travel to.
        FrontDoor.LocalPosition = new Vector3(1.27f, 0.4f, 3.9f);
        RearDoor = World.CreateObject("Rear door", ArrivalBus).Transform;
        RearDoor.LocalPosition = new Vector3(1.27f, 0.4f, 0.2f);
        // Stays at the origin, where the brake route ends, which is why the handover between the
        // buses logs a ring distance of 0.00.
        RingBus = World.CreateObject("Ring-road bus");
        var motionHolder = World.CreateObject("Island motion");
        // This holder is never activated: the director needs the component and its bus reference,
        // not a running island motion.
        motionHolder.SetActive(false);
        Motion = motionHolder.AddComponent<PineconeIslandMotion364>();
        Motion.bus = RingBus.Transform;

        var house = World.CreateObject("House");
        HouseDoor = World.CreateObject("Front door", house).Transform;
        // The closed door is turned by 180 degrees rather than left at identity, so code that
        // swings it without regard to its closed rotation fails the tests.
        HouseDoor.LocalRotation = Maths.Euler(0f, 180f, 0f);
        Vestibule = World.CreateObject("Vestibule", house);
        Vestibule.SetActive(false);

        var o = World.CreateObject("Town director");
        o.SetActive(false);
        Director = o.AddComponent<TownArrival388>();
        Director.homeView = view;
        Director.worldMotion = Motion;
        Director.arrivalBus = ArrivalBus.Transform;
        Director.homeCamera = HomePose;
        Director.gateRoute = Route(new Vector3(-60f, 0f, 0f), new Vector3(-40f, 0f, 0f));

        var cinematic = World.CreateObject("Arrival cinematic");
        cinematic.SetActive(false);
        Sequence = cinematic.AddComponent<TownArrivalSequence390>();
        var s = Sequence;
        s.arrival = Director;
        var k = 0;
        // Raises the counter first, so gateStart is pose 1 at (1, 2.1, 0) with a field of view of
        // 41. Position, rotation and field of view all differ between poses, so a mixed-up shot
        // cannot pass a comparison.
        Pose Next()
        {
            k++;
            return new Pose(new Vector3(k, 2f + 0.1f * k, 0f), Maths.Euler(0f, 7f * k, 0f), 40f + k);
        }
        // The order of these assignments fixes each pose's number: lookHome is the eighth and
        // stands at x = 8, turned 56 degrees.
        s.gateStart = Next(); s.gateEnd = Next(); s.droneShot = Next(); s.stopShot = Next();
        s.insideBus = Next(); s.stepOutside = Next(); s.landed = Next(); s.lookHome = Next();
        s.atDoor = Next(); s.insideHome = Next(); s.doorApproach = Next(); s.doorThreshold = Next(); s.lookBackInside = Next();
        s.entryEstablish392 = Next(); s.roomLeft392 = Next(); s.roomRight392 = Next(); s.roofLook398 = Next();
        s.roadPushStart394 = Next(); s.roadPushEnd394 = Next();
        s.muralWide402 = Next(); s.muralClose402 = Next(); s.luggage402 = Next(); s.doorFromMural402 = Next();
        // The routes join end to end along X: gate -60 to -40, travel to -20, road push to -10,
        // brake to 0. A bus position thus tells which route is playing and how far along it is.
        s.travelRoute = Route(new Vector3(-40f, 0f, 0f), new Vector3(-20f, 0f, 0f));
        s.roadPushRoute394 = Route(new Vector3(-20f, 0f, 0f), new Vector3(-10f, 0f, 0f));
        s.brakeRoute = Route(new Vector3(-10f, 0f, 0f), new Vector3(0f, 0f, 0f));
        s.busDoors = [FrontDoor, RearDoor];
        // The vectors are copied as values, so sliding the doors later leaves these closed
        // positions alone.
        s.busDoorClosed = [FrontDoor.LocalPosition, RearDoor.LocalPosition];
        s.houseDoor = HouseDoor;
        s.houseDoorClosed = HouseDoor.LocalRotation;
        s.vestibule = Vestibule;
        s.foley = cinematic.AddComponent<AudioSource>();
        s.engine = cinematic.AddComponent<AudioSource>();
        s.engineClip = Clip("engine");
        s.brakeClip = Clip("brake");
        s.busDoorClip = Clip("bus door");
        s.landingClip = Clip("landing");
        s.doorOpenClip = Clip("door open");
        s.doorCloseClip = Clip("door close");
        s.footstepClip = Clip("footstep");
        // Runs before activation, so the components wake with the flags the test wants.
        setup?.Invoke(s);
        Director.sequence = s;
        o.SetActive(true);
        cinematic.SetActive(true);
    }

    /// <summary>
    /// Two samples with the same rotation make a straight run whose halfway point is easy to state:
    /// from -20 to -10 it is -15.
    /// </summary>
    public static List<BusPose> Route(Vector3 from, Vector3 to) =>
        [new(from, Maths.Euler(0f, 90f, 0f), Vector4.Zero), new(to, Maths.Euler(0f, 90f, 0f), Vector4.Zero)];

    /// <summary>
    /// 441 silent samples at 44100 a second last 10 ms; a clip is needed for a source to play, not
    /// to be heard.
    /// </summary>
    public static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[441], 1, 44100);

    public Pose CameraPose => new(Camera.Transform.Position, Camera.Transform.Rotation, Camera.FieldOfView);

    /// <summary>Everything a sample shows: camera, bus, doors, vestibule, blackout and shot.</summary>
    public Picture Look() => new(CameraPose, ArrivalBus.Transform.Position, FrontDoor.LocalPosition, RearDoor.LocalPosition,
        HouseDoor.LocalRotation, Vestibule.ActiveSelf, Sequence.Blackout, Sequence.ShotIndex);

    /// <summary>
    /// Sampling moves the one sequence of this rig, so a picture must be taken before the next
    /// call; the returned copy stays as it was.
    /// </summary>
    public Picture At(float time)
    {
        Sequence.Sample(time);
        return Look();
    }

    /// <summary>
    /// Holds values, not references to the scene, so two pictures of the same rig at different
    /// times can be compared.
    /// </summary>
    public readonly record struct Picture(Pose Camera, Vector3 Bus, Vector3 FrontDoor, Vector3 RearDoor, Quaternion HouseDoor,
        bool Vestibule, float Blackout, int Shot)
    {
        /// <summary>
        /// The tolerance covers positions and rotations; field of view and blackout are compared to
        /// fixed decimals, and vestibule and shot must be equal.
        /// </summary>
        public void AssertSame(Picture other, float tolerance = 1e-4f)
        {
            Assert.True(Vector3.Distance(Camera.position, other.Camera.position) < tolerance, $"camera {Camera.position} vs {other.Camera.position}");
            // The absolute value accepts a quaternion and its negative as one rotation. At the
            // default tolerance the dot product must exceed 0.9999, which lets rotations differ by
            // about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(Camera.rotation, other.Camera.rotation)) > 1f - tolerance, $"camera rotation {Camera.rotation} vs {other.Camera.rotation}");
            Assert.Equal(Camera.fov, other.Camera.fov, 3);
            Assert.True(Vector3.Distance(Bus, other.Bus) < tolerance, $"bus {Bus} vs {other.Bus}");
            Assert.True(Vector3.Distance(FrontDoor, other.FrontDoor) < tolerance);
            Assert.True(Vector3.Distance(RearDoor, other.RearDoor) < tolerance);
            Assert.True(MathF.Abs(Quaternion.Dot(HouseDoor, other.HouseDoor)) > 1f - tolerance);
            Assert.Equal(Vestibule, other.Vestibule);
            Assert.Equal(Blackout, other.Blackout, 4);
            Assert.Equal(Shot, other.Shot);
        }
    }
}
