/*
 * Checks two components that fit the pipeline's shadow settings to where the free camera stands.
 * TourAt poses a camera by hand for the plain range formulas, while BudgetRig runs a budget on a
 * live FreeCameraRig with game time stopped. By the end of its first frame a budget has put a copy
 * of the camera's PipelineSettings into both the RenderWorld and the camera, and keeps the
 * settings it replaced as original. Later frames write the range into that copy, and destruction
 * hands the original back. A budget is wired while its object is inactive and needs that first
 * frame before Instance can be read.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>The two render budgets: their ranges, the copy they install and follow, and the settings they put back.</summary>
public sealed class HomeViewBudgetTests
{
    /// <summary>A free camera whose camera stands <paramref name="distance"/> metres from its focus.</summary>
    private static PineconeNaturalFreeCamera TourAt(float distance, float size)
    {
        // The parts are wired while root is inactive, so the free camera wakes with viewCamera
        // already set. Waking poses the camera, so it is switched off and the focus, size and
        // position are written afterwards. No frame runs here, which keeps the distance exactly as
        // asked.
        var world = new World();
        var root = world.CreateObject("Tour");
        root.SetActive(false);
        var camera = world.CreateObject("Camera", root).AddComponent<Camera>();
        var tour = root.AddComponent<PineconeNaturalFreeCamera>();
        tour.viewCamera = camera;
        root.SetActive(true);
        tour.Enabled = false;
        tour.focus = new Vector3(10f, 4f, 20f);
        tour.size = size;
        camera.Transform.Position = tour.focus + Vector3.Normalize(new Vector3(1f, 2f, -2f)) * distance;
        return tour;
    }

    /// <summary>
    /// 20 + 160 lands on the 180 m floor, 100 + 160 = 260 lies between the limits, and 900 + 160 =
    /// 1060 is cut to 1000.
    /// </summary>
    [Theory]
    [InlineData(20f, 180f)]
    [InlineData(100f, 260f)]
    [InlineData(900f, 1000f)]
    public void The_mobile_shadow_range_is_the_distance_plus_160_within_180_and_1000(float distance, float range)
    {
        var tour = TourAt(distance, 10f);
        Assert.Equal(range, PineconeMobileBudget295.ShadowRange(tour.viewCamera!, tour.focus), 3);
    }

    /// <summary>
    /// The rows fit a range of distance plus 1.2 times the size, with 32 m added at size 10, held
    /// within 65 and 1000: 40 + 120 = 160, and 900 + 360 is cut to 1000. The split fits (distance +
    /// size / 4) / range within 0.4 and 0.82: 40 + 25 = 65 over 160 gives 0.40625, while 11.25 / 65
    /// is raised to 0.4 and 975 / 1000 is cut to 0.82.
    /// </summary>
    [Theory]
    [InlineData(40f, 10f, 72f, 42.5f / 72f)]
    [InlineData(40f, 100f, 160f, 0.40625f)]
    [InlineData(10f, 5f, 65f, 0.4f)]
    [InlineData(900f, 300f, 1000f, 0.82f)]
    [InlineData(200f, 50f, 260f, 212.5f / 260f)]
    public void The_shadow_budget_sets_range_and_cascade_split_from_distance_and_size(float distance, float size, float range, float split)
    {
        var tour = TourAt(distance, size);
        Assert.Equal(range, PineconeShadowBudget300.Range(tour), 3);
        var settings = new PipelineSettings();
        PineconeShadowBudget300.Apply(settings, tour);
        Assert.Equal(range, settings.ShadowDistance, 3);
        Assert.Equal(split, settings.Cascade2Split, 3);
    }

    /// <summary>
    /// Covers both ways to lack a camera, a tour whose viewCamera is null and a null tour. The odd
    /// starting values 77 and 0.3 would show any write, so they are compared exactly.
    /// </summary>
    [Fact]
    public void Apply_without_the_free_cameras_camera_changes_nothing()
    {
        var tour = TourAt(40f, 10f);
        tour.viewCamera = null;
        var settings = new PipelineSettings { ShadowDistance = 77f, Cascade2Split = 0.3f };
        PineconeShadowBudget300.Apply(settings, tour);
        PineconeShadowBudget300.Apply(settings, null);
        Assert.Equal(77f, settings.ShadowDistance);
        Assert.Equal(0.3f, settings.Cascade2Split);
    }

    /// <summary>The free-camera world with one budget added on its first frame.</summary>
    private sealed class BudgetRig<T> where T : Component, new()
    {
        public BudgetRig(bool withTour = true, bool withPipeline = true)
        {
            // The setup hook runs before the free camera is activated, so with withPipeline false
            // it wakes without settings. The rig's own Pipeline property still holds the object.
            Free = new FreeCameraRig(setup: f => { if (!withPipeline) f.pipeline = null; });
            Free.World.Time.TimeScale = 0f; // the budgets run on unscaled time
            // The free camera has already asked for 30 frames when it was created. Raising the
            // rate to 60 here makes a later 30 the budget's own doing.
            PlatformServices.Of(World).TargetFrameRate = 60;
            var o = World.CreateObject("Budget");
            // The budget must find its tour on waking, so the object stays inactive until the
            // field is set.
            o.SetActive(false);
            Budget = o.AddComponent<T>();
            if (withTour && Budget is PineconeMobileBudget295 m) m.tour = Free.Free;
            if (withTour && Budget is PineconeShadowBudget300 s) s.tour = Free.Free;
            o.SetActive(true);
            Free.Step();
        }

        public FreeCameraRig Free { get; }
        public World World => Free.World;
        public T Budget { get; }
        public RenderWorld Render => RenderWorld.Of(World);

        /// <summary>
        /// The cast goes through object because C# allows no direct cast from the type parameter T
        /// to an unrelated class. The field is read on each call, so after destruction this shows
        /// the cleared value.
        /// </summary>
        public PipelineSettings? Instance => Budget is PineconeMobileBudget295 m ? m.instance : ((PineconeShadowBudget300)(object)Budget).instance;
        public PipelineSettings? Original => Budget is PineconeMobileBudget295 m ? m.original : ((PineconeShadowBudget300)(object)Budget).original;
    }

    /// <summary>
    /// The names are resolved by Make, which takes "mobile" for the one budget and anything else
    /// for the other.
    /// </summary>
    public static TheoryData<string> Budgets => new() { "mobile", "shadow" };

    [Fact]
    public void The_mobile_budget_installs_its_copy_and_asks_for_thirty_frames()
    {
        var rig = new BudgetRig<PineconeMobileBudget295>();
        CheckInstalled(rig.Free, rig.Instance, rig.Original);
        Assert.Equal(30, PlatformServices.Of(rig.World).TargetFrameRate);
        var camera = rig.Free.Camera;
        // Tests the first frame as well: the range starts at its target and does not climb to it
        // from the original's value.
        Assert.Equal(PineconeMobileBudget295.ShadowRange(camera, rig.Free.Free.focus), rig.Instance!.ShadowDistance, 3);
    }

    [Fact]
    public void The_shadow_budget_installs_its_copy_and_asks_for_thirty_frames()
    {
        var rig = new BudgetRig<PineconeShadowBudget300>();
        CheckInstalled(rig.Free, rig.Instance, rig.Original);
        Assert.Equal(30, PlatformServices.Of(rig.World).TargetFrameRate);
        Assert.Equal(PineconeShadowBudget300.Range(rig.Free.Free), rig.Instance!.ShadowDistance, 3);
    }

    /// <summary>
    /// The copy must be a separate object standing in both places, the camera's field and the
    /// RenderWorld, while original is the very object the rig made. Equal RenderScale and Name show
    /// that it was cloned from the original and not built from defaults.
    /// </summary>
    private static void CheckInstalled(FreeCameraRig free, PipelineSettings? instance, PipelineSettings? original)
    {
        Assert.NotNull(instance);
        Assert.Same(free.Pipeline, original);
        Assert.NotSame(original, instance);
        Assert.Same(instance, free.Free.pipeline);
        Assert.Same(instance, RenderWorld.Of(free.World).Pipeline);
        Assert.Equal(original!.RenderScale, instance!.RenderScale);
        Assert.Equal(original.Name, instance.Name);
    }

    /// <summary>
    /// The rows remove one need at a time: first the tour reference, then the settings on a tour
    /// that is present.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_free_camera_with_settings_a_budget_switches_itself_off(bool withTour, bool withPipeline)
    {
        var mobile = new BudgetRig<PineconeMobileBudget295>(withTour, withPipeline);
        Assert.False(mobile.Budget.Enabled);
        Assert.Null(mobile.Instance);
        var shadow = new BudgetRig<PineconeShadowBudget300>(withTour, withPipeline);
        Assert.False(shadow.Budget.Enabled);
        Assert.Null(shadow.Instance);
        if (withPipeline) Assert.Same(shadow.Free.Pipeline, shadow.Render.Pipeline);
        // This budget has no copy to give back, so its clean-up meets a null instance. The two
        // lines only have to run through.
        shadow.World.Destroy(shadow.Budget.SceneObject);
        shadow.Free.Step();
    }

    [Fact]
    public void After_a_jump_to_a_far_stop_the_mobile_budget_reaches_out_at_300_metres_a_second_of_real_time()
    {
        var rig = new BudgetRig<PineconeMobileBudget295>();
        var free = rig.Free.Free;
        free.SelectStop(2);
        // Two seconds are enough for the range to settle at the near stop, so the climb below
        // starts from a known value.
        rig.Free.Step(60);
        var near = rig.Instance!.ShadowDistance;
        Assert.Equal(PineconeMobileBudget295.ShadowRange(rig.Free.Camera, free.focus), near, 2);

        free.SelectStop(0); // the whole island: the range hits its 1000 m cap
        rig.Free.Step();
        // A frame lasts 1/30 s, so 300 m/s allows 10 m per frame. Game time is stopped in this
        // rig, so the growth can only come from unscaled time.
        Assert.Equal(near + 10f, rig.Instance.ShadowDistance, 2);
        rig.Free.Step(29);
        Assert.Equal(near + 300f, rig.Instance.ShadowDistance, 1);
        // Another 90 frames would allow 900 m more, well past the cap, so the range must stop at
        // its target and not overshoot.
        rig.Free.Step(90);
        Assert.Equal(1000f, rig.Instance.ShadowDistance);
        Assert.Equal(PineconeMobileBudget295.ShadowRange(rig.Free.Camera, free.focus), rig.Instance.ShadowDistance);
    }

    /// <summary>
    /// Unlike the mobile budget, this one has no climbing speed: one frame after a jump, outward or
    /// inward, the range equals the formula.
    /// </summary>
    [Fact]
    public void The_shadow_budget_follows_a_jump_at_once()
    {
        var rig = new BudgetRig<PineconeShadowBudget300>();
        var free = rig.Free.Free;
        free.SelectStop(0);
        rig.Free.Step();
        Assert.Equal(PineconeShadowBudget300.Range(free), rig.Instance!.ShadowDistance, 3);
        free.SelectStop(2);
        rig.Free.Step();
        Assert.Equal(PineconeShadowBudget300.Range(free), rig.Instance.ShadowDistance, 3);
        Assert.InRange(rig.Instance.Cascade2Split, 0.4f, 0.82f);
    }

    [Fact]
    public void The_mobile_budget_logs_its_budget_every_thirty_seconds_of_real_time()
    {
        using var log = Log.Capture();
        var rig = new BudgetRig<PineconeMobileBudget295>();
        // Written into the installed copy after the start, so the logged line must read the live
        // values there.
        rig.Instance!.RenderScale = 0.8f;
        rig.Instance.MsaaSampleCount = 4;
        // The rig's constructor has already run one budget frame, so this makes 899 frames, just
        // short of 30 s. Two more pass the mark whichever way the summed frame times round.
        rig.Free.Step(30 * 30 - 2);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("MOBILE295", StringComparison.Ordinal));
        rig.Free.Step(2);
        var lines = log.Lines.Where(l => l.StartsWith("MOBILE295", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        var range = rig.Instance.ShadowDistance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("MOBILE295 budget scale=0.8 msaa=4 shadowRange=" + range + " targetFPS=30 (not measured FPS)", line);
        // The timer starts over after logging, leaving at most about one frame of 0.033 s.
        Assert.InRange(rig.Budget.elapsed, 0f, 0.05f);
    }

    [Theory]
    [MemberData(nameof(Budgets))]
    public void When_destroyed_a_budget_puts_the_free_cameras_settings_back(string kind)
    {
        var (free, instance, destroy) = Make(kind);
        destroy();
        Assert.Same(free.Pipeline, free.Free.pipeline);
        Assert.Same(free.Pipeline, RenderWorld.Of(free.World).Pipeline);
        Assert.True(instance.IsDestroyed);
        Assert.False(free.Pipeline.IsDestroyed);
    }

    [Theory]
    [MemberData(nameof(Budgets))]
    public void When_destroyed_after_someone_else_installed_settings_a_budget_leaves_them_and_drops_only_its_copy(string kind)
    {
        var (free, instance, destroy) = Make(kind);
        var other = new PipelineSettings("Other");
        // Both places are replaced, as another owner of the settings would do. The budget must
        // then see that its copy is no longer the installed one and leave them alone.
        RenderWorld.Of(free.World).InstallPipeline(other);
        free.Free.pipeline = other;
        destroy();
        Assert.Same(other, RenderWorld.Of(free.World).Pipeline);
        Assert.Same(other, free.Free.pipeline);
        Assert.True(instance.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    /// <summary>
    /// Builds a budget of either type and hides the type behind a Destroy action, so one test body
    /// serves both. The action runs a frame after destroying and checks that the budget has let go
    /// of its copy.
    /// </summary>
    private static (FreeCameraRig Free, PipelineSettings Instance, Action Destroy) Make(string kind)
    {
        if (kind == "mobile")
        {
            var m = new BudgetRig<PineconeMobileBudget295>();
            return (m.Free, m.Instance!, () => { m.World.Destroy(m.Budget.SceneObject); m.Free.Step(); Assert.Null(m.Instance); });
        }
        var s = new BudgetRig<PineconeShadowBudget300>();
        return (s.Free, s.Instance!, () => { s.World.Destroy(s.Budget.SceneObject); s.Free.Step(); Assert.Null(s.Instance); });
    }

    [Fact]
    public void A_size_written_from_outside_reaches_the_shadow_budget_with_the_pose_of_the_same_frame()
    {
        var rig = new BudgetRig<PineconeShadowBudget300>();
        var free = rig.Free.Free;
        free.size = 200f; // applied by the free camera's own late pass, which runs before the budget's
        rig.Free.Step();
        // Measured after the frame, from the new pose. 240 is 1.2 times the size of 200; a budget
        // running before the free camera's late pass would have used the old distance and failed.
        var distance = Vector3.Distance(rig.Free.Camera.Transform.Position, free.focus);
        Assert.Equal(Math.Clamp(distance + 240f, 65f, 1000f), rig.Instance!.ShadowDistance, 2);
    }
}
