using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Town;

// The arrival without a cinematic component: the gate, the bus stop and the push in to the home, with the arrival
// bus on its two routes.
public partial class TownArrival388
{
    /// <summary>Wheel hub height above its suspension offset, and the wheels' whole turn over a route (degrees).</summary>
    public const float WheelHub = 0.36f;
    public const float WheelTurn = 2000f;

    private void SampleClassic(float t)
    {
        if (t < gateSeconds)
        {
            Apply(gateCamera);
            PoseBus(gateRoute, Maths.Clamp01(t / gateSeconds));
            return;
        }
        if (t < gateSeconds + stopSeconds)
        {
            Apply(stopCamera);
            var u = Maths.Clamp01((t - gateSeconds) / stopSeconds);
            var k = 1f - u;
            PoseBus(homeRoute, 1f - k * k * k);
            return;
        }
        PoseBus(homeRoute, 1f);
        var push = Maths.Clamp01((t - gateSeconds - stopSeconds) / pushSeconds);
        Apply(Lerp(homeWideCamera, homeCamera, Smooth(push)));
    }

    /// <summary>Puts the arrival bus and its wheels on a route at <paramref name="t"/> (0 its first key, 1 its last).</summary>
    public void PoseBus(IReadOnlyList<BusPose>? route, float t)
    {
        if (route == null || route.Count < 2) return;
        var n = route.Count;
        var a = (n - 1) * t;
        var k = Math.Clamp((int)a, 0, n - 2);
        var u = Maths.Clamp01(a - k);
        var p = route[k];
        var q = route[k + 1];
        if (arrivalBus is { SceneObject.IsDestroyed: false } bus)
        {
            var rotation = Quaternion.Normalize(Quaternion.Slerp(Normalized(p.rotation), Normalized(q.rotation), u));
            bus.SetPositionAndRotation(Vector3.Lerp(p.position, q.position, u), rotation);
        }
        var suspension = Vector4.Lerp(p.suspension, q.suspension, u);
        var spin = Maths.Euler(t * WheelTurn, 0f, 90f);
        for (var i = 0; i < arrivalWheels.Count; i++)
        {
            var wheel = arrivalWheels[i];
            if (wheel == null || wheel.SceneObject.IsDestroyed) continue;
            var local = wheel.LocalPosition;
            local.Y = Component(suspension, i % 4) + WheelHub;
            wheel.LocalPosition = local;
            wheel.LocalRotation = spin;
        }
    }

    private static float Component(Vector4 v, int index) => index switch
    {
        0 => v.X,
        1 => v.Y,
        2 => v.Z,
        _ => v.W,
    };
}
