using System.Reflection;

namespace Pinecone.Game.Session;

/// <summary>
/// Settings fixed when the game is built: the MSBuild properties <c>PineconeProductionHost</c> and
/// <c>PineconeDevelopmentEndpoints</c> (see Pinecone.Game.csproj) become assembly metadata read here.
/// </summary>
public static class TownBuildSettings
{
    /// <summary>Used when the assembly carries no production host (a build outside the project file).</summary>
    public const string DefaultProductionHost = "town.pinecone.example";

    private static readonly Lazy<(string Host, bool Development)> Values = new(Read);

    /// <summary>The HTTPS host name of the town server's production endpoint, compared exactly with a hand-off's host.</summary>
    public static string ProductionHost => Values.Value.Host;

    /// <summary>
    /// Whether this build may run against development endpoints at all (loopback and private addresses); the
    /// account client's own <c>allowDevelopmentEndpoints</c> must say so too.
    /// </summary>
    public static bool DevelopmentBuild => Values.Value.Development;

    private static (string, bool) Read()
    {
        var host = DefaultProductionHost;
        var development = false;
        foreach (var meta in typeof(TownBuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key == "Pinecone.ProductionHost" && !string.IsNullOrWhiteSpace(meta.Value))
                host = meta.Value.Trim().ToLowerInvariant();
            else if (meta.Key == "Pinecone.DevelopmentEndpoints")
                development = string.Equals(meta.Value?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
        }
        return (host, development);
    }
}

/// <summary>
/// Run-time session settings the program puts in <c>world.Services</c> before the town scene loads. The desktop
/// edition turns development endpoints on because its town server runs on this machine.
/// </summary>
public sealed class TownSessionOptions
{
    /// <summary>Added to every account client's <c>allowDevelopmentEndpoints</c> when it is created.</summary>
    public bool AllowDevelopmentEndpoints { get; init; }
}
