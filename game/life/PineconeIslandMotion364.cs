using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Life;

/// <summary>
/// The ring-road bus and the clock of the sea: the bus's whole state is one distance along an authored polyline,
/// advanced by a speed law (cruise, slow for curves, brake for stops, dwell) and posed from baked tables; every advance
/// also poses the sailing and moored boats and the wakes for the component's own clock. The clock caps a frame at
/// 0.1 s and stands still while the application is paused.
/// </summary>
public sealed partial class PineconeIslandMotion364 : Component
{
    private const float WheelRadius = 0.36f;

    /// <summary>Boats that sail on ellipses.</summary>
    public Sailing?[]? sailing;
    /// <summary>Boats at their moorings.</summary>
    public Moored?[]? moored;
    /// <summary>The sea's water material; receives the two wake vectors.</summary>
    public Material? coastalSurface;
    /// <summary>The sea-surface grid the boats float on.</summary>
    public TownOceanGrid? seaGrid;
    /// <summary>The ring-road bus body; the director and the live programmes show and hide its object.</summary>
    public Transform? bus;
    /// <summary>The bus's wheels, children of the body; wheel i rides suspension channel i mod 4.</summary>
    public Transform?[]? wheels;
    /// <summary>The ring road as world points in driving order.</summary>
    public Vector3[]? route;
    /// <summary>Path distance of each route point, ascending; the last is the lap length.</summary>
    public float[]? distances;
    /// <summary>Path distance of each bus stop, in visiting order.</summary>
    public float[]? stops;
    /// <summary>Authored stop names (not read).</summary>
    public string[]? stopNames;
    /// <summary>Baked bus position per route point (used with the route's length).</summary>
    public Vector3[]? busPositions;
    /// <summary>Baked bus rotation per route point (the length of <see cref="busPositions"/>).</summary>
    public Quaternion[]? busRotations;
    /// <summary>Per route point, the height offsets of the four wheel channels (used with the route's length).</summary>
    public Vector4[]? wheelSuspension;
    /// <summary>Cruising speed on straight road, m/s.</summary>
    public float maxSpeed = 3.5f;
    /// <summary>Dwell at each stop, seconds.</summary>
    public float stopSeconds = 9f;
    /// <summary>The component's own time, which also drives the boats.</summary>
    public float clock;
    /// <summary>The bus's path distance, within [0, lap length].</summary>
    public float travel;
    /// <summary>Current speed along the path, m/s.</summary>
    public float speed;
    /// <summary>Remaining dwell; the bus stands while it is above 0.</summary>
    public float wait;
    /// <summary>Index into <see cref="stops"/> of the stop being approached.</summary>
    public int nextStop;
    public int completedStops;
    public int completedLaps;
    public float mooredHeaveMultiplier = 1f;
    public float mooredRockMultiplier = 1f;
    public float sailingHeaveMultiplier = 1f;
    public float sailingRockMultiplier = 1f;
    /// <summary>Accumulated roll of the wheels, degrees (not wrapped).</summary>
    public float wheelAngle;
    /// <summary>Whether the application is paused.</summary>
    public bool paused;

    protected override void OnFirstFrame()
    {
        // A component that starts while the application is already paused waits for the resume.
        paused = World.Paused;
        ResetMotion();
    }

    protected override void OnUpdate()
    {
        if (paused) return;
        Advance(MathF.Min(Time.DeltaTime, 0.1f));
    }

    protected override void OnPauseChanged(bool paused) => this.paused = paused;

    protected override void OnDisabled() => ClearWakes();

    /// <summary>The lap length: the last path distance, or 0 without a usable route.</summary>
    private float LapLength => distances is { Length: > 0 } d ? d[^1] : 0f;

    /// <summary>A route of two or more points with a distance for each.</summary>
    private bool RouteUsable => route is { Length: >= 2 } r && distances != null && distances.Length == r.Length;

    /// <summary>Puts the bus at its first stop with a 4 s dwell, aimed at the second stop, and poses boats and bus.</summary>
    public void ResetMotion()
    {
        clock = 0f;
        travel = stops is { Length: > 0 } s ? s[0] : 0f;
        speed = 0f;
        wait = 4f;
        nextStop = stops is { Length: >= 2 } ? 1 : 0;
        completedStops = 0;
        completedLaps = 0;
        wheelAngle = 0f;
        PoseWater(0f);
        PoseBus();
    }

    /// <summary>Advances the clock, the boats and the bus by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f) || !RouteUsable) return;
        clock += dt;
        PoseWater(clock);

        float moved = 0f;
        if (wait > 0f)
        {
            speed = 0f;
            wait = MathF.Max(0f, wait - dt);
        }
        else
        {
            var lap = LapLength;
            var hasStop = stops is { Length: > 0 };
            if (hasStop && (nextStop < 0 || nextStop >= stops!.Length)) nextStop = 0;
            // Without any stop the bus cruises the ring for ever.
            var d = hasStop ? Wrap(stops![nextStop] - travel, lap) : float.PositiveInfinity;
            if (d < 0.001f) d = 0f;

            var a = Point(travel + 2f) - Point(travel - 2f);
            var b = Point(travel + 7f) - Point(travel + 2f);
            var lengths = a.Length() * b.Length();
            var angle = lengths >= 1e-15f
                ? MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * Maths.Rad2Deg
                : 0f;

            var target = maxSpeed + (1.1f - maxSpeed) * Math.Clamp(angle / 45f, 0f, 1f);
            target = MathF.Min(target, MathF.Sqrt(1.8f * d));
            var rate = target > speed ? 0.65f : 1.2f;
            speed = Maths.MoveTowards(speed, target, rate * dt);

            var step = speed * dt;
            if (d <= MathF.Max(step, 0.035f))
            {
                speed = 0f;
                travel = stops![nextStop];
                completedStops++;
                wait = stopSeconds;
                nextStop = (nextStop + 1) % stops.Length;
                moved = d;
            }
            else
            {
                var old = travel;
                travel = Wrap(travel + step, lap);
                if (travel < old) completedLaps++;
                moved = step;
            }
        }

        wheelAngle += moved / WheelRadius * 57.29578f;
        PoseBus();
    }

    /// <summary>The route position at path distance <paramref name="s"/> (wrapped around the lap).</summary>
    public Vector3 Point(float s)
    {
        if (!RouteUsable) return route is { Length: > 0 } r ? r[0] : Vector3.Zero;
        Locate(s, out var k, out var f);
        return Vector3.Lerp(route![k - 1], route[k], f);
    }

    /// <summary>The four wheel channels' height offsets at path distance <paramref name="s"/>; zero without a matching table.</summary>
    public Vector4 Suspension(float s)
    {
        if (!RouteUsable || wheelSuspension == null || wheelSuspension.Length != route!.Length) return Vector4.Zero;
        Locate(s, out var k, out var f);
        return Vector4.Lerp(wheelSuspension[k - 1], wheelSuspension[k], f);
    }

    /// <summary>Poses the bus body (baked or derived from the route) and its wheels for the current travel and wheel angle.</summary>
    public void PoseBus()
    {
        if (bus == null || bus.SceneObject.IsDestroyed || !RouteUsable) return;
        var n = route!.Length;
        if (busPositions != null && busPositions.Length == n && busRotations != null && busRotations.Length == n)
        {
            Locate(travel, out var k, out var f);
            bus.SetPositionAndRotation(
                Vector3.Lerp(busPositions[k - 1], busPositions[k], f),
                Quaternion.Slerp(busRotations[k - 1], busRotations[k], f));
        }
        else
        {
            var p1 = Point(travel + 1.5f);
            var p0 = Point(travel - 1.5f);
            var along = p1 - p0;
            var forward = along.Length() > 1e-5f ? Vector3.Normalize(along) : Vector3.Zero;
            bus.SetPositionAndRotation((p0 + p1) * 0.5f + Vector3.UnitY * 0.018f, Maths.LookRotation(forward, Vector3.UnitY));
        }

        if (wheels == null) return;
        var h = Suspension(travel);
        var roll = Maths.Euler(wheelAngle, 0f, 90f);
        for (var i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel == null || wheel.SceneObject.IsDestroyed) continue;
            var local = wheel.LocalPosition;
            var lift = (i % 4) switch { 0 => h.X, 1 => h.Y, 2 => h.Z, _ => h.W };
            wheel.SetLocalPositionAndRotation(new Vector3(local.X, lift + WheelRadius, local.Z), roll);
        }
    }

    /// <summary>s wrapped into one lap: s − L·floor(s / L), held within [0, L].</summary>
    internal static float Wrap(float s, float lap)
    {
        if (!(lap > 0f)) return 0f;
        return Math.Clamp(s - lap * MathF.Floor(s / lap), 0f, lap);
    }

    /// <summary>The segment (points k − 1 to k) and the fraction along it of path distance <paramref name="s"/>.</summary>
    private void Locate(float s, out int k, out float f)
    {
        var d = distances!;
        var n = route!.Length;
        s = Wrap(s, d[^1]);
        var found = Array.BinarySearch(d, s);
        k = Math.Clamp(found >= 0 ? found : ~found, 1, n - 1);
        var span = d[k] - d[k - 1];
        f = span != 0f ? Math.Clamp((s - d[k - 1]) / span, 0f, 1f) : 0f;
    }
}
