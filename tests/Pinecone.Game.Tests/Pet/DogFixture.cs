using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Audio;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>One animator call as the recorder saw it, with the game time it came at.</summary>
public sealed record AnimatorCall(string Kind, string State, int Layer, float Duration, float Offset, double Time)
{
    public override string ToString() => $"{Kind} {State} L{Layer} d={Duration:0.00} o={Offset:0.00} @{Time:0.000}";
}

/// <summary>Records what the companion asks of its animator; layers by name are configurable.</summary>
public sealed class RecordingAnimator(World world, params string[] layers) : IDogAnimator
{
    private readonly List<string> layerNames = ["Base Layer", .. layers];
    private readonly Dictionary<int, float> weights = [];
    private readonly Dictionary<int, float> peaks = [];

    public List<AnimatorCall> Calls { get; } = [];
    public Dictionary<string, float> Floats { get; } = [];
    public float Speed { get; set; } = 1f;
    public bool ApplyRootMotion { get; set; }
    public bool AnimateOffScreen { get; set; }
    public Vector3 DeltaPosition => Vector3.Zero;
    public Quaternion DeltaRotation => Quaternion.Identity;
    public Transform? Transform => null;

    /// <summary>The base-layer states faded or played into, in order.</summary>
    public string[] BaseStates => Calls.Where(c => c.Layer == 0 && c.Kind is "fade" or "play").Select(c => c.State).ToArray();

    public AnimatorCall[] Fades => Calls.Where(c => c.Kind == "fade").ToArray();

    public AnimatorCall LastFade(string state) => Calls.Last(c => c.Kind == "fade" && c.State == state);

    public float Weight(string layer) => weights.GetValueOrDefault(GetLayerIndex(layer));

    public float Peak(string layer) => peaks.GetValueOrDefault(GetLayerIndex(layer));

    public int GetLayerIndex(string layerName) => layerNames.IndexOf(layerName);

    public void SetLayerWeight(int layer, float weight)
    {
        Assert.InRange(layer, 1, layerNames.Count - 1);
        weights[layer] = weight;
        peaks[layer] = MathF.Max(peaks.GetValueOrDefault(layer), weight);
    }

    public float GetLayerWeight(int layer) => weights.GetValueOrDefault(layer);

    public void SetFloat(string parameter, float value) => Floats[parameter] = value;

    public void Play(string state, int layer, float normalizedTime) => Add("play", state, layer, 0, normalizedTime);

    public void CrossFadeInFixedTime(string state, float duration, int layer = 0, float offset = 0)
        => Add("fade", state, layer, duration, offset);

    public bool IsInState(int layer, string state) => Calls.LastOrDefault(c => c.Layer == layer && c.Kind is "fade" or "play")?.State == state;

    public void Rebind() => Add("rebind", "", 0, 0, 0);

    public void Evaluate(float deltaTime) => Add("evaluate", "", 0, deltaTime, 0);

    private void Add(string kind, string state, int layer, float duration, float offset)
        => Calls.Add(new AnimatorCall(kind, state, layer, duration, offset, world.Time.TimeSinceStartDouble));
}

/// <summary>One sound the voice played.</summary>
public sealed record VoiceShot(string Clip, float Volume, double Time);

/// <summary>Records the dog's sounds; a sound counts as playing for its clip's length.</summary>
public sealed class RecordingVoice(World world) : IDogVoice
{
    private readonly List<(VoiceShot Shot, double End)> playing = [];

    public List<VoiceShot> Shots { get; } = [];
    public int Stops { get; private set; }

    public bool IsPlaying => playing.Any(p => p.End > world.Time.UnscaledTimeDouble);

    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        var shot = new VoiceShot(clip.Name, volumeScale, world.Time.TimeSinceStartDouble);
        Shots.Add(shot);
        playing.Add((shot, world.Time.UnscaledTimeDouble + clip.Length));
    }

    public void Stop()
    {
        Stops++;
        playing.Clear();
    }

    public double[] TimesOf(string clip) => Shots.Where(s => s.Clip == clip).Select(s => s.Time).ToArray();
}

/// <summary>Stands in for the dog home: scripted answers, recorded calls.</summary>
internal sealed class FakeHome : IZiroHomeLink
{
    public Func<string, bool> Answer { get; set; } = _ => false;
    public Func<string, bool> Presents { get; set; } = _ => false;
    public float CameraWait { get; set; }
    public List<string> Interactions { get; } = [];
    public List<string> Prepared { get; } = [];
    public int Clears { get; private set; }

    public bool Interact(string command)
    {
        Interactions.Add(command);
        return Answer(command);
    }

    public bool PresentCommand480(string label) => Presents(label);

    public IEnumerator PrepareLiveCamera479(string label, bool moving)
    {
        Prepared.Add(label + (moving ? " moving" : ""));
        if (CameraWait > 0) yield return new WaitSeconds(CameraWait);
    }

    public void ClearPerformance441() => Clears++;
}

/// <summary>Runs routines handed to it, as the dog home runs the companion's routines inside its own.</summary>
public sealed class RoutineHost : Component;

/// <summary>A headless world with one dog: a companion with recording animator and voice and clips of known lengths.</summary>
public sealed class DogFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>Every clip the catalogue, the posture machine and the clip phase name, 1 s long unless listed in <see cref="Lengths"/>.</summary>
    public static readonly string[] AllClips = ZiroActions371.Clips
        .Concat([
            "Dog_Death_Recovery_Left", "Dog_Death_Recovery_Right", "Dog_ButtDrag_From_Default", "Dog_ButtDrag_To_Default",
            "Dog_Charge_Released", "Dog_Injured_Idle", "Dog_Damage_Front_Right", "Dog_Damage_Back_Left", "Dog_Damage_Back_Right",
            "Dog_Damage_Left", "Dog_Damage_Right", "Dog_Attack_Bite_Front_L", "Dog_Attack_Bite_Front_R",
        ])
        .Distinct().ToArray();

    /// <summary>Lengths that tests rely on; other clips last 1 s.</summary>
    public static readonly Dictionary<string, float> Lengths = new()
    {
        ["Dog_Yes"] = 0.5f,
        ["Dog_Head_Tilt"] = 1.2f,
        ["Dog_Bark x3"] = 1.5f,
        ["Dog_Eat 1"] = 4f,
        ["Dog_Eat1_Loop"] = 0.75f,
    };

    public DogFixture(int seed = 7, IEnumerable<string>? clips = null, string[]? layers = null, bool withVoice = true, Action<ZiroCompanion370>? configure = null)
    {
        World = new World(new WorldOptions { RandomSeed = seed });
        Dog = World.CreateObject("Ziro");
        Dog.SetActive(false);
        Companion = Dog.AddComponent<ZiroCompanion370>();
        Animator = new RecordingAnimator(World, layers ?? []);
        Companion.animator = Animator;
        Companion.clips = (clips ?? AllClips).Select(Clip).ToArray();
        if (withVoice)
        {
            Voice = new RecordingVoice(World);
            Companion.voice = Voice;
        }
        configure?.Invoke(Companion);
        Dog.SetActive(true);
        World.Step(Dt); // first frame: the dog poses idle
        FirstFrameCalls = [.. Animator.Calls];
        Animator.Calls.Clear();
    }

    public World World { get; }
    public SceneObject Dog { get; }
    public ZiroCompanion370 Companion { get; }
    public RecordingAnimator Animator { get; }
    public RecordingVoice Voice { get; } = null!;

    /// <summary>What the animator was asked in the dog's first frame.</summary>
    public AnimatorCall[] FirstFrameCalls { get; }

    public double Now => World.Time.TimeSinceStartDouble;

    public static AnimationClip Clip(string name) => new(name) { Length = Lengths.GetValueOrDefault(name, 1f) };

    public static AudioClip Sound(string name, float seconds) => new(name, (int)(seconds * 1000), 1, 1000);

    internal FakeHome AttachHome()
    {
        var home = new FakeHome();
        Companion.homeLinkOverride = home;
        return home;
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="limit"/> seconds of game time.</summary>
    public void RunUntil(Func<bool> condition, float limit = 30f)
    {
        var end = Now + limit;
        while (!condition())
        {
            Assert.True(Now < end, $"condition not reached within {limit} s");
            World.Step(Dt);
        }
    }

    /// <summary>Steps frames until the companion is no longer busy.</summary>
    public void RunUntilFree(float limit = 30f) => RunUntil(() => !Companion.busy, limit);

    /// <summary>Runs a companion routine inside another component's routine, as the dog home does.</summary>
    public (RoutineHost Host, Routine Routine) RunInHost(IEnumerator routine)
    {
        var host = World.CreateObject("Home").AddComponent<RoutineHost>();
        return (host, host.StartRoutine(routine));
    }

    public void Dispose() { }
}
