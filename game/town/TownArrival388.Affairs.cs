/*
 * Draws the task pages in immediate mode: each call lays out the page for the current state and
 * handles button presses where the button is drawn. DrawAffairs437 is the entry and draws one page
 * per call, trying the history, then an open recruitment, then the tabbed panel. Records are read
 * from the account client and requests go back through it, so a page shows whatever the client
 * holds at that moment. The selected tab, candidate index, hire confirmation and scroll positions
 * are fields of this class that carry over between calls. Heights must be known before a scroll
 * view begins, so the measuring code has to stay in step with the drawing code.
 */
using System.Globalization;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Session;

namespace Pinecone.Game.Town;

// The Tasks menu: the history page, the recruitment page with the résumés and the two-press hire, or the affairs
// panel with its plan and current-affairs tabs (letters, invitations, residents' affairs).
public partial class TownArrival388
{
    public const string NoAffairsText = "暂无待处理任务";
    public const string HistoryLoadingText = "正在加载任务记录…";
    public const string HistoryEmptyText = "还没有任务记录。";
    /// <summary>
    /// Shown in the footer in place of the next-page button while the client is busy, whereas
    /// HistoryLoadingText fills the list area when there is no history text yet.
    /// </summary>
    public const string PageLoadingText = "正在加载…";
    public const string ResumeLoadingText = "正在加载经营者资料…";

    /// <summary>Closes the recruitment view (its résumé and hire confirmation).</summary>
    public void CloseRecruitment459()
    {
        // Resets this view's own fields only; the client's recruitment is closed by the client's
        // method of the same name.
        confirmHire459 = false;
        resumeSlot459 = 0;
        resumeScroll459 = default;
    }

    /// <summary>The Tasks menu page: history first, then an open recruitment, else the affairs panel.</summary>
    public void DrawAffairs437(float nav)
    {
        // DrawHistory459 also returns true in the call that closes the history, so the panel is
        // not drawn over it in that same call.
        if (DrawHistory459(nav)) return;
        if (account is { RecruitmentOpen459: true })
        {
            DrawRecruitment459(nav);
            return;
        }
        var gui = World.Gui();
        // The panel is at most 650 high and its bottom edge stays 8 above nav: nav 700 gives v =
        // 618 and t = 74, nav 900 gives v = 650 and t = 242.
        var v = MathF.Min(nav - 82f, 650f);
        var t = nav - v - 8f;
        Panel(new Rect(12, t, 576, v));
        gui.Label(new Rect(32, t + 14, 470, 38), "任务", title);
        if (gui.Button(new Rect(518, t + 12, 50, 42), "×", button))
        {
            menu405 = Menu405.None;
            return;
        }
        if (gui.Button(new Rect(32, t + 64, 260, 52), (affairsTab437 == 0 ? "✓ " : "") + "计划", button))
        {
            affairsTab437 = 0;
            // Each tab has its own content height but both share one scroll position, so a switch
            // starts again at the top.
            affairsScroll437 = default;
        }
        if (gui.Button(new Rect(304, t + 64, 260, 52), (affairsTab437 == 1 ? "✓ " : "") + "当前任务", button))
        {
            affairsTab437 = 1;
            affairsScroll437 = default;
        }
        // Without a state, or with one lacking a pet, the client's status text stands in for the
        // tab content, and the tabs and close button above still work.
        if (account?.State is not { pet: not null } state)
        {
            gui.Label(new Rect(32, t + 136, 532, 90), account?.Status ?? "", body);
            return;
        }
        // The plan tab needs no extra height: its last label ends at 134 + 350 + 55 = 539 below t,
        // inside the fixed 420 that starts at t + 128.
        var e = affairsTab437 == 1 ? AffairsHeight459() : 0f;
        // The content rectangle starts at the same point as the visible one, so the tab content is
        // drawn in panel coordinates, not from zero.
        affairsScroll437 = gui.BeginScrollView(new Rect(24, t + 128, 552, MathF.Max(80f, v - 208f)), affairsScroll437, new Rect(24, t + 128, 532, e + 420f));
        DrawCurrentAffairs437(t + 134f, state);
        gui.EndScrollView();
        if (gui.Button(new Rect(32, t + v - 68, 532, 50), "任务记录 · 已完成 " + TaskProgressCount419 + " 项", button))
        {
            menu405 = Menu405.Progress;
            progressScroll418 = default;
        }
    }

    /// <summary>The content of the active tab from <paramref name="y0"/> down.</summary>
    public void DrawCurrentAffairs437(float y0, TownAccountState383 state)
    {
        var gui = World.Gui();
        if (affairsTab437 == 1)
        {
            var y = DrawLiveAffairs459(y0);
            // An unchanged y means that no entry was drawn, since each drawn entry moves y down by
            // far more than 1.
            if (y <= y0 + 1f) gui.Label(new Rect(32, y, 512, 90), NoAffairsText, body);
            return;
        }
        gui.Label(new Rect(32, y0, 512, 44), "建筑计划", title);
        gui.Label(new Rect(32, y0 + 48, 512, 134), BuildingPlanText437(state), body);
        gui.Label(new Rect(32, y0 + 192, 512, 44), "招商计划", title);
        gui.Label(new Rect(32, y0 + 240, 512, 100), RecruitmentPlanText437(state.affairs?.recruitmentPlan), body);
        gui.Label(new Rect(32, y0 + 350, 512, 55), "计划按既定顺序推进，建设与招商并行。", small);
    }

    /// <summary>The building plan: the next building, its price against the balance, and what is missing.</summary>
    public static string BuildingPlanText437(TownAccountState383 state)
    {
        // A state without a next building reads as a finished plan.
        if (state.nextBuilding is not { } next) return "计划中的建筑已全部完成。";
        // The shortfall comes from the state and is not worked out here from the price and
        // balance, so the two figures in the text do not decide which ending is shown.
        var shortfall = Coins405(next.shortfallCoins);
        return "下一栋 · " + next.name + "\n所需 " + Grouped(next.priceCoins) + " 果币 · 余额 " + GroupedCoins(state.wallet?.balance) + " 果币\n"
            + (shortfall <= 0 ? "已满足建设条件" : "还差 " + Grouped(shortfall) + " 果币");
    }

    /// <summary>The recruitment plan line, then the shared sentence.</summary>
    public static string RecruitmentPlanText437(TownAffairs459.Plan? plan)
        => (plan != null
            ? "前排完成 " + plan.completed + " / " + plan.total + "，达到 " + plan.required + " 栋开启招商。\n"
            : "沙滩广场前排完成约 80% 后开始招商。\n") + "认识各单位经营者，完成开业准备。";

    /// <summary>The letters shown: with a payload, and unread or with a pending invitation.</summary>
    public static bool LetterShown459(TownAffairs459.Message? m)
        => m?.payload != null && (string.IsNullOrEmpty(m.readAt) || m.invitationStatus == "pending");

    /// <summary>The current affairs and letters from <paramref name="y"/>; returns the y below the last entry.</summary>
    public float DrawLiveAffairs459(float y)
    {
        // Returning y unchanged is how the caller learns that there is nothing to show.
        if (account?.State?.affairs is not { } affairs) return y;
        var gui = World.Gui();
        var client = account;
        foreach (var affair in affairs.currentAffairs ?? [])
        {
            if (affair == null) continue;
            // The enabled flag is saved and put back for each entry, and combined with the busy
            // test, so a disabled outer GUI stays disabled and a busy client does not disable what
            // is drawn later.
            var enabled = gui.Enabled;
            var recruitment = affair.kind == "recruitment";
            gui.Label(new Rect(32, y, 510, 44), recruitment ? affair.unitName + " · 认识经营者" : affair.title, body);
            gui.Enabled = enabled && !client.NetworkBusy;
            if (gui.Button(new Rect(32, y + 44, 510, 46), recruitment ? "认识经营者" : "用英语处理", button))
            {
                if (recruitment)
                {
                    // The choice and confirmation are cleared before the request, so a
                    // confirmation armed for an earlier recruitment cannot carry over to this one.
                    resumeSlot459 = 0;
                    confirmHire459 = false;
                    client.ViewRecruitment459(affair.subjectId);
                }
                else if (affair.scenario?.id is { } scenario)
                {
                    // An affair without a scenario id still shows its button, but a press does
                    // nothing.
                    client.OpenTownScene459(scenario);
                }
            }
            gui.Enabled = enabled;
            // 44 for the title, 46 for the button and 14 of space; AffairsHeight459 counts the
            // same 104 per affair.
            y += 104;
        }
        foreach (var letter in affairs.messages ?? [])
        {
            // This check also guarantees that the letter and its payload are not null, which the
            // next lines rely on.
            if (!LetterShown459(letter)) continue;
            var payload = letter!.payload!;
            var enabled = gui.Enabled;
            gui.Enabled = enabled && !client.NetworkBusy;
            gui.Label(new Rect(32, y, 510, 38), payload.residentName + " · " + (payload.kind == "proactive" ? "来信" : "谢谢你的帮忙"), small);
            var text = MessageText459(letter);
            // Text and width must match those in AffairsHeight459, or the scroll area no longer
            // fits the letters.
            var m = body!.CalcHeight(text, 510);
            gui.Label(new Rect(32, y + 38, 510, m), text, body);
            y += 38 + m + 8;
            // Each action takes a different key: invitations use the invitation id, befriending
            // uses the resident id, and marking as read uses the letter's own id.
            if (letter.invitationStatus == "pending")
            {
                if (gui.Button(new Rect(32, y, 248, 44), "接受好友邀请", button)) client.AffairAction459("accept", payload.invitationId);
                if (gui.Button(new Rect(292, y, 250, 44), "暂不添加", button)) client.AffairAction459("decline", payload.invitationId);
                y += 50;
            }
            else if (!letter.friend && payload.residentId != null && payload.residentId.StartsWith("cast:", StringComparison.Ordinal))
            {
                // A letter without a pending invitation is shown only while unread, so this button
                // disappears together with the letter once readAt is filled.
                if (gui.Button(new Rect(32, y, 510, 44), "主动加为好友", button)) client.AffairAction459("friend", payload.residentId);
                y += 50;
            }
            if (string.IsNullOrEmpty(letter.readAt))
            {
                if (gui.Button(new Rect(32, y, 510, 40), "知道了", button)) client.AffairAction459("read", letter.id);
                y += 46;
            }
            y += 12;
            gui.Enabled = enabled;
        }
        return y;
    }

    /// <summary>The content height of the current affairs tab.</summary>
    public float AffairsHeight459()
    {
        if (account?.State?.affairs is not { } affairs) return 420f;
        // An upper estimate: null entries are counted too, as are opened units and residents,
        // which DrawLiveAffairs459 does not draw. Two affairs and nothing else give 420 + 208 =
        // 628.
        var height = 420f + 104f * Count(affairs.currentAffairs) + 40f * Count(affairs.openedUnits) + 108f * Count(affairs.residents);
        // Besides its text a letter takes at most 38 + 8 + 50 + 46 + 12 = 154, which the 160
        // covers.
        foreach (var letter in affairs.messages ?? [])
            if (letter?.payload != null) height += body!.CalcHeight(MessageText459(letter), 510) + 160f;
        return height;
    }

    private static int Count<T>(T[]? items) => items?.Length ?? 0;

    /// <summary>A letter's text: Rurovoz, Chinese and, for a pending invitation, the invitation's two texts.</summary>
    public static string MessageText459(TownAffairs459.Message letter)
    {
        var payload = letter.payload;
        // Missing parts join as empty text, but the line breaks remain.
        var text = payload?.rurovoz + "\n" + payload?.chinese;
        if (letter.invitationStatus == "pending") text += "\n" + payload?.invitationRurovoz + "\n" + payload?.invitationChinese;
        return text;
    }

    /// <summary>The history text of a page (empty without items).</summary>
    public static string HistoryText459(TownHistory459? page)
    {
        var text = new System.Text.StringBuilder();
        foreach (var item in page?.items ?? [])
        {
            if (item == null) continue;
            // An item without a label falls back to its kind; each item ends with a blank line.
            var label = item.payload?.label;
            text.Append(item.created_at).Append('\n').Append(string.IsNullOrEmpty(label) ? item.kind : label).Append("\n\n");
        }
        return text.ToString();
    }

    /// <summary>The history page while it is open; true when it was drawn.</summary>
    public bool DrawHistory459(float nav)
    {
        if (!showHistory459) return false;
        var gui = World.Gui();
        var p = MathF.Max(300f, nav - 96f);
        Panel(new Rect(12, 88, 576, p));
        gui.Label(new Rect(32, 100, 450, 44), "任务记录", title);
        if (gui.Button(new Rect(516, 100, 52, 44), "×", button))
        {
            showHistory459 = false;
            return true;
        }
        var page = account?.History459;
        var busy = account is { NetworkBusy: true };
        var text = HistoryText459(page);
        // Replaces the list only when it is empty, so entries already loaded stay readable while
        // the client is busy.
        if (text.Length == 0) text = busy ? HistoryLoadingText : page != null ? HistoryEmptyText : account?.Status ?? "";
        var height = MathF.Max(100f, body!.CalcHeight(text, 500));
        // Here the content starts at (0, 0), so the label inside uses local coordinates, unlike
        // the affairs panel.
        historyScroll459 = gui.BeginScrollView(new Rect(26, 158, 548, p - 150), historyScroll459, new Rect(0, 0, 516, height));
        gui.Label(new Rect(8, 0, 500, height), text, body);
        gui.EndScrollView();
        var y = p + 24f;
        if (busy) gui.Label(new Rect(32, y, 510, 44), PageLoadingText, small);
        else if (!string.IsNullOrEmpty(page?.nextCursor) && gui.Button(new Rect(32, y, 510, 44), "下一页", button))
        {
            // The button is not drawn while the client is busy, so a page cannot be requested
            // again during a request. A non-empty cursor also proves that account is not null.
            account!.LoadHistory459(page.nextCursor);
            historyScroll459 = default;
        }
        return true;
    }

    /// <summary>The résumé text of a candidate.</summary>
    public static string ResumeText459(TownRecruitment459.Candidate candidate)
    {
        var r = candidate.publicResume ?? new TownRecruitment459.Resume();
        // A positive age wins over the label: 34 gives " · 34岁", 0 falls back to ageLabel, and
        // with neither the name stands alone.
        var age = candidate.age > 0 ? " · " + candidate.age.ToString(CultureInfo.InvariantCulture) + "岁"
            : !string.IsNullOrEmpty(r.ageLabel) ? " · " + r.ageLabel : "";
        // string.Join throws on a null array, so a missing list becomes empty text under its
        // heading.
        static string Join(string separator, string?[]? lines) => lines == null ? "" : string.Join(separator, lines);
        return candidate.name + age + "\n\n" + r.headline
            + "\n\n自主经营\n" + r.businessIdentity
            + "\n\n开店筹备\n" + r.investmentPlan
            + "\n\n教育\n" + r.education
            + "\n\n经历\n" + Join("\n", r.experience)
            + "\n\n来到小镇\n" + r.reasonForMoving
            + "\n\n经营计划\n" + r.operatingProposal
            + "\n\n擅长\n" + Join("\n", r.strengths)
            + "\n\n仍在学习\n" + r.growthArea
            + "\n\n兴趣\n" + Join("、", r.interests)
            + "\n\n相处方式\n" + r.conversationStyle
            + "\n\n一个小细节\n" + r.smallDetail;
    }

    /// <summary>The status line of the recruitment page: the first that applies.</summary>
    public static string RecruitmentStatus459(bool busy, string status, string walletLabel, TownRecruitment459 recruitment, bool confirming)
    {
        if (busy) return "正在确认…";
        // A status equal to the wallet label means there is no message to report. Any other status
        // is shown as it is, ahead of the selected and confirming lines.
        if (status != walletLabel) return status;
        if (recruitment.status == "selected") return "入驻商户已选定，已开业！";
        if (confirming) return "确认后立即开业，本版不支持更换入驻商户。";
        if (recruitment.operatorMode == "fixed") return "经营者已确定，开业前认识一下。";
        return "可以先用英语洽谈，再决定人选。";
    }

    /// <summary>The recruitment page: candidates, the résumé and the two-press hire.</summary>
    public void DrawRecruitment459(float nav)
    {
        var gui = World.Gui();
        // The caller must have checked that account is set, as DrawAffairs437 does.
        var client = account!;
        var recruitment = client.Recruitment459;
        var p = MathF.Max(300f, nav - 96f);
        Panel(new Rect(12, 88, 576, p));
        gui.Label(new Rect(32, 100, 465, 44), (recruitment?.unitName ?? "招商") + " · 开业前见面", title);
        if (gui.Button(new Rect(516, 100, 52, 44), "×", button))
        {
            client.CloseRecruitment459();
            confirmHire459 = false;
            return;
        }
        var enabled = gui.Enabled;
        // Also catches null. When idle with the plain wallet label as status, the record itself is
        // what fails IsValid, hence the incomplete text; otherwise the status explains it.
        if (recruitment is not { IsValid: true })
        {
            var text = client.NetworkBusy ? ResumeLoadingText : client.Status == client.WalletLabel ? TownAccountClient383.ResumeIncompleteText : client.Status;
            gui.Label(new Rect(32, 176, 520, 140), text, body);
            // Reloads by the id kept in the client, because the recruitment may be null here.
            if (!client.NetworkBusy && gui.Button(new Rect(32, 328, 532, 54), "重新加载简历", button)) client.ViewRecruitment459(client.RecruitmentId459);
            return;
        }
        var candidates = recruitment.candidates!;
        // resumeSlot459 is a zero-based index, not the candidate's slot number. An index of 1 left
        // from a pair becomes 0 for a single candidate; IsValid ensures at least one, without
        // which Clamp would throw.
        resumeSlot459 = Math.Clamp(resumeSlot459, 0, candidates.Length - 1);
        for (var i = 0; i < candidates.Length; i++)
        {
            if (gui.Button(new Rect(32 + 266 * i, 154, 258, 50), (i == resumeSlot459 ? "✓ " : "") + candidates[i].name, button))
            {
                resumeSlot459 = i;
                // Switching candidates withdraws the confirmation, so the second press cannot hire
                // someone other than the one confirmed.
                confirmHire459 = false;
                resumeScroll459 = default;
            }
        }
        // Read after the buttons, so a press shows the new résumé in the same call.
        var candidate = candidates[resumeSlot459];
        var resume = ResumeText459(candidate);
        var height = body!.CalcHeight(resume, 500) + 24f;
        resumeScroll459 = gui.BeginScrollView(new Rect(26, 220, 548, p - 284), resumeScroll459, new Rect(0, 0, 516, height));
        gui.Label(new Rect(8, 0, 500, height), resume, body);
        gui.EndScrollView();
        gui.Label(new Rect(32, p - 56, 530, 44), RecruitmentStatus459(client.NetworkBusy, client.Status, client.WalletLabel, recruitment, confirmHire459), small);
        // Blocks the interview and hire buttons while a request runs, so a hire is not sent twice.
        gui.Enabled = enabled && !client.NetworkBusy;
        var y = p;
        if (recruitment.status == "selected")
        {
            if (gui.Button(new Rect(32, y, 532, 54), "完成 · 查看当前任务", button))
            {
                client.CloseRecruitment459();
                confirmHire459 = false;
                // Leads back to the current-affairs tab, which DrawAffairs437 shows once the
                // recruitment is closed.
                affairsTab437 = 1;
            }
        }
        else
        {
            if (gui.Button(new Rect(32, y, 256, 54), confirmHire459 ? "再想想" : "开业前聊聊", button))
            {
                // The left button has two roles: it cancels while confirming, and otherwise opens
                // the interview if the candidate has one.
                if (confirmHire459) confirmHire459 = false;
                else if (candidate.interviewScenario?.id is { } scenario) client.OpenTownScene459(scenario);
            }
            var right = confirmHire459 ? "确认开业" : recruitment.operatorMode == "fixed" ? "准备好开业了" : "邀请这位商户入驻";
            if (gui.Button(new Rect(304, y, 260, 54), right, button))
            {
                // The first press only arms the confirmation. The second sends the candidate's
                // slot, 1 or 2, not the index, since the record may list slot 2 first.
                if (confirmHire459) client.SelectRecruitment459(candidate.slot);
                else confirmHire459 = true;
            }
        }
        gui.Enabled = enabled;
    }
}
