using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Input;
using Pinecone.Game.Pet;

namespace Pinecone.Game.District;

/// <summary>
/// A preview of the family restaurant's rehearsed speaking scenes over a scene that has the town free camera: a button
/// frames the restaurant's exterior, from there the reviewer enters a staging interior placed far above the town and
/// steps through the recipes (one interior variant, one prop, two actors facing each other at a module anchor, a cue
/// over the speaker of the beat), by hand or every 3 s in rehearse mode. Leaving restores the free camera, the view
/// camera and the building labels exactly as they were. In the town the director switches it off at its creation; a
/// disabled preview draws nothing and keeps no staging.
/// <para>One file per concern: fields and frame hooks (here), the books, the staging, the panel.</para>
/// </summary>
public partial class PineconeRestaurantRehearsal362 : Component
{
    public const string DefaultResourcePath = "Pinecone/FamilyRestaurant362";
    public const string InteriorName = "Family restaurant active staging";
    public const string NoStagingError = "This scene has no built staging yet.";
    public const string UnavailableError = "Restaurant staging is unavailable.";
    public const string MissingModulePrefix = "Missing restaurant module ";
    public const string NoBeatsPrefix = "Restaurant recipe has no beats: ";

    /// <summary>Seconds a beat holds in rehearse mode.</summary>
    public const float RehearseSeconds = 3f;

    /// <summary>Where the interior is made: far above the town, out of every town view.</summary>
    public static readonly Vector3 InteriorPosition = new(0f, 1000f, 0f);

    /// <summary>The recipe book JSON (scene).</summary>
    public string? recipeData;

    /// <summary>The route book JSON (scene).</summary>
    public string? routeData;

    /// <summary>Position and heading from which the exterior is framed (scene).</summary>
    public Transform? exteriorEntry;

    /// <summary>The free camera whose view camera the preview borrows (scene).</summary>
    public PineconeNaturalFreeCamera? townCamera;

    /// <summary>Camera offset from the interior's root in the restaurant overview.</summary>
    public Vector3 overviewOffset = new(10f, 16f, -21f);

    /// <summary>Free-camera size when framing the exterior.</summary>
    public float exteriorViewSize = 10f;

    /// <summary>Built-in resource path of the staging template.</summary>
    public string resourcePath = DefaultResourcePath;

    private SceneObject? template;
    private Vector3 savedFocus;
    private float savedSize, savedYaw, savedPitch;
    private bool savedEnabled;
    private Rect savedRect;
    private float savedAspect, savedNear, savedFar;
    private PineconeBuildingUseLabels? labels;
    private bool savedLabelsEnabled;
    private int savedLabelMode;
    private bool playing;
    private bool overview;
    private int lastExitFrame = -1;
    private float elapsed;
    private Vector2 scroll;
    private bool selecting;

    /// <summary>The staging instance while inside, else null.</summary>
    public SceneObject? Interior { get; private set; }

    /// <summary>Index of the staged recipe.</summary>
    public int Selected { get; private set; }

    /// <summary>Index of the current beat.</summary>
    public int Beat { get; private set; }

    /// <summary>The last failure's text; empty at creation.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>Rehearse mode: the beats advance by themselves.</summary>
    public bool Playing => playing;

    /// <summary>The restaurant overview instead of the scene view.</summary>
    public bool Overview => overview;

    /// <summary>The scene list (outside: the entry box) is open.</summary>
    public bool Selecting => selecting;

    /// <summary>Seconds the current beat has held in rehearse mode.</summary>
    public float Elapsed => elapsed;

    /// <summary>Update pass, while inside: Escape leaves; in rehearse mode the next beat comes every 3 s, the last one ends it.</summary>
    protected override void OnUpdate()
    {
        if (Interior == null) return;
        if (World.Input().IsKeyPressed(Key.Escape))
        {
            Exit();
            return;
        }
        if (!playing) return;
        elapsed += World.Time.UnscaledDeltaTime;
        if (elapsed < RehearseSeconds) return;
        if (Beat < BeatCount(CurrentRecipe) - 1) SetBeat(Beat + 1);
        else playing = false;
    }

    /// <summary>After all updates, while inside: the beat is staged and framed again.</summary>
    protected override void OnLateUpdate()
    {
        if (Interior != null) ApplyBeat();
    }

    /// <summary>Disabling the preview leaves the staging as "Return to town" does.</summary>
    protected override void OnDisabled() => Exit();
}
