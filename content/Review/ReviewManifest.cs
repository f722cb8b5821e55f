using Pinecone.Engine.Json;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

/// <summary>
/// The review streaming manifest, made from the district table: five world addresses resident under every focus, per
/// district its detail, near and far proxies and navigation data, the airport island as the satellite of "ZD-01", and
/// the three device tiers. The shipped asset is this text; a test holds the two together.
/// </summary>
public static class ReviewManifest
{
    public const string SchemaVersion = "pinecone-streaming-2";
    public const string AssetPath = "assets/district/streaming-manifest.json";

    /// <summary>World content resident under every focus.</summary>
    public static readonly string[] SharedAddresses = ["world/terrain", "world/sea", "world/ring-road", "world/lighting", "world/landmarks"];

    public static string HighAddress(ReviewDistrict d) => $"district/{d.Slug}/exterior-high";
    public static string NearAddress(ReviewDistrict d) => $"district/{d.Slug}/near-proxy";
    public static string FarAddress(ReviewDistrict d) => $"district/{d.Slug}/far-proxy";
    public static string NavMeshAddress(ReviewDistrict d) => $"district/{d.Slug}/navmesh";
    public const string SatelliteHighAddress = "district/zd-01a/airport-island-high";
    public const string SatelliteProxyAddress = "district/zd-01a/airport-island-proxy";

    public static StreamingManifestDefinition Build() => new()
    {
        schemaVersion = SchemaVersion,
        overviewFocusId = ReviewDistrictTable.OverviewId,
        sharedBootstrapAddresses = [.. SharedAddresses],
        districts = ReviewDistrictTable.All.Select(d => new DistrictStreamDefinition
        {
            id = d.Id,
            highDetailAddress = HighAddress(d),
            nearProxyAddress = NearAddress(d),
            farProxyAddress = FarAddress(d),
            navMeshAddress = NavMeshAddress(d),
            neighborDistrictIds = [.. d.Neighbors],
            remoteBundleBudgetMB = 48,
            keepCacheByDefault = d.Id == "ZD-02",
            satelliteHighAddress = d.Id == ReviewDistrictTable.AirportIsland.Id ? SatelliteHighAddress : "",
            satelliteProxyAddress = d.Id == ReviewDistrictTable.AirportIsland.Id ? SatelliteProxyAddress : "",
        }).ToArray(),
        interiorPolicy = new InteriorPolicyDefinition
        {
            addressPattern = "interior/{buildingId}",
            remoteBundleBudgetMB = 24,
            maximumSimultaneousInteriors = 1,
            loadOnlyAfterPortalIntent = true,
        },
        externalInstances =
        [
            new ExternalInstanceStreamDefinition { id = "ferry", address = "external/ferry", residentInTown = false },
        ],
        performanceTiers =
        [
            Tier("low", 3000, 30, 250000, 180, 8, 900, 1500, 6f, 2.5f, 1, 20f, 0.7f),
            Tier("medium", 5000, 30, 450000, 260, 16, 1300, 2200, 5f, 2f, 2, 35f, 1f),
            Tier("high", 7500, 60, 800000, 400, 24, 1800, 3000, 4f, 1.5f, 4, 50f, 1.25f),
        ],
    };

    /// <summary>The manifest as the shipped asset holds it: indented JSON with a final line break.</summary>
    public static string Text() => JsonRecord.Write(Build(), JsonRecordStyle.Indented) + "\n";

    /// <summary>The shipped manifest text beside the application; the generated text when the file is not there.</summary>
    public static string ReadAsset()
    {
        var path = Path.Combine(AppContext.BaseDirectory, AssetPath);
        try
        {
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Pinecone.Engine.Logging.Log.Warning("REVIEW manifest_unreadable path=" + path + " error=" + ex.GetType().Name);
        }
        return Text();
    }

    private static PerformanceTierDefinition Tier(string id, int memory, int rate, int triangles, int drawCalls, int npc, int engineMb, int processMb,
        float firstEntry, float switchSeconds, int aa, float shadow, float lodBias) => new()
    {
        id = id,
        minimumSystemMemoryMB = memory,
        targetFrameRate = rate,
        maxVisibleTriangles = triangles,
        maxDrawCalls = drawCalls,
        maxL0Npc = npc,
        maxEngineMemoryMB = engineMb,
        maxProcessMemoryMB = processMb,
        firstEntrySeconds = firstEntry,
        cachedDistrictSwitchSeconds = switchSeconds,
        antiAliasing = aa,
        shadowDistance = shadow,
        lodBias = lodBias,
    };
}
