/*
 * Turns client requests into changes of coins, pet, buildings and notices on the account held by
 * the context. Keyed actions enter through Act, which validates the request, picks a handler and
 * lets RequestKeys.Once either run it or replay the earlier answer. Each handler tests its
 * conditions in order and returns a refusal before it touches any data, then writes its fields and
 * calls MarkChanged. Acknowledging a notice and completing the arrival use no request key, since
 * the state itself makes a repeat harmless.
 */
using System.Globalization;

namespace Pinecone.TownServer.Domain;

/// <summary>The paths that spend or grant coins and move the account along: "actions", "notice-ack", "arrival-complete".</summary>
internal static class EconomyRules
{
    private const long BalanceCap = 1_000_000_000_000_000;

    public static Reply Act(AccountContext ctx, ActionBody body)
    {
        string action = body.action ?? "";
        if (!RequestKeys.IsValid(body.requestKey))
            return RequestKeys.Invalid();
        if (!RequestKeys.FieldsFit(body.action, body.coat, body.quoteId, body.command, body.noticeId))
            return RequestKeys.FieldTooLong();
        // The switch only selects a delegate; nothing runs until Once invokes it, so an unknown
        // action is refused below without using up a key.
        Func<Reply>? apply = action switch
        {
            "adopt-home" => () => AdoptHome(ctx, body.coat ?? ""),
            "feed" => () => Feed(ctx),
            "construction-confirm" => () => ConfirmConstruction(ctx, body.quoteId ?? ""),
            "test-coat" => () => TestCoat(ctx, body.coat ?? ""),
            "test-fund" => () => TestFund(ctx, body.amount),
            "test-next-building" => () => TestNextBuilding(ctx),
            _ => null,
        };
        if (apply is null)
            return Reply.Fail(400, "未知的操作", "UNKNOWN_ACTION");
        // These fields decide whether a reused key means the same request. A plain feed gives
        // "actions|feed||0|"; the same key sent with another coat, amount or quote gives a
        // different text and is refused as reused.
        string request = string.Join("|", "actions", action, body.coat ?? "",
            body.amount.ToString(CultureInfo.InvariantCulture), body.quoteId ?? "");
        // No outcome function is passed, so a replay has nothing to restore and simply answers Ok.
        return RequestKeys.Once(ctx, body.requestKey!, request, apply, _ => Reply.Ok());
    }

    private static Reply AdoptHome(AccountContext ctx, string coat)
    {
        var d = ctx.Data;
        if (!d.ArrivalCompleted)
            return Reply.Fail(409, "请先完成入住", "ARRIVAL_NOT_COMPLETED");
        if (d.Pet.Adopted)
            return Reply.Fail(409, "已经领养过小狗了", "ALREADY_ADOPTED");
        if (Array.IndexOf(TownCatalog.Coats, coat) < 0)
            return Reply.Fail(400, "没有这种毛色", "UNKNOWN_COAT");
        if (!StateBuilder.AdoptionOpen(d))
            return Reply.Fail(409, "领养暂未开放", "ADOPTION_NOT_OPEN");
        // The balance must reach RequiredForAdoption, yet the amount taken below is AdoptionCoins.
        // The shortfall shown to the player is measured against the former.
        if (d.Balance < StateBuilder.RequiredForAdoption)
            return Short(StateBuilder.RequiredForAdoption - d.Balance);
        d.Balance -= TownCatalog.AdoptionCoins;
        var p = d.Pet;
        p.Adopted = true;
        p.KennelOwned = true;
        p.Coat = coat;
        p.AdoptedAt = ctx.NowMs;
        p.Hungry = false;
        // Hungry and FedDay are separate: the new pet is not hungry, but no day is recorded as
        // fed.
        p.FedDay = "";
        // Commands already learned are kept; the starters only fill an empty list.
        if (p.Learned.Count == 0)
            p.Learned.AddRange(TownCatalog.StarterCommands);
        ctx.Record("adoption", "领养小狗 · " + coat);
        ctx.MarkChanged();
        return Reply.Ok();
    }

    private static Reply Feed(AccountContext ctx)
    {
        var d = ctx.Data;
        if (!d.Pet.Adopted)
            return Reply.Fail(409, "请先在松果英语领养小狗", "NO_PET");
        // Request keys stop only repeats of one key, so this check is what stops a second purchase
        // on the same day under a new key. It comes before the balance check, so a fed pet is
        // reported as fed even when coins are short.
        if (ctx.FedToday)
            return Reply.Fail(409, "今天已经吃饱，不会重复购买狗粮", "ALREADY_FED");
        if (d.Balance < TownCatalog.FoodCoins)
            return Short(TownCatalog.FoodCoins - d.Balance);
        d.Balance -= TownCatalog.FoodCoins;
        d.Pet.FedDay = ctx.Day;
        d.Pet.LastFedAt = ctx.NowMs;
        d.Pet.Hungry = false;
        ctx.Record("feed", "喂食小狗 · " + TownCatalog.FoodCoins.ToString("N0", CultureInfo.InvariantCulture) + " 果币");
        ctx.MarkChanged();
        return Reply.Ok();
    }

    private static Reply ConfirmConstruction(AccountContext ctx, string quoteId)
    {
        // The quote is rebuilt from the current state and must carry the id the client confirmed,
        // so what gets built and charged is what was confirmed. This method does not compare
        // prices with the balance itself; the batch comes entirely from the quote.
        var quote = StateBuilder.Quote(ctx);
        if (quoteId.Length == 0 || quote.quoteId != quoteId)
            return Reply.Fail(409, "建设报价已更新，请重新确认", "CONSTRUCTION_QUOTE_CHANGED");
        var d = ctx.Data;
        var batch = StateBuilder.QuotedBuildings(quote);
        // Must be read before the loop adds to d.Built, because AfterConstruction needs the unlock
        // state from before this batch.
        bool wasUnlocked = AffairsRules.PlanUnlocked(d);
        foreach (var b in batch)
        {
            d.Balance -= b.PriceCoins;
            d.Built.Add(b.Id);
            d.Notices.Add(new NoticeData
            {
                Id = "notice_" + Guid.NewGuid().ToString("N"),
                Message = b.Name + "建成啦！小镇又热闹了一点。",
                BuildingId = b.Id,
            });
            ctx.Record("construction", "建成 · " + b.Name);
        }
        AffairsRules.AfterConstruction(ctx, batch, wasUnlocked);
        ctx.MarkChanged();
        return Reply.Ok();
    }

    private static Reply TestCoat(AccountContext ctx, string coat)
    {
        var d = ctx.Data;
        if (!d.TestTools)
            return TestToolsOff();
        if (!d.Pet.Adopted)
            return Reply.Fail(409, "请先在松果英语领养小狗", "NO_PET");
        if (Array.IndexOf(TownCatalog.Coats, coat) < 0)
            return Reply.Fail(400, "没有这种毛色", "UNKNOWN_COAT");
        // Choosing the current coat again succeeds without marking the account changed.
        if (d.Pet.Coat != coat)
        {
            d.Pet.Coat = coat;
            ctx.MarkChanged();
        }
        return Reply.Ok();
    }

    private static Reply TestFund(AccountContext ctx, int amount)
    {
        var d = ctx.Data;
        if (!d.TestTools)
            return TestToolsOff();
        if (amount < 1 || amount > 100_000_000)
            return Reply.Fail(400, "请输入1至100000000的整数", "INVALID_AMOUNT");
        // Subtracting from the cap avoids adding first and testing an oversized sum. With an
        // amount of 100, a balance of 999,999,999,999,950 exceeds 999,999,999,999,900 and is
        // refused.
        if (d.Balance > BalanceCap - amount)
            return Reply.Fail(409, "果币已达上限", "BALANCE_LIMIT");
        d.Balance += amount;
        ctx.MarkChanged();
        return Reply.Ok();
    }

    private static Reply TestNextBuilding(AccountContext ctx)
    {
        var d = ctx.Data;
        if (!d.TestTools)
            return TestToolsOff();
        if (!d.ArrivalCompleted)
            return Reply.Fail(409, "请先完成入住", "ARRIVAL_NOT_COMPLETED");
        var next = StateBuilder.NextBuilding(d);
        if (next is null)
            return Reply.Fail(409, "计划中的建筑已全部完成。", "NO_NEXT_BUILDING");
        // Tops the balance up to the price plus the reserve and constructs nothing. With a price
        // of 500, a reserve of 100 and a balance of 450, it adds 150; a balance of 600 or more is
        // left alone.
        long shortfall = next.PriceCoins + TownCatalog.ReservedCoins - d.Balance;
        if (shortfall > 0)
        {
            d.Balance += shortfall;
            ctx.MarkChanged();
        }
        return Reply.Ok();
    }

    public static Reply AcknowledgeNotice(AccountContext ctx, ActionBody body)
    {
        string id = body.noticeId ?? "";
        if (id.Length == 0)
            return Reply.Fail(400, "缺少通知编号", "NOTICE_REQUIRED");
        // An acknowledgement of a notice already gone is answered like the first one: the
        // client repeats it until the notice has left the state.
        if (ctx.Data.Notices.RemoveAll(n => n.Id == id) > 0)
            ctx.MarkChanged();
        return Reply.Ok();
    }

    public static Reply CompleteArrival(AccountContext ctx)
    {
        var d = ctx.Data;
        // Tested before ArrivalStarted, so a repeated completion answers Ok and the arrival is
        // recorded only once here.
        if (d.ArrivalCompleted)
            return Reply.Ok();
        if (!d.ArrivalStarted)
            return Reply.Fail(409, "抵达还没有开始", "ARRIVAL_NOT_STARTED");
        d.ArrivalCompleted = true;
        ctx.Record("arrival", "入住海边小屋");
        ctx.MarkChanged();
        return Reply.Ok();
    }

    private static Reply TestToolsOff() => Reply.Fail(403, "测试工具未开启", "TEST_TOOLS_DISABLED");

    /// <summary>
    /// Callers pass required minus balance after finding the balance too low, so the number is
    /// positive; 1234567 is shown as 1,234,567.
    /// </summary>
    private static Reply Short(long missing) =>
        Reply.Fail(409, "果币不足，还差 " + missing.ToString("N0", CultureInfo.InvariantCulture) + " 果币", "INSUFFICIENT_COINS");
}
