/*
 * Checks what a resident figure does while it follows a trip: fading at doors, swapping hand
 * meshes, choosing an activity, sitting, and placing hips and soles. Trip chains parts and stamps
 * their end times, Follower builds one prepared figure with that trip, and the tests call Sample
 * with a time and read back the frame, pose and meshes. Soles, hand meshes or a cleared motion are
 * set on the figure after Follower returns and before Sample. Tests about partners, body scale or
 * template hands instead register a crowd as the template and let TownResidents.Attach build the
 * copy under test.
 */
using System.Numerics;
using Pinecone.Content.Residents;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using static Pinecone.Game.Life.TownResident;
using Purpose = Pinecone.Game.Life.TownResidentTrip.Purpose;

namespace Pinecone.Game.Tests.Life;

/// <summary>A figure following its trip: doors, cups, counterparts, seats and the ground under its soles.</summary>
public class ResidentTripFollowTests
{
    /// <summary>
    /// Writes each part's end as the running sum of seconds, so parts of 4 s and 2 s end at 4 and
    /// 6. The parts passed in are changed in place, so putting one into a second trip would
    /// overwrite its end time.
    /// </summary>
    private static TownResidentTrip Trip(string destination, params TownResidentTrip.Part[] parts)
    {
        var end = 0f;
        foreach (var p in parts)
        {
            end += p.seconds;
            p.end = end;
        }
        return new TownResidentTrip { destinationBuilding = destination, parts = parts };
    }

    /// <summary>
    /// The partner is an index into the crowd's places, as the Order and Serve parts in CounterRig
    /// use it; the default of -1 points at no place.
    /// </summary>
    private static TownResidentTrip.Part Stand(Purpose purpose, float seconds, Vector3 at = default, float yaw = 0f, bool cup = false, int partner = -1)
        => ResidentRouteBookContent.Stand(purpose, at, yaw, seconds, cup, partner);

    /// <summary>
    /// The index picks one of the built figures, and tests choose it for the body they need. The
    /// figure is prepared before it gets its trip, so its bones and body can be read as soon as
    /// this returns.
    /// </summary>
    private static TownResident Follower(TownResidentTrip trip, int index = 0)
    {
        var world = new World();
        var r = CafeResidentsContent.Figures(world, world.CreateObject("Figures"))[index];
        r.Prepare();
        r.SetItinerary(trip, null, null);
        return r;
    }

    [Theory]
    [InlineData("B03", 0.36f)]
    [InlineData("", 0.55f)]
    public void TheFigureFadesAtTheDoorOnBothSidesOfAnIndoorsPartAndIsHiddenInside(string destination, float width)
    {
        // The order matters to the checks below: index 0 walks up to the door, index 1 is the time
        // indoors, and index 2 walks away from the same door.
        var trip = Trip(destination,
            ResidentRouteBookContent.Walk([Vector3.Zero, new Vector3(0f, 0f, 5f)]),
            Stand(Purpose.Indoors, 10f, new Vector3(0f, 0f, 5f)),
            ResidentRouteBookContent.Walk([new Vector3(0f, 0f, 5f), Vector3.Zero]),
            Stand(Purpose.Look, 3f));
        var r = Follower(trip);
        var fadedIn = false;
        var fadedOut = false;
        // The loop stops short of Duration because a trip repeats: sampling at the full length
        // would land in the first part again.
        for (var t = 0f; t < trip.Duration; t += 0.05f)
        {
            r.Sample(t);
            var f = r.TripFrame;
            if (f.part.purpose == Purpose.Indoors)
            {
                Assert.Equal(VisitPhase.Inside, r.ShopPhase);
                Assert.Equal(0f, r.Visibility);
                Assert.False(r.body!.Enabled);
                continue;
            }
            Assert.Equal(VisitPhase.Street, r.ShopPhase);
            var expected = 1f;
            // The fade goes by metres left to the door, not by time: with a width of 0.36, a
            // figure 0.18 m away has a ratio of 0.5. Index 2 mirrors this with the metres walked
            // since the door.
            if (f.index == 0) expected = TownResidentTrip.SmoothStep((f.part.Length - f.distance) / width);
            if (f.index == 2) expected = TownResidentTrip.SmoothStep(f.distance / width);
            Assert.Equal(expected, r.Visibility, 4);
            // The two flags prove that the 0.05 s steps really landed in the half of each fade
            // nearest the door; without them the test could pass with every sample fully visible.
            if (f.index == 0 && f.part.Length - f.distance < width * 0.5f) fadedOut = true;
            if (f.index == 2 && f.distance < width * 0.5f && f.distance > 0f) fadedIn = true;
            // The fade material is demanded only for values clearly between 0 and 1, so rounding
            // at either end cannot decide the result.
            if (expected < 0.999f && expected > 0.001f) Assert.Same(r.entranceFadeMaterial, r.body!.SharedMaterial);
        }
        Assert.True(fadedOut && fadedIn);
    }

    /// <summary>
    /// Both tables hold millimetres spread evenly over the walk's seconds. Five contact values make
    /// four steps and three hip values make two, so half-way in time reads the middle entries, 0
    /// and 930.
    /// </summary>
    private static TownResidentTrip.Part StreetWalk()
    {
        var walk = ResidentRouteBookContent.Walk([Vector3.Zero, new Vector3(0f, 0f, 4f)]);
        walk.contactLift = [0, 20, 0, 20, 0];
        walk.streetHip = [900, 930, 900];
        return walk;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SamplingTheSameTripTimeAgainGivesTheSamePose(bool withMotion)
    {
        var trip = Trip("", StreetWalk(), Stand(Purpose.Wait, 3f, new Vector3(0f, 0f, 4f)));
        var r = Follower(trip);
        // Clearing the motion sends the figure down the path that has no motion data, which has to
        // be just as repeatable.
        if (!withMotion) r.motion = null;
        r.Sample(1.1f);
        // ToArray copies the values now; a lazy query would read the bones only after the later
        // samples had overwritten them.
        var first = r.bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray();
        // Sampling another time in between leaves a different pose in the bones. If a pose were
        // built on the previous one instead of on the time alone, the second sample at 1.1 s would
        // differ.
        r.Sample(2.3f);
        r.Sample(1.1f);
        Assert.Equal(first, r.bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray());
    }

    [Fact]
    public void OnAStreetWalkTheHipsFollowTheBakedHeightAndTheFeetTheContactHeight()
    {
        var walk = StreetWalk();
        var trip = Trip("", walk, Stand(Purpose.Wait, 3f, new Vector3(0f, 0f, 4f)));
        var r = Follower(trip);
        var t = walk.seconds / 2f;
        r.Sample(t);
        // Half-way: the hips at 0.93 m above the path's first point, the contact 20 mm up (x = 2 of 4 steps).
        Assert.Equal(0.93f, r.bones[Hips].Position.Y, 3);
        // With the hips set by the baked height, the leg correction shows up as a thigh moved off
        // its rest position. Only a shift above 0.1 mm is required, not a certain amount.
        var restThigh = r.motion!.restPositions[LeftThigh];
        var shift = r.bones[LeftThigh].LocalPosition - restThigh;
        Assert.True(shift.Length() > 1e-4f, "the legs keep the feet at the contact height");
    }

    [Fact]
    public void TheStairsPoseNeedsSixLegRotationsPerHipSample()
    {
        // The figure only lends its bones here: PoseStairs is called on a separate part, so the
        // trip's own Wait part plays no role.
        var r = Follower(Trip("", Stand(Purpose.Wait, 3f)));
        var part = ResidentRouteBookContent.Walk([new Vector3(0f, 1f, 0f), new Vector3(0f, 2f, 3f)]);
        part.stairHip = [900, 1200, 1500];
        // Three hip samples need 3 x 6 = 18 rotations, stored sample by sample. Each angle equals
        // its index, so sample 1 must give the angles 6 to 11 and a wrong stride or bone order
        // shows at once.
        part.stairLegs = [.. Enumerable.Range(0, 18).Select(i => Maths.Euler(i, 0f, 0f))];
        var hips = r.bones[Hips].LocalPosition;
        // Half-way: sample 1 of 3, 1.2 m above the first point; the path is 0.5 m up there.
        Assert.True(part.PoseStairs(r.bones, part.seconds / 2f, 1.5f, 1.25f));
        // The hips belong at 1 + 1.2 = 2.2 m. Taking off the third argument, 1.5, leaves 0.7, and
        // dividing by the fourth, 1.25, gives a local height of 0.56.
        Assert.Equal((1f - 1.5f + 1.2f) / 1.25f, r.bones[Hips].LocalPosition.Y, 4);
        Assert.Equal(hips.X, r.bones[Hips].LocalPosition.X);
        // The absolute dot product is compared because a quaternion and its negative describe the
        // same rotation.
        for (var i = 0; i < 6; i++)
            Assert.True(MathF.Abs(Quaternion.Dot(Maths.Euler(6 + i, 0f, 0f), r.bones[LeftThigh + i].LocalRotation)) > 0.99999f);

        // With 17 rotations the last sample is incomplete, so the whole table is refused, even
        // though the time asked for may not need the missing entry.
        part.stairLegs = part.stairLegs[..17];
        // Putting the hips back first lets the last check show that a refused call leaves them
        // untouched.
        r.bones[Hips].LocalPosition = hips;
        Assert.False(part.PoseStairs(r.bones, 0.5f, 1.5f, 1f));
        Assert.Equal(hips, r.bones[Hips].LocalPosition);
    }

    [Fact]
    public void CollectingSwapsTheCupInFromFortyFivePerCentOfThePart()
    {
        var trip = Trip("", Stand(Purpose.Collect, 4f, cup: true), Stand(Purpose.Wait, 2f));
        var r = Follower(trip, 4);
        var empty = new Mesh("Empty hands");
        var coffee = new Mesh("Coffee hands");
        r.emptyHands = empty;
        r.coffeeHands = coffee;
        // 45 per cent of 4 s is 1.8 s, so 1.79 s lies just before the swap and 1.8 s is the first
        // moment with the cup.
        r.Sample(1.79f);
        Assert.False(r.carriesCup);
        Assert.Same(empty, r.body!.SharedMesh);
        r.Sample(1.8f);
        Assert.True(r.carriesCup);
        Assert.Same(coffee, r.body.SharedMesh);
        // The arm reaches out and back once over the part: furthest at its middle.
        r.Sample(2f);
        // Turning the downward axis by the upper arm's rotation gives the direction of the arm. A
        // Z above 0.5 means it is raised more than 30 degrees from hanging straight down.
        var reach = Vector3.Transform(-Vector3.UnitY, r.bones[CupUpper].LocalRotation);
        Assert.True(reach.Z > 0.5f);
        // At 5 s the trip is 1 s into the Wait part, which has no cup, so both the flag and the
        // mesh must go back.
        r.Sample(5f);
        Assert.False(r.carriesCup);
        Assert.Same(empty, r.body.SharedMesh);
    }

    [Fact]
    public void WithoutHandMeshesTheBodyIsNeverSwappedAndTheCupFlagStays()
    {
        // The Wait part asks for no cup, yet the flag stays true: without both hand meshes the
        // figure keeps the state it started with instead of following the parts.
        var trip = Trip("", Stand(Purpose.Wait, 4f), Stand(Purpose.Collect, 4f, cup: true));
        var r = Follower(trip, 4);
        var mesh = r.body!.SharedMesh;
        r.Sample(1f);
        Assert.True(r.carriesCup);
        Assert.Same(mesh, r.body.SharedMesh);
    }

    /// <summary>
    /// In a 4 s part the sip runs from 0.6 s to 3.4 s, that is 0.6 s in from each end. A 2 s part
    /// gets no sip at all, not even at its middle.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, false)]
    [InlineData(2f, 1.0f, false)]
    [InlineData(2f, 1.5f, false)]
    [InlineData(4f, 0.59f, false)]
    [InlineData(4f, 0.61f, true)]
    [InlineData(4f, 2.0f, true)]
    [InlineData(4f, 3.39f, true)]
    [InlineData(4f, 3.41f, false)]
    public void DrinkingSipsInTheMiddleOfTheLongerPartsOnly(float seconds, float at, bool sips)
    {
        var trip = Trip("", Stand(Purpose.Drink, seconds, cup: true), Stand(Purpose.Wait, 2f));
        var r = Follower(trip, 1);
        r.emptyHands = new Mesh("Empty");
        r.coffeeHands = new Mesh("Coffee");
        r.Sample(at);
        Assert.Equal(sips ? ResidentActivity.Sip : ResidentActivity.LookAround, r.Activity);
        if (sips)
        {
            // The divisor 2.8 is 4 minus twice 0.6, so it fits the 4 s rows only. At 2 s, c is 0.5
            // and the blend reaches its peak of 1; a sipping row of another length would need its
            // own divisor.
            var c = (at - 0.6f) / 2.8f;
            Assert.Equal(MathF.Sin(c * MathF.PI), r.PoseBlend, 4);
        }
    }

    [Fact]
    public void ASeatWithIncompleteSeatedLegsKeepsThePoseLegsAndGetsNoFootContact()
    {
        // Each leg bone gets a different angle, from -10 to -60, so rotations applied to the wrong
        // bone would be noticed.
        var legs = Enumerable.Range(0, 6).Select(i => Maths.Euler(-10f * (i + 1), 0f, 0f)).ToArray();
        // Five rotations must be ignored as a whole, not applied to the first five bones; only a
        // set of six replaces the legs.
        foreach (var (count, applied) in new[] { (5, false), (6, true) })
        {
            var seat = Stand(Purpose.Seat, 10f);
            seat.seatedLegs = legs[..count];
            var trip = Trip("", seat, Stand(Purpose.Wait, 2f));
            var r = Follower(trip, 2);
            // Sole hulls are supplied so that a foot correction would have data to work with; the
            // equal bone positions below show that a seated figure gets none.
            r.soles = new TownResidentRouteBook.Soles { left = ResidentFigureContent.SoleHull(), right = ResidentFigureContent.SoleHull() };
            r.Sample(5f);
            Assert.Equal(ResidentActivity.Sit, r.Activity);
            // This snapshot has to be taken before Pose is called, since Pose writes into the same
            // bones.
            var sampled = r.bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray();
            // The same pose straight from Pose: the seat changes nothing else.
            r.Pose(ResidentActivity.Sit, r.PoseTime, r.PoseBlend);
            for (var i = 0; i < r.bones.Length; i++)
            {
                Assert.Equal(r.bones[i].LocalPosition, sampled[i].LocalPosition);
                if (applied && i is >= LeftThigh and <= RightFoot)
                    Assert.True(MathF.Abs(Quaternion.Dot(legs[i - LeftThigh], sampled[i].LocalRotation)) > 0.9999f);
                else Assert.Equal(r.bones[i].LocalRotation, sampled[i].LocalRotation);
            }
        }
    }

    [Fact]
    public void ShoeGapIsInfiniteForAnEmptyHullAndMeasuresAboveTheGroundLine()
    {
        var r = Follower(Trip("", Stand(Purpose.Wait, 4f)));
        // The frame is copied with a path height of 1 m and a slope along x only, so the foot's z
        // cannot affect the expected gap.
        var f = r.TripFrame with { part = r.trip!.parts[0], position = new Vector3(0f, 1f, 0f), slope = new Vector2(0.1f, 0f) };
        // An infinite gap lets a foot without hull points drop out when the smaller of two gaps is
        // taken.
        Assert.Equal(float.PositiveInfinity, ShoeGap(r.bones[LeftFoot], [], f));
        var foot = r.bones[LeftFoot];
        // A hull of one point at the foot's origin makes the gap easy to work out. If that point
        // were at x = 0.1, the ground there would be at 1 - 0.012 + 0.01 = 0.998 m.
        var w = foot.TransformPoint(Vector3.Zero);
        // The ground line runs 12 mm below the path, tilted by the slope along x.
        var expected = w.Y - (1f - 0.012f + 0.1f * w.X);
        Assert.Equal(expected, ShoeGap(foot, [Vector3.Zero], f), 4);
    }

    [Fact]
    public void StandingWithSoleHullsPutsTheLowerSoleThreeMillimetresAboveTheGroundLine()
    {
        // Both parts share one place and yaw, so no walk or turn mixes into the standing pose.
        var trip = Trip("", Stand(Purpose.Wait, 6f, new Vector3(2f, 0.5f, 1f)), Stand(Purpose.Look, 3f, new Vector3(2f, 0.5f, 1f)));
        var r = Follower(trip, 3);
        var hull = ResidentFigureContent.SoleHull();
        r.soles = new TownResidentRouteBook.Soles { left = hull, right = hull };
        r.Sample(3f);
        var f = r.TripFrame;
        // Only the smaller gap is fixed at 3 mm, because the pose may hold the other foot higher.
        var gap = MathF.Min(ShoeGap(r.bones[LeftFoot], hull, f), ShoeGap(r.bones[RightFoot], hull, f));
        Assert.Equal(0.003f, gap, 4);
    }

    /// <summary>
    /// Builds an order counter with two residents. The world is created with the rig so that a test
    /// can add a camera to it before calling Crowd.
    /// </summary>
    private sealed class CounterRig
    {
        public readonly World World = new();

        /// <summary>An order at the origin facing +z and a server <paramref name="distance"/> metres ahead facing <paramref name="serverYaw"/>.</summary>
        public TownResidents Crowd(float distance, float serverYaw = 180f, Camera? camera = null)
        {
            var identity = World.CreateObject("A");
            var target = World.CreateObject("Body", identity);
            var template = World.CreateObject("Template");
            // The template stays inactive: it is only the source that Attach copies from, and the
            // tests sample the crowd that Attach returns.
            template.SetActive(false);
            var crowd = template.AddComponent<TownResidents>();
            crowd.residents = CafeResidentsContent.Figures(World, template);
            // The partner numbers point at each other's slot in places, so changing the order of
            // places means changing them too. Both trips split 10 s into 6 and 4, which keeps
            // order and serving in step.
            var customer = Trip("", Stand(Purpose.Order, 6f, Vector3.Zero, 0f, partner: 1), Stand(Purpose.Wait, 4f));
            var server = Trip("", Stand(Purpose.Serve, 6f, new Vector3(0f, 0f, distance), serverYaw, partner: 0), Stand(Purpose.Prepare, 4f, new Vector3(0f, 0f, distance)));
            crowd.places =
            [
                new TownResidents.Place { buildingId = "A", variationSeed = 1, trip = customer, stops = [new(Vector3.Zero, 0f, 5f, 0f, ResidentActivity.Idle)] },
                new TownResidents.Place { buildingId = "A", variationSeed = 2, trip = server, stops = [new(Vector3.Zero, 0f, 5f, 0f, ResidentActivity.Idle)] },
            ];
            // Registering has to come before Attach, which is not handed the crowd and finds it in
            // the world's content under this path.
            World.Content().Register(TownResidents.TemplatePath, crowd);
            return TownResidents.Attach(World, camera, [new ResidentBuilding("A", identity, target.Transform)], null, null)!;
        }
    }

    [Fact]
    public void AServerMissingInPlainSightDoesNotCountButOneOutOfViewDoes()
    {
        var rig = new CounterRig();
        var camera = rig.World.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 2f, -10f), Quaternion.Identity);
        camera.FieldOfView = 60f;
        camera.Aspect = 1f;
        var crowd = rig.Crowd(2f, 180f, camera);
        var customer = crowd.places[0].trip!;
        // At 3 s both residents are in the middle of their 6 s counter parts, so only the drawing
        // state of the server can change the answers below.
        var f = customer.At(3f);
        Assert.True(crowd.sites![1].selected);
        Assert.True(crowd.HasCounterpart(customer, f, 3f));

        // Not drawn: its own box of the last selection, in view, says it would be missing in plain sight.
        crowd.sites[1].selected = false;
        Assert.False(crowd.HasCounterpart(customer, f, 3f));
        // The same partner whose box lies behind the camera counts as present.
        crowd.sites[1].bounds = new Bounds(new Vector3(0f, 1f, -40f), new Vector3(1.4f, 2.5f, 1.4f));
        Assert.True(crowd.HasCounterpart(customer, f, 3f));
    }

    [Theory]
    [InlineData(2f, 180f, ResidentActivity.Talk)]
    [InlineData(3f, 180f, ResidentActivity.Idle)]
    [InlineData(2f, 0f, ResidentActivity.Idle)]   // the server turns its back
    public void AnOrderTalksOnlyWithAFacingServerAtHand(float distance, float serverYaw, ResidentActivity expected)
    {
        // A yaw of 180 makes the server look back along -z at the customer. The 3 m row fails on
        // distance alone and the yaw 0 row on facing alone.
        var crowd = new CounterRig().Crowd(distance, serverYaw);
        // Both residents are checked against the same value, so a conversation must start on both
        // sides or on neither.
        crowd.Sample(3f, false);
        Assert.Equal(expected, crowd.ResidentAt(0)!.Activity);
        Assert.Equal(expected, crowd.ResidentAt(1)!.Activity);
        // Once the server prepares, nobody talks.
        crowd.Sample(8f, false);
        Assert.Equal(ResidentActivity.Work, crowd.ResidentAt(1)!.Activity);
    }

    [Fact]
    public void AResidentSeatedOnlyByATripPartKeepsBodyScaleOne()
    {
        var world = new World();
        var identity = world.CreateObject("A");
        var target = world.CreateObject("Body", identity);
        var template = world.CreateObject("Template");
        template.SetActive(false);
        var crowd = template.AddComponent<TownResidents>();
        crowd.residents = CafeResidentsContent.Figures(world, template);
        var seat = Stand(Purpose.Seat, 10f);
        seat.seatedLegs = ResidentRouteBookContent.SeatedLegs();
        TownResidents.Place Place(int seed, TownResidentTrip trip) => new()
        {
            buildingId = "A", variationSeed = seed, trip = trip, stops = [new(Vector3.Zero, 0f, 5f, 2f, ResidentActivity.Idle)],
        };
        // Both places use seed 7, so the Seat part is the only cause of a different scale. The
        // trip is not sampled: a seat later in the trip already counts when the crowd is attached.
        crowd.places = [Place(7, Trip("", Stand(Purpose.Wait, 3f), seat)), Place(7, Trip("", Stand(Purpose.Wait, 3f)))];
        world.Content().Register(TownResidents.TemplatePath, crowd);
        var copy = TownResidents.Attach(world, null, [new ResidentBuilding("A", identity, target.Transform)], null, null)!;
        Assert.Equal(Vector3.One, copy.ResidentAt(0)!.Transform.LocalScale);
        var s = 0.96f + 0.08f * Noise(7, 5);
        // A noise value of 0.5 would make the scale exactly 1 and hide the difference between the
        // two residents, so the seed must not give that.
        Assert.NotEqual(1f, s);
        Assert.Equal(new Vector3(s), copy.ResidentAt(1)!.Transform.LocalScale);
    }

    [Fact]
    public void TripFiguresOfTemplatesOneAndFourGetTheirEmptyAndCoffeeHands()
    {
        var world = new World();
        var identity = world.CreateObject("A");
        var target = world.CreateObject("Body", identity);
        var template = world.CreateObject("Template");
        template.SetActive(false);
        var crowd = template.AddComponent<TownResidents>();
        crowd.residents = CafeResidentsContent.Figures(world, template);
        var trip = Trip("", Stand(Purpose.Wait, 3f, cup: true), Stand(Purpose.Look, 3f));
        // One place per template index, so the resident number below is also the template number.
        crowd.places = [.. Enumerable.Range(0, 5).Select(i => new TownResidents.Place
        {
            buildingId = "A", variationSeed = i, template = i, trip = trip, stops = [new(Vector3.Zero, 0f, 5f, 2f, ResidentActivity.Idle)],
        })];
        world.Content().Register(TownResidents.TemplatePath, crowd);
        var copy = TownResidents.Attach(world, null, [new ResidentBuilding("A", identity, target.Transform)], null, null)!;
        // Figures 5 and 9 supply the empty-handed bodies for templates 1 and 4, whose own bodies
        // hold the coffee. Template 2 has no such pair and keeps null.
        Assert.Same(crowd.residents[5].body!.SharedMesh, copy.ResidentAt(1)!.emptyHands);
        Assert.Same(crowd.residents[1].body!.SharedMesh, copy.ResidentAt(1)!.coffeeHands);
        Assert.Same(crowd.residents[9].body!.SharedMesh, copy.ResidentAt(4)!.emptyHands);
        Assert.Same(crowd.residents[4].body!.SharedMesh, copy.ResidentAt(4)!.coffeeHands);
        Assert.Null(copy.ResidentAt(2)!.emptyHands);
        // Holding the cup during the first part, empty-handed in the second.
        copy.Sample(1f, false);
        Assert.Same(crowd.residents[1].body!.SharedMesh, copy.ResidentAt(1)!.body!.SharedMesh);
        // 4.5 s is 1.5 s into the Look part, which has no cup.
        copy.Sample(4.5f, false);
        Assert.Same(crowd.residents[5].body!.SharedMesh, copy.ResidentAt(1)!.body!.SharedMesh);
        Assert.False(copy.ResidentAt(1)!.carriesCup);
    }
}
