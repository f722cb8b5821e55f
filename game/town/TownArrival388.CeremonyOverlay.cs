using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Game.Town;

// The ceremony overlay in the GUI pass: the test panel, the notice that asks the player to watch, the caption while
// a building grows, the result with the operator's recruitment, and outside ceremonies the pending approval and the
// finished recruitment. Rectangles are in the 600-unit town canvas.
public partial class TownArrival388
{
    public const string ApproveRecruitmentText = "批准招募";
    public const string WatchConstructionText = "查看建设";
    public const string SkipAllText = "跳过全部";

    private readonly PartText418 approvalText418 = new("已建成。批准后开始招募，10分钟后迎接经营者。");
    private readonly PartText418 recruitedText418 = new("已经招募到经营者。来认识一下新店主吧！");

    /// <summary>A unit's name and a fixed ending, joined again only when the name changes (the overlay reads it every event).</summary>
    private sealed class PartText418(string ending)
    {
        private string? part;
        private string? text;

        public string Of(string? name)
        {
            if (text == null || !ReferenceEquals(name, part))
            {
                part = name;
                text = name + ending;
            }
            return text;
        }
    }

    private GuiStyle? ceremonyPanel418, ceremonyTitle418, ceremonyBody418, ceremonySmall418, ceremonyButton418;
    /// <summary>The overlay's own title, body, small and button styles, for as long as the interface has made none.</summary>
    private GuiStyle[]? ownStyles418;

    /// <summary>
    /// Draws the ceremony overlay for a canvas <paramref name="h"/> units high; true when it drew something (the rest
    /// of the interface then stays hidden).
    /// </summary>
    public bool DrawConstruction418(float h)
    {
        var gui = World.Gui();
        CeremonyStyles418(gui);
        if (petPanel)
        {
            StopRecruitmentNotice418();
            return false;
        }
        if (construction418 != null || ConstructionTestPrompt418)
        {
            StopRecruitmentNotice418();
            if (ConstructionTestPrompt418) DrawConstructionTest418(gui, h);
            else DrawCeremony418(gui, h, construction418!);
            return true;
        }

        var top = (h - 280f) / 2f;
        var client = account;
        if (PendingRecruitmentApproval is { } pending)
        {
            StopRecruitmentNotice418();
            CeremonyPanel418(gui, new Rect(18, top, 564, 280));
            gui.Label(new Rect(36, top + 20, 528, 48), "招募经营者", ceremonyTitle418);
            gui.Label(new Rect(36, top + 80, 528, 100), approvalText418.Of(pending.unitName), ceremonyBody418);
            var enabled = gui.Enabled;
            gui.Enabled = client is { NetworkBusy: false };
            if (gui.Button(new Rect(34, top + 208, 532, 52), ApproveRecruitmentText, ceremonyButton418))
                client?.AffairAction459("recruit-approve", pending.buildingId);
            gui.Enabled = enabled;
            return true;
        }
        if (RecruitmentNoticeUnit418() is { } unit)
        {
            if (gui.CurrentEvent.Type == GuiEventType.Repaint) PlayRecruitmentNotice418(unit.recruitmentId);
            CeremonyPanel418(gui, new Rect(18, top, 564, 280));
            gui.Label(new Rect(36, top + 20, 528, 48), "经营者招募完成", ceremonyTitle418);
            gui.Label(new Rect(36, top + 80, 528, 100), recruitedText418.Of(unit.unitName), ceremonyBody418);
            var enabled = gui.Enabled;
            gui.Enabled = client is { NetworkBusy: false };
            if (gui.Button(new Rect(34, top + 208, 532, 52), "查看", ceremonyButton418))
            {
                StopRecruitmentNotice418();
                menu405 = Menu405.Tasks;
                client?.ViewRecruitment459(unit.recruitmentId);
            }
            gui.Enabled = enabled;
            return true;
        }
        StopRecruitmentNotice418();
        return false;
    }

    private void DrawConstructionTest418(GuiSystem gui, float h)
    {
        var top = (h - 465f) / 2f;
        CeremonyPanel418(gui, new Rect(18, top, 564, 465));
        gui.Label(new Rect(38, top + 22, 520, 48), "建成庆祝范例", ceremonyTitle418);
        var count = testBuildings425.Count;
        if (count > 0 && gui.Button(new Rect(34, top + 79, 58, 55), "‹", ceremonyButton418))
            testBuildingIndex425 = (testBuildingIndex425 - 1 + count) % count;
        var selected = count > 0 ? testBuildings425[Math.Clamp(testBuildingIndex425, 0, count - 1)] : "";
        gui.Label(new Rect(102, top + 79, 392, 64), selected + " · " + (Building418(selected)?.name ?? ""), ceremonySmall418);
        if (count > 0 && gui.Button(new Rect(508, top + 79, 58, 55), "›", ceremonyButton418))
            testBuildingIndex425 = (testBuildingIndex425 + 1) % count;
        gui.Label(new Rect(38, top + 151, 520, 100), "所有建筑共用这套庆祝效果。\n可反复观看，不扣果币，不改变进度。", ceremonyBody418);
        if (gui.Button(new Rect(34, top + 277, 532, 52), "只看庆祝", ceremonyButton418) && selected.Length > 0)
            QueueConstructionReplay425([selected], true);
        if (gui.Button(new Rect(34, top + 340, 532, 52), "从建造开始", ceremonyButton418) && selected.Length > 0)
            QueueConstructionReplay425([selected], false);
        if (gui.Button(new Rect(34, top + 405, 532, 42), "返回", ceremonyButton418)) ConstructionTestPrompt418 = false;
    }

    private void DrawCeremony418(GuiSystem gui, float h, Ceremony418 c)
    {
        if (c.awaitingView)
        {
            var top = (h - 310f) / 2f;
            if (gui.CurrentEvent.Type == GuiEventType.Repaint) PlayConstructionNotice418(c);
            CeremonyPanel418(gui, new Rect(18, top, 564, 310));
            gui.Label(new Rect(36, top + 20, 528, 48), "恭喜你，Founder！", ceremonyTitle418);
            gui.Label(new Rect(36, top + 78, 528, 136), "经过你的努力，" + string.Join("、", c.ids.Select(NameOf418)) + "即将落成。请观摩建设过程！", ceremonyBody418);
            if (gui.Button(new Rect(34, top + 238, 532, 52), WatchConstructionText, ceremonyButton418))
            {
                StopConstructionNotice418(c);
                c.awaitingView = false;
            }
            return;
        }
        if (!c.finished)
        {
            if (c.replay && gui.Button(new Rect(390, 18, 192, 56), SkipAllText, ceremonyButton418))
            {
                SkipAllConstruction437();
                return;
            }
            if (lightProfile421 != null && c.time >= 2f) return;
            var top = h - 155f;
            CeremonyPanel418(gui, new Rect(18, top, 564, 135));
            gui.Label(new Rect(36, top + 12, 528, 48), CeremonyCaption418(c.time), ceremonyBody418);
            gui.Label(new Rect(36, top + 65, 528, 58), GroupLine418(c), ceremonySmall418);
            return;
        }
        DrawCeremonyResult418(gui, h, c);
    }

    /// <summary>The caption while a building grows.</summary>
    public static string CeremonyCaption418(float t) =>
        t < 2f ? "A new place is coming to life." : t < 6f ? "Built through your learning." : "Look what you have built!";

    /// <summary>The names of the current group, and "  n / N" for ceremonies of two or more groups.</summary>
    public string GroupLine418(Ceremony418 c)
    {
        ArgumentNullException.ThrowIfNull(c);
        var names = c.group < c.groups.Count ? string.Join("、", c.groups[c.group].Select(NameOf418)) : "";
        if (c.groups.Count < 2) return names;
        return names + "  " + (c.group + 1).ToString(CultureInfo.InvariantCulture) + " / " + c.groups.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The result's text: one building's name + "已建成！", or the count and the first four names (and "…" from five).</summary>
    public string ResultText418(Ceremony418 c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.ids.Count == 1) return NameOf418(c.ids[0]) + "已建成！";
        return "本次建成 " + c.ids.Count.ToString(CultureInfo.InvariantCulture) + " 栋建筑\n"
            + string.Join("、", c.ids.Take(4).Select(NameOf418)) + (c.ids.Count >= 5 ? "…" : "");
    }

    private void DrawCeremonyResult418(GuiSystem gui, float h, Ceremony418 c)
    {
        var panel = c.replay ? 365f : 300f;
        var top = h - panel - 20f;
        var client = account;
        CeremonyPanel418(gui, new Rect(18, top, 564, panel));
        gui.Label(new Rect(36, top + 18, 528, 42), "招募经营者", ceremonyTitle418);
        // A refused approval says why in place of the hint.
        var refusal = !c.replay && recruitApprovalQueued && client != null && client.Status != client.WalletLabel ? client.Status : null;
        gui.Label(new Rect(36, top + 65, 528, 40), refusal ?? "批准后开始招募，10分钟后迎接新店主。", ceremonySmall418);
        gui.Label(new Rect(36, top + 111, 528, 110), ResultText418(c), ceremonyBody418);
        if (c.replay)
        {
            if (gui.Button(new Rect(34, top + 230, 258, 52), "再看庆祝", ceremonyButton418)) QueueConstructionReplay425(c.ids, true);
            if (gui.Button(new Rect(308, top + 230, 258, 52), "从建造开始", ceremonyButton418)) QueueConstructionReplay425(c.ids, false);
        }
        var unapproved = UnapprovedIds418(c);
        var enabled = gui.Enabled;
        gui.Enabled = client is not { NetworkBusy: true };
        var pressed = gui.Button(new Rect(34, top + (c.replay ? 295 : 230), 532, 52), c.replay ? "返回" : ApproveRecruitmentText, ceremonyButton418);
        gui.Enabled = enabled;
        if (pressed)
        {
            if (!c.replay && unapproved.Count > 0)
            {
                recruitApprovalQueued = true;
                SendApproval418(unapproved[0]);
            }
            else
            {
                CompleteConstruction418();
            }
            return;
        }
        if (c.replay || !recruitApprovalQueued || client is not { NetworkBusy: false }) return;
        if (unapproved.Count == 0)
        {
            recruitApprovalQueued = false;
            CompleteConstruction418();
            return;
        }
        // The next building goes out once the first is approved; one that the server refused waits 8 s before it is
        // sent again, rather than going out as fast as the server answers.
        if (unapproved.Contains(c.ids[0])) return;
        if (unapproved[0] == recruitSent418 && Time.UnscaledTime < recruitRetryAt418) return;
        SendApproval418(unapproved[0]);
    }

    private void SendApproval418(string id)
    {
        recruitSent418 = id;
        recruitRetryAt418 = Time.UnscaledTime + AcknowledgeRetrySeconds;
        account?.AffairAction459("recruit-approve", id);
    }

    /// <summary>The ceremony's ids that the affairs have not approved yet.</summary>
    public List<string> UnapprovedIds418(Ceremony418 c)
    {
        ArgumentNullException.ThrowIfNull(c);
        var approved = account?.State?.affairs?.approvedBuildingIds ?? [];
        return [.. c.ids.Where(id => Array.IndexOf(approved, id) < 0)];
    }

    private string NameOf418(string id) => Building418(id)?.name is { Length: > 0 } name ? name : id;

    /// <summary>The interface's white panel under its dark texts when it has made its styles; else the overlay's own dark box.</summary>
    private void CeremonyPanel418(GuiSystem gui, Rect rect)
    {
        if (body != null) Panel(rect);
        else gui.Box(rect, null, ceremonyPanel418);
    }

    /// <summary>The interface's styles when it has made them; else a small set of the overlay's own from the interface font.</summary>
    private void CeremonyStyles418(GuiSystem gui)
    {
        if (ownStyles418 == null)
        {
            var font = homeView?.InterfaceFont ?? gui.Skin.Font;
            ceremonyPanel418 = new GuiStyle(gui.Skin.Box) { Name = "Ceremony panel" };
            ceremonyPanel418.Normal = new GuiStyleState { BackgroundColor = new Color(0.08f, 0.1f, 0.14f, 0.86f) };
            ownStyles418 =
            [
                new GuiStyle(gui.Skin.Label) { Font = font, FontSize = 30, FontStyle = FontStyle.Bold, WordWrap = true },
                new GuiStyle(gui.Skin.Label) { Font = font, FontSize = 22, WordWrap = true },
                new GuiStyle(gui.Skin.Label) { Font = font, FontSize = 18, WordWrap = true },
                new GuiStyle(gui.Skin.Button) { Font = font, FontSize = 22 },
            ];
        }
        ceremonyTitle418 = title ?? ownStyles418[0];
        ceremonyBody418 = body ?? ownStyles418[1];
        ceremonySmall418 = small ?? ownStyles418[2];
        ceremonyButton418 = button ?? ownStyles418[3];
    }
}
