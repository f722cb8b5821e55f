using System.Numerics;
using Pinecone.Content.Dog;
using Pinecone.Content.Garden;
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>
/// The dog's animator for garden tests: it keeps the base layer's state and hands out that clip's root motion every
/// animation step, taken from the dog's clip table (metres forward and degrees of turn per clip length), so the dog
/// really walks and turns. Everything asked of it is recorded.
/// </summary>
public sealed class HomeDogAnimator : IDogAnimator
{
    private static readonly Dictionary<string, DogClip> ClipsByState =
        DogClipTable.All.GroupBy(c => c.State).ToDictionary(g => g.Key, g => g.First());

    private readonly World world;
    private readonly Transform dog;
    private readonly List<string> layers;
    private readonly Dictionary<int, float> weights = [];
    private float elapsed;

    public HomeDogAnimator(World world, Transform dog, params string[] layers)
    {
        this.world = world;
        this.dog = dog;
        this.layers = ["Base Layer", .. layers];
        world.AnimationStep += Step;
    }

    /// <summary>The base layer's state now.</summary>
    public string State { get; private set; } = "Dog_Idle";

    /// <summary>Base-layer states entered, with the game time they were entered at.</summary>
    public List<(string State, double Time)> BaseStates { get; } = [];

    /// <summary>While set the clips move nothing (the dog is held, as against an obstacle).</summary>
    public bool Stuck { get; set; }

    public float Speed { get; set; } = 1f;
    public bool ApplyRootMotion { get; set; }
    public bool AnimateOffScreen { get; set; }
    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    public Transform? Transform => dog;
    public Dictionary<string, float> Floats { get; } = [];

    public int GetLayerIndex(string layerName) => layers.IndexOf(layerName);
    public void SetLayerWeight(int layer, float weight) => weights[layer] = weight;
    public float GetLayerWeight(int layer) => weights.GetValueOrDefault(layer);
    public void SetFloat(string parameter, float value) => Floats[parameter] = value;

    public void Play(string state, int layer, float normalizedTime)
    {
        if (layer != 0) return;
        Enter(state, ClipsByState.TryGetValue(state, out var c) ? normalizedTime * c.Length : 0f);
    }

    public void CrossFadeInFixedTime(string state, float duration, int layer = 0, float offset = 0f)
    {
        if (layer == 0) Enter(state, offset);
    }

    public bool IsInState(int layer, string state) => layer == 0 && State == state;

    public void Rebind() => Enter("Dog_Idle", 0f);

    public void Evaluate(float deltaTime)
    {
    }

    private void Enter(string state, float at)
    {
        State = state;
        elapsed = at;
        BaseStates.Add((state, world.Time.TimeSinceStartDouble));
    }

    private void Step(World w)
    {
        var dt = w.Time.DeltaTime * Speed;
        var before = elapsed;
        elapsed += dt;
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        if (!ApplyRootMotion || Stuck || !ClipsByState.TryGetValue(State, out var clip) || !clip.HasRootMotion || clip.Length <= 0f) return;
        var moved = clip.Loop ? dt : Math.Clamp(elapsed, 0f, clip.Length) - Math.Clamp(before, 0f, clip.Length);
        var part = moved / clip.Length;
        DeltaPosition = dog.Forward * (clip.Travel * part) + dog.Right * (clip.Strafe * part);
        DeltaRotation = Maths.Euler(0f, clip.Turn * part, 0f);
    }
}

/// <summary>A silent voice: it plays nothing and reports nothing playing.</summary>
public sealed class HomeSilentVoice : IDogVoice
{
    public bool IsPlaying => false;
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) { }
    public void Stop() { }
}

/// <summary>How a garden world is built.</summary>
public sealed record HomeWorldOptions
{
    public int Seed { get; init; } = 3;
    public string[] CommandLine { get; init; } = [];
    public bool AccountControlled { get; init; }
    public bool WindowSide { get; init; } = GardenLayout.WindowSideHome;
    public bool WithBowl { get; init; } = true;
    public string[] Layers { get; init; } = [ZiroCompanion370.GreetingHeadLayer, ZiroCompanion370.HappyLayer];

    /// <summary>Heights of the ground grid; the level lawn of the garden layout by default.</summary>
    public float[]? Ground { get; init; }

    /// <summary>The stop the dog starts on.</summary>
    public int StartStop { get; init; }

    /// <summary>
    /// Builds the garden fixtures of the garden layout (the drinking bowl and everything under "Garden fixtures") and
    /// hands them to the dog home; off by default, since the push toy, the chest and the ledge block the lawn around them.
    /// </summary>
    public bool WithFixtures { get; init; }

    /// <summary>Dog-frame points of a muzzle skinned to a "Nose" bone at <see cref="NoseLocal"/>; none by default.</summary>
    public Vector3[]? Muzzle { get; init; }

    public Vector3 NoseLocal { get; init; } = new(0f, 0.35f, 0.45f);

    /// <summary>
    /// The fetch game's objects: the garden fixtures with the (inactive) disc, the dog's "Head" and "Nose" bones with a
    /// muzzle mesh, the player's camera south of the lawn set as the interaction camera, and a throw sound.
    /// </summary>
    public bool WithFrisbee { get; init; }

    /// <summary>The pool: its transform (scaled as the garden layout gives), the approach path, the three pool sounds and the splash material.</summary>
    public bool WithPool { get; init; }

    /// <summary>Uniform scale of the yard: below 1 the whole garden (lawn, lanes, stops) shrinks, in metres of the world.</summary>
    public float YardScale { get; init; } = 1f;
}

/// <summary>
/// A headless world with the dog's garden built in code from the garden layout: the yard frame at the home's place in
/// the town (turned 180°), lawn ground, kennel, food bowl with its kibble, stops and edges, and the dog object with its
/// companion (clips of the dog's clip table, the root-motion animator above) and the dog home.
/// </summary>
public sealed class HomeFixture
{
    public const float Dt = 1f / 30f;

    public HomeFixture(HomeWorldOptions? options = null)
    {
        Options = options ?? new HomeWorldOptions();
        World = new World(new WorldOptions { RandomSeed = Options.Seed, CommandLine = Options.CommandLine });

        Yard = World.CreateObject("Yard").Transform;
        Yard.SetPositionAndRotation(GardenLayout.YardWorldPosition, Maths.Euler(0f, GardenLayout.YardWorldYaw, 0f));
        Yard.LocalScale = new Vector3(Options.YardScale);
        Kennel = Place("Kennel");
        if (Options.WithBowl)
        {
            Bowl = Place("Food bowl");
            Kibble = World.CreateObject("Kibble", Bowl.SceneObject);
            Kibble.Transform.LocalPosition = GardenLayout.Object("Food bowl/Kibble").Position - GardenLayout.Object("Food bowl").Position;
        }

        DogObject = World.CreateObject("Ziro");
        DogObject.SetActive(false);
        var start = Options.StartStop;
        DogObject.Transform.SetPositionAndRotation(
            Yard.TransformPoint(GardenLayout.Stops[start].Position), Yard.Rotation);
        Companion = DogObject.AddComponent<ZiroCompanion370>();
        Animator = new HomeDogAnimator(World, DogObject.Transform, Options.Layers);
        Companion.animator = Animator;
        Companion.voice = new HomeSilentVoice();
        Companion.curated = DogSetupTable.Home.Curated;
        Companion.clips = DogClipTable.ClipsFor(DogSetupTable.Home)
            .Select(c => (AnimationClip?)new AnimationClip(c.Name) { Length = c.Length, Loop = c.Loop }).ToArray();

        Home = DogObject.AddComponent<ZiroHome373>();
        Home.dog = Companion;
        Home.yard = Yard;
        Home.kennel = Kennel;
        Home.food = Bowl;
        Home.kibble = Kibble;
        Home.stops = GardenLayout.Stops.Select(s => s.Position).ToArray();
        Home.edges = [.. GardenLayout.Edges];
        Home.gridOrigin = GardenLayout.GridOrigin;
        Home.gridWidth = GardenLayout.GridWidth;
        Home.gridDepth = GardenLayout.GridDepth;
        Home.gridStep = GardenLayout.GridStep;
        Home.ground = Options.Ground ?? GardenLayout.GroundSamples();
        Home.windowSideHome = Options.WindowSide;
        Home.currentStop = start;
        Home.accountControlled = Options.AccountControlled;
        Home.commandFeedback417 = Feedback.Add;
        if (Options.WithFixtures) BuildFixtures();
        if (Options.WithFrisbee) AddFrisbee();
        if (Options.Muzzle != null)
        {
            if (Options.WithFrisbee) throw new ArgumentException("The fetch game's dog has its own head, nose and muzzle.");
            BuildMuzzle(Options.Muzzle);
        }
        if (Options.WithPool) AddPool();

        DogObject.SetActive(true);
        World.Step(Dt); // first frame: the companion poses idle, the dog home starts
    }

    /// <summary>With <see cref="HomeWorldOptions.WithFixtures"/> (or the fetch game's): the fixtures' parent; the drinking bowl.</summary>
    public Transform? Fixtures { get; private set; }
    public Transform? DrinkingBowl { get; private set; }

    /// <summary>The dog's "Nose" bone (with <see cref="HomeWorldOptions.Muzzle"/> or the fetch game's); the muzzle option's renderer.</summary>
    public Transform? Nose { get; private set; }
    public SkinnedMeshRenderer? MuzzleRenderer { get; private set; }

    /// <summary>A child of the garden fixtures by path ("chest/Lid").</summary>
    public Transform Fixture(string path) => Fixtures?.Find(path) ?? throw new InvalidOperationException("No fixture " + path);

    /// <summary>The garden-frame position of a world point.</summary>
    public Vector3 Local(Vector3 world) => Yard.InverseTransformPoint(world);

    public HomeWorldOptions Options { get; }
    public World World { get; }
    public Transform Yard { get; }
    public Transform Kennel { get; }
    public Transform? Bowl { get; }
    public SceneObject? Kibble { get; }
    public SceneObject DogObject { get; }
    public ZiroCompanion370 Companion { get; }
    public HomeDogAnimator Animator { get; }
    public ZiroHome373 Home { get; }

    /// <summary>Texts the dog home sent to its feedback sink.</summary>
    public List<string> Feedback { get; } = [];

    public float Now => World.Time.TimeSinceStart;

    /// <summary>The dog's position in the garden frame.</summary>
    public Vector3 DogLocal => Yard.InverseTransformPoint(DogObject.Transform.Position);

    public Vector3 World3(float x, float z) => Yard.TransformPoint(new Vector3(x, 0f, z));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    public void RunFor(float seconds)
    {
        var end = Now + seconds;
        while (Now < end - 1e-4f) World.Step(Dt);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="limit"/> seconds of game time.</summary>
    public void RunUntil(Func<bool> condition, float limit = 60f, string? what = null)
    {
        var end = Now + limit;
        while (!condition())
        {
            Assert.True(Now < end, $"{what ?? "condition"} not reached within {limit} s (activity {Home.activity})");
            World.Step(Dt);
        }
    }

    /// <summary>Steps until the dog home is idle (no routine, companion free).</summary>
    public void RunUntilIdle(float limit = 60f) => RunUntil(() => !Home.Busy, limit, "idle");

    /// <summary>Puts the dog at a garden-frame point, facing as the yard does.</summary>
    public void PlaceDog(float x, float z, int stop = -1)
    {
        DogObject.Transform.SetPositionAndRotation(World3(x, z), Yard.Rotation);
        if (stop >= 0) Home.currentStop = stop;
    }

    /// <summary>
    /// The fixtures as the garden layout places them (garden-frame poses, parents before children), the step top with
    /// a box renderer of its size, the frisbee inactive; the dog home's fixture fields set as the scene sets them.
    /// </summary>
    private void BuildFixtures()
    {
        DrinkingBowl = Place("Drinking bowl");
        Fixtures = Place(GardenLayout.FixturesName);
        Home.fixtures444 = Fixtures;
        Home.drinkingBowl444 = DrinkingBowl;
        var children = GardenLayout.Objects
            .Select(o => (Object: o, Path: GardenLayout.FixtureChildPath(o)))
            .Where(c => c.Path != null)
            .OrderBy(c => c.Path!.Count(ch => ch == '/'));
        foreach (var (o, path) in children)
        {
            var cut = path!.LastIndexOf('/');
            var parent = cut < 0 ? Fixtures : Fixtures.Find(path[..cut])!;
            var t = World.CreateObject(o.Name, parent.SceneObject).Transform;
            t.SetPositionAndRotation(Yard.TransformPoint(o.Position), Yard.Rotation * Maths.Euler(0f, o.Yaw, 0f));
            if (o.Name == "Non-slip step top")
            {
                t.SceneObject.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(o.Size);
                t.SceneObject.AddComponent<MeshRenderer>();
            }
            switch (o.Field)
            {
                case "ZiroHome373.chestLid444": Home.chestLid444 = t; break;
                case "ZiroHome373.pushToy444": Home.pushToy444 = t; break;
                case "ZiroHome373.frisbee444":
                    Home.frisbee444 = t;
                    t.SceneObject.SetActive(false);
                    break;
            }
        }
    }

    /// <summary>A "Nose" bone under the dog and a skinned renderer whose vertices all follow it.</summary>
    private void BuildMuzzle(Vector3[] points)
    {
        Nose = World.CreateObject("Nose", DogObject).Transform;
        Nose.LocalPosition = Options.NoseLocal;
        var skin = World.CreateObject("Muzzle", DogObject);
        var mesh = new Mesh("Muzzle")
        {
            Vertices = points,
            BoneWeights = points.Select(_ => BoneWeight.Single(0)).ToArray(),
            BindPoses = [Matrix4x4.CreateTranslation(-Options.NoseLocal)],
        };
        MuzzleRenderer = skin.AddComponent<SkinnedMeshRenderer>();
        MuzzleRenderer.SharedMesh = mesh;
        MuzzleRenderer.Bones = [Nose];
    }

    // ---- Fetch game and pool ---------------------------------------------------------------------

    /// <summary>Garden-frame pose of the player's camera: south of the lawn, looking along yard forward, 12° down.</summary>
    public static readonly Vector3 CameraGardenPosition = new(0f, 1.5f, -12.5f);
    public const float CameraPitch = 12f;

    public Transform? Frisbee { get; private set; }
    public Transform? Head { get; private set; }
    public SkinnedMeshRenderer? Muzzle { get; private set; }
    public Transform? PlayerCamera { get; private set; }
    public Transform? Pool { get; private set; }

    /// <summary>
    /// Muzzle vertices in the head bone's frame: the upper lip nearest below the nose, the lip front (the same height,
    /// further forward: the expected lip point), the chin (lower), and a point further forward at the lip's height but
    /// beyond the 0.22 m lip radius of the nose.
    /// </summary>
    public static readonly Vector3[] MuzzleVertices =
    [
        new(0f, -0.075f, 0.15f), new(0f, -0.08f, 0.18f), new(0f, -0.12f, 0.2f), new(0f, -0.075f, 0.40f),
    ];

    /// <summary>Head and nose bones in the dog's frame (the nose below the head).</summary>
    public static readonly Vector3 HeadLocal = new(0f, 0.5f, 0.35f);
    public static readonly Vector3 NoseInHead = new(0f, -0.02f, 0.17f);

    /// <summary>The expected lip point, in the dog's frame.</summary>
    public static Vector3 LipLocal => HeadLocal + MuzzleVertices[1];

    public static AudioClip Tone(string name, float seconds) =>
        AudioClip.FromSamples(name, Enumerable.Range(0, (int)(8000 * seconds)).Select(i => MathF.Sin(i * 0.2f) * 0.2f).ToArray(), 1, 8000);

    private void AddFrisbee()
    {
        if (Fixtures != null)
        {
            Frisbee = Fixtures.Find("Frisbee"); // built with the other fixtures, inactive
        }
        else
        {
            var fixtures = GardenLayout.Object(GardenLayout.FixturesName);
            Fixtures = World.CreateObject(fixtures.Name, Yard.SceneObject).Transform;
            Fixtures.LocalPosition = fixtures.Position;
            var disc = GardenLayout.Object(GardenLayout.FixturesName + "/Frisbee");
            Frisbee = World.CreateObject(disc.Name, Fixtures.SceneObject).Transform;
            Frisbee.Position = Yard.TransformPoint(disc.Position);
            Frisbee.SceneObject.SetActive(false);
        }

        Head = World.CreateObject("head", DogObject).Transform; // any letter case
        Head.LocalPosition = HeadLocal;
        Nose = World.CreateObject("Nose", Head.SceneObject).Transform;
        Nose.LocalPosition = NoseInHead;
        var mesh = new Mesh("Muzzle") { Vertices = (Vector3[])MuzzleVertices.Clone() };
        Muzzle = World.CreateObject("Muzzle", Head.SceneObject).AddComponent<SkinnedMeshRenderer>();
        Muzzle.SharedMesh = mesh;

        var camera = World.CreateObject("Player camera");
        camera.Transform.SetPositionAndRotation(Yard.TransformPoint(CameraGardenPosition), Yard.Rotation * Maths.Euler(CameraPitch, 0f, 0f));
        camera.AddComponent<Camera>().FieldOfView = 40f;
        PlayerCamera = camera.Transform;

        Home.fixtures444 = Fixtures;
        Home.frisbee444 = Frisbee;
        Home.frisbeeThrowAudio447 = Tone("Frisbee throw", 0.4f);
        Home.SetInteractionCamera436(PlayerCamera);
    }

    private void AddPool()
    {
        var pool = GardenLayout.Pool;
        Pool = World.CreateObject(pool.Name, Yard.SceneObject).Transform;
        Pool.LocalPosition = pool.Position;
        Pool.LocalRotation = Maths.Euler(0f, pool.Yaw, 0f);
        Pool.LocalScale = pool.Size;
        Home.swimmingPool442 = Pool;
        Home.poolApproach442 = GardenLayout.PoolApproach.Select(Yard.TransformPoint).ToArray();
        Home.poolWaterLocalY442 = GardenLayout.PoolWaterLocalY;
        Home.poolWaterAudio442 = Tone("Pool strokes", 1.5f);
        Home.poolEntryAudio446 = Tone("Pool entry splash", 0.5f);
        Home.poolExitAudio447 = Tone("Pool exit splash", 0.5f);
        Home.poolSplashMaterial442 = new Material(name: GardenLayout.PoolSplashMaterial);
        Home.playSetMaterial441 = new Material(name: GardenLayout.PlaySetMaterial);
    }

    /// <summary>The disc's position in the garden frame.</summary>
    public Vector3 DiscLocal => Yard.InverseTransformPoint(Frisbee!.Position);

    /// <summary>A point of the dog's frame in the world.</summary>
    public Vector3 DogPoint(Vector3 local) => DogObject.Transform.TransformPoint(local);

    private Transform Place(string path)
    {
        var o = GardenLayout.Object(path);
        var t = World.CreateObject(o.Name, Yard.SceneObject).Transform;
        t.LocalPosition = o.Position;
        t.LocalRotation = Maths.Euler(0f, o.Yaw, 0f);
        return t;
    }
}
