/*
 * Covers the parsing of the streaming manifest, the plan built for a focus, and the difference
 * between two plans. FromJson checks the text and gives a definition, Build sorts its addresses
 * into lists by how near each district is to the focus, CollectAddresses merges those lists into
 * one set, and Diff compares two such sets to say what to load and what to release. SmallManifest
 * is the common input, also used by the controller and loader tests, so a change to its addresses
 * shifts expected lists and counts there as well.
 */
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

/// <summary>A small manifest: A neighbours B (B does not list A), C is unrelated, A has a satellite.</summary>
internal static class SmallManifest
{
    /// <summary>
    /// Several gaps are part of the test data: a blank shared address, a blank satellite proxy on
    /// B, a blank navigation address on C, and no neighbour list at all on B where C has an empty
    /// one.
    /// </summary>
    public const string Json = """
    {
      "schemaVersion": "t1",
      "overviewFocusId": "WORLD",
      "sharedBootstrapAddresses": ["shared/a", "", "shared/b"],
      "districts": [
        { "id": "A", "highDetailAddress": "a/high", "nearProxyAddress": "a/near", "farProxyAddress": "a/far", "navMeshAddress": "a/nav",
          "neighborDistrictIds": ["B"], "satelliteHighAddress": "sat/high", "satelliteProxyAddress": "sat/proxy" },
        { "id": "B", "highDetailAddress": "b/high", "nearProxyAddress": "b/near", "farProxyAddress": "b/far", "navMeshAddress": "b/nav",
          "satelliteProxyAddress": "" },
        { "id": "C", "highDetailAddress": "c/high", "nearProxyAddress": "c/near", "farProxyAddress": "c/far", "navMeshAddress": "",
          "neighborDistrictIds": [] }
      ],
      "performanceTiers": [ { "id": "low", "targetFrameRate": 30 }, { "id": "medium", "targetFrameRate": 30, "maxL0Npc": 12 }, { "id": "high", "targetFrameRate": 60 } ]
    }
    """;

    public static StreamingManifestDefinition Parse() => StreamingManifestDefinition.FromJson(Json);
}

public class StreamingPlannerTests
{
    /// <summary>
    /// Blank text is the caller's mistake and gives an ArgumentException; text that is present but
    /// unusable gives an InvalidOperationException in the next test.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n\t")]
    public void Empty_text_is_an_argument_error_naming_json(string? text)
    {
        var ex = Assert.Throws<ArgumentException>(() => StreamingManifestDefinition.FromJson(text));
        Assert.Equal("json", ex.ParamName);
        Assert.StartsWith("Streaming manifest JSON is empty.", ex.Message);
    }

    /// <summary>
    /// A wrong root, broken syntax, a missing array and an array set to null all end in the same
    /// message, so callers have one error to handle.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ not json")]
    [InlineData("""{ "districts": [] }""")]
    [InlineData("""{ "performanceTiers": [] }""")]
    [InlineData("""{ "districts": null, "performanceTiers": [] }""")]
    public void Text_without_a_record_or_either_array_is_invalid(string text)
    {
        var ex = Assert.Throws<InvalidOperationException>(() => StreamingManifestDefinition.FromJson(text));
        Assert.Equal("Streaming manifest JSON is invalid.", ex.Message);
    }

    [Fact]
    public void Empty_arrays_parse_and_absent_arrays_stay_absent()
    {
        var m = StreamingManifestDefinition.FromJson("""{ "districts": [ { "id": "X" } ], "performanceTiers": [] }""");
        // Only a missing array is an error, not an empty one. The optional lists stay null in the
        // definition, so IsNeighbor and Build have to accept null.
        Assert.Empty(m.performanceTiers!);
        Assert.Null(m.sharedBootstrapAddresses);
        Assert.Null(m.districts![0].neighborDistrictIds);
        Assert.False(m.districts[0].IsNeighbor("Y"));
        Assert.Empty(PineconeStreamingPlanner.Build(m, "").alwaysResidentAddresses);
    }

    [Fact]
    public void Find_takes_the_first_exact_match()
    {
        var m = SmallManifest.Parse();
        Assert.Equal("b/high", m.FindDistrict("B")!.highDetailAddress);
        // Ids are compared with regard to case, so b does not find B.
        Assert.Null(m.FindDistrict("b"));
        Assert.Equal(12, m.FindPerformanceTier("medium")!.maxL0Npc);
        Assert.Null(m.FindPerformanceTier("Medium"));
    }

    /// <summary>
    /// Null, the empty string and the manifest's own overviewFocusId all lead to the overview, and
    /// the plan carries the manifest's id whichever was given.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("WORLD")]
    public void The_overview_lists_far_then_satellite_proxies_in_manifest_order(string? focus)
    {
        var plan = PineconeStreamingPlanner.Build(SmallManifest.Parse(), focus);
        Assert.Equal("WORLD", plan.focusId);
        // The shared list is taken over as it stands, blank entry included; blanks are dropped
        // later, when addresses are collected. B's blank satellite proxy, in contrast, is already
        // left out of the far list.
        Assert.Equal(["shared/a", "", "shared/b"], plan.alwaysResidentAddresses);
        Assert.Equal(["a/far", "sat/proxy", "b/far", "c/far"], plan.farProxyAddresses);
        Assert.Empty(plan.highDetailAddresses);
        Assert.Empty(plan.navMeshAddresses);
        Assert.Empty(plan.nearProxyAddresses);
    }

    [Fact]
    public void A_focused_district_takes_its_detail_and_its_own_neighbour_list_decides()
    {
        var m = SmallManifest.Parse();
        var a = PineconeStreamingPlanner.Build(m, "A");
        // In focus the satellite's detailed version replaces its proxy, so sat/proxy appears in
        // none of A's lists.
        Assert.Equal(["a/high", "sat/high"], a.highDetailAddresses);
        Assert.Equal(["a/nav"], a.navMeshAddresses);
        Assert.Equal(["b/near"], a.nearProxyAddresses);
        // Only C is left for the far list: A is shown in detail and B as a near proxy.
        Assert.Equal(["c/far"], a.farProxyAddresses);

        // B is A's neighbour, but B does not list A: from B, A is far, and its satellite proxy is far as well.
        var b = PineconeStreamingPlanner.Build(m, "B");
        Assert.Equal(["b/high"], b.highDetailAddresses);
        Assert.Empty(b.nearProxyAddresses);
        Assert.Equal(["a/far", "sat/proxy", "c/far"], b.farProxyAddresses);

        var c = PineconeStreamingPlanner.Build(m, "C");
        // C's navigation address is blank, so the list is empty and does not hold an empty string.
        Assert.Empty(c.navMeshAddresses);
    }

    [Fact]
    public void A_satellite_proxy_of_a_neighbour_goes_to_the_far_list()
    {
        var m = StreamingManifestDefinition.FromJson("""
        { "districts": [ { "id": "A", "nearProxyAddress": "a/near", "satelliteProxyAddress": "sat/proxy" },
                         { "id": "B", "neighborDistrictIds": ["A"], "highDetailAddress": "b/high" } ],
          "performanceTiers": [] }
        """);
        // A is a neighbour here and gives its near proxy, but a satellite has no near version, so
        // its proxy still goes to the far list.
        var plan = PineconeStreamingPlanner.Build(m, "B");
        Assert.Equal(["a/near"], plan.nearProxyAddresses);
        Assert.Equal(["sat/proxy"], plan.farProxyAddresses);
    }

    [Fact]
    public void Build_errors_name_their_argument()
    {
        Assert.Equal("manifest", Assert.Throws<ArgumentNullException>(() => PineconeStreamingPlanner.Build(null!, "A")).ParamName);
        var ex = Assert.Throws<ArgumentException>(() => PineconeStreamingPlanner.Build(SmallManifest.Parse(), "Z"));
        Assert.Equal("focusId", ex.ParamName);
        Assert.StartsWith("Unknown district focus: Z", ex.Message);
        // Both arguments are null and only next is named: having no previous plan is allowed and
        // stands for nothing loaded.
        Assert.Equal("next", Assert.Throws<ArgumentNullException>(() => PineconeStreamingPlanner.Diff(null, null!)).ParamName);
    }

    [Fact]
    public void Duplicates_are_listed_twice_and_held_once()
    {
        var m = StreamingManifestDefinition.FromJson("""
        { "sharedBootstrapAddresses": ["x", "x"], "districts": [ { "id": "A", "farProxyAddress": "x" } ], "performanceTiers": [] }
        """);
        var plan = PineconeStreamingPlanner.Build(m, null);
        Assert.Equal(["x"], plan.farProxyAddresses);
        // The address x is in the plan three times, twice as shared and once as far, but is
        // collected once, so it is loaded and released once.
        Assert.Single(PineconeStreamingPlanner.CollectAddresses(plan));
    }

    [Fact]
    public void Diff_from_nothing_loads_every_address_sorted_ordinally()
    {
        // The navigation and near lists are not set, so Diff must also work with a plan that
        // leaves them at their defaults.
        var plan = new StreamingPlan
        {
            focusId = "F",
            alwaysResidentAddresses = ["b", "", "B"],
            highDetailAddresses = ["ab", "a"],
            farProxyAddresses = ["a", "_z"],
        };
        var t = PineconeStreamingPlanner.Diff(null, plan);
        Assert.Equal("", t.fromFocusId);
        Assert.Equal("F", t.toFocusId);
        // Ordinal order goes by character code: B is 66, the underscore 95 and a 97, so the
        // capital comes first. The blank entry is gone and the repeated a appears once.
        Assert.Equal(["B", "_z", "a", "ab", "b"], t.loadBeforeRelease);
        Assert.Empty(t.releaseAfterLoad);
    }

    [Fact]
    public void Diff_between_plans_gives_what_each_lacks_and_equal_plans_give_nothing()
    {
        var m = SmallManifest.Parse();
        var world = PineconeStreamingPlanner.Build(m, null);
        var a = PineconeStreamingPlanner.Build(m, "A");
        // The previous plan comes first and the next one second, so this is the way from A back to
        // the overview. The shared addresses and c/far are in both plans and therefore in neither
        // result.
        var t = PineconeStreamingPlanner.Diff(a, world);
        Assert.Equal("A", t.fromFocusId);
        Assert.Equal(["a/far", "b/far", "sat/proxy"], t.loadBeforeRelease);
        Assert.Equal(["a/high", "a/nav", "b/near", "sat/high"], t.releaseAfterLoad);

        // The second plan is a separate object with equal content, so the comparison goes by
        // addresses and not by reference.
        var same = PineconeStreamingPlanner.Diff(a, PineconeStreamingPlanner.Build(m, "A"));
        Assert.Empty(same.loadBeforeRelease);
        Assert.Empty(same.releaseAfterLoad);
    }
}
