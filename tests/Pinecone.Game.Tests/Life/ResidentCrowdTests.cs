/*
 * Tests which places in the town have residents and which of those are drawn. Rig collects
 * buildings and places, and its Attach registers an inactive template crowd, from which
 * TownResidents.Attach makes the live one. The crowd works in two stages: a place is first
 * eligible, by building, fixture, group and private home, and is then selected for a limited
 * number of figures by distance and view. The index of a place is the key throughout: places,
 * sites and ResidentAt share it. Tests drive the crowd by running frames or by calling Sample with
 * a time, whose flag says whether the selection continues the last one.
 */
using System.Numerics;
using Pinecone.Content.Residents;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Game.Life;
using Pinecone.Game.Tests.Support;
using Pinecone.Game.Town;
using static Pinecone.Game.Life.TownResident;

namespace Pinecone.Game.Tests.Life;

public class ResidentCrowdTests
{
    private sealed class Rig : ResidentBuildingRig
    {
        public readonly List<TownResidents.Place> Places = [];
        public Camera? Camera;

        /// <summary>
        /// Adds a place with two stops 3 m apart and hands out the figure templates in turn. The
        /// edit runs on the finished object, so it can replace any default, including the stops.
        /// </summary>
        public TownResidents.Place Place(string building, Vector3 at, int seed = 1, Action<TownResidents.Place>? edit = null)
        {
            var p = new TownResidents.Place
            {
                buildingId = building,
                variationSeed = seed,
                template = Places.Count % CafeResidentsContent.FigureCount,
                stops = [new(at, 0f, 5f, 3f, ResidentActivity.Idle), new(at + new Vector3(3f, 0f, 0f), 90f, 4f, 3f, ResidentActivity.Talk)],
            };
            edit?.Invoke(p);
            Places.Add(p);
            return p;
        }

        /// <summary>
        /// Sets a square 60 degree view, so half the view is 30 degrees and its half-width is about
        /// 0.577 times the depth. Call it before Attach, which passes the camera on.
        /// </summary>
        public Camera LookAt(Vector3 eye, Vector3 target)
        {
            Camera = World.CreateObject("Camera").AddComponent<Camera>();
            Camera.Transform.SetPositionAndRotation(eye, Maths.LookRotation(target - eye));
            Camera.FieldOfView = 60f;
            Camera.Aspect = 1f;
            Camera.FarClipPlane = 1000f;
            return Camera;
        }

        /// <summary>
        /// Builds the template under an inactive object, so the template itself does not run as a
        /// crowd. The list of places is copied into an array here, so places added later are not
        /// seen. The trip book is passed on only when the director is the test double.
        /// </summary>
        public TownResidents? Attach(TownArrival388? director = null)
        {
            var template = World.CreateObject("Template");
            template.SetActive(false);
            var crowd = template.AddComponent<TownResidents>();
            crowd.residents = CafeResidentsContent.Figures(World, template);
            crowd.places = [.. Places];
            World.Content().Register(TownResidents.TemplatePath, crowd);
            return TownResidents.Attach(World, Camera, Buildings, director, director is TownDirectorDouble d ? d.routes : null);
        }
    }

    [Fact]
    public void WithoutTheTemplateTheTownHasNoResidents()
    {
        var world = new World();
        Assert.Null(TownResidents.Attach(world, null, [], null, null));
    }

    /// <summary>
    /// Place 0 and the waterfront place 1 belong to the standing A; B is hidden, C's place asks for
    /// three standing buildings and Z does not exist. That leaves two visible buildings, A and C,
    /// but residents only at A.
    /// </summary>
    [Fact]
    public void OnlyStandingBuildingsArePopulatedAndCounted()
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        rig.Building("B", new Vector3(20f, 0f, 0f)).SetActive(false);
        rig.Building("C", new Vector3(40f, 0f, 0f));
        rig.Place("A", Vector3.Zero);
        rig.Place("A", new Vector3(1f, 0f, 5f), 2, p => p.waterfront = true);
        rig.Place("B", new Vector3(20f, 0f, 5f));
        rig.Place("C", new Vector3(40f, 0f, 5f), 3, p => p.minimumBuildings = 3);
        rig.Place("Z", new Vector3(60f, 0f, 5f));
        var crowd = rig.Attach()!;

        Assert.Equal(2, crowd.VisibleBuildingCount);
        Assert.Equal(2, crowd.PopulationCount);
        Assert.Equal(1, crowd.WaterfrontPopulation);
        Assert.Equal(1, crowd.QuietPopulation);
        Assert.True(crowd.IsPopulated("A"));
        Assert.False(crowd.IsPopulated("B"));
        Assert.False(crowd.IsPopulated("C"));
        Assert.False(crowd.BuildingReady("B"));
        Assert.False(crowd.BuildingReady("Z"));
        Assert.Equal(2, crowd.RenderedCount);
        Assert.NotNull(crowd.ResidentAt(0));
        Assert.Null(crowd.ResidentAt(2));
        Assert.Equal("A · resident 1", crowd.ResidentAt(1)!.Name);
        Assert.All(crowd.ActiveResidents, r => Assert.True(r.SceneObject.ActiveInHierarchy));

        // B's target shows: its place and C's (three buildings now) populate at the next sample.
        rig.Targets["B"].SetActive(true);
        crowd.Sample(1f, false);
        Assert.Equal(3, crowd.VisibleBuildingCount);
        Assert.Equal(4, crowd.PopulationCount);
        Assert.NotNull(crowd.ResidentAt(2));

        // Hiding the identity object hides the target in the hierarchy too.
        rig.Buildings[0].identity!.SetActive(false);
        crowd.Sample(2f, false);
        Assert.False(crowd.BuildingReady("A"));
        Assert.Null(crowd.ResidentAt(0));
        Assert.Null(crowd.ResidentAt(3));
        // With A gone two buildings stand, so C's place falls below its minimum of three again and
        // only B's place is left.
        Assert.Equal(1, crowd.PopulationCount);
        // A slot with place -1 is free. The active residents must match the occupied slots one for
        // one, and the figure of a free slot must be switched off.
        Assert.Equal(crowd.slots.Count(s => s.place != -1), crowd.ActiveResidents.Count());
        Assert.All(crowd.slots, s => Assert.Equal(s.place != -1, s.resident!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Without a director, frames alone pick up a newly shown building only when followBuildings is
    /// set. A direct call to Sample checks the buildings in either case, as the last two lines
    /// show.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void WithoutADirectorTheCrowdFollowsBuildingsOnlyWhenAskedTo(bool follow, bool populatedByFrames)
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero).SetActive(false);
        rig.Place("A", Vector3.Zero);
        var crowd = rig.Attach()!;
        crowd.followBuildings = follow;
        Assert.Equal(0, crowd.PopulationCount);
        rig.Targets["A"].SetActive(true);
        rig.World.RunFrames(2, 0.1f);
        Assert.Equal(populatedByFrames, crowd.IsPopulated("A"));
        Assert.Equal(populatedByFrames, crowd.ResidentAt(0) != null);
        crowd.Sample(crowd.Clock, true);
        Assert.NotNull(crowd.ResidentAt(0));
    }

    /// <summary>
    /// The sequence comes from an iterator, whose enumerator does not support Reset; a caller that
    /// needs a second pass has to enumerate again.
    /// </summary>
    [Fact]
    public void ActiveResidentsIsAOnePassSequence()
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        rig.Place("A", Vector3.Zero);
        var crowd = rig.Attach()!;
        var e = crowd.ActiveResidents.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void ADirectorHoldsResidentsBackDuringTheArrivalAndUntilTheCeremonyAllows()
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        rig.Building("B", new Vector3(20f, 0f, 0f));
        rig.Place("A", Vector3.Zero);
        rig.Place("B", new Vector3(20f, 0f, 0f));
        var directorObject = rig.World.CreateObject("Director");
        var director = directorObject.AddComponent<TownDirectorDouble>();
        director.waiting.Add("B");
        // No template is registered yet at this point, so attaching to the director finds nothing
        // to make a crowd from; rig.Attach registers it afterwards.
        var crowd = TownResidents.Attach(director);
        Assert.Null(crowd);

        crowd = rig.Attach(director)!;
        Assert.Same(directorObject, crowd.SceneObject.Parent);
        Assert.True(crowd.BuildingReady("A"));
        Assert.False(crowd.BuildingReady("B"));
        Assert.Equal(1, crowd.VisibleBuildingCount);

        rig.World.RunFrames(3, 0.1f);
        var clock = crowd.Clock;
        // Three frames of 0.1 s. The value is kept to show next that the clock stands still, not
        // just the figures, while the director is playing.
        Assert.Equal(0.3f, clock, 3);

        director.playing = true;
        rig.World.RunFrames(5, 0.1f);
        Assert.Equal(clock, crowd.Clock);
        Assert.Equal(0, crowd.VisibleBuildingCount);
        Assert.Equal(0, crowd.RenderedCount);
        Assert.Empty(crowd.ActiveResidents);

        director.playing = false;
        // Clears the hold on B as well, so one frame after the arrival both buildings are ready
        // and both places are drawn.
        director.waiting.Clear();
        rig.World.RunFrames(1, 0.1f);
        Assert.Equal(2, crowd.VisibleBuildingCount);
        Assert.Equal(2, crowd.ActiveResidents.Count());

        // A second attach returns the crowd already under the director.
        Assert.Same(crowd, TownResidents.Attach(director));
    }

    [Fact]
    public void ThePausedCrowdKeepsItsClock()
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        rig.Place("A", Vector3.Zero);
        var crowd = rig.Attach()!;
        rig.World.RunFrames(2, 0.25f);
        Assert.Equal(0.5f, crowd.Clock, 4);
        rig.World.Time.Paused = true;
        rig.World.RunFrames(4, 0.25f);
        Assert.Equal(0.5f, crowd.Clock, 4);
        rig.World.Time.Paused = false;
        rig.World.RunFrames(1, 0.25f);
        Assert.Equal(0.75f, crowd.Clock, 4);
    }

    /// <summary>
    /// Within a group the first place whose building is ready wins, in array order. While B is
    /// hidden, place 1 takes the bench and place 2 loses it; once B shows, place 0 takes it back
    /// from place 1. The group "other" is judged by itself.
    /// </summary>
    [Fact]
    public void QuietGroupsKeepOnlyTheirFirstReadyPlace()
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        rig.Building("B", new Vector3(20f, 0f, 0f)).SetActive(false);
        rig.Place("B", Vector3.Zero, 1, p => p.quietGroup = "bench");
        rig.Place("A", Vector3.Zero, 2, p => p.quietGroup = "bench");
        rig.Place("A", Vector3.One, 3, p => p.quietGroup = "bench");
        rig.Place("A", Vector3.One, 4, p => p.quietGroup = "other");
        var crowd = rig.Attach()!;
        Assert.Equal([false, true, false, true], crowd.sites!.Select(s => s.eligible));
        rig.Targets["B"].SetActive(true);
        Assert.True(crowd.RefreshEligibility());
        Assert.Equal([true, false, false, true], crowd.sites!.Select(s => s.eligible));
        // The return value says whether any place changed, so a second call with nothing new
        // answers false.
        Assert.False(crowd.RefreshEligibility());
    }

    /// <summary>
    /// Three ways to touch the private home, building B16, each rule a place out for good:
    /// belonging to it, walking through its box, and a shop path ending inside it. Place 3 stays
    /// near the origin and is the only one left.
    /// </summary>
    [Fact]
    public void PlacesOfThePrivateHomeOrThroughItNeverPopulate()
    {
        var rig = new Rig();
        rig.Building("B16", new Vector3(100f, 0f, 100f));
        rig.Building("A", Vector3.Zero);
        rig.Place("B16", new Vector3(100f, 0f, 100f));
        // A loop whose far leg crosses the home box (x 83..117, z 73..117 around the home).
        rig.Place("A", new Vector3(60f, 0f, 90f), 2, p => p.stops = [new(new Vector3(60f, 0f, 90f), 0f, 2f, 2f, ResidentActivity.Idle), new(new Vector3(140f, 0f, 90f), 0f, 2f, 2f, ResidentActivity.Idle)]);
        // A shop visit whose path ends inside it.
        rig.Place("A", Vector3.Zero, 3, p => p.visit = new ShopVisit { path = [Vector3.Zero, new Vector3(100f, 0f, 95f)], length = 1f, speed = 1f, period = 50f });
        rig.Place("A", Vector3.Zero, 4);
        var crowd = rig.Attach()!;
        Assert.Equal([true, true, true, false], crowd.places.Select(p => p.unavailable));
        Assert.Equal(1, crowd.PopulationCount);
        // The template's own places are left as authored.
        Assert.All(rig.Places, p => Assert.False(p.unavailable));
    }

    /// <summary>
    /// Relative to the home the box reaches 17 to each side in x, and from -27 to 17 in z. The rows
    /// cover a segment starting inside, one passing through with both ends outside, one beyond the
    /// far side at z = 30, one stopping short at x = -20, and a home that is moved.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, false)]
    [InlineData(0f, -5f, 0f, 40f, 0f, 0f, true)]
    [InlineData(-30f, -5f, 30f, -5f, 0f, 0f, true)]
    [InlineData(-30f, 30f, 30f, 30f, 0f, 0f, false)]
    [InlineData(-30f, -5f, -20f, -5f, 0f, 0f, false)]
    [InlineData(100f, 200f, 100f, 205f, 100f, 200f, true)]
    public void TheHomeBoxTestFollowsTheHomesPlacement(float ax, float az, float bx, float bz, float hx, float hz, bool crosses)
    {
        var world = new World();
        var home = world.CreateObject("Home").Transform;
        home.Position = new Vector3(hx, 0f, hz);
        // The row of zeros is no segment of its own but selects two extra checks: a segment of no
        // length far outside the box, and a missing home, which blocks nothing.
        if (ax == 0f && az == 0f && bx == 0f && bz == 0f)
        {
            // The same point far away is no segment and lies outside.
            Assert.False(TownResidents.CrossesPrivateHome(home, new Vector3(500f, 0f, 0f), new Vector3(500f, 0f, 0f)));
            Assert.False(TownResidents.CrossesPrivateHome(null, Vector3.Zero, Vector3.One));
            return;
        }
        Assert.Equal(crosses, TownResidents.CrossesPrivateHome(home, new Vector3(ax, 3f, az), new Vector3(bx, 3f, bz)));
    }

    /// <summary>
    /// Fixtures are looked up by name under the parent object. A name that does not exist counts
    /// like a hidden fixture: the place is not eligible, though its building stands.
    /// </summary>
    [Fact]
    public void BeachPlacesNeedTheirFixtureToShow()
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        var parent = rig.World.CreateObject(TownResidents.BeachFixtureParent);
        var parasol = rig.World.CreateObject("Parasol 3", parent);
        rig.Place("A", Vector3.Zero, 1, p => p.beachFixture = "Parasol 3");
        rig.Place("A", Vector3.Zero, 2, p => p.beachFixture = "Parasol 9");
        var crowd = rig.Attach()!;
        Assert.Equal([true, false], crowd.sites!.Select(s => s.eligible));
        parasol.SetActive(false);
        crowd.RefreshEligibility();
        Assert.False(crowd.sites![0].eligible);
    }

    [Fact]
    public void ResidentsInsideTheirShopAreNotDrawn()
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        // Searches for a seed that leaves the outdoor time of visit 0 unscaled, so the times
        // worked out below hold exactly.
        var seed = 1;
        while (ShopVisit.OutdoorSeconds(1f, seed, 0) != 1f) seed++;
        // The numbers of the two default stops, 5 + 3 + 4 + 3, make the 15 s outdoors. The path of
        // 3 m at 1 m/s takes 3 s each way, and with a period of 60 s the way out starts at 57 s.
        rig.Place("A", Vector3.Zero, seed, p => p.visit = new ShopVisit { path = [Vector3.Zero, new Vector3(0f, 0f, 3f)], length = 3f, speed = 1f, period = 60f });
        var crowd = rig.Attach()!;
        // Route 15 s outdoors, 3 s entering, inside from 18 s to 57 s.
        Assert.Equal(1, crowd.RenderedCount);
        crowd.Sample(30f, false);
        Assert.Equal(0, crowd.RenderedCount);
        Assert.Null(crowd.ResidentAt(0));
        // Being inside hides the figure but does not remove the resident: the building still
        // counts as populated.
        Assert.True(crowd.IsPopulated("A"));
        crowd.Sample(58f, false);
        Assert.Equal(VisitPhase.Exiting, crowd.ResidentAt(0)!.ShopPhase);
    }

    /// <summary>
    /// The limit is 16 without a director, 40 with one, and 16 again once the director has a trip
    /// book.
    /// </summary>
    [Theory]
    [InlineData(false, false, 16)]
    [InlineData(true, false, 40)]
    [InlineData(true, true, 16)]
    public void TheRenderLimitDependsOnTheDirectorAndTheTripBook(bool withDirector, bool withRoutes, int limit)
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        // Lays 41 places on a grid 2 m apart, one more than the largest limit, so some place is
        // left out in every row. The seeds differ because a trip is matched to its place by
        // building and seed.
        for (var i = 0; i < 41; i++) rig.Place("A", new Vector3(i % 7 * 2f, 0f, i / 7 * 2f), i + 1);
        rig.LookAt(new Vector3(6f, 20f, -40f), new Vector3(6f, 0f, 6f));
        TownDirectorDouble? director = null;
        if (withDirector)
        {
            director = rig.World.CreateObject("Director").AddComponent<TownDirectorDouble>();
            // A trip book that gives every place a standing trip at its first stop keeps all of them populated.
            director.routes = withRoutes
                ? new TownResidentRouteBook
                {
                    entries = [.. rig.Places.Select(p => new TownResidentRouteBook.Entry
                    {
                        buildingId = p.buildingId,
                        seed = p.variationSeed,
                        trip = new TownResidentTrip
                        {
                            parts = [new TownResidentTrip.Part { purpose = TownResidentTrip.Purpose.Wait, points = [p.stops[0].position], gradients = [Vector2.Zero], distances = [0f], seconds = 5f, end = 5f }],
                        },
                    })],
                }
                : null;
        }
        var crowd = rig.Attach(director)!;
        Assert.Equal(41, crowd.PopulationCount);
        Assert.Equal(limit, crowd.RenderedCount);
        Assert.Equal(limit, crowd.ActiveResidents.Count());
        // The nearest places are drawn first.
        var drawn = crowd.sites!.Where(s => s.selected).Max(s => s.distance);
        Assert.All(crowd.sites!.Where(s => !s.selected), s => Assert.True(s.distance >= drawn));
    }

    /// <summary>
    /// Place 1 stands 400 m straight ahead, inside the far plane of 1000, so it is its distance
    /// that rules it out; place 2 is behind the camera. All four still count as population, because
    /// drawing does not affect eligibility.
    /// </summary>
    [Fact]
    public void PlacesFarAwayOrBehindTheCameraAreNotDrawn()
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        rig.Place("A", new Vector3(0f, 0f, 20f));
        rig.Place("A", new Vector3(0f, 0f, 400f), 2);
        rig.Place("A", new Vector3(0f, 0f, -60f), 3);
        // At a depth of 20 the view reaches about 11.5 to each side, so 14.5 is some 3 m outside
        // it.
        rig.Place("A", new Vector3(14.5f, 0f, 20f), 4);
        rig.LookAt(new Vector3(0f, 1.7f, 0f), new Vector3(0f, 1.7f, 10f));
        var crowd = rig.Attach()!;
        Assert.Equal(4, crowd.PopulationCount);
        Assert.NotNull(crowd.ResidentAt(0));
        Assert.Null(crowd.ResidentAt(1));
        Assert.Null(crowd.ResidentAt(2));
        // Just beside the view: drawn by the grown box, not in view.
        Assert.NotNull(crowd.ResidentAt(3));
        Assert.True(crowd.sites![0].inView);
        Assert.False(crowd.sites![3].inView);
    }

    [Fact]
    public void TurningTheCameraReselectsOnlyBeyondThreeDegrees()
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        rig.Place("A", new Vector3(0f, 0f, 20f));
        var camera = rig.LookAt(new Vector3(0f, 1.7f, 0f), new Vector3(0f, 1.7f, 10f));
        var crowd = rig.Attach()!;
        rig.World.RunFrames(1, 0.05f);
        // NextSelection moves only when a selection is made, so it serves below as the sign that
        // one took place.
        var start = crowd.NextSelection;

        camera.Transform.Rotation = Maths.Euler(0f, 2.9f, 0f);
        rig.World.RunFrames(1, 0.05f);
        Assert.Equal(start, crowd.NextSelection);

        // The turn is measured from the last selection, not from the last frame: this step adds
        // only 0.2 degrees to the previous 2.9, yet brings the total past 3.
        camera.Transform.Rotation = Maths.Euler(0f, 3.1f, 0f);
        rig.World.RunFrames(1, 0.05f);
        Assert.Equal(crowd.Clock + TownResidents.SelectionInterval, crowd.NextSelection, 5);
    }

    [Fact]
    public void APlaceAlreadyInViewButUndrawnStaysUndrawnInAContinuousSelection()
    {
        var rig = new Rig();
        rig.Building("A", Vector3.Zero);
        rig.Building("B", new Vector3(50f, 0f, 0f));
        // Sixteen places of B use up the whole limit without a director. They lie at most about
        // 21.5 m away, so the place of A at 30 m is in view but gets no figure.
        for (var i = 0; i < 16; i++) rig.Place("B", new Vector3(i - 8f, 0f, 20f), i + 1);
        rig.Place("A", new Vector3(0f, 0f, 30f), 99);
        rig.LookAt(new Vector3(0f, 1.7f, 0f), new Vector3(0f, 1.7f, 10f));
        var crowd = rig.Attach()!;
        Assert.Equal(16, crowd.RenderedCount);
        Assert.Null(crowd.ResidentAt(16));
        Assert.True(crowd.sites![16].inView);

        // Free a figure: the waiting place is in plain sight and must not pop up.
        rig.Buildings[1].identity!.SetActive(false);
        // Hiding B frees all sixteen figures, so the place stays undrawn because of the continuous
        // flag, not for want of a figure.
        crowd.Sample(0.5f, true);
        Assert.Null(crowd.ResidentAt(16));
        // A fresh (not continuous) selection draws it.
        crowd.Sample(0.6f, false);
        Assert.NotNull(crowd.ResidentAt(16));
    }

    /// <summary>
    /// Compares position, rotation, activity and scale at 47.3 s between a direct run and one that
    /// hides and shows a building on the way. A resident's state must follow from its place and the
    /// time, and not from the figure that shows it or from earlier samples.
    /// </summary>
    [Fact]
    public void TheSameSeedsMakeTheSameCrowdWhateverTheFigureShowingIt()
    {
        static (Vector3, Quaternion, ResidentActivity, float)[] Run(bool detour)
        {
            var rig = new Rig();
            rig.Building("A", Vector3.Zero);
            rig.Building("B", new Vector3(30f, 0f, 0f));
            // The content buildings carry the same ids and positions as the scene buildings above,
            // so the generated places find their buildings in the rig.
            foreach (var b in CafeResidentsContent.Places([Building("A", Vector3.Zero), Building("B", new Vector3(30f, 0f, 0f))]))
                rig.Places.Add(b);
            var crowd = rig.Attach()!;
            if (detour)
            {
                // Reassign every figure: drop building A, run on, bring it back.
                rig.Targets["A"].SetActive(false);
                // Sampling while A is hidden releases its figures; the later sample has to hand
                // them out again.
                crowd.Sample(13f, false);
                rig.Targets["A"].SetActive(true);
            }
            crowd.Sample(47.3f, false);
            return [.. Enumerable.Range(0, crowd.places.Length).Select(i => crowd.ResidentAt(i)!).Select(r =>
                (r.Transform.LocalPosition, r.Transform.LocalRotation, r.Activity, r.Transform.LocalScale.X))];
        }

        var a = Run(false);
        Assert.Equal(4, a.Length);
        Assert.Equal(a, Run(false));
        Assert.Equal(a, Run(true));
    }

    /// <summary>
    /// Describes a building as the content generator wants it: a box 10 by 8 by 10 whose centre is
    /// raised by half its height, so that it stands on the given point.
    /// </summary>
    private static Pinecone.Content.Town.TownBuilding Building(string id, Vector3 at)
        => new(id, id, Pinecone.Content.Town.TownDistrict.SeafrontEast, new Pinecone.Content.ContentBox(at + new Vector3(0f, 4f, 0f), new Vector3(10f, 8f, 10f)), 180f, at, 180f, 1);
}
