/*
 * Exercises the per-world PlatformServices object: safe area, URL opening, low-memory notices and
 * quality level. Of returns the same instance for the same world, so state set through one call is
 * seen through the next.
 */
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class PlatformServicesTests
{
    [Fact]
    public void SafeAreaFollowsTheScreenUntilSet()
    {
        var p = PlatformServices.Of(new World());
        p.SetScreenSize(800, 600);
        Assert.Equal(new Rect(0, 0, 800, 600), p.SafeArea);
        // An explicit safe area outlives screen size changes; ResetSafeArea makes it follow the
        // screen again, using the latest size, 1024 × 768.
        p.SafeArea = new Rect(0, 40, 800, 520);
        p.SetScreenSize(1024, 768);
        Assert.Equal(new Rect(0, 40, 800, 520), p.SafeArea);
        p.ResetSafeArea();
        Assert.Equal(new Rect(0, 0, 1024, 768), p.SafeArea);
    }

    [Fact]
    public void UrlsGoToTheOpenerAndLowMemoryReachesListeners()
    {
        var world = new World();
        var p = PlatformServices.Of(world);
        Assert.Same(p, PlatformServices.Of(world));
        // With no opener set the call reports false instead of throwing.
        Assert.False(p.OpenUrl("songguo://pinecone/town"));
        var opened = new List<string>();
        p.UrlOpener = opened.Add;
        Assert.True(p.OpenUrl("songguo://pinecone/town"));
        Assert.Equal(["songguo://pinecone/town"], opened);

        var notices = 0;
        void Count() => notices++;
        p.LowMemory += Count;
        p.NotifyLowMemory();
        p.LowMemory -= Count;
        p.NotifyLowMemory();
        Assert.Equal(1, notices);
    }

    [Fact]
    public void QualityLevelStaysWithinTheNames()
    {
        var p = PlatformServices.Of(new World());
        // The valid levels are 0 to 2, and values outside are pulled to the nearer end.
        p.QualityLevel = 9;
        Assert.Equal(2, p.QualityLevel);
        p.QualityLevel = -1;
        Assert.Equal(0, p.QualityLevel);
    }
}
