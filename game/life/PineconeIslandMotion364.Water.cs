using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Life;

// The boats on the swell: sailing boats on ellipses with their wakes, moored boats with their gangways.
public sealed partial class PineconeIslandMotion364
{
    /// <summary>Names of the water material's two wake vectors (x, z, vx, vz); zero means no wake.</summary>
    public static readonly string Wake0 = "_LaunchWake0";
    public static readonly string Wake1 = "_LaunchWake1";

    /// <summary>A boat that sails for ever on a closed ellipse.</summary>
    public sealed class Sailing
    {
        public Transform? boat;
        /// <summary>World centre of the ellipse; its y is the boat's rest height.</summary>
        public Vector3 center;
        /// <summary>Semi-axes along world x (x) and world z (y), metres.</summary>
        public Vector2 radii;
        /// <summary>Seconds for one lap.</summary>
        public float period;
        /// <summary>Radians: phase of the lap and of heave and rock.</summary>
        public float phase;
    }

    /// <summary>A boat at its mooring, with an optional gangway pivoting at its quay end.</summary>
    public sealed class Moored
    {
        public Transform? boat;
        public Transform? boardingLeaf;
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public Quaternion leafRotation = Quaternion.Identity;
        public float phase;
        public bool followBoardingTarget;
        /// <summary>The gangway's aimed point in the boat's space; its z also sets the hull's half-length.</summary>
        public Vector3 boardingTargetLocal;
    }

    /// <summary>Poses the boats for time <paramref name="t"/>, the sea surface at the world's game time.</summary>
    public void PoseWater(float t)
    {
        var seconds = SceneObjectOrNull()?.World.Time.TimeSinceStart ?? t;
        PoseWater(t, seconds);
    }

    /// <summary>Poses the boats: <paramref name="t"/> drives their own motion, <paramref name="seconds"/> the sea surface.</summary>
    public void PoseWater(float t, float seconds)
    {
        var grid = seaGrid;
        var floating = coastalSurface != null && grid != null && grid.Ready;
        if (floating) grid!.Begin(seconds);
        var wake0 = Vector4.Zero;
        var wake1 = Vector4.Zero;

        if (sailing != null)
        {
            for (var i = 0; i < sailing.Length; i++)
            {
                var s = sailing[i];
                if (s?.boat == null || s.boat.SceneObject.IsDestroyed || !(s.period > 0f)) continue;
                var theta = 2f * MathF.PI * t / s.period + s.phase;
                var (sin, cos) = MathF.SinCos(theta);
                var p = new Vector3(s.center.X + s.radii.X * cos, s.center.Y, s.center.Z + s.radii.Y * sin);
                var heave = MathF.Sin(0.75f * t + s.phase) * 0.045f * sailingHeaveMultiplier;
                float offset;
                var normal = Vector3.UnitY;
                if (floating)
                {
                    var course = new Vector3(-s.radii.X * sin, 0f, s.radii.Y * cos);
                    var u = course.Length() > 1e-5f ? Vector3.Normalize(course) : Vector3.Zero;
                    grid!.SupportHull(p, u, 5f, 1.5f, out var lift, out normal);
                    offset = heave * 0.16f + lift;
                    if (i < 2 && s.boat.SceneObject.ActiveInHierarchy)
                    {
                        var v = new Vector2(-s.radii.X * sin, s.radii.Y * cos) * (2f * MathF.PI / s.period);
                        var wake = new Vector4(p.X, p.Z, v.X, v.Y);
                        if (i == 0) wake0 = wake; else wake1 = wake;
                    }
                }
                else
                {
                    offset = heave;
                }
                var tilt = Maths.FromToRotation(Vector3.UnitY, normal);
                var heading = Maths.LookRotation(new Vector3(s.radii.X * sin, 0f, -s.radii.Y * cos), Vector3.UnitY);
                var rock = Maths.Euler(
                    sailingRockMultiplier * 0.25f * MathF.Sin(0.6f * t + s.phase),
                    0f,
                    sailingRockMultiplier * 0.8f * MathF.Sin(0.72f * t + s.phase));
                s.boat.SetPositionAndRotation(p + Vector3.UnitY * offset, tilt * heading * rock);
            }
        }

        if (coastalSurface != null)
        {
            coastalSurface.SetVector(Wake0, wake0);
            coastalSurface.SetVector(Wake1, wake1);
        }

        if (moored == null) return;
        foreach (var m in moored)
        {
            if (m?.boat == null || m.boat.SceneObject.IsDestroyed) continue;
            var heave = mooredHeaveMultiplier * (0.03f * MathF.Sin(0.86f * t + m.phase) + 0.008f * MathF.Sin(1.41f * t + m.phase));
            var rockScale = mooredRockMultiplier;
            float offset;
            var normal = Vector3.UnitY;
            if (floating)
            {
                var forward = Vector3.Transform(Vector3.UnitZ, m.rotation);
                forward.Y = 0f;
                forward = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
                var halfLength = Math.Clamp(MathF.Abs(m.boardingTargetLocal.Z), 1.6f, 4.2f);
                grid!.SupportHull(m.position, forward, halfLength, 1f, out var lift, out normal);
                offset = heave * 0.12f + lift;
                rockScale *= 0.25f;
            }
            else
            {
                offset = heave;
            }
            var tilt = Maths.FromToRotation(Vector3.UnitY, normal);
            var rock = Maths.Euler(
                rockScale * 0.18f * MathF.Sin(0.72f * t + m.phase),
                0f,
                rockScale * 0.32f * MathF.Sin(0.91f * t + m.phase));
            m.boat.SetPositionAndRotation(m.position + Vector3.UnitY * offset, tilt * m.rotation * rock);

            var leaf = m.boardingLeaf;
            if (leaf == null || leaf.SceneObject.IsDestroyed) continue;
            if (m.followBoardingTarget)
            {
                var d = m.boat.TransformPoint(m.boardingTargetLocal) - leaf.Position;
                leaf.Rotation = Maths.LookRotation(d, Vector3.UnitY);
                leaf.LocalScale = new Vector3(1f, 1f, d.Length() / 1.12f);
            }
            else
            {
                leaf.LocalRotation = m.leafRotation * Maths.Euler(-MathF.Atan2(offset, 1.12f) * Maths.Rad2Deg, 0f, 0f);
            }
        }
    }

    /// <summary>Sets both wake vectors to zero on the water material.</summary>
    private void ClearWakes()
    {
        if (coastalSurface == null) return;
        coastalSurface.SetVector(Wake0, Vector4.Zero);
        coastalSurface.SetVector(Wake1, Vector4.Zero);
    }

    private SceneObject? SceneObjectOrNull()
    {
        try { return SceneObject; }
        catch (InvalidOperationException) { return null; }
    }
}
