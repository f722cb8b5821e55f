/*
 * Exercises the streaming of building details over a base of simple proxies that stays loaded. The
 * rig registers content builders in memory, sets up the streaming component while its object is
 * inactive and then activates it, which starts the base load. Tests call ReadyUp before they touch
 * the queue; from then on each frame turns the chosen buildings into the queue's desired list, at
 * most two of them. Results are read from the queue, the content's resident addresses and the mesh
 * memory, so both the objects and their memory are checked.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>Three buildings 200 m apart over a resident base, their details one mesh each, an orthographic camera.</summary>
internal sealed class RetailRig
{
    /// <summary>
    /// The order matters: it gives the buildings their indices and their places, with Home at x 0,
    /// Shop at 200 and Cafe at 400.
    /// </summary>
    public static readonly string[] Ids = ["Home", "Shop", "Cafe"];

    public World World { get; } = new();
    public AddressableContent Content { get; }
    public Camera Camera { get; }
    public PineconeRetailStreaming Retail { get; }
    public PipelineSettings Pipeline { get; } = new("Retail test");

    public RetailRig(bool baseFails = false)
    {
        Content = AddressableContent.Of(World);
        // Each anchor carries the id of its building as its name and holds one proxy, which stands
        // in until the detail is placed.
        Content.Register("retail/base", root =>
        {
            for (var i = 0; i < Ids.Length; i++)
            {
                var anchor = World.CreateObject(Ids[i], root);
                anchor.Transform.LocalPosition = new Vector3(200f * i, 0f, 0f);
                World.CreateObject("Proxy", anchor);
            }
        });
        foreach (var id in Ids)
            Content.Register("detail/" + id, root => World.CreateObject("Walls", root).AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One, id + "_High_Walls"));
        // Must come before the component is activated, or the base load could start without the
        // failure being armed.
        if (baseFails) Content.FailNextLoads("retail/base");

        Camera = World.CreateObject("Camera").AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.FarClipPlane = 400f;
        var o = World.CreateObject("Retail");
        // Kept inactive until the camera, pipeline and building list are set, because the
        // component begins its work on activation.
        o.SetActive(false);
        Retail = o.AddComponent<PineconeRetailStreaming>();
        Retail.viewCamera = Camera;
        Retail.pipeline = Pipeline;
        Retail.buildings = Ids.Select(id => new PineconeRetailStreaming.Building { id = id, detailAddress = "detail/" + id }).ToArray();
        o.SetActive(true);
    }

    public void Frames(int n) => World.RunFrames(n);

    /// <summary>
    /// Steps until the base is bound, for at most ten frames, so a base that never loads fails the
    /// test and does not hang it.
    /// </summary>
    public void ReadyUp()
    {
        for (var i = 0; i < 10 && !Retail.Ready; i++) World.Step(1f / 60f);
        Assert.True(Retail.Ready);
    }

    /// <summary>
    /// Counts the detail meshes still in memory for one building; 0 means the memory is freed, not
    /// only the object removed.
    /// </summary>
    public int HighMeshes(string id) => MeshMemory.Of(World).WithPrefix(id + "_High_").Count;
}

public class RetailStreamingTests
{
    [Fact]
    public void The_base_is_placed_the_buildings_bound_and_the_overview_posed()
    {
        var rig = new RetailRig();
        // Checked before any frame has run: the pipeline is installed on activation and does not
        // wait for the base.
        Assert.Same(rig.Pipeline, RenderWorld.Of(rig.World).Pipeline);
        rig.ReadyUp();
        Assert.NotNull(rig.Retail.buildings[1].proxy);
        Assert.Equal(new Vector3(200f, 0f, 0f), rig.Retail.buildings[1].anchor!.Position);
        Assert.Equal(36f, rig.Camera.OrthographicSize);
        // The overview looks at a point 2 m above the origin, from 65 m back along the direction
        // given by pitch 42 and yaw -28.
        var expected = new Vector3(0f, 2f, 0f) - 65f * Vector3.Transform(Vector3.UnitZ, Maths.Euler(42f, -28f, 0f));
        Assert.True(Vector3.Distance(expected, rig.Camera.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_base_that_fails_to_load_leaves_the_backend_idle_with_its_error()
    {
        var rig = new RetailRig(baseFails: true);
        // ReadyUp would fail here by design, so a fixed number of frames is run instead.
        rig.Frames(5);
        Assert.False(rig.Retail.Ready);
        Assert.Equal("Resident proxy load failed", rig.Retail.BootstrapError);
    }

    [Fact]
    public void Zoom_hysteresis_enters_below_23_and_leaves_at_27()
    {
        var rig = new RetailRig();
        rig.ReadyUp();
        rig.Retail.SetView(0);
        Assert.Equal(14f, rig.Camera.OrthographicSize);
        Assert.Equal(0, rig.Retail.manualFocus);
        (float Size, bool Wanted)[] steps = [(20f, true), (25f, true), (28f, false), (25f, false), (23f, false), (22.5f, true)];
        foreach (var (size, wanted) in steps)
        {
            // The size is set after SetView, whose own value of 14 would otherwise hold the
            // building selected throughout.
            rig.Camera.OrthographicSize = size;
            rig.Frames(1);
            Assert.True(wanted == rig.Retail.Queue!.Desired.Contains("Home"), "size " + size);
        }
    }

    [Fact]
    public void Candidates_are_ordered_by_nearness_to_the_viewport_centre_and_the_queue_keeps_two()
    {
        var rig = new RetailRig();
        rig.ReadyUp();
        // A view over Shop that also takes in Home and Cafe: a wide view would be too far out, so widen the boxes instead.
        foreach (var b in rig.Retail.buildings) b.selectionSize = new Vector3(400f, 9f, 22f);
        rig.Retail.SetView(1);
        var wanted = rig.Retail.ChooseWanted();
        Assert.Equal(3, wanted.Length);
        Assert.Equal("Shop", wanted[0]);
        rig.Frames(1);
        // The queue cuts the list from the end, so the ordering decides which building goes
        // without its detail.
        Assert.Equal(wanted.Take(2), rig.Retail.Queue!.Desired);
    }

    [Fact]
    public void Manual_selection_by_index_and_by_id()
    {
        var rig = new RetailRig();
        rig.ReadyUp();
        var r = rig.Retail;
        r.automaticCameraSelection = false;
        r.manualFocus = 2;
        // A focus of 2 selects all the buildings, not the one at index 2; a focus of 1 selects
        // Shop and -1 selects none.
        Assert.Equal(RetailRig.Ids, r.ChooseWanted());
        r.manualFocus = 1;
        Assert.Equal(["Shop"], r.ChooseWanted());
        r.manualFocus = -1;
        Assert.Empty(r.ChooseWanted());
        // A list of ids takes precedence over the focus. Its order is kept and the unknown id is
        // dropped without an error.
        r.manualSelection = ["Cafe", "Nowhere", "Home"];
        Assert.Equal(["Cafe", "Home"], r.ChooseWanted());
        r.manualSelection = [];
        r.manualFocus = 2;
        // An empty list still counts as a selection, so the focus of 2 is ignored and nothing is
        // wanted.
        Assert.Empty(r.ChooseWanted());

        // SetView keeps the manual mode; ResetToOverview turns the camera selection back on.
        r.SetView(0);
        Assert.False(r.automaticCameraSelection);
        r.ResetToOverview();
        Assert.True(r.automaticCameraSelection);
        Assert.Equal(-1, r.manualFocus);
    }

    [Fact]
    public void A_detail_is_placed_under_its_anchor_and_released_a_frame_after_its_copy()
    {
        var rig = new RetailRig();
        rig.ReadyUp();
        var r = rig.Retail;
        r.automaticCameraSelection = false;
        r.manualSelection = ["Home"];
        // Loading and placing take several frames, so the loop waits for the detail, with a limit
        // of ten.
        for (var i = 0; i < 10 && !r.Queue!.HasDetail("Home"); i++) rig.Frames(1);
        Assert.True(r.Queue!.HasDetail("Home"));
        Assert.False(r.buildings[0].proxy!.ActiveSelf);
        // The two children are the hidden proxy and the placed detail.
        Assert.Equal(2, r.buildings[0].anchor!.SceneObject.ChildCount);

        r.manualSelection = [];
        // The queue is driven by hand, without a frame, so the state between removing the copy and
        // releasing its content can be observed.
        r.Queue.Request(r.ChooseWanted());
        r.Queue.EvictIdle();
        Assert.Equal(1, r.DeferredReleaseCount);
        Assert.True(rig.Content.IsResident("detail/Home"));
        Assert.True(r.buildings[0].proxy!.ActiveSelf);
        // The next frame carries out the waiting release, and only then do the address and its
        // mesh go away.
        rig.Frames(1);
        Assert.Equal(0, r.DeferredReleaseCount);
        Assert.False(rig.Content.IsResident("detail/Home"));
        Assert.Equal(0, rig.HighMeshes("Home"));
    }

    [Fact]
    public void Releasing_a_load_twice_is_refused()
    {
        var rig = new RetailRig();
        rig.ReadyUp();
        var load = rig.Retail.Load("Home");
        rig.Retail.Release(load, null);
        // The first release ends the load's life, so a second one throws and cannot upset the
        // content's accounting.
        Assert.Equal("Double Loadables release", Assert.Throws<InvalidOperationException>(() => rig.Retail.Release(load, null)).Message);
        Assert.Throws<KeyNotFoundException>(() => rig.Retail.Load("Nowhere"));
    }

    [Fact]
    public void Disable_releases_everything_at_once_and_enable_brings_a_fresh_queue()
    {
        var rig = new RetailRig();
        rig.ReadyUp();
        var r = rig.Retail;
        r.automaticCameraSelection = false;
        r.manualFocus = 2;
        rig.Frames(6);
        var old = r.Queue!;
        // All three buildings are wanted, but the queue keeps two, so only Home and Shop have
        // instances.
        Assert.Equal(2, old.InstanceCount);

        r.Enabled = false;
        // No frame runs after the disable, so the releases cannot be deferred here as they are in
        // normal running.
        Assert.Equal(0, old.LiveCount);
        Assert.Equal(0, r.DeferredReleaseCount);
        Assert.DoesNotContain(rig.Content.ResidentAddresses, a => a.StartsWith("detail/", StringComparison.Ordinal));
        Assert.Equal(0, rig.HighMeshes("Home") + rig.HighMeshes("Shop"));

        r.Enabled = true;
        // The old queue is not reused: the new one starts with its counters at zero.
        Assert.NotSame(old, r.Queue);
        Assert.Equal(0, r.Queue!.Created);
        Assert.Equal(0, r.Queue.Released);
    }

    [Fact]
    public void Low_memory_retires_only_the_unwanted_detail()
    {
        var rig = new RetailRig();
        rig.ReadyUp();
        var r = rig.Retail;
        r.automaticCameraSelection = false;
        r.manualFocus = 2;
        rig.Frames(6);
        // Home and Shop are loaded at this point; narrowing the focus to 0 leaves Shop loaded at
        // most as an unwanted detail.
        r.manualFocus = 0;
        rig.Frames(1);
        // The notification takes effect within the call, as no frame runs before the checks.
        PlatformServices.Of(rig.World).NotifyLowMemory();
        Assert.True(r.Queue!.HasDetail("Home"));
        Assert.False(r.Queue.HasDetail("Shop"));
    }

    [Fact]
    public void Destroying_puts_the_previous_pipeline_back_and_releases_the_base()
    {
        var rig = new RetailRig();
        rig.ReadyUp();
        Assert.True(rig.Content.IsResident("retail/base"));
        // Immediate destruction means the pipeline and the base must be given back during the call
        // itself.
        rig.World.DestroyImmediate(rig.Retail.SceneObject);
        Assert.NotSame(rig.Pipeline, RenderWorld.Of(rig.World).Pipeline);
        Assert.False(rig.Content.IsResident("retail/base"));
    }
}
