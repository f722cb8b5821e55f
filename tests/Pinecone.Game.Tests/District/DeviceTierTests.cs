/*
 * Checks how PineconeMobileBootstrap picks a performance tier and applies it to a world.
 * ResolveTierId is tested directly with memory, platform and override values. The other tests go
 * through Create, which builds a world with known settings, activates the bootstrap on an Android
 * device and hands back any exception it logged. They then compare the platform and pipeline
 * settings with the manifest, or with the starting values when startup failed.
 */
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

public class DeviceTierTests
{
    /// <summary>
    /// Each limit is tested at its value and one megabyte below, since reaching it is enough: 7000
    /// and 3500 on iOS, 7500 and 5000 on Android. The desktop row gives medium at 7000, where iOS
    /// would give high.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Ios, 7000, "high")]
    [InlineData(DevicePlatform.Ios, 6999, "medium")]
    [InlineData(DevicePlatform.Ios, 3500, "medium")]
    [InlineData(DevicePlatform.Ios, 3499, "low")]
    [InlineData(DevicePlatform.Android, 7500, "high")]
    [InlineData(DevicePlatform.Android, 7499, "medium")]
    [InlineData(DevicePlatform.Android, 5000, "medium")]
    [InlineData(DevicePlatform.Android, 4999, "low")]
    [InlineData(DevicePlatform.LinuxDesktop, 7000, "medium")]
    public void Auto_follows_memory_with_the_platforms_thresholds(DevicePlatform platform, int memory, string tier)
        => Assert.Equal(tier, PineconeMobileBootstrap.ResolveTierId(memory, platform, DeviceTierOverride.Auto));

    [Theory]
    [InlineData(DeviceTierOverride.Low, "low")]
    [InlineData(DeviceTierOverride.Medium, "medium")]
    [InlineData(DeviceTierOverride.High, "high")]
    public void An_override_wins_over_memory_and_platform(DeviceTierOverride requested, string tier)
    {
        // Auto would give low here and high on the next line, so whichever override is requested,
        // at least one of the two calls contradicts the memory.
        Assert.Equal(tier, PineconeMobileBootstrap.ResolveTierId(2048, DevicePlatform.Android, requested));
        Assert.Equal(tier, PineconeMobileBootstrap.ResolveTierId(16000, DevicePlatform.Ios, requested));
    }

    private static (World World, PineconeMobileBootstrap Bootstrap, Exception? Error) Create(string? manifest, int memory, DeviceTierOverride tier = DeviceTierOverride.Auto)
    {
        var world = new World();
        var platform = PlatformServices.Of(world);
        platform.Device = new DeviceFacts { SystemMemoryMb = memory, Platform = DevicePlatform.Android };
        // These starting values differ from what a successful startup leaves behind, so both a
        // change and the lack of one can be seen.
        platform.TargetFrameRate = 60;
        platform.VSyncCount = 1;
        platform.RunInBackground = false;
        var o = world.CreateObject("Bootstrap");
        // The object stays inactive until Initialize has supplied the manifest and tier, because
        // activation is what runs the startup.
        o.SetActive(false);
        var bootstrap = o.AddComponent<PineconeMobileBootstrap>();
        bootstrap.Initialize(manifest, tier);
        Exception? error = null;
        using (var log = Pinecone.Engine.Logging.Log.Capture())
        {
            o.SetActive(true);
            // A startup exception arrives as a log entry and is not thrown out of SetActive, so it
            // is picked from the captured log; it is null when no entry carries one.
            error = log.Entries.FirstOrDefault(e => e.Exception != null).Exception;
        }
        return (world, bootstrap, error);
    }

    [Fact]
    public void Creation_applies_the_tier_in_full()
    {
        const string manifest = """
        { "districts": [], "performanceTiers": [ { "id": "medium", "targetFrameRate": 45, "maxL0Npc": 12, "antiAliasing": 4, "shadowDistance": 35.5, "lodBias": 0.8 } ] }
        """;
        // 6000 MB on Android lies between 5000 and 7500, so Auto looks for the medium profile.
        var (world, bootstrap, error) = Create(manifest, 6000);
        Assert.Null(error);
        Assert.Equal("medium", bootstrap.ActiveProfile!.id);
        Assert.Equal(12, bootstrap.MaxL0Npc);
        var platform = PlatformServices.Of(world);
        Assert.Equal(45, platform.TargetFrameRate);
        Assert.Equal(0, platform.VSyncCount);
        Assert.True(platform.RunInBackground);
        Assert.Equal(0.8f, platform.LodBias);
        Assert.Equal(4, RenderWorld.Of(world).Pipeline.MsaaSampleCount);
        Assert.Equal(35.5f, RenderWorld.Of(world).Pipeline.ShadowDistance);
    }

    /// <summary>
    /// Each row gets one check further: no manifest, an empty one, one without the needed lists,
    /// and a valid one lacking the medium profile that 6000 MB asks for.
    /// </summary>
    [Theory]
    [InlineData(null, "Streaming manifest asset is not assigned.")]
    [InlineData("", "Streaming manifest JSON is empty.")]
    [InlineData("{}", "Streaming manifest JSON is invalid.")]
    [InlineData("""{ "districts": [], "performanceTiers": [ { "id": "low" }, { "id": "high" } ] }""", "Performance profile 'medium' is missing.")]
    public void Errors_leave_no_tier_and_touch_no_setting(string? manifest, string message)
    {
        var (world, bootstrap, error) = Create(manifest, 6000);
        Assert.NotNull(error);
        Assert.StartsWith(message, error!.Message);
        Assert.Null(bootstrap.ActiveProfile);
        Assert.Equal(0, bootstrap.MaxL0Npc);
        // 60 and 1 are the values Create set, so a failed startup must not have written any part
        // of a tier.
        Assert.Equal(60, PlatformServices.Of(world).TargetFrameRate);
        Assert.Equal(1, PlatformServices.Of(world).VSyncCount);
    }
}
