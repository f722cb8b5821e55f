using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Panels;

public class PhoneOverlayChoiceTests
{
    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1280, 720, false)]
    public void APortraitScreenGetsThePhoneOverlayAndALandscapeWindowKeepsTheViewsPanel(int width, int height, bool phone)
    {
        var world = new World(new WorldOptions { RandomSeed = 5, DataFolder = Path.Combine(Path.GetTempPath(), "pinecone-choice-" + Guid.NewGuid().ToString("N")) });
        PlatformServices.Of(world).SetScreenSize(width, height);
        ZiroHomeScene.Create(world);
        world.RunFrames(3);

        var overlay = world.FindFirst<ZiroMobileHome379>(true)!;
        var view = world.FindFirst<ZiroHomeView373>()!;
        Assert.Equal(phone, overlay.Enabled);
        Assert.Equal(phone, view.hidden);
    }
}
