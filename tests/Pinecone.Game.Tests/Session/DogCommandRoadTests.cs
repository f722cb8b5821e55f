using Pinecone.Engine.Logging;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

/// <summary>A command's road to the garden dog: queued, asked of the server, granted, and played through the dog home.</summary>
public class DogCommandRoadTests
{
    private static TownAccountState383 Fed() => AccountFixtures.State(AccountFixtures.Rights("坐下=lu", "点头=lu", "摇头=lu", "吃东西=lu"));

    private static DogSessionRig Connected()
    {
        var rig = new DogSessionRig();
        rig.Connect(SessionRig.Answer(Fed()));
        rig.ServeSyncs(SessionRig.Answer(Fed()));
        return rig;
    }

    private static string Grant(string command) => SentRequests.CommandAnswer(true, command, null, Fed());

    /// <summary>Steps until the answer to the command in flight has been handled, and checks that it granted the command.</summary>
    private static void AwaitGrant(DogSessionRig rig, string command)
    {
        var revision = rig.Client.PetReplyRevision416;
        rig.Dog.RunUntil(() => rig.Client.PetReplyRevision416 > revision, 2f, "grant");
        Assert.Equal(("已收到：" + command, revision + 1), (rig.Client.PetReply416, rig.Client.PetReplyRevision416));
        Assert.False(rig.Client.NetworkBusy);
    }

    [Fact]
    public void AGrantedCommandReachesTheDogOnALaterFrameAndOnlyItPassesThePermissionCheck()
    {
        var rig = Connected();
        using var log = Log.Capture();
        var home = rig.Dog.Home;
        var asked = new List<(string Command, bool Allowed)>();
        var check = home.accountPermission!;
        home.accountPermission = c =>
        {
            var allowed = check(c);
            asked.Add((c, allowed));
            return allowed;
        };

        var answer = rig.Http.EnqueuePending();
        rig.Client.Interact("点头");
        Assert.Equal("已收到：点头", rig.Client.PetReply416);
        Assert.False(home.automatic);
        rig.Step();
        Assert.Equal(["点头"], rig.Http.Bodies("command").Select(b => b.command));
        Assert.False(home.automatic); // no autonomy while the request is in flight
        Assert.False(home.Interact("点头")); // a command the server has not granted is refused, even one the dog knows

        answer.Complete(200, Grant("点头"));
        AwaitGrant(rig, "点头");
        Assert.Null(home.activeInteraction412); // played on a later frame, not in the answer's
        Assert.Empty(rig.Started);

        rig.Step();
        Assert.Equal("点头", home.activeInteraction412);
        Assert.Equal(["点头"], rig.Started);
        Assert.Contains("DOG_INPUT414 started=True command=点头", log.Lines);
        Assert.Equal([("点头", false), ("点头", true)], asked);
        Assert.False(check("点头")); // the grant lasts only for the dog home's interaction call
        Assert.False(home.Interact("摇头"));

        rig.Dog.RunUntil(() => home.activeInteraction412 == null, 20f, "command end");
        Assert.Equal("小狗听懂了：点头", rig.Client.PetReply416); // the dog home's own text, through the feedback sink
        Assert.Equal(["点头"], rig.Started);
        Assert.Single(rig.Http.Bodies("command"));
    }

    [Fact]
    public void ADogThatCannotStartTheGrantedCommandUsesUpTheGrant()
    {
        var rig = Connected();
        rig.Http.Enqueue(200, Grant("坐下"));
        rig.Client.Interact("坐下");
        AwaitGrant(rig, "坐下");

        rig.Dog.Home.hasMeal = false; // the dog home refuses every command of a hungry dog
        using (var log = Log.Capture())
        {
            rig.Step();
            Assert.Contains("DOG_INPUT414 started=False command=坐下", log.Lines);
        }
        Assert.Equal("动作暂时无法开始，请重试", rig.Client.PetReply416);

        // The projection puts the account's fed dog right again; the used grant is not played afterwards.
        rig.Dog.RunUntil(() => rig.Dog.Home.hasMeal && !rig.Dog.Home.Busy, 30f, "fed again");
        rig.Step(10);
        Assert.Empty(rig.Started);
        Assert.NotEqual("坐下", rig.Dog.Home.activeInteraction412);
        Assert.Single(rig.Http.Bodies("command"));
    }

    [Fact]
    public void AGrantedCommandTheCompanionRefusesIsARefusalNeverUnderstood()
    {
        var rig = Connected();
        rig.Http.Enqueue(200, Grant("点头"));
        rig.Client.Interact("点头");
        AwaitGrant(rig, "点头");

        rig.Dog.Companion.fed = false; // the companion refuses every action of an unfed dog; the dog home itself would take it
        var replies = new List<string>();
        using (var log = Log.Capture())
        {
            for (var i = 0; i < 60; i++)
            {
                rig.Step();
                if (replies.Count == 0 || replies[^1] != rig.Client.PetReply416) replies.Add(rig.Client.PetReply416);
            }
            Assert.Contains("DOG_INPUT414 started=False command=点头", log.Lines);
        }
        Assert.Equal(["动作暂时无法开始，请重试"], replies);
        Assert.Empty(rig.Started);
        Assert.Null(rig.Dog.Home.activeInteraction412);
    }

    [Fact]
    public void AStaleGrantNeverReachesTheDogWhileTheNewerCommandDoes()
    {
        var rig = Connected();
        var first = rig.Http.EnqueuePending();
        rig.Client.Interact("坐下");
        rig.Step();
        rig.Client.Interact("点头");

        rig.Http.Enqueue(200, Grant("点头"));
        first.Complete(200, Grant("坐下"));
        var performed = new HashSet<string?>();
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            performed.Add(rig.Dog.Home.activeInteraction412);
        }

        Assert.Equal(["点头"], rig.Started);
        Assert.DoesNotContain("坐下", performed);
        Assert.Contains("点头", performed);
    }

    [Fact]
    public void ARefusalReachesTheStatusAndThePetReplyAndTheDogStaysPut()
    {
        var rig = Connected();
        var state = Fed();
        rig.Http.Enqueue(200, SentRequests.CommandAnswer(false, "摇头", "小狗现在不想摇头", state));
        rig.Client.Interact("摇头");
        rig.Step(4);

        Assert.Equal(("小狗现在不想摇头", "小狗现在不想摇头"), (rig.Client.PetReply416, rig.Client.Status));
        rig.Step(10);
        Assert.Empty(rig.Started);
        Assert.Null(rig.Dog.Home.activeInteraction412);
    }
}
