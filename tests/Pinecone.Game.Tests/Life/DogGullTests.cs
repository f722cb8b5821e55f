/*
 * Checks that a gull call reaches the dog when the town's state permits it and the adapter is
 * enabled, and is dropped otherwise. The Rig joins a connected session, a home with a placed dog,
 * and an adapter that consults its arrival director. One test calls React directly under each
 * condition; the other lets a coast make the calls over simulated time.
 */
using System.Numerics;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Logging;
using Pinecone.Game.Life;
using Pinecone.Game.Pet;
using Pinecone.Game.Tests.Pet;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Tests.Support;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Life;

public class DogGullTests
{
    private static readonly Vector3 Gulls = new(38f, 25f, -246f);

    private sealed class Rig
    {
        public readonly SessionRig Session = new();
        public readonly HomeFixture Dog = new(new HomeWorldOptions { StartStop = 2 });
        public ZiroHome373 Home => Dog.Home;
        public Pinecone.Engine.World World => Dog.World;
        public readonly TownDogGull412 Adapter;
        public readonly TownDirectorDouble Director;

        public Rig(bool pet = true, bool withDirector = true, bool plainDirector = false)
        {
            Session.Connect(pet ? null : SessionRig.Answer(s => s.pet!.adopted = false));
            // Autonomy is paused before the dog is placed, which keeps its own choices out of the
            // result.
            Home.PauseAutonomy();
            Dog.PlaceDog(0f, -8.5f);
            var o = World.CreateObject("Gull adapter");
            o.SetActive(false);
            Director = o.AddComponent<TownDirectorDouble>();
            Director.account = Session.Client;
            Director.home = Home;
            Adapter = o.AddComponent<TownDogGull412>();
            // The adapter gets the double with its account and flags, a plain TownArrival388
            // lacking them, or null. This happens before activation, so it is enabled with its
            // final director.
            Adapter.arrival = withDirector ? plainDirector ? o.AddComponent<TownArrival388>() : Director : null;
            o.SetActive(true);
        }
    }

    public static TheoryData<string, bool> Conditions => new()
    {
        { "unlocked, no cinematic, a pet", true },
        { "locked", false },
        { "arrival playing", false },
        { "no pet", false },
        { "no director", false },
        { "director without state", false },
        { "no account", false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void AGullCallReachesTheDogOnlyWhenTheTownAllowsIt(string condition, bool forwarded)
    {
        var rig = new Rig(pet: condition != "no pet", withDirector: condition != "no director", plainDirector: condition == "director without state");
        if (condition == "locked") rig.Director.unlocked = false;
        if (condition == "arrival playing") rig.Director.playing = true;
        if (condition == "no account") rig.Director.account = null;
        Assert.Equal(condition != "no pet", rig.Session.Client.HasPet);

        // The dog itself is ready under each condition, even without a pet, so a call that fails
        // to arrive was stopped by the adapter.
        Assert.True(rig.Home.CanReactToGull448);
        using var log = Log.Capture();
        rig.Adapter.React(Gulls);
        Assert.Equal(forwarded, rig.Home.GullReaction412);
        Assert.Equal(forwarded, log.Lines.Any(l => l.StartsWith("DOG_GULL412 interrupt", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheAdapterListensToTheCoastOnlyWhileEnabled()
    {
        var rig = new Rig();
        var world = rig.World;
        var o = world.CreateObject("Coast");
        o.SetActive(false);
        var coast = o.AddComponent<PineconeCoastalLife361>();
        coast.gullVoice = o.AddComponent<AudioSource>();
        coast.gullVoice.Clip = AudioClip.FromSamples("tone", new float[480], 1, 48000);
        coast.gullInterval = 1f;
        o.SetActive(true);

        // Toggling around the assignment enables the adapter once with the coast set, so the last
        // disable has to undo a live subscription.
        rig.Adapter.Enabled = false;
        rig.Adapter.coast = coast;
        rig.Adapter.Enabled = true;
        rig.Adapter.Enabled = false;
        // Disabled: the first pass's call goes unanswered.
        for (var i = 0; i < 4000 && coast.GullPasses == 0; i++) world.Step(0.05f);
        world.Advance(2.5f, 0.05f);
        Assert.False(rig.Home.GullReaction412);

        rig.Adapter.Enabled = true;
        // The earlier pass is already counted, so the loop waits for a later one, for at most 4000
        // steps of 0.05. The further 2.5 leaves time for the call that follows a pass.
        var passes = coast.GullPasses;
        for (var i = 0; i < 4000 && coast.GullPasses == passes; i++) world.Step(0.05f);
        world.Advance(2.5f, 0.05f);
        Assert.True(rig.Home.GullReaction412);
    }
}
