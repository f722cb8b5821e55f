using System.Numerics;
using Pinecone.Engine;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;

namespace Pinecone.Game.Panels;

/// <summary>
/// The five reference shots (23 s together), each a constant-speed move: home push, pizza-shop orbit, café push, boat
/// drift and the lighthouse dolly.
/// </summary>
public static class TownLiveReferenceShots461
{
    public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(new[] { "住宅推进", "披萨店环绕", "咖啡店推进", "船只浮动", "灯塔缓慢推进" });
    public static readonly IReadOnlyList<float> Starts = Array.AsReadOnly(new[] { 0f, 3f, 6f, 9f, 15f });
    public static readonly IReadOnlyList<float> Lengths = Array.AsReadOnly(new[] { 3f, 3f, 3f, 6f, 8f });

    /// <summary>All five shots' length.</summary>
    public const float Duration = 23f;

    /// <summary>The lighthouse dolly's fixed view direction.</summary>
    public static readonly Vector3 LighthouseLook = new(-46.71362f, -42.33422f, 64.23123f);

    /// <summary>The shot shown at <paramref name="t"/> seconds.</summary>
    public static int Index(float t) => t < 3f ? 0 : t < 6f ? 1 : t < 9f ? 2 : t < 15f ? 3 : 4;

    /// <summary>Eye, target and field of view of the shots at <paramref name="t"/> (clamped to 0..23).</summary>
    public static (Vector3 Eye, Vector3 Target, float Fov) Frame(float t, Vector3 boatPosition)
    {
        t = Math.Clamp(t, 0f, Duration);
        var k = Index(t);
        var u = Maths.Clamp01((t - Starts[k]) / Lengths[k]);
        switch (k)
        {
            case 0:
            {
                var v = 1f - 0.13f * u;
                return (new Vector3(-113.54f - 18f * v, 7f + 43f * v, -246.3f - 72f * v), new Vector3(-113.54f, 7f, -246.3f), 38f);
            }
            case 1:
            {
                var a = (15f * u - 65f) * MathF.PI / 180f;
                return (new Vector3(-57.43f + 55f * MathF.Cos(a), 45.6f, -210.63f + 55f * MathF.Sin(a)), new Vector3(-57.43f, 5.6f, -210.63f), 40f);
            }
            case 2:
            {
                var v = 1f - 0.13f * u;
                return (new Vector3(2f + 37f * v, 6.8f + 40f * v, -184.3f - 63f * v), new Vector3(2f, 6.8f, -184.3f), 38f);
            }
            case 3:
            {
                var v = 1f - 0.1f * u;
                var target = boatPosition + 0.8f * Vector3.UnitY;
                return (target + v * new Vector3(-14.4f, 8.64f, -17.28f), target, 48f);
            }
            default:
            {
                var eye = new Vector3(100f - 16f * u, 32f, -307f + 27f * u);
                return (eye, eye + LighthouseLook, 42f);
            }
        }
    }

    /// <summary>The shots' camera pose at <paramref name="t"/>, looking from the eye to the target with the world up.</summary>
    public static Pose Sample(float t, Vector3 boatPosition)
    {
        var (eye, target, fov) = Frame(t, boatPosition);
        return new Pose(eye, Maths.LookRotation(target - eye, Vector3.UnitY), fov);
    }
}
