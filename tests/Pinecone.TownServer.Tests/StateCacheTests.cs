/*
 * Guards the reuse of an account's built state between syncs. TownTimers.Advance brings an account
 * up to a moment and QuietUntil names the time before which nothing more changes; the theory
 * checks that promise on copies of seeded accounts without a server. The other two tests run a
 * server, one comparing the envelope wrapped around ready-made state bytes with the fully
 * serialised one, the other checking that a commit or a clock change makes the next sync show new
 * state.
 */
using System.Text.Json;
using Pinecone.TownServer.Domain;
using Pinecone.TownServer.Wire;

namespace Pinecone.TownServer.Tests;

/// <summary>A sync's state kept between requests must be the state the rules would build at that moment.</summary>
public sealed class StateCacheTests
{
    private static readonly TownTimings Timings = new(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(60), TimeSpan.FromHours(24));

    /// <summary>
    /// Only the data and the time vary between contexts, so two serialised states can differ
    /// through nothing else.
    /// </summary>
    private static AccountContext Context(AccountData data, DateTime now) =>
        new(1, "a", "acct_test", 7, data, now, Timings, null!);

    /// <summary>
    /// A round trip through the store's own JSON gives an independent object, and anything the
    /// store does not write is lost, just as it would be between requests.
    /// </summary>
    private static AccountData Copy(AccountData d) =>
        JsonSerializer.Deserialize(JsonSerializer.Serialize(d, StoreJson.Default.AccountData), StoreJson.Default.AccountData)!;

    public static IEnumerable<object[]> Accounts()
    {
        // The server day is UTC+8 and turns at 16:00 UTC. These are 20:00, one second before
        // midnight, and 11:30 on the following day.
        var times = new[] { new DateTime(2026, 10, 1, 12, 0, 0, DateTimeKind.Utc), new DateTime(2026, 10, 1, 15, 59, 59, DateTimeKind.Utc), new DateTime(2026, 10, 2, 3, 30, 0, DateTimeKind.Utc) };
        foreach (string template in AccountSeeds.Names)
        {
            foreach (var t in times)
                yield return [template, t, 0];
            yield return [template, times[0], 1];
            yield return [template, times[0], 2];
        }
    }

    /// <summary>
    /// Brought up to the clock at one time, an account stays unchanged (and builds the same state) at every time
    /// from then until its quiet end; 1 adds timers, 2 a pending arrival.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accounts))]
    public void NothingChangesBeforeTheQuietEnd(string template, DateTime t0, int variant)
    {
        // Seeded 30 hours before t0, so the first Advance has at least one change of day to catch
        // up with.
        var data = AccountSeeds.Make(template, t0.AddHours(-30))!;
        if (variant == 1)
        {
            // The timer due in 90 seconds is added before the one due in 30, so a quiet end taken
            // from the first of the two would come too late.
            data.Affairs.Due.Add(new TimerData { Kind = "letter", At = TownClock.ToMs(t0) + 90_000, Ref = "cast:lighthouse-keeper" });
            data.Affairs.Due.Add(new TimerData { Kind = "letter", At = TownClock.ToMs(t0) + 30_000, Ref = "cast:lighthouse-keeper" });
        }
        if (variant == 2)
        {
            // Puts the account back before its arrival, with the start four seconds ahead, so that
            // a pending arrival has to bound the quiet time as well.
            data.ArrivalStarted = data.ArrivalCompleted = false;
            data.Balance = 20_000;
            data.ArrivalStartAt = TownClock.ToMs(t0) + 4_000;
        }
        var first = Context(data, t0);
        TownTimers.Advance(first);
        // The first pass may change the data. A second pass over a copy at the same moment must
        // find nothing left to do; otherwise the quiet end below would start from an unsettled
        // account.
        var settled = Context(Copy(first.Data), t0);
        TownTimers.Advance(settled);
        Assert.False(settled.Changed, "one pass brings the account up to the clock");
        long until = TownTimers.QuietUntil(settled);
        long from = TownClock.ToMs(t0);
        Assert.True(until > from);
        string state = JsonSerializer.Serialize(StateBuilder.Build(settled), TownJson.Wire.TownAccountState383);

        // Samples the start, one millisecond later, the middle and the last millisecond; the end
        // itself is excluded. With from = 0 and until = 30,000 these are 0, 1, 15,000 and 29,999.
        foreach (long at in new[] { from, from + 1, from + (until - from) / 2, until - 1 })
        {
            // Starts from a new copy for each moment, so one sample cannot hide or cause a change
            // in the next.
            var later = Context(Copy(settled.Data), TownClock.FromMs(at));
            TownTimers.Advance(later);
            Assert.False(later.Changed, $"changed at {TownClock.Format(TownClock.FromMs(at))}, quiet until {TownClock.Format(TownClock.FromMs(until))}");
            Assert.Equal(state, JsonSerializer.Serialize(StateBuilder.Build(later), TownJson.Wire.TownAccountState383));
        }
        var atEnd = Context(Copy(settled.Data), TownClock.FromMs(until));
        TownTimers.Advance(atEnd);
        // Keeps the quiet end from being needlessly early. For t0 at 15:59:59 UTC an end at
        // 16:00:00 passes even with unchanged data, because a new server day has begun.
        Assert.True(atEnd.Changed || TownClock.DayOf(TownClock.FromMs(until)) != TownClock.DayOf(t0), "the quiet end is a moment of change");
    }

    [Fact]
    public async Task TheKeptEnvelopeIsByteForByteTheSerialisedOne()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 10, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(o => o.TimeProvider = time);
        // Reaches the private field by its name, so renaming it in TownServerHost compiles but
        // makes this test fail when it runs.
        var service = (Http.TownService)typeof(TownServerHost).GetField("service", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(server.Host)!;
        // One reading of the clock serves both envelopes, so their times cannot differ.
        var now = service.Clock.UtcNow;
        foreach (string account in new[] { "dog", "tester", "fresh", "arrival2" })
        {
            var state = await server.Host.ReadStateAsync(account);
            byte[] expected = JsonSerializer.SerializeToUtf8Bytes(service.Envelope(now, Reply.Ok(), state), TownJson.Wire.TownAccountResponse383);
            // Here the state is serialised first and the envelope is put around its bytes; above,
            // the whole object is serialised in one go. Clients must not be able to tell which way
            // an answer was made.
            byte[] kept = service.StateEnvelope(now, JsonSerializer.SerializeToUtf8Bytes(state, TownJson.Wire.TownAccountState383));
            Assert.Equal(System.Text.Encoding.UTF8.GetString(expected), System.Text.Encoding.UTF8.GetString(kept));
        }
    }

    [Fact]
    public async Task ASyncAfterACommitOrAClockChangeSeesTheNewState()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 10, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(o =>
        {
            o.TimeProvider = time;
            // The clock moves 28 hours below, so the session needs a long life to reach the last
            // sync.
            o.SessionLifetime = TimeSpan.FromDays(10);
        });
        string account = server.NewAccount("dog");
        var s = await server.OpenAsync(account);
        var first = await s.SyncAsync();
        // Compares the two answers up to the serverTime field, leaving the time out of the
        // comparison.
        Assert.Equal(first.Text[..first.Text.IndexOf("\"serverTime\"", StringComparison.Ordinal)],
            (await s.SyncAsync()).Text[..first.Text.IndexOf("\"serverTime\"", StringComparison.Ordinal)]);

        // A change made outside the client's requests.
        Assert.Null(await server.Host.PatchAsync(account, new AccountPatch { balance = 52_345 }));
        var patched = await s.SyncAsync();
        Assert.Equal(52_345, patched.Balance);
        // The patch came through the host and not through this session, yet the next sync must
        // show both its balance and a higher revision.
        Assert.True(patched.Revision > first.Revision);

        // A change of the client's own.
        var fed = await s.ActAsync("feed", Bodies.Key());
        Assert.True(fed.Status == 200, fed.Text);
        Assert.True(fed.State.GetProperty("pet").GetProperty("fedToday").GetBoolean());
        // The state in the action's answer and the one a sync gives afterwards must be identical
        // text, so both come from the same committed data.
        Assert.Equal(fed.State.GetRawText(), (await s.SyncAsync()).State.GetRawText());

        // The clock alone: the next server day unfeeds the dog, and a day later it is hungry.
        time.Advance(TimeSpan.FromHours(4));
        // 12:00 UTC plus four hours is 16:00 UTC, exactly midnight of server day 2026-10-02. The
        // revision rises although no request changed anything.
        var nextDay = await s.SyncAsync();
        Assert.False(nextDay.State.GetProperty("pet").GetProperty("fedToday").GetBoolean());
        Assert.True(nextDay.Revision > fed.Revision);
        time.Advance(TimeSpan.FromHours(24));
        Assert.True((await s.SyncAsync()).State.GetProperty("pet").GetProperty("hungry").GetBoolean());

        // The game clock set back by the control surface is a change of time too.
        server.Host.ClockOffset = TimeSpan.FromDays(-3);
        // The clock stood at midnight of 2026-10-03, so three days back is 2026-09-30. State kept
        // for a later time must not be reused when time runs backwards.
        Assert.Equal(TownClock.DayOf(server.Host.ServerTime), StateRules.Text((await s.SyncAsync()).Env, "serverDay"));
    }
}
