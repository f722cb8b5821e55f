/*
 * Checks what a World offers around its objects: lookup by name, path and component type,
 * services, start options, messages by method name, sibling order, and enabling through the parent
 * chain. Small private components act as targets for the lookups and messages, while Journal
 * collects the lines that the spawned probes and updaters write. Each test builds its own worlds,
 * and the last runs several at once to show that they do not disturb each other.
 */
using Pinecone.Engine;

namespace Pinecone.Engine.Tests;

public sealed class WorldTests
{
    private interface IGreeter { string Greet(); }
    /// <summary>
    /// Implements the interface so that lookups can be tried both by class and by interface; the
    /// greeting carries the object's name, which tells which one was found.
    /// </summary>
    private sealed class Greeter : Component, IGreeter { public string Greet() => "hi " + Name; }

    [Fact]
    public void Find_by_type_name_and_path_respects_activity()
    {
        var world = new World();
        var town = world.CreateObject("town");
        var home = world.CreateObject("home", town);
        var dog = world.CreateObject("dog", home);
        dog.AddComponent<Greeter>();
        var hidden = world.CreateObject("hidden", town);
        hidden.SetActive(false);
        // Shares its name with the visible dog and is itself switched on, but is inactive through
        // its parent. Lookups must therefore weigh the whole chain of parents to skip it.
        var secret = world.CreateObject("dog", hidden);
        secret.AddComponent<Greeter>();

        Assert.Same(dog, world.Find("dog"));
        Assert.Same(dog, world.Find("town/home/dog"));
        Assert.Same(dog, world.Find("/town/home/dog"));
        Assert.Null(world.Find("town/hidden/dog"));
        Assert.Same(secret, world.Find("town/hidden/dog", includeInactive: true));
        Assert.Same(home, town.Find("home"));
        Assert.Same(dog, town.Find("home/dog"));
        Assert.Null(town.Find("home/cat"));

        Assert.Equal("hi dog", world.FindFirst<IGreeter>()!.Greet());
        Assert.Single(world.FindAll<Greeter>());
        Assert.Equal(2, world.FindAll<Greeter>(includeInactive: true).Length);
        Assert.Null(town.GetComponentInChildren<Camera>());
        Assert.Same(dog.GetComponent<Greeter>(), town.GetComponentInChildren<Greeter>());
        Assert.Equal(2, town.GetComponentsInChildren<Greeter>(includeInactive: true).Length);
        // The search upwards begins at the object itself, so dog finds its own component.
        Assert.Same(dog.GetComponent<Greeter>(), dog.GetComponentInParent<IGreeter>());
        // Only home and its ancestors count here; the greeter on its child dog must not be found.
        Assert.Null(home.GetComponentInParent<Greeter>());
    }

    [Fact]
    public void Services_hold_one_instance_per_type()
    {
        var world = new World();
        Assert.False(world.Services.TryGet<IFormatProvider>(out _));
        Assert.Throws<InvalidOperationException>(() => world.Services.Get<IFormatProvider>());
        // The type argument is the key: the culture is stored, and later fetched and removed, as
        // IFormatProvider.
        world.Services.Set<IFormatProvider>(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Same(System.Globalization.CultureInfo.InvariantCulture, world.Services.Get<IFormatProvider>());
        Assert.True(world.Services.Remove<IFormatProvider>());
        Assert.False(world.Services.Has<IFormatProvider>());
    }

    [Fact]
    public void Options_give_command_line_data_folder_and_seeded_random()
    {
        // The last switch stands without a value on purpose, to try the end of the list.
        var options = new WorldOptions { CommandLine = ["-home-review", "--scene", "town", "--frames"], DataFolder = "/tmp/pinecone-data", RandomSeed = 5 };
        var a = new World(options);
        var b = new World(options);
        Assert.Equal(["-home-review", "--scene", "town", "--frames"], a.CommandLine);
        Assert.Equal("/tmp/pinecone-data", a.DataFolder);
        Assert.True(a.HasSwitch("-home-review"));
        // A switch matches as a whole argument, so the beginning of a longer one does not count.
        Assert.False(a.HasSwitch("-home"));
        Assert.Equal("town", a.SwitchValue("--scene"));
        Assert.Null(a.SwitchValue("--frames"));
        // Both worlds take their first number from the same seed. If they shared one generator,
        // the second draw would already have moved on.
        Assert.Equal(a.Random.NextUInt(), b.Random.NextUInt());
        Assert.False(string.IsNullOrEmpty(new World().DataFolder));
    }

    [Fact]
    public void Send_message_calls_the_named_method_with_its_text()
    {
        var world = new World();
        var o = world.CreateObject("client");
        var receiver = o.AddComponent<Receiver>();
        Assert.True(o.SendMessage("SuspendEmbedded", "now"));
        Assert.True(o.SendMessage("Ping"));
        // The result tells whether a method of that name was there to call.
        Assert.False(o.SendMessage("Missing", "x"));
        Assert.Equal(["now", "ping"], receiver.Got);
    }

    private sealed class Receiver : Component
    {
        public List<string> Got = [];
        /// <summary>
        /// Reached by its name in a string although it is private, so renaming it breaks the test
        /// without a compile error.
        /// </summary>
        private void SuspendEmbedded(string text) => Got.Add(text);
        public void Ping() => Got.Add("ping");
    }

    [Fact]
    public void Sibling_order_and_reparenting_checks()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        var a = world.CreateObject("a", parent);
        var b = world.CreateObject("b", parent);
        var c = world.CreateObject("c", parent);
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], parent.Children.Select(x => x.Name));
        // An index past the end is clamped: with three children, 5 becomes 2 and the order is now
        // c, b, a.
        a.Transform.SetSiblingIndex(5);
        Assert.Equal(2, a.Transform.GetSiblingIndex());
        // Putting a parent under its own child would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(new World().CreateObject("elsewhere")));
        // A null parent makes the object a root of its world, and the remaining siblings close up
        // to c, a.
        b.SetParent(null);
        Assert.Contains(b, world.Roots);
        Assert.Equal(["c", "a"], parent.Children.Select(x => x.Name));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var world = new World();
        var journal = Journal.Of(world);
        var off = world.CreateObject("off");
        off.SetActive(false);
        var p = world.Spawn<Probe>("p");
        // Drops the lines written while spawning, so that just the two reparenting steps are
        // compared below.
        journal.Clear();
        // The probe's own switches are not touched; it goes off and on again only through its
        // parent.
        p.SceneObject.SetParent(off);
        Assert.False(p.IsActiveAndEnabled);
        p.SceneObject.SetParent(null);
        Assert.True(p.IsActiveAndEnabled);
        Assert.Equal(["p:Disabled", "p:Enabled"], journal.Lines);
    }

    [Fact]
    public void Worlds_run_side_by_side_on_many_threads()
    {
        var counts = new int[8];
        // Each run writes only its own slot of counts, so no lock is needed, and Parallel.For
        // returns once all runs are done, before the counts are read.
        Parallel.For(0, counts.Length, i =>
        {
            var world = new World();
            for (var k = 0; k < 50; k++) world.Spawn<DefaultUpdater>("u" + k);
            world.RunFrames(20);
            counts[i] = Journal.Of(world).Lines.Count;
        });
        // 50 updaters × 20 frames = 1000 lines, one per updater and frame. State leaking between
        // worlds would shift the count.
        Assert.All(counts, c => Assert.Equal(1000, c));
    }
}
