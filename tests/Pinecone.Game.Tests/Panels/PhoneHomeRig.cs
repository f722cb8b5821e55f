using System.Numerics;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Panels;

/// <summary>
/// The generated "ZiroHome" scene on a portrait phone screen with a data folder of its own, run one frame so the
/// overlays have started. Clicks are given in canvas units and injected as mouse events.
/// </summary>
public sealed class PhoneHomeRig : IDisposable
{
    public const float Dt = 1f / 30f;

    public PhoneHomeRig(string? dataFolder = null, int width = 1080, int height = 1920, Rect? safeArea = null, Action<World>? beforeStart = null, Action<PhoneHomeRig>? configure = null)
    {
        OwnsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "pinecone-panels-" + Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { RandomSeed = 5, DataFolder = DataFolder });
        Inject.SetScreen(width, height, safeArea);
        beforeStart?.Invoke(World);
        Build = ZiroHomeScene.Create(World);
        var panels = World.FindByPath("/" + ZiroHomeAttachment.PanelsName, true)!;
        Overlay = panels.GetComponent<ZiroMobileHome379>()!;
        Demo = panels.GetComponent<ZiroMobileHome378>()!;
        Shadows = panels.GetComponent<ZiroStableShadows376>()!;
        View = Overlay.ui!;
        // The scene enables the overlay on portrait screens only; the rig tests its layout on any screen.
        Overlay.Enabled = true;
        configure?.Invoke(this);
        Step();
    }

    public World World { get; }
    public ZiroHomeBuild Build { get; }
    public string DataFolder { get; }
    private bool OwnsFolder { get; }
    public ZiroMobileHome379 Overlay { get; }
    public ZiroMobileHome378 Demo { get; }
    public ZiroStableShadows376 Shadows { get; }
    public ZiroHomeView373 View { get; }
    public ZiroHome373 Home => Build.DogHome;
    public ZiroCompanion370 Dog => Build.DogHome.dog!;
    public InputInjector Inject => World.Input().Injector;
    public GuiDrawList Draw => World.Gui().DrawList;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Runs until the dog home is free again (at most 60 s).</summary>
    public void UntilIdle()
    {
        for (var i = 0; i < 1800 && Home.Busy; i++) Step();
        Assert.False(Home.Busy);
    }

    /// <summary>A canvas point in GUI pixels (origin top left).</summary>
    public Vector2 Canvas(float x, float y)
    {
        var safe = World.Input().Screen.SafeAreaGui;
        var u = Overlay.Unit;
        return new Vector2(safe.X + x * u, safe.Y + y * u);
    }

    /// <summary>Clicks the middle of the drawn control with this text and runs the frame that sees the click.</summary>
    public void Press(string text)
    {
        var rect = Draw.TextsOf(text).Last().Rect;
        Inject.ClickGui(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        Step();
    }

    /// <summary>The canvas rectangle of the control drawn with this text.</summary>
    public Rect CanvasRectOf(string text) => Draw.FindText(text).CanvasRect;

    public void Dispose()
    {
        if (OwnsFolder && Directory.Exists(DataFolder)) Directory.Delete(DataFolder, true);
    }
}
