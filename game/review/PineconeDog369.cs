using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Review;

/// <summary>
/// One dog of the four-dog prototype: understands English and Chinese command words, refuses every trick while
/// hungry, plays one trick at a time from its legacy clips and returns to its rest clip. Also poses its rig for any
/// of its actions (<see cref="Sample"/>), placing each leg with two-bone inverse kinematics (<see cref="SolveLeg"/>).
/// </summary>
public sealed partial class PineconeDog369 : Component
{
    public const string Idle = "Idle", Hungry = "Hungry";

    /// <summary>The six tricks, in panel order.</summary>
    public static readonly string[] Tricks = ["Bark", "Shake", "RollOver", "LieDown", "BackUp", "Spin"];

    /// <summary>Command words (trimmed, lower-cased) of each trick.</summary>
    public static readonly IReadOnlyDictionary<string, string> Words = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["bark"] = "Bark", ["speak"] = "Bark", ["叫"] = "Bark", ["叫一声"] = "Bark",
        ["shake"] = "Shake", ["shake hands"] = "Shake", ["握手"] = "Shake",
        ["rollover"] = "RollOver", ["roll over"] = "RollOver", ["打滚"] = "RollOver",
        ["lie down"] = "LieDown", ["liedown"] = "LieDown", ["down"] = "LieDown", ["趴下"] = "LieDown", ["躺下"] = "LieDown",
        ["back up"] = "BackUp", ["backup"] = "BackUp", ["后退"] = "BackUp",
        ["spin"] = "Spin", ["turn around"] = "Spin", ["转圈"] = "Spin",
    };

    public string breed = "";
    public Transform? body, neck, head, jaw, tail, tailTip, leftEar, rightEar;
    public Transform?[] upperLegs = new Transform?[4];
    public Transform?[] lowerLegs = new Transform?[4];
    public Transform?[] paws = new Transform?[4];
    public Transform?[] bones = [];
    public Vector3[] bindPositions = [];
    public Quaternion[] bindRotations = [];
    public SkinnedMeshRenderer? skin;
    public LegacyAnimation? player;
    public AudioClip? barkSound;
    public bool fed = true;
    public string currentAction = Idle;
    public float actionRemaining;
    public AudioSource? voice;

    /// <summary>The trick a command word names, or null for a blank input or a word outside the table.</summary>
    public static string? Resolve(string? input)
    {
        if (string.IsNullOrWhiteSpace(input)) return null;
        return Words.TryGetValue(input.Trim().ToLowerInvariant(), out var trick) ? trick : null;
    }

    /// <summary>Length in seconds of a procedural action.</summary>
    public static float Duration(string action) => action switch
    {
        "BackUp" => 3f,
        "Walk" => 1.2f,
        "Shake" => 3.2f,
        "Spin" => 3.2f,
        "Bark" => 2f,
        "LieDown" => 3.4f,
        "RollOver" => 4f,
        _ => 3f,
    };

    /// <summary>Smoothstep of t between a and b (0 when a = b).</summary>
    public static float Smooth(float a, float b, float t)
    {
        var x = a == b ? 0f : Math.Clamp((t - a) / (b - a), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private string RestClip => fed ? Idle : Hungry;

    /// <summary>Starts the trick the word names; false for no trick, a hungry dog, a trick in play or a missing clip.</summary>
    public bool Command(string? input)
    {
        var trick = Resolve(input);
        if (trick == null || !fed || actionRemaining > 0f || player == null || player[trick] is not { } state) return false;
        currentAction = trick;
        actionRemaining = state.Length;
        player.CrossFade(trick, 0.14f);
        if (trick == "Bark" && barkSound != null)
        {
            voice ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            voice.SpatialBlend = 0.4f;
            voice.Volume = 0.45f;
            voice.PlayOneShot(barkSound);
        }
        return true;
    }

    /// <summary>Feeds or starves the dog: any trick ends and the rest clip fades in.</summary>
    public void SetFed(bool value)
    {
        fed = value;
        actionRemaining = 0f;
        currentAction = RestClip;
        player?.CrossFade(currentAction, 0.2f);
    }

    protected override void OnFirstFrame()
    {
        player?.Play(RestClip);
    }

    protected override void OnUpdate()
    {
        if (player == null || actionRemaining <= 0f) return;
        actionRemaining -= World.Time.DeltaTime;
        if (actionRemaining > 0f) return;
        actionRemaining = 0f;
        var finished = currentAction;
        currentAction = RestClip;
        if (finished == "BackUp")
        {
            Transform.Position -= Transform.Forward * 0.48f;
            if (body != null) body.LocalPosition += new Vector3(0f, 0f, 0.48f);
            player.Stop();
            player.Play(currentAction);
            player.Sample();
        }
        else
        {
            player.CrossFade(currentAction, 0.2f);
        }
    }

    /// <summary>Puts every bone back to its bind local position and rotation.</summary>
    public void ResetBind()
    {
        for (var i = 0; i < bones.Length && i < bindPositions.Length && i < bindRotations.Length; i++)
        {
            if (bones[i] is not { } b) continue;
            b.LocalPosition = bindPositions[i];
            b.LocalRotation = bindRotations[i];
        }
    }
}
