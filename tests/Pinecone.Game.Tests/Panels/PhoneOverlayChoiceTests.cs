/*
 * Builds the dog-home scene in a bare world, because `PhoneHomeRig` switches the overlay on for
 * any screen and would mask the choice tested here. The screen size is set before the scene is
 * created, and three frames then let its components start. The coat test first writes a settings
 * file into the world's data folder.
 */
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Settings;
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
        // Both flags must agree: the view's own panel is hidden exactly when the overlay is on.
        Assert.Equal(phone, view.hidden);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void TheStoredCoatComesBackWhateverTheWindowsShape(int width, int height)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pinecone-coat-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var stored = new StoredSettings(folder);
            stored.SetInt(ZiroMobileHome379.ChoiceKey, 2);
            // The world loads its settings from this folder, so the value has to be on disk before
            // the world is made.
            stored.Save();

            var world = new World(new WorldOptions { RandomSeed = 5, DataFolder = folder });
            PlatformServices.Of(world).SetScreenSize(width, height);
            using var log = Log.Capture();
            ZiroHomeScene.Create(world);
            world.RunFrames(3);

            Assert.Equal(2, world.FindFirst<ZiroCompanion370>()!.selectedCoat);
            // One line, not two: the coat is restored a single time, also in landscape where the
            // overlay is off.
            Assert.Equal(1, log.Lines.Count(l => l.Contains("B16_DOG_RESTORED 2", StringComparison.Ordinal)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
