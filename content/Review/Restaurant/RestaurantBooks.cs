using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Book = Pinecone.Game.District.PineconeRestaurantRehearsal362;

namespace Pinecone.Content.Review.Restaurant;

/// <summary>
/// The restaurant's recipe and route books, made from <see cref="RestaurantRecipeTable"/>: the shipped assets are these
/// texts (a test holds the two together). Every recipe has a "staging_prototype" route on carrier PB-26 at building
/// B12; the book also routes two scenes of the neighbouring shops that have no built staging.
/// </summary>
public static class RestaurantBooks
{
    public const string RecipeAsset = "assets/district/restaurant-recipes.json";
    public const string RouteAsset = "assets/district/restaurant-routes.json";
    public const int SchemaVersion = 1;

    /// <summary>A supermarket scene routed as a staging prototype, but on its own carrier.</summary>
    public const string SupermarketSceneId = "SC-PB27-001";

    /// <summary>A bookshop café scene still only planned.</summary>
    public const string CafeSceneId = "SC-PB25-001";

    public static Book.RecipeBook Recipes() => new()
    {
        recipes = RestaurantRecipeTable.All.Select((r, i) => new Book.Recipe
        {
            sceneId = RestaurantRecipeTable.SceneId(i),
            topicId = r.TopicId,
            objective = "Rehearse \"" + r.Title + "\" as " + r.RoleA + " and " + r.RoleB + ".",
            title = r.Title,
            moduleId = r.ModuleId,
            variant = r.Variant,
            status = "rehearsal_ready",
            propKey = r.PropKey,
            sourceSegments = [RestaurantRecipeTable.SceneId(i) + "-S1", RestaurantRecipeTable.SceneId(i) + "-S2"],
            roles = [r.RoleA, r.RoleB],
            beats = [r.Beat1, r.Beat2, r.Beat3],
        }).ToArray(),
    };

    public static Book.RouteBook Routes() => new()
    {
        schemaVersion = SchemaVersion,
        routes =
        [
            .. RestaurantRecipeTable.All.Select((r, i) => new Book.Route
            {
                sceneId = RestaurantRecipeTable.SceneId(i),
                topicId = r.TopicId,
                carrierId = Book.StagingCarrier,
                buildingOrGateway = Book.StagingBuilding,
                moduleId = r.ModuleId,
                moduleName = RestaurantRecipeTable.Modules.First(m => m.Id == r.ModuleId).Name,
                state = Book.StagingState,
                secondaryStaging = "",
                sourceSegments = [RestaurantRecipeTable.SceneId(i) + "-S1", RestaurantRecipeTable.SceneId(i) + "-S2"],
            }),
            new Book.Route
            {
                sceneId = SupermarketSceneId, topicId = "FT-SHOP-004", carrierId = "PB-27", buildingOrGateway = "ZD-05",
                moduleId = "checkout", moduleName = "Checkout", state = Book.StagingState, secondaryStaging = "", sourceSegments = [],
            },
            new Book.Route
            {
                sceneId = CafeSceneId, topicId = "FT-LEISURE-002", carrierId = "PB-25", buildingOrGateway = "B03",
                moduleId = "reading_nook", moduleName = "Reading nook", state = "planned", secondaryStaging = "", sourceSegments = [],
            },
        ],
    };

    /// <summary>The recipe book as shipped: indented JSON with a final line break.</summary>
    public static string RecipeText() => JsonRecord.Write(Recipes(), JsonRecordStyle.Indented) + "\n";

    /// <summary>The route book as shipped.</summary>
    public static string RouteText() => JsonRecord.Write(Routes(), JsonRecordStyle.Indented) + "\n";

    /// <summary>The shipped recipe book beside the application; the generated text when the file is not there.</summary>
    public static string ReadRecipes() => Read(RecipeAsset, RecipeText);

    /// <summary>The shipped route book beside the application; the generated text when the file is not there.</summary>
    public static string ReadRoutes() => Read(RouteAsset, RouteText);

    private static string Read(string asset, Func<string> generated)
    {
        var path = Path.Combine(AppContext.BaseDirectory, asset);
        try
        {
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("REVIEW restaurant_book_unreadable path=" + path + " error=" + ex.GetType().Name);
        }
        return generated();
    }
}
