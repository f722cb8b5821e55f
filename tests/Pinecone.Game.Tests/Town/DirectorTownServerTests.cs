/*
 * Runs the arrival director and its client against a town server in the same process, which the
 * class fixture shares. Each test makes an account, mints a handoff for it, passes that to the
 * rig's client and steps frames until the answer is in. Results are read from the director, the
 * client and, for the arrival, the captured log and the server's own state.
 */
using Pinecone.Engine.Logging;
using Pinecone.Engine.Net;
using Pinecone.Game.Tests.Session;

namespace Pinecone.Game.Tests.Town;

/// <summary>The director against the town server in process: the arrival from start to the server's record.</summary>
public class DirectorTownServerTests(TownServerFixture town) : IClassFixture<TownServerFixture>
{
    private static DirectorRig Rig()
    {
        var rig = new DirectorRig();
        // Requests have to leave through a real HTTP transport to reach the server, so this is set
        // before any handoff begins.
        rig.World.Services.Set<IHttpTransport>(new HttpClientTransport());
        return rig;
    }

    /// <summary>Steps until the request in flight is answered.</summary>
    private static void AwaitAnswer(DirectorRig rig)
    {
        rig.Step();
        TownServerFixture.AwaitAnswer(rig.Client, () => rig.Step());
        // The answer is taken after the update pass; the director sees it in the next frame.
        rig.Step();
    }

    [Fact]
    public async Task A_started_arrival_plays_settles_and_is_recorded_once_by_the_server()
    {
        using var log = Log.Capture();
        var account = town.NewAccount("arriving");
        var rig = Rig();
        Assert.True(rig.Client.BeginHandoff(town.Server.MintHandoff(account)));
        AwaitAnswer(rig);
        Assert.True(rig.Client.Connected, rig.Client.Status);
        Assert.True(rig.Director.Playing);
        Assert.True(log.Contains("TOWN_ARRIVAL_STARTED"));

        rig.Advance(rig.Director.Duration + 0.1f);
        Assert.True(rig.Director.Unlocked);
        Assert.True(log.Contains("TOWN_ARRIVAL_SETTLED"));
        AwaitAnswer(rig);
        Assert.True(rig.Client.State!.arrival!.completed);
        // Twenty more seconds of frames give a finished arrival the chance to report itself again;
        // a second accepted report would break the Single check below.
        rig.Advance(20f);
        AwaitAnswer(rig);

        Assert.Single(log.Lines, l => l.Contains("accepted path=arrival-complete", StringComparison.Ordinal));
        Assert.True((await town.Server.ReadStateAsync(account)).arrival!.completed);
    }

    [Fact]
    public void A_fresh_account_keeps_the_town_locked()
    {
        var account = town.NewAccount("fresh");
        var rig = Rig();
        Assert.True(rig.Client.BeginHandoff(town.Server.MintHandoff(account)));
        AwaitAnswer(rig);
        Assert.True(rig.Client.Connected, rig.Client.Status);
        // The client is connected by now, so a lock that still holds after 12 s comes from the
        // account's state and not from a missing answer.
        rig.Advance(12f);
        Assert.False(rig.Director.Unlocked);
        Assert.False(rig.Director.Playing);
    }
}
