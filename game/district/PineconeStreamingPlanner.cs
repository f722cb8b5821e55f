namespace Pinecone.Game.District;

/// <summary>
/// Turns a manifest and a focus into a streaming plan, and two plans into a transition. Pure functions: fresh lists
/// and sets per call, nothing cached.
/// </summary>
public static class PineconeStreamingPlanner
{
    public const string UnknownFocusError = "Unknown district focus: ";

    /// <summary>
    /// The plan for <paramref name="focusId"/> (empty: the overview). In the overview every district gives its far proxy
    /// and then its satellite proxy; with a district focused it gives its detail, navigation and satellite detail, its
    /// neighbours (read from its own list) their near proxies, and every other district its far proxy; a satellite
    /// proxy of an unfocused district always goes to the far list.
    /// </summary>
    public static StreamingPlan Build(StreamingManifestDefinition manifest, string? focusId)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var focus = string.IsNullOrEmpty(focusId) ? manifest.overviewFocusId : focusId;
        var overview = string.Equals(focus, manifest.overviewFocusId, StringComparison.Ordinal);
        DistrictStreamDefinition? focused = null;
        if (!overview)
            focused = manifest.FindDistrict(focus) ?? throw new ArgumentException(UnknownFocusError + focus, nameof(focusId));

        var high = new List<string>();
        var nav = new List<string>();
        var near = new List<string>();
        var far = new List<string>();
        foreach (var d in manifest.districts ?? [])
        {
            if (d == null) continue;
            if (focused == null)
            {
                AddIfPresent(far, d.farProxyAddress);
                AddIfPresent(far, d.satelliteProxyAddress);
            }
            else if (string.Equals(d.id, focused.id, StringComparison.Ordinal))
            {
                AddIfPresent(high, d.highDetailAddress);
                AddIfPresent(nav, d.navMeshAddress);
                AddIfPresent(high, d.satelliteHighAddress);
            }
            else if (focused.IsNeighbor(d.id))
            {
                AddIfPresent(near, d.nearProxyAddress);
                AddIfPresent(far, d.satelliteProxyAddress);
            }
            else
            {
                AddIfPresent(far, d.farProxyAddress);
                AddIfPresent(far, d.satelliteProxyAddress);
            }
        }
        return new StreamingPlan
        {
            focusId = focus ?? "",
            alwaysResidentAddresses = manifest.sharedBootstrapAddresses is { } shared ? [.. shared] : [],
            highDetailAddresses = [.. high],
            navMeshAddresses = [.. nav],
            nearProxyAddresses = [.. near],
            farProxyAddresses = [.. far],
        };
    }

    /// <summary>What <paramref name="next"/> adds to <paramref name="previous"/> (none: nothing) and what it drops, sorted ordinally.</summary>
    public static StreamingTransition Diff(StreamingPlan? previous, StreamingPlan next)
    {
        ArgumentNullException.ThrowIfNull(next);
        var before = previous == null ? new HashSet<string>(StringComparer.Ordinal) : CollectAddresses(previous);
        var after = CollectAddresses(next);
        var load = after.Where(a => !before.Contains(a)).ToList();
        var release = before.Where(a => !after.Contains(a)).ToList();
        load.Sort(StringComparer.Ordinal);
        release.Sort(StringComparer.Ordinal);
        return new StreamingTransition
        {
            fromFocusId = previous?.focusId ?? "",
            toFocusId = next.focusId ?? "",
            loadBeforeRelease = [.. load],
            releaseAfterLoad = [.. release],
        };
    }

    /// <summary>The address set of a plan: its five lists without empty entries, each address once.</summary>
    public static HashSet<string> CollectAddresses(StreamingPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var set = new HashSet<string>(StringComparer.Ordinal);
        AddRange(set, plan.alwaysResidentAddresses);
        AddRange(set, plan.highDetailAddresses);
        AddRange(set, plan.navMeshAddresses);
        AddRange(set, plan.nearProxyAddresses);
        AddRange(set, plan.farProxyAddresses);
        return set;
    }

    /// <summary>Adds every non-empty entry of <paramref name="additions"/> (nothing for none).</summary>
    public static void AddRange(HashSet<string> set, string?[]? additions)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (additions == null) return;
        foreach (var a in additions)
            if (!string.IsNullOrEmpty(a)) set.Add(a);
    }

    /// <summary>Appends <paramref name="value"/> unless it is absent or empty.</summary>
    public static void AddIfPresent(List<string> list, string? value)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!string.IsNullOrEmpty(value)) list.Add(value);
    }
}
