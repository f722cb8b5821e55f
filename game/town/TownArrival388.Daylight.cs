using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// Daylight of the flight-opening town and the phone quality of the coastal town.
public partial class TownArrival388
{
    public const string DaylightScene = "ArrivalOpening506";
    public const string IslandRootPath = "/01 - A island landform and water";
    public const string ShallowWaterName = "Continuous shallow water with gentle waves";
    public const string SeabedName = "Ocean ground blue seabed";

    public static readonly Color DaylightSky = new(0.54f, 0.67f, 0.86f, 1f);
    public static readonly Color DaylightEquator = new(0.49f, 0.58f, 0.72f, 1f);
    public static readonly Color DaylightGround = new(0.43f, 0.43f, 0.51f, 1f);

    /// <summary>Whether the application counts as a phone; the platform's device facts unless a test says otherwise.</summary>
    public Func<bool>? mobileOverride;

    private bool IsMobile => mobileOverride?.Invoke() ?? PlatformServices.Of(World).Device.IsMobile;

    /// <summary>
    /// In the town scene "ArrivalOpening506" with a sun of its own: the three ambient colours, the shallow water
    /// scaled four times across, and the seabed sized to the water and cast no shadow.
    /// </summary>
    public void ApplyCoastalDaylight()
    {
        if (rehearsalOnly460 || World.ActiveSceneName != DaylightScene) return;
        var render = RenderWorld.Of(World);
        if (render.Settings.Sun is not { IsDestroyed: false } sun || !SameScene(sun.SceneObject)) return;
        var settings = render.Settings;
        settings.AmbientMode = AmbientMode.Trilight;
        settings.AmbientSkyColor = DaylightSky;
        settings.AmbientEquatorColor = DaylightEquator;
        settings.AmbientGroundColor = DaylightGround;

        if (World.Find(IslandRootPath, true) is not { } root || !SameScene(root)) return;
        var water = root.Find(ShallowWaterName);
        var seabed = root.Find(SeabedName);
        if (water?.GetComponent<Renderer>() is not { } surface) return;
        water.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        if (seabed == null) return;
        var size = surface.WorldBounds.Size;
        seabed.Transform.LocalScale = new Vector3(size.X, seabed.Transform.LocalScale.Y, size.Z);
        if (seabed.GetComponent<MeshRenderer>() is { } bed) bed.ShadowCasting = ShadowCasting.Off;
    }

    /// <summary>An object of the director's own scene: both load with the scene or both survive loads.</summary>
    private bool SameScene(SceneObject other) => other.SurvivesSceneLoad == SceneObject.SurvivesSceneLoad;

    /// <summary>On a phone in the coastal town (a resident trip book is set): the phone quality and 30 frames per second.</summary>
    public void ConfigureMobileTown(PipelineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (residentRoutes == null || !IsMobile) return;
        ConfigureCoastalMobileQuality(settings);
        coastalShadowMinimum = settings.ShadowDistance * CoastalShadowMultiplier;
        PlatformServices.Of(World).TargetFrameRate = 30;
    }

    /// <summary>Render scale at most 0.875, at most 2 MSAA samples, and with FSR a sharpness of 0.5.</summary>
    public void ConfigureCoastalMobileQuality(PipelineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.RenderScale = MathF.Min(settings.RenderScale, 0.875f);
        settings.MsaaSampleCount = Math.Min(settings.MsaaSampleCount, 2);
        if (settings.Upscaling == UpscalingFilter.Fsr)
        {
            settings.FsrOverrideSharpness = true;
            settings.FsrSharpness = 0.5f;
        }
    }
}
