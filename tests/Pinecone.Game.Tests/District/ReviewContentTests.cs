/*
 * Checks the streamed review content from its manifest up to running scenes. The first tests read
 * the shipped manifest, plan a focus with PineconeStreamingPlanner and load the planned addresses
 * through ReviewContentBuilder. Later ones build the district and retail scenes in a test World
 * and move the focus, the tour stop or the shop view. Loading finishes as the world is stepped, so
 * the tests step or advance it between a request and the checks on its result. Expected names and
 * counts are written out here, so a change to the content tables shows up as a failure.
 */
using Pinecone.Content.Review;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>The generated review content against the names and counts the streaming probes demand (literals here, not the tables).</summary>
public class ReviewContentTests
{
    /// <summary>
    /// Reads the copy in the test output directory, so the manifest has to be deployed with the
    /// tests. A missing file throws here, before an assertion runs.
    /// </summary>
    private static string ShippedManifest() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets/district/streaming-manifest.json"));

    [Fact]
    public void The_shipped_manifest_is_the_one_made_from_the_tables()
    {
        // This is an exact text comparison: a difference in spacing or line endings fails it even
        // when the parsed manifests would be equal.
        Assert.Equal(ReviewManifest.Text(), ShippedManifest());
        var m = StreamingManifestDefinition.FromJson(ShippedManifest());
        Assert.Equal("WORLD", m.overviewFocusId);
        Assert.Equal(["ZD-01", "ZD-02", "ZD-03", "ZD-04", "ZD-05", "ZD-06", "ZD-07"], m.districts!.Select(d => d.id));
        Assert.Equal(["low", "medium", "high"], m.performanceTiers!.Select(t => t.id));
        // The high satellite of ZD-01 lives under "zd-01a", not "zd-01", so its address cannot be
        // derived by lower-casing the district id.
        Assert.StartsWith("district/zd-01a/", m.FindDistrict("ZD-01")!.satelliteHighAddress);
    }

    /// <summary>
    /// The overview plans 13 addresses and a focused district 14. The scene test further down
    /// expects the same totals from the loader once it has settled.
    /// </summary>
    [Theory]
    [InlineData("WORLD", 13)]
    [InlineData("ZD-01", 14)]
    [InlineData("ZD-02", 14)]
    [InlineData("ZD-03", 14)]
    [InlineData("ZD-04", 14)]
    [InlineData("ZD-05", 14)]
    [InlineData("ZD-06", 14)]
    [InlineData("ZD-07", 14)]
    public void Every_focus_gives_the_resident_count_the_probe_expects(string focus, int count)
    {
        var plan = PineconeStreamingPlanner.Build(StreamingManifestDefinition.FromJson(ShippedManifest()), focus);
        Assert.Equal(count, PineconeStreamingPlanner.CollectAddresses(plan).Count);
    }

    [Fact]
    public void Every_planned_address_has_a_template_marked_with_its_address()
    {
        var world = new World();
        var content = ReviewContentBuilder.Register(world);
        var m = StreamingManifestDefinition.FromJson(ShippedManifest());
        // Plans for different focuses may share addresses. The set keeps one of each, which
        // ToDictionary below needs because it throws on a duplicate key.
        var all = new HashSet<string>(StringComparer.Ordinal);
        foreach (var focus in m.districts!.Select(d => d.id).Append("WORLD"))
            all.UnionWith(PineconeStreamingPlanner.CollectAddresses(PineconeStreamingPlanner.Build(m, focus)));
        var handles = all.ToDictionary(a => a, content.Load);
        // The loads are requested first and then completed together by this single step; the
        // statuses are read after it.
        world.Step(1f / 60f);
        foreach (var (address, handle) in handles)
        {
            // The address is passed as the failure message, so a failing template can be
            // identified from the test output.
            Assert.True(handle.Status == ContentLoadStatus.Succeeded, address);
            Assert.Equal(address, handle.Result!.GetComponent<PineconeStreamAssetMarker>()!.address);
        }
    }

    /// <summary>
    /// Loads one template and steps the world once so that the handle holds its result. Some tests
    /// call this several times with the same world, so Register has to tolerate being repeated
    /// there. A load without a result throws with the address as its message.
    /// </summary>
    private static SceneObject Template(World world, string address)
    {
        var handle = ReviewContentBuilder.Register(world).Load(address);
        world.Step(1f / 60f);
        return handle.Result ?? throw new InvalidOperationException(address);
    }

    /// <summary>
    /// Each row gives an address, the number of building components below its template and, where
    /// there is one, a path that must exist. ZD-07 expects 0 buildings, so the loop over buildings
    /// has nothing to check in that row.
    /// </summary>
    [Theory]
    [InlineData("district/zd-01a/airport-island-high", 2, "01_Runway_And_Public_Realm/ON-11_Airport_Forecourt")]
    [InlineData("district/zd-02/exterior-high", 6, "00_Public_Realm/ON-01_Central_Plaza")]
    [InlineData("district/zd-03/exterior-high", 6, "00_Public_Realm/Rehabilitation_Garden")]
    [InlineData("district/zd-04/exterior-high", 6, "02_Outdoor_Nodes/ON-03_住宅庭院与楼前空间")]
    [InlineData("district/zd-05/exterior-high", 3, null)]
    [InlineData("district/zd-06/exterior-high", 9, "00_Public_Realm/Creative_Shared_Courtyard")]
    [InlineData("district/zd-07/exterior-high", 0, null)]
    public void District_details_hold_their_formal_buildings_and_places(string address, int buildings, string? place)
    {
        var template = Template(new World(), address);
        Assert.Equal(buildings, template.GetComponentsInChildren<PineconeBuildingAuthoring>(true).Length);
        if (place != null) Assert.NotNull(template.Find(place));
        // Passing true includes inactive objects, so a building hidden in the template is still
        // counted and checked.
        foreach (var b in template.GetComponentsInChildren<PineconeBuildingAuthoring>(true))
        {
            Assert.StartsWith("PB-", b.carrierId);
            Assert.NotNull(b.lodGroup);
            Assert.Equal(PineconeBuildingVisualState.Open, b.visualStateController!.CurrentState);
        }
    }

    [Fact]
    public void The_south_coast_has_five_outdoor_nodes_and_main_street_three_pilot_buildings()
    {
        var world = new World();
        // The district id is checked as well as the category, so a node marked for another
        // district does not count towards the five.
        var nodes = Template(world, "district/zd-07/exterior-high").GetComponentsInChildren<PineconeGrayboxMarker>(true)
            .Count(m => m.category == "outdoor_node" && m.districtId == "ZD-07");
        Assert.Equal(5, nodes);
        var pilots = Template(world, "district/zd-05/exterior-high").GetComponentsInChildren<PineconeGrayboxMarker>(true).Count(m => m.category == "pilot_building");
        Assert.Equal(3, pilots);
    }

    [Fact]
    public void The_retail_base_holds_an_anchor_with_a_proxy_for_each_streamed_building()
    {
        var world = new World();
        var baseTemplate = Template(world, "retail/base");
        foreach (var id in new[] { "CourtyardHome", "SeasideRestaurant", "PB30_FreshMarket", "PB31_SeabreezeBoutique" })
        {
            // Find takes a path below the template: "CourtyardHome/Proxy", for example, is the
            // child Proxy of CourtyardHome. The mesh name must end in LOD2, which ties the proxy
            // to the lowest detail.
            var proxy = baseTemplate.Find(id + "/Proxy");
            Assert.NotNull(proxy);
            Assert.EndsWith("LOD2", proxy!.GetComponent<MeshFilter>()!.SharedMesh!.Name);
        }
    }

    [Fact]
    public void Details_are_named_for_their_building_and_the_home_and_restaurant_share_a_material()
    {
        var world = new World();
        var home = Template(world, "retail/courtyard-home/detail");
        var restaurant = Template(world, "retail/seaside-restaurant/detail");
        // The mesh memory belongs to the world, so both templates above must be loaded before it
        // is searched by name prefix.
        var memory = MeshMemory.Of(world);
        Assert.NotEmpty(memory.WithPrefix("CourtyardHome_High_"));
        Assert.NotEmpty(memory.WithPrefix("CourtyardHome_Middle_"));
        Assert.NotEmpty(memory.WithPrefix("CourtyardHome_SignMesh"));
        Assert.NotNull(home.GetComponent<LodGroup>());
        // Intersect keeps materials that are equal in both sets. Two separately created materials
        // that merely look alike would not match unless their type defines equality that way.
        var shared = home.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.SharedMaterials)
            .Intersect(restaurant.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.SharedMaterials));
        Assert.NotEmpty(shared);
        var market = Template(world, "retail/pb30-fresh-market/detail");
        Assert.All(market.GetComponentsInChildren<MeshFilter>(true), f => Assert.StartsWith("PB30_", f.SharedMesh!.Name));
    }

    [Fact]
    public void The_district_scene_streams_a_district_in_and_out_and_leaves_no_detail_mesh()
    {
        var world = new World();
        var build = DistrictStreamingScene.Create(world);
        // Steps until the loader is idle, for at most 100 steps of 1/30 s (about 3.3 s of world
        // time), so a stuck load ends the loop instead of hanging the test. The extra step gives
        // the scene one more update after the loader falls idle.
        void Settle()
        {
            for (var i = 0; i < 100 && build.Loader.IsBusy; i++) world.Step(1f / 30f);
            world.Step(1f / 30f);
        }
        Settle();
        Assert.Equal(13, build.Loader.LoadedAddresses.Length);
        Assert.True(build.Retail.Ready);
        // A test world's device reports no memory: the low tier.
        Assert.Equal("low", build.Bootstrap.ActiveProfile?.id);

        build.Controller.FocusDistrict("ZD-06");
        Settle();
        Assert.Equal(14, build.Loader.LoadedAddresses.Length);
        // With ZD-06 in focus, 18 meshes whose names contain "_High_" are alive. The same search
        // must come back empty after the return to the overview, which shows that the meshes are
        // released along with the objects.
        Assert.Equal(18, MeshMemory.Of(world).Find(n => n.Contains("_High_", StringComparison.Ordinal)).Count);
        // The streamed copy is named STREAM_ followed by its address with slashes turned into
        // underscores: district/zd-06/exterior-high becomes STREAM_district_zd-06_exterior-high.
        var copy = world.Find("Addressable_Content/STREAM_district_zd-06_exterior-high");
        Assert.NotNull(copy);
        Assert.Equal(9, copy!.GetComponentsInChildren<PineconeBuildingAuthoring>(true).Length);

        build.Controller.ReturnToOverview();
        Settle();
        Assert.Equal(13, build.Loader.LoadedAddresses.Length);
        Assert.Empty(MeshMemory.Of(world).Find(n => n.Contains("_High_", StringComparison.Ordinal)));
        // The three transitions are the opening overview, the move to ZD-06 and the return.
        Assert.Equal(3, build.Loader.CompletedTransitionCount);
    }

    [Fact]
    public void The_district_tour_stops_bring_in_the_buildings_the_probe_awaits()
    {
        var world = new World();
        // The portrait size is set before the scene is created, so the tour starts out with it.
        Pinecone.Engine.Platform.PlatformServices.Of(world).SetScreenSize(720, 1280);
        var build = DistrictStreamingScene.Create(world);
        // In diagnostic mode the tour leaves the camera alone during frames, so the sizes assigned
        // in the loop below are not overwritten.
        build.Tour.diagnostic = true;
        world.RunFrames(20);
        Assert.True(build.Retail.Ready);
        (int Stop, float? Size, string[] Ids)[] views =
        [
            (0, null, ["CourtyardHome"]), (1, null, ["SeasideRestaurant"]), (2, null, ["PB30_FreshMarket", "PB31_SeabreezeBoutique"]),
            (4, null, []), (0, 24f, ["CourtyardHome"]), (1, 29f, ["SeasideRestaurant"]),
        ];
        foreach (var (stop, size, ids) in views)
        {
            build.Tour.SetStop(stop);
            // Assigned after SetStop, so that a size posed by the stop cannot replace the
            // override.
            if (size is { } s) build.Camera.OrthographicSize = s;
            world.RunFrames(12);
            // Both sides are sorted, so the order in which the queue wants its buildings does not
            // matter. Stop 4 has no ids, and this line then demands an empty queue.
            Assert.Equal(ids.Order(), build.Retail.Queue!.Desired.Order());
            foreach (var id in ids) Assert.True(build.Retail.Queue.HasDetail(id), id);
        }
    }
}

public class DistrictFocusDriverTests
{
    [Fact]
    public void The_focus_script_is_parsed_in_time_order_and_malformed_entries_are_skipped()
    {
        using var log = Pinecone.Engine.Logging.Log.Capture();
        var steps = PineconeDistrictFocusDriver.ParseScript("WORLD@4, ZD-02@1.5,bogus,ZD-03@-1,@2,ZD-07@x");
        Assert.Equal([(1.5, "ZD-02"), (4.0, "WORLD")], steps);
        Assert.Equal(4, log.Lines.Count(l => l.StartsWith("DISTRICT_STREAM focus_script_skipped", StringComparison.Ordinal)));
        Assert.Empty(PineconeDistrictFocusDriver.ParseScript(null));
    }

    [Fact]
    public void The_script_from_the_command_line_moves_the_focus_and_refuses_unknown_districts_without_a_crash()
    {
        var world = new World(new WorldOptions { CommandLine = ["-districtFocus", "ZD-04@0.2,ZD-99@0.3,WORLD@0.6"] });
        var build = DistrictStreamingScene.Create(world);
        using var log = Pinecone.Engine.Logging.Log.Capture();
        // At 0.4 s the entries for 0.2 and 0.3 are due and the one for 0.6 is not. ZD-99 is
        // refused, so the focus stays on ZD-04.
        world.Advance(0.4f);
        Assert.Equal("ZD-04", build.Controller.CurrentPlan!.focusId);
        Assert.Contains(log.Lines, l => l.StartsWith("DISTRICT_STREAM focus_refused focus=ZD-99", StringComparison.Ordinal));
        // World time is now 0.9 s, past the last entry. No steps are pending, so the refused one
        // was used up too and is not retried.
        world.Advance(0.5f);
        Assert.Equal("WORLD", build.Controller.CurrentPlan!.focusId);
        Assert.Equal(0, build.Driver.PendingScriptSteps);
    }
}

public class ReviewContentDecoratorTests
{
    [Fact]
    public void Decorators_add_to_every_district_detail_built_afterwards()
    {
        var world = new World();
        var content = ReviewContentBuilder.Register(world);
        var seen = new List<string>();
        // The decorator is added after Register and before Load, because it affects details built
        // from then on.
        ReviewContentBuilder.DecorateDistrictDetail(world, (d, root) =>
        {
            seen.Add(d.Id);
            world.CreateObject("Walker", root);
        });
        var handle = content.Load("district/zd-03/exterior-high");
        var far = content.Load("district/zd-03/far-proxy");
        world.Step(1f / 60f);
        // Two addresses were loaded but the decorator ran once: the exterior detail calls it and
        // the far proxy does not.
        Assert.Equal(["ZD-03"], seen);
        Assert.NotNull(handle.Result!.Find("Walker"));
        Assert.Null(far.Result!.Find("Walker"));
    }
}

public class CoastalRetailSceneTests
{
    [Fact]
    public void Each_shop_view_brings_its_own_detail_and_the_overview_none_on_a_portrait_screen()
    {
        var world = new World();
        Pinecone.Engine.Platform.PlatformServices.Of(world).SetScreenSize(720, 1280);
        var build = CoastalRetailScene.Create(world);
        world.RunFrames(10);
        var r = build.Retail;
        Assert.True(r.Ready);
        Assert.Equal(["PB30_FreshMarket", "PB31_SeabreezeBoutique"], r.buildings.Select(b => b.id));
        (int View, string[] Ids)[] views = [(0, ["PB30_FreshMarket"]), (1, ["PB31_SeabreezeBoutique"]), (-1, [])];
        foreach (var (view, ids) in views)
        {
            r.SetView(view);
            // Three seconds in steps of 1/30 s leave time for the old detail to go and the new one
            // to arrive before the instance count is read.
            world.Advance(3f, 1f / 30f);
            Assert.Equal(ids, r.Queue!.Desired);
            Assert.Equal(ids.Length, r.Queue.InstanceCount);
        }
        // Of the meshes prefixed PB30_ or PB31_, just those ending in LOD2 may remain, so the
        // proxies survive while the detail meshes are gone.
        Assert.Empty(Pinecone.Engine.Content.MeshMemory.Of(world).Find(n =>
            (n.StartsWith("PB30_", StringComparison.Ordinal) || n.StartsWith("PB31_", StringComparison.Ordinal)) && !n.EndsWith("LOD2", StringComparison.Ordinal)));
    }
}
