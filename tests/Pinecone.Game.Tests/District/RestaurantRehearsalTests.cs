/*
 * Drives the restaurant rehearsal preview headlessly, through its public methods and through
 * simulated clicks and keys. A rig builds an inactive town, attaches the preview to a free camera,
 * optionally swaps in JSON recipe and route books, then activates the tree and runs two frames.
 * Each test builds its own world, so nothing carries over between them. State changes such as the
 * beat, the interior and the last error are read straight after a call, while drawn text is read
 * from the draw list of a frame that has run. Clicks are given in layout units and scaled to the
 * screen's safe area.
 */
using System.Numerics;
using Pinecone.Content.Review.Restaurant;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;
using Pinecone.Game.Pet;
using Rehearsal = Pinecone.Game.District.PineconeRestaurantRehearsal362;

namespace Pinecone.Game.Tests.District;

/// <summary>A headless world with a scene camera under the free camera, use labels and the preview with the shipped books and template.</summary>
public sealed class RehearsalRig
{
    /// <summary>
    /// One simulated frame. Timings in the tests come in multiples of this, so one second is 30
    /// frames and a timer can overshoot its limit by up to about 0.033 s.
    /// </summary>
    public const float Dt = 1f / 30f;

    /// <summary>
    /// Null books leave the preview's own data in place; a string replaces it, and it may be
    /// malformed on purpose, as in the test that passes "not json".
    /// </summary>
    public RehearsalRig(int width = 720, int height = 1280, string? recipes = null, string? routes = null, bool labels = true)
    {
        // The world must exist before the next line, because the injector is reached through it.
        // The screen size is set before any component runs, so the first layout already uses it.
        World = new World();
        Inject.SetScreen(width, height);
        var root = World.CreateObject("Town");
        // The tree stays inactive while it is built, so the books and the camera link are set
        // before the components wake. Activating it earlier would let the preview start without
        // the replaced books.
        root.SetActive(false);
        Camera = World.CreateObject("Main Camera", root).AddComponent<Camera>();
        Free = World.CreateObject("Free camera", root).AddComponent<PineconeNaturalFreeCamera>();
        Free.viewCamera = Camera;
        if (labels) Labels = World.CreateObject("Badges", root).AddComponent<PineconeBuildingUseLabels>();
        var holder = World.CreateObject("Restaurant rehearsal", root);
        var entry = World.CreateObject(RestaurantRehearsalScene.EntryName, holder);
        // The exterior test expects the free camera to focus on this position and to take over the
        // 20 degree yaw.
        entry.Transform.SetPositionAndRotation(new Vector3(56f, 0f, -191f), Maths.Euler(0f, 20f, 0f));
        Preview = RestaurantRehearsalScene.Attach(holder, Free);
        if (recipes != null) Preview.recipeData = recipes;
        if (routes != null) Preview.routeData = routes;
        root.SetActive(true);
        // The first frame starts the components; the GUI pass draws from the second.
        Step(2);
    }

    public World World { get; }
    public Camera Camera { get; }
    public PineconeNaturalFreeCamera Free { get; }
    public PineconeBuildingUseLabels? Labels { get; }
    public Rehearsal Preview { get; }
    public InputInjector Inject => World.Input().Injector;
    public GuiDrawList Draw => World.Gui().DrawList;

    /// <summary>
    /// Runs whole world frames of fixed length, so input injected beforehand is handled and the GUI
    /// is drawn again before the caller looks.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of unscaled time.</summary>
    public void Advance(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// Taken from the preview's own layout rule and recomputed on each read, so clicks follow the
    /// panel at other screen sizes. A 1080 by 2400 screen gives 1.8.
    /// </summary>
    public float Scale => Rehearsal.LayoutScale(World.Input().Screen.SafeArea);

    /// <summary>The panel's height in layout units.</summary>
    public float PanelHeight => World.Input().Screen.SafeArea.Height / Scale;

    /// <summary>Clicks the middle of a panel rectangle given in layout units and runs that frame.</summary>
    public void Click(float x, float y, float width, float height)
    {
        // The GUI safe area supplies the offset and the scale turns layout units into pixels. At
        // scale 1.8 with no offset, a button at x 412 and width 178 is clicked at (412 + 89) * 1.8
        // = 901.8.
        var safe = World.Input().Screen.SafeAreaGui;
        Inject.ClickGui(safe.X + (x + width / 2f) * Scale, safe.Y + (y + height / 2f) * Scale);
        Step();
    }

    /// <summary>Clicks a button of the inside panel's first row (x and width in layout units).</summary>
    public void ClickRow(float x, float width) => Click(x, Rehearsal.ViewShare * PanelHeight + 123f, width, 40f);

    public static string Book(params (string SceneId, string Module, int Beats)[] recipes) =>
        JsonRecord(new Rehearsal.RecipeBook
        {
            recipes = recipes.Select(r => new Rehearsal.Recipe
            {
                sceneId = r.SceneId,
                title = "Title " + r.SceneId,
                moduleId = r.Module,
                variant = "opening",
                propKey = "telephone",
                roles = ["Guest", "Host", "Cook"],
                beats = Enumerable.Range(1, r.Beats).Select(i => "Line " + i).ToArray(),
            }).ToArray(),
        });

    /// <summary>
    /// Writes a route book as JSON. State, carrier and building are separate arguments so that a
    /// test can spoil one of them and keep the others valid.
    /// </summary>
    public static string Routes(params (string SceneId, string State, string Carrier, string Building)[] routes) =>
        JsonRecord(new Rehearsal.RouteBook
        {
            schemaVersion = 1,
            routes = routes.Select(r => new Rehearsal.Route { sceneId = r.SceneId, state = r.State, carrierId = r.Carrier, buildingOrGateway = r.Building }).ToArray(),
        });

    private static string JsonRecord(object record) => Pinecone.Engine.Json.JsonRecord.Write(record);
}

/// <summary>The restaurant rehearsal preview: entering, beats and rehearsing, scene routes, the full restore, the panel and its refusals.</summary>
public sealed class RestaurantRehearsalTests
{
    [Fact]
    public void Beats_are_held_within_the_recipe_and_every_step_restarts_the_rehearse_timer()
    {
        var rig = new RehearsalRig();
        Assert.True(rig.Preview.Enter(0));
        rig.Preview.SetPlaying(true);
        // One second is well short of the three seconds per beat, so the timer has run but the
        // beat has not moved by itself.
        rig.Advance(1f);
        Assert.True(rig.Preview.Elapsed > 0.9f);

        rig.Preview.SetBeat(-4);
        Assert.Equal(0, rig.Preview.Beat);
        Assert.Equal(0f, rig.Preview.Elapsed);
        // The recipe has three beats, so 9 is cut to the last index, 2, just as -4 was raised to
        // 0.
        rig.Preview.SetBeat(9);
        Assert.Equal(2, rig.Preview.Beat);

        // The panel's buttons: "Next" on the last beat keeps it, "Previous" on the first keeps the first; both restart the timer.
        rig.Advance(1f);
        rig.ClickRow(278f, 128f);
        Assert.Equal(2, rig.Preview.Beat);
        // The click runs one frame, so a restarted timer may already show about 0.033 s. Without
        // the restart it would be above 1 s.
        Assert.True(rig.Preview.Elapsed < 0.1f);
        rig.Preview.SetBeat(0);
        rig.Advance(1f);
        rig.ClickRow(10f, 128f);
        Assert.Equal(0, rig.Preview.Beat);
        Assert.True(rig.Preview.Elapsed < 0.1f);
        // Stepping by hand restarts the timer but does not pause the rehearsal.
        Assert.True(rig.Preview.Playing);
    }

    [Fact]
    public void Rehearse_mode_advances_every_three_seconds_and_ends_by_itself_on_the_last_beat()
    {
        var rig = new RehearsalRig();
        Assert.True(rig.Preview.Enter(3));
        // The middle button of the row starts the rehearsal, and its caption then changes to the
        // pause text.
        rig.ClickRow(144f, 128f);
        Assert.True(rig.Preview.Playing);
        Assert.True(rig.Draw.HasText(Rehearsal.PauseCaption));

        // The running totals are 2.8, 3.2, 6.2 and 9.4 s against beat limits at 3, 6 and 9 s. The
        // margins of about 0.2 s absorb the frame spent on the click and any overshoot of a frame
        // per beat.
        rig.Advance(2.8f);
        Assert.Equal(0, rig.Preview.Beat);
        rig.Advance(0.4f);
        Assert.Equal(1, rig.Preview.Beat);
        rig.Advance(3f);
        Assert.Equal(2, rig.Preview.Beat);
        // Reaching the last beat does not end the rehearsal; that beat gets its full three seconds
        // first.
        Assert.True(rig.Preview.Playing);
        rig.Advance(3.2f);
        Assert.Equal(2, rig.Preview.Beat);
        Assert.False(rig.Preview.Playing);
        Assert.True(rig.Draw.HasText(Rehearsal.RehearseCaption));
    }

    [Fact]
    public void Scene_routes_open_only_the_built_staging_and_a_route_without_a_recipe_leaves_the_error()
    {
        // S1 and S3 have acceptable routes. S2 differs only in its carrier, S4 only in its state
        // and S5 only in its building, so each refusal tests one condition of the route check.
        var rig = new RehearsalRig(
            recipes: RehearsalRig.Book(("S1", RestaurantRecipeTable.FamilyTable, 3)),
            routes: RehearsalRig.Routes(("S1", "staging_prototype", "PB-26", "B12"), ("S2", "staging_prototype", "PB-27", "B12"),
                ("S3", "staging_prototype", "PB-26", "B12"), ("S4", "planned", "PB-26", "B12"), ("S5", "staging_prototype", "PB-26", "B13")));

        // The last id has no route at all and must give the same error as a route that does not
        // match.
        foreach (var refused in new[] { "S2", "S4", "S5", "unrouted" })
        {
            Assert.False(rig.Preview.OpenScene(refused));
            Assert.Equal(Rehearsal.NoStagingError, rig.Preview.LastError);
        }
        // A built staging whose scene has no recipe: refused without a word.
        Assert.False(rig.Preview.OpenScene("S3"));
        Assert.Equal(Rehearsal.NoStagingError, rig.Preview.LastError);
        Assert.Null(rig.Preview.Interior);

        // A successful opening also clears the message left by the earlier refusals.
        Assert.True(rig.Preview.OpenScene("S1"));
        Assert.Equal("", rig.Preview.LastError);
        Assert.NotNull(rig.Preview.Interior);
    }

    [Fact]
    public void The_shipped_books_open_every_restaurant_scene_at_its_recipe_and_refuse_the_neighbours()
    {
        var rig = new RehearsalRig();
        // The scene id is looked up in the table by index and must select the recipe with the same
        // index, so the shipped book and the table have to keep the same order.
        Assert.True(rig.Preview.OpenScene(RestaurantRecipeTable.SceneId(6)));
        Assert.Equal(6, rig.Preview.Selected);
        // This request comes while scene 6 is already staged, so the route check also applies from
        // inside.
        Assert.False(rig.Preview.OpenScene(RestaurantBooks.SupermarketSceneId));
        Assert.Equal(Rehearsal.NoStagingError, rig.Preview.LastError);
        Assert.False(rig.Preview.OpenScene(RestaurantBooks.CafeSceneId));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Return_to_town_puts_back_the_free_camera_the_view_camera_and_the_labels_in_order(bool freeEnabled)
    {
        var rig = new RehearsalRig();
        // Values unlike one another are used, so that a swapped or forgotten field shows up after
        // the return.
        rig.Free.focus = new Vector3(40f, 3f, -150f);
        rig.Free.size = 33f;
        rig.Free.yaw = 70f;
        rig.Free.pitch = 52f;
        rig.Free.Enabled = freeEnabled;
        rig.Labels!.labelMode = PineconeBuildingUseLabels.IdMode;
        // Lets the free camera apply its new pose before the camera's values are recorded below as
        // the expected result.
        rig.Step(2);
        if (!freeEnabled)
        {
            // Another owner holds the camera: its own planes and viewport, which the free camera's pose would replace.
            rig.Camera.Rect = new Rect(0f, 0.2f, 1f, 0.8f);
            rig.Camera.Aspect = 0.7f;
            rig.Camera.NearClipPlane = 0.12f;
            rig.Camera.FarClipPlane = 1500f;
        }
        // Recorded after both set-ups and just before entering, since this is the state that
        // leaving must bring back.
        var rect = rig.Camera.Rect;
        var aspect = rig.Camera.Aspect;
        var (near, far) = (rig.Camera.NearClipPlane, rig.Camera.FarClipPlane);

        Assert.True(rig.Preview.Enter(0));
        rig.Step(3);
        // Inside, the preview owns the camera: the free camera and the labels are off, and the
        // staging has its own viewport, field of view and far plane.
        Assert.False(rig.Free.Enabled);
        Assert.False(rig.Labels.Enabled);
        Assert.Equal(PineconeBuildingUseLabels.OffMode, rig.Labels.labelMode);
        Assert.Equal(Rehearsal.StagingRect, rig.Camera.Rect);
        Assert.Equal(48f, rig.Camera.FieldOfView, 3);
        Assert.Equal(90f, rig.Camera.FarClipPlane);

        // Leaves through the Return button, so the panel's path to the exit is covered as well as
        // the restore.
        rig.ClickRow(412f, 178f);
        Assert.Null(rig.Preview.Interior);
        Assert.Equal(new Vector3(40f, 3f, -150f), rig.Free.focus);
        Assert.Equal((33f, 70f, 52f), (rig.Free.size, rig.Free.yaw, rig.Free.pitch));
        Assert.Equal(freeEnabled, rig.Free.Enabled);
        Assert.Equal(rect, rig.Camera.Rect);
        Assert.Equal(aspect, rig.Camera.Aspect);
        // The pose was applied before the planes came back: the camera stands where the free camera puts it, with the old planes.
        Assert.Equal((near, far), (rig.Camera.NearClipPlane, rig.Camera.FarClipPlane));
        Assert.True(rig.Camera.UsePhysicalProperties);
        // Going forward from the camera by its distance to the focus must land on the focus within
        // 1 cm. That proves the camera looks at the focus without repeating the free camera's pose
        // formula.
        Assert.Equal(rig.Free.focus, rig.Camera.Transform.Position + rig.Camera.Transform.Forward * Vector3.Distance(rig.Camera.Transform.Position, rig.Free.focus), new Vector3Comparer(1e-2f));
        Assert.Equal(PineconeBuildingUseLabels.IdMode, rig.Labels.labelMode);
        Assert.True(rig.Labels.Enabled);
    }

    [Fact]
    public void Choosing_a_scene_closes_the_list_and_starts_at_beat_zero_in_scene_view()
    {
        var rig = new RehearsalRig();
        Assert.True(rig.Preview.Enter(0));
        // Beat, playing, overview and list are all moved away from their defaults first, so each
        // reset after the choice can be seen.
        rig.Preview.SetBeat(2);
        rig.Preview.SetPlaying(true);
        var b = Rehearsal.ViewShare * rig.PanelHeight;
        // The second row has two buttons: the one at x 220 switches between scene and overview,
        // the one at x 10 opens the scene list.
        rig.Click(220f, b + 171f, 200f, 37f);
        Assert.True(rig.Preview.Overview);
        rig.Click(10f, b + 171f, 200f, 37f);
        Assert.True(rig.Preview.Selecting);
        rig.Step();
        Assert.True(rig.Draw.HasText(rig.Preview.Recipes[4].title));

        // List rows are 39 high and 43 apart, starting at 60. Row 4 therefore begins at 60 + 172 =
        // 232 and is clicked at 251.5.
        rig.Click(15f, 60f + 43f * 4f, 533f, 39f);
        Assert.Equal(4, rig.Preview.Selected);
        Assert.Equal(0, rig.Preview.Beat);
        Assert.False(rig.Preview.Overview);
        Assert.False(rig.Preview.Selecting);
        Assert.False(rig.Preview.Playing);
        rig.Step();
        Assert.True(rig.Draw.HasText(Rehearsal.SeeRestaurantCaption));
        Assert.True(rig.Draw.HasText(Rehearsal.BeatLine(rig.Preview.Recipes[4], 0)));
    }

    [Fact]
    public void A_beat_puts_the_actors_face_to_face_at_the_module_the_cue_over_the_speaker_and_shows_one_prop_and_variant()
    {
        var rig = new RehearsalRig();
        // The index found in the table is used on the preview's recipes too, which relies on both
        // having the same order.
        var index = RestaurantRecipeTable.All.ToList().FindIndex(r => r.Variant == "renovation");
        Assert.True(rig.Preview.Enter(index));
        rig.Step();
        var recipe = rig.Preview.Recipes[index];
        var room = rig.Preview.Interior!;
        Assert.Equal(Rehearsal.InteriorName, room.Name);
        Assert.Equal(Rehearsal.InteriorPosition, room.Transform.Position);
        var anchor = room.Find("Anchors/" + recipe.moduleId)!.Transform.Position;
        var a = room.Find("Cast/ActorA")!.Transform;
        var b = room.Find("Cast/ActorB")!.Transform;
        // The actors stand 0.82 m either side of the anchor, 1.64 m apart, and each looks along X
        // towards the other.
        Assert.Equal(anchor - Vector3.UnitX * 0.82f, a.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(anchor + Vector3.UnitX * 0.82f, b.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitX, a.Forward, new Vector3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitX, b.Forward, new Vector3Comparer(1e-3f));
        var cue = room.Find("SpeakerCue")!.Transform;
        // At beat 0 the first actor speaks, so the cue hangs 2.06 m above A. After the move to
        // beat 1 it is above B at once, with no frame in between.
        Assert.Equal(a.Position + Vector3.UnitY * 2.06f, cue.Position, new Vector3Comparer(1e-3f));
        rig.Preview.SetBeat(1);
        Assert.Equal(b.Position + Vector3.UnitY * 2.06f, cue.Position, new Vector3Comparer(1e-3f));

        // The props are all children of one holder and are switched by their active flag, so the
        // filter has to leave exactly the recipe's prop.
        var shown = room.Find("Props")!.Transform.Children.Where(p => p.SceneObject.ActiveSelf).ToArray();
        Assert.Equal([recipe.propKey], shown.Select(p => p.Name));
        Assert.Equal(anchor + Vector3.UnitZ * 0.6f, shown[0].Position, new Vector3Comparer(1e-3f));
        foreach (var variant in Rehearsal.Variants)
            Assert.Equal(variant == "renovation", room.Find("Variant_" + variant)!.ActiveSelf);

        // Scene view: 7 m up and 10 m back from 0.9 m above the anchor; the overview from the room's root.
        Assert.Equal(anchor + new Vector3(0f, 7.9f, -10f), rig.Camera.Transform.Position, new Vector3Comparer(1e-3f));
        rig.Click(220f, Rehearsal.ViewShare * rig.PanelHeight + 171f, 200f, 37f);
        rig.Step();
        Assert.Equal(Rehearsal.InteriorPosition + new Vector3(10f, 16.5f, -21f), rig.Camera.Transform.Position, new Vector3Comparer(1e-3f));
        // The camera stands at (10, 16.5, -21) from the room's root and looks along (-10, -16,
        // 21), so its line of sight passes 0.5 m above that root.
        Assert.Equal(Vector3.Normalize(new Vector3(-10f, -16f, 21f)), rig.Camera.Transform.Forward, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void The_panel_on_a_1080_by_2400_screen_is_laid_out_at_scale_1_8_from_b_about_907()
    {
        var rig = new RehearsalRig(1080, 2400);
        // The layout is 600 units wide here: 1080 / 1.8 = 600, and 2400 / 1.8 gives the height of
        // 1333.33.
        Assert.Equal(1.8f, rig.Scale, 4);
        Assert.Equal(1333.33f, rig.PanelHeight, 1);
        Assert.Equal(Rehearsal.FamilyTableCaption, rig.Draw.FindText(Rehearsal.FamilyTableCaption).SourceText);

        Assert.True(rig.Preview.Enter(0));
        rig.Step();
        var b = 0.68f * rig.PanelHeight;
        Assert.Equal(906.67f, b, 1);
        // Clip rectangles are in pixels. The top edge is (906.67 + 123) * 1.8, about 1853.4, and
        // the right edge is (412 + 178) * 1.8 = 1062, inside the 1080 wide screen.
        var back = rig.Draw.FindText(Rehearsal.ReturnCaption).Clip;
        Assert.Equal(412f * 1.8f, back.X, 1);
        Assert.Equal((b + 123f) * 1.8f, back.Y, 1);
        Assert.Equal(178f * 1.8f, back.Width, 1);
        Assert.Equal(40f * 1.8f, back.Height, 1);
        var footer = rig.Draw.FindText(Rehearsal.FooterCaption);
        Assert.Equal((b + 215f) * 1.8f, footer.Clip.Y, 1);
        // The recorded font size stays in layout units, although the clip rectangle is already
        // scaled.
        Assert.Equal(14f, footer.FontSize);
        // The 3D view takes the upper 68 percent of the screen, so the aspect is 1080 / 1632,
        // about 0.662.
        Assert.Equal(1080f / (2400f * 0.68f), rig.Camera.Aspect, 3);
    }

    [Fact]
    public void The_exterior_button_frames_the_entry_and_opens_the_entry_box()
    {
        var rig = new RehearsalRig();
        rig.Click(10f, 55f, 224f, 42f);
        // The selecting flag is also used outside, where it shows the entry box; no interior is
        // staged yet.
        Assert.True(rig.Preview.Selecting);
        Assert.Equal(new Vector3(56f, 0f, -191f), rig.Free.focus, new Vector3Comparer(1e-3f));
        Assert.Equal((10f, 35f), (rig.Free.size, rig.Free.pitch));
        Assert.Equal(20f, rig.Free.yaw, 3);
        rig.Step();
        Assert.True(rig.Draw.HasText(Rehearsal.RehearsalCount(30)));
        Assert.Equal("30 restaurant scene rehearsals", Rehearsal.RehearsalCount(30));

        // The button in the entry box starts the first recipe and closes the box in the same
        // click.
        rig.Click(20f, 153f, 254f, 42f);
        Assert.NotNull(rig.Preview.Interior);
        Assert.Equal(0, rig.Preview.Selected);
        Assert.False(rig.Preview.Selecting);
    }

    [Fact]
    public void Escape_leaves_and_entering_again_in_the_frame_of_an_exit_is_refused()
    {
        var rig = new RehearsalRig();
        Assert.True(rig.Preview.Enter(0));
        rig.Inject.PressKey(Key.Escape);
        rig.Step();
        Assert.Null(rig.Preview.Interior);
        Assert.True(rig.Free.Enabled);
        // No frame has run since the exit, so entering is refused; it becomes possible again after
        // one step. The second half checks that a direct call to Exit sets the same block as the
        // Escape key.
        Assert.False(rig.Preview.Enter(1));
        rig.Step();

        Assert.True(rig.Preview.Enter(1));
        rig.Preview.Exit();
        Assert.False(rig.Preview.Enter(1));
        Assert.Null(rig.Preview.Interior);
        rig.Step();
        Assert.True(rig.Preview.Enter(1));
    }

    [Fact]
    public void Disabling_the_preview_leaves_the_staging_and_draws_nothing()
    {
        var rig = new RehearsalRig();
        Assert.True(rig.Preview.Enter(2));
        rig.Step();
        rig.Preview.Enabled = false;
        // Turning the component off has to restore the town immediately, because a disabled
        // preview gets no later frame in which to do it.
        Assert.Null(rig.Preview.Interior);
        Assert.True(rig.Free.Enabled);
        Assert.True(rig.Labels!.Enabled);
        rig.Step();
        // Both captions are checked, since neither the button shown outside nor the panel shown
        // inside may be drawn.
        Assert.False(rig.Draw.HasText(Rehearsal.FamilyTableCaption));
        Assert.False(rig.Draw.HasText(Rehearsal.ReturnCaption));
    }

    [Fact]
    public void Leaving_releases_the_staging_template_and_the_next_entry_makes_it_again()
    {
        var rig = new RehearsalRig();
        // The cue's mesh stands for the whole staging template: its name prefix is counted in mesh
        // memory, so a leftover mesh is noticed even when the room object is gone.
        static bool CueInMemory(World w) => MeshMemory.Of(w).WithPrefix("Staging speaker cue").Count > 0;
        Assert.False(CueInMemory(rig.World));
        Assert.True(rig.Preview.Enter(0));
        rig.Step();
        Assert.True(CueInMemory(rig.World));
        rig.Preview.Exit();
        // The release is checked after a frame, not directly after the exit.
        rig.Step();
        Assert.False(CueInMemory(rig.World));
        Assert.True(rig.Preview.Enter(5));
        rig.Step();
        Assert.NotNull(rig.Preview.Interior!.Find("SpeakerCue"));
    }

    [Fact]
    public void A_recipe_the_template_cannot_stage_fails_once_with_its_error_and_changes_nothing()
    {
        // S1 names a module with no anchor, S2 has a valid module but no beats, and S3 is valid
        // with four beats, so it can be entered to test a refusal from inside.
        var rig = new RehearsalRig(recipes: RehearsalRig.Book(("S1", "no_such_module", 3), ("S2", RestaurantRecipeTable.PayCounter, 0), ("S3", RestaurantRecipeTable.PayCounter, 4)));
        using var log = Log.Capture();
        var focus = rig.Free.focus;

        Assert.False(rig.Preview.Enter(0));
        Assert.Equal(Rehearsal.MissingModulePrefix + "no_such_module", rig.Preview.LastError);
        Assert.False(rig.Preview.Enter(1));
        Assert.Equal(Rehearsal.NoBeatsPrefix + "S2", rig.Preview.LastError);
        // Several frames run so that a delayed retry or a half-finished entry would show as a
        // changed camera, label state or log entry.
        rig.Step(5);
        Assert.Null(rig.Preview.Interior);
        Assert.True(rig.Free.Enabled);
        Assert.True(rig.Labels!.Enabled);
        Assert.Equal(focus, rig.Free.focus);
        Assert.Empty(log.Errors);

        // Inside, a bad recipe from the list is refused the same way and the staged one stays.
        Assert.True(rig.Preview.Enter(2));
        // The bad recipe must be rejected before anything of the current staging is touched; the
        // texts below still belong to S3 at its first beat.
        rig.Preview.Select(0);
        Assert.Equal(2, rig.Preview.Selected);
        Assert.Equal(Rehearsal.MissingModulePrefix + "no_such_module", rig.Preview.LastError);
        rig.Step();
        Assert.True(rig.Draw.HasText("1 / 4   Line 1"));
        Assert.True(rig.Draw.HasText("Guest / Host"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_the_template_or_the_books_or_the_free_camera_entering_changes_nothing()
    {
        var rig = new RehearsalRig();
        // The path is changed after the rig has started, yet it takes effect, so the template is
        // loaded on entering and not at start-up.
        rig.Preview.resourcePath = "Pinecone/NoSuchRestaurant";
        Assert.False(rig.Preview.Enter(0));
        Assert.Equal(Rehearsal.UnavailableError, rig.Preview.LastError);
        Assert.True(rig.Free.Enabled);

        // Unreadable recipe data counts as an empty book: the preview still runs and draws its
        // outside button.
        var bare = new RehearsalRig(recipes: "not json");
        Assert.Empty(bare.Preview.Recipes);
        Assert.False(bare.Preview.Enter(0));
        Assert.True(bare.Draw.HasText(Rehearsal.FamilyTableCaption));

        var blind = new RehearsalRig();
        // The free camera exists but has no view camera to take over, so entering must stop before
        // a room is made.
        blind.Free.viewCamera = null;
        Assert.False(blind.Preview.Enter(0));
        Assert.Null(blind.Preview.Interior);
    }

    /// <summary>
    /// Compares by distance, so the tolerance is in metres and covers all three axes together. The
    /// hash is constant because two vectors that count as equal may differ in their bits and must
    /// still share a hash.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        public int GetHashCode(Vector3 obj) => 0;
    }
}
