/*
 * Draws the town's modal panels and passes their presses on to the account client. DrawModal406 is
 * the entry: it tries the coat reselection, the adoption or construction prompt, a congratulation
 * and the test coin panel in that order, and the first that applies ends the call. Presses only
 * send requests; a panel goes away when a later call finds the account state changed, or when its
 * own flag is cleared. The adoption and reselection panels share the chosen coat index and the
 * card drawing. Each panel narrows the enabled flag of the GUI for its buttons and puts the
 * earlier value back before it returns.
 */
using System.Globalization;
using System.Numerics;
using Pinecone.Engine.Content;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Pinecone.Game.Session;

namespace Pinecone.Game.Town;

// The modal layer: the test coat reselection, the adoption and construction prompts, one congratulation panel per
// entry notice, and the test coin panel.
public partial class TownArrival388
{
    /// <summary>
    /// The kinds PromptKind408 returns; each is also the part before the colon in activePrompt408.
    /// </summary>
    public const string AdoptPrompt = "adopt";
    public const string ConstructionPrompt = "construction";
    public const string AmountErrorText = "请输入1至100000000的整数";
    /// <summary>
    /// Has nine digits, like the 9 given to the amount text field, and AmountErrorText spells the
    /// same limit out, so the three change together.
    /// </summary>
    public const int TestAmountMax = 100000000;
    public const string PortraitFolder = "DogPortraits438/";
    /// <summary>
    /// The card colours are multiplied with the GUI colour over a white texture, so an outer tint
    /// or fade still shows.
    /// </summary>
    public static readonly Color CardChosen = new(0.36f, 0.77f, 0.55f, 1f);
    public static readonly Color CardFrame = new(0.42f, 0.47f, 0.43f, 1f);
    public static readonly Color CardField = new(0.94f, 0.95f, 0.88f, 1f);
    public static readonly Color CardInk = new(0.13f, 0.20f, 0.17f, 1f);
    /// <summary>
    /// Made at the first draw of the coin panel, because it copies the GUI skin and takes the font
    /// of the body style.
    /// </summary>
    private GuiStyle? amountField406;

    /// <summary>The portrait file name of each coat that has one.</summary>
    public static readonly IReadOnlyDictionary<string, string> PortraitFiles438 = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["巧克力"] = "chocolate",
        ["奶金"] = "cream",
        ["黑白"] = "black_white",
    };

    /// <summary>Closes the test and entry panels and forgets their input (the amount text and portraits stay).</summary>
    public void ResetEntryPanels406() => Reset406();

    /// <summary>The modal layer back to its initial state; the 3D preview hidden.</summary>
    public void Reset406()
    {
        // With no active key the next prompt counts as newly opened and runs the opening step of
        // DrawUnlock408 again.
        activePrompt408 = "";
        batchScroll408 = Vector2.Zero;
        // −1 means no coat; 0 would already be the first card.
        selectedCoat406 = -1;
        testPanel406 = false;
        error406 = "";
        // Lets the next connected DrawModal406 capture the notices afresh; the list and index
        // below are cleared with it, as the index points into that list.
        captured406 = false;
        entryNotices406.Clear();
        noticeIndex406 = 0;
        testReselect437 = false;
        reselectSubmitted437 = null;
        HidePreview409();
    }

    /// <summary>
    /// Does nothing when the preview is missing or destroyed, so callers need no check of their
    /// own.
    /// </summary>
    private void HidePreview409()
    {
        if (adoptionPreview409 is { IsDestroyed: false } preview) preview.Hide();
    }

    /// <summary>Asks the account client for a fresh state (the adoption prompt follows from it).</summary>
    public void OpenAdoption406() => account?.Refresh();

    /// <summary>The chosen coat when it is still in <paramref name="coats"/>, else −1.</summary>
    public static int CheckedCoat406(int chosen, string?[]? coats) => coats != null && chosen >= 0 && chosen < coats.Length ? chosen : -1;

    /// <summary>Draws the modal layer; true when a panel was drawn.</summary>
    public bool DrawModal406(float h)
    {
        // With the pet panel open or no state yet, nothing below runs: no notices are captured and
        // no prompt is opened.
        if (petPanel || account?.State is not { } state) return false;
        // The notices are copied once per reset, at the first connected draw; later ones in the
        // state do not join the list.
        if (!captured406 && account.Connected)
        {
            entryNotices406.Clear();
            // A notice is kept when its building is not found in the town or belongs to the
            // arrival shell; one for any other building found there is left out.
            if (state.notices != null)
                foreach (var notice in state.notices)
                    if (notice != null && (Building418(notice.buildingId) == null || TownBuildingVisibility382.ArrivalShell.Contains(notice.buildingId ?? "")))
                        entryNotices406.Add(notice);
            captured406 = true;
            noticeIndex406 = 0;
        }
        var tools = state.testTools is { enabled: true };
        // Comes before the unlock prompt and needs a pet, since DrawTestReselect437 reads the pet
        // without a null check.
        if (testReselect437 && tools && account.HasPet) return DrawTestReselect437(h);
        // This call matters even when it returns false: it then hides the preview and clears the
        // active prompt key.
        if (DrawUnlock408(h)) return true;
        if (Unlocked)
        {
            // Notices the state no longer lists are passed over for good.
            noticeIndex406 = EntryCongratulationIndex406(state);
            // An index equal to the count means no notice is left, and control falls through to
            // the coin panel.
            if (noticeIndex406 < entryNotices406.Count)
            {
                DrawCongratulation406(h, entryNotices406[noticeIndex406]);
                return true;
            }
        }
        if (!testPanel406 || !tools) return false;
        DrawTestCoins406(h, state);
        return true;
    }

    /// <summary>
    /// The entry notice to congratulate on in the unlocked town: the first captured one, from <see cref="noticeIndex406"/>
    /// on, that the state still lists (any, when the state lists no notices); none when all are done.
    /// </summary>
    public TownAccountState383.Notice? EntryCongratulation406
        => Unlocked && account?.State is { } state && EntryCongratulationIndex406(state) is var i && i < entryNotices406.Count
            ? entryNotices406[i]
            : null;

    /// <summary>
    /// Only computes the index and leaves noticeIndex406 alone, so EntryCongratulation406 can be
    /// read without side effects. With notices a, b, c captured, index 0 and a state that lists
    /// only c, it returns 2; with none of them listed it returns 3, the count.
    /// </summary>
    private int EntryCongratulationIndex406(TownAccountState383 state)
    {
        var i = noticeIndex406;
        while (i < entryNotices406.Count)
        {
            var notice = entryNotices406[i];
            // Notices are matched by id, because the state may hold new objects for the same
            // notice. A state without a list stops at the current entry.
            if (state.notices == null || state.notices.Any(n => n != null && n.id == notice.id)) break;
            i++;
        }
        return i;
    }

    private void DrawCongratulation406(float h, TownAccountState383.Notice notice)
    {
        var gui = World.Gui();
        // Centred, but no higher than 80: a height of 1000 gives 355, a height of 400 would give
        // 55 and becomes 80.
        var t = MathF.Max(80f, (h - 290f) / 2f);
        Panel(new Rect(18, t, 564, 290));
        gui.Label(new Rect(40, t + 24, 520, 45), "恭喜你！", title);
        gui.Label(new Rect(40, t + 87, 520, 98), notice.message, body);
        var busy = account!.NetworkBusy;
        var enabled = gui.Enabled;
        // Combined with the earlier value, so a GUI that was already disabled stays disabled.
        gui.Enabled = enabled && !busy;
        // The press does not move the index; the panel stays until the state stops listing this
        // notice.
        if (gui.Button(new Rect(40, t + 215, 520, 54), busy ? "正在确认…" : "知道了", button)) account.AcknowledgeNotice(notice.id);
        gui.Enabled = enabled;
    }

    /// <summary>Reads a test coin amount: an integer from 1 to 100000000, else null.</summary>
    public static int? TestAmount406(string? text)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount) && amount is >= 1 and <= TestAmountMax ? amount : null;

    /// <summary>
    /// Needs a non-null account, which DrawModal406 has checked through its state.
    /// </summary>
    private void DrawTestCoins406(float h, TownAccountState383 state)
    {
        var gui = World.Gui();
        var client = account!;
        var t = MathF.Max(80f, (h - 530f) / 2f);
        Panel(new Rect(18, t, 564, 530));
        gui.Label(new Rect(38, t + 18, 524, 44), "测试果币", title);
        gui.Label(new Rect(38, t + 80, 524, 68), client.WalletLabel, body);
        gui.Label(new Rect(38, t + 150, 524, 36), "增加数量（整数）", small);
        if (amountField406 == null)
        {
            amountField406 = new GuiStyle(gui.Skin.TextField) { Font = body!.ResolvedFont, FontSize = 26 };
        }
        amount406 = gui.TextField(new Rect(34, t + 192, 532, 55), amount406, 9, amountField406);
        var enabled = gui.Enabled;
        gui.Enabled = enabled && !client.NetworkBusy;
        if (gui.Button(new Rect(34, t + 269, 258, 55), "增加果币", button))
        {
            // Surrounding spaces and a leading sign are accepted, so " 5 " gives 5; "0", "1.5",
            // empty text and numbers too large for an int give null and show the error.
            if (TestAmount406(amount406) is { } amount)
            {
                error406 = "";
                client.TestFund(amount, false);
            }
            else
            {
                error406 = AmountErrorText;
            }
        }
        // Stricter than the first button: topping up for the next building also needs a completed
        // arrival and a next building in the state.
        gui.Enabled = enabled && !client.NetworkBusy && state.arrival is { completed: true } && state.nextBuilding != null;
        // Sends 0 with the flag set; the typed amount plays no part.
        if (gui.Button(new Rect(308, t + 269, 258, 55), "补足下一栋", button)) client.TestFund(0, true);
        // Restored before the return button, so the panel can be closed while a request is
        // running.
        gui.Enabled = enabled;
        // The input error wins over the client's status. A status equal to the wallet label is
        // already shown above, so the hint takes its place.
        var message = error406.Length > 0 ? error406
            : client.Status == client.WalletLabel ? "满足条件后会先弹出确认，再购买或建造。" : client.Status;
        gui.Label(new Rect(38, t + 344, 524, 93), message, small);
        if (gui.Button(new Rect(34, t + 455, 532, 54), Unlocked ? "返回小镇" : "返回后重新点击小镇入住", button))
        {
            testPanel406 = false;
            // In a locked town, closing the panel also hands control back to the conversation.
            if (!Unlocked) client.ReturnToConversation();
        }
    }

    /// <summary>Which unlock prompt the state makes due: "adopt", "construction" or none (the empty text).</summary>
    public static string PromptKind408(TownAccountState383? s, bool unlocked, bool playing)
    {
        // No prompt without a pet record, in a locked town or while the arrival plays.
        if (s?.pet == null || !unlocked || playing) return "";
        if (s.arrival is not { completed: true } arrival) return "";
        var adoption = s.progression?.adoption;
        // A version-2 arrival also needs the adoption marked mainline. With version 2, mainline
        // false and an eligible pet not yet adopted, the result is the empty text; with version 1
        // the same state gives "adopt".
        var offered = arrival.version != 2 || adoption is { mainline: true };
        if (offered && adoption is { eligible: true } && !s.pet.adopted) return AdoptPrompt;
        // Construction waits for the adoption, so the two prompts are never due together.
        if (!s.pet.adopted) return "";
        return s.progression?.construction?.buildings is { Length: > 0 } ? ConstructionPrompt : "";
    }

    /// <summary>The adoption or construction prompt; true when one was drawn.</summary>
    public bool DrawUnlock408(float h)
    {
        var state = account?.State;
        var kind = PromptKind408(state, Unlocked, Playing);
        // The adoption prompt hides the preview itself through DrawDogCards438.
        if (kind != AdoptPrompt) HidePreview409();
        if (kind.Length == 0)
        {
            // Forgets the key, so the same prompt with the same quote opens afresh if it becomes
            // due again.
            activePrompt408 = "";
            return false;
        }
        var gui = World.Gui();
        var client = account!;
        var quoteId = state!.progression?.construction?.quoteId ?? "";
        // True once per kind and quote id. Later draws skip the block, which keeps the scroll
        // position and the chosen coat; a changed quote id runs it again, and for adoption that
        // clears the choice.
        if (!IsPromptKey408(activePrompt408, kind, quoteId))
        {
            activePrompt408 = kind + ":" + quoteId;
            // Takes typing away from a field of a panel that closes here, such as the coin amount.
            gui.DropKeyboardFocus();
            menu405 = Menu405.None;
            explanation = false;
            petPanel = false;
            planning402 = false;
            testPanel406 = false;
            batchScroll408 = Vector2.Zero;
            // The index is shared with the test reselection, so a choice made there must not
            // appear as chosen here.
            if (kind == AdoptPrompt) selectedCoat406 = -1;
            Log.Info("TOWN_UNLOCK408 " + kind);
        }
        var ready = client.Connected && !client.NetworkBusy;
        var enabled = gui.Enabled;
        if (kind == AdoptPrompt) DrawAdoption408(h, state, client, ready);
        else DrawConstructionPrompt408(h, state, client, ready);
        gui.Enabled = enabled;
        return true;
    }

    private void DrawAdoption408(float h, TownAccountState383 state, TownAccountClient383 client, bool ready)
    {
        var gui = World.Gui();
        var enabled = gui.Enabled;
        var pet = state.pet!;
        // The panel takes at most 650 and keeps 20 free above and below. A height of 1000 gives p
        // 650, t 175 and b 825; a height of 600 gives 560, 20 and 580. The lower texts hang from
        // b, and the cards get the remaining p − 426.
        var p = MathF.Min(h - 40f, 650f);
        var t = MathF.Max(20f, (h - p) / 2f);
        var b = t + p;
        Panel(new Rect(18, t, 564, p));
        gui.Label(new Rect(38, t + 20, 524, 60), "已满足“收养小狗”条件", title);
        gui.Label(new Rect(38, t + 85, 524, 60), "点击图片选择你的小狗，选定后再确认。", body);
        // Drops a choice that the current coat list no longer reaches.
        selectedCoat406 = CheckedCoat406(selectedCoat406, pet.coats);
        gui.Enabled = enabled && ready;
        DrawDogCards438(new Rect(34, t + 150, 532, p - 426), pet.coats ?? []);
        gui.Enabled = enabled;
        var adoption = state.progression?.adoption;
        var price = Grouped(adoption?.priceCoins ?? 0);
        // The first text is for a price that includes the first day's food; the second names
        // today's food as a separate amount.
        var priceText = adoption is { firstDayFoodIncluded: true }
            ? "领养礼包：" + price + " 果币\n包含小狗、狗舍和首日狗粮。"
            : "小狗与狗舍：" + price + " 果币\n另留今日狗粮 " + Grouped(pet.foodCoins) + " 果币。";
        gui.Label(new Rect(38, b - 260, 524, 83), priceText, body);
        gui.Label(new Rect(38, b - 170, 524, 46), "毛色在本次领养时确定。", small);
        if (client.Status != client.WalletLabel) gui.Label(new Rect(38, b - 116, 524, 43), client.Status, small);
        // Read again because a card press in DrawDogCards438 may just have changed the choice.
        var chosen = CheckedCoat406(selectedCoat406, pet.coats);
        gui.Enabled = enabled && ready && chosen >= 0;
        if (gui.Button(new Rect(34, b - 67, 532, 54), client.NetworkBusy ? "正在处理…" : "确认", button))
        {
            // The list may have changed in this very event: the choice is checked again before it is sent.
            chosen = CheckedCoat406(selectedCoat406, client.State?.pet?.coats);
            // A missing state or list makes the check return −1, so the null-forgiving reads here
            // hold. The coat itself is sent, not its index.
            if (chosen >= 0) client.AdoptHome(client.State!.pet!.coats![chosen]);
        }
        gui.Enabled = enabled;
    }

    /// <summary><paramref name="key"/> is "kind:quote" for these two (compared without building the key each event).</summary>
    private static bool IsPromptKey408(string key, string kind, string quoteId)
        => key.Length == kind.Length + 1 + quoteId.Length
            && key.StartsWith(kind, StringComparison.Ordinal)
            && key[kind.Length] == ':'
            && key.EndsWith(quoteId, StringComparison.Ordinal);

    /// <summary>The total of a construction quote, grouped, or "—" when the text is no whole number.</summary>
    public static string QuoteTotal408(string? total)
        => long.TryParse(total, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? Grouped(value) : "—";

    /// <summary>
    /// Called only for the construction kind, for which PromptKind408 has found at least one
    /// building; the null-forgiving reads below rest on that.
    /// </summary>
    private void DrawConstructionPrompt408(float h, TownAccountState383 state, TownAccountClient383 client, bool ready)
    {
        var gui = World.Gui();
        var enabled = gui.Enabled;
        var quote = state.progression!.construction!;
        var buildings = quote.buildings!;
        var n = buildings.Length;
        // A height of 1000 gives p 680, t 160 and b 840, which leaves 384 for the list, or nearly
        // six rows of 66.
        var p = MathF.Min(h - 120f, 680f);
        var t = MathF.Max(60f, (h - p) / 2f);
        var b = t + p;
        Panel(new Rect(18, t, 564, p));
        gui.Label(new Rect(38, t + 22, 524, 72), "已满足以下建筑的建设条件", title);
        batchScroll408 = gui.BeginScrollView(new Rect(34, t + 110, 532, p - 296), batchScroll408, new Rect(0, 0, 505, n * 66));
        var texts = PromptTexts408(quote);
        // A null building leaves its 66-high row blank, so the other rows keep their places.
        for (var i = 0; i < n; i++)
            if (texts[i] is { } line) gui.Label(new Rect(6, 66 * i, 490, 62), line, body);
        gui.EndScrollView();
        gui.Label(new Rect(38, b - 176, 524, 75), texts[n]!, body);
        if (client.Status != client.WalletLabel) gui.Label(new Rect(38, b - 104, 524, 37), client.Status, small);
        gui.Enabled = enabled && ready;
        // Sends the id of the quote on screen, so the request names the offer the player saw.
        if (gui.Button(new Rect(34, b - 67, 532, 54), client.NetworkBusy ? "正在一起建造…" : "确认", button)) client.ConfirmConstruction(quote.quoteId);
        gui.Enabled = enabled;
    }

    /// <summary>
    /// The quote object whose texts are cached, compared by reference: a new object rebuilds them
    /// even with equal content, while a change inside the same object would go unnoticed.
    /// </summary>
    private object? promptTextsQuote408;
    private string?[] promptTexts408 = [];

    /// <summary>The prompt's texts of a quote, made once while it shows: a line per building (null where none), then the total.</summary>
    private string?[] PromptTexts408(TownAccountState383.Construction quote)
    {
        if (ReferenceEquals(promptTextsQuote408, quote)) return promptTexts408;
        var buildings = quote.buildings!;
        var n = buildings.Length;
        // One slot more than the buildings; the last holds the total, which the caller reads as
        // texts[n].
        var texts = new string?[n + 1];
        for (var i = 0; i < n; i++)
            if (buildings[i] is { } building) texts[i] = building.buildingId + " · " + building.name + "\n" + Grouped(building.priceCoins) + " 果币";
        texts[n] = "共 " + n + " 栋 · 合计 " + QuoteTotal408(quote.totalCoins) + " 果币\n确认后一起建造，保留房租和狗粮。";
        promptTextsQuote408 = quote;
        promptTexts408 = texts;
        return texts;
    }

    /// <summary>Width of each of <paramref name="n"/> cards over an area <paramref name="width"/> wide.</summary>
    public static float CardWidth438(float width, int n) => n <= 0 ? 0f : (width - 10f * (n - 1)) / n;

    /// <summary>The portrait cards over <paramref name="area"/>; a press chooses that coat.</summary>
    public void DrawDogCards438(Rect area, string?[] coats)
    {
        // The flat portraits take the place of the 3D preview, even when there are no cards.
        HidePreview409();
        if (coats.Length == 0) return;
        var gui = World.Gui();
        if (dogCardLabel438 == null)
        {
            // A copy of the button style, so removing the backgrounds below leaves the shared
            // style untouched.
            dogCardLabel438 = new GuiStyle(button!) { Alignment = GuiAlignment.MiddleCenter, FontSize = 23, FontStyle = FontStyle.Bold, Name = "dog card" };
            dogCardLabel438.Normal.Background = null;
            dogCardLabel438.Normal.BackgroundColor = null;
            dogCardLabel438.SetTextColor(CardInk);
        }
        var before = gui.Color;
        var n = coats.Length;
        // Three coats over a width of 532 give (532 − 20) / 3, about 170.7 each.
        var c = CardWidth438(area.Width, n);
        // The portrait is a square limited by the card's width and by the height left for the
        // label; at 170.7 wide and 224 high it is about 158.7.
        var p = MathF.Min(c - 12f, area.Height - 55f);
        for (var i = 0; i < n; i++)
        {
            var x = area.X + i * (c + 10f);
            var chosen = i == selectedCoat406;
            gui.Color = before * (chosen ? CardChosen : CardFrame);
            gui.DrawTexture(new Rect(x, area.Y, c, area.Height), gui.WhiteTexture);
            gui.Color = before * CardField;
            // Drawn over the full card but 3 smaller on each side, which leaves the first
            // rectangle visible as a frame.
            gui.DrawTexture(new Rect(x + 3, area.Y + 3, c - 6, area.Height - 6), gui.WhiteTexture);
            // Back to the outer colour first, or the portrait and label would take the field's
            // tint.
            gui.Color = before;
            if (DogPortrait438(coats[i]) is { } portrait)
                gui.DrawTexture(new Rect(x + c / 2 - p / 2, area.Y + 6, p, p), portrait, GuiScaleMode.ScaleToFit, alphaBlend: false);
            gui.Label(new Rect(x + 3, area.Y + p + 10, c - 6, area.Height - p - 13), chosen ? "✓ " + coats[i] : coats[i], dogCardLabel438);
            // An unstyled button over the whole card takes the press. The frame and tick of this
            // card were drawn before it, so the new choice shows at the next draw.
            if (gui.Button(new Rect(x, area.Y, c, area.Height), null, gui.Skin.None)) selectedCoat406 = i;
        }
        gui.Color = before;
    }

    /// <summary>The portrait of a coat from the built-in content, cached (misses included).</summary>
    public Texture? DogPortrait438(string? coat)
    {
        var key = coat ?? "";
        if (dogPortraits438.TryGetValue(key, out var cached)) return cached;
        Texture? portrait = null;
        if (PortraitFiles438.TryGetValue(key, out var file)) portrait = World.Content().Load<Texture>(PortraitFolder + file);
        // Null is stored too, so a coat without a portrait or a failed load is not looked up
        // again.
        dogPortraits438[key] = portrait;
        return portrait;
    }

    /// <summary>The test coat reselection; always drawn while open.</summary>
    public bool DrawTestReselect437(float h)
    {
        var client = account!;
        var pet = client.State!.pet!;
        // A submitted change counts as done when the client is idle and the state shows the
        // requested coat. If the request fails the coat differs, and the panel stays open with the
        // client's status.
        if (reselectSubmitted437 != null && !client.NetworkBusy && pet.coat == reselectSubmitted437)
        {
            testReselect437 = false;
            reselectSubmitted437 = null;
            HidePreview409();
            OpenDog410();
            // Nothing is drawn in this call, but true keeps DrawModal406 from going on to another
            // panel.
            return true;
        }
        var gui = World.Gui();
        var enabled = gui.Enabled;
        var p = MathF.Min(h - 40f, 540f);
        var t = MathF.Max(20f, (h - p) / 2f);
        Panel(new Rect(18, t, 564, p));
        gui.Label(new Rect(38, t + 20, 524, 50), "测试账号 · 重新选狗", title);
        gui.Label(new Rect(38, t + 76, 524, 64), "点击图片选择小狗，确认更换不扣果币。", body);
        selectedCoat406 = CheckedCoat406(selectedCoat406, pet.coats);
        // Stays in force for the cancel button below, so a running change cannot be cancelled.
        gui.Enabled = enabled && !client.NetworkBusy;
        DrawDogCards438(new Rect(34, t + 145, 532, p - 316), pet.coats ?? []);
        gui.Label(new Rect(38, t + p - 135, 524, 52), client.Status == client.WalletLabel ? "保留喂食、技能、建筑和账户进度。" : client.Status, small);
        var y = t + p - 70;
        if (gui.Button(new Rect(34, y, 258, 54), "取消", button))
        {
            testReselect437 = false;
            reselectSubmitted437 = null;
        }
        var chosen = CheckedCoat406(selectedCoat406, pet.coats);
        // Confirming needs a connection and a chosen coat as well, unlike cancelling.
        gui.Enabled = enabled && !client.NetworkBusy && client.Connected && chosen >= 0;
        if (gui.Button(new Rect(308, y, 258, 54), client.NetworkBusy ? "正在更换…" : "确认选择", button))
        {
            // Checked against the client's present list, as in the adoption prompt.
            chosen = CheckedCoat406(selectedCoat406, client.State?.pet?.coats);
            if (chosen >= 0)
            {
                // Kept before sending, as the completion test at the top compares the state's coat
                // with it.
                reselectSubmitted437 = client.State!.pet!.coats![chosen];
                client.TestReselectCoat437(reselectSubmitted437);
            }
        }
        gui.Enabled = enabled;
        return true;
    }
}
