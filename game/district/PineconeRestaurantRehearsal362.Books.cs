using Pinecone.Engine.Json;

namespace Pinecone.Game.District;

// The recipe and route books: JSON records read once, the first time the data is needed.
public partial class PineconeRestaurantRehearsal362
{
    public const string StagingState = "staging_prototype";
    public const string StagingCarrier = "PB-26";
    public const string StagingBuilding = "B12";

    /// <summary>The recipe book: the recipes in display order; index 0 is the default scene.</summary>
    public sealed class RecipeBook
    {
        public Recipe[]? recipes;
    }

    /// <summary>One staged speaking scene.</summary>
    public sealed class Recipe
    {
        public string sceneId = "";
        public string topicId = "";
        public string objective = "";
        public string title = "";
        public string moduleId = "";
        /// <summary>"service", "renovation" or "opening": the interior variant shown.</summary>
        public string variant = "";
        public string status = "";
        public string propKey = "";
        public string[]? sourceSegments;
        public string[]? roles;
        public string[]? beats;
    }

    /// <summary>The route book: where each speaking scene is staged.</summary>
    public sealed class RouteBook
    {
        public int schemaVersion;
        public Route[]? routes;
    }

    /// <summary>One scene's route.</summary>
    public sealed class Route
    {
        public string sceneId = "";
        public string topicId = "";
        public string carrierId = "";
        public string buildingOrGateway = "";
        public string moduleId = "";
        public string moduleName = "";
        public string state = "";
        public string secondaryStaging = "";
        public string[]? sourceSegments;
    }

    /// <summary>The interior variants, each shown exactly when a recipe names it.</summary>
    public static readonly IReadOnlyList<string> Variants = ["service", "renovation", "opening"];

    private RecipeBook? book;
    private RouteBook? routes;
    private bool parsed;

    /// <summary>The recipes (the data parsed first); empty without a book.</summary>
    public Recipe[] Recipes
    {
        get
        {
            Parse();
            return book?.recipes ?? [];
        }
    }

    /// <summary>The staged recipe, or null outside or with an index the book does not hold.</summary>
    public Recipe? CurrentRecipe => Selected >= 0 && Selected < Recipes.Length ? Recipes[Selected] : null;

    /// <summary>Whether a route names the restaurant's built staging.</summary>
    public static bool IsStaged(Route? route) =>
        route != null && route.state == StagingState && route.carrierId == StagingCarrier && route.buildingOrGateway == StagingBuilding;

    private static int BeatCount(Recipe? recipe) => recipe?.beats?.Length ?? 0;

    private void Parse()
    {
        if (parsed) return;
        parsed = true;
        book = JsonRecord.Read<RecipeBook>(recipeData);
        routes = JsonRecord.Read<RouteBook>(routeData);
    }
}
