/*
 * These tests follow the component that gives the home scene its own copy of the pipeline settings
 * and adjusts shadows and camera clip planes to the current view. The copy is installed in two
 * places, the free camera and the render world, and both must be released when the holder goes.
 * View changes are made first and then one step is run, since the holder applies its values during
 * the frame. Most tests use the complete phone scene; the director test builds a small rig so that
 * it can wire the director in before anything starts.
 */
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;
using Pinecone.Game.Tests.Support;

namespace Pinecone.Game.Tests.Panels;

/// <summary>The per-view stable-shadow holder on the generated dog-home scene.</summary>
public sealed class StableShadowTests
{
    [Fact]
    public void At_start_the_holder_installs_its_copy_in_the_free_camera_and_as_the_active_settings()
    {
        using var rig = new PhoneHomeRig();
        var holder = rig.Shadows;
        var free = rig.View.town!;
        Assert.NotNull(holder.instance);
        Assert.NotNull(holder.original);
        // Per-view values are written into the copy, so it must be a separate object or the
        // scene's own settings would change with every view.
        Assert.NotSame(holder.original, holder.instance);
        Assert.Same(holder.instance, free.pipeline);
        Assert.Same(holder.instance, RenderWorld.Of(rig.World).Pipeline);
        Assert.Equal(holder.original!.RenderScale, holder.instance!.RenderScale);

        rig.World.Destroy(holder);
        // The step lets the destruction run its course before the restored references are checked.
        rig.Step();
        Assert.Same(holder.original, free.pipeline);
        Assert.Same(holder.original, RenderWorld.Of(rig.World).Pipeline);
        Assert.Null(holder.instance);
    }

    /// <summary>
    /// The original may be put back only where the holder's own copy is still installed. Restoring
    /// it blindly would overwrite the settings that another component has put there since.
    /// </summary>
    [Fact]
    public void Destroying_the_holder_after_another_component_installed_its_own_settings_leaves_those_in_place()
    {
        using var rig = new PhoneHomeRig();
        var other = new PipelineSettings("Other");
        RenderWorld.Of(rig.World).InstallPipeline(other);
        rig.View.town!.pipeline = other;
        // The reference is taken before the holder is destroyed, because its instance field is
        // null afterwards and the copy's own destruction could not be checked.
        var copy = rig.Shadows.instance!;
        rig.World.Destroy(rig.Shadows);
        rig.Step();
        Assert.Same(other, RenderWorld.Of(rig.World).Pipeline);
        Assert.Same(other, rig.View.town.pipeline);
        Assert.True(copy.IsDestroyed);
    }

    /// <summary>
    /// Each view has its own shadow distance, cascade count and clip planes: 95 with two cascades
    /// for view 0, 18 with one for view 1 and 50 with one for view 3. The split between two
    /// cascades has no use with a single one, so it keeps its 0.45.
    /// </summary>
    [Fact]
    public void Switching_from_the_home_view_to_the_dog_view_changes_shadows_and_clip_in_the_same_frame()
    {
        using var rig = new PhoneHomeRig();
        var settings = rig.Shadows.instance!;
        var camera = rig.Build.Camera;
        Assert.Equal(0, rig.View.mode);
        Assert.Equal(95f, settings.ShadowDistance);
        Assert.Equal(2, settings.ShadowCascadeCount);
        Assert.Equal(0.45f, settings.Cascade2Split);
        Assert.Equal(0.15f, camera.NearClipPlane);
        Assert.Equal(650f, camera.FarClipPlane);

        // The view switches in the frame's updates; the next late pass (before the frame renders) holds the dog view's values.
        rig.Overlay.Select(1);
        rig.Step();
        Assert.Equal(1, rig.View.mode);
        Assert.Equal(18f, settings.ShadowDistance);
        Assert.Equal(1, settings.ShadowCascadeCount);
        Assert.Equal(0.45f, settings.Cascade2Split); // unchanged
        Assert.Equal(0.08f, camera.NearClipPlane);
        Assert.Equal(120f, camera.FarClipPlane);

        rig.Press("看海");
        rig.Step();
        Assert.Equal(3, rig.View.mode);
        Assert.Equal(50f, settings.ShadowDistance);
        Assert.Equal(1, settings.ShadowCascadeCount);
        Assert.Equal(0.1f, camera.NearClipPlane);
        Assert.Equal(2200f, camera.FarClipPlane);
    }

    [Fact]
    public void The_town_view_and_the_legacy_setup_follow_the_free_cameras_shadow_budget()
    {
        using var rig = new PhoneHomeRig();
        var settings = rig.Shadows.instance!;
        var free = rig.View.town!;
        var camera = rig.Build.Camera;
        rig.Press("小镇");
        rig.Step();
        var far = camera.FarClipPlane;
        // The expected distance is computed from the same free camera instead of a constant, since
        // the town view takes its range from the budget and not from a fixed number.
        Assert.Equal(PineconeShadowBudget300.Range(free), settings.ShadowDistance, 3);
        Assert.Equal(2, settings.ShadowCascadeCount);

        // With the legacy flag set, view 1 no longer gets its 18, one cascade, 0.08 and 120. It
        // gets the budget's range, two cascades, and clip planes at 0.05 and 2200.
        rig.Shadows.legacyComparison = true;
        rig.Press("小狗");
        rig.Step();
        Assert.Equal(1, rig.View.mode);
        Assert.Equal(2, settings.ShadowCascadeCount);
        Assert.Equal(0.05f, camera.NearClipPlane);
        Assert.Equal(2200f, camera.FarClipPlane);
        Assert.Equal(PineconeShadowBudget300.Range(free), settings.ShadowDistance, 3);
        Assert.True(far > 0f);
    }

    [Fact]
    public void With_an_enabled_director_the_per_view_table_is_never_applied()
    {
        var world = new World(new WorldOptions { RandomSeed = 1, DataFolder = Path.Combine(Path.GetTempPath(), "pinecone-unused") });
        var rig = new HomeShadowRig(world);
        var director = world.CreateObject("Director").AddComponent<TownDirectorDouble>();
        // The director must be assigned before the object is activated, so that the holder finds
        // it when it starts and configures the copy through it, once.
        rig.Holder.arrival426 = director;
        rig.Object.SetActive(true);
        world.Step(1f / 30f);
        Assert.Equal(1, director.configured);
        Assert.Equal(2, rig.Holder.instance!.MsaaSampleCount);
        // The table has entries for these three views (95, 18 and 50), so a steady 333 shows that
        // the director's value wins in each of them. The cascade count stays at the scene's 3,
        // which none of those entries uses.
        foreach (var mode in new[] { 0, 1, 3 })
        {
            rig.View.SetView(mode);
            world.Step(1f / 30f);
            Assert.Equal(333f, rig.Holder.instance.ShadowDistance);
            Assert.Equal(rig.Pipeline.ShadowCascadeCount, rig.Holder.instance.ShadowCascadeCount);
        }
        // Four steps have run by now, one after activation and one per view, so the director was
        // applied at least once per frame on average.
        Assert.True(director.applied >= 4);

        // Disabling the director, without removing the reference, is enough to hand control back:
        // the next step applies view 1's 18.
        director.Enabled = false;
        rig.View.SetView(1);
        world.Step(1f / 30f);
        Assert.Equal(18f, rig.Holder.instance.ShadowDistance);
    }

    /// <summary>A bare view with its camera and free camera and a holder, built inactive.</summary>
    private sealed class HomeShadowRig
    {
        /// <summary>
        /// Everything hangs under one inactive object, so no component starts until the references
        /// between them are set. The caller activates it after adding its own wiring. Three
        /// cascades are chosen to differ from the one or two that the per-view table sets.
        /// </summary>
        public HomeShadowRig(World world)
        {
            Object = world.CreateObject("Shadows");
            Object.SetActive(false);
            var camera = world.CreateObject("Camera", Object).AddComponent<Camera>();
            Pipeline = new PipelineSettings("Scene") { ShadowCascadeCount = 3 };
            var free = Object.AddComponent<PineconeNaturalFreeCamera>();
            free.viewCamera = camera;
            free.pipeline = Pipeline;
            View = Object.AddComponent<ZiroHomeView373>();
            View.town = free;
            View.view = camera;
            Holder = Object.AddComponent<ZiroStableShadows376>();
            Holder.ui = View;
        }

        public SceneObject Object { get; }
        public PipelineSettings Pipeline { get; }
        public ZiroHomeView373 View { get; }
        public ZiroStableShadows376 Holder { get; }
    }
}
