using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

/// <summary>
/// The adoption puppy's own studio: a stage with the dog, a preview camera that draws into a 768 × 512 texture, the
/// coat materials, and a balanced studio lighting that replaces the scene's only while the preview camera renders.
/// </summary>
public class TownDogPreview409 : Component
{
    public const int PreviewWidth = 768, PreviewHeight = 512;
    public const string IdleState = "Dog_Idle";

    // ---- Scene settings ----
    /// <summary>Holds the puppy, its lights and the preview camera.</summary>
    public SceneObject? stage;
    public Camera? previewCamera;
    public Animator? animator;
    /// <summary>The renderers that take the coat.</summary>
    public SkinnedMeshRenderer[] skins = [];
    public Material[] coats = [];
    /// <summary>Names of <see cref="coats"/>, in the same order.</summary>
    public string[] coatNames = [];
    public bool balancedLighting437 = true;

    // ---- State ----
    private RenderTexture? texture;
    /// <summary>Index of the coat shown, −1 when hidden.</summary>
    public int Selected { get; private set; } = -1;
    /// <summary>Studio renders so far.</summary>
    public int StudioRenderCount437 { get; private set; }
    private bool hooked437;
    private bool lightingSaved437;
    private Light? studioSun437;
    private float sunIntensity437;
    private Color sunColor437;
    private Light[]? fillLights437;
    private float[] fillIntensity437 = [];
    private Color[] fillColor437 = [];
    private AmbientMode ambientMode437;
    private Color ambientSky437, ambientEquator437, ambientGround437, background437;
    private float ambientIntensity437;
    private AmbientProbe? ambientProbe437;

    /// <summary>The preview picture (none while hidden).</summary>
    public RenderTexture? Image => texture;

    /// <summary>The studio lighting is in force (between the preview camera's two hooks).</summary>
    public bool StudioLit437 => lightingSaved437;

    /// <summary>Shows the puppy in the coat named <paramref name="coat"/>; an unknown name changes nothing.</summary>
    public void ShowCoat(string? coat)
    {
        var i = coat == null ? -1 : Array.IndexOf(coatNames, coat);
        if (i < 0 || i >= coats.Length) return;
        hooked437 = true;
        if (texture == null)
        {
            texture = new RenderTexture(PreviewWidth, PreviewHeight, 24, "Adoption puppy preview") { AntiAliasing = 2 };
            if (previewCamera != null) previewCamera.TargetTexture = texture;
        }
        if (stage != null && !stage.ActiveSelf)
        {
            stage.SetActive(true);
            if (animator != null)
            {
                animator.Rebind();
                animator.Play(IdleState, 0, 0f);
                animator.Update(0f);
            }
        }
        if (i == Selected) return;
        foreach (var skin in skins)
            if (skin != null) skin.SharedMaterial = coats[i];
        Selected = i;
        Log.Info("TOWN_DOG_PREVIEW409 " + coat);
    }

    /// <summary>Hides the puppy and releases the texture; harmless when nothing is shown.</summary>
    public void Hide()
    {
        RestoreStudio437();
        stage?.SetActive(false);
        Selected = -1;
        if (texture == null) return;
        if (previewCamera != null && ReferenceEquals(previewCamera.TargetTexture, texture)) previewCamera.TargetTexture = null;
        texture.Release();
        texture = null;
    }

    protected override void OnBeforeCameraRender(Camera camera)
    {
        if (hooked437 && ReferenceEquals(camera, previewCamera)) BeginStudio437();
    }

    protected override void OnAfterCameraRender(Camera camera)
    {
        if (hooked437 && ReferenceEquals(camera, previewCamera)) RestoreStudio437();
    }

    protected override void OnDisabled()
    {
        Hide();
        hooked437 = false;
    }

    protected override void OnDestroyed()
    {
        Hide();
        hooked437 = false;
    }

    /// <summary>Saves the scene lighting and puts up the studio's, once per preview render.</summary>
    public void BeginStudio437()
    {
        if (!balancedLighting437 || lightingSaved437 || stage is not { ActiveInHierarchy: true }) return;
        lightingSaved437 = true;
        StudioRenderCount437++;
        var settings = RenderWorld.Of(World).Settings;
        studioSun437 = settings.Sun;
        ambientMode437 = settings.AmbientMode;
        ambientSky437 = settings.AmbientSkyColor;
        ambientEquator437 = settings.AmbientEquatorColor;
        ambientGround437 = settings.AmbientGroundColor;
        ambientIntensity437 = settings.AmbientIntensity;
        ambientProbe437 = settings.AmbientProbe;
        if (previewCamera != null)
        {
            background437 = previewCamera.BackgroundColor;
            previewCamera.BackgroundColor = new Color(0.12f, 0.15f, 0.18f, 1f);
        }
        if (studioSun437 is { IsDestroyed: false } sun)
        {
            sunIntensity437 = sun.Intensity;
            sunColor437 = sun.Color;
            sun.Intensity = 0.95f;
            sun.Color = new Color(1f, 0.98f, 0.95f, 1f);
        }
        if (fillLights437 == null)
        {
            fillLights437 = stage.GetComponentsInChildren<Light>(true);
            fillIntensity437 = new float[fillLights437.Length];
            fillColor437 = new Color[fillLights437.Length];
        }
        for (var i = 0; i < fillLights437.Length; i++)
        {
            var light = fillLights437[i];
            if (light == null || light.IsDestroyed) continue;
            fillIntensity437[i] = light.Intensity;
            fillColor437[i] = light.Color;
            light.Intensity = 0.55f;
            light.Color = Color.White;
        }
        settings.AmbientMode = AmbientMode.Flat;
        settings.AmbientSkyColor = new Color(0.38f, 0.40f, 0.43f, 1f);
        settings.AmbientIntensity = 1f;
        settings.AmbientProbe = AmbientProbe.Uniform(new Color(0.2f, 0.21f, 0.23f, 1f));
    }

    /// <summary>Puts the scene lighting back when the studio's is in force.</summary>
    public void RestoreStudio437()
    {
        if (!lightingSaved437) return;
        lightingSaved437 = false;
        if (studioSun437 is { IsDestroyed: false } sun)
        {
            sun.Intensity = sunIntensity437;
            sun.Color = sunColor437;
        }
        if (fillLights437 != null)
        {
            for (var i = 0; i < fillLights437.Length; i++)
            {
                var light = fillLights437[i];
                if (light == null || light.IsDestroyed) continue;
                light.Intensity = fillIntensity437[i];
                light.Color = fillColor437[i];
            }
        }
        if (previewCamera is { IsDestroyed: false } camera) camera.BackgroundColor = background437;
        var settings = RenderWorld.Of(World).Settings;
        settings.AmbientMode = ambientMode437;
        settings.AmbientSkyColor = ambientSky437;
        settings.AmbientEquatorColor = ambientEquator437;
        settings.AmbientGroundColor = ambientGround437;
        settings.AmbientIntensity = ambientIntensity437;
        settings.AmbientProbe = ambientProbe437;
    }
}
