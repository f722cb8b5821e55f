using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Review;

/// <summary>
/// The dog playground's interface: an orthographic camera orbiting the dog on its lawn, and a panel to pick a coat,
/// browse and play the actions by group, type a command, put the dog back in the middle and toggle its meal. The
/// capture tools set <see cref="hideUI"/>, which hides the panel and the mouse control.
/// </summary>
public sealed class ZiroShowcase370 : Component
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 800f, FocusHeight = 0.18f;
    public const string Title = "Ziro · 小狗的动作乐园";
    public const string DefaultMessage = "选一个动作，和小狗玩一会儿。";
    public const string Heard = "小狗听到啦。";
    public const string NotIncluded = "这项动作未纳入本版，可以试试上面的动作。";
    public const string WaitForAction = "等这个动作做完，再试一次。";
    public const string Resting = "小狗正在休息，吃饱之后再玩。";
    public const string FedLine = "今天吃饱了，可以一起玩。";
    public const string HungryLine = "还没吃饭，先趴下来休息。";
    public const string SendCaption = "发指令";
    public const string ResetCaption = "回到草地中央";
    public const string ShowHungryCaption = "查看未喂食状态";
    public const string ShowFedCaption = "切回饱腹演示";
    public const string Footer = "松果小镇自制的灰盒小狗模型与程序动作 · 本演示的喂食切换不消耗果币。";
    public const string Hint = "拖动看小狗 · 滚轮缩放";
    public const string JumpInPlace = "原地跳";

    public ZiroCompanion370? dog;
    public Camera? view;
    public bool hideUI;
    public Font? font;
    public string input = "";
    public string message = DefaultMessage;
    public int group;
    public float yaw = 32f;
    public float zoom = 0.9f;

    private GuiStyle? heading, text, small, button, selected;

    protected override void OnFirstFrame()
    {
        font ??= World.Gui().Skin.Font;
    }

    /// <summary>
    /// After each animation step: the clip's root motion moves the dog over the lawn (the dog home does this in the
    /// garden; the playground has no dog home), the dog kept on the lawn's level.
    /// </summary>
    protected override void OnAfterAnimation()
    {
        if (dog?.animator is not { ApplyRootMotion: true } animator) return;
        var t = dog.Transform;
        var moved = t.Position + animator.DeltaPosition;
        t.SetPositionAndRotation(moved with { Y = t.Position.Y }, Quaternion.Normalize(t.Rotation * animator.DeltaRotation));
    }

    /// <summary>After each frame's updates: the mouse orbit and zoom, then the camera on the dog.</summary>
    protected override void OnLateUpdate()
    {
        if (view == null) return;
        if (!hideUI)
        {
            var mouse = World.Input();
            var height = Math.Max(1, mouse.Screen.Height);
            var fromBottom = 1f - mouse.MousePosition.Y / height;
            if (mouse.IsMouseDown(MouseButton.Left) && fromBottom is >= 0.38f and <= 0.8f) yaw += mouse.MouseDelta.X * 4f;
            zoom = Math.Clamp(zoom + mouse.ScrollDelta.Y * -0.05f, 0.55f, 1.8f);
        }
        Frame(view);
    }

    /// <summary>Poses the camera: orthographic half-height <see cref="zoom"/>, on the dog at a fixed height, from (0, 0.9, 3.8) turned by <see cref="yaw"/>.</summary>
    public void Frame(Camera camera)
    {
        var jumping = dog != null && dog.busy && dog.currentAction == JumpInPlace;
        camera.Orthographic = true;
        camera.OrthographicSize = jumping ? MathF.Max(zoom, 1.3f) : zoom;
        var at = dog?.Transform.Position ?? Vector3.Zero;
        var focus = new Vector3(at.X, FocusHeight, at.Z);
        if (jumping && dog!.coatRenderers is { Length: > 0 } coats && coats[0] is { } coat)
            focus.Y = coat.WorldBounds.Center.Y - 0.35f;
        camera.Transform.Position = focus + Vector3.Transform(new Vector3(0f, 0.9f, 3.8f), Maths.Euler(0f, yaw, 0f));
        camera.Transform.LookAt(focus, Vector3.UnitY);
    }

    /// <summary>Sends a typed command and sets the message line by the dog's answer.</summary>
    public void Send(string command)
    {
        if (dog == null) return;
        if (dog.Command(command)) message = Heard;
        else if (!dog.HasCommand(command)) message = NotIncluded;
        else message = dog.fed ? WaitForAction : Resting;
    }

    /// <summary>The group names the tabs show: the catalogue's, or the curated selection's for a curated dog.</summary>
    public IReadOnlyList<string> GroupNames => dog is { curated: true } ? ZiroSelection372.Groups : ZiroActions371.Groups;

    /// <summary>The group an action is listed under.</summary>
    public string GroupOf(ZiroAction371 action) => dog is { curated: true } ? ZiroSelection372.Group(action.name) : action.group;

    protected override void OnGui()
    {
        if (hideUI || dog == null) return;
        var gui = World.Gui();
        Styles(gui);
        var previous = gui.Matrix;
        var wasEnabled = gui.Enabled;
        gui.Matrix = Matrix4x4.CreateScale(gui.ScreenWidth / ReferenceWidth, gui.ScreenHeight / ReferenceHeight, 1f);
        try { Panel(gui, dog); }
        finally
        {
            gui.Enabled = wasEnabled;
            gui.Matrix = previous;
        }
    }

    private void Panel(GuiSystem gui, ZiroCompanion370 d)
    {
        var available = d.AvailableActions;
        gui.Label(new Rect(42, 24, 760, 50), Title, heading);
        var coatName = d.selectedCoat >= 0 && d.selectedCoat < d.coatNames.Length ? d.coatNames[d.selectedCoat] : "";
        gui.Label(new Rect(44, 75, 790, 32), coatName + "  /  " + d.currentAction + "  /  " + available.Length.ToString(CultureInfo.InvariantCulture) + " 项指令", text);
        for (var i = 0; i < d.coatNames.Length; i++)
            if (gui.Button(new Rect(42 + 140 * i, 120, 130, 38), d.coatNames[i], i == d.selectedCoat ? selected : button)) d.SetCoat(i);
        gui.Label(new Rect(850, 35, 390, 28), d.fed ? FedLine : HungryLine, text);
        gui.Label(new Rect(655, 98, 585, 62), message, text);

        var groups = GroupNames;
        group = Math.Clamp(group, 0, groups.Count - 1);
        for (var i = 0; i < groups.Count; i++)
            if (gui.Button(new Rect(42 + 240 * i, 524, 225, 38), groups[i], i == group ? selected : button)) group = i;
        var n = 0;
        foreach (var action in available)
        {
            if (GroupOf(action) != groups[group]) continue;
            gui.Enabled = d.fed && !d.busy;
            if (gui.Button(new Rect(42 + 200 * (n % 6), 575 + 51 * (n / 6), 188, 43), action.name, button)) d.Command(action.name);
            n++;
        }
        gui.Enabled = true;

        input = gui.TextField(new Rect(42, 692, 530, 40), input, 60);
        var fieldId = gui.GetControlId() - 1;
        var e = gui.CurrentEvent;
        var enter = e.Type == GuiEventType.KeyDown && e.Key is Key.Enter or Key.KeypadEnter && gui.KeyboardControl == fieldId;
        if (gui.Button(new Rect(584, 692, 125, 40), SendCaption, button) || enter)
        {
            if (enter) e.Use();
            Send(input);
        }
        gui.Enabled = !d.busy;
        if (gui.Button(new Rect(724, 692, 175, 40), ResetCaption, button)) d.ResetShowcase();
        if (gui.Button(new Rect(918, 692, 322, 40), d.fed ? ShowHungryCaption : ShowFedCaption, button)) d.SetFed(!d.fed);
        gui.Enabled = true;
        gui.Label(new Rect(42, 751, 985, 25), Footer, small);
        gui.Label(new Rect(1030, 751, 220, 25), Hint, small);
    }

    private void Styles(GuiSystem gui)
    {
        if (heading != null) return;
        var ink = new Color(0.13f, 0.22f, 0.17f);
        heading = new GuiStyle(gui.Skin.Label) { Font = font, FontSize = 32, FontStyle = FontStyle.Bold };
        heading.Normal.TextColor = ink;
        text = new GuiStyle(heading) { FontSize = 19, FontStyle = FontStyle.Normal };
        small = new GuiStyle(text) { FontSize = 14 };
        small.Normal.TextColor = new Color(0.35f, 0.42f, 0.36f);
        button = new GuiStyle(gui.Skin.Button) { Font = font, FontSize = 19 };
        foreach (var state in button.States) state.TextColor = ink;
        var outline = new Color(0.55f, 0.64f, 0.55f);
        button.Normal.Background = GuiSkin.Rounded(new Color(0.96f, 0.95f, 0.89f), outline);
        button.Hover.Background = GuiSkin.Rounded(new Color(0.9f, 0.94f, 0.84f), outline);
        button.Active.Background = GuiSkin.Rounded(new Color(0.8f, 0.89f, 0.76f), outline);
        selected = new GuiStyle(button) { FontStyle = FontStyle.Bold };
    }
}
