using Pinecone.Engine.Json;
using Pinecone.Engine.Platform;
using Pinecone.Game.Session;

namespace Pinecone.Game.Town;

// The host-drawn town menu: when the host app draws the panels, the town's menus are drawn by the host from a JSON
// snapshot, and the host's menu actions come back here. The menu keeps no state of its own: the open menu, the
// history page and the open recruitment decide the page, and the actions change exactly those.
public partial class TownArrival388
{
    /// <summary>The longest action text read.</summary>
    public const int MenuActionLimit466 = 1024;

    /// <summary>The town menu the host draws (pushed as JSON by the pet-panel bridge), fields in this order.</summary>
    public sealed class MenuSnapshot466
    {
        public string kind = "town-menu";
        public string page = "";
        public string session = "";
        public string state = "";
        public string recruitment = "";
        public string recruitmentId = "";
        public string history = "";
        public string status = "";
        public bool visible = true;
        public bool busy;
        public bool connected;
        public bool surf;
        public bool freeBrowse;
        public float top;
        public float height;
        public Progress466[] progress = [];
    }

    /// <summary>One row of the task record.</summary>
    public sealed class Progress466
    {
        public string name = "";
        public bool done;
    }

    /// <summary>One action of the host menu.</summary>
    public sealed class MenuAction466
    {
        public string? action;
        public string? id;
        public string? session;
        public int slot;
    }

    /// <summary>
    /// The host is to draw the town menu: the idle unlocked town, the host drawing the panels, a menu open, and no
    /// recruitment notice, story shot, ceremony, test panel or sample, plan, explanation, due prompt or entry notice.
    /// </summary>
    public bool NativeMenuVisible466 =>
        !RecruitmentNoticeActive && story487 == null && NativePetInput414 && Unlocked && !Playing && construction418 == null
        && menu405 != Menu405.None && !testPanel406 && !testReselect437 && !ConstructionTestPrompt418 && !planning402
        && !explanation && PromptKind408(account?.State, Unlocked, Playing).Length == 0
        && noticeIndex406 >= entryNotices406.Count;

    /// <summary>The page the host shows: the history page, else an open recruitment's résumé, else the open menu's.</summary>
    public string MenuPage466 =>
        showHistory459 ? "history"
        : account is { RecruitmentOpen459: true } ? "resume"
        : menu405 switch
        {
            Menu405.View => "views",
            Menu405.Settings => "settings",
            Menu405.Progress => "progress",
            Menu405.Tasks => "affairs",
            _ => "",
        };

    /// <summary>The task record: arrival, adoption, then each built building of the catalogue outside the arrival shell.</summary>
    public Progress466[] MenuProgress466()
    {
        var state = account?.State;
        var rows = new List<Progress466>
        {
            new() { name = "入住小镇", done = state?.arrival is { completed: true } },
            new() { name = "收养小狗", done = state?.pet is { adopted: true } },
        };
        var visible = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in state?.visibleBuildingIds ?? [])
            if (id != null) visible.Add(id);
        foreach (var view in buildingViews418)
            if (view != null && visible.Contains(view.id) && !ArrivalShell428(view.id)) rows.Add(new Progress466 { name = view.name, done = true });
        return [.. rows];
    }

    /// <summary>The host menu snapshot as compact JSON, from the state held now.</summary>
    public virtual string NativeMenuSnapshot466()
    {
        var client = account;
        var platform = PlatformServices.Of(World);
        var screen = (float)Math.Max(1, platform.ScreenHeight);
        var safe = platform.SafeArea;
        var s = safe.Width / 600f;
        var tp = 76f * s + (screen - (safe.Y + safe.Height));
        var snapshot = new MenuSnapshot466
        {
            page = MenuPage466,
            session = client?.localSession ?? "",
            state = client?.State is { } state ? JsonRecord.Write(state) : "",
            recruitment = client?.Recruitment459 is { IsValid: true } recruitment ? JsonRecord.Write(recruitment) : "",
            recruitmentId = client?.RecruitmentId459 ?? "",
            history = client?.History459 is { } history ? JsonRecord.Write(history) : "",
            status = client == null || client.Status == client.WalletLabel ? "" : client.Status ?? "",
            busy = client is { NetworkBusy: true },
            connected = client is { Connected: true },
            surf = coastalAudio is { IsDestroyed: false, SurfEnabled: true },
            freeBrowse = FreeBrowseUnlocked432,
            top = tp / screen,
            height = MathF.Max(0.1f, (screen - safe.Y - 88f * s - tp) / screen),
            progress = MenuProgress466(),
        };
        return JsonRecord.Write(snapshot);
    }

    /// <summary>
    /// Applies one host menu action. Ignored unless the menu is visible, the text holds 1 to 1024 characters, reads as
    /// an action and carries the current local session; unknown actions and failed guards are dropped silently.
    /// </summary>
    public virtual void NativeMenuAction466(string json)
    {
        if (!NativeMenuVisible466 || string.IsNullOrEmpty(json) || json.Length > MenuActionLimit466) return;
        if (JsonRecord.Read<MenuAction466>(json) is not { } action) return;
        if (account is not { } client || string.IsNullOrEmpty(client.localSession) || action.session != client.localSession) return;
        var state = client.State;
        var tools = state?.testTools is { enabled: true };
        switch (action.action)
        {
            case "accept" or "decline" or "friend" or "read" or "normal" or "silent":
                client.AffairAction459(action.action, action.id);
                break;
            case "scene":
                client.OpenTownScene459(action.id);
                break;
            case "surf":
                if (coastalAudio is { IsDestroyed: false } coast) coast.SetSurfEnabled(!coast.SurfEnabled);
                break;
            case "close":
                CloseMenuRecruitment466();
                menu405 = Menu405.None;
                break;
            case "back":
                CloseMenuRecruitment466();
                menu405 = Menu405.Tasks;
                break;
            case "account":
                client.OpenHost();
                break;
            case "arrival":
                menu405 = Menu405.None;
                ReplayArrival();
                break;
            case "plan-image":
                menu405 = Menu405.None;
                OpenTownPlan402();
                break;
            case "history":
                showHistory459 = true;
                client.LoadHistory459(null);
                break;
            case "history-next":
                client.LoadHistory459(client.History459?.nextCursor);
                break;
            case "hire":
                if (client.Recruitment459?.id is { Length: > 0 } loaded && string.Equals(action.id, loaded, StringComparison.Ordinal))
                    client.SelectRecruitment459(action.slot);
                break;
            case "retry-resume":
                client.ViewRecruitment459(client.RecruitmentId459);
                break;
            case "recruitment":
                if (OffersRecruitment466(state, action.id)) client.ViewRecruitment459(action.id);
                break;
            case "camera":
                if (action.slot is < 0 or > 2 || (action.slot == 2 && !FreeBrowseUnlocked432)) break;
                ChooseCamera(action.slot);
                menu405 = Menu405.None;
                break;
            case "progress":
                menu405 = Menu405.Progress;
                break;
            case "refresh":
                client.Refresh();
                break;
            case "test-coins":
                if (!tools) break;
                menu405 = Menu405.None;
                testPanel406 = true;
                error406 = "";
                break;
            case "test-build":
                if (tools) OpenConstructionTest418();
                break;
            case "test-dog":
                if (!tools || state?.pet is not { adopted: true } pet) break;
                menu405 = Menu405.None;
                testReselect437 = true;
                reselectSubmitted437 = null;
                selectedCoat406 = pet.coats != null ? Array.IndexOf(pet.coats, pet.coat) : -1;
                break;
        }
    }

    /// <summary>Closes the open recruitment (the client's and the panel's) and the history page.</summary>
    private void CloseMenuRecruitment466()
    {
        account?.CloseRecruitment459();
        CloseRecruitment459();
        showHistory459 = false;
    }

    /// <summary>Whether the state offers that recruitment: a current recruitment affair about it, or else an opened unit's.</summary>
    private static bool OffersRecruitment466(TownAccountState383? state, string? id)
    {
        if (string.IsNullOrEmpty(id) || state?.affairs is not { } affairs) return false;
        if (affairs.currentAffairs?.Any(a => a is { kind: "recruitment" } && a.subjectId == id) == true) return true;
        return affairs.openedUnits?.Any(u => u != null && u.recruitmentId == id) == true;
    }
}
