using System.Globalization;
using Pinecone.Engine.Logging;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

/// <summary>The pet state projected onto the garden dog: visibility, coat, hunger, the fed state, meals and the autonomy.</summary>
public class PetProjectionTests
{
    private static TownAccountState383 State(Action<TownAccountState383.Pet>? pet = null)
    {
        var state = AccountFixtures.State(AccountFixtures.Rights("坐下=lu", "点头=lu", "吃东西=lu"));
        pet?.Invoke(state.pet!);
        return state;
    }

    private static DogSessionRig Connected(TownAccountState383 state, string serverTime = SessionRig.ServerTime)
    {
        var rig = new DogSessionRig();
        var answer = SessionRig.Answer(state, serverTime);
        rig.Connect(answer);
        rig.ServeSyncs(answer);
        return rig;
    }

    /// <summary>The player feeds the dog and the server accepts: every later answer says the dog has eaten today.</summary>
    private static void FeedAccepted(DogSessionRig rig)
    {
        var fed = SessionRig.Answer(State());
        rig.Http.Enqueue(200, fed);
        rig.ServeSyncs(fed);
        rig.Client.Feed();
        rig.Step(2);
        Assert.Equal("小狗听懂了：吃东西", rig.Client.PetReply416);
    }

    private static bool[] Shown(DogSessionRig rig) => rig.Renderers.Select(r => r.Enabled).ToArray();

    [Fact]
    public void WithoutAStateAndWhileHiddenTheDogTheFixturesAndTheKennelAreOff()
    {
        var rig = new DogSessionRig();
        rig.Step();
        Assert.Equal([false, false, false, false], Shown(rig));
        Assert.False(rig.KennelRoof.ActiveSelf);
        Assert.False(rig.Dog.Home.automatic);

        rig.Connect(SessionRig.Answer(State()));
        // Shown as authored: the collar was off in the scene and stays off; the renderer of an inactive part comes back.
        Assert.Equal([true, false, true, true], Shown(rig));
        Assert.True(rig.KennelRoof.ActiveSelf);

        rig.Client.SetArrivalPetHidden(true);
        Assert.Equal([false, false, false, false], Shown(rig));
        Assert.False(rig.KennelRoof.ActiveSelf);
        rig.Step(3);
        Assert.False(rig.Dog.Home.automatic);

        rig.Client.SetArrivalPetHidden(false);
        Assert.Equal([true, false, true, true], Shown(rig));
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, false)]
    public void TheKennelIsShownOnlyWithAVisibleDogThatOwnsIt(bool adopted, bool kennelOwned, bool kennelShown, bool dogShown)
    {
        var rig = Connected(State(p =>
        {
            p.adopted = adopted;
            p.kennelOwned = kennelOwned;
        }));
        rig.Step();
        Assert.Equal(kennelShown, rig.KennelRoof.ActiveSelf);
        Assert.Equal(dogShown, rig.Body.Enabled);
        if (!dogShown) Assert.False(rig.Dog.Home.automatic);
    }

    [Fact]
    public void TheDogWearsThePetsCoatSetOnce()
    {
        var rig = Connected(State(p => p.coat = "cream")); // the second of chocolate, cream, black_white
        Assert.Equal(1, rig.Dog.Companion.selectedCoat);
        Assert.Same(rig.Coats[1], rig.Coat.SharedMaterial);

        rig.Coat.SharedMaterial = rig.Coats[2]; // set again only when the coat index changes
        rig.Step(5);
        Assert.Same(rig.Coats[2], rig.Coat.SharedMaterial);

        rig.ServeSyncs(SessionRig.Answer(State(p => p.coat = "chocolate")));
        rig.Client.Refresh();
        rig.Step(3);
        Assert.Equal(0, rig.Dog.Companion.selectedCoat);
        Assert.Same(rig.Coats[0], rig.Coat.SharedMaterial);
    }

    public static TheoryData<bool, bool, bool, double?, bool> Hunger => new()
    {
        // adopted, fed today, hungry flag, hours since the last meal (null: none), hungry
        { true, false, false, 25, true },
        { true, false, false, 24, true },
        { true, false, false, 24 - 1.0 / 3600, false }, // a second short of a whole day
        { true, false, false, 23, false },
        { true, false, false, null, false },
        { true, false, true, 1, true },
        { true, true, true, 30, false },
        { false, false, true, 30, false },
    };

    [Theory]
    [MemberData(nameof(Hunger))]
    public void HungerFollowsTheFedDayTheHungryFlagAndADayWithoutFood(bool adopted, bool fedToday, bool hungryFlag, double? hours, bool hungry)
    {
        var rig = new SessionRig();
        var server = DateTime.Parse(SessionRig.ServerTime, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        rig.Connect(SessionRig.Answer(State(p =>
        {
            p.adopted = adopted;
            p.fedToday = fedToday;
            p.hungry = hungryFlag;
            p.lastFedAt = hours is { } h ? server.AddHours(-h).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) : "";
        })));
        Assert.Equal(hungry, rig.Client.Hungry415);
        if (adopted) Assert.Equal(hungry, rig.Home.hungry415);
        // The same meal timed from the estimated server time now, to the tick (the frames since the answer ran the
        // estimate on): a whole day is hungry, a second short of it is not.
        if (hours is { } since && rig.Client.State?.pet is { } pet)
        {
            pet.lastFedAt = (rig.Client.EstimatedServerTime.AddHours(-8) - TimeSpan.FromHours(since))
                .ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
            Assert.Equal(hungry, rig.Client.Hungry415);
        }
    }

    [Fact]
    public void TheFirstAnswerOfADayOnWhichTheDogHasEatenShowsItFedAtOnce()
    {
        using var log = Log.Capture();
        var rig = Connected(State());
        var home = rig.Dog.Home;
        Assert.True(home.hasMeal);
        Assert.True(rig.Dog.Companion.fed);
        Assert.False(home.hungry415);
        Assert.Null(home.mealInProgress412);
        Assert.True(home.automatic); // a visible, fed, idle dog of an idle session lives on its own

        rig.Dog.RunFor(20f);
        Assert.DoesNotContain(rig.Dog.Animator.BaseStates, s => s.State.StartsWith("Dog_Eat", StringComparison.Ordinal));
        Assert.DoesNotContain("DOG_MEAL415 complete", log.Lines);
        Assert.True(home.outings > 0);
    }

    [Fact]
    public void AFeedAcceptedLaterInTheSessionHasTheDogEatOnce()
    {
        using var log = Log.Capture();
        var rig = Connected(State(p => p.fedToday = false));
        var home = rig.Dog.Home;
        Assert.False(rig.Client.Hungry415);

        // Not fed today: the dog goes hungry to its kennel door and waits there.
        rig.Dog.RunUntil(() => !home.Busy, 30f, "hungry at the door");
        Assert.False(home.hasMeal);
        Assert.False(rig.Dog.Companion.fed);
        Assert.Equal("趴在狗舍门口等饭", home.activity);
        Assert.Equal(Pinecone.Game.Pet.ZiroHome373.DoorStop, home.currentStop);

        // The meal does not wait for the dog's walk back to the kennel: it starts with the accepted answer.
        rig.Dog.PlaceDog(-2f, -8.4f, 1);
        Assert.True(home.ReturnHome());
        FeedAccepted(rig);
        Assert.True(home.mealInProgress412);
        Assert.False(home.returningHome412);

        rig.Dog.RunUntil(() => home.mealInProgress412 == null, 40f, "meal");
        Assert.True(home.hasMeal);
        Assert.True(rig.Dog.Companion.fed);

        rig.Dog.RunFor(70f); // two more syncs of the same fed state
        Assert.Single(log.Lines, l => l == "DOG_MEAL415 complete");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AnAcceptedMealWaitsWhileTheDogMustWaitBeforeACommandAndStartsOnceItMayGoOn()
    {
        using var log = Log.Capture();
        var rig = Connected(State(p => p.fedToday = false));
        var home = rig.Dog.Home;
        rig.Dog.RunUntil(() => !home.Busy, 30f, "hungry at the door");

        // A gull call: the dog reacts, and a command (a meal included) must wait for it.
        Assert.True(home.CanReactToGull448);
        home.BeginGull412(rig.Dog.World3(-10f, rig.Dog.DogLocal.Z) + 25f * System.Numerics.Vector3.UnitY);
        Assert.True(home.WaitBeforeCommand414);

        FeedAccepted(rig);
        while (home.GullReaction412)
        {
            Assert.Null(home.mealInProgress412); // the meal waits; the gull reaction is not cut short for it
            Assert.False(home.hasMeal);
            rig.Step();
            Assert.True(rig.Dog.Now < 60f, "gull reaction too long");
        }

        rig.Step(2);
        Assert.True(home.mealInProgress412);
        rig.Dog.RunUntil(() => home.mealInProgress412 == null, 40f, "meal");
        Assert.True(home.hasMeal);
        Assert.Single(log.Lines, l => l == "DOG_MEAL415 complete");
    }

    [Fact]
    public void AHungryAccountHoldsTheDogLyingHungryWhereItIs()
    {
        var rig = Connected(State(p =>
        {
            p.fedToday = false;
            p.hungry = true;
        }));
        var home = rig.Dog.Home;
        Assert.True(home.hungry415);
        Assert.False(home.hasMeal);
        Assert.False(rig.Dog.Companion.fed);
        Assert.Equal("lie", rig.Dog.Companion.resting);
        Assert.Equal("趴在狗舍门口等饭", home.activity);
        rig.Step(30);
        Assert.False(home.automatic);
        Assert.False(home.Busy);
    }

    [Fact]
    public void AfterMidnightADogFedYesterdayWithAnOldMealTurnsHungryBeforeTheNextAnswer()
    {
        // 23:59 at UTC+8; the last meal a day and a half ago, but the dog has eaten on this server day.
        var rig = Connected(State(p => p.lastFedAt = "2026-03-09T04:00:00Z"), "2026-03-10T15:59:00.000Z");
        rig.Http.Handler = null; // the next answers are lost
        Assert.False(rig.Client.Hungry415);
        Assert.True(rig.Dog.Home.hasMeal);

        rig.Dog.RunFor(70f);
        Assert.False(rig.Client.SameFoodDay);
        Assert.True(rig.Client.Hungry415);
        Assert.True(rig.Dog.Home.hungry415);
        Assert.False(rig.Dog.Home.hasMeal);
        Assert.False(rig.Dog.Home.automatic);
    }

    [Fact]
    public void AfterMidnightADogFedYesterdayWithARecentMealIsSentToWaitForFood()
    {
        var rig = Connected(State(p => p.lastFedAt = "2026-03-10T13:00:00Z"), "2026-03-10T15:59:00.000Z");
        rig.Http.Handler = null;
        rig.Dog.RunFor(70f);
        Assert.False(rig.Client.Hungry415);
        rig.Dog.RunUntil(() => !rig.Dog.Home.Busy, 30f, "hungry at the door");
        Assert.False(rig.Dog.Home.hasMeal);
        Assert.False(rig.Dog.Companion.fed);
        Assert.Equal("趴在狗舍门口等饭", rig.Dog.Home.activity);
    }

    [Fact]
    public void WhileTheDogGreetsThePlayerItsMealStateWaitsForTheGreetingToEnd()
    {
        var rig = Connected(State());
        var home = rig.Dog.Home;
        home.BeginGreeting410();
        rig.Step();

        // The server now says the dog has not eaten (and is not hungry): nothing changes while it greets.
        rig.ServeSyncs(SessionRig.Answer(State(p => p.fedToday = false)));
        rig.Client.Refresh();
        rig.Step(20);
        Assert.True(home.Greeting410 || home.AttentionLoop411);
        Assert.True(home.hasMeal);
        Assert.Null(home.mealInProgress412);

        home.ReleaseFocus410();
        rig.Dog.RunUntil(() => home.mealInProgress412 == false, 10f, "sent hungry to the door");
        Assert.False(home.hasMeal);
    }

    [Fact]
    public void AResetHidesTheDogAndSuspendsIt()
    {
        var rig = Connected(State());
        var home = rig.Dog.Home;
        Assert.True(home.automatic);

        rig.Client.ClearAccount();
        Assert.Equal([false, false, false, false], Shown(rig));
        Assert.False(rig.KennelRoof.ActiveSelf);
        Assert.False(home.automatic);
        Assert.False(home.hasMeal);
        Assert.Equal("在家门口", home.activity);
        rig.Step(30);
        Assert.False(home.automatic);
        Assert.False(home.Busy);
    }
}
