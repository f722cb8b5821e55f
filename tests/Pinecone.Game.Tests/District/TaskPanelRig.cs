using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>A building's readable name, as a review scene's authoring gives it.</summary>
public sealed class TestBuildingName : Component, IPineconeBuildingName
{
    public string displayName = "";
    public string DisplayName => displayName;
}

/// <summary>
/// A street of buildings with task entries in front of a "Main Camera", and the task panel, on a headless screen.
/// The URL opener records each link together with whether the preview was already active when it was opened.
/// Entries are added with <see cref="Entry"/> before <see cref="Start"/> adds the panel and runs its first frame.
/// </summary>
public sealed class TaskPanelRig
{
    public const float Dt = 1f / 60f;

    public TaskPanelRig(int width = 1280, int height = 720, Rect? safeArea = null)
    {
        World = new World();
        Gui = World.Gui();
        World.Input().Injector.SetScreen(width, height, safeArea);
        PlatformServices.Of(World).UrlOpener = url =>
        {
            PreviewActiveWhenOpened.Add(Panel.IsTaskPreviewActive);
            Opened.Add(url);
        };
        Camera = World.CreateObject(PineconeTaskEntryPanel.MainCameraName).AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0f, 6f, -26f);
        Camera.Transform.LookAt(new Vector3(0f, 2f, 0f));
        Camera.FieldOfView = 50f;
    }

    public World World { get; }
    public GuiSystem Gui { get; }
    public Camera Camera { get; }
    public PineconeTaskEntryPanel Panel { get; private set; } = null!;
    public List<string> Opened { get; } = [];
    public List<bool> PreviewActiveWhenOpened { get; } = [];
    public InputInjector Inject => World.Input().Injector;
    public GuiDrawList Draw => Gui.DrawList;

    /// <summary>
    /// A building at <paramref name="x"/> along the street (named when <paramref name="building"/> is given) with a task
    /// entry on a child object: its interaction point 3 m in front, one queue slot behind that.
    /// </summary>
    public PineconeTaskEntry Entry(string carrier, float x, string[] topics, string[]? labels = null, string? building = null)
    {
        var root = World.CreateObject("Building " + carrier);
        root.Transform.Position = new Vector3(x, 0f, 0f);
        if (building != null) root.AddComponent<TestBuildingName>().displayName = building;
        var carrierObject = World.CreateObject("Carrier", root);
        var entry = carrierObject.AddComponent<PineconeTaskEntry>();
        entry.carrierId = carrier;
        entry.taskEntryId = "TE-" + carrier;
        entry.topicIds = topics;
        entry.topicLabels = labels ?? topics.Select(t => "label " + t).ToArray();
        var point = World.CreateObject("Interaction point", carrierObject);
        point.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        var slot = World.CreateObject("Queue slot 1", carrierObject);
        slot.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
        entry.interactionPoint = point.Transform;
        entry.queueSlots = [slot.Transform];
        return entry;
    }

    /// <summary>Adds the panel and runs its first frame (the entry list and a repaint).</summary>
    public TaskPanelRig Start()
    {
        Panel = World.CreateObject("Task entry panel").AddComponent<PineconeTaskEntryPanel>();
        Step();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>The pixel rectangle of the control drawn with this caption in the last repaint (its text's clip).</summary>
    public Rect ControlRect(string caption, int index = 0) => Draw.TextsOf(caption).ElementAt(index).Clip;

    /// <summary>Clicks the middle of the control with this caption and runs the frame that sees the click and one to repaint.</summary>
    public void Click(string caption, int index = 0)
    {
        var rect = ControlRect(caption, index);
        Inject.ClickGui(rect.Center.X, rect.Center.Y);
        Step(2);
    }

    /// <summary>Where the marker of an entry is expected: 84 × 36 times the scale, centred 2 m above its interaction point.</summary>
    public Rect ExpectedMarker(PineconeTaskEntry entry, float scale)
    {
        var p = Camera.WorldToScreenPoint(entry.interactionPoint!.Position + new Vector3(0f, 2f, 0f));
        return new Rect(p.X - 42f * scale, Gui.ScreenHeight - p.Y - 18f * scale, 84f * scale, 36f * scale);
    }
}
