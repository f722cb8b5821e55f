/*
 * Checks the restaurant preview from its data up to its place in the town. The shipped recipe and
 * route files are compared with the text generated from the table, then parsed and checked for
 * recipes that can be staged. Further tests build the staging template, run the preview in its own
 * review scene, and look at the switched-off copy in the shared town. The last test covers the
 * content store these templates are loaded from, using small templates of its own. Only the town
 * test uses the fixture's world; the others that need a world create a new one.
 */
using System.Numerics;
using Pinecone.Content.Review.Restaurant;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Json;
using Pinecone.Game.District;
using Pinecone.Game.Pet;
using Rehearsal = Pinecone.Game.District.PineconeRestaurantRehearsal362;

namespace Pinecone.Game.Tests.Content;

/// <summary>The restaurant's books, its staging template, its review scene and its place in the town.</summary>
public class RestaurantContentTests(TownSceneFixture town) : IClassFixture<TownSceneFixture>
{
    /// <summary>
    /// Reads a content file from beside the test binaries, so the asset has to be copied to the
    /// output directory; a missing file throws and fails the calling test.
    /// </summary>
    private static string Shipped(string asset) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, asset));

    [Fact]
    public void The_shipped_books_are_the_ones_made_from_the_table()
    {
        // The comparison is of whole strings, so a change to the table fails here until the
        // shipped files are generated again, even if only spacing differs.
        Assert.Equal(RestaurantBooks.RecipeText(), Shipped(RestaurantBooks.RecipeAsset));
        Assert.Equal(RestaurantBooks.RouteText(), Shipped(RestaurantBooks.RouteAsset));
    }

    [Fact]
    public void Thirty_recipes_of_three_beats_and_two_roles_each_have_a_built_staging_route()
    {
        var recipes = JsonRecord.Read<Rehearsal.RecipeBook>(Shipped(RestaurantBooks.RecipeAsset))!.recipes!;
        var routes = JsonRecord.Read<Rehearsal.RouteBook>(Shipped(RestaurantBooks.RouteAsset))!.routes!;
        Assert.Equal(30, recipes.Length);
        // Thirty records alone could hide a repeated scene id; the distinct count rules that out,
        // which matters because routes are looked up by this id.
        Assert.Equal(30, recipes.Select(r => r.sceneId).Distinct().Count());
        Assert.All(recipes, r =>
        {
            Assert.Equal(3, r.beats!.Length);
            Assert.All(r.beats, b => Assert.False(string.IsNullOrWhiteSpace(b)));
            Assert.True(r.roles!.Length >= 2);
            Assert.Contains(r.variant, Rehearsal.Variants);
            Assert.False(string.IsNullOrEmpty(r.title));
            // First throws when no route carries the recipe's scene id, so this line demands both
            // that a route exists and that it is staged.
            Assert.True(Rehearsal.IsStaged(routes.First(x => x.sceneId == r.sceneId)));
        });
        // The check above keeps each recipe within the known variants; this one works the other
        // way and needs at least one recipe for each variant.
        foreach (var variant in Rehearsal.Variants) Assert.Contains(recipes, r => r.variant == variant);
        // The book must also hold a route that is not staged, so IsStaged is shown to tell the two
        // kinds apart rather than to accept everything.
        Assert.Contains(routes, r => !Rehearsal.IsStaged(r));
    }

    [Fact]
    public void The_template_holds_every_module_prop_the_cast_the_cue_and_the_variants_the_recipes_name()
    {
        var world = new World();
        FamilyRestaurantTemplate.Register(world);
        var template = world.Content().Load<SceneObject>(Rehearsal.DefaultResourcePath)!;
        // The template and its props have to start inactive: a template is a source to take from,
        // and a prop left active would show without being chosen.
        Assert.False(template.ActiveSelf);
        foreach (var r in RestaurantRecipeTable.All)
        {
            Assert.NotNull(template.Find("Anchors/" + r.ModuleId));
            Assert.NotNull(template.Find("Props/" + r.PropKey));
        }
        Assert.All(template.Find("Props")!.Transform.Children, p => Assert.False(p.SceneObject.ActiveSelf));
        foreach (var path in new[] { "Cast/ActorA", "Cast/ActorB", "SpeakerCue", "Variant_service", "Variant_renovation", "Variant_opening" })
            Assert.NotNull(template.Find(path));
        // The cone points down: its tip is the cue's lowest point.
        var cue = template.Find("SpeakerCue")!.GetComponent<Pinecone.Engine.Rendering.MeshFilter>()!.SharedMesh!;
        Assert.Equal(0f, cue.Vertices.Min(v => v.Y));
        // With the lowest point at 0 and the highest at 0.4, the cue's origin is at its tip, so
        // placing the object places the tip.
        Assert.Equal(0.4f, cue.Vertices.Max(v => v.Y), 4);
    }

    [Fact]
    public void The_review_scene_has_the_free_camera_labels_round_B12_and_the_preview_at_its_exterior_entry()
    {
        var world = new World();
        var build = RestaurantRehearsalScene.Create(world);
        Assert.Same(build.Camera, build.FreeCamera.viewCamera);
        Assert.Same(build.FreeCamera, build.Rehearsal.townCamera);
        Assert.True(build.Rehearsal.Enabled);
        Assert.Equal(RestaurantRehearsalScene.EntryPosition, build.Rehearsal.exteriorEntry!.Position);
        var restaurant = build.Labels.entries[0];
        Assert.Equal(("B12", "PB-26"), (restaurant.id, restaurant.functionCode));
        Assert.Equal("B12 / PB26\n家庭餐厅", PineconeBuildingUseLabels.UseText(restaurant));
        Assert.Equal(30, build.Rehearsal.Recipes.Length);

        // The preview runs in the scene: it enters from the scene's camera and returns to it.
        world.Step(1f / 30f);
        world.Step(1f / 30f);
        Assert.True(build.Rehearsal.Enter(0));
        world.Step(1f / 30f);
        // The interior is staged about a thousand units above the town, so the camera's height
        // tells which view is in use: near 1007.9 inside, and below 500 after Exit. Each change is
        // given one step before it is read.
        Assert.Equal(1007.9f, build.Camera.Transform.Position.Y, 2);
        build.Rehearsal.Exit();
        world.Step(1f / 30f);
        Assert.True(build.FreeCamera.Enabled);
        Assert.True(build.Camera.Transform.Position.Y < 500f);
    }

    [Fact]
    public void The_town_carries_the_preview_with_its_books_and_exterior_entry_switched_off()
    {
        // The preview is disabled in the town, hence the search with true. A null Interior shows
        // that nothing has been staged yet.
        var preview = town.World.FindFirst<Rehearsal>(true)!;
        Assert.False(preview.Enabled);
        Assert.Null(preview.Interior);
        Assert.Equal(30, preview.Recipes.Length);
        Assert.Same(town.World.FindFirst<ZiroHomeView373>(true)!.town, preview.townCamera);
        Assert.Equal(new Vector3(56f, 0f, -191f), preview.exteriorEntry!.Position);
        Assert.True(town.World.Content().Contains(Rehearsal.DefaultResourcePath));
    }

    [Fact]
    public void Built_in_content_releases_only_what_it_made_on_a_first_load()
    {
        var world = new World();
        var made = 0;
        // The factory counts its runs, so the test can tell a fresh build from an object handed
        // out again.
        world.Content().RegisterLazy("T/Lazy", () =>
        {
            made++;
            var o = world.CreateObject("Lazy template");
            o.SetActive(false);
            return o;
        });
        var ready = world.CreateObject("Ready");
        world.Content().Register("T/Ready", ready);
        // Nothing has been loaded yet, so there is nothing to release and Unload reports false.
        Assert.False(world.Content().Unload("T/Lazy"));

        var first = world.Content().Load<SceneObject>("T/Lazy")!;
        Assert.True(world.Content().Unload("T/Lazy"));
        // Destruction is checked only after a step, so the test does not require Unload to destroy
        // the object at once.
        world.Step(0.1f);
        Assert.True(first.IsDestroyed);
        Assert.True(world.Content().Contains("T/Lazy"));
        Assert.NotSame(first, world.Content().Load<SceneObject>("T/Lazy"));
        // One run for the first load and one for the load after the unload make two; the
        // registration outlives the object it made.
        Assert.Equal(2, made);

        // An object registered ready-made belongs to the caller, so Unload refuses it and the same
        // instance is still served.
        Assert.False(world.Content().Unload("T/Ready"));
        Assert.Same(ready, world.Content().Load<SceneObject>("T/Ready"));
        Assert.False(world.Content().Unload(null));
    }
}
