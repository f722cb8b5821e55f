namespace Pinecone.Game.Review;

/// <summary>
/// The review tools' switches as the program sees them: each implies the scene its tool lives in when --scene is
/// absent (an explicit --scene wins), and switches of tools that would drive the same camera are refused together.
/// </summary>
public static class ReviewSwitches
{
    /// <summary>Each tool's switch and its scene.</summary>
    public static readonly IReadOnlyList<(string Switch, string Scene)> Tools =
    [
        ("-home-review", "ZiroHome"),
        ("-terrace-review", "ZiroHome"),
        ("-window-review", "ZiroHome"),
        ("-road-review", "ZiroHome"),
        ("-polish-review", "ZiroHome"),
        ("-ziro-capture", "ZiroPlayground"),
        ("-ziro-review", "ZiroPlayground"),
        ("-dog-self-test", "PineconeFourDogs"),
        ("-districtProbe", "Pinecone_District_Streaming"),
        ("-districtSoak", "Pinecone_District_Streaming"),
        ("-retailProbe", "Pinecone_Coastal_Retail"),
        ("-vegetationProbe", "Pinecone_Coastal_Retail"),
        ("-pineconeProfile", "Pinecone_District_Streaming"),
        ("-pineconePedestrianProbe", "Pinecone_ZD05_MainStreet_Whitebox"),
        ("-pineconeReviewProbe", "Pinecone_World_Graybox"),
        ("--broadcast-audit", "PineconeLiveRehearsal"),
    ];

    /// <summary>The tool switches on the command line (whole arguments), in table order.</summary>
    public static List<string> Present(IReadOnlyList<string> args)
    {
        var found = new List<string>();
        foreach (var (name, _) in Tools)
            if (args.Contains(name, StringComparer.Ordinal)) found.Add(name);
        return found;
    }

    /// <summary>The scene the tool switch implies, or null without one.</summary>
    public static string? ImpliedScene(IReadOnlyList<string> args)
    {
        foreach (var (name, scene) in Tools)
            if (args.Contains(name, StringComparer.Ordinal)) return scene;
        return null;
    }

    /// <summary>An error text when more than one tool switch is given (their scripts would fight over one camera and one exit code), else null.</summary>
    public static string? Conflict(IReadOnlyList<string> args)
    {
        var found = Present(args);
        return found.Count > 1
            ? "the review switches " + string.Join(", ", found) + " cannot run together: each tool drives the scene's camera and ends the program; give one"
            : null;
    }
}
