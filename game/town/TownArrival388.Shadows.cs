using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// The shadow budget: every frame the shadow distance and cascade split are fitted to a box around what the view
// shows. The stable-shadow holder calls it on its own copy of the pipeline settings in every late pass.
public partial class TownArrival388
{
    public const float DogShadowDistance = 40f;
    public const float CascadeBorder = 0.12f;
    public const float ArrivalGroundHeight = 2f;

    /// <summary>The box the current view's shadows must cover (the first rule that applies).</summary>
    public Bounds ShadowBounds426()
    {
        if (FlightBounds506() is { } flight) return flight;
        if (story487 != null && StoryBounds487() is { } story) return story;
        if (construction418 != null && CeremonyBounds418() is { } ceremony) return ceremony;
        if (petPanel)
        {
            var centre = (Home?.Transform.Position ?? homeCamera.position) + new Vector3(0f, 1.5f, 0f);
            return new Bounds(centre, 2f * new Vector3(3.5f, 2.5f, 3.5f));
        }
        if (Playing && View is { } camera)
        {
            var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.45f));
            if (MathF.Abs(ray.Direction.Y) > 1e-6f)
            {
                var distance = (ArrivalGroundHeight - ray.Origin.Y) / ray.Direction.Y;
                if (distance >= 0f && distance < 1800f) return new Bounds(ray.GetPoint(distance), 2f * new Vector3(22.5f, 12f, 22.5f));
            }
            return new Bounds(camera.Transform.Position + 18f * camera.Transform.Forward, 2f * new Vector3(14f, 10f, 14f));
        }
        if (progressiveNavigation428 && CameraIndex == 3 && TravelBounds428() is { } travel) return travel;
        if (CameraIndex == 4 && heldShadowBounds426 is { } held) return held;
        return HomeShadowBounds();
    }

    private Bounds HomeShadowBounds()
    {
        var home = Building418(HomeBuildingId);
        var box = home?.bounds ?? new Bounds(
            homeCamera.position + 40f * Vector3.Transform(Vector3.UnitZ, Normalized(homeCamera.rotation)),
            2f * new Vector3(10f, 5f, 10f));
        if (CameraIndex is not (2 or 3) || account?.State?.visibleBuildingIds is not { } visible) return box;
        var centre = home?.bounds.Center;
        foreach (var id in visible)
        {
            if (Building418(id) is not { } view) continue;
            if (CameraIndex == 3 && Vector3.Distance(view.bounds.Center, centre ?? box.Center) >= NeighbourhoodRadius) continue;
            box.Encapsulate(view.bounds);
        }
        return box;
    }

    /// <summary>The distance from the camera to the farthest of the box's eight corners.</summary>
    public static float Farthest426(Camera? camera, Bounds box) => Farthest(camera?.Transform.Position ?? Vector3.Zero, box);

    private static float Farthest(Vector3 eye, Bounds box)
    {
        var far = 0f;
        for (var i = 0; i < 8; i++) far = MathF.Max(far, Vector3.Distance(eye, box.Center + Corner(box.Extents, i)));
        return far;
    }

    /// <summary>The shadow distance for a box whose farthest corner lies <paramref name="far"/> away: a multiple of 4 in [24, 3000].</summary>
    public static float ShadowDistanceFor(float far) => Math.Clamp(MathF.Ceiling((far + 6f) / 0.88f / 4f) * 4f, 24f, 3000f);

    /// <summary>Fits the shadow distance, cascades and split of <paramref name="settings"/> to the current view.</summary>
    public void ApplyShadowBudget426(PipelineSettings settings)
    {
        if (settings == null) return;
        var camera = View;
        var box = ShadowBounds426();
        if (petPanel && !Playing && construction418 == null)
        {
            settings.ShadowDistance = DogShadowDistance;
            settings.ShadowCascadeCount = 1;
            settings.CascadeBorder = CascadeBorder;
            ShadowSubjectFar426 = Farthest426(camera, box);
            ShadowRange426 = DogShadowDistance;
            ShadowFadeStart426 = 0.88f * DogShadowDistance;
            return;
        }
        var margin = MathF.Max(18f, 0.85f * box.Size.Y);
        var widened = new Bounds(box.Center, 2f * (box.Extents + new Vector3(margin, 2f, margin)));
        var far = Farthest426(camera, widened);
        var d = ShadowDistanceFor(far);
        var c = MathF.Max(d, coastalShadowMinimum);
        if (camera != null) camera.FarClipPlane = MathF.Max(camera.FarClipPlane, c + 16f);
        settings.ShadowDistance = c;
        settings.ShadowCascadeCount = 2;
        settings.CascadeBorder = CascadeBorder;
        ShadowRange426 = c;
        ShadowSubjectFar426 = far;
        var eye = camera?.Transform.Position ?? Vector3.Zero;
        var f = Math.Clamp((0.25f * widened.Extents.Length() + Vector3.Distance(eye, widened.Center)) / d, 0.35f, 0.82f);
        settings.Cascade2Split = d * f / c;
        ShadowFadeStart426 = 0.88f * c;
    }
}
