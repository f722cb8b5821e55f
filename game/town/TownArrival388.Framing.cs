using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.Town;

// Building framing: the scene's building catalogue, the bounds of a set of buildings, the ceremony groups, the
// overview and construction fits of a camera pose to a box, the building and neighbourhood views, and the re-aimed
// blend between two ceremony poses.
public partial class TownArrival388
{
    /// <summary>One building of the scene's catalogue (the scene sets them; the code never writes them).</summary>
    public sealed class BuildingView418
    {
        public string id = "";
        public string name = "";
        public Bounds bounds;
        /// <summary>Direction from the building towards the camera for the building view.</summary>
        public Vector3 approach;
        public int constructionOrder427;
        public Vector3 constructionApproach427;
        public Vector3 storyApproach488;
        public int navigationRow428;
        public Vector3 navigationCenter428;
    }

    public const string HomeBuildingId = "B16";
    public const float FramingFov = 50f;

    /// <summary>Framed ids of the close neighbourhood lie nearer than this to the home's centre.</summary>
    public const float NeighbourhoodRadius = 100f;

    private static readonly Vector3 OverviewApproach = new(-0.7f, 1.5f, -1f);
    private static readonly Vector3 NeighbourhoodApproach = new(-0.65f, 1f, -1f);

    /// <summary>Vertical half-tangents of the overview and construction fits (0.8 and 0.84 of tan 25°).</summary>
    public static readonly float OverviewHalfTangent = 0.8f * MathF.Tan(25f * Maths.Deg2Rad);
    public static readonly float ConstructionHalfTangent = 0.84f * MathF.Tan(25f * Maths.Deg2Rad);

    /// <summary>The framing aspect: <see cref="PreviewAspect418"/> when set, else the screen's.</summary>
    public float Aspect418
    {
        get
        {
            if (PreviewAspect418 > 0f) return PreviewAspect418;
            var platform = PlatformServices.Of(World);
            return platform.ScreenWidth / (float)Math.Max(1, platform.ScreenHeight);
        }
    }

    /// <summary>The first catalogue entry with that id.</summary>
    public BuildingView418? Building418(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var view in buildingViews418)
            if (view != null && view.id == id) return view;
        return null;
    }

    /// <summary>The union of the boxes of the ids that have an entry; the zero box when none has.</summary>
    public Bounds Bounds418(IEnumerable<string>? ids)
    {
        var any = false;
        var box = default(Bounds);
        foreach (var id in ids ?? [])
        {
            if (Building418(id) is not { } view) continue;
            if (!any) box = view.bounds;
            else box.Encapsulate(view.bounds);
            any = true;
        }
        return any ? box : default;
    }

    /// <summary>A ceremony's groups: distinct ids with an entry, in stable construction order, one id per group.</summary>
    public static List<string[]> Cluster418(IEnumerable<string>? ids, IReadOnlyList<BuildingView418>? views)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<(string id, int order)>();
        foreach (var id in ids ?? [])
        {
            if (id == null || !seen.Add(id)) continue;
            var view = views?.FirstOrDefault(v => v != null && v.id == id);
            if (view == null) continue;
            kept.Add((id, view.constructionOrder427));
        }
        return [.. kept.OrderBy(k => k.order).Select(k => new[] { k.id })];
    }

    /// <summary>The eight corners of a box relative to its centre: bit 0 x, bit 1 y, bit 2 z.</summary>
    private static Vector3 Corner(Vector3 extents, int i) => new(
        (i & 1) != 0 ? extents.X : -extents.X,
        (i & 2) != 0 ? extents.Y : -extents.Y,
        (i & 4) != 0 ? extents.Z : -extents.Z);

    private static Vector3 NormalizedOrZero(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>The distance at which every corner fits the half-tangents, starting from <paramref name="start"/>.</summary>
    private static float FitDistance(Bounds bounds, Quaternion rotation, float v, float w, float margin, float start)
    {
        var inverse = Quaternion.Inverse(rotation);
        var d = start;
        for (var i = 0; i < 8; i++)
        {
            var q = Vector3.Transform(Corner(bounds.Extents, i), inverse);
            d = MathF.Max(d, MathF.Max(MathF.Abs(q.X) * margin / w - q.Z, MathF.Abs(q.Y) * margin / v - q.Z));
        }
        return d;
    }

    /// <summary>The overview fit: from the approach raised to at least 0.55 of its length, at least 8 away.</summary>
    public static Pose FitBounds418(Bounds bounds, Vector3 approach, float aspect, float margin)
    {
        var length = approach.Length();
        var d = NormalizedOrZero(new Vector3(approach.X, MathF.Max(approach.Y, 0.55f * length), approach.Z));
        var rotation = Maths.LookRotation(-d, Vector3.UnitY);
        var v = OverviewHalfTangent;
        var w = v * MathF.Max(aspect, 0.3f);
        var distance = FitDistance(bounds, rotation, v, w, margin, 8f);
        return new Pose(bounds.Center + d * distance, rotation, FramingFov);
    }

    /// <summary>The view of one building, or the home pose without an entry.</summary>
    public Pose BuildingPose418(string? id, float aspect) =>
        Building418(id) is { } view ? FitBounds418(view.bounds, view.approach, aspect, 1f) : homeCamera;

    /// <summary>The home's neighbourhood, or with <paramref name="overview"/> the whole owned town.</summary>
    public Pose NeighborhoodPose418(bool overview)
    {
        var owned = account?.State?.visibleBuildingIds is { } list ? new HashSet<string>(list.Where(i => i != null)!, StringComparer.Ordinal) : [HomeBuildingId];
        if (Building418(HomeBuildingId) is not { } home) return homeCamera;
        var centre = home.bounds.Center;
        var framed = buildingViews418
            .Where(v => v != null && owned.Contains(v.id) && v.id is not ("B21" or "B69")
                && (overview || Vector3.Distance(v.bounds.Center, centre) < NeighbourhoodRadius))
            .Select(v => v.id)
            .ToList();
        if (framed.Count == 0) framed.Add(HomeBuildingId);
        return FitBounds418(Bounds418(framed), overview ? OverviewApproach : NeighbourhoodApproach, Aspect418, 1.04f);
    }

    /// <summary>Moves the camera to one building (or, with the progressive navigation, opens the travel strip there).</summary>
    public void FocusBuilding418(string id)
    {
        if (!Unlocked || construction418 != null) return;
        ReleaseArrivalRoom506();
        if (progressiveNavigation428)
        {
            OpenTravel428(id, false);
            return;
        }
        heldShadowBounds426 = Building418(id) is { } view ? view.bounds : null;
        Home?.ReleaseFocus410();
        petFocusReady = false;
        CameraIndex = 4;
        petPanel = false;
        from = Current;
        to = BuildingPose418(id, Aspect418);
        blend = 0f;
        menu405 = Menu405.None;
        Log.Info("TOWN_VIEW418 " + id);
    }

    /// <summary>Moves the camera to the home's neighbourhood (or, with the progressive navigation, opens the travel strip).</summary>
    public void ChooseNeighborhood418()
    {
        if (!Unlocked || construction418 != null) return;
        if (progressiveNavigation428)
        {
            OpenTravel428(null, false);
            return;
        }
        Home?.ReleaseFocus410();
        petFocusReady = false;
        CameraIndex = 3;
        petPanel = false;
        from = Current;
        to = NeighborhoodPose418(false);
        blend = 0f;
        menu405 = Menu405.None;
        Log.Info("TOWN_VIEW418 neighborhood");
    }

    /// <summary>A building's ceremony front: its story or construction approach when set, else its approach, level, turned 45°.</summary>
    public static Vector3 ConstructionFront524(BuildingView418 view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var a = view.storyApproach488.LengthSquared() > 0.1f ? view.storyApproach488
            : view.constructionApproach427.LengthSquared() > 0.1f ? view.constructionApproach427
            : view.approach;
        var flat = NormalizedOrZero(new Vector3(a.X, 0f, a.Z));
        return Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * Maths.Deg2Rad));
    }

    /// <summary>The construction fit: from the flat approach tilted up by <paramref name="degrees"/>, at least 12 away; optionally at eye level.</summary>
    public static Pose ConstructionPose420(Bounds bounds, Vector3 approach, float aspect, float degrees, bool eyeLevel)
    {
        var f = NormalizedOrZero(new Vector3(approach.X, 0f, approach.Z));
        if (f.LengthSquared() < 0.1f) f = Vector3.UnitZ;
        var theta = degrees * Maths.Deg2Rad;
        var d = f * MathF.Cos(theta) + Vector3.UnitY * MathF.Sin(theta);
        var rotation = Maths.LookRotation(-d, Vector3.UnitY);
        var v = ConstructionHalfTangent;
        var w = v * MathF.Max(aspect, 0.3f);
        var distance = FitDistance(bounds, rotation, v, w, 1.04f, 12f);
        if (!eyeLevel) return new Pose(bounds.Center + d * distance, rotation, FramingFov);

        var centre = bounds.Center;
        var pose = default(Pose);
        for (var attempt = 0; attempt < 24; attempt++)
        {
            var position = new Vector3(centre.X + f.X * distance, centre.Y - bounds.Extents.Y + 2.4f, centre.Z + f.Z * distance);
            var look = Maths.LookRotation(centre - position, Vector3.UnitY);
            pose = new Pose(position, look, FramingFov);
            var inverse = Quaternion.Inverse(look);
            var fits = true;
            for (var i = 0; i < 8 && fits; i++)
            {
                var q = Vector3.Transform(centre + Corner(bounds.Extents, i) - position, inverse);
                fits = q.Z > 0f && MathF.Abs(q.X) <= w * q.Z && MathF.Abs(q.Y) <= v * q.Z;
            }
            if (fits) return pose;
            distance *= 1.12f;
        }
        return pose;
    }

    /// <summary>A blend between two ceremony poses that looks at the box's centre and never comes closer than the box allows.</summary>
    public static Pose ConstructionLerp524(Pose from, Pose to, float t, Bounds bounds, float aspect)
    {
        var p = Lerp(from, to, t);
        var d = NormalizedOrZero(p.position - bounds.Center);
        var rotation = Maths.LookRotation(-d, Vector3.UnitY);
        var v = MathF.Tan(p.fov * 0.5f * Maths.Deg2Rad) * 0.84f;
        var w = v * MathF.Max(aspect, 0.3f);
        var distance = FitDistance(bounds, rotation, v, w, 1.04f, Vector3.Distance(p.position, bounds.Center));
        return new Pose(bounds.Center + d * distance, rotation, p.fov);
    }
}
