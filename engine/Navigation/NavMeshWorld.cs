using System.Numerics;

namespace Pinecone.Engine.Navigation;

/// <summary>Whether a path reaches its target: all the way, to the reachable point nearest it, or not at all.</summary>
public enum NavMeshPathStatus { Complete, Partial, Invalid }

/// <summary>A point found on the navigation mesh.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance);

/// <summary>
/// A world's navigation mesh: the data of every live <see cref="NavMeshSurface"/> (one service per world). Queries
/// look at all surfaces; a path runs within one surface, over its walkable cells (eight neighbours, no corner cutting),
/// found by A* and then pulled tight so that it turns only where an obstacle is in the way.
/// </summary>
public sealed class NavMeshWorld
{
    private readonly List<NavMeshSurface> surfaces = [];

    public static NavMeshWorld Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Services.TryGet<NavMeshWorld>(out var mesh))
        {
            mesh = new NavMeshWorld();
            world.Services.Set(mesh);
        }
        return mesh;
    }

    /// <summary>Surfaces whose data is part of the mesh now.</summary>
    public int SurfaceCount => surfaces.Count;

    internal void Add(NavMeshSurface surface)
    {
        if (!surfaces.Contains(surface)) surfaces.Add(surface);
    }

    internal void Remove(NavMeshSurface surface) => surfaces.Remove(surface);

    /// <summary>Whether <paramref name="point"/> stands on the mesh: over a walkable cell, within <paramref name="heightTolerance"/> of its height.</summary>
    public bool IsOnMesh(Vector3 point, float heightTolerance = 0.5f)
    {
        foreach (var s in surfaces)
            if (s.Data is { } d && MathF.Abs(point.Y - d.Height) <= heightTolerance && d.IsWalkable(point)) return true;
        return false;
    }

    /// <summary>
    /// The point of the mesh nearest <paramref name="source"/> within <paramref name="maxDistance"/> (straight-line, height
    /// included); false when there is none. A point over a walkable cell maps to itself at the surface's height.
    /// </summary>
    public bool SamplePosition(Vector3 source, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        var best = float.MaxValue;
        foreach (var s in surfaces)
        {
            if (s.Data is not { } d) continue;
            if (Nearest(d, source, maxDistance) is not { } p) continue;
            var dist = Vector3.Distance(p, source);
            if (dist <= maxDistance && dist < best)
            {
                best = dist;
                hit = new NavMeshHit(p, dist);
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> (both taken to the mesh within 2 m) as its corners,
    /// start and end included. When <paramref name="to"/> cannot be reached, the path ends at the reachable cell nearest
    /// it (<see cref="NavMeshPathStatus.Partial"/>); without a mesh under <paramref name="from"/> it is invalid.
    /// </summary>
    public NavMeshPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        NavMeshData? data = null;
        foreach (var s in surfaces)
            if (s.Data is { } d && Nearest(d, from, 2f) is { } p && Vector3.Distance(p, from) <= 2f)
            {
                data = d;
                break;
            }
        if (data == null) return NavMeshPathStatus.Invalid;
        return NavMeshPathfinder.Find(data, from, to, corners);
    }

    /// <summary>The nearest walkable point of one grid to <paramref name="source"/>, searched within a radius.</summary>
    internal static Vector3? Nearest(NavMeshData d, Vector3 source, float maxDistance)
    {
        var flat = new Vector3(source.X, d.Height, source.Z);
        if (d.IsWalkable(flat)) return flat;
        var (cx, cz) = d.CellOf(source);
        var reach = (int)MathF.Ceiling(maxDistance / d.CellSize) + 1;
        Vector3? best = null;
        var bestDist = float.MaxValue;
        var x0 = Math.Max(0, cx - reach);
        var x1 = Math.Min(d.Width - 1, cx + reach);
        var z0 = Math.Max(0, cz - reach);
        var z1 = Math.Min(d.Depth - 1, cz + reach);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                if (!d.IsWalkable(x, z)) continue;
                // The cell's point nearest the source: the source clamped into the cell.
                var lo = new Vector2(d.Origin.X + x * d.CellSize, d.Origin.Y + z * d.CellSize);
                // Inset a little, so that the point does not land on the edge of a blocked neighbour.
                var inset = d.CellSize * 0.01f;
                var p = new Vector3(Math.Clamp(source.X, lo.X + inset, lo.X + d.CellSize - inset), d.Height, Math.Clamp(source.Z, lo.Y + inset, lo.Y + d.CellSize - inset));
                var dist = Vector3.DistanceSquared(p, source);
                if (dist < bestDist)
                {
                    bestDist = dist;
                    best = p;
                }
            }
        return best;
    }
}
