/*
 * Exercises AddressableContent from load to release, and LodGroup's choice of level. Load returns
 * a pending handle, a later world.Step runs the registered builder and completes it, and Release
 * gives the reference back. Mesh lifetime is observed from outside by asking MeshMemory for names
 * with a given prefix. The level-of-detail test sets up its own world and does not use the
 * content.
 */
using System.Numerics;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Content;

public class AddressableContentTests
{
    /// <summary>
    /// Gives each test a fresh world with two addresses in the bundle "shops". The world is
    /// returned as well because loads finish only when it is stepped.
    /// </summary>
    private static (World World, AddressableContent Content) Rig()
    {
        var world = new World();
        var content = AddressableContent.Of(world);
        content.Register("shop/detail", root =>
        {
            var walls = world.CreateObject("Walls", root);
            // The mesh name matters: tests count meshes by the prefix "Shop_High_", which the
            // sign's "Shop_SignMesh" does not match.
            walls.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One, "Shop_High_Walls");
            walls.AddComponent<MeshRenderer>();
        }, "shops");
        content.Register("shop/sign", root => world.CreateObject("Sign", root).AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One, "Shop_SignMesh"), "shops");
        return (world, content);
    }

    [Fact]
    public void A_load_completes_on_a_later_frame_with_an_inactive_template_that_survives_scene_loads()
    {
        var (world, content) = Rig();
        var handle = content.Load("shop/detail");
        Assert.False(handle.IsDone);
        Assert.Equal(ContentLoadStatus.None, handle.Status);

        world.Step(1f / 60f);

        Assert.True(handle.IsDone);
        Assert.Equal(ContentLoadStatus.Succeeded, handle.Status);
        var template = Assert.IsType<SceneObject>(handle.Result);
        // The template stays inactive, which is why the tests that copy it pass active: true.
        Assert.False(template.ActiveSelf);
        Assert.True(template.SurvivesSceneLoad);
        Assert.Equal(["shops"], content.LoadedBundles);
        Assert.Single(MeshMemory.Of(world).WithPrefix("Shop_High_"));
    }

    [Fact]
    public void Loads_of_one_address_share_the_template_and_only_the_last_release_unloads_its_meshes()
    {
        var (world, content) = Rig();
        var a = content.Load("shop/detail");
        // Both loads are requested before any frame runs, so the second one joins a load that is
        // still pending.
        var b = content.Load("shop/detail");
        world.Step(1f / 60f);
        Assert.Same(a.Result, b.Result);
        // The count is per handle, not per template: two handles on one template give 2.
        Assert.Equal(2, content.ReferenceCount("shop/detail"));
        var copy = world.Instantiate(a.Result!, null, active: true);

        content.Release(a);
        Assert.True(content.IsResident("shop/detail"));
        // The copy must go before the last release, since a living copy would keep the mesh in
        // memory and the empty check below would fail.
        world.DestroyImmediate(copy);
        Assert.Single(MeshMemory.Of(world).WithPrefix("Shop_High_"));

        content.Release(b);
        Assert.False(content.IsResident("shop/detail"));
        Assert.Empty(MeshMemory.Of(world).WithPrefix("Shop_High_"));
        Assert.Empty(content.LoadedBundles);
        Assert.False(a.IsValid);
        // A handle can be released once; after that it is invalid and a second release throws
        // instead of lowering the count again.
        Assert.Throws<InvalidOperationException>(() => content.Release(a));
    }

    [Fact]
    public void A_copy_still_in_the_scene_keeps_its_meshes_in_memory_after_the_release()
    {
        var (world, content) = Rig();
        var handle = content.Load("shop/detail");
        world.Step(1f / 60f);
        var copy = world.Instantiate(handle.Result!, null, active: true);
        content.Release(handle);
        // The address is released, yet the copy still uses the mesh, so it stays.
        Assert.Single(MeshMemory.Of(world).WithPrefix("Shop_High_"));

        world.Destroy(copy);
        // Destroy is followed by a Step before memory is checked, unlike DestroyImmediate, whose
        // effect is relied on with no frame between.
        world.Step(1f / 60f);
        Assert.Empty(MeshMemory.Of(world).WithPrefix("Shop_High_"));
    }

    [Fact]
    public void A_reload_after_release_builds_fresh_meshes()
    {
        var (world, content) = Rig();
        var first = content.Load("shop/detail");
        world.Step(1f / 60f);
        // Taken before the release, so the reload can be compared with it by identity.
        var mesh = MeshMemory.Of(world).WithPrefix("Shop_High_")[0];
        content.Release(first);
        var second = content.Load("shop/detail");
        world.Step(1f / 60f);
        Assert.NotSame(mesh, MeshMemory.Of(world).WithPrefix("Shop_High_")[0]);
        // The first release brought the count to zero, so the second Load starts real work again
        // and does not reuse the old template.
        Assert.Equal(2, content.LoadsStarted);
        content.Release(second);
    }

    [Fact]
    public void Unknown_addresses_injected_failures_and_held_loads_behave_as_asked()
    {
        var (world, content) = Rig();
        // An unknown address does not throw from Load; the handle reports Failed once frames have
        // run.
        var missing = content.Load("shop/none");
        // Without a count this fails one load only, as the retry of the same address below
        // succeeds.
        content.FailNextLoads("shop/sign");
        var failed = content.Load("shop/sign");
        content.Hold("shop/detail");
        var held = content.Load("shop/detail");
        // Three frames are enough for the other loads to finish, so the held one is pending
        // because of Hold and not for lack of time.
        world.RunFrames(3);

        Assert.Equal(ContentLoadStatus.Failed, missing.Status);
        Assert.Null(missing.Result);
        Assert.Equal(ContentLoadStatus.Failed, failed.Status);
        Assert.False(held.IsDone);
        // Failure does not invalidate a handle; releasing does.
        Assert.True(failed.IsValid);

        var retried = content.Load("shop/sign");
        content.Resume("shop/detail");
        world.Step(1f / 60f);
        Assert.Equal(ContentLoadStatus.Succeeded, retried.Status);
        Assert.Equal(ContentLoadStatus.Succeeded, held.Status);
    }

    [Fact]
    public void Releasing_a_pending_load_drops_it_and_completion_listeners_run_once()
    {
        var (world, content) = Rig();
        var pending = content.Load("shop/detail");
        // Released before any frame has run, so the load is dropped and its handle never becomes
        // done.
        content.Release(pending);
        var calls = 0;
        var handle = content.Load("shop/sign");
        handle.Completed += _ => calls++;
        world.RunFrames(2);
        Assert.False(pending.IsDone);
        Assert.False(content.IsResident("shop/detail"));
        Assert.Equal(1, calls);
        // Subscribing to a finished handle calls the new listener at once. The count goes from 1
        // to 2 and not 3, so the earlier listener is not run again.
        handle.Completed += _ => calls++;
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Lod_groups_switch_levels_by_projected_height_and_bias()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        // With an orthographic camera the projected height does not depend on distance: it is the
        // object's height over twice OrthographicSize.
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0f, 0f, -20f);
        var o = world.CreateObject("Building");
        Renderer Level(string name)
        {
            var child = world.CreateObject(name, o);
            child.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(10f, 10f, 10f), name);
            return child.AddComponent<MeshRenderer>();
        }
        var high = Level("High");
        var low = Level("Low");
        var lod = o.AddComponent<LodGroup>();
        // Levels run from most to least detailed, and the first whose threshold the height passes
        // is used. At size 25 the height is 10 / 50 = 0.2, under 0.3 but over 0.05, so level 1 is
        // shown.
        lod.Levels = [new LodLevel { ScreenRelativeHeight = 0.3f, Renderers = [high] }, new LodLevel { ScreenRelativeHeight = 0.05f, Renderers = [low] }];

        camera.OrthographicSize = 10f; // 10 m over a 20 m view: 0.5
        world.Step(1f / 60f);
        Assert.Equal(0, lod.CurrentLevel);
        Assert.True(high.Enabled);
        Assert.False(low.Enabled);

        camera.OrthographicSize = 25f; // 0.2
        world.Step(1f / 60f);
        Assert.Equal(1, lod.CurrentLevel);
        Assert.False(high.Enabled);

        // The bias multiplies the height before the comparison: 0.2 × 2 = 0.4 passes 0.3 with the
        // camera unchanged.
        Pinecone.Engine.Platform.PlatformServices.Of(world).LodBias = 2f; // 0.4 counts as high detail
        world.Step(1f / 60f);
        Assert.Equal(0, lod.CurrentLevel);

        camera.OrthographicSize = 500f; // 0.02 with the bias: below every level
        world.Step(1f / 60f);
        // 10 / 1000 × 2 = 0.02 is under both thresholds; -1 means no level, and both renderers are
        // switched off.
        Assert.Equal(-1, lod.CurrentLevel);
        Assert.False(high.Enabled || low.Enabled);
    }
}
