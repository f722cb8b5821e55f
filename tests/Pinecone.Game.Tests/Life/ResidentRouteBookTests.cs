/*
 * Checks the route book, which gives each place in the crowd a timed trip, and how the crowd acts
 * on those trips. The first tests build small books by hand with Place, Stand, Trip and Book, and
 * cover Apply, the choice of walk clip, building readiness and counterparts; Crowd attaches such a
 * book to a running crowd. The last three build the authored book from the town's building table,
 * apply it to the authored places, and check its timing, its partners and its walking routes. A
 * book must be applied before the places' trips can be read, and it has to list the same places in
 * the same order.
 */
using System.Numerics;
using Pinecone.Content.Residents;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Game.Life;
using static Pinecone.Game.Life.TownResidentTrip;

namespace Pinecone.Game.Tests.Life;

public class ResidentRouteBookTests
{
    /// <summary>
    /// The one stop gives the place a position and a schedule of its own. The trip is left unset,
    /// because Apply or the test itself fills it in.
    /// </summary>
    private static TownResidents.Place Place(string building, int seed, Vector3 at) => new()
    {
        buildingId = building,
        variationSeed = seed,
        stops = [new(at, 0f, 5f, 3f, ResidentActivity.Idle)],
    };

    private static TownResidentTrip Trip(string destination, params Part[] parts)
    {
        var end = 0f;
        // Stores the running total in each part, so parts of 4 s and 4 s end at 4 and 8. This
        // writes to the parts passed in, so one part object must not be put into two trips.
        foreach (var p in parts) p.end = end += p.seconds;
        return new TownResidentTrip { destinationBuilding = destination, parts = parts };
    }

    /// <summary>
    /// Points, gradients and distances run in parallel, one entry per point, so a part that stands
    /// still needs exactly one of each.
    /// </summary>
    private static Part Stand(Purpose purpose, Vector3 at, float seconds) => new()
    {
        purpose = purpose, points = [at], gradients = [Vector2.Zero], distances = [0f], seconds = seconds,
    };

    /// <summary>
    /// Entries pair with places by position and copy their building and seed, so the book matches
    /// until a test alters it. Places beyond the end of the trips list get a null trip.
    /// </summary>
    private static TownResidentRouteBook Book(TownResidents.Place[] places, params TownResidentTrip?[] trips) => new()
    {
        entries = [.. places.Select((p, i) => new TownResidentRouteBook.Entry { buildingId = p.buildingId, seed = p.variationSeed, trip = i < trips.Length ? trips[i] : null })],
    };

    [Fact]
    public void ApplyHandsOutTripsAndReplacesTheAuthoredFlag()
    {
        TownResidents.Place[] places = [Place("A", 1, Vector3.Zero), Place("A", 2, Vector3.Zero), Place("B", 3, Vector3.Zero)];
        // Set beforehand to show that the book decides: a usable trip clears the flag, while the
        // empty trip and the null one below set it.
        places[0].unavailable = true;
        var trip = Trip("", Stand(Purpose.Wait, Vector3.Zero, 3f));
        Book(places, trip, new TownResidentTrip(), null).Apply(places);
        Assert.Same(trip, places[0].trip);
        Assert.False(places[0].unavailable);
        Assert.True(places[1].unavailable);
        Assert.True(places[2].unavailable);
        Assert.Null(places[2].trip);
    }

    [Fact]
    public void ApplyRefusesABookThatNoLongerMatchesThePlaces()
    {
        TownResidents.Place[] places = [Place("A", 1, Vector3.Zero), Place("B", 2, Vector3.Zero)];
        var trip = Trip("", Stand(Purpose.Wait, Vector3.Zero, 3f));

        var shorter = Book(places, trip);
        // One entry for two places fails on the count. A new book whose entries were never filled
        // in is refused with the same message.
        shorter.entries = shorter.entries![..1];
        Assert.Equal("Resident route inventory changed", Assert.Throws<InvalidOperationException>(() => shorter.Apply(places)).Message);
        Assert.Equal("Resident route inventory changed", Assert.Throws<InvalidOperationException>(() => new TownResidentRouteBook().Apply(places)).Message);

        var reseeded = Book(places, trip, trip);
        // Seed and building together identify a place, so changing either one is refused. The
        // later case keeps the seed and changes only the building.
        reseeded.entries![1].seed = 99;
        Assert.Equal("Resident route identity changed", Assert.Throws<InvalidOperationException>(() => reseeded.Apply(places)).Message);
        // Entries are checked and handed out in order, with no rollback: place 0 keeps its trip
        // although entry 1 made Apply throw, and place 1 still has none.
        Assert.Same(trip, places[0].trip);
        Assert.Null(places[1].trip);

        var moved = Book(places, trip, trip);
        moved.entries![1].buildingId = "C";
        Assert.Throws<InvalidOperationException>(() => moved.Apply(places));
    }

    [Theory]
    [InlineData(false, 0, "male")]
    [InlineData(true, 0, "female")]
    [InlineData(true, 1, "heels")]
    [InlineData(false, 2, "boots")]
    [InlineData(false, 3, "male")] // profile 3 but only two shoe walks
    [InlineData(true, 9, "female")] // no profile entry
    [InlineData(true, -1, "female")]
    public void WalkClipFollowsTheShoeProfile(bool female, int template, string expected)
    {
        // A separate clip object for each name lets Assert.Same tell them apart, since their
        // contents are alike.
        var clips = new[] { "male", "female", "heels", "boots" }.ToDictionary(n => n, _ => new TownResidentMotion.Clip());
        var book = new TownResidentRouteBook
        {
            balancedMale = clips["male"], balancedFemale = clips["female"], shoeWalks = [clips["heels"], clips["boots"]], shoeProfile = [0, 1, 2, 3],
        };
        Assert.Same(clips[expected], book.WalkFor(female, template));
    }

    private sealed class Crowd : ResidentBuildingRig
    {
        /// <summary>
        /// The places and figures travel on a template crowd and not as arguments, so it has to be
        /// registered under TemplatePath before the static Attach runs.
        /// </summary>
        public TownResidents Attach(TownResidents.Place[] places, TownResidentRouteBook? book)
        {
            var template = World.CreateObject("Template");
            template.SetActive(false);
            var crowd = template.AddComponent<TownResidents>();
            crowd.residents = CafeResidentsContent.Figures(World, template);
            crowd.places = places;
            World.Content().Register(TownResidents.TemplatePath, crowd);
            return TownResidents.Attach(World, null, Buildings, null, book)!;
        }
    }

    [Fact]
    public void TripsOnlyUseReadyBuildings()
    {
        var rig = new Crowd();
        rig.Building("A", Vector3.Zero);
        rig.Building("B", new Vector3(20f, 0f, 0f));
        TownResidents.Place[] places = [Place("A", 1, Vector3.Zero), Place("A", 2, Vector3.Zero), Place("A", 3, Vector3.Zero)];
        // The visitor waits from 0 to 4 s and is indoors from 4 to 8, which is why the samples
        // further down use 1 s and 5 s.
        var visit = Trip("B", Stand(Purpose.Wait, new Vector3(5f, 0f, 0f), 4f), Stand(Purpose.Indoors, new Vector3(20f, 0f, 0f), 4f));
        var missing = Trip("Nowhere", Stand(Purpose.Wait, Vector3.Zero, 4f));
        var outdoors = Trip("", Stand(Purpose.Look, new Vector3(2f, 0f, 1f), 4f));
        // Building B exists but is switched off, unlike "Nowhere", which was never built. The
        // first only hides its visitor for the time being; the second makes the place unavailable.
        rig.Targets["B"].SetActive(false);
        var crowd = rig.Attach(places, Book(places, visit, missing, outdoors));
        crowd.followBuildings = true;

        Assert.True(crowd.places[1].unavailable);
        Assert.False(crowd.places[0].unavailable);
        // B does not stand: the visitor stays home while the outdoor trip shows.
        Assert.Null(crowd.ResidentAt(0));
        Assert.Null(crowd.ResidentAt(1));
        var figure = crowd.ResidentAt(2);
        Assert.NotNull(figure);
        // The figure stands at the trip's point, not at the origin where the place's own stop is.
        Assert.Equal(new Vector3(2f, 0f, 1f), figure!.Transform.LocalPosition);

        rig.Targets["B"].SetActive(true);
        // Switching the building on is followed by a new sample, which is where the crowd looks at
        // the buildings again and brings the visitor out.
        crowd.Sample(1f, false);
        var visitor = crowd.ResidentAt(0);
        Assert.NotNull(visitor);
        Assert.Same(visit, visitor!.trip);
        Assert.Equal(new Vector3(5f, 0f, 0f), visitor.Transform.LocalPosition);
        Assert.Equal(ResidentActivity.Idle, visitor.Activity);

        // Indoors the visitor is not drawn.
        crowd.Sample(5f, false);
        Assert.Null(crowd.ResidentAt(0));
    }

    [Fact]
    public void ATripThroughTheHomeGardenKeepsThePlaceAway()
    {
        var world = new World();
        var home = world.CreateObject("Home").Transform;
        // Both the stop and the first trip are 100 units from the home, so neither touches its
        // garden.
        var place = Place("A", 1, new Vector3(100f, 0f, 0f));
        place.trip = Trip("", Stand(Purpose.Wait, new Vector3(100f, 0f, 0f), 2f));
        Assert.False(TownResidents.UsesPrivateHome(place, home));
        // Only the seat's approach point lies in the garden box.
        var seat = Stand(Purpose.Seat, new Vector3(30f, 0f, 0f), 2f);
        // The seat itself, at 30, is outside the box, so the result turns true only if approach
        // points are tested as well.
        seat.approach = new Vector3(10f, 0f, 0f);
        place.trip = Trip("", Stand(Purpose.Wait, new Vector3(100f, 0f, 0f), 2f), seat);
        Assert.True(TownResidents.UsesPrivateHome(place, home));
        // The stop cycle is ignored once the place has a trip.
        place.stops = [new(Vector3.Zero, 0f, 1f, 1f, ResidentActivity.Idle)];
        place.trip = Trip("", Stand(Purpose.Wait, new Vector3(100f, 0f, 0f), 2f));
        Assert.False(TownResidents.UsesPrivateHome(place, home));
    }

    [Theory]
    [InlineData(Purpose.Serve, Purpose.Order, 2f, 180f, 1, true)]
    [InlineData(Purpose.Meet, Purpose.Answer, 2f, 180f, 1, true)]
    [InlineData(Purpose.Serve, Purpose.Serve, 2f, 180f, 1, false)] // not a counter pair
    [InlineData(Purpose.Order, Purpose.Serve, 2.6f, 180f, 1, false)] // out of reach
    [InlineData(Purpose.Order, Purpose.Serve, 2f, 0f, 1, false)] // partner turns away
    [InlineData(Purpose.Order, Purpose.Serve, 2f, 180f, 2, false)] // partner points elsewhere
    public void ACounterpartMustStandOppositeAndPointBack(Purpose own, Purpose theirs, float gap, float theirYaw, int partnerOfPartner, bool expected)
    {
        var rig = new Crowd();
        rig.Building("A", Vector3.Zero);
        TownResidents.Place[] places = [Place("A", 1, Vector3.Zero), Place("A", 2, Vector3.Zero), Place("A", 3, Vector3.Zero)];
        var mine = Stand(own, Vector3.Zero, 10f);
        // Index 1 is the second place, whose trip is built next. With a yaw of 0 this resident
        // faces +Z, straight at the partner standing gap units away; a yaw of 180 turns the
        // partner back towards it.
        mine.partnerIndex = 1;
        var other = Stand(theirs, new Vector3(0f, 0f, gap), 10f);
        other.yaw = theirYaw;
        // The last column of the table is a marker, not the index itself: 1 means the partner
        // points back at place 0, and 2 sends it to the third place instead.
        other.partnerIndex = partnerOfPartner == 1 ? 0 : partnerOfPartner;
        var journey = Trip("", mine);
        var crowd = rig.Attach(places, Book(places, journey, Trip("", other), Trip("", Stand(Purpose.Wait, Vector3.Zero, 10f))));
        // The frame is taken at the same 5 s that is passed on below, halfway through the 10 s
        // parts, so both residents are in their only part.
        var f = journey.At(5f);
        Assert.Equal(expected, crowd.HasCounterpart(journey, f, 5f));
    }

    [Fact]
    public void TheAuthoredBookMatchesTheCrowdAndItsTripsAreWellFormedLoops()
    {
        var buildings = TownBuildingTable.All;
        var book = ResidentRouteBookContent.Build(buildings);
        var places = CafeResidentsContent.Places(buildings).ToArray();
        book.Apply(places);
        var ids = buildings.Select(b => b.Id).ToHashSet();
        var withTrips = places.Where(p => p.HasTrip).ToArray();
        Assert.Equal(12, withTrips.Length);
        // A place has a trip or is unavailable, with nothing in between, so the two counts must
        // add up to the whole list.
        Assert.Equal(places.Length - withTrips.Length, places.Count(p => p.unavailable));
        foreach (var place in withTrips)
        {
            var trip = place.trip!;
            // An empty destination marks a trip that stays outdoors; any other name must be a
            // building in the table.
            if (trip.destinationBuilding != "") Assert.Contains(trip.destinationBuilding, ids);
            var previous = 0f;
            foreach (var part in trip.parts)
            {
                // Ends must rise strictly, so no part may take zero time. Each step must equal the
                // part's own seconds to three decimals, which keeps the running total and the
                // durations in agreement.
                Assert.True(part.end > previous);
                Assert.Equal(part.seconds, part.end - previous, 3);
                previous = part.end;
                if (part.purpose == Purpose.Walk)
                {
                    Assert.True(part.points.Length >= 2);
                    Assert.Equal(part.points.Length, part.distances.Length);
                    Assert.True(part.contactLift.Length >= 2);
                    // Sampled every 0.1 s: the authored walks carry contact lift data, yet the
                    // offset it yields must be exactly zero throughout.
                    for (var t = 0f; t <= part.seconds; t += 0.1f) Assert.Equal(0f, part.ContactOffset(t));
                }
                if (part.purpose == Purpose.Seat) Assert.Equal(6, part.seatedLegs.Length);
            }
            // The trip is a closed loop: it ends where it starts.
            Assert.True(Vector3.Distance(trip.parts[0].First, trip.parts[^1].Last) < 1e-3f);
            // Without a home there is no garden to keep clear, so a null home must give false even
            // for a place with a trip.
            Assert.False(TownResidents.UsesPrivateHome(place, null));
        }
        var parts = withTrips.SelectMany(p => p.trip!.parts).ToArray();
        Assert.Contains(parts, p => p.purpose == Purpose.Collect && p.cup);
        Assert.Contains(parts, p => p.purpose == Purpose.Seat && p.cup);
        // Together the two numbers ask for at least one drinking part with a cup that lasts 2.2 s
        // or more.
        Assert.Contains(parts, p => p.purpose == Purpose.Drink && p.cup && p.seconds - 0.4f >= 1.8f);
        Assert.Contains(parts, p => p.purpose == Purpose.Indoors);
        Assert.Contains(parts, p => p.purpose == Purpose.Inspect);
        Assert.Contains(parts, p => p.purpose == Purpose.Recline);
        // Cups only for the figures whose hands can swap (templates 1 and 4).
        Assert.All(withTrips.Where(p => p.trip!.parts.Any(x => x.cup)), p => Assert.Contains(p.template, new[] { 1, 4 }));
        Assert.Equal(CafeResidentsContent.FigureCount, book.soles.Length);
        Assert.NotNull(book.WalkFor(true, 3));
        // Template numbers must lead to different shoes here: 3 and 6 are both asked for as
        // female, so only the profile can separate them.
        Assert.NotSame(book.WalkFor(true, 3), book.WalkFor(true, 6));
    }

    [Fact]
    public void EveryCounterAndMeetingPartnerIsThereAtTheSameTimeFacingBack()
    {
        var buildings = TownBuildingTable.All;
        var places = CafeResidentsContent.Places(buildings).ToArray();
        ResidentRouteBookContent.Build(buildings).Apply(places);
        // The three café trips need equal durations, because each repeats on its own. A difference
        // of one second would move the customers one second further from the barista's timing on
        // every round.
        Assert.Equal(ResidentRouteBookContent.CafeLoop, places[ResidentRouteBookContent.Barista].trip!.Duration, 3);
        Assert.Equal(ResidentRouteBookContent.CafeLoop, places[ResidentRouteBookContent.CustomerA].trip!.Duration, 3);
        Assert.Equal(ResidentRouteBookContent.CafeLoop, places[ResidentRouteBookContent.CustomerB].trip!.Duration, 3);
        var checkedParts = 0;
        for (var i = 0; i < places.Length; i++)
        {
            if (places[i].trip is not { Valid: true } trip) continue;
            foreach (var part in trip.parts.Where(p => p.partnerIndex >= 0))
            {
                // Sample the middle of the part in crowd time.
                var time = part.end - part.seconds / 2f - trip.offset;
                // At expects crowd time and adds the trip's offset, which is why the offset was
                // subtracted above. A part ending at 20 and lasting 10, with an offset of 3, has
                // its middle at 15 in trip time and 12 in crowd time.
                var f = trip.At(time);
                Assert.Same(part, f.part);
                // The partner is read at the same crowd time through its own offset, so this fails
                // if the two trips are out of step.
                var g = places[part.partnerIndex].trip!.At(time);
                Assert.Equal(i, g.part.partnerIndex);
                Assert.Contains((part.purpose, g.part.purpose), new[]
                {
                    (Purpose.Order, Purpose.Serve), (Purpose.Serve, Purpose.Order), (Purpose.Meet, Purpose.Answer), (Purpose.Answer, Purpose.Meet),
                });
                // Only the horizontal distance counts, so a slope between the two does not matter.
                // The upper limit of 2.4 stays below the 2.6 that the counterpart test treats as
                // out of reach.
                var d = g.position - f.position;
                d.Y = 0f;
                Assert.InRange(d.Length(), 0.5f, 2.4f);
                checkedParts++;
            }
        }
        // A meeting is counted from both sides. The fixed total also stops the test from passing
        // with no partners found at all.
        Assert.Equal(8, checkedParts);
    }

    [Fact]
    public void TheAuthoredWalksStayOnLandAndOutOfOtherBuildings()
    {
        var buildings = TownBuildingTable.All;
        var places = CafeResidentsContent.Places(buildings).ToArray();
        ResidentRouteBookContent.Build(buildings).Apply(places);
        foreach (var place in places.Where(p => p.HasTrip))
        {
            var trip = place.trip!;
            foreach (var part in trip.parts.Where(p => p.purpose == Purpose.Walk))
                for (var d = 0f; d <= part.Length; d += 0.25f)
                {
                    var p = part.Along(d).point;
                    Assert.True(TownLayout.IsOnLand(p.X, p.Z), $"{place.buildingId} walks off the land at {p}");
                    foreach (var b in buildings)
                    {
                        // Only the building a walk goes into (or comes out of) may be entered.
                        if (b.Id == place.buildingId || b.Id == trip.destinationBuilding) continue;
                        // The box is narrowed by 0.2 on each side, so a walk may brush a wall: a
                        // box from 0 to 10 counts as entered only between 0.2 and 9.8. Height is
                        // ignored.
                        var inside = p.X > b.Box.Min.X + 0.2f && p.X < b.Box.Max.X - 0.2f && p.Z > b.Box.Min.Z + 0.2f && p.Z < b.Box.Max.Z - 0.2f;
                        Assert.False(inside, $"{place.buildingId} walks through {b.Id} at {p}");
                    }
                }
        }
    }
}
