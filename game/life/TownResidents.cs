/*
 * Keeps a pool of figures showing the part of the crowd that matters to the camera. Attach copies
 * the template, applies the trips and calls Initialize, which builds one Site per Place and turns
 * the template's figures into the first Slots. Each late update then advances the clock, lets
 * RefreshEligibility decide which sites may be populated, lets Select choose which to draw and
 * bind them to slots through Assign, and poses the slots that are due. Places and sites share one
 * index, and a slot holds that index or −1 when free. Until Initialize has filled sites, the
 * updating methods return at once.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;
using System.Globalization;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Game.Life;

/// <summary>
/// The town's resident crowd: decides which authored places may be populated (their building stands and is ready),
/// which of them are drawn now (outdoors, near the camera and in or near its view, up to a render limit), and which
/// pooled figure shows each drawn place. Every resident is a pure function of the crowd clock, which stands still while
/// the application is paused or the bus-arrival cinematic plays.
/// </summary>
[ExecutionOrder(600)]
public sealed class TownResidents : Component
{
    public const string TemplatePath = "Pinecone/Residents/CafeResidents";
    public const string PrivateHomeId = "B16";
    public const string BeachFixtureParent = "Regrounded13parasols26chairs V305";
    public const int RenderLimit = 40;
    /// <summary>
    /// Applies when there is no arrival or when a route book is set.
    /// </summary>
    public const int CompactRenderLimit = 16;
    public const float SelectionInterval = 0.2f;
    /// <summary>
    /// 350 squared, because it is compared with squared distances.
    /// </summary>
    public const float DrawDistanceSquared = 122500f;
    public const float FarSampleDistance = 55f;
    public const float FarSampleInterval = 0.1f;
    public static readonly Vector3 PrivateHomeCenter = new(0f, 0f, -5f);
    /// <summary>
    /// Half sizes in the home's local space; the test doubles them to get the full box.
    /// </summary>
    public static readonly Vector3 PrivateHomeHalfExtents = new(17f, 1f, 22f);

    /// <summary>One possible resident: its building, conditions, seed, schedule and shop visit.</summary>
    public sealed class Place
    {
        public string buildingId = "";
        public string beachFixture = "";
        public bool waterfront;
        /// <summary>
        /// Places sharing a name exclude each other: only the first ready one, in place order, may
        /// be populated.
        /// </summary>
        public string quietGroup = "";
        public int companionOf = -1;
        public bool unavailable;
        public int template;
        /// <summary>
        /// How many buildings must be ready in all before this place may be populated.
        /// </summary>
        public int minimumBuildings = 1;
        public int wardrobe;
        public int variationSeed;
        public bool ambientMotion;
        public float timeOffset;
        public TownResident.ShopVisit? visit;
        public TownResident.Stop[] stops = [];
        /// <summary>The authored trip; replaced from the route book when the crowd has one.</summary>
        public TownResidentTrip? trip;
        public bool HasTrip => trip is { Valid: true };

        public float RouteDuration
        {
            get
            {
                var sum = 0f;
                foreach (var s in stops) sum += s.seconds + s.travelSeconds;
                return sum;
            }
        }

        public bool OutsideAt(float time) => visit == null || visit.Visible(time, timeOffset, RouteDuration, variationSeed);

        /// <summary>
        /// A shallow copy: trip and unavailable can be set on it without touching the template, but
        /// the stops, visit and trip objects themselves are shared.
        /// </summary>
        public Place Copy() => (Place)MemberwiseClone();
    }

    public sealed class Owner
    {
        public string id = "";
        public Transform? target;
        public bool ready;
    }

    /// <summary>
    /// Working state of the place with the same index. The fields owner and destination index the
    /// owners array, where −1 means none.
    /// </summary>
    public sealed class Site
    {
        public int index;
        public int owner = -1;
        public int destination = -1;
        public Transform? fixture;
        /// <summary>
        /// Box in the crowd's local space; for a place with a trip, Select replaces it with a box
        /// around the current position.
        /// </summary>
        public Bounds bounds;
        /// <summary>
        /// ready is the working result of a refresh and eligible the settled one; selected, inView
        /// and retained belong to Select, retained being the previous selected.
        /// </summary>
        public bool ready, eligible, selected, inView, retained;
        /// <summary>
        /// Squared distance from the camera to the box, or the site's index when there is no
        /// camera.
        /// </summary>
        public float distance;
        internal int priority;
    }

    /// <summary>
    /// A pooled figure. When its place is dropped it is hidden and kept, so the next place can
    /// reuse it.
    /// </summary>
    public sealed class Slot
    {
        public TownResident? resident;
        public int place = -1;
        /// <summary>
        /// Clock time from which the figure is due to be posed again.
        /// </summary>
        public float nextPose;
    }

    public TownResident[] residents = [];
    public Place[] places = [];
    public Camera? view;
    public TownArrival388? arrival;
    public int VisibleBuildingCount { get; private set; }
    public int PopulationCount { get; private set; }
    public int WaterfrontPopulation { get; private set; }
    public int RenderedCount { get; private set; }
    public List<Slot> slots = [];
    public List<Site> candidates = [];
    public Dictionary<string, List<Site>> quietGroups = new(StringComparer.Ordinal);
    /// <summary>
    /// Group names in the order they first appear, so that groups are visited in a fixed order.
    /// </summary>
    private readonly List<string> quietOrder = [];
    public Plane[] frustum = new Plane[6];
    /// <summary>
    /// Camera position at the last selection; with the rotation and field of view below it tells
    /// OnLateUpdate whether the view has changed enough to select again.
    /// </summary>
    public Vector3 selectionEye;
    public Quaternion selectionRotation = Quaternion.Identity;
    public float selectionFov;
    public Owner[] owners = [];
    public Site[]? sites;
    /// <summary>
    /// The template crowd whose residents supply meshes, materials and motion; Assign uses this
    /// crowd itself when it is null.
    /// </summary>
    public TownResidents? source;
    /// <summary>The resident trip book applied to the places; it also lowers the render limit.</summary>
    public TownResidentRouteBook? routeBook;
    /// <summary>The crowd's copy of the seaside decoration groups, synced at every eligibility refresh; may be absent.</summary>
    public TownSeasideDetails? details;
    /// <summary>
    /// Refreshes eligibility every frame even without a director, so that a town run without one still follows the
    /// buildings the session shows and hides. Off, a crowd without a director refreshes only when sampled.
    /// </summary>
    public bool followBuildings;
    private float clock;
    private float nextSelection;
    private bool paused;
    private readonly Dictionary<string, int> ownerIndex = new(StringComparer.Ordinal);

    public int QuietPopulation => PopulationCount - WaterfrontPopulation;
    public float Clock => clock;
    public bool Paused => paused;
    public float NextSelection => nextSelection;

    /// <summary>The figures of every slot that shows a place, in slot order (one pass only).</summary>
    public IEnumerable<TownResident> ActiveResidents
    {
        get
        {
            // Runs lazily over the live slot list, so a selection that adds a slot during the loop
            // would make the enumeration throw.
            foreach (var slot in slots)
                if (slot.place != -1 && slot.resident != null) yield return slot.resident;
        }
    }

    /// <summary>The crowd under the director's object, or a new one with the director's camera, buildings and trip book.</summary>
    public static TownResidents? Attach(TownArrival388 owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        // A crowd already there is returned as it is, so calling again does not apply routes or
        // buildings a second time.
        var existing = owner.SceneObject.GetComponentInChildren<TownResidents>(true);
        if (existing != null) return existing;
        var catalogue = owner.GetComponent<IResidentBuildingSource>() ?? owner.World.FindFirst<IResidentBuildingSource>();
        var director = owner as ITownResidentsDirector418;
        return Attach(owner.World, director?.ResidentView, catalogue?.ResidentBuildings, owner, director?.ResidentRoutes);
    }

    public static TownResidents? Attach(Camera? camera, IReadOnlyList<ResidentBuilding>? buildings, TownArrival388? owner, TownResidentRouteBook? routes)
    {
        // The owner's world comes before the camera's; with neither there is nowhere to put a
        // crowd.
        var world = owner?.World ?? camera?.World;
        return world == null ? null : Attach(world, camera, buildings, owner, routes);
    }

    /// <summary>Copies the crowd template and starts it; none when the template is missing.</summary>
    public static TownResidents? Attach(World world, Camera? camera, IReadOnlyList<ResidentBuilding>? buildings, TownArrival388? owner, TownResidentRouteBook? routes)
    {
        var template = world.Content().Load<TownResidents>(TemplatePath);
        if (template == null || template.IsDestroyed) return null;
        var copy = world.Instantiate(template, null, false);
        if (owner != null) copy.SceneObject.SetParent(owner.SceneObject, true);
        copy.arrival = owner;
        copy.view = camera;
        copy.source = template;
        // Copied because Apply and Initialize write to the places, and the template must stay as
        // loaded for the next crowd.
        copy.places = [.. template.places.Select(p => p.Copy())];
        if (routes != null)
        {
            // Must run before Initialize: Apply overwrites unavailable, which Initialize only ever
            // adds to, and Initialize reads the trips for the home and destination checks. It
            // throws when the book does not match the places in count, seed or building.
            routes.Apply(copy.places);
            var trips = 0;
            foreach (var place in copy.places)
                if (place.HasTrip) trips++;
            Log.Info("TOWN_RESIDENTS418 routes applied places=" + copy.places.Length.ToString(CultureInfo.InvariantCulture)
                + " trips=" + trips.ToString(CultureInfo.InvariantCulture));
        }
        copy.routeBook = routes;
        copy.Initialize(buildings ?? []);
        copy.SceneObject.SetActive(true);
        copy.details = TownSeasideDetails.Attach(copy);
        // Fills and poses the crowd at time 0. Not being continuous, it holds no place back for
        // already being in view.
        copy.Sample(0f, false);
        return copy;
    }

    /// <summary>
    /// Builds the lookup tables, sites and slots from the current places and residents. A place
    /// marked unavailable here stays so, because nothing in this method clears the flag.
    /// </summary>
    public void Initialize(IReadOnlyList<ResidentBuilding> buildings)
    {
        ownerIndex.Clear();
        owners = new Owner[buildings.Count];
        for (var i = 0; i < buildings.Count; i++)
        {
            owners[i] = new Owner { id = buildings[i].id ?? "", target = buildings[i].target };
            // If an id occurs twice, the later building wins the lookup.
            ownerIndex[owners[i].id] = i;
        }
        var built = new Site[places.Length];
        // Without a home transform the crossing test finds nothing, and only places belonging to
        // the home building are ruled out.
        var home = ownerIndex.TryGetValue(PrivateHomeId, out var h) ? owners[h].target : null;
        var fixtures = BeachFixtures();
        quietGroups.Clear();
        quietOrder.Clear();
        for (var i = 0; i < places.Length; i++)
        {
            var place = places[i];
            place.unavailable |= UsesPrivateHome(place, home);
            var site = new Site { index = i };
            if (place.stops.Length > 0)
            {
                // Each stop adds a box 3 wide centred 1 above it, so a stop at height 0 covers
                // −0.5 to 2.5. The whole route fits in the box, which is therefore tested without
                // knowing where the figure is.
                var box = new Bounds(place.stops[0].position + Vector3.UnitY, new Vector3(3f));
                foreach (var s in place.stops) box.Encapsulate(new Bounds(s.position + Vector3.UnitY, new Vector3(3f)));
                if (place.visit?.path != null)
                    foreach (var p in place.visit.path) box.Encapsulate(new Bounds(p + Vector3.UnitY, new Vector3(3f)));
                site.bounds = box;
            }
            else
            {
                // A place without stops has nothing to anchor it and never populates.
                place.unavailable = true;
            }
            // An unknown building gives −1, which RefreshEligibility never accepts as ready.
            site.owner = ownerIndex.TryGetValue(place.buildingId ?? "", out var o) ? o : -1;
            var bound = place.trip?.destinationBuilding;
            if (!string.IsNullOrEmpty(bound))
            {
                // A destination that is named but not found rules the place out, whereas no
                // destination at all is no condition.
                if (ownerIndex.TryGetValue(bound, out var d)) site.destination = d;
                else place.unavailable = true;
            }
            // A fixture that is not found stays null, and the refresh then keeps the place empty.
            if (!string.IsNullOrEmpty(place.beachFixture) && fixtures.TryGetValue(place.beachFixture, out var fixture)) site.fixture = fixture;
            if (!string.IsNullOrEmpty(place.quietGroup))
            {
                if (!quietGroups.TryGetValue(place.quietGroup, out var group))
                {
                    group = [];
                    quietGroups[place.quietGroup] = group;
                    quietOrder.Add(place.quietGroup);
                }
                group.Add(site);
            }
            built[i] = site;
        }
        sites = built;

        slots.Clear();
        // The crowd's own figures become the first free slots; Assign clones more only when none
        // is free.
        foreach (var figure in residents)
        {
            if (figure == null) continue;
            figure.town = this;
            figure.Prepare();
            figure.SceneObject.SetActive(false);
            slots.Add(new Slot { resident = figure });
        }
    }

    private Dictionary<string, Transform> BeachFixtures()
    {
        // Collected once per Initialize, so fixtures added later are not found. Where names
        // repeat, the one visited last is kept.
        var found = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var root in World.Roots) Collect(root.Transform, found);
        return found;

        static void Collect(Transform t, Dictionary<string, Transform> found)
        {
            foreach (var child in t.Children)
            {
                if (t.SceneObject.Name == BeachFixtureParent) found[child.SceneObject.Name] = child;
                Collect(child, found);
            }
        }
    }

    /// <summary>Whether the place belongs to the player's home or its stops or visit path cross the home and garden.</summary>
    public static bool UsesPrivateHome(Place place, Transform? home)
    {
        if (place.buildingId == PrivateHomeId) return true;
        // A valid trip replaces stops and visit path when the figure moves, so only the trip is
        // tested.
        if (place.trip is { Valid: true } trip)
        {
            foreach (var part in trip.parts)
            {
                // Starts from the approach point if there is one. Otherwise the first test runs
                // from the first point to itself, which still catches a part with a single point
                // inside the home.
                var from = part.approach.LengthSquared() >= 1e-10f ? part.approach : part.points[0];
                foreach (var point in part.points)
                {
                    if (CrossesPrivateHome(home, from, point)) return true;
                    from = point;
                }
            }
            return false;
        }
        var stops = place.stops;
        for (var i = 0; i < stops.Length; i++)
        {
            // Stops form a loop, so the first is tested against the way back from the last.
            var from = stops[i == 0 ? stops.Length - 1 : i - 1].position;
            if (CrossesPrivateHome(home, from, stops[i].position)) return true;
        }
        var path = place.visit?.path;
        if (path != null)
            for (var i = 0; i + 1 < path.Length; i++)
                if (CrossesPrivateHome(home, path[i], path[i + 1])) return true;
        return false;
    }

    public static bool CrossesPrivateHome(Transform? home, Vector3 from, Vector3 to)
    {
        if (home == null) return false;
        var a = home.InverseTransformPoint(from);
        var b = home.InverseTransformPoint(to);
        // Flattened to the ground, so a path at a different height still counts as crossing.
        a.Y = 0f;
        b.Y = 0f;
        var box = new Bounds(PrivateHomeCenter, PrivateHomeHalfExtents * 2f);
        if (box.Contains(a) || box.Contains(b)) return true;
        var d = b - a;
        var l2 = d.LengthSquared();
        // Both ends are outside by now, and a segment this short has no usable direction for the
        // ray.
        if (l2 <= 1e-6f) return false;
        // The ray runs on past the segment, so a hit beyond its end does not count. From x = −20
        // to 20 through the middle it enters at −17, 3 along a length of 40.
        return box.IntersectRay(new Ray(a, d), out var hit) && hit <= MathF.Sqrt(l2);
    }

    /// <summary>
    /// Answers from the last refresh; unknown ids are not ready.
    /// </summary>
    public bool BuildingReady(string id)
        => sites != null && ownerIndex.TryGetValue(id, out var i) && owners[i].ready;

    public bool IsPopulated(string id)
    {
        if (sites == null) return false;
        foreach (var site in sites)
            if (site.eligible && places[site.index].buildingId == id) return true;
        return false;
    }

    public TownResident? ResidentAt(int place)
    {
        foreach (var slot in slots)
            if (slot.place == place) return slot.resident;
        return null;
    }

    /// <summary>Whether the partner across a counter or meeting is really there, at hand and facing the caller.</summary>
    public bool HasCounterpart(TownResidentTrip journey, TownResidentTrip.Frame f, float time)
    {
        // Every test must pass: the partner is eligible, has a trip, is drawn if it should be in
        // sight, does the matching activity, points back at the caller, and stands close and face
        // to face.
        if (sites == null || f.part == null) return false;
        var p = f.part.partnerIndex;
        if (p < 0 || p >= places.Length || p >= sites.Length || !sites[p].eligible || places[p].trip is not { Valid: true } other) return false;
        // A partner missing in plain sight does not count: its box of the last selection is in the last frustum.
        if (HasCamera && !sites[p].selected && Intersects(Renderer.TransformBounds(sites[p].bounds, Transform.LocalToWorld))) return false;
        var g = other.At(time);
        var pair = (f.part.purpose, g.part.purpose);
        // Serve goes with Order and Meet with Answer, either way round.
        if (pair is not ((TownResidentTrip.Purpose.Serve, TownResidentTrip.Purpose.Order) or (TownResidentTrip.Purpose.Order, TownResidentTrip.Purpose.Serve)
            or (TownResidentTrip.Purpose.Meet, TownResidentTrip.Purpose.Answer) or (TownResidentTrip.Purpose.Answer, TownResidentTrip.Purpose.Meet)))
            return false;
        var q = g.part.partnerIndex;
        // The link must be mutual. Comparing references works because Assign hands figures the
        // very trip object the place holds.
        if (q < 0 || q >= places.Length || !ReferenceEquals(places[q].trip, journey)) return false;
        var d = g.position - f.position;
        d.Y = 0f;
        // 2.5 squared, measured on the ground only.
        if (d.LengthSquared() >= 6.25f) return false;
        // Each must have the other in front. The offset is not normalised, so 0.1 is a distance
        // ahead: at 1 apart, a yaw up to about 84° off still passes.
        return Vector3.Dot(YawForward(f.yaw), d) > 0.1f && Vector3.Dot(YawForward(g.yaw), -d) > 0.1f;
    }

    private static Vector3 YawForward(float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    private bool DirectorPlaying => arrival is ITownResidentsDirector418 { Playing: true };

    /// <summary>
    /// Settles buildings first, then sites, then quiet groups, since each step reads the one
    /// before. Returns true if any building's readiness or any site's eligibility changed, which
    /// makes OnLateUpdate select again in the same frame.
    /// </summary>
    public bool RefreshEligibility()
    {
        if (sites == null) return false;
        var changed = false;
        var playing = DirectorPlaying;
        var director = arrival as ITownResidentsDirector418;
        var count = 0;
        foreach (var owner in owners)
        {
            var standing = owner.target is { } t && !t.SceneObject.IsDestroyed && t.SceneObject.ActiveInHierarchy;
            bool ready;
            // While the director plays no building is ready, which empties the whole crowd.
            if (!standing || playing) ready = false;
            else if (arrival == null || director == null) ready = true;
            else ready = director.ResidentsReady418(owner.id);
            if (ready != owner.ready) changed = true;
            owner.ready = ready;
            if (ready) count++;
        }
        VisibleBuildingCount = count;

        foreach (var site in sites)
        {
            var place = places[site.index];
            site.ready = !place.unavailable
                && site.owner >= 0 && owners[site.owner].ready
                && VisibleBuildingCount >= place.minimumBuildings
                && (site.destination < 0 || owners[site.destination].ready)
                && (string.IsNullOrEmpty(place.beachFixture) || site.fixture is { } f && !f.SceneObject.IsDestroyed && f.SceneObject.ActiveInHierarchy);
        }
        // Keeps the first ready site of each group and drops the rest. If that site later stops
        // being ready, the next ready one takes over.
        foreach (var name in quietOrder)
        {
            var first = true;
            foreach (var site in quietGroups[name])
            {
                if (!site.ready) continue;
                if (first) first = false;
                else site.ready = false;
            }
        }
        var population = 0;
        var waterfront = 0;
        foreach (var site in sites)
        {
            // Compared only after the groups are settled, so a site dropped by its group does not
            // count as a change on every refresh.
            if (site.eligible != site.ready) changed = true;
            site.eligible = site.ready;
            if (!site.eligible) continue;
            population++;
            if (places[site.index].waterfront) waterfront++;
        }
        PopulationCount = population;
        WaterfrontPopulation = waterfront;
        // Comes last, so the details see the finished eligibility and counts.
        if (details is { IsDestroyed: false } groups) groups.Sync(this);
        return changed;
    }

    private bool HasCamera => view is { IsDestroyed: false };

    /// <summary>
    /// Rates every eligible site, draws the best up to the limit, frees the slots of those that
    /// dropped out and binds the newcomers. With continuous set, it favours figures already drawn
    /// and avoids making one appear in plain view.
    /// </summary>
    public void Select(float time, bool continuous)
    {
        if (sites == null) return;
        candidates.Clear();
        var camera = HasCamera ? view : null;
        Vector3 eye = default;
        if (camera != null)
        {
            camera.Frustum.CopyPlanes(frustum);
            eye = camera.Transform.Position;
        }
        foreach (var site in sites)
        {
            // The previous result is saved before it is cleared, because the rules below depend on
            // it.
            site.retained = site.selected;
            var wasInView = site.inView;
            site.selected = false;
            site.inView = false;
            if (!site.eligible) continue;
            var place = places[site.index];
            var local = site.bounds;
            if (place.trip is { Valid: true } trip)
            {
                var frame = trip.At(time);
                // Someone indoors is not drawn, and loses the slot until a selection finds the
                // trip outdoors again.
                if (frame.part.purpose == TownResidentTrip.Purpose.Indoors) continue;
                local = new Bounds(frame.position + Vector3.UnitY, new Vector3(1.4f, 2.5f, 1.4f));
                // Stored because HasCounterpart tests this box against the same frustum later.
                site.bounds = local;
            }
            // The place's box is in the crowd's space.
            var box = Renderer.TransformBounds(local, Transform.LocalToWorld);
            // Without a camera the index stands in for distance, so the order is simply that of
            // the places.
            site.distance = camera != null ? Vector3.DistanceSquared(eye, box.ClosestPoint(eye)) : site.index;
            if (!place.HasTrip && !place.OutsideAt(time)) continue;
            if (camera != null)
            {
                if (site.distance > DrawDistanceSquared) continue;
                site.inView = Intersects(box);
                if (!site.inView)
                {
                    // Places just out of view are kept ready. The margin grows with distance, from
                    // 1 up close through 7 at 40 to the cap of 16 at 100 and beyond.
                    var m = Math.Clamp(0.15f * MathF.Sqrt(site.distance) + 1f, 1f, 16f);
                    box.Expand(m);
                    if (!Intersects(box)) continue;
                }
                // A place that was in view but not drawn must not pop up on screen when room
                // becomes free; it waits until it has left the view.
                if (continuous && wasInView && site.inView && !site.retained) continue;
            }
            // Figures already drawn and in view come first, then others in view, then those just
            // outside it.
            site.priority = site.inView ? (continuous && site.retained ? 0 : 1) : 2;
            candidates.Add(site);
        }
        candidates.Sort(CompareCandidates);

        var limit = arrival == null || routeBook != null ? CompactRenderLimit : RenderLimit;
        RenderedCount = Math.Min(limit, candidates.Count);
        for (var i = 0; i < RenderedCount; i++) candidates[i].selected = true;

        // Slots are freed before any are assigned, so newcomers reuse figures instead of cloning.
        foreach (var slot in slots)
        {
            if (slot.place == -1 || sites[slot.place].selected) continue;
            slot.place = -1;
            slot.resident?.SceneObject.SetActive(false);
        }
        for (var i = 0; i < RenderedCount; i++)
        {
            var site = candidates[i];
            // A place that keeps its figure is left alone, so its setup is not repeated.
            if (ResidentAt(site.index) != null) continue;
            Assign(site, time);
        }

        if (camera != null)
        {
            selectionEye = camera.Transform.Position;
            selectionRotation = camera.Transform.Rotation;
            selectionFov = camera.FieldOfView;
        }
        nextSelection = time + SelectionInterval;
    }

    private static int CompareCandidates(Site a, Site b)
    {
        var c = a.priority.CompareTo(b.priority);
        if (c != 0) return c;
        c = a.distance.CompareTo(b.distance);
        // The index settles ties. List.Sort does not keep equal items in order, so without it
        // equal places could swap at the limit and flicker.
        return c != 0 ? c : a.index.CompareTo(b.index);
    }

    /// <summary>
    /// Uses the planes copied at the last selection with a camera. A box fails only if it lies
    /// wholly behind one plane, so one near a corner of the view may pass without being visible.
    /// </summary>
    private bool Intersects(Bounds box)
    {
        foreach (var plane in frustum)
        {
            var reach = Vector3.Dot(box.Extents, Vector3.Abs(plane.Normal));
            if (Plane.DotCoordinate(plane, box.Center) < -reach) return false;
        }
        return true;
    }

    /// <summary>
    /// Dresses a free or new figure as the given place and poses it at once. Everything about the
    /// previous resident has to be overwritten here, since figures are reused.
    /// </summary>
    private void Assign(Site site, float time)
    {
        var place = places[site.index];
        var origin = source ?? this;
        var template = (uint)place.template < (uint)origin.residents.Length ? origin.residents[place.template] : null;
        // Without a matching template the site stays selected and counted but shows no figure, and
        // is tried again at the next selection.
        if (template == null) return;
        Slot? slot = null;
        foreach (var s in slots)
            if (s.place == -1 && s.resident != null) { slot = s; break; }
        if (slot == null)
        {
            var clone = World.Instantiate(template, SceneObject, false);
            clone.town = this;
            clone.Prepare();
            slot = new Slot { resident = clone };
            slots.Add(slot);
        }
        var figure = slot.resident!;
        figure.SceneObject.Name = place.buildingId + " · resident " + site.index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (figure.body != null && template.body != null)
        {
            figure.body.SharedMesh = template.body.SharedMesh;
            figure.body.SharedMaterial = template.body.SharedMaterial;
        }
        figure.town = this;
        figure.motion = template.motion;
        figure.female = template.female;
        figure.carriesCup = template.carriesCup;
        figure.entranceFadeMaterial = template.entranceFadeMaterial;
        figure.stops = place.stops;
        figure.visit = place.visit;
        var itinerary = place.HasTrip ? place.trip : null;
        figure.SetItinerary(itinerary, routeBook?.SolesFor(place.template), routeBook?.WalkFor(template.female, place.template));
        figure.emptyHands = null;
        figure.coffeeHands = null;
        // With a trip, templates 1 and 4 carry two body meshes: empty hands from resident 5 or 9
        // and coffee hands from their own. If that resident is absent, emptyHands stays null.
        if (itinerary != null && place.template is 1 or 4)
        {
            var empty = place.template == 1 ? 5 : 9;
            figure.emptyHands = empty < origin.residents.Length ? origin.residents[empty]?.body?.SharedMesh : null;
            figure.coffeeHands = template.body?.SharedMesh;
        }
        figure.timeOffset = place.timeOffset;
        var seated = false;
        foreach (var s in place.stops)
            if (s.activity is ResidentActivity.Sit or ResidentActivity.Recline) seated = true;
        // A trip can sit or recline even if none of the stops does, so both are checked.
        if (itinerary != null)
            foreach (var part in itinerary.parts)
                if (part.purpose is TownResidentTrip.Purpose.Seat or TownResidentTrip.Purpose.Recline) seated = true;
        figure.ConfigureVariation(place.variationSeed, place.wardrobe, place.ambientMotion, seated);
        figure.SceneObject.SetActive(true);
        figure.Prepare();
        // Posed straight away so that the reused figure does not show its previous resident's
        // pose.
        figure.Sample(time);
        slot.nextPose = time;
        // Set last; from here on ResidentAt finds the figure and the slot no longer counts as
        // free.
        slot.place = site.index;
    }

    /// <summary>
    /// Refreshes, selects and poses every bound slot for the given time, whether due or not. It
    /// leaves the clock alone but does move the time of the next selection.
    /// </summary>
    public void Sample(float time, bool continuous)
    {
        if (sites == null) return;
        RefreshEligibility();
        Select(time, continuous);
        foreach (var slot in slots)
            if (slot.place != -1) slot.resident?.Sample(time);
    }

    protected override void OnPauseChanged(bool pause) => paused = pause;

    protected override void OnLateUpdate()
    {
        if (paused || Time.Paused || sites == null) return;
        // Only the clock stops while the director plays. The rest still runs, and the refresh
        // below is what clears the crowd.
        if (!DirectorPlaying) clock += Time.DeltaTime;

        var moved = false;
        var camera = HasCamera ? view : null;
        if (camera != null)
        {
            var t = camera.Transform;
            // 0.65 squared: moving further than this since the last selection triggers a new one.
            if (Vector3.DistanceSquared(t.Position, selectionEye) > 0.4225f) moved = true;
            else
            {
                // A quaternion and its negative are the same rotation, hence the absolute value.
                var dot = MathF.Abs(Quaternion.Dot(t.Rotation, selectionRotation));
                // The angle between the rotations is twice the arc cosine of the dot product.
                // Nearly equal rotations skip that, and more than 3° triggers a selection.
                if (dot <= 0.999999f && 2f * MathF.Acos(MathF.Min(dot, 1f)) * Maths.Rad2Deg > 3f) moved = true;
                else if (MathF.Abs(camera.FieldOfView - selectionFov) > 2f) moved = true;
            }
        }
        var refreshed = (arrival != null || followBuildings) && RefreshEligibility();
        // Selects early when the camera moved or eligibility changed, otherwise every 0.2 seconds
        // of crowd time.
        if (moved || refreshed || clock >= nextSelection) Select(clock, true);

        foreach (var slot in slots)
        {
            if (slot.place == -1 || slot.resident == null || slot.nextPose > clock) continue;
            // Figures beyond 55 are posed every 0.1 seconds. For nearer ones the due time is the
            // present clock, so they are due again in the next frame.
            slot.nextPose = camera != null && Vector3.Distance(camera.Transform.Position, slot.resident.Transform.Position) > FarSampleDistance
                ? clock + FarSampleInterval
                : clock;
            slot.resident.Sample(clock);
        }
    }
}
