using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Content.Review.Island;

/// <summary>
/// The island's review scenes: the blueprint under the free camera or the blueprint tour, the three-mode island review
/// with the cafe's detail and proxy, the atmosphere views, and the housing tour. Each camera carries the clip fitting.
/// </summary>
public static class IslandReviewScenes
{
    public const string BlueprintName = "Pinecone_Island_Blueprint";
    public const string BlueprintTourName = "Pinecone_Island_Blueprint_Tour";
    public const string ReviewName = "Pinecone_Island_Review";
    public const string AtmosphereName = "Pinecone_A_Island_Atmosphere";
    public const string HousingName = "Pinecone_Housing_Review";

    /// <summary>Where the review's cafe stands: the cafe mode's focus on the ground.</summary>
    public static readonly Vector3 CafePosition = new(20f, 0f, -12f);

    private static Camera Stage(World world, string cameraName)
    {
        var camera = IslandGraybox.ReviewCamera(world, cameraName);
        ReviewScenes.Light(world);
        IslandGraybox.Build(world);
        return camera;
    }

    private static T Attach<T>(World world, string name, Action<T> setup) where T : Component, new()
    {
        var o = world.CreateObject(name);
        o.SetActive(false);
        var component = o.AddComponent<T>();
        setup(component);
        o.SetActive(true);
        return component;
    }

    public static PineconeIslandFreeCamera Blueprint(World world)
    {
        var camera = Stage(world, "Blueprint camera");
        return Attach<PineconeIslandFreeCamera>(world, "Island free camera", c =>
        {
            c.viewCamera = camera;
            c.pipeline = new PipelineSettings("Blueprint pipeline") { ShadowDistance = 600f, ShadowCascadeCount = 2 };
        });
    }

    public static PineconeBlueprintMobileTour BlueprintTour(World world)
    {
        var camera = Stage(world, "Blueprint tour camera");
        return Attach<PineconeBlueprintMobileTour>(world, "Blueprint mobile tour", t =>
        {
            t.viewCamera = camera;
            t.pipeline = new PipelineSettings("Blueprint tour pipeline") { ShadowDistance = 600f, ShadowCascadeCount = 2 };
        });
    }

    public static PineconeIslandReview Review(World world)
    {
        var camera = Stage(world, "Island review camera");
        var kit = GrayboxKit.Of(world);
        var detail = world.CreateObject("Cafe detail");
        var wall = kit.Paint("Cafe wall", GrayboxKit.Rgb(240, 226, 200));
        kit.Block(detail, "Cafe hall", CafePosition, new Vector3(10f, 4.5f, 7f), wall);
        kit.Block(detail, "Cafe terrace", CafePosition + new Vector3(0f, 0f, -6f), new Vector3(12f, 0.3f, 5f), kit.Paint("Cafe deck", GrayboxKit.Rgb(170, 128, 88)));
        kit.Box(detail, "Cafe awning", CafePosition + new Vector3(0f, 3.6f, -4.2f), new Vector3(10.4f, 0.15f, 2.4f), kit.Paint("Cafe awning", GrayboxKit.Rgb(214, 84, 72)));
        for (var i = 0; i < 4; i++)
            kit.Post(detail, "Parasol " + i, CafePosition + new Vector3(-4.5f + 3f * i, 0.3f, -6.5f), 0.08f, 2.2f, wall);
        var proxy = world.CreateObject("Cafe proxy");
        kit.Block(proxy, "Cafe volume", CafePosition, new Vector3(12f, 4.5f, 12f), kit.Paint("Cafe proxy", GrayboxKit.Rgb(220, 206, 180)));

        var platform = PlatformServices.Of(world);
        var review = Attach<PineconeIslandReview>(world, "Island review", r =>
        {
            r.viewCamera = camera;
            r.pipeline = new PipelineSettings("Island review pipeline") { ShadowDistance = 160f, ShadowCascadeCount = 2 };
            r.cafeDetail = detail;
            r.cafeProxy = proxy;
            // The buttons' band across the top of the screen, in screen pixels (origin bottom left).
            r.controls = new Rect(0, platform.ScreenHeight - 72, platform.ScreenWidth, 72);
        });
        IslandGraybox.Button(world, "Town", new Rect(12, 12, 140, 48), review.ShowTown);
        IslandGraybox.Button(world, "Street", new Rect(160, 12, 140, 48), review.ShowStreet);
        IslandGraybox.Button(world, "Cafe", new Rect(308, 12, 140, 48), review.ShowCafe);
        return review;
    }

    public static PineconeAIslandAtmosphere Atmosphere(World world, bool topTrace = false)
    {
        var camera = Stage(world, "Atmosphere camera");
        RenderWorld.Of(world).Settings.Fog = true;
        return Attach<PineconeAIslandAtmosphere>(world, "A Island atmosphere", a =>
        {
            a.viewCamera = camera;
            a.topTrace = topTrace || world.HasSwitch("--top-trace");
            a.pipeline = new PipelineSettings("Atmosphere pipeline") { ShadowDistance = 900f, ShadowCascadeCount = 4 };
        });
    }

    /// <summary>Where the coral stop meets the south shore; its reef lies off the shore here.</summary>
    public static readonly Vector3 CoralShore = new(24f, 0f, -262f);

    /// <summary>The housing tour's focuses: the eight built-in stops, then one per detail stop.</summary>
    public static readonly Vector3[] HousingFocuses =
    [
        new(0f, 0f, 0f), new(63.2f, 4f, -0.8f), new(88f, 4f, -68f), new(-30f, 2f, -200f),
        new(-36.8f, 4f, -196.8f), Reef(CoralShore).Centre, new(24.4f, 4f, -208.8f), new(92f, 4f, -216.8f),
        new(38f, 0f, -246f), new(109.2f, 2f, 133.2f), new(-72.8f, 2f, 225.2f),
    ];

    public static readonly string[] HousingDetailLabels = ["Plaza", "Harbour piers", "Airport apron"];
    public static readonly float[] HousingDetailSizes = [30f, 36f, 60f];
    public static readonly float[] HousingDetailHalfWidths = [24f, 30f, 50f];

    /// <summary>The housing tour's stop that frames the reef and the surf off the south shore.</summary>
    public const int CoralStop = 5;

    public static PineconeHousingReviewTour Housing(World world)
    {
        var camera = Stage(world, "Housing review camera");
        CoralAndWaves(world, CoralShore);
        return Attach<PineconeHousingReviewTour>(world, "Housing review tour", t =>
        {
            t.viewCamera = camera;
            t.focuses = HousingFocuses;
            t.detailLabels = HousingDetailLabels;
            t.detailSizes = HousingDetailSizes;
            t.detailHalfWidths = HousingDetailHalfWidths;
        });
    }

    /// <summary>
    /// The reef off the shore near <paramref name="near"/>: the seaward direction (the mean direction of the sea points on a
    /// 7 m circle), the shore point on the seaward line through <paramref name="near"/>, and the reef's middle 4 m out.
    /// </summary>
    public static (Vector2 Seaward, Vector3 Shore, Vector3 Centre) Reef(Vector3 near)
    {
        var sea = Vector2.Zero;
        for (var k = 0; k < 24; k++)
        {
            var a = k * MathF.Tau / 24f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (!TownLayout.IsOnLand(near.X + 7f * d.X, near.Z + 7f * d.Y)) sea += d;
        }
        var n = sea.LengthSquared() > 1e-6f ? Vector2.Normalize(sea) : new Vector2(0f, -1f);
        var shore = 0f;
        for (var t = -8f; t <= 8f; t += 0.25f)
        {
            if (TownLayout.IsOnLand(near.X + t * n.X, near.Z + t * n.Y)) continue;
            shore = t;
            break;
        }
        var s = new Vector3(near.X + shore * n.X, 0f, near.Z + shore * n.Y);
        return (n, s, s + new Vector3(n.X, 0f, n.Y) * 4f);
    }

    /// <summary>
    /// What the coral stop looks at: coral heads in the shallows and three lines of breaking surf parallel to the shore,
    /// laid out from the shore near <paramref name="near"/> (<see cref="Reef"/>).
    /// </summary>
    public static SceneObject CoralAndWaves(World world, Vector3 near)
    {
        var kit = GrayboxKit.Of(world);
        var root = world.CreateObject("Coral and waves");
        var (n, shore, _) = Reef(near);
        var along = new Vector2(-n.Y, n.X);
        Vector3 At(float seaward, float across, float y)
        {
            var p = new Vector2(shore.X, shore.Z) + n * seaward + along * across;
            return new Vector3(p.X, y, p.Y);
        }
        // A crest box runs along its local x: its local z faces the sea.
        var yaw = MathF.Atan2(n.X, n.Y) * Maths.Rad2Deg;
        var foam = kit.Paint("Surf foam", GrayboxKit.Rgb(244, 250, 250));
        float[] lines = [1.2f, 3.4f, 6f];
        for (var i = 0; i < lines.Length; i++)
            kit.Box(root, "Wave crest " + (i + 1), At(lines[i], 0.6f * i - 0.6f, 0.12f), new Vector3(13f - 2f * i, 0.18f, 0.55f - 0.1f * i), foam, yaw);
        Color[] colours = [GrayboxKit.Rgb(238, 112, 120), GrayboxKit.Rgb(250, 160, 72), GrayboxKit.Rgb(168, 104, 200), GrayboxKit.Rgb(244, 206, 96)];
        (float Seaward, float Across, float Radius, float Height)[] heads =
        [
            (2.3f, -4.5f, 0.7f, 0.9f), (2.6f, -1.8f, 0.5f, 0.6f), (4.6f, -3.2f, 0.9f, 1.1f), (4.4f, 0.6f, 0.6f, 0.8f),
            (2.4f, 2.9f, 0.8f, 1f), (5.2f, 3.8f, 0.7f, 0.7f), (7.2f, -1f, 1f, 1.2f), (7.6f, 2.2f, 0.6f, 0.9f),
        ];
        var paints = colours.Select((c, i) => kit.Paint("Coral " + (i + 1), c)).ToArray();
        for (var i = 0; i < heads.Length; i++)
        {
            var h = heads[i];
            kit.Post(root, "Coral head " + (i + 1), At(h.Seaward, h.Across, -0.5f), h.Radius, h.Height, paints[i % paints.Length]);
        }
        return root;
    }

    public static void BuildBlueprint(World world) => Blueprint(world);
    public static void BuildBlueprintTour(World world) => BlueprintTour(world);
    public static void BuildReview(World world) => Review(world);
    public static void BuildAtmosphere(World world) => Atmosphere(world);
    public static void BuildHousing(World world) => Housing(world);
}
