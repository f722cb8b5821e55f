using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>A scene's forced device tier, or <see cref="Auto"/> to follow the device.</summary>
public enum DeviceTierOverride { Auto = 0, Low = 1, Medium = 2, High = 3 }

/// <summary>
/// Chooses the device performance tier of a review scene from the manifest's tiers (by the device's memory and platform,
/// unless the scene forces one) and applies its frame rate and quality once, at creation. Nothing is put back.
/// </summary>
public sealed class PineconeMobileBootstrap : Component
{
    public const string MissingAssetError = PineconeStreamingController.MissingAssetError;

    public string? manifestAsset;
    public DeviceTierOverride tierOverride = DeviceTierOverride.Auto;

    /// <summary>The chosen tier; null before creation or when the manifest lacks it.</summary>
    public PerformanceTierDefinition? ActiveProfile { get; private set; }

    public int MaxL0Npc => ActiveProfile?.maxL0Npc ?? 0;

    /// <summary>Sets the manifest and the override; has an effect only before creation.</summary>
    public void Initialize(string? asset, DeviceTierOverride requestedTier)
    {
        manifestAsset = asset;
        tierOverride = requestedTier;
    }

    /// <summary>On creation: the manifest parsed, the tier chosen and applied.</summary>
    protected override void OnCreated()
    {
        if (manifestAsset == null) throw new InvalidOperationException(MissingAssetError);
        var manifest = StreamingManifestDefinition.FromJson(manifestAsset);
        var platform = PlatformServices.Of(World);
        var tierId = ResolveTierId(platform.Device.SystemMemoryMb, platform.Device.Platform, tierOverride);
        var profile = manifest.FindPerformanceTier(tierId) ?? throw new InvalidOperationException("Performance profile '" + tierId + "' is missing.");
        ActiveProfile = profile;
        Apply(World, profile);
        Log.Event(LogLevel.Info, "DISTRICT_TIER", "applied", ("tier", tierId), ("memory_mb", platform.Device.SystemMemoryMb),
            ("platform", platform.Device.Platform.ToString()), ("rate", profile.targetFrameRate));
    }

    /// <summary>
    /// The tier id: an override's name in lower case; otherwise by memory, on iOS "high" from 7000 MB and "medium" from
    /// 3500 MB, elsewhere "high" from 7500 MB and "medium" from 5000 MB; "low" below.
    /// </summary>
    public static string ResolveTierId(int systemMemoryMB, DevicePlatform platform, DeviceTierOverride requestedTier)
    {
        if (requestedTier != DeviceTierOverride.Auto) return requestedTier.ToString().ToLowerInvariant();
        if (platform == DevicePlatform.Ios) return systemMemoryMB >= 7000 ? "high" : systemMemoryMB >= 3500 ? "medium" : "low";
        return systemMemoryMB >= 7500 ? "high" : systemMemoryMB < 5000 ? "low" : "medium";
    }

    /// <summary>
    /// Applies a tier, in this order: run in the background, vertical sync off, the target frame rate, anti-aliasing and
    /// shadow distance (on the active pipeline settings), the level-of-detail bias.
    /// </summary>
    public static void Apply(World world, PerformanceTierDefinition profile)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(profile);
        var platform = PlatformServices.Of(world);
        platform.RunInBackground = true;
        platform.VSyncCount = 0;
        platform.TargetFrameRate = profile.targetFrameRate;
        var pipeline = RenderWorld.Of(world).Pipeline;
        pipeline.MsaaSampleCount = profile.antiAliasing;
        pipeline.ShadowDistance = profile.shadowDistance;
        platform.LodBias = profile.lodBias;
    }
}
