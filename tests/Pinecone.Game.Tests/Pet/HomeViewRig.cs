using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>How a dog-home view world is built.</summary>
public sealed record HomeViewOptions
{
    public HomeWorldOptions Home { get; init; } = new() { StartStop = 2 };
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;
    public bool Terrace { get; init; } = true;
    public bool OpenForecourt { get; init; }
    public bool StablePetCamera { get; init; }
    public Font? Font { get; init; }
}

/// <summary>
/// The garden of <see cref="HomeFixture"/> (autonomy paused, so the dog stays where it is put) with the scene camera,
/// the free camera with its pipeline settings, a terrace viewpoint and the dog-home view, built inactive and switched
/// on together as a scene would be, then run one frame so the view has opened on the home view.
/// </summary>
public sealed class HomeViewRig
{
    public HomeViewRig(HomeViewOptions? options = null)
    {
        Options = options ?? new HomeViewOptions();
        Fixture = new HomeFixture(Options.Home);
        Fixture.Home.PauseAutonomy();
        World = Fixture.World;
        Gui = World.Gui();
        Inject.SetScreen(Options.Width, Options.Height);

        Scene = World.CreateObject("Dog-home view");
        Scene.SetActive(false);
        Camera = World.CreateObject("Main Camera", Scene).AddComponent<Camera>();
        Pipeline = new PipelineSettings("Dog home pipeline") { ShadowDistance = 120f };
        var freeObject = World.CreateObject("Town camera", Scene);
        FreeCamera = freeObject.AddComponent<PineconeNaturalFreeCamera>();
        FreeCamera.viewCamera = Camera;
        FreeCamera.pipeline = Pipeline;
        if (Options.Terrace)
        {
            var o = GardenLayout.Object("Terrace view");
            Terrace = World.CreateObject(o.Name, Fixture.Yard.SceneObject).Transform;
            Terrace.LocalPosition = o.Position;
            Terrace.LocalRotation = Maths.Euler(8f, o.Yaw, 0f);
        }
        View = World.CreateObject("Home view", Scene).AddComponent<ZiroHomeView373>();
        View.home = Fixture.Home;
        View.town = FreeCamera;
        View.view = Camera;
        View.font = Options.Font;
        View.terraceView = Terrace;
        View.openForecourt = Options.OpenForecourt;
        View.stablePetCamera = Options.StablePetCamera;
        Scene.SetActive(true);
        Step();
    }

    public HomeViewOptions Options { get; }
    public HomeFixture Fixture { get; }
    public World World { get; }
    public GuiSystem Gui { get; }
    public SceneObject Scene { get; }
    public Camera Camera { get; }
    public PipelineSettings Pipeline { get; }
    public PineconeNaturalFreeCamera FreeCamera { get; }
    public Transform? Terrace { get; }
    public ZiroHomeView373 View { get; }
    public ZiroHome373 Home => Fixture.Home;
    public ZiroCompanion370 Companion => Fixture.Companion;
    public Transform Yard => Fixture.Yard;
    public InputInjector Inject => World.Input().Injector;
    public GuiDrawList Draw => Gui.DrawList;

    public void Step(int frames = 1) => Fixture.Step(frames);

    public void RunFor(float seconds) => Fixture.RunFor(seconds);

    /// <summary>A point of the panel's 1280 × 800 reference space in GUI pixels of the screen.</summary>
    public Vector2 Gui2(float x, float y) => new(x * Options.Width / 1280f, y * Options.Height / 800f);

    /// <summary>Clicks the middle of a reference-space rectangle and runs the frame that sees the click.</summary>
    public void Click(float x, float y, float width, float height)
    {
        var p = Gui2(x + width / 2f, y + height / 2f);
        Inject.ClickGui(p.X, p.Y);
        Step();
    }

    /// <summary>The text control drawn with exactly this text in the last repaint; throws when there is none.</summary>
    public GuiDrawCommand Text(string text) => Draw.FindText(text);

    /// <summary>The labels the action grid drew, in drawing order.</summary>
    public string[] GridLabels()
    {
        var labels = Companion.AvailableActions.Select(a => a.name).ToHashSet();
        return Draw.Texts.Where(c => labels.Contains(c.SourceText) && c.CanvasRect.Y > 570).Select(c => c.SourceText).Distinct().ToArray();
    }

    /// <summary>Where the view's camera looks: the camera's forward heading in degrees about up, in [0, 360).</summary>
    public float Heading => Wrap(MathF.Atan2(Camera.Transform.Forward.X, Camera.Transform.Forward.Z) * Maths.Rad2Deg);

    /// <summary>The camera's downward tilt in degrees.</summary>
    public float Tilt => MathF.Asin(-Camera.Transform.Forward.Y) * Maths.Rad2Deg;

    public static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
