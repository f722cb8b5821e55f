/*
 * Exercises the component that switches building roots on and off during a town session. Tests
 * build their own Town, a world with one root object per building group, then start a session and
 * feed it numbered JSON states. What is shown is read back from the roots' own active flags, and
 * reveals are collected from the event. BeginSession validates the bindings and throws on a
 * problem, so groups and shared scenery are set up before it.
 */
using Pinecone.Engine;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Session;

public class BuildingVisibilityTests
{
    private sealed class Town
    {
        public readonly World World = new();
        public readonly TownBuildingVisibility382 Visibility;
        public readonly Dictionary<string, SceneObject> Roots = new(StringComparer.Ordinal);
        public readonly List<string> Revealed = [];

        public Town(int groups = 94)
        {
            var director = World.CreateObject("Town director");
            Visibility = director.AddComponent<TownBuildingVisibility382>();
            Visibility.buildings = [];
            for (var i = 1; i <= groups; i++)
            {
                // Numbers 1 to 90 become B01 to B90; 91 to 94 index the four extra names, so 91
                // gives B46a and 94 gives AP02. A town of 93 groups lacks only AP02.
                var id = i <= 90 ? $"B{i:00}" : new[] { "B46a", "B46b", "AP01", "AP02" }[i - 91];
                var root = World.CreateObject(id + " group");
                Roots[id] = root;
                Visibility.buildings.Add(new TownBuildingVisibility382.BuildingGroup { id = id, roots = [root] });
            }
            Visibility.BuildingRevealed += Revealed.Add;
        }

        public string[] Shown() => Roots.Where(p => p.Value.ActiveSelf).Select(p => p.Key).Order(StringComparer.Ordinal).ToArray();
    }

    private static string State(params string[] ids) => State(true, ids);

    private static string State(bool entered, params string[] ids)
        => "{\"policyVersion\":\"town-economy-20261001-v1\",\"entered\":" + (entered ? "true" : "false")
           + ",\"visibleBuildingIds\":[" + string.Join(",", ids.Select(id => "\"" + id + "\"")) + "],\"unknown\":{\"x\":1}}";

    [Fact]
    public void NinetyThreeGroupsYieldOnlyTheCountProblem()
    {
        var town = new Town(93);
        // An empty id would be a problem of its own, yet only the count is reported: a wrong count
        // ends validation before the groups are looked at.
        town.Visibility.buildings![0]!.id = "";
        Assert.Equal(["Expected 94 building groups"], town.Visibility.ValidateBindings());
        var error = Assert.Throws<InvalidOperationException>(() => town.Visibility.BeginSession("s1", true));
        Assert.Equal("Expected 94 building groups", error.Message);
    }

    [Fact]
    public void BindingProblemsAreListedInOrderAndJoined()
    {
        // Index n holds building n + 1: index 1 loses B02 to a second B01, index 4 (B05) borrows
        // the root of B06, and index 9 (B10) takes an object nested under B08's root. The borrowed
        // root is reported by its object name.
        var town = new Town();
        var groups = town.Visibility.buildings!;
        groups[1] = new TownBuildingVisibility382.BuildingGroup { id = "B01", roots = [town.World.CreateObject("dup id")] };
        groups[2]!.roots = [];
        groups[3]!.roots = [null];
        groups[4]!.roots = [town.Roots["B06"]];
        var nested = town.World.CreateObject("terrace", town.Roots["B08"]);
        groups[9]!.roots = [nested];
        // One fault per entry: an unknown id, no roots, and a root already owned by B13.
        town.Visibility.shared =
        [
            new() { requiredBuildingIds = ["B12", "ZZ"], roots = [town.World.CreateObject("pier")] },
            new() { requiredBuildingIds = ["B12"], roots = [] },
            new() { requiredBuildingIds = ["B12"], roots = [town.Roots["B13"]] },
        ];

        var problems = town.Visibility.ValidateBindings();

        Assert.Equal(
        [
            "Missing/duplicate building ID",
            "No roots for B03",
            "Missing root for B04",
            "Duplicate visibility root: B06 group",
            "Invalid shared prerequisites",
            "Missing shared roots",
            "Missing/duplicate shared root",
            "Overlapping visibility roots: B08 group / terrace",
        ], problems);
        var error = Assert.Throws<InvalidOperationException>(() => town.Visibility.BeginSession("s1", true));
        Assert.Equal(string.Join("; ", problems), error.Message);
        // The bindings of this fresh town are valid, so only the empty session id can cause the
        // throw.
        Assert.Throws<ArgumentException>(() => new Town().Visibility.BeginSession("", true));
    }

    [Fact]
    public void SessionStartShowsTheShellAndTheFirstStateShowsExactlyItsList()
    {
        var town = new Town();
        town.Visibility.BeginSession("s1", showArrivalShell: true);
        Assert.Equal(["B16", "B21", "B69"], town.Shown());

        Assert.True(town.Visibility.ApplyState("s1", 0, State("B16", "B12")));
        // The first state replaces the shell: B21 and B69 are hidden because they are not listed.
        // B12 newly appears but raises no reveal; a later state announces its additions, as B30
        // shows next.
        Assert.Equal(["B12", "B16"], town.Shown());
        Assert.Empty(town.Revealed);

        Assert.True(town.Visibility.ApplyState("s1", 1, State("B16", "B12", "B30")));
        Assert.Equal(["B30"], town.Revealed);

        town.Visibility.BeginSession("s2", showArrivalShell: false);
        Assert.Empty(town.Shown());
    }

    /// <summary>
    /// The rows are measured against session s1 at sequence 3. The first lists an id with no group,
    /// the sixth has another policy version, the seventh has no list and the last names a building
    /// without having entered; their sequences are new enough, so only the content can refuse them.
    /// </summary>
    public static TheoryData<string, long, string> RefusedStates => new()
    {
        { "s1", 4, "{\"policyVersion\":\"town-economy-20261001-v1\",\"entered\":true,\"visibleBuildingIds\":[\"B16\",\"B99\"]}" },
        { "s1", 3, State("B16") },        // equal to the last sequence
        { "s1", 2, State("B16") },        // older
        { "s0", 9, State("B16") },        // another session
        { "s1", 9, "[\"B16\"]" },         // not an object
        { "s1", 9, "{\"policyVersion\":\"town-economy-20250101-v0\",\"entered\":true,\"visibleBuildingIds\":[]}" },
        { "s1", 9, "{\"policyVersion\":\"town-economy-20261001-v1\",\"entered\":true}" },
        { "s1", 9, State(false, "B16") },
    };

    [Theory, MemberData(nameof(RefusedStates))]
    public void RefusedStatesKeepTheShownSet(string session, long sequence, string json)
    {
        var town = new Town();
        town.Visibility.BeginSession("s1", true);
        Assert.True(town.Visibility.ApplyState("s1", 3, State("B16", "B12")));

        Assert.False(town.Visibility.ApplyState(session, sequence, json));

        Assert.Equal(["B12", "B16"], town.Shown());
        // A refusal must not advance the sequence, or the next valid state could be taken for an
        // old one.
        Assert.Equal(3, town.Visibility.LastSequence);
    }

    [Fact]
    public void NotEnteredWithAnEmptyListIsAccepted()
    {
        var town = new Town();
        town.Visibility.BeginSession("s1", true);
        // A state that has not entered is valid as long as it lists nothing; the same flag with
        // B16 listed is refused.
        Assert.True(town.Visibility.ApplyState("s1", 0, State(false)));
        Assert.Empty(town.Shown());
    }

    [Fact]
    public void StoryPreviewAndBroadcastLieOnTopOfTheListedSet()
    {
        var town = new Town();
        town.Visibility.BeginSession("s1", true);
        town.Visibility.SetStoryPreview487("B16", ["AP01", "B69", "B16", "B21"]);
        Assert.Equal(["AP01", "B16", "B21", "B69"], town.Shown());

        // The state is accepted and remembered, but B12 stays hidden while the preview set is up;
        // it appears once the preview is cleared with nulls.
        Assert.True(town.Visibility.ApplyState("s1", 0, State("B12")));
        Assert.Equal(["AP01", "B16", "B21", "B69"], town.Shown());

        town.Visibility.SetStoryPreview487(null, null);
        Assert.Equal(["B12"], town.Shown());

        town.Visibility.SetBroadcastVisible459(true);
        Assert.True(town.Visibility.BroadcastVisible459);
        Assert.Equal(94, town.Shown().Length);
        // This state lands under the broadcast, which keeps all 94 shown; turning the broadcast
        // off falls back to B12 and B13, not to the set from before it.
        Assert.True(town.Visibility.ApplyState("s1", 1, State("B12", "B13")));
        Assert.Equal(94, town.Shown().Length);
        town.Visibility.SetBroadcastVisible459(false);
        Assert.Equal(["B12", "B13"], town.Shown());

        town.Visibility.EndSession();
        Assert.Empty(town.Shown());
        // With no session running the request is ignored, so the flag stays false.
        town.Visibility.SetBroadcastVisible459(true);
        Assert.False(town.Visibility.BroadcastVisible459);
    }

    [Fact]
    public void SharedSceneryFollowsItsOwners()
    {
        var town = new Town();
        var pier = town.World.CreateObject("pier");
        var lights = town.World.CreateObject("lights");
        town.Visibility.shared =
        [
            new() { requiredBuildingIds = ["B12", "B13"], roots = [pier], anyOwner = false },
            new() { requiredBuildingIds = ["B12", "B13"], roots = [lights], anyOwner = true },
        ];
        town.Visibility.BeginSession("s1", false);
        Assert.False(pier.ActiveSelf);
        Assert.False(lights.ActiveSelf);

        // With B12 alone the pier stays hidden, because anyOwner false needs both owners, while
        // the lights need just one.
        town.Visibility.ApplyState("s1", 0, State("B12"));
        Assert.False(pier.ActiveSelf);
        Assert.True(lights.ActiveSelf);

        town.Visibility.ApplyState("s1", 1, State("B12", "B13"));
        Assert.True(pier.ActiveSelf);
    }
}
