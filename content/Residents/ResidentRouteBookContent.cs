using System.Numerics;
using Pinecone.Content.Arrival;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Game.Life;
using Purpose = Pinecone.Game.Life.TownResidentTrip.Purpose;

namespace Pinecone.Content.Residents;

/// <summary>
/// The authored route book of the graybox crowd: one entry per place of <see cref="CafeResidentsContent.Places"/>.
/// Around the bay café: a barista serves two coffee customers at the takeaway window (each walks over from its
/// shop, orders, collects a cup, sits at the terrace, drinks and walks home into its shop); a reader comes out of the
/// café to sit at the terrace; two neighbours meet on the plaza; a window shopper inspects the surf shop and goes in;
/// a sunbather reclines on the beach. By the player's home: a commuter waits at the home stop and strolls along the
/// coast road's verge to look at the home; a visitor comes out of the welcome centre and walks round it to the lane
/// behind, along the home's garden; the corner shop's keeper steps out to the verge. Below the plaza a stroller walks
/// from the ice-cream shop down to the seafront and looks at the sea. No trip enters the home's grounds. Places
/// without a trip stay home while the book is in use.
/// </summary>
public static class ResidentRouteBookContent
{
    public const float WalkSpeed = 1.25f;

    /// <summary>Place indices of the residents with trips (walkers at even indices, chatters at odd, two per building).</summary>
    public const int CustomerA = 4;   // B01's walker, figure 4 (coffee hand)
    public const int CustomerB = 11;  // B04's chatter, figure 1 (coffee hand)
    public const int Barista = 9;     // B03's chatter
    public const int Reader = 8;      // B03's walker
    public const int Greeter = 10;    // B04's walker
    public const int Neighbour = 6;   // B02's walker
    public const int WindowShopper = 12; // B05's walker
    public const int Sunbather = 13;  // B05's chatter
    public const int Commuter = 0;    // B21's walker
    public const int Visitor = 2;     // B69's walker
    public const int Stroller = 7;    // B02's chatter
    public const int Shopkeeper = 18; // B08's walker

    /// <summary>Seconds of one loop of the café trips (the barista's and both customers').</summary>
    public const float CafeLoop = 150f;

    public static TownResidentRouteBook Build(IReadOnlyList<TownBuilding> buildings)
    {
        var places = CafeResidentsContent.Places(buildings).ToArray();
        var entries = new TownResidentRouteBook.Entry[places.Length];
        for (var i = 0; i < places.Length; i++)
            entries[i] = new TownResidentRouteBook.Entry { buildingId = places[i].buildingId, seed = places[i].variationSeed };

        TownBuilding? Find(string id) => buildings.FirstOrDefault(b => b.Id == id);
        bool Is(int place, string id) => place < places.Length && places[place].buildingId == id;
        var cafe = Find(CafeTerrace.CafeId);
        var b01 = Find("B01");
        var b02 = Find("B02");
        var b04 = Find("B04");
        var b05 = Find("B05");

        if (cafe != null && b01 != null && b04 != null && Is(CustomerA, "B01") && Is(CustomerB, "B04") && Is(Barista, CafeTerrace.CafeId))
        {
            var (a, orderA) = Customer(b01, cafe, 0, 0f, Barista);
            var (b, orderB) = Customer(b04, cafe, 2, 6f, Barista);
            b.offset = CafeLoop / 2f;
            entries[CustomerA].trip = a;
            entries[CustomerB].trip = b;
            // In crowd time the second customer orders half a loop earlier than in its own trip time.
            var windows = new List<(float Start, int Partner)>
            {
                (orderA, CustomerA),
                (Wrap(orderB - b.offset, CafeLoop), CustomerB),
            };
            entries[Barista].trip = BaristaTrip(cafe, windows);
            if (Is(Reader, CafeTerrace.CafeId)) entries[Reader].trip = ReaderTrip(cafe);
        }
        if (b02 != null && b04 != null && Is(Greeter, "B04") && Is(Neighbour, "B02"))
        {
            var (greeter, neighbour) = Meeting(b04, b02, TownLayout.PlazaCenter + new Vector3(-23f, 0f, 34f));
            entries[Greeter].trip = greeter;
            entries[Neighbour].trip = neighbour;
        }
        if (b05 != null && b01 != null && Is(WindowShopper, "B05")) entries[WindowShopper].trip = WindowShopping(b05, b01);
        if (b05 != null && Is(Sunbather, "B05")) entries[Sunbather].trip = Sunbathing(b05);
        if (Is(Commuter, "B21")) entries[Commuter].trip = Commuting();
        if (Find("B69") is { } b69 && Is(Visitor, "B69")) entries[Visitor].trip = Visiting(b69);
        if (Find("B08") is { } b08 && Is(Shopkeeper, "B08")) entries[Shopkeeper].trip = ShopkeeperTrip(b08);
        if (b02 != null && Is(Stroller, "B02")) entries[Stroller].trip = Strolling(b02);

        var shoes = new int[CafeResidentsContent.FigureCount];
        // Figures 3 and 8 walk in heels.
        shoes[3] = 1;
        shoes[8] = 1;
        var hull = ResidentFigureContent.SoleHull();
        return new TownResidentRouteBook
        {
            entries = entries,
            balancedMale = ResidentFigureContent.Walk(ResidentFigureContent.RestPositions(false), 24f, 38f, false),
            balancedFemale = ResidentFigureContent.Walk(ResidentFigureContent.RestPositions(true), 27f, 36f, true),
            shoeWalks = [ResidentFigureContent.Walk(ResidentFigureContent.RestPositions(true), 21f, 26f, true)],
            shoeProfile = shoes,
            soles = [.. Enumerable.Range(0, CafeResidentsContent.FigureCount).Select(_ => new TownResidentRouteBook.Soles { left = hull, right = hull })],
        };
    }

    /// <summary>Parts laid end to end; <see cref="Now"/> is the trip time at which the next part starts.</summary>
    private sealed class Itinerary
    {
        public readonly List<TownResidentTrip.Part> Parts = [];
        public float Now { get; private set; }

        public TownResidentTrip.Part Add(TownResidentTrip.Part part)
        {
            Now += part.seconds;
            part.end = Now;
            Parts.Add(part);
            return part;
        }

        /// <summary>Ends the itinerary inside <paramref name="inside"/>, for as long as it takes to fill <paramref name="loop"/> seconds (at least 4).</summary>
        public void IndoorsUntil(Vector3 inside, float yaw, float loop)
            => Add(Stand(Purpose.Indoors, inside, yaw, MathF.Max(loop - Now, 4f)));

        public TownResidentTrip Trip(string destination, float offset = 0f)
            => new() { destinationBuilding = destination, departureGaitPhase = 0.4f, offset = offset, parts = [.. Parts] };
    }

    /// <summary>
    /// A coffee customer: out of its shop, over to the café's window, orders from the barista, waits, collects a cup,
    /// sits at chair <paramref name="chair"/>, drinks standing up, walks home and goes in. Returns the trip and the
    /// trip time at which the order starts.
    /// </summary>
    public static (TownResidentTrip Trip, float OrderStart) Customer(TownBuilding home, TownBuilding cafe, int chair, float dawdle, int barista)
    {
        var it = new Itinerary();
        var inside = CafeTerrace.At(home, 0.6f, -1.5f);
        var door = CafeTerrace.At(home, 0.6f, 1.2f);
        var window = CafeTerrace.At(cafe, CafeTerrace.WindowS, CafeTerrace.CustomerF);
        var (seat, seatYaw, approach) = CafeTerrace.Chair(cafe, chair);
        var toCafe = Route(door, window);
        var cafeYaw = cafe.FrontYaw + 180f;

        it.Add(Walk([inside, door]));
        it.Add(Walk(toCafe));
        if (dawdle > 0f) it.Add(Stand(Purpose.Look, window, cafeYaw, dawdle));
        it.Add(Stand(Purpose.Menu, window, cafeYaw, 3f));
        var order = it.Now;
        it.Add(Stand(Purpose.Order, window, cafeYaw, 6f, partner: barista));
        it.Add(Stand(Purpose.Wait, window, cafeYaw, 3f));
        it.Add(Stand(Purpose.Collect, window, cafeYaw, 4f, cup: true));
        it.Add(Walk([window, CafeTerrace.At(cafe, CafeTerrace.WindowS + 1.5f, CafeTerrace.TableF + 1.2f), approach], cup: true));
        var sit = Stand(Purpose.Seat, seat, seatYaw, 24f, cup: true);
        sit.approach = approach;
        sit.seatedLegs = SeatedLegs();
        it.Add(sit);
        it.Add(Stand(Purpose.Drink, approach, seatYaw + 60f, 4f, cup: true));
        var back = Route(approach, door);
        it.Add(Walk(back, cup: true));
        it.Add(Walk([door, inside], cup: true));
        it.IndoorsUntil(inside, home.FrontYaw + 180f, CafeLoop);
        return (it.Trip(home.Id), order);
    }

    /// <summary>The barista at the takeaway window: serves each customer while it orders and prepares drinks between.</summary>
    public static TownResidentTrip BaristaTrip(TownBuilding cafe, IEnumerable<(float Start, int Partner)> windows)
    {
        var it = new Itinerary();
        var at = CafeTerrace.At(cafe, CafeTerrace.WindowS, CafeTerrace.BaristaF);
        var outward = cafe.FrontYaw;
        var counter = outward + 180f;
        foreach (var (start, partner) in windows.OrderBy(w => w.Start))
        {
            if (start - it.Now > 0.05f) it.Add(Stand(Purpose.Prepare, at, counter, start - it.Now));
            it.Add(Stand(Purpose.Serve, at, outward, 6f, partner: partner));
        }
        if (CafeLoop - it.Now > 0.05f) it.Add(Stand(Purpose.Prepare, at, counter, CafeLoop - it.Now));
        return it.Trip("");
    }

    /// <summary>Comes out of the café with a book, reads at the terrace and goes back in.</summary>
    public static TownResidentTrip ReaderTrip(TownBuilding cafe)
    {
        var it = new Itinerary();
        var inside = CafeTerrace.At(cafe, 0.6f, -1.5f);
        var door = CafeTerrace.At(cafe, 0.6f, 1.2f);
        var (seat, yaw, approach) = CafeTerrace.Chair(cafe, 1);
        it.Add(Walk([inside, door, approach]));
        var sit = Stand(Purpose.Seat, seat, yaw, 40f);
        sit.approach = approach;
        sit.seatedLegs = SeatedLegs();
        it.Add(sit);
        it.Add(Stand(Purpose.Look, approach, yaw + 90f, 3f));
        it.Add(Walk([approach, door, inside]));
        it.IndoorsUntil(inside, cafe.FrontYaw + 180f, 75f);
        return it.Trip(cafe.Id, 20f);
    }

    /// <summary>Two neighbours walk out onto the plaza, one waves as they meet, the other answers; both go home.</summary>
    public static (TownResidentTrip Greeter, TownResidentTrip Neighbour) Meeting(TownBuilding first, TownBuilding second, Vector3 spot)
    {
        var a = new Itinerary();
        var b = new Itinerary();
        var aInside = CafeTerrace.At(first, 0.6f, -1.5f);
        var aDoor = CafeTerrace.At(first, 0.6f, 1.2f);
        var bInside = CafeTerrace.At(second, 0.6f, -1.5f);
        var bDoor = CafeTerrace.At(second, 0.6f, 1.2f);
        var aSpot = spot - new Vector3(1f, 0f, 0f);
        var bSpot = spot + new Vector3(1f, 0f, 0f);
        a.Add(Walk([aInside, aDoor]));
        // Along the shop fronts to the plaza's edge, then out onto it.
        var edge = new Vector3(spot.X - 14f, aDoor.Y, aDoor.Z + 0.2f);
        var aWay = new[] { aDoor, edge, aSpot };
        var bWay = new[] { bDoor, new Vector3(edge.X, bDoor.Y, edge.Z + 0.3f), new Vector3(bSpot.X, bSpot.Y, spot.Z + 4f), bSpot };
        a.Add(Walk(aWay));
        b.Add(Walk([bInside, bDoor]));
        b.Add(Walk(bWay));
        var meet = MathF.Max(a.Now, b.Now) + 2f;
        a.Add(Stand(Purpose.Look, aSpot, 90f, meet - a.Now));
        b.Add(Stand(Purpose.Wait, bSpot, 270f, meet - b.Now));
        a.Add(Stand(Purpose.Meet, aSpot, 90f, 3f, partner: Neighbour));
        b.Add(Stand(Purpose.Answer, bSpot, 270f, 3f, partner: Greeter));
        a.Add(Stand(Purpose.Answer, aSpot, 90f, 6f, partner: Neighbour));
        b.Add(Stand(Purpose.Meet, bSpot, 270f, 6f, partner: Greeter));
        a.Add(Walk([.. aWay.Reverse()]));
        a.Add(Walk([aDoor, aInside]));
        b.Add(Walk([.. bWay.Reverse()]));
        b.Add(Walk([bDoor, bInside]));
        var loop = MathF.Max(a.Now, b.Now) + 20f;
        a.IndoorsUntil(aInside, first.FrontYaw + 180f, loop);
        b.IndoorsUntil(bInside, second.FrontYaw + 180f, loop);
        return (a.Trip(first.Id), b.Trip(second.Id));
    }

    /// <summary>From its beach bar round to the surf shop: inspects the window, goes in, comes out, walks back in.</summary>
    public static TownResidentTrip WindowShopping(TownBuilding home, TownBuilding shop)
    {
        var it = new Itinerary();
        var inside = CafeTerrace.At(home, 0.6f, -1.5f);
        var door = CafeTerrace.At(home, 0.6f, 1.2f);
        var shopDoor = CafeTerrace.At(shop, 0.6f, 1.2f);
        var shopInside = CafeTerrace.At(shop, 0.6f, -1.5f);
        var window = CafeTerrace.At(shop, -3.2f, 1.0f);
        // Round the surf shop's west side, clear of the pizzeria.
        var corner = CafeTerrace.At(shop, -8.2f, -7.0f);
        var lane = CafeTerrace.At(shop, -8.2f, 1.6f);
        it.Add(Walk([inside, door]));
        it.Add(Walk([door, Vector3.Lerp(door, corner, 0.5f), corner, lane, window]));
        it.Add(Stand(Purpose.Inspect, window, shop.FrontYaw + 180f, 5f));
        it.Add(Walk([window, shopDoor, shopInside]));
        it.Add(Stand(Purpose.Indoors, shopInside, shop.FrontYaw + 180f, 12f));
        it.Add(Walk([shopInside, shopDoor]));
        it.Add(Stand(Purpose.Look, shopDoor, shop.FrontYaw, 3f));
        it.Add(Walk([shopDoor, lane, corner, Vector3.Lerp(door, corner, 0.5f), door]));
        it.Add(Walk([door, inside]));
        it.IndoorsUntil(inside, home.FrontYaw + 180f, it.Now + 25f);
        return it.Trip(shop.Id, 40f);
    }

    /// <summary>Out of the beach bar to the sand, reclines facing the sea, then back in.</summary>
    public static TownResidentTrip Sunbathing(TownBuilding home)
    {
        var it = new Itinerary();
        var inside = CafeTerrace.At(home, 0.6f, -1.5f);
        var door = CafeTerrace.At(home, 0.6f, 1.2f);
        var spot = new Vector3(-28f, 0f, -257f);
        var approach = spot + new Vector3(0f, 0f, 0.9f);
        // North of the bar, then down the sand.
        Vector3[] way = [door, new Vector3(-52f, 0f, -239.5f), new Vector3(-42f, 0f, -247f), approach];
        it.Add(Walk([inside, door]));
        it.Add(Walk(way));
        var lie = Stand(Purpose.Recline, spot, 180f, 30f);
        lie.approach = approach;
        it.Add(lie);
        it.Add(Stand(Purpose.Look, approach, 200f, 3f));
        it.Add(Walk([.. way.Reverse()]));
        it.Add(Walk([door, inside]));
        it.IndoorsUntil(inside, home.FrontYaw + 180f, it.Now + 15f);
        return it.Trip(home.Id, 70f);
    }

    /// <summary>Where the commuter waits: on the home stop's kerb, before the shelter's bench.</summary>
    public static Vector3 StopWait => ArrivalCinematicTable.Stop + new Vector3(-0.5f, StopKerb, 0.7f);

    /// <summary>The northmost world z of the home's private grounds, which no trip enters.</summary>
    public static float HomeGroundsNorth
    {
        get
        {
            var c = TownBuildingTable.HomePrivateBoxCenter;
            var e = TownBuildingTable.HomePrivateBoxHalfExtents;
            return new[] { -1f, 1f }.SelectMany(x => new[] { -1f, 1f }.Select(z => TownBuildingTable.HomeToWorld(c + new Vector3(x * e.X, 0f, z * e.Z)).Z)).Max();
        }
    }

    /// <summary>The home stop's kerb height.</summary>
    public const float StopKerb = 0.16f;

    /// <summary>The coast road's south verge, between its kerb and the welcome centre, where the home comes into view.</summary>
    public const float VergeZ = -204.4f;

    /// <summary>
    /// The commuter at the home stop: waits for the bus looking up the road, steps off the kerb and strolls west along
    /// the verge to where the home comes into view, looks down at it, strolls back and waits again; it stays outdoors.
    /// </summary>
    public static TownResidentTrip Commuting()
    {
        var it = new Itinerary();
        var wait = StopWait;
        var kerbEnd = new Vector3(ArrivalCinematicTable.Stop.X - 5.8f, StopKerb, wait.Z);
        var step = new Vector3(kerbEnd.X - 0.5f, 0f, VergeZ);
        var look = new Vector3(-108f, 0f, VergeZ);
        Vector3[] west = [wait, kerbEnd, step, look];
        it.Add(Stand(Purpose.Wait, wait, 270f, 14f));
        it.Add(Stand(Purpose.Look, wait, 0f, 4f));
        it.Add(Walk(west));
        it.Add(Stand(Purpose.Look, look, 205f, 6f));
        it.Add(Stand(Purpose.Look, look, 250f, 3f));
        it.Add(Walk([.. west.Reverse()]));
        // Soon after the town opens the commuter is on its way to the look-out.
        return it.Trip("", 22f);
    }

    /// <summary>
    /// Out of the welcome centre, round its east end to the lane behind it and along the home's garden, a look over
    /// the garden towards the sea, and back in.
    /// </summary>
    public static TownResidentTrip Visiting(TownBuilding centre)
    {
        var door = CafeTerrace.At(centre, 0.6f, 1.2f);
        var east = centre.Box.Max.X + 1.5f;
        // The lane runs between the centre's back wall and the home's private grounds.
        var lane = (centre.Box.Min.Z + HomeGroundsNorth) / 2f;
        return OutAndBack(centre, [new Vector3(east, 0f, door.Z), new Vector3(east, 0f, lane), new Vector3(centre.Box.Min.X + 3f, 0f, lane)],
            (180f, 6f), (120f, 3f), 12f, 30f);
    }

    /// <summary>The corner shop's keeper steps out, walks up past the bus stop to the verge, looks along the road and goes back in.</summary>
    public static TownResidentTrip ShopkeeperTrip(TownBuilding shop)
    {
        var door = CafeTerrace.At(shop, 0.6f, 1.2f);
        var corner = new Vector3(door.X - 3.3f, 0f, door.Z + 3f);
        return OutAndBack(shop, [corner, new Vector3(corner.X, 0f, -214.5f), new Vector3(-93f, 0f, VergeZ - 0.6f), new Vector3(-110.5f, 0f, VergeZ - 1.2f)],
            (280f, 5f), (215f, 4f), 10f, 79f);
    }

    /// <summary>Out of the ice-cream shop, between it and the bakery down to the seafront below the plaza, a look at the sea, and back.</summary>
    public static TownResidentTrip Strolling(TownBuilding shop)
    {
        var door = CafeTerrace.At(shop, 0.6f, 1.2f);
        var gap = shop.Box.Max.X + 2f;
        return OutAndBack(shop, [new Vector3(gap, 0f, door.Z), new Vector3(gap, 0f, -222f), new Vector3(6f, 0f, -228f), new Vector3(30f, 0f, -232f)],
            (180f, 6f), (140f, 3f), 15f, 10f);
    }

    /// <summary>
    /// Out of <paramref name="home"/>'s door along <paramref name="way"/>, a look and a glance (facing, seconds) at its
    /// end, back the same way and in, then indoors for <paramref name="linger"/> seconds; shifted by <paramref name="offset"/>.
    /// </summary>
    private static TownResidentTrip OutAndBack(TownBuilding home, Vector3[] way, (float Yaw, float Seconds) look, (float Yaw, float Seconds) glance,
        float linger, float offset)
    {
        var it = new Itinerary();
        var inside = CafeTerrace.At(home, 0.6f, -1.5f);
        var door = CafeTerrace.At(home, 0.6f, 1.2f);
        Vector3[] path = [door, .. way];
        it.Add(Walk([inside, door]));
        it.Add(Walk(path));
        it.Add(Stand(Purpose.Look, path[^1], look.Yaw, look.Seconds));
        it.Add(Stand(Purpose.Look, path[^1], glance.Yaw, glance.Seconds));
        it.Add(Walk([.. path.Reverse()]));
        it.Add(Walk([door, inside]));
        it.IndoorsUntil(inside, home.FrontYaw + 180f, it.Now + linger);
        return it.Trip(home.Id, offset);
    }

    /// <summary>A straight walk, as two segments through its midpoint.</summary>
    private static Vector3[] Route(Vector3 from, Vector3 to)
    {
        var mid = Vector3.Lerp(from, to, 0.5f);
        return [from, mid, to];
    }

    private static float Wrap(float t, float loop) => t - loop * MathF.Floor(t / loop);

    /// <summary>Thighs forward, shins down, feet flat: the six leg rotations of a seated resident.</summary>
    public static Quaternion[] SeatedLegs() =>
    [
        Maths.Euler(-70f, 0f, -2f), Maths.Euler(70f, 0f, 0f), Maths.Euler(0f, 0f, 0f),
        Maths.Euler(-70f, 0f, 2f), Maths.Euler(68f, 0f, 0f), Maths.Euler(2f, 0f, 0f),
    ];

    public static TownResidentTrip.Part Stand(Purpose purpose, Vector3 at, float yaw, float seconds, bool cup = false, int partner = -1) => new()
    {
        purpose = purpose,
        points = [at],
        gradients = [Vector2.Zero],
        distances = [0f],
        seconds = seconds,
        yaw = yaw,
        cup = cup,
        partnerIndex = partner,
    };

    /// <summary>A walk along <paramref name="points"/> at walking speed, with flat foot-contact samples every 0.46 m.</summary>
    public static TownResidentTrip.Part Walk(Vector3[] points, bool cup = false)
    {
        var distances = new float[points.Length];
        for (var i = 1; i < points.Length; i++) distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        var length = distances[^1];
        var steps = Math.Max(2, (int)MathF.Ceiling(length / 0.46f) + 1);
        var d = points[^1] - points[^2];
        return new TownResidentTrip.Part
        {
            purpose = Purpose.Walk,
            points = points,
            gradients = new Vector2[points.Length],
            distances = distances,
            // The town's streets are level: the soles stay on the path, the walk clip's own lift does the rest.
            contactLift = new short[steps],
            seconds = MathF.Max(length / WalkSpeed, 0.5f),
            yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI),
            cup = cup,
        };
    }
}
