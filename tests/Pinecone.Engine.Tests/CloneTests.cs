/*
 * Pins down how World.Instantiate copies an object tree: references into the tree move to the
 * copy, references out of it stay, and lists, arrays, maps and sets are duplicated. Linked holds
 * references in many shapes and logs its creation, while Probe logs the hooks it receives. Each
 * test builds its own World, and the Journal belongs to that world, so the order of its lines
 * shows when the start-up hooks of templates and copies ran.
 */
using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Engine.Tests;

public sealed class CloneTests
{
    private sealed class Linked : Component
    {
        /// <summary>
        /// Single references, each set in the first test to something inside or outside the copied
        /// tree, so both outcomes are checked side by side.
        /// </summary>
        public SceneObject? Target;
        public Transform? Anchor;
        public Linked? Peer;
        public Camera? View;
        /// <summary>
        /// Private state read back through the Hidden property: a copy that skipped non-public
        /// state would leave it null.
        /// </summary>
        private Transform? hidden;
        public List<Transform> Stops = [];
        public Linked[] Peers = [];
        public float[] Heights = [];
        public int Count;
        public string Label = "";
        /// <summary>
        /// The one field expected to come back null: a running routine belongs to the component
        /// that started it.
        /// </summary>
        public Routine? Running;
        public Dictionary<string, Transform> ByName = [];
        public HashSet<int> Seen = [];

        public Transform? Hidden
        {
            get => hidden;
            set => hidden = value;
        }

        /// <summary>
        /// The path is logged instead of the name, so the line also proves that the object already
        /// had its parent when the hook ran. A copy logs the same text as its source.
        /// </summary>
        protected override void OnCreated() => Journal.Of(World).Add("created " + SceneObject.Path);
    }

    [Fact]
    public void Clone_remaps_references_inside_the_tree_and_keeps_outside_ones()
    {
        var world = new World();
        var outside = world.CreateObject("outside");
        var outsideCamera = outside.AddComponent<Camera>();
        var root = world.CreateObject("dog");
        var head = world.CreateObject("head", root);
        var tail = world.CreateObject("tail", root);
        head.Transform.LocalPosition = new Vector3(0, 1, 2);
        root.Layer = 8;

        var a = root.AddComponent<Linked>();
        var b = head.AddComponent<Linked>();
        a.Target = head;
        a.Anchor = tail.Transform;
        a.Peer = b;
        a.View = outsideCamera;
        a.Hidden = head.Transform;
        // Inside, outside, inside: the copy must swap the first and last entries and keep the
        // middle one in place.
        a.Stops = [head.Transform, outside.Transform, tail.Transform];
        // The array holds its own owner, and b.Peer below points back to a, so the references form
        // a cycle. The copy has to close the same cycle between ca and cb.
        a.Peers = [b, a];
        a.Heights = [1, 2, 3];
        a.Count = 5;
        a.Label = "ziro";
        b.Target = outside;
        b.Peer = a;
        // Gives Running a value, without which the null check on the copy would prove nothing.
        a.Running = a.StartRoutine(Forever());
        a.ByName["head"] = head.Transform;
        a.ByName["outside"] = outside.Transform;
        a.Seen.Add(4);

        var copy = world.Instantiate(root);
        var ca = copy.GetComponent<Linked>()!;
        var chead = copy.Find("head")!;
        var ctail = copy.Find("tail")!;
        var cb = chead.GetComponent<Linked>()!;

        Assert.NotSame(root, copy);
        Assert.Equal(8, copy.Layer);
        Assert.Equal(new Vector3(0, 1, 2), chead.Transform.LocalPosition);
        Assert.Same(chead, ca.Target);
        Assert.Same(ctail.Transform, ca.Anchor);
        Assert.Same(cb, ca.Peer);
        Assert.Same(outsideCamera, ca.View);
        Assert.Same(chead.Transform, ca.Hidden);
        Assert.Equal([chead.Transform, outside.Transform, ctail.Transform], ca.Stops);
        // Equal contents alone would also pass for a shared list, so identity is checked
        // separately.
        Assert.NotSame(a.Stops, ca.Stops);
        Assert.Equal([cb, ca], ca.Peers);
        Assert.Equal([1f, 2f, 3f], ca.Heights);
        Assert.NotSame(a.Heights, ca.Heights);
        Assert.Equal(5, ca.Count);
        Assert.Equal("ziro", ca.Label);
        Assert.Null(ca.Running);
        Assert.Same(chead.Transform, ca.ByName["head"]);
        Assert.Same(outside.Transform, ca.ByName["outside"]);
        Assert.NotSame(a.Seen, ca.Seen);
        // Writing to the copy's set and finding only 4 in the source shows that the two do not
        // share storage.
        ca.Seen.Add(5);
        Assert.Equal([4], a.Seen);
        Assert.Same(outside, cb.Target);
        Assert.Same(ca, cb.Peer);

        // the original is untouched
        Assert.Same(head, a.Target);
        Assert.Equal([head.Transform, outside.Transform, tail.Transform], a.Stops);
        // Two lines come from adding the components and two from the copy, parent before child. No
        // frame has been stepped, so creation hooks run inside AddComponent and Instantiate for
        // active objects.
        Assert.Equal(["created dog", "created dog/head", "created dog", "created dog/head"], Journal.Of(world).Lines);

        static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void Clone_under_an_inactive_parent_runs_on_created_only_when_activated()
    {
        var world = new World();
        var template = world.CreateObject("resident");
        // Deactivated before Probe is added, so the template logs nothing and the journal can be
        // checked for empty later.
        template.SetActive(false);
        template.AddComponent<Probe>();
        var pool = world.CreateObject("pool");
        pool.SetActive(false);
        var journal = Journal.Of(world);

        // The active argument overrides the template's own inactive flag, but the copy stays
        // inactive in the hierarchy because pool is inactive.
        var copy = world.Instantiate(template, pool, active: true);
        Assert.Same(pool, copy.Parent);
        Assert.True(copy.ActiveSelf);
        Assert.False(copy.ActiveInHierarchy);
        world.Step(0.1f);
        Assert.Empty(journal.Lines);

        pool.SetActive(true);
        // Created and Enabled run within SetActive itself; FirstFrame needs the Step that follows.
        // The prefix is the object's name because Tag is empty.
        Assert.Equal(["resident:Created", "resident:Enabled"], journal.Lines);
        world.Step(0.1f);
        Assert.Contains("resident:FirstFrame", journal.Lines);
    }

    [Fact]
    public void Clone_made_inactive_keeps_its_start_up_until_activated_and_copies_enabled_flags()
    {
        var world = new World();
        var template = world.CreateObject("t");
        template.AddComponent<Probe>().Tag = "on";
        var off = template.AddComponent<Probe>();
        off.Tag = "off";
        off.Enabled = false;
        // Drops the lines logged by the template's own components, so that what follows comes from
        // the copy.
        Journal.Of(world).Clear();

        var copy = world.Instantiate(template, active: false);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(Journal.Of(world).Lines);

        copy.SetActive(true);
        // A disabled component still gets Created but no Enabled. The prefixes also show that Tag
        // was copied before the hooks ran.
        Assert.Equal(["on:Created", "on:Enabled", "off:Created"], Journal.Of(world).Lines);
        Assert.False(copy.GetComponents<Probe>()[1].Enabled);
        Assert.True(template.ActiveSelf);
    }

    [Fact]
    public void Clone_of_a_component_returns_the_copys_counterpart_and_keeps_world_pose_arguments()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var child = world.CreateObject("child", root);
        child.AddComponent<Probe>();
        var second = child.AddComponent<Linked>();

        var copied = world.Instantiate(second); // copies the component's own object, as a new root
        Assert.NotSame(second, copied);
        // The path has no "root/" in front, so the copy was not placed beside its source under
        // root.
        Assert.Equal("child", copied.SceneObject.Path);
        Assert.Contains(copied.SceneObject, world.Roots);
        // Probe and Linked: copying through one component brings its siblings along.
        Assert.Equal(2, copied.SceneObject.Components.Count);

        var placed = world.Instantiate(root, new Vector3(5, 0, 1), Maths.Euler(0, 90, 0));
        Assert.Equal(new Vector3(5, 0, 1), placed.Transform.Position);
        Assert.True(placed.ActiveInHierarchy);
    }
}
