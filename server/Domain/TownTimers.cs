namespace Pinecone.TownServer.Domain;

/// <summary>
/// Brings an account up to the server clock before every request: the new server day, the start of
/// an eligible arrival, hunger and the released affairs. Whatever changes raises the world revision
/// like any other change, in the same transaction as the request.
/// </summary>
internal static class TownTimers
{
    public static void Advance(AccountContext ctx)
    {
        var d = ctx.Data;
        long now = ctx.NowMs;
        if (d.Day != ctx.Day)
        {
            d.Day = ctx.Day;
            ctx.MarkChanged();
        }

        if (!d.ArrivalStarted && !d.ArrivalCompleted && d.Balance >= TownCatalog.RentCoins)
        {
            if (d.ArrivalStartAt == 0)
            {
                d.ArrivalStartAt = now + (long)ctx.Timings.ArrivalStartDelay.TotalMilliseconds;
                ctx.MarkChanged();
            }
            if (d.ArrivalStartAt <= now)
            {
                d.ArrivalStarted = true;
                ctx.MarkChanged();
            }
        }

        var pet = d.Pet;
        if (pet.Adopted && !pet.Hungry && !ctx.FedToday)
        {
            long since = pet.LastFedAt != 0 ? pet.LastFedAt : pet.AdoptedAt;
            if (since != 0 && now - since >= (long)ctx.Timings.HungerAfter.TotalMilliseconds)
            {
                pet.Hungry = true;
                ctx.MarkChanged();
            }
        }

        if (AffairsRules.PlanUnlocked(d))
        {
            foreach (string id in d.Built.ToArray())
                AffairsRules.ScheduleRecruitment(ctx, id);
        }

        var due = d.Affairs.Due.Where(t => t.At <= now).OrderBy(t => t.At).ToList();
        foreach (var t in due)
        {
            d.Affairs.Due.Remove(t);
            if (t.Kind == AffairsRules.RecruitmentTimer && TownCatalog.BuildingById.ContainsKey(t.Ref))
                AffairsRules.OpenRecruitment(ctx, t.Ref);
            else if (t.Kind == AffairsRules.LetterTimer)
                AffairsRules.SendLetter(ctx, t.Ref);
            ctx.MarkChanged();
        }
    }

    /// <summary>
    /// For an account that <see cref="Advance"/> has just left unchanged at <c>ctx.NowMs</c>: the first moment at
    /// which it could change something (the next server day, the arrival's start, hunger, the earliest timer). Until
    /// then, and not before <c>ctx.NowMs</c>, the account and its state stay as they are.
    /// </summary>
    public static long QuietUntil(AccountContext ctx)
    {
        var d = ctx.Data;
        long today = TownClock.ToMs(DateTime.SpecifyKind(ctx.Now.AddHours(8).Date.AddHours(-8), DateTimeKind.Utc));
        long until = today + (long)TimeSpan.FromDays(1).TotalMilliseconds;
        if (!d.ArrivalStarted && !d.ArrivalCompleted && d.Balance >= TownCatalog.RentCoins)
            until = Math.Min(until, d.ArrivalStartAt);
        var pet = d.Pet;
        if (pet.Adopted && !pet.Hungry && !ctx.FedToday)
        {
            long since = pet.LastFedAt != 0 ? pet.LastFedAt : pet.AdoptedAt;
            if (since != 0)
                until = Math.Min(until, since + (long)ctx.Timings.HungerAfter.TotalMilliseconds);
        }
        foreach (var t in d.Affairs.Due)
            until = Math.Min(until, t.At);
        return until;
    }
}
