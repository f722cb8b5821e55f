/*
 * Checks when groups of seaside props are shown: a group needs its own building ready and at least
 * its minimum number of ready buildings. The Rig supplies buildings A, B and C, registers a
 * details template and a crowd template as content, and attaches a crowd. Attaching the crowd also
 * copies the details template under it, provided that template is already registered, and the
 * crowd then syncs the copy as frames run. Tests of the bare rule build the details after the
 * crowd and call Sync themselves. The last two tests check the shipped content and the loaded town
 * scene.
 */
using System.Numerics;
using Pinecone.Content.Residents;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Game.Life;
using Pinecone.Game.Tests.Support;
using Pinecone.Game.Town;
using static Pinecone.Game.Life.TownResident;

namespace Pinecone.Game.Tests.Life;

public class SeasideDetailsTests
{
    /// <summary>A crowd over buildings A, B, C (C hidden) and a details template with one group per given site.</summary>
    private sealed class Rig : ResidentBuildingRig
    {
        public TownSeasideDetails? Template;

        public Rig(params string[] hidden)
        {
            // All three buildings exist in each rig; the named ones are only inactive, so a test
            // can raise one later through Targets.
            foreach (var id in new[] { "A", "B", "C" })
                Building(id, Vector3.Zero).SetActive(!hidden.Contains(id));
        }

        public TownSeasideDetails Details(params (string Id, int Minimum, bool Active)[] sites)
        {
            var root = World.CreateObject("Details template");
            // The template stays inactive as a whole, so a group's state has to be read from its
            // own flag and not from the hierarchy.
            root.SetActive(false);
            var details = root.AddComponent<TownSeasideDetails>();
            details.sites = [.. sites.Select((s, i) =>
            {
                var group = World.CreateObject("Group " + i, root);
                World.CreateObject("Prop", group);
                group.SetActive(s.Active);
                return new TownSeasideDetails.Site { buildingId = s.Id, minimumBuildings = s.Minimum, root = group };
            })];
            // Registration is what lets a crowd find the template. Call this before Crowd when the
            // crowd should carry its own copy, and after it when the test works on the returned
            // template directly.
            World.Content().Register(TownSeasideDetails.TemplatePath, details);
            return Template = details;
        }

        public TownResidents Crowd(TownArrival388? director = null)
        {
            // The crowd gets a single place at A with one stop, enough for it to attach; the
            // details rule depends on the buildings, not on this place.
            var template = World.CreateObject("Crowd template");
            template.SetActive(false);
            var crowd = template.AddComponent<TownResidents>();
            crowd.residents = CafeResidentsContent.Figures(World, template);
            crowd.places = [new TownResidents.Place { buildingId = "A", stops = [new(Vector3.Zero, 0f, 5f, 3f, ResidentActivity.Idle)] }];
            World.Content().Register(TownResidents.TemplatePath, crowd);
            var copy = TownResidents.Attach(World, null, Buildings, director, null)!;
            // Without a director the crowd follows the buildings' active state by itself; with
            // one, readiness comes through the director.
            copy.followBuildings = director == null;
            return copy;
        }

        /// <summary>
        /// Reads each group's own flag in site order, which works for the inactive template as well
        /// as for the live copy.
        /// </summary>
        public bool[] Shown(TownSeasideDetails details) => [.. details.sites.Select(s => s.root!.ActiveSelf)];
    }

    /// <summary>
    /// C is hidden in this test, so A and B are ready and the count is 2. Both conditions must
    /// hold: A with a minimum of 2 shows, A with 3 does not, and a minimum of 0 still cannot show a
    /// group whose building is missing.
    /// </summary>
    public static TheoryData<string, int, bool> SyncCases => new()
    {
        { "A", 0, true },   // ready building, no count needed
        { "A", 2, true },   // two ready buildings (A, B) meet the count
        { "A", 3, false },  // minimum 3 while only two stand
        { "C", 0, false },  // hidden building
        { "Z", 0, false },  // an id no building carries is never ready
        { "", 0, false },
    };

    [Theory]
    [MemberData(nameof(SyncCases))]
    public void AGroupShowsOnlyWithItsReadyBuildingAndEnoughReadyBuildings(string id, int minimum, bool shown)
    {
        var rig = new Rig("C");
        var crowd = rig.Crowd();
        // The group starts in the opposite state, so each row passes only if Sync really switches
        // it.
        var details = rig.Details((id, minimum, !shown));
        Assert.Equal(2, crowd.VisibleBuildingCount);
        details.Sync(crowd);
        Assert.Equal(shown, details.sites[0].root!.ActiveSelf);
    }

    [Fact]
    public void AMinimumOfThreeWaitsForTheThirdBuilding()
    {
        var rig = new Rig("C");
        // Both groups belong to A, so only the minimum separates them. The details are registered
        // before the crowd is made, and the assertions read the crowd's copy.
        rig.Details(("A", 3, false), ("A", 0, false));
        var crowd = rig.Crowd();
        var details = crowd.SceneObject.GetComponentInChildren<TownSeasideDetails>(true)!;
        Assert.Equal([false, true], rig.Shown(details));

        rig.Targets["C"].SetActive(true);
        // No call to Sync is made here: running frames has to be enough for the crowd to notice
        // the building and pass the change on.
        rig.World.RunFrames(2, 0.1f);
        Assert.Equal(3, crowd.VisibleBuildingCount);
        Assert.Equal([true, true], rig.Shown(details));

        // A falls: both groups go, as A is no longer ready (and only two buildings are).
        rig.Targets["A"].SetActive(false);
        rig.World.RunFrames(2, 0.1f);
        Assert.Equal([false, false], rig.Shown(details));
    }

    [Fact]
    public void AGroupAlreadyInTheRightStateIsLeftAlone()
    {
        var rig = new Rig("C");
        // The crowd comes first and thus has no copy of these details, which leaves the explicit
        // Sync below as the only one that touches the groups.
        var crowd = rig.Crowd();
        var details = rig.Details(("A", 0, true), ("C", 0, false));
        // The first group's root sits under an inactive holder: its own flag is already right, so it stays as it is.
        var holder = rig.World.CreateObject("Holder");
        holder.SetActive(false);
        details.sites[0].root!.SetParent(holder, false);
        details.Sync(crowd);
        Assert.True(details.sites[0].root!.ActiveSelf);
        Assert.False(details.sites[0].root!.ActiveInHierarchy);
        Assert.False(details.sites[1].root!.ActiveSelf);
    }

    [Fact]
    public void TheCopyHangsUnderTheCrowdWithItsOwnGroupsAndTheTemplateIsUntouched()
    {
        var rig = new Rig();
        // The starting flags are chosen to disagree with the result: Z is on but has no building,
        // and B is off but ready. The copy must become on, off, on while the template keeps on,
        // on, off.
        var template = rig.Details(("A", 0, true), ("Z", 0, true), ("B", 0, false));
        var crowd = rig.Crowd();
        var details = crowd.SceneObject.GetComponentInChildren<TownSeasideDetails>(true);
        Assert.NotNull(details);
        Assert.NotSame(template, details);
        Assert.Same(crowd.Transform, details.Transform.Parent);
        Assert.True(details.SceneObject.ActiveSelf);
        Assert.Equal(3, details.sites.Length);
        for (var i = 0; i < 3; i++)
        {
            // Each copied site must point at the copy's own group. If it kept the template's root,
            // syncing one crowd would switch the shared template and show nothing in the scene.
            Assert.NotSame(template.sites[i].root, details.sites[i].root);
            Assert.Same(details.Transform, details.sites[i].root!.Transform.Parent);
            Assert.Equal(template.sites[i].buildingId, details.sites[i].buildingId);
        }
        Assert.Equal([true, false, true], rig.Shown(details));
        Assert.Equal([true, true, false], rig.Shown(template));
        // Attaching again finds the same copy.
        Assert.Same(details, TownSeasideDetails.Attach(crowd));
    }

    [Fact]
    public void WithoutTheContentTheCrowdRunsWithoutDetails()
    {
        var rig = new Rig();
        var crowd = rig.Crowd();
        // With no details template registered, Attach yields null and adds nothing, and the frames
        // below must still run without the missing details.
        Assert.Null(TownSeasideDetails.Attach(crowd));
        Assert.Null(crowd.SceneObject.GetComponentInChildren<TownSeasideDetails>(true));
        rig.World.RunFrames(2, 0.1f);
    }

    [Fact]
    public void TheGroupsFollowTheCeremonyAndHideDuringTheArrivalCinematic()
    {
        var rig = new Rig();
        rig.Details(("A", 0, false), ("B", 0, false));
        var director = rig.World.CreateObject("Director").AddComponent<TownDirectorDouble>();
        // B's building object is active, but the director still holds it back, so its group stays
        // hidden until the waiting list is cleared.
        director.waiting.Add("B");
        var crowd = rig.Crowd(director);
        var details = crowd.SceneObject.GetComponentInChildren<TownSeasideDetails>(true)!;
        Assert.Equal([true, false], rig.Shown(details));

        director.waiting.Clear();
        rig.World.RunFrames(1, 0.1f);
        Assert.Equal([true, true], rig.Shown(details));

        // While the cinematic plays the crowd reports no visible buildings at all, which hides
        // even groups with a minimum of 0. No building object is switched off for this.
        director.playing = true;
        rig.World.RunFrames(1, 0.1f);
        Assert.Equal(0, crowd.VisibleBuildingCount);
        Assert.Equal([false, false], rig.Shown(details));
    }

    /// <summary>The exterior catalogue's building references, as the director's object carries them.</summary>
    private sealed class Catalogue : Component, IResidentBuildingSource
    {
        /// <summary>
        /// Must be filled before the crowd is attached, because readiness is worked out during that
        /// call.
        /// </summary>
        public List<ResidentBuilding> buildings = [];
        public IReadOnlyList<ResidentBuilding> ResidentBuildings => buildings;
    }

    [Fact]
    public void AttachWithADirectorMakesTheSeasideDetailsTheCrowdsChildAndSyncsThemEveryFrame()
    {
        var rig = new Rig("C");
        rig.Details(("A", 0, false), ("C", 0, true));
        // The crowd template is registered by hand because Rig.Crowd would attach a crowd through
        // the overload that is given the building list. This test needs the one that takes only
        // the director and finds the buildings on its object.
        var template = rig.World.CreateObject("Crowd template");
        template.SetActive(false);
        var source = template.AddComponent<TownResidents>();
        source.residents = CafeResidentsContent.Figures(rig.World, template);
        source.places = [new TownResidents.Place { buildingId = "A", stops = [new(Vector3.Zero, 0f, 5f, 3f, ResidentActivity.Idle)] }];
        rig.World.Content().Register(TownResidents.TemplatePath, source);
        var o = rig.World.CreateObject("Director");
        o.AddComponent<Catalogue>().buildings = rig.Buildings;
        var director = o.AddComponent<TownDirectorDouble>();

        var crowd = TownResidents.Attach(director)!;
        Assert.Same(director.Transform, crowd.Transform.Parent);
        var details = crowd.details;
        Assert.NotNull(details);
        Assert.NotSame(rig.Template, details);
        Assert.Same(crowd.Transform, details.Transform.Parent);
        Assert.True(details.SceneObject.ActiveInHierarchy);
        // Synced while the crowd was created: A is ready, C is hidden.
        Assert.Equal([true, false], rig.Shown(details));
        // A second attach finds the same crowd and its details.
        Assert.Same(crowd, TownResidents.Attach(director));
        // Exactly one copy shows that repeating the attach does not stack a second set of props on
        // the first.
        Assert.Single(crowd.SceneObject.GetComponentsInChildren<TownSeasideDetails>(true));

        // One frame is enough for C's group to follow, so the sync is not tied to a slower
        // interval.
        rig.Targets["C"].SetActive(true);
        rig.World.RunFrames(1, 0.1f);
        Assert.Equal([true, true], rig.Shown(details));
    }

    /// <summary>
    /// Guards the shipped table: each site must name a known building other than the home, and its
    /// group must hold at least one prop, or it would never show anything. At least one site has to
    /// use the three-building minimum.
    /// </summary>
    [Fact]
    public void TheTownTemplateHasGrayboxGroupsForTableBuildings()
    {
        var world = new World();
        SeasideDetailsContent.Register(world);
        var details = world.Content().Load<TownSeasideDetails>(TownSeasideDetails.TemplatePath)!;
        Assert.False(details.SceneObject.ActiveSelf);
        Assert.Equal(SeasideDetailsContent.Groups.Count, details.sites.Length);
        Assert.All(details.sites, s =>
        {
            Assert.NotNull(TownBuildingTable.Find(s.buildingId));
            Assert.NotEqual(TownBuildingTable.HomeId, s.buildingId);
            Assert.Same(details.Transform, s.root!.Transform.Parent);
            Assert.NotEmpty(s.root.Transform.Children);
        });
        Assert.Contains(details.sites, s => s.minimumBuildings == 3);
    }

    [Fact]
    public void TheTownSceneGivesItsCrowdTheDetails()
    {
        using var town = TownSceneFixture.Load(4, frames: 3);
        var world = town.World;
        var crowd = Assert.Single(world.FindAll<TownResidents>(false));
        var details = crowd.SceneObject.GetComponentInChildren<TownSeasideDetails>(true);
        Assert.NotNull(details);
        Assert.Same(crowd.details, details);
        Assert.Equal(SeasideDetailsContent.Groups.Count, details.sites.Length);
        Assert.All(details.sites, s =>
        {
            // The expectation is recomputed from the crowd's own count and readiness, so the test
            // holds whichever buildings the loaded town happens to show.
            var expected = crowd.VisibleBuildingCount >= s.minimumBuildings && crowd.BuildingReady(s.buildingId);
            Assert.Equal(expected, s.root!.ActiveSelf);
        });
    }
}
