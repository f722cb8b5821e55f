using Pinecone.Engine.Json;

namespace Pinecone.Game.District;

/// <summary>
/// The streaming manifest of the district world: every district with the addresses of its levels of detail, the
/// addresses resident under every focus, and the device performance tiers. Read from authored JSON by exact key;
/// an absent array stays null (it is not an empty one). Ids are compared ordinally.
/// </summary>
public sealed class StreamingManifestDefinition
{
    public const string EmptyError = "Streaming manifest JSON is empty.";
    public const string InvalidError = "Streaming manifest JSON is invalid.";

    public string? schemaVersion;
    public string? overviewFocusId;
    public string[]? sharedBootstrapAddresses;
    public DistrictStreamDefinition[]? districts;
    public InteriorPolicyDefinition? interiorPolicy;
    public ExternalInstanceStreamDefinition[]? externalInstances;
    public PerformanceTierDefinition[]? performanceTiers;

    /// <summary>
    /// Parses manifest text. Empty or blank text fails with an argument error; text that is no record, or lacks the
    /// districts or the tiers array, fails as invalid. Empty arrays and anything else pass unchecked.
    /// </summary>
    public static StreamingManifestDefinition FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException(EmptyError, nameof(json));
        var manifest = JsonRecord.Read<StreamingManifestDefinition>(json);
        if (manifest?.districts == null || manifest.performanceTiers == null) throw new InvalidOperationException(InvalidError);
        return manifest;
    }

    /// <summary>The first district with this id, or null.</summary>
    public DistrictStreamDefinition? FindDistrict(string? districtId)
    {
        if (districts == null) return null;
        foreach (var d in districts)
            if (d != null && string.Equals(d.id, districtId, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>The first tier with this id, or null.</summary>
    public PerformanceTierDefinition? FindPerformanceTier(string? tierId)
    {
        if (performanceTiers == null) return null;
        foreach (var t in performanceTiers)
            if (t != null && string.Equals(t.id, tierId, StringComparison.Ordinal)) return t;
        return null;
    }
}

/// <summary>One district of the manifest and the content addresses of its levels of detail.</summary>
public sealed class DistrictStreamDefinition
{
    public string? id;
    public string? highDetailAddress;
    public string? nearProxyAddress;
    public string? farProxyAddress;
    public string? navMeshAddress;
    public string[]? neighborDistrictIds;
    public int remoteBundleBudgetMB;
    public bool keepCacheByDefault;
    public string? satelliteHighAddress;
    public string? satelliteProxyAddress;

    /// <summary>Whether this district lists <paramref name="districtId"/> among its neighbours.</summary>
    public bool IsNeighbor(string? districtId)
    {
        if (neighborDistrictIds == null) return false;
        foreach (var n in neighborDistrictIds)
            if (string.Equals(n, districtId, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>Interior streaming policy; carried, not interpreted.</summary>
public sealed class InteriorPolicyDefinition
{
    public string? addressPattern;
    public int remoteBundleBudgetMB;
    public int maximumSimultaneousInteriors;
    public bool loadOnlyAfterPortalIntent;
}

/// <summary>A streamed instance outside the districts; carried, not interpreted.</summary>
public sealed class ExternalInstanceStreamDefinition
{
    public string? id;
    public string? address;
    public bool residentInTown;
}

/// <summary>One device performance tier ("low", "medium", "high").</summary>
public sealed class PerformanceTierDefinition
{
    public string? id;
    public int minimumSystemMemoryMB;
    public int targetFrameRate;
    public int maxVisibleTriangles;
    public int maxDrawCalls;
    public int maxL0Npc;
    public int maxEngineMemoryMB;
    public int maxProcessMemoryMB;
    public float firstEntrySeconds;
    public float cachedDistrictSwitchSeconds;
    public int antiAliasing;
    public float shadowDistance;
    public float lodBias;
}
