/*
 * Turns two world points into a list of corners across one baked grid. Find searches the cells
 * between them, then follows the stored links back from the goal, or from the closest cell it
 * expanded when the goal cannot be reached. Pull thins the resulting points, asking Clear which
 * straight lines stay on walkable cells. Search state is allocated per call, and corners are
 * appended to the caller's list without clearing it.
 */
using System.Numerics;

namespace Pinecone.Engine.Navigation;

/// <summary>A* over one grid's walkable cells (eight neighbours, no corner cutting), then string pulling.</summary>
internal static class NavMeshPathfinder
{
    /// <summary>
    /// Costs are in cells, not metres, and must stay in the same unit as Heuristic.
    /// </summary>
    private static readonly (int X, int Z, float Cost)[] Steps =
    [
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, MathF.Sqrt(2f)), (1, -1, MathF.Sqrt(2f)), (-1, 1, MathF.Sqrt(2f)), (-1, -1, MathF.Sqrt(2f)),
    ];

    public static NavMeshPathStatus Find(NavMeshData d, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        var start = NavMeshWorld.Nearest(d, from, 2f) ?? from;
        var (sx, sz) = d.CellOf(start);
        var goalPoint = NavMeshWorld.Nearest(d, to, float.MaxValue / 4f) ?? to;
        var (gx, gz) = d.CellOf(goalPoint);

        var w = d.Width;
        var cells = d.CellCount;
        var cost = new float[cells];
        Array.Fill(cost, float.PositiveInfinity);
        var came = new int[cells];
        Array.Fill(came, -1);
        var closed = new bool[cells];
        var open = new PriorityQueue<int, float>();
        var s = sz * w + sx;
        var g = gz * w + gx;
        cost[s] = 0f;
        open.Enqueue(s, Heuristic(sx, sz, gx, gz));
        var best = s;
        var bestH = Heuristic(sx, sz, gx, gz);
        while (open.TryDequeue(out var c, out _))
        {
            // The queue cannot lower a priority, so an improved cell is queued again; its later,
            // costlier entries are dropped here.
            if (closed[c]) continue;
            closed[c] = true;
            int cx = c % w, cz = c / w;
            var h = Heuristic(cx, cz, gx, gz);
            // Remembers the expanded cell nearest the goal, which becomes the end of a Partial
            // path.
            if (h < bestH) { bestH = h; best = c; }
            if (c == g) break;
            foreach (var (dx, dz, step) in Steps)
            {
                int nx = cx + dx, nz = cz + dz;
                if (!d.IsWalkable(nx, nz)) continue;
                // A diagonal step needs both cells beside it walkable, or the path would clip a
                // blocked corner.
                if (dx != 0 && dz != 0 && (!d.IsWalkable(cx + dx, cz) || !d.IsWalkable(cx, cz + dz))) continue;
                var n = nz * w + nx;
                var next = cost[c] + step;
                if (next >= cost[n]) continue;
                cost[n] = next;
                came[n] = c;
                open.Enqueue(n, next + Heuristic(nx, nz, gx, gz));
            }
        }

        var reached = closed[g];
        var end = reached ? g : best;
        var cellPath = new List<int>();
        // Only the start keeps -1 in came, which ends the walk back.
        for (var c = end; c != -1; c = came[c]) cellPath.Add(c);
        cellPath.Reverse();

        var points = new List<Vector3>(cellPath.Count + 1) { start };
        // The first and last cells are skipped because exact points stand in for their centres.
        for (var i = 1; i < cellPath.Count - 1; i++) points.Add(d.CenterOf(cellPath[i] % w, cellPath[i] / w));
        points.Add(reached ? goalPoint : d.CenterOf(end % w, end / w));
        Pull(d, points, corners);
        return reached ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
    }

    /// <summary>
    /// Cost of the cheapest route on an empty grid, so it does not overestimate: offsets 5 and 2
    /// give 5 + 0.414 · 2 ≈ 5.83, two diagonals and three straight steps.
    /// </summary>
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (MathF.Sqrt(2f) - 1f) * Math.Min(dx, dz);
    }

    /// <summary>Keeps only the points where the straight line to a later point would leave the walkable cells.</summary>
    private static void Pull(NavMeshData d, List<Vector3> points, List<Vector3> corners)
    {
        corners.Add(points[0]);
        var anchor = 0;
        while (anchor < points.Count - 1)
        {
            var next = anchor + 1;
            // Tries the farthest point first; the adjacent one is taken untested, so the anchor
            // always advances.
            for (var j = points.Count - 1; j > anchor + 1; j--)
                if (Clear(d, points[anchor], points[j]))
                {
                    next = j;
                    break;
                }
            corners.Add(points[next]);
            anchor = next;
        }
    }

    /// <summary>Whether the straight segment stays over walkable cells (sampled at a quarter cell).</summary>
    internal static bool Clear(NavMeshData d, Vector3 a, Vector3 b)
    {
        var length = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
        // At least one sample keeps the division below valid when both points coincide.
        var samples = Math.Max(1, (int)MathF.Ceiling(length / (d.CellSize * 0.25f)));
        for (var i = 0; i <= samples; i++)
            if (!d.IsWalkable(Vector3.Lerp(a, b, i / (float)samples))) return false;
        return true;
    }
}
