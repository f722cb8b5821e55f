using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Host;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Desktop.HostStandIn;

/// <summary>
/// The host app's own pet panel and town menu, as the desktop plays them under <c>--embedded</c>: it keeps every
/// "setPetPanel414" payload, and in the GUI pass (after the game's own GUI) draws a plain panel in the band the payload
/// gives: the pet panel (status, commands with their rights, feed, kennel, frisbee, reactions, quiz enter and exit and
/// the three programmes) or the menu (its page, its actions and, for the history and progress pages, their lines). Pressing a button sends the host message the real host
/// would; quiz questions and programmes get request numbers of the host's own. Hidden on <c>{"visible":false}</c>.
/// </summary>
public sealed class HostPetPanel
{
    /// <summary>The scene object the host's pet-panel messages go to.</summary>
    public const string Receiver = "Town pet panel";

    /// <summary>The menu actions the plain menu offers (the camera choices are sent with their slot).</summary>
    public static readonly IReadOnlyList<(string Label, string Action, int Slot)> MenuActions =
    [
        ("关闭", "close", 0), ("返回", "back", 0), ("进度", "progress", 0), ("刷新", "refresh", 0), ("海浪声", "surf", 0),
        ("记录", "history", 0), ("账户", "account", 0), ("重看抵达", "arrival", 0), ("小镇规划", "plan-image", 0),
        ("海景", "camera", 0), ("家", "camera", 1), ("街区", "camera", 2),
    ];

    public static readonly IReadOnlyList<string> Programmes = ["opening", "beach", "details"];

    private readonly World world;
    private readonly IHostBridge host;
    private readonly List<string> payloads = [];
    private JsonDocument? shown;
    private int request;
    private Vector2 scroll;
    private GuiStyle? small;

    public HostPetPanel(World world, IHostBridge host)
    {
        this.world = world;
        this.host = host;
    }

    /// <summary>Every payload received, in order.</summary>
    public IReadOnlyList<string> Payloads => payloads;

    /// <summary>The panel is showing (the last payload was not the hide payload).</summary>
    public bool Visible => shown != null;

    /// <summary>The shown payload is the town menu.</summary>
    public bool ShowsMenu => shown != null && Text("kind") == "town-menu";

    /// <summary>The last request number the host gave a quiz question or programme.</summary>
    public int LastRequest => request;

    /// <summary>Takes one payload of "setPetPanel414"; an unreadable one hides nothing and shows nothing new.</summary>
    public void Receive(string? json)
    {
        payloads.Add(json ?? "");
        JsonDocument document;
        try { document = JsonDocument.Parse(json ?? ""); }
        catch (JsonException) { return; }
        if (document.RootElement.ValueKind != JsonValueKind.Object) return;
        shown?.Dispose();
        shown = document.RootElement.TryGetProperty("visible", out var v) && v.ValueKind == JsonValueKind.True ? document : null;
    }

    /// <summary>Sends one host message to the bridge.</summary>
    public void Send(string method, string text)
    {
        Log.Event(LogLevel.Info, "HOST", "panel_message", ("method", method), ("text", DesktopHostBridge.Redact(text)));
        host.Messages.Enqueue(Receiver, method, text);
    }

    /// <summary>A quiz message with the host's next request number where the op needs one.</summary>
    public void Quiz(string op, string command = "")
    {
        var numbered = op is "execute" or "programme";
        if (numbered) request++;
        var id = op == "programmeStop" ? Number("quizProgrammeRequest") : numbered ? request : 0;
        Send("QuizControl", "{\"op\":" + JsonRecord.Quote(op) + ",\"command\":" + JsonRecord.Quote(command) + ",\"request\":" + id.ToString(CultureInfo.InvariantCulture) + "}");
    }

    /// <summary>One menu action for the shown menu's session.</summary>
    public void MenuAction(string action, int slot = 0)
        => Send("MenuAction466", "{\"action\":" + JsonRecord.Quote(action) + ",\"id\":\"\",\"session\":" + JsonRecord.Quote(Text("session")) + ",\"slot\":" + slot.ToString(CultureInfo.InvariantCulture) + "}");

    private string Text(string key) => shown != null && shown.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    private bool Flag(string key) => shown != null && shown.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;
    private float Fraction(string key) => shown != null && shown.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;
    private int Number(string key) => shown != null && shown.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;

    private IEnumerable<JsonElement> Array(string key)
        => shown != null && shown.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [];

    /// <summary>GUI pass: draws the shown panel in its band.</summary>
    public void Draw(GuiSystem gui)
    {
        if (shown == null) return;
        var platform = PlatformServices.Of(world);
        float sw = platform.ScreenWidth, sh = platform.ScreenHeight;
        var band = new Rect(0f, Fraction("top") * sh, sw, MathF.Max(40f, Fraction("height") * sh));
        small ??= new GuiStyle(gui.Skin.Button) { FontSize = 15, WordWrap = false };
        var label = new GuiStyle(gui.Skin.Label) { FontSize = 15, WordWrap = true };
        gui.FillRect(band, new Color(0.1f, 0.12f, 0.16f, 0.88f));
        if (ShowsMenu) DrawMenu(gui, band, label);
        else DrawPet(gui, band, label);
    }

    private void DrawMenu(GuiSystem gui, Rect band, GuiStyle label)
    {
        gui.Label(new Rect(band.X + 12f, band.Y + 8f, band.Width - 24f, 24f), "松果英语 · 小镇菜单 · " + Text("page") + "  " + Text("status"), label);
        var w = (band.Width - 24f - 3 * 6f) / 4f;
        for (var i = 0; i < MenuActions.Count; i++)
        {
            var (text, action, slot) = MenuActions[i];
            var r = new Rect(band.X + 12f + (i % 4) * (w + 6f), band.Y + 40f + (i / 4) * 42f, w, 36f);
            if (gui.Button(r, text, small)) MenuAction(action, slot);
        }
        var y = band.Y + 40f + (MenuActions.Count + 3) / 4 * 42f + 6f;
        foreach (var line in PageLines())
        {
            if (y + 24f > band.Y + band.Height) break;
            gui.Label(new Rect(band.X + 12f, y, band.Width - 24f, 24f), line, label);
            y += 26f;
        }
    }

    /// <summary>
    /// The lines of the shown menu page the host lists under its actions: the history page's records (its "history"
    /// text is the page's JSON) and the progress page's rows ("✓ " when done); none on other pages.
    /// </summary>
    public IReadOnlyList<string> PageLines()
    {
        var lines = new List<string>();
        if (!ShowsMenu) return lines;
        switch (Text("page"))
        {
            case "history":
                try
                {
                    using var page = JsonDocument.Parse(Text("history") is { Length: > 0 } h ? h : "{}");
                    if (page.RootElement.ValueKind == JsonValueKind.Object && page.RootElement.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Array)
                        foreach (var item in items.EnumerateArray())
                            if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("payload", out var payload) && payload.ValueKind == JsonValueKind.Object
                                && payload.TryGetProperty("label", out var l) && l.ValueKind == JsonValueKind.String)
                                lines.Add(l.GetString() ?? "");
                }
                catch (JsonException)
                {
                    // A page the host cannot read lists nothing.
                }
                break;
            case "progress":
                foreach (var row in Array("progress"))
                    if (row.ValueKind == JsonValueKind.Object && row.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                        lines.Add((row.TryGetProperty("done", out var d) && d.ValueKind == JsonValueKind.True ? "✓ " : "○ ") + n.GetString());
                break;
        }
        return lines;
    }

    private void DrawPet(GuiSystem gui, Rect band, GuiStyle label)
    {
        var quiz = Flag("quizActive");
        var status = string.Format(CultureInfo.InvariantCulture, "松果英语 · 狗狗面板  {0} 果币  {1}  {2}", Text("balance"), Text("activity"), Text("reply"));
        if (quiz)
            status += string.Format(CultureInfo.InvariantCulture, "  训练 题{0}/完成{1} {2}  节目{3}/完成{4} {5}", Number("quizRequest"), Number("quizCompleted"),
                Text("quizError"), Number("quizProgrammeRequest"), Number("quizProgrammeCompleted"), Text("quizProgrammeError"));
        gui.Label(new Rect(band.X + 12f, band.Y + 6f, band.Width - 24f, 40f), status, label);

        var x = band.X + 12f;
        var y = band.Y + 48f;
        var w = (band.Width - 24f - 4 * 6f) / 5f;
        void Row(params (string Text, Action Act, bool On)[] buttons)
        {
            for (var i = 0; i < buttons.Length; i++)
            {
                var (text, act, on) = buttons[i];
                var enabled = gui.Enabled;
                gui.Enabled = on;
                if (gui.Button(new Rect(x + i * (w + 6f), y, w, 34f), text, small)) act();
                gui.Enabled = enabled;
            }
            y += 40f;
        }
        if (quiz)
        {
            var broadcast = Flag("quizRealtimeBroadcastSupported");
            Row(("退出训练", () => Quiz("exit"), true),
                ("开场节目", () => Quiz("programme", Programmes[0]), broadcast),
                ("海滩节目", () => Quiz("programme", Programmes[1]), broadcast),
                ("五景节目", () => Quiz("programme", Programmes[2]), broadcast),
                ("停止节目", () => Quiz("programmeStop"), true));
        }
        else
        {
            Row(("喂食", () => Send("Feed", ""), true), ("回狗舍", () => Send("Home", ""), true),
                ("扔飞盘", () => Send("ThrowFrisbee", ""), Flag("canThrowFrisbee")), ("进入训练", () => Quiz("enter"), Flag("quizSupported")),
                ("开心", () => Send("Reaction", "happy"), true));
        }

        // Commands: the quiz list while the quiz runs, else every command with its standing.
        var view = new Rect(x, y, band.Width - 24f, band.Y + band.Height - y - 6f);
        var entries = quiz
            ? Array("quizCommands").Select(e => (Label: e.GetString() ?? "", Right: "")).ToList()
            : Array("commands").Select(e => (Label: e.TryGetProperty("label", out var l) ? l.GetString() ?? "" : "", Right: e.TryGetProperty("right", out var r) ? r.GetString() ?? "" : "")).ToList();
        var rows = (entries.Count + 4) / 5;
        scroll = gui.BeginScrollView(view, scroll, new Rect(0f, 0f, view.Width - 16f, rows * 38f));
        var cw = (view.Width - 16f - 4 * 6f) / 5f;
        for (var i = 0; i < entries.Count; i++)
        {
            var (name, right) = entries[i];
            var r = new Rect((i % 5) * (cw + 6f), (i / 5) * 38f, cw, 32f);
            if (!gui.Button(r, right.Length > 0 ? name + " · " + right : name, small)) continue;
            if (quiz) Quiz("execute", name);
            else Send("Command", name);
        }
        gui.EndScrollView();
    }
}
