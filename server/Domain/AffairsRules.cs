/*
 * Carries a shop from construction to a befriended operator, in steps that hand over through
 * timers in Affairs.Due. AfterConstruction queues a recruitment timer; OpenRecruitment turns it
 * into a recruitment record, an open affair and a unit; SelectRecruitment settles the operator and
 * queues a letter timer; SendLetter turns that into a message. AffairAction then applies the
 * player's answers, and History pages through the recorded events. The state lives in the account
 * document and its parts refer to each other by recruitment, building and resident ids, not by
 * object. A method that alters the document must see that MarkChanged is called, because that flag
 * makes the request commit.
 */
using Pinecone.Contract;

namespace Pinecone.TownServer.Domain;

/// <summary>
/// The residents' side of the town: once enough of the beach plaza's front row stands, every shop
/// unit recruits an operator after a delay; the chosen operator moves in and writes a letter later.
/// </summary>
internal static class AffairsRules
{
    /// <summary>
    /// Both timer kinds are saved in the account document, so changing the text would leave stored
    /// timers unmatched. A recruitment timer's Ref is a building id; a letter timer's Ref is a
    /// recruitment id.
    /// </summary>
    public const string RecruitmentTimer = "recruitment";
    public const string LetterTimer = "letter";
    private const int HistoryPage = 20;

    /// <summary>
    /// NameEn does more than display: Candidate builds the resident id from it, so a changed
    /// spelling gives later candidates a different id.
    /// </summary>
    private sealed record Persona(string Name, string NameEn, int Age, string Education, string Reason, string Growth,
        string Style, string StyleEn, string Detail, string[] Experience, string[] ExperienceEn, string[] Strengths, string[] Interests);

    /// <summary>
    /// The order matters, because OpenRecruitment picks by ConstructionOrder modulo the length.
    /// Adding or moving an entry changes who applies for shops opened later, while recruitments
    /// already stored keep their own candidates.
    /// </summary>
    private static readonly Persona[] Personas =
    [
        new("林小海", "Lin Xiaohai", 28, "海滨职业学院 · 烘焙专业", "想在能看见海的地方开一家自己的店。", "记账和进货计划",
            "爽朗直接，喜欢边做边聊。", "Cheerful and direct; likes to chat while working.", "每天清晨会先去码头看日出。",
            ["在城里的面包房做了五年", "周末在集市摆过摊"], ["Five years at a city bakery", "Ran a weekend market stall"],
            ["手脚麻利", "记得住熟客的口味"], ["冲浪", "拍照"]),
        new("周晴", "Zhou Qing", 31, "师范大学 · 中文系", "孩子喜欢海，一家人决定搬来小镇。", "用英语介绍商品",
            "温和耐心，说话慢条斯理。", "Gentle and patient; speaks slowly and clearly.", "随身带一本写满点子的小本子。",
            ["做过三年小学老师", "经营过网上小店"], ["Three years as a primary teacher", "Ran a small online shop"],
            ["细心", "擅长布置橱窗"], ["读书", "花艺"]),
        new("陈默", "Chen Mo", 35, "烹饪学校 · 中餐方向", "厌倦了大城市的忙碌，想慢下来。", "和客人多聊几句",
            "话不多，但做事靠谱。", "Quiet but dependable.", "做菜时总哼着老歌。",
            ["在酒店后厨工作八年", "带过十人的团队"], ["Eight years in a hotel kitchen", "Led a team of ten"],
            ["火候拿捏准", "能吃苦"], ["钓鱼", "下棋"]),
        new("许多多", "Xu Duoduo", 26, "设计学院 · 视觉传达", "大学时来小镇旅行，一直念念不忘。", "成本核算",
            "活泼热情，点子很多。", "Lively and full of ideas.", "店里的每张价签都是她手绘的。",
            ["做过两年品牌设计", "在咖啡馆兼职过"], ["Two years in brand design", "Worked part-time in a café"],
            ["审美好", "会做活动"], ["画画", "音乐节"]),
        new("王可", "Wang Ke", 40, "商学院 · 工商管理", "想把多年的经验用在一家小而美的店上。", "年轻人的流行语",
            "稳重周到，喜欢先听后说。", "Steady and thoughtful; listens before speaking.", "会给每位新客人写一张欢迎卡片。",
            ["连锁门店店长十年", "开过两家分店"], ["Ten years as a chain store manager", "Opened two branches"],
            ["管理有条理", "懂经营"], ["徒步", "园艺"]),
        new("赵一帆", "Zhao Yifan", 29, "体育学院 · 运动训练", "喜欢海风，也喜欢和人打交道。", "网上宣传",
            "阳光开朗，笑声很大。", "Sunny and outgoing, with a big laugh.", "手机里存着上千张海浪的照片。",
            ["做过四年游泳教练", "组织过沙滩比赛"], ["Four years as a swimming coach", "Organised beach games"],
            ["体力好", "会带动气氛"], ["冲浪", "露营"]),
        new("孙悦", "Sun Yue", 33, "外国语大学 · 翻译", "想过一种和语言、和人都更近的生活。", "做账",
            "细腻体贴，很会倾听。", "Warm and attentive; a good listener.", "每周给店里换一次小黑板上的英文句子。",
            ["做过五年翻译", "在书店帮过忙"], ["Five years as a translator", "Helped out at a bookshop"],
            ["语言好", "有耐心"], ["旅行", "烘焙"]),
        new("吴桐", "Wu Tong", 27, "农业大学 · 园艺", "老家在海边，想回到熟悉的风景里。", "讲价",
            "朴实真诚，做事认真。", "Honest and earnest.", "店门口总摆着一盆自己种的薄荷。",
            ["在花卉基地工作三年", "帮家里打理过果园"], ["Three years at a flower farm", "Helped run the family orchard"],
            ["懂植物", "勤快"], ["种花", "骑车"]),
    ];

    /// <summary>
    /// Counts front-row ids found in Built, so other buildings and repeated entries in Built add
    /// nothing. The result is worked out anew on each call and not stored.
    /// </summary>
    public static bool PlanUnlocked(AccountData d) => TownCatalog.FrontRow.Count(d.Built.Contains) >= TownCatalog.FrontRowRequired;

    /// <summary>
    /// Call this after the batch has been added to Built, with wasUnlocked holding what
    /// PlanUnlocked gave before that. If the batch brings the front row up to the required count,
    /// wasUnlocked is false and the whole of Built is considered, including shops from earlier
    /// batches.
    /// </summary>
    public static void AfterConstruction(AccountContext ctx, IReadOnlyList<TownBuildingEntry> batch, bool wasUnlocked)
    {
        if (!PlanUnlocked(ctx.Data))
            return;
        // When the plan opens, every shop already standing starts recruiting; after that each new one does.
        var shops = wasUnlocked ? batch.Select(b => b.Id) : ctx.Data.Built;
        // Buildings without a shop unit are passed along too; ScheduleRecruitment turns them away.
        foreach (string id in shops.ToArray())
            ScheduleRecruitment(ctx, id);
    }

    /// <summary>Schedules the recruitment of a built shop unit unless it has one already.</summary>
    public static bool ScheduleRecruitment(AccountContext ctx, string buildingId)
    {
        var a = ctx.Data.Affairs;
        // Allows one recruitment per building: the timer check covers the wait before opening, and
        // the record check covers the time after it, including when an operator has been selected.
        // A false result leaves the document untouched.
        if (TownCatalog.BuildingById[buildingId].Unit is null
            || a.Recruitments.Any(r => r.BuildingId == buildingId)
            || a.Due.Any(t => t.Kind == RecruitmentTimer && t.Ref == buildingId))
            return false;
        // The due time is in server milliseconds: a delay of 30 seconds gives NowMs + 30,000. The
        // cast drops any fraction of a millisecond.
        a.Due.Add(new TimerData { Kind = RecruitmentTimer, At = ctx.NowMs + (long)ctx.Timings.RecruitmentDelay.TotalMilliseconds, Ref = buildingId });
        ctx.MarkChanged();
        return true;
    }

    /// <summary>A recruitment timer has run out: the unit opens its recruitment with one or two candidates.</summary>
    public static void OpenRecruitment(AccountContext ctx, string buildingId)
    {
        // No earlier record is looked for here; the checks in ScheduleRecruitment are what keep a
        // building from getting a second one.
        var b = TownCatalog.BuildingById[buildingId];
        var a = ctx.Data.Affairs;
        string id = Guid.NewGuid().ToString("D");
        // An even construction order gives one fixed candidate, an odd one a choice of two. With
        // eight personas, order 6 offers only index 6, while order 7 offers index 7 and (7 + 3) %
        // 8 = 2. The offset of 3 keeps the two apart unless the list shrinks to one or three
        // entries. The order must not be negative, as the remainder would then be no valid index.
        bool fixedOperator = b.ConstructionOrder % 2 == 0;
        var candidates = new List<TownRecruitment459.Candidate> { Candidate(b, 1, Personas[b.ConstructionOrder % Personas.Length]) };
        if (!fixedOperator)
            candidates.Add(Candidate(b, 2, Personas[(b.ConstructionOrder + 3) % Personas.Length]));
        // Revision starts at 1 and is what the client must send back as expectedRevision when it
        // selects.
        a.Recruitments.Add(new RecruitmentData
        {
            BuildingId = buildingId,
            Record = new TownRecruitment459
            {
                id = id,
                status = "available",
                unitName = b.Unit,
                selectedResidentId = "",
                operatorMode = fixedOperator ? "fixed" : "choice",
                assignedResidentId = "",
                revision = 1,
                candidates = candidates.ToArray(),
            },
        });
        // subjectId carries the recruitment id; Select uses it with the kind to remove this affair
        // once an operator is chosen.
        a.Current.Add(new TownAffairs459.Item
        {
            id = "affair_" + Guid.NewGuid().ToString("N"),
            kind = "recruitment",
            subjectId = id,
            buildingId = buildingId,
            readyAt = TownClock.Format(ctx.Now),
            unitName = b.Unit,
            title = b.Unit + " · 招商见面",
            residentName = "",
            latestSessionId = "",
            scenario = new TownAffairs459.Scenario { id = Guid.NewGuid().ToString("D") },
        });
        // Any older unit entry of this building goes first, so the list holds one entry for it
        // after the add.
        a.Units.RemoveAll(u => u.buildingId == buildingId);
        // The resident fields stay empty until Select fills them in. The notice stays on until the
        // recruitment is viewed or settled.
        a.Units.Add(new TownAffairs459.Unit
        {
            recruitmentNotice = true,
            unitId = "unit_" + buildingId,
            unitName = b.Unit,
            residentName = "",
            residentId = "",
            recruitmentId = id,
            buildingId = buildingId,
            role = b.Role,
            roleType = b.RoleType,
        });
        ctx.MarkChanged();
    }

    /// <summary>
    /// Builds a candidate that is stored with the recruitment, so later wording changes in Personas
    /// do not reach it. The experience, strengths and interests arrays are the static persona's own
    /// and must not be altered in place.
    /// </summary>
    private static TownRecruitment459.Candidate Candidate(TownBuildingEntry b, int slot, Persona p)
    {
        // A role type other than these three falls back to Shopkeeper, including a null one.
        string roleEn = b.RoleType switch { "cafe" => "Café host", "restaurant" => "Chef", "club" => "Coach", _ => "Shopkeeper" };
        // The resident id joins persona and building: Lin Xiaohai in a building with id B7 becomes
        // cast:lin-xiaohai-b7. One persona can thus run two shops as two separate residents.
        return new TownRecruitment459.Candidate
        {
            slot = slot,
            age = p.Age,
            name = p.Name,
            residentId = "cast:" + p.NameEn.ToLowerInvariant().Replace(' ', '-') + "-" + b.Id.ToLowerInvariant(),
            publicResume = new TownRecruitment459.Resume
            {
                ageLabel = p.Age + "岁",
                headlineEn = p.NameEn + " would love to run a place by the sea.",
                role = b.Role,
                roleEn = roleEn,
                sourcePolicy = "小镇招商 · 公开简历",
                conversationStyleEn = p.StyleEn,
                businessIdentity = b.Unit + "的" + b.Role,
                businessIdentityEn = roleEn + " of building " + b.Id,
                investmentPlan = "自带设备和首批库存，开业第一个月每周办一次试吃和体验活动。",
                investmentPlanEn = "Brings the equipment and first stock; a tasting day every week in the first month.",
                headline = p.Name + "想在海边经营" + b.Unit,
                education = p.Education,
                reasonForMoving = p.Reason,
                operatingProposal = "先做好招牌产品，再根据小镇居民的口味慢慢增加新品。",
                growthArea = p.Growth,
                conversationStyle = p.Style,
                smallDetail = p.Detail,
                experience = p.Experience,
                experienceEn = p.ExperienceEn,
                strengths = p.Strengths,
                interests = p.Interests,
            },
            interviewScenario = new TownAffairs459.Scenario { id = Guid.NewGuid().ToString("D") },
        };
    }

    /// <summary>A letter timer has run out: the operator writes to the player with a friendship invitation.</summary>
    public static void SendLetter(AccountContext ctx, string recruitmentId)
    {
        var a = ctx.Data.Affairs;
        var r = a.Recruitments.FirstOrDefault(x => x.Record.id == recruitmentId);
        // The operator is found through selectedResidentId, which is empty until Select sets it.
        // Without a selection no candidate matches, and the method ends without a letter or a
        // change.
        var c = r?.Record.candidates?.FirstOrDefault(x => x.residentId == r.Record.selectedResidentId);
        if (r is null || c is null)
            return;
        // The friend flag is copied from the resident because the player may have befriended the
        // operator between selection and letter. The invitation starts as pending even then.
        a.Messages.Add(new TownAffairs459.Message
        {
            id = "letter_" + Guid.NewGuid().ToString("N"),
            readAt = "",
            invitationStatus = "pending",
            scenarioId = Guid.NewGuid().ToString("D"),
            friend = a.Residents.Any(x => x.id == c.residentId && x.friend),
            payload = new TownAffairs459.Payload
            {
                residentId = c.residentId,
                residentName = c.name,
                rurovoz = "Hello! Thank you for letting me open " + r.Record.unitName + ". Come and visit me any time!",
                chinese = "你好！谢谢你让我来经营" + r.Record.unitName + "，欢迎随时来坐坐！",
                kind = "proactive",
                invitationId = "invite_" + Guid.NewGuid().ToString("N"),
                invitationRurovoz = "Shall we be friends?",
                invitationChinese = "我们做朋友好吗？",
            },
        });
        ctx.MarkChanged();
    }

    /// <summary>
    /// A lookup that can also change the account, since it clears the unit's notice. A missing or
    /// malformed id gets 400, and a well-formed but unknown one gets 404.
    /// </summary>
    public static Reply ViewRecruitment(AccountContext ctx, RecruitBody459 body)
    {
        if (!Guid.TryParse(body.id, out _))
            return Reply.Fail(400, "招商编号无效", "RECRUITMENT_ID_INVALID");
        var r = Find(ctx, body.id!);
        if (r is null)
            return NotFound();
        // Viewing the recruitment answers its unit's notice: the announcement is shown once, not on every close.
        foreach (var u in ctx.Data.Affairs.Units.Where(u => u.recruitmentId == r.Record.id && u.recruitmentNotice))
        {
            // Marked only when a notice was really on, so viewing again causes no further commit.
            // Clearing the flag that the filter tests is fine during the loop, because the list
            // itself keeps its entries.
            u.recruitmentNotice = false;
            ctx.MarkChanged();
        }
        return new Reply { Recruitment = r.Record };
    }

    public static Reply SelectRecruitment(AccountContext ctx, RecruitBody459 body)
    {
        if (!Guid.TryParse(body.id, out _))
            return Reply.Fail(400, "招商编号无效", "RECRUITMENT_ID_INVALID");
        if (!RequestKeys.IsValid(body.requestKey))
            return RequestKeys.Invalid();
        // Describes the request by the body fields that Select reads, for example
        // recruit-select|id|2|1 for slot 2 at revision 1. If Select comes to depend on another
        // field, it belongs in this text too.
        string request = "recruit-select|" + body.id + "|" + body.slot + "|" + body.expectedRevision;
        // The replay callback returns the record as it stands now and changes nothing. Running
        // Select again instead would meet the selected status and answer a repeated request with
        // 409.
        return RequestKeys.Once(ctx, body.requestKey!, request,
            apply: () => Select(ctx, body),
            replay: _ => Find(ctx, body.id!) is { } r ? new Reply { Recruitment = r.Record } : NotFound());
    }

    /// <summary>
    /// All refusals come before the first assignment, so a refused selection leaves the document as
    /// it was.
    /// </summary>
    private static Reply Select(AccountContext ctx, RecruitBody459 body)
    {
        var r = Find(ctx, body.id!);
        if (r is null)
            return NotFound();
        var rec = r.Record;
        // Tested before the revision because selecting also raises it. A client still holding
        // revision 1 after another selection made it 2 is told that the operator is chosen, not
        // merely that something changed.
        if (rec.status == "selected")
            return Reply.Fail(409, "入驻商户已选定", "RECRUITMENT_SELECTED");
        if (body.expectedRevision != rec.revision)
            return Reply.Fail(409, "招商信息已更新，请重新查看", "RECRUITMENT_CHANGED");
        // Slots are the numbers given in OpenRecruitment, not array positions: a fixed recruitment
        // has only slot 1, so slot 2 is refused here.
        var c = rec.candidates!.FirstOrDefault(x => x.slot == body.slot);
        if (c is null)
            return Reply.Fail(400, "没有这位候选人", "SLOT_INVALID");
        var a = ctx.Data.Affairs;
        var b = TownCatalog.BuildingById[r.BuildingId];
        rec.status = "selected";
        rec.selectedResidentId = c.residentId;
        rec.assignedResidentId = c.residentId;
        rec.revision++;
        a.Current.RemoveAll(i => i.kind == "recruitment" && i.subjectId == rec.id);
        // The unit was created without an operator; this fills in the chosen one and ends the
        // announcement even if the recruitment was never viewed.
        foreach (var u in a.Units.Where(u => u.recruitmentId == rec.id))
        {
            u.recruitmentNotice = false;
            u.residentId = c.residentId;
            u.residentName = c.name;
        }
        // Guards against a second entry for the same resident id, which would split the friend
        // flag and the letter mode between two records.
        if (!a.Residents.Any(x => x.id == c.residentId))
        {
            a.Residents.Add(new TownAffairs459.Resident
            {
                id = c.residentId, name = c.name, proactive_mode = "normal", friend = false,
                scenario = new TownAffairs459.Scenario { id = Guid.NewGuid().ToString("D") },
            });
        }
        a.People.Add(new TownAffairs459.Person
        {
            id = "person_" + Guid.NewGuid().ToString("N"),
            revision = "1",
            residentId = c.residentId,
            residentName = c.name,
            buildingId = b.Id,
            unitName = b.Unit,
            roleType = b.RoleType,
            role = b.Role,
            summary = c.publicResume?.headline,
        });
        // SendLetter looks the recruitment up by this Ref, so it must be the recruitment id, not
        // the building or resident id. The delay counts from this request.
        a.Due.Add(new TimerData { Kind = LetterTimer, At = ctx.NowMs + (long)ctx.Timings.LetterDelay.TotalMilliseconds, Ref = rec.id! });
        // Record only queues the history line; the document change has to be marked separately.
        ctx.Record("recruitment", "入驻商户 · " + c.name + " · " + b.Unit);
        ctx.MarkChanged();
        return new Reply { Recruitment = rec };
    }

    /// <summary>
    /// What body.id refers to depends on the action: an invitation for accept and decline, a
    /// resident for friend, normal and silent, a message for read, a building for recruit-approve.
    /// Repeating an action that has already taken effect answers 200 without marking a change.
    /// </summary>
    public static Reply AffairAction(AccountContext ctx, AffairBody459 body)
    {
        string action = body.action ?? "";
        string id = body.id ?? "";
        if (id.Length == 0)
            return Reply.Fail(400, "缺少事务编号", "AFFAIR_ID_REQUIRED");
        var a = ctx.Data.Affairs;
        switch (action)
        {
            case "accept":
            case "decline":
            {
                var m = a.Messages.FirstOrDefault(x => x.payload?.invitationId == id);
                if (m is null)
                    return AffairNotFound();
                // The first answer stands. Accepting after a decline still returns 200, but the
                // status stays declined and no friendship follows.
                if (m.invitationStatus == "pending")
                {
                    m.invitationStatus = action == "accept" ? "accepted" : "declined";
                    if (action == "accept")
                        Befriend(a, m.payload!.residentId ?? "");
                    // Marked whatever Befriend returned, since the invitation status has changed
                    // in either case.
                    ctx.MarkChanged();
                }
                return Reply.Ok();
            }
            case "friend":
            {
                // A sender known only from a letter counts as well as a listed resident. This path
                // leaves the invitation status alone.
                if (!a.Residents.Any(x => x.id == id) && !a.Messages.Any(x => x.payload?.residentId == id))
                    return AffairNotFound();
                if (Befriend(a, id))
                    ctx.MarkChanged();
                return Reply.Ok();
            }
            case "read":
            {
                var m = a.Messages.FirstOrDefault(x => x.id == id);
                if (m is null)
                    return AffairNotFound();
                // Keeps the time of the first reading; later reads do not move it.
                if (string.IsNullOrEmpty(m.readAt))
                {
                    m.readAt = TownClock.Format(ctx.Now);
                    ctx.MarkChanged();
                }
                return Reply.Ok();
            }
            case "recruit-approve":
            {
                // A built building without a unit has no operator to recruit: its approval is simply recorded, so
                // that a construction batch with such a building can still be approved to its end.
                if (!ctx.Data.Built.Contains(id))
                    return AffairNotFound();
                // Approved is a list used as a set, and this check keeps an id from entering it
                // twice.
                if (!a.Approved.Contains(id))
                {
                    a.Approved.Add(id);
                    ctx.MarkChanged();
                }
                return Reply.Ok();
            }
            case "normal":
            case "silent":
            {
                var r = a.Residents.FirstOrDefault(x => x.id == id);
                if (r is null)
                    return AffairNotFound();
                // The action word itself is stored as the mode, so the case labels above are also
                // the accepted values.
                if (r.proactive_mode != action)
                {
                    r.proactive_mode = action;
                    ctx.MarkChanged();
                }
                return Reply.Ok();
            }
            default:
                return Reply.Fail(400, "未知的事务操作", "UNKNOWN_AFFAIR_ACTION");
        }
    }

    /// <summary>
    /// Sets the flag on the resident and on all their letters, so the copies agree. It has no
    /// context to mark, so the result tells the caller whether anything changed.
    /// </summary>
    private static bool Befriend(AffairsData a, string residentId)
    {
        bool changed = false;
        foreach (var r in a.Residents.Where(r => r.id == residentId && !r.friend))
        {
            r.friend = true;
            changed = true;
        }
        foreach (var m in a.Messages.Where(m => m.payload?.residentId == residentId && !m.friend))
        {
            m.friend = true;
            changed = true;
        }
        return changed;
    }

    /// <summary>One page of the record history, newest first; the cursor is the last item's id.</summary>
    public static Reply History(AccountContext ctx, AffairBody459 body)
    {
        if ((body.kind ?? "") != "records")
            return Reply.Fail(400, "未知的记录类型", "HISTORY_KIND_INVALID");
        // Without a cursor the largest long starts at the newest record. NumberStyles.None admits
        // digits only, so "-5", "+5" and " 5" are refused; "0" parses but fails the range test.
        long before = long.MaxValue;
        if (!string.IsNullOrEmpty(body.after)
            && (!long.TryParse(body.after, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out before) || before <= 0))
            return Reply.Fail(400, "记录位置无效", "CURSOR_INVALID");
        // Asks for 21 rows to show 20: a 21st proves that another page exists and is then dropped.
        // The cursor is the 20th row's number, which relies on ReadHistory returning only rows
        // before it. With 20 rows or fewer the cursor is empty, and page[^1] is not evaluated, so
        // an empty history causes no error.
        var rows = ctx.Storage.ReadHistory(before, HistoryPage + 1);
        var page = rows.Take(HistoryPage).ToArray();
        return new Reply
        {
            History = new TownHistory459
            {
                items = page.Select(r => new TownHistory459.Item
                {
                    id = StateBuilder.Text(r.Seq),
                    kind = r.Kind,
                    created_at = TownClock.Format(TownClock.FromMs(r.CreatedAt)),
                    payload = new TownHistory459.Payload { label = r.Label },
                }).ToArray(),
                nextCursor = rows.Count > HistoryPage ? StateBuilder.Text(page[^1].Seq) : "",
            },
        };
    }

    /// <summary>
    /// Ignores case because Guid.TryParse also accepts upper-case ids, while stored ones are
    /// lower-case. Other spellings that pass that test, such as one in braces, match nothing here
    /// and lead to 404.
    /// </summary>
    private static RecruitmentData? Find(AccountContext ctx, string id) =>
        ctx.Data.Affairs.Recruitments.FirstOrDefault(r => string.Equals(r.Record.id, id, StringComparison.OrdinalIgnoreCase));

    private static Reply NotFound() => Reply.Fail(404, "没有找到这次招商", "RECRUITMENT_NOT_FOUND");

    private static Reply AffairNotFound() => Reply.Fail(404, "没有找到这件事务", "AFFAIR_NOT_FOUND");
}
