using Pinecone.Engine.Logging;
using Pinecone.Game.Session;
using Pinecone.TownServer;

namespace Pinecone.Game.Tests.Session;

/// <summary>The garden dog under a session with the real town server in process: a granted command and an approved reaction plan.</summary>
public class DogTownServerTests(TownServerFixture town) : IClassFixture<TownServerFixture>
{
    /// <summary>Steps until the request in flight has been answered (the transfer runs on other threads).</summary>
    private static void AwaitAnswer(DogSessionRig rig) => TownServerFixture.AwaitAnswer(rig.Client, () => rig.Step());

    /// <summary>Steps once (the dispatch sends), then until the answer has been handled.</summary>
    private static void Dispatch(DogSessionRig rig)
    {
        rig.Step();
        Assert.True(rig.Client.NetworkBusy, rig.Client.Status);
        AwaitAnswer(rig);
    }

    private async Task<(DogSessionRig Rig, RecordingTransport Http)> FedDog()
    {
        var account = town.NewAccount("dog");
        Assert.Null(await town.Server.PatchAsync(account, new AccountPatch { account = account, fedToday = true }));
        var http = new RecordingTransport();
        var rig = new DogSessionRig(http);
        Assert.True(rig.Client.BeginHandoff(town.Server.MintHandoff(account)));
        AwaitAnswer(rig);
        Assert.True(rig.Client.Connected, rig.Client.Status);
        Assert.True(rig.Dog.Home.hasMeal);
        Assert.True(rig.Body.Enabled);
        return (rig, http);
    }

    [Fact]
    public async Task TheServerGrantsACommandAndTheDogPlaysIt()
    {
        var (rig, _) = await FedDog();
        using var log = Log.Capture();

        rig.Client.Interact("坐下");
        Assert.Equal("已收到：坐下", rig.Client.PetReply416);
        var revision = rig.Client.PetReplyRevision416;
        Dispatch(rig);
        Assert.Equal(("已收到：坐下", revision + 1), (rig.Client.PetReply416, rig.Client.PetReplyRevision416));
        Assert.Empty(rig.Started);

        rig.Step();
        Assert.Equal(["坐下"], rig.Started);
        Assert.Equal("坐下", rig.Dog.Home.activeInteraction412);
        Assert.Contains("DOG_INPUT414 started=True command=坐下", log.Lines);
        rig.Dog.RunUntil(() => rig.Dog.Home.activeInteraction412 == null, 20f, "command end");
        Assert.Equal("sit", rig.Dog.Companion.resting);
        Assert.Equal("小狗听懂了：坐下", rig.Client.PetReply416);
    }

    [Fact]
    public async Task TheServerApprovesAReactionPlanOncePerKey()
    {
        var (rig, http) = await FedDog();
        const string key = "pet-panel-wave-1";

        rig.Client.QueueReaction435(key);
        Assert.Equal("PET435:queued", rig.Client.PetReply416);
        var revision = rig.Client.PetReplyRevision416;
        Dispatch(rig);

        var sent = http.Requests.Single(r => SentRequests.PathOf(r) == "reaction");
        Assert.Equal(key, Pinecone.Engine.Json.JsonRecord.Read<ActionBody>(sent.Body)!.requestKey);
        Assert.Equal(("PET435:queued", revision + 1), (rig.Client.PetReply416, rig.Client.PetReplyRevision416));

        // The approved plan goes to the dog home on the next update; the reply says whether it started there.
        rig.Step();
        Assert.Equal(revision + 2, rig.Client.PetReplyRevision416);
        Assert.Equal(rig.Dog.Home.Reacting435 ? "PET435:playing" : "PET435:unavailable", rig.Client.PetReply416);

        rig.Client.QueueReaction435(key);
        rig.Step(3);
        Assert.Equal(revision + 2, rig.Client.PetReplyRevision416);
        Assert.Single(http.Requests, r => SentRequests.PathOf(r) == "reaction");
    }
}
