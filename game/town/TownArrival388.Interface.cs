using System.Numerics;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// The town interface in the GUI pass: only the story overlay during a story shot, nothing in the rehearsal scene
// (its programme player draws its own window) or while a hosted programme plays; otherwise, on the town canvas, the
// ceremony overlay, the modal layer, the locked screen or arrival caption, and in the unlocked town the plan viewer or
// the bars, menus, explanation and pet panel. The previous GUI transform is put back on every path.
public partial class TownArrival388
{
    public const string ArrivalCaptionBus = "The bus is taking you to your seaside home.\n公共汽车正载着你前往海边的家。";
    public const string ArrivalCaptionReady = "Your seaside home is ready.\n你的海边小屋已经准备好了。";
    public const string ArrivalCaptionWelcome = "Welcome home.\n欢迎回家。";
    public const string LockedArrivalText = "请先完成抵达情景，再乘公交回家。";
    public const string ExplanationTitle = "学一门语言，建一座城";

    /// <summary>The arrival of version 2 (the cloud-sea flight and the new captions).</summary>
    public bool NewArrival506 => VersionTwo;

    private void DrawGui()
    {
        if (story487 != null)
        {
            DrawStory487();
            return;
        }
        if (rehearsalOnly460 || BroadcastPlaying463) return;
        Styles();
        var gui = World.Gui();
        var before = gui.Matrix;
        gui.Matrix = CanvasMatrix;
        try
        {
            DrawInterface130(CanvasHeight);
        }
        finally
        {
            gui.Matrix = before;
        }
    }

    /// <summary>The town's own layers on the canvas of height <paramref name="h"/>; the first that draws ends the pass.</summary>
    protected virtual void DrawInterface130(float h)
    {
        if (!Playing)
        {
            if (DrawConstruction418(h)) return;
            if (DrawModalFitted406(h)) return;
        }
        if (!Unlocked)
        {
            if (Playing) DrawCaption(h);
            else DrawLocked(h);
            if (Playing) sequence?.DrawBlackout();
            return;
        }
        if (DrawTownPlan402(h)) return;
        DrawNavigation405(h);
        HandleTravelGUI428(h);
        if (explanation) DrawExplanation(h);
        if (petPanel && !NativePetInput414) DrawPetPanel(h);
    }

    /// <summary>The canvas height the modal panels are laid out for: the construction prompt's list needs about this.</summary>
    public const float ModalCanvasHeight406 = 800f;

    /// <summary>
    /// The modal layer on a canvas at least <see cref="ModalCanvasHeight406"/> high: on a short canvas (a landscape
    /// window) the panels are drawn smaller, in a column centred across the canvas, instead of squeezed into its height.
    /// </summary>
    private bool DrawModalFitted406(float h)
    {
        if (h >= ModalCanvasHeight406) return DrawModal406(h);
        var gui = World.Gui();
        var before = gui.Matrix;
        var fit = MathF.Max(h, 1f) / ModalCanvasHeight406;
        gui.Matrix = Matrix4x4.CreateScale(fit, fit, 1f) * Matrix4x4.CreateTranslation(CanvasWidth * (1f - fit) / 2f, 0f, 0f) * before;
        try
        {
            return DrawModal406(ModalCanvasHeight406);
        }
        finally
        {
            gui.Matrix = before;
        }
    }

    /// <summary>The caption under the arrival: by shot in the new flow, the welcome sentence in the older one.</summary>
    public string ArrivalCaption
    {
        get
        {
            if (!NewArrival506) return Welcome;
            if (sequence == null) return ArrivalCaptionBus;
            return sequence.ShotIndex switch
            {
                6 => ArrivalCaptionWelcome,
                4 or 5 => ArrivalCaptionReady,
                _ => ArrivalCaptionBus,
            };
        }
    }

    private void DrawCaption(float h)
    {
        Panel(new Rect(20, h - 165, 560, 135));
        World.Gui().Label(new Rect(38, h - 154, 524, 116), ArrivalCaption, body);
    }

    /// <summary>The locked screen: the town's name, what is missing and the way back to learning.</summary>
    private void DrawLocked(float h)
    {
        var gui = World.Gui();
        Panel(new Rect(0, 0, 600, h));
        var y0 = 0.36f * h;
        gui.Label(new Rect(40, y0, 520, 90), "Pinecone Town", title);
        if (account is { Connected: true, State: { arrival: { started: false } arrival } state } client)
        {
            var text = NewArrival506
                ? LockedArrivalText
                : "余额达到10,000果币即可免费入住\n还差 " + arrival.shortfallCoins + " 果币，继续学习就能开启小镇。";
            gui.Label(new Rect(40, y0 + 88, 520, 155), text, body);
            if (gui.Button(new Rect(110, y0 + 260, 380, 58), "继续学习", button)) client.ReturnToConversation();
            if (state.testTools is { enabled: true } && gui.Button(new Rect(110, y0 + 335, 380, 58), "测试账号 · 增加果币", button))
            {
                testPanel406 = true;
                error406 = "";
            }
            return;
        }
        gui.Label(new Rect(40, y0 + 88, 520, 155), account?.Status ?? "", body);
    }

    /// <summary>The town explanation: the close button and the two texts in a scroll view.</summary>
    private void DrawExplanation(float h)
    {
        var gui = World.Gui();
        if (gui.Button(new Rect(18, 82, 180, 48), "关闭小镇说明", button))
        {
            explanation = false;
            return;
        }
        var p = MathF.Max(200f, h - 235f);
        Panel(new Rect(18, 144, 564, p));
        var hE = body!.CalcHeight(Rurovoz, 504);
        var hC = body.CalcHeight(Chinese, 504);
        scroll = gui.BeginScrollView(new Rect(30, 158, 540, p - 25), scroll, new Rect(0, 0, 508, hE + hC + 108));
        gui.Label(new Rect(6, 0, 498, 40), ExplanationTitle, title);
        gui.Label(new Rect(6, 50, 504, hE), Rurovoz, body);
        gui.Label(new Rect(6, hE + 73, 504, hC), Chinese, body);
        gui.EndScrollView();
    }
}
