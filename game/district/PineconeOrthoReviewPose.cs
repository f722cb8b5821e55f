using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// The island review cameras' shared pose: Euler(tilt, heading, 0), the camera <c>distance</c> metres back from the
/// focus along its forward, an orthographic half-height and clip planes; and the ray from a screen point onto a
/// horizontal plane, which every review camera uses for panning.
/// </summary>
public static class PineconeOrthoReviewPose
{
    /// <summary>The forward direction of a tilt (degrees down about x) and heading (degrees about y).</summary>
    public static Vector3 Forward(float tilt, float heading) => Vector3.Transform(Vector3.UnitZ, Maths.Euler(tilt, heading, 0f));

    /// <summary>
    /// Places <paramref name="camera"/> at <paramref name="focus"/> − forward · <paramref name="distance"/> with the
    /// rotation Euler(tilt, heading, 0) and sets its half-height; the clip planes only where given. The projection kind
    /// is left as the caller (or the scene) set it.
    /// </summary>
    public static void Apply(Camera camera, float tilt, float heading, Vector3 focus, float distance, float size, float? near = null, float? far = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var rotation = Maths.Euler(tilt, heading, 0f);
        camera.Transform.SetPositionAndRotation(focus - distance * Vector3.Transform(Vector3.UnitZ, rotation), rotation);
        camera.OrthographicSize = size;
        if (near is float n) camera.NearClipPlane = n;
        if (far is float f) camera.FarClipPlane = f;
    }

    /// <summary>
    /// Where the ray through the screen point meets the horizontal plane y = <paramref name="height"/>; false when the
    /// ray runs parallel to it or meets it behind the camera.
    /// </summary>
    public static bool RayOntoPlane(Camera camera, Vector2 screen, float height, out Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(screen);
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        var t = (height - ray.Origin.Y) / ray.Direction.Y;
        if (!(t >= 0f) || !float.IsFinite(t)) return false;
        point = ray.GetPoint(t);
        return true;
    }
}
