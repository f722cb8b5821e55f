using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>
/// The town director over the headless session rig, on a portrait screen of 1080 × 1920 (1.8 pixels per canvas unit):
/// the account client with its scripted transport, a dog-home view holding the rig's dog home and a camera, and a
/// small building catalogue. Clicks are injected as mouse events on the drawn texts; the GUI draw list is read back.
/// </summary>
internal sealed class TownGuiRig
{
    public readonly SessionRig Session;
    public readonly TownArrival388 Director;
    public readonly ZiroHomeView373 View;

    public static readonly (string Id, string Name)[] Catalogue =
        [("B16", "海边小屋"), ("B21", "公交站"), ("B69", "码头"), ("B30", "面包房"), ("B31", "花店"), ("B32", "书店")];

    public TownGuiRig(Action<TownArrival388>? configure = null)
    {
        Session = new SessionRig();
        World.Gui();
        Inject.SetScreen(1080, 1920);
        var viewHolder = World.CreateObject("Home view");
        viewHolder.SetActive(false);
        View = viewHolder.AddComponent<ZiroHomeView373>();
        View.home = Session.Home;
        View.view = World.CreateObject("Town camera").AddComponent<Camera>();
        viewHolder.SetActive(true);

        var holder = World.CreateObject("Town director");
        holder.SetActive(false);
        Director = holder.AddComponent<TownArrival388>();
        Director.account = Session.Client;
        Director.homeView = View;
        Director.homeCamera = Director.seaCamera = Director.homeWideCamera = new TownArrival388.Pose(new Vector3(0, 10, -20), Quaternion.Identity, 45f);
        Director.buildingViews418 = Catalogue.Select(b => new TownArrival388.BuildingView418
        {
            id = b.Id,
            name = b.Name,
            bounds = new Bounds(new Vector3(0, 5, 0), new Vector3(10, 10, 10)),
            approach = new Vector3(0, 0.5f, -1),
        }).ToList();
        configure?.Invoke(Director);
        holder.SetActive(true);
    }

    public World World => Session.World;
    public TownAccountClient383 Client => Session.Client;
    public InputInjector Inject => World.Input().Injector;
    public GuiDrawList Draw => World.Gui().DrawList;

    /// <summary>Connects with <paramref name="state"/> (the fixture's state edited by <paramref name="edit"/>) and runs a few frames.</summary>
    public TownGuiRig Connect(Action<TownAccountState383>? edit = null)
    {
        var state = AccountFixtures.State();
        // The fixture's building notice would start a construction ceremony, whose overlay covers the interface.
        state.notices = [];
        edit?.Invoke(state);
        Session.Connect(SessionRig.Answer(state));
        Step(2);
        return this;
    }

    public void Step(int frames = 1) => Session.Step(frames);

    /// <summary>Answers the next request with <paramref name="state"/>.</summary>
    public void Answer(Action<TownAccountState383> edit) => Session.Http.Enqueue(200, SessionRig.Answer(edit));

    /// <summary>Clicks the middle of the first control drawn with this text (the bars come before the menus).</summary>
    public void PressFirst(string text) => Press(text, first: true);

    /// <summary>Clicks the middle of the last control drawn with this text and runs the frame that sees the click.</summary>
    public void Press(string text, bool first = false)
    {
        var hit = Draw.TextsOf(text).ToList();
        Assert.True(hit.Count > 0, "nothing drawn reads " + text + "; drawn: " + string.Join(" | ", Draw.Texts.Select(t => t.SourceText).Distinct()));
        var rect = (first ? hit[0] : hit[^1]).Rect;
        Inject.ClickGui(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        Step();
    }

    /// <summary>Clicks a canvas point.</summary>
    public void PressCanvas(float x, float y)
    {
        Inject.ClickGui(x * 1.8f, y * 1.8f);
        Step();
    }

    public bool Shows(string text) => Draw.HasText(text);

    /// <summary>The canvas rectangle of the last text drawn with this content.</summary>
    public Rect CanvasOf(string text) => Draw.TextsOf(text).Last().CanvasRect;

    /// <summary>Request paths sent so far (the part after the API prefix).</summary>
    public string[] Paths() => Session.Http.Requests.Select(r => r.Url[(r.Url.IndexOf(TownAccountClient383.ApiPrefix, StringComparison.Ordinal) + TownAccountClient383.ApiPrefix.Length)..]).ToArray();
}
