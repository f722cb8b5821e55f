using System.Diagnostics;
using Pinecone.Content.Town;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Net;
using Pinecone.Game.Tests.Session;

namespace Pinecone.Game.Tests.Town;

/// <summary>A whole construction against the town server in process: test funds, the batch, the ceremony, the approval and one acknowledgement per notice.</summary>
public class CeremonyTownServerTests(TownServerFixture town) : IClassFixture<TownServerFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>Steps until the request in flight is answered, then one more frame for the director.</summary>
    private static void AwaitAnswer(DirectorRig rig)
    {
        var clock = Stopwatch.StartNew();
        rig.Step();
        while (rig.Client.NetworkBusy)
        {
            if (clock.Elapsed > Patience) throw new TimeoutException("the town server did not answer");
            Thread.Sleep(1);
            rig.Step();
        }
        rig.Step();
    }

    [Fact]
    public async Task The_test_account_funds_and_confirms_a_building_watches_its_ceremony_approves_and_acknowledges_once()
    {
        using var log = Log.Capture();
        var account = town.NewAccount("tester");
        var rig = new DirectorRig(d => d.buildingViews418 = TownArrivalTable.BuildingViews());
        rig.World.Services.Set<IHttpTransport>(new HttpClientTransport());
        Assert.True(rig.Client.BeginHandoff(town.Server.MintHandoff(account)));
        AwaitAnswer(rig);
        Assert.True(rig.Director.Unlocked, rig.Client.Status);

        rig.Client.TestFund(0, true);
        AwaitAnswer(rig);
        var quote = rig.Client.State!.progression!.construction!;
        Assert.NotEmpty(quote.buildings!);
        rig.Client.ConfirmConstruction(quote.quoteId);
        AwaitAnswer(rig);

        var director = rig.Director;
        var ceremony = director.construction418!;
        Assert.NotNull(ceremony);
        Assert.True(log.Contains("TOWN_BUILD418 begin replay=False"));
        var notices = rig.Client.State!.notices!.Select(n => n.id!).ToList();
        Assert.Equal(notices.Order(StringComparer.Ordinal), ceremony.notices.Order(StringComparer.Ordinal));

        ceremony.awaitingView = false;
        var groups = ceremony.groups.Count;
        rig.Advance(groups * director.ConstructionDuration419 + 1f);
        Assert.True(ceremony.finished);
        Assert.True(log.Contains("TOWN_BUILD418 complete replay=False"));

        director.recruitApprovalQueued = true;
        var clock = Stopwatch.StartNew();
        while (director.construction418 != null && clock.Elapsed < Patience)
        {
            // The overlay sends each approval as the client goes idle; stand in for its button.
            var unapproved = director.UnapprovedIds418(ceremony);
            if (!rig.Client.NetworkBusy && unapproved.Count > 0) rig.Client.AffairAction459("recruit-approve", unapproved[0]);
            else if (unapproved.Count == 0) director.CompleteConstruction418();
            AwaitAnswer(rig);
        }
        Assert.Null(director.construction418);
        // The batch holds shops and buildings without a unit (B08, the post office): every one of them is approved.
        Assert.Empty(director.UnapprovedIds418(ceremony));
        Assert.Contains(log.Lines, l => l.Contains("accepted path=affair-action", StringComparison.Ordinal));

        // The acknowledgements go out one at a time until the server has dropped every notice.
        clock.Restart();
        while (rig.Client.State!.notices is { Length: > 0 } && clock.Elapsed < Patience) AwaitAnswer(rig);
        rig.Advance(20f);
        AwaitAnswer(rig);
        Assert.Empty(rig.Client.State!.notices ?? []);
        Assert.Equal(notices.Count, log.Lines.Count(l => l.Contains("accepted path=notice-ack", StringComparison.Ordinal)));
        Assert.Empty((await town.Server.ReadStateAsync(account)).notices ?? []);
    }
}
