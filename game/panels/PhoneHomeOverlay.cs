using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Panels;

/// <summary>
/// What the two portrait phone overlays of the dog-home scene share: the view selection, the touch orbit and pinch
/// zoom, the viewport above the footer with the camera pulled back for narrow screens, and the 600-unit canvas
/// anchored at the safe area. The overlays run after the dog home and the view so their framing is the frame's last.
/// </summary>
[ExecutionOrder(100)]
public abstract class PhoneHomeOverlay : Component
{
    /// <summary>Canvas width in units.</summary>
    public const float CanvasWidth = 600f;

    /// <summary>Height of the header in canvas units.</summary>
    public const float HeaderHeight = 110f;

    public const float MinZoom = 0.65f;
    public const float MaxZoom = 1.8f;

    /// <summary>Pinch distances at or under this many pixels are ignored.</summary>
    public const float PinchDeadZone = 15f;

    public const string HintGestures = "单指转动视角 · 双指缩放";
    public const string HintPreview = "喂食为场景演示，不扣果币";
    public const string KennelCaption = "回窝休息";
    public const string CloseActionsCaption = "收起动作";
    public const string OpenActionsCaption = "互动动作";

    /// <summary>Captions of the view buttons, left to right, with the mode each selects.</summary>
    public static readonly (string Caption, int Mode)[] ViewButtons = [("住宅", 0), ("小狗", 1), ("看海", 3), ("小镇", 2)];

    /// <summary>The view to drive (scene).</summary>
    public ZiroHomeView373? ui;

    /// <summary>The action grid is open.</summary>
    public bool expanded;

    /// <summary>The chosen action group (an index of <see cref="ZiroSelection372.Groups"/>).</summary>
    public int group;

    /// <summary>Touches in the previous frame.</summary>
    public int lastTouches;

    /// <summary>The current gesture began outside the viewport and is ignored.</summary>
    public bool blocked;

    /// <summary>Camera distance factor, 0.65 to 1.8.</summary>
    public float zoom = 1f;

    /// <summary>The camera's screen area in pixels (origin bottom left).</summary>
    public Rect viewport;

    /// <summary>Styles, made on the first draw.</summary>
    public GuiStyle? title, text, button, small;

    /// <summary>Footer height in canvas units for the current state.</summary>
    public abstract float Footer { get; }

    /// <summary>Camera pull-back base of the dog view.</summary>
    protected abstract float DogViewReach { get; }

    protected ZiroHome373? Home => ui?.home;

    protected int Mode => ui?.mode ?? 0;

    protected bool InTown => Mode == (int)ZiroHomeViewMode.Town;

    /// <summary>Selects a view: zoom back to 1, the grid closed, the view switched, the current gesture ignored.</summary>
    public virtual void Select(int mode)
    {
        zoom = 1f;
        expanded = false;
        ui?.SetView(mode);
        lastTouches = 0;
        blocked = true;
    }

    /// <summary>Canvas unit in pixels: the safe width / 600.</summary>
    public float Unit => MathF.Max(PlatformServices.Of(World).SafeArea.Width, 1f) / CanvasWidth;

    /// <summary>Canvas height in units.</summary>
    public float CanvasHeight => PlatformServices.Of(World).SafeArea.Height / Unit;

    protected override void OnFirstFrame()
    {
        if (ui != null) ui.hidden = true;
        World.Input().SimulateMouseWithTouches = false;
        PlatformServices.Of(World).TargetFrameRate = 30;
        Select(0);
        Started();
    }

    /// <summary>What a variant does once the overlay has started.</summary>
    protected virtual void Started() { }

    protected override void OnUpdate()
    {
        if (ui == null || InTown) return;
        var input = World.Input();
        var touches = input.Touches;
        var count = touches.Count;
        if (count == 0)
        {
            lastTouches = 0;
            blocked = false;
            return;
        }
        if (lastTouches == 0) blocked = false;
        foreach (var t in touches)
            if (t.Phase == TouchPhase.Began && !viewport.Contains(t.Position)) blocked = true;

        if (!blocked && count == lastTouches)
        {
            if (count == 2 && (touches[0].DeltaPosition != Vector2.Zero || touches[1].DeltaPosition != Vector2.Zero))
            {
                var before = Vector2.Distance(touches[0].PreviousPosition, touches[1].PreviousPosition);
                var after = Vector2.Distance(touches[0].Position, touches[1].Position);
                if (before > PinchDeadZone && after > PinchDeadZone) zoom = Math.Clamp(zoom * before / after, MinZoom, MaxZoom);
            }
            else if (count == 1 && touches[0].DeltaPosition != Vector2.Zero)
            {
                ui.orbit += -180f * touches[0].DeltaPosition.X / MathF.Max(viewport.Width, 300f);
            }
        }
        lastTouches = count;
    }

    protected override void OnLateUpdate()
    {
        if (ui == null) return;
        ui.hidden = true;
        if (InTown || ui.view is not { } camera) return;
        var platform = PlatformServices.Of(World);
        var safe = platform.SafeArea;
        var u = Unit;
        viewport = new Rect(safe.X, safe.Y + u * Footer, safe.Width, MathF.Max(0.25f * safe.Height, safe.Height - 114f * u - u * Footer));
        camera.Rect = new Rect(viewport.X / platform.ScreenWidth, viewport.Y / platform.ScreenHeight,
            viewport.Width / platform.ScreenWidth, viewport.Height / platform.ScreenHeight);
        camera.Aspect = viewport.Width / MathF.Max(viewport.Height, 1f);
        FrameCamera(camera);
    }

    /// <summary>Pulls the camera back along its line to the subject in the home and dog views.</summary>
    protected virtual void FrameCamera(Camera camera)
    {
        var mode = Mode;
        if (mode != (int)ZiroHomeViewMode.Home && mode != (int)ZiroHomeViewMode.Dog) return;
        if (ui?.town is not { } free) return;
        var e = mode == (int)ZiroHomeViewMode.Home ? 0.94f : DogViewReach;
        var k = PullBack(e, camera.Aspect);
        var focus = free.focus + (mode == (int)ZiroHomeViewMode.Dog ? new Vector3(0f, 0.12f, 0f) : Vector3.Zero);
        camera.Transform.Position = focus + (camera.Transform.Position - free.focus) * k * zoom;
    }

    /// <summary>The pull-back factor: max(1, reach / aspect).</summary>
    public static float PullBack(float reach, float aspect) => MathF.Max(1f, reach / MathF.Max(aspect, 1e-4f));

    protected override void OnGui()
    {
        if (ui == null) return;
        var gui = World.Gui();
        MakeStyles(gui);
        var previous = gui.Matrix;
        var wasEnabled = gui.Enabled;
        var wasColor = gui.Color;
        try
        {
            var safe = World.Input().Screen.SafeAreaGui;
            var u = Unit;
            gui.Matrix = Matrix4x4.CreateScale(u, u, 1f) * Matrix4x4.CreateTranslation(safe.X, safe.Y, 0f);
            DrawOverlay(gui, CanvasHeight);
        }
        finally
        {
            gui.Enabled = wasEnabled;
            gui.Color = wasColor;
            gui.Matrix = previous;
        }
    }

    /// <summary>Draws the overlay on the canvas of height <paramref name="a"/>.</summary>
    protected abstract void DrawOverlay(GuiSystem gui, float a);

    /// <summary>The four view buttons.</summary>
    protected void DrawViewButtons(GuiSystem gui)
    {
        for (var i = 0; i < ViewButtons.Length; i++)
            if (gui.Button(new Rect(10 + 148 * i, 52, 140, 49), ViewButtons[i].Caption, button)) Select(ViewButtons[i].Mode);
    }

    /// <summary>The action toggle: inverts <see cref="expanded"/>; opening switches to the dog view.</summary>
    protected void DrawActionToggle(GuiSystem gui, float y)
    {
        gui.Enabled = true;
        if (!gui.Button(new Rect(396, y, 194, 48), expanded ? CloseActionsCaption : OpenActionsCaption, button)) return;
        expanded = !expanded;
        ActionToggled();
        if (expanded) ui?.SetView((int)ZiroHomeViewMode.Dog);
    }

    /// <summary>What a variant does beside inverting the grid.</summary>
    protected virtual void ActionToggled() { }

    /// <summary>The group tabs at <paramref name="top"/> and the chosen group's actions from <paramref name="top2"/>.</summary>
    protected void DrawActionGrid(GuiSystem gui, float top, float top2, Func<string, bool> enabled, Func<string, string> label, GuiStyle? style, Action<string> press)
    {
        var groups = ZiroSelection372.Groups;
        gui.Enabled = true;
        for (var i = 0; i < groups.Count; i++)
            if (gui.Button(new Rect(10 + 296 * i, top, 286, 44), groups[i], button)) group = i;
        if (Home?.dog is not { } dog) return;
        var tab = groups[Math.Clamp(group, 0, groups.Count - 1)];
        var j = 0;
        foreach (var action in dog.AvailableActions)
        {
            if (ZiroSelection372.Group(action.name) != tab) continue;
            var rect = new Rect(10 + 197 * (j % 3), top2 + 51 * (j / 3), 187, 45);
            j++;
            gui.Enabled = enabled(action.name);
            if (gui.Button(rect, label(action.name), style)) press(action.name);
        }
        gui.Enabled = true;
    }

    /// <summary>The two hint lines at the canvas bottom.</summary>
    protected void DrawHints(GuiSystem gui, float a, string second)
    {
        gui.Label(new Rect(14, a - 70, 572, 28), HintGestures, small);
        gui.Label(new Rect(14, a - 42, 572, 38), second, small);
    }

    protected virtual void MakeStyles(GuiSystem gui)
    {
        if (title != null && text != null && button != null && small != null) return;
        var face = ui?.InterfaceFont ?? gui.Skin.Font;
        title = new GuiStyle(gui.Skin.Label) { Font = face, FontSize = 27, FontStyle = Pinecone.Engine.Text.FontStyle.Bold };
        text = new GuiStyle(title) { FontSize = 22, FontStyle = Pinecone.Engine.Text.FontStyle.Normal };
        small = new GuiStyle(text) { FontSize = 18, WordWrap = true };
        button = new GuiStyle(gui.Skin.Button) { Font = face, FontSize = 23 };
    }
}
