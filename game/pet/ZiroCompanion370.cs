using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

/// <summary>
/// The component on the dog's object that plays the dog's animations and sounds, one catalogue action at a time: it
/// brings the dog into the action's posture through the transition clips, plays the action's sound and clip, and
/// returns the dog to its resting loop. It has no per-frame work; the dog home, the account client's pet projection,
/// the town interface and the review tools drive it.
/// <para>
/// The companion reads its scene fields when it is created, so the scene sets them on an inactive object and then
/// activates it. One file per concern: actions, postures and meals, expressions (greeting, sky, emotions), live forms.
/// </para>
/// </summary>
public sealed partial class ZiroCompanion370 : Component
{
    public const string Idle = "待命";

    /// <summary>The dog's state-machine animator; found on the object (or below it) at creation when the scene sets none.</summary>
    public IDogAnimator? animator;

    /// <summary>The dog's clips; entries may be missing. An action whose clip is not here is not available.</summary>
    public AnimationClip?[] clips = [];

    /// <summary>The renderers that show the coat.</summary>
    public SkinnedMeshRenderer?[] coatRenderers = [];

    /// <summary>Coat materials by coat index.</summary>
    public Material?[]? originalCoats;

    /// <summary>Coat display names by coat index (read by the adoption cards and overlays).</summary>
    public string[] coatNames = [];

    /// <summary>Bark sound; optional.</summary>
    public AudioClip? bark;

    /// <summary>Howl sound; optional.</summary>
    public AudioClip? howl;

    /// <summary>Label of what the dog is doing; "待命" when idle.</summary>
    public string currentAction = Idle;

    /// <summary>Current posture: "stand", "sit", "lie" or "sleep".</summary>
    public string resting = "stand";

    /// <summary>The dog has eaten today; commands need it.</summary>
    public bool fed = true;

    /// <summary>A companion routine that owns the dog is running.</summary>
    public bool busy;

    /// <summary>The dog of the action playground: it eats with the full eating routine.</summary>
    public bool curated;

    /// <summary>Index of the coat shown.</summary>
    public int selectedCoat;

    /// <summary>Clip name to clip, built from <see cref="clips"/> at creation (a later clip of a name replaces an earlier one).</summary>
    public Dictionary<string, AnimationClip> library = new(StringComparer.Ordinal);

    /// <summary>The source that plays every dog sound; the object's audio source, made at creation when missing.</summary>
    public IDogVoice? voice;

    /// <summary>Kept for the scene's sake; nothing reads it.</summary>
    public float greetingTiltPeak410 = 0.4f;

    /// <summary>Normalised start time of the sky pose.</summary>
    public float skyPose412 = 0.4f;

    /// <summary>Whimper sound; optional.</summary>
    public AudioClip? whimper435;

    /// <summary>Number of live cue sounds played.</summary>
    public int LiveAudioCues479 { get; set; }

    /// <summary>Set by tests to stand in for the dog home on the object.</summary>
    internal IZiroHomeLink? homeLinkOverride;

    private ZiroHomeLink? homeLink;

    /// <summary>Runs once at creation: the clip library, root motion, and the voice.</summary>
    protected override void OnCreated()
    {
        library = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var clip in clips ?? [])
            if (clip != null) library[clip.Name] = clip;

        if (animator == null && GetComponentInChildren<Animator>(true) is { } engineAnimator)
            animator = new EngineDogAnimator(engineAnimator);
        if (animator != null)
        {
            animator.ApplyRootMotion = true;
            animator.AnimateOffScreen = true;
        }

        if (voice == null)
        {
            var source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
            source.Volume = 0.45f;
            source.SpatialBlend = 0.2f;
            voice = new EngineDogVoice(source);
        }
    }

    /// <summary>Runs once before the first update: the dog starts standing idle in its chosen coat.</summary>
    protected override void OnFirstFrame()
    {
        RestartIdle();
        SetCoat(selectedCoat);
    }

    /// <summary>The animator state that plays a clip: the clip name with every "." replaced by "_".</summary>
    public static string ClipState441(string clip) => AnimatorController.StateNameOf(clip);

    /// <summary>The label of the catalogue action the text names, or null.</summary>
    public static string? Resolve(string? text) => ZiroActions371.Find(text)?.name;

    /// <summary>
    /// True when the text names a catalogue action one of whose clips the dog has (present entries of <see cref="clips"/>,
    /// exact name); a curated dog also needs the label in the curated selection.
    /// </summary>
    public bool HasCommand(string? input)
    {
        var action = ZiroActions371.Find(input);
        return action != null && Offers(action);
    }

    /// <summary>The catalogue actions the dog can perform, in catalogue order.</summary>
    public ZiroAction371[] AvailableActions => ZiroActions371.All.Where(Offers).ToArray();

    private bool Offers(ZiroAction371 action)
    {
        if (curated && !ZiroSelection372.Contains(action.name)) return false;
        foreach (var clip in clips ?? [])
            if (clip != null && string.Equals(clip.Name, action.clip, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Length in seconds of the library's clip of that name; 0 when the dog has no such clip.</summary>
    public float ClipLength(string clip) => library.TryGetValue(clip, out var c) ? c.Length : 0f;

    /// <summary>Shows coat <paramref name="index"/> on every coat renderer; an index outside the coat list is ignored.</summary>
    public void SetCoat(int index)
    {
        if (index < 0 || originalCoats == null || index >= originalCoats.Length) return;
        selectedCoat = index;
        foreach (var renderer in coatRenderers ?? [])
            if (renderer != null && !renderer.IsDestroyed) renderer.SharedMaterial = originalCoats[index];
    }

    /// <summary>Hard reset to a standing, fed, idle dog (the account was cleared).</summary>
    public void ResetAccountMotion()
    {
        ClearGreetingHead410();
        StopOwnRoutines(keepLabel: false);
        voice?.Stop();
        fed = true;
        busy = false;
        resting = "stand";
        currentAction = Idle;
        RestartIdle();
    }

    /// <summary>The dog reached the garden's edge: a standing action stops and the dog idles.</summary>
    public void StopAtBoundary()
    {
        if (resting != "stand") return;
        StopOwnRoutines(keepLabel: false);
        currentAction = Idle;
        busy = false;
        animator?.CrossFadeInFixedTime("Dog_Idle", 0.18f);
    }

    /// <summary>Returns an idle playground dog to the world origin, standing.</summary>
    public void ResetShowcase()
    {
        if (busy) return;
        Transform.SetPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        resting = "stand";
        currentAction = Idle;
        RestartIdle();
    }

    /// <summary>Rebinds the animator and poses "Dog_Idle" from its start at once.</summary>
    private void RestartIdle()
    {
        if (animator == null) return;
        animator.Rebind();
        animator.Play("Dog_Idle", 0, 0f);
        animator.Evaluate(0f);
    }

    /// <summary>The state the dog returns to after an action in a posture.</summary>
    public static string RestingLoop(string posture) => posture switch
    {
        "sit" => "Dog_Sit_01",
        "lie" => "Dog_Lie_01",
        "sleep" => "Dog_Sleep_P1",
        _ => "Dog_Idle",
    };

    /// <summary>The label the dog shows while resting in a posture.</summary>
    public static string RestingLabel(string posture) => posture switch
    {
        "sit" => "坐下",
        "lie" or "sleep" => "躺下",
        _ => Idle,
    };

    /// <summary>The dog home on the same object, when there is one.</summary>
    internal IZiroHomeLink? Home
    {
        get
        {
            if (homeLinkOverride != null) return homeLinkOverride;
            var home = GetComponent<ZiroHome373>();
            if (home == null || home.IsDestroyed) return null;
            if (homeLink == null || homeLink.Home != home) homeLink = new ZiroHomeLink(home);
            return homeLink;
        }
    }
}
