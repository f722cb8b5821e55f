using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Pet;

// Routes across the garden and the walks built on them: the stop path, the clear-route search, the walk with its stall
// recovery, and the small routines on top (go to a stop, step to a point, turn on the spot, walk-and-face approach).
public partial class ZiroHome373
{
    /// <summary>A point counts as reached this close (flat distance).</summary>
    internal const float ArriveDistance = 0.025f;

    /// <summary>A walk stalls after this long without getting 0.02 m closer.</summary>
    internal const float StallSeconds = 2f;

    /// <summary>A walk, and each of its route points, gives up after this long.</summary>
    internal const float WalkLimitSeconds = 30f;

    /// <summary>Stalled attempts after which a walk gives up.</summary>
    internal const int MaxStalledAttempts = 3;

    /// <summary>Distance in the horizontal plane.</summary>
    public static float FlatDistance445(Vector3 a, Vector3 b) => Maths.FlatDistance(a, b);

    /// <summary>The stops from <paramref name="start"/> (exclusive) to <paramref name="target"/> along the stop graph, breadth first.</summary>
    internal List<int> Path(int start, int target)
    {
        var parent = new int[stops.Length];
        Array.Fill(parent, -1);
        if ((uint)start < (uint)parent.Length) parent[start] = start;
        var queue = new Queue<int>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            if (s == target) break;
            foreach (var (a, b) in edges)
            {
                if (a < 0 || b < 0 || a >= parent.Length || b >= parent.Length) continue;
                var next = a == s ? b : b == s ? a : -1;
                if (next < 0 || parent[next] >= 0) continue;
                parent[next] = s;
                queue.Enqueue(next);
            }
        }
        if ((uint)target >= (uint)parent.Length || parent[target] < 0) throw new InvalidOperationException("Disconnected home route");
        var path = new List<int>();
        for (var s = target; s != start; s = parent[s]) path.Add(s);
        path.Reverse();
        return path;
    }

    /// <summary>
    /// The route from the dog to <paramref name="target"/> (on the ground), ending at the target: straight when the line
    /// is clear, else the shortest chain of clear segments over the stops and the safe corners around the obstacles.
    /// </summary>
    /// <exception cref="InvalidOperationException">No clear route reaches the target.</exception>
    public List<Vector3> Route445(Vector3 target)
    {
        target.Y = GroundHeight(target);
        var position = Transform.Position;
        if (ClearSegment(position, target)) return [target];

        var nodes = new List<Vector3>(stops.Length + 14) { position, target };
        for (var i = 0; i < stops.Length; i++) nodes.Add(WorldStop(i));
        AddObstacleCorners(nodes);

        var n = nodes.Count;
        var distance = new float[n];
        var previous = new int[n];
        var visited = new bool[n];
        Array.Fill(distance, float.PositiveInfinity);
        Array.Fill(previous, -1);
        distance[0] = 0f;
        for (var round = 0; round < n; round++)
        {
            var best = -1;
            for (var i = 0; i < n; i++)
                if (!visited[i] && (best < 0 || distance[i] < distance[best])) best = i;
            if (best < 0 || float.IsPositiveInfinity(distance[best]) || best == 1) break;
            visited[best] = true;
            for (var j = 1; j < n; j++)
            {
                if (visited[j]) continue;
                var through = distance[best] + Vector3.Distance(nodes[best], nodes[j]);
                // The segment test is the expensive part; skip it when it could not improve the node.
                if (through >= distance[j] || !ClearSegment(nodes[best], nodes[j])) continue;
                distance[j] = through;
                previous[j] = best;
            }
        }
        if (previous[1] < 0) throw new InvalidOperationException("No clear garden route to " + VectorText(target));

        var route = new List<Vector3>();
        for (var i = 1; i != 0; i = previous[i]) route.Add(nodes[i]);
        route.Reverse();
        return route;
    }

    /// <summary>The safe corners around the push toy, the chest and the ledge, in that order.</summary>
    private void AddObstacleCorners(List<Vector3> nodes)
    {
        if (pushToy444 != null && !pushToy444.SceneObject.IsDestroyed)
        {
            var scale = pushToy444.LossyScale;
            AddCorners(nodes, pushToy444, scale.X * 0.28f + 0.2f, scale.Z * 0.28f + 0.2f);
        }
        if (Fixture("chest") is { } chest) AddCorners(nodes, chest, 0.49f, 0.44f);
        if (Fixture("ledge") is { } ledge) AddCorners(nodes, ledge, 1.12f, 1.12f);
    }

    private void AddCorners(List<Vector3> nodes, Transform anchor, float bx, float bz)
    {
        var c = anchor.Position;
        var right = anchor.Right;
        var forward = anchor.Forward;
        foreach (var sx in (ReadOnlySpan<float>)[-bx, bx])
            foreach (var sz in (ReadOnlySpan<float>)[-bz, bz])
            {
                var corner = c + sx * right + sz * forward;
                corner.Y = GroundHeight(corner);
                if (Safe(corner)) nodes.Add(corner);
            }
    }

    /// <summary>A child of the garden fixtures by path, or none.</summary>
    private Transform? Fixture(string path) =>
        fixtures444 == null || fixtures444.SceneObject.IsDestroyed ? null : fixtures444.Find(path);

    /// <summary><see cref="Route445"/> with its no-route error turned into false and the failure text.</summary>
    private bool TryRoute445(Vector3 target, out List<Vector3>? route)
    {
        try
        {
            route = Route445(target);
            return true;
        }
        catch (InvalidOperationException)
        {
            route = null;
            NavigationFailure445 = "到道具的路暂时不通";
            return false;
        }
    }

    /// <summary>
    /// Walks the dog to <paramref name="target"/> at a trot along a clear route; a stall (2 s without progress, or 30 s)
    /// starts a fresh route from where the dog stands, at most three times. Afterwards read
    /// <see cref="NavigationSucceeded445"/> and <see cref="NavigationFailure445"/>.
    /// </summary>
    public IEnumerator Navigate445(Vector3 target)
    {
        NavigationSucceeded445 = false;
        NavigationFailure445 = null;
        braking445 = false;
        navigating = true;
        if (dog != null)
        {
            dog.currentAction = "小跑";
            dog.busy = true;
        }
        activity = "小跑过去";
        var start = Now;
        try
        {
            yield return null;
            for (var attempt = 0; ; attempt++)
            {
                if (attempt >= MaxStalledAttempts || Now - start > WalkLimitSeconds)
                {
                    NavigationFailure445 = "小狗暂时走不过去，请换个位置再试";
                    yield break;
                }
                if (!TryRoute445(target, out var route)) yield break;
                dog?.animator?.CrossFadeInFixedTime("Dog_Trot_Forward", 0.16f);
                var stalled = false;
                foreach (var point in route!)
                {
                    destination = point;
                    var pointStart = Now;
                    var progressAt = Now;
                    var best = FlatDistance445(Transform.Position, point);
                    while (true)
                    {
                        var d = FlatDistance445(Transform.Position, point);
                        if (d <= ArriveDistance) break;
                        if (d < best - 0.02f)
                        {
                            best = d;
                            progressAt = Now;
                        }
                        if (Now - progressAt > StallSeconds || Now - pointStart > WalkLimitSeconds || Now - start > WalkLimitSeconds)
                        {
                            stalled = true;
                            break;
                        }
                        yield return null;
                    }
                    if (stalled) break;
                    if (!ClearSegment(Transform.Position, point))
                    {
                        stalled = true;
                        break;
                    }
                    var placed = point;
                    placed.Y = GroundHeight(placed);
                    Transform.Position = placed;
                }
                if (!stalled) break;
                Log.Info("DOG_NAV445 stalled attempt=" + (attempt + 1).ToString(CultureInfo.InvariantCulture)
                    + " target=" + VectorText(target));
            }

            NavigationFailure445 = null;
            NavigationSucceeded445 = true;
            navigating = false;
            braking445 = true;
            dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.12f);
            yield return new WaitSeconds(0.16f);
        }
        finally
        {
            if (!NavigationSucceeded445) activity = "待命";
            braking445 = false;
            navigating = false;
            if (dog != null)
            {
                dog.currentAction = "待命";
                dog.busy = false;
            }
            dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.16f);
        }
    }

    /// <summary>
    /// Walks to a stop: waits for the companion, stands the dog up, walks, then makes the stop current and counts it,
    /// whether the walk succeeded or not.
    /// </summary>
    public IEnumerator Go(int stop)
    {
        while (dog?.busy ?? false) yield return null;
        if (dog != null && dog.resting != "stand") yield return dog.GreetingStand410();
        yield return Navigate445(WorldStop(stop));
        currentStop = stop;
        reachedStops++;
    }

    /// <summary>Walks to a point.</summary>
    public IEnumerator Step(Vector3 target)
    {
        yield return Navigate445(target);
    }

    /// <summary>How many quarter turns <see cref="Face"/> makes for a signed angle: ⌊(|a| + 25) / 93⌋.</summary>
    internal static int FaceTurns(float angle) => (int)MathF.Floor((MathF.Abs(angle) + 25f) / 93f);

    /// <summary>Turns the dog on the spot toward a direction by the companion's turn actions (none under 68°).</summary>
    public IEnumerator Face(Vector3 direction)
    {
        direction.Y = 0f;
        var forward = Transform.Forward;
        forward.Y = 0f;
        var angle = Maths.SignedAngle(forward, direction, Vector3.UnitY);
        var turn = angle > 0 ? "向右转" : "向左转";
        for (var i = FaceTurns(angle); i > 0; i--)
        {
            if (dog == null) yield break;
            if (Greeting410)
            {
                yield return dog.GreetingAction410(turn);
            }
            else
            {
                dog.Command(turn);
                yield return WhileDogBusy();
            }
        }
    }

    /// <summary>
    /// Walks to a point (on the ground) and turns to a facing; <see cref="fixtureApproachSucceeded444"/> tells whether it
    /// got there.
    /// </summary>
    internal IEnumerator ApproachFixture444(Vector3 point, Vector3 facing)
    {
        fixtureApproachSucceeded444 = false;
        point.Y = GroundHeight(point);
        if (dog != null) yield return dog.GreetingStand410();
        if (Vector3.Distance(Transform.Position, point) > 0.04f)
        {
            yield return Navigate445(point);
            if (!NavigationSucceeded445) yield break;
        }
        var look = Maths.LookRotation(Vector3.Normalize(facing), Vector3.UnitY);
        var start = Now;
        while (Maths.Angle(Transform.Rotation, look) > 0.25f && Now - start < 1.5f)
        {
            Transform.Rotation = Maths.RotateTowards(Transform.Rotation, look, 240f * Time.DeltaTime);
            yield return null;
        }
        Transform.Rotation = look;
        fixtureApproachSucceeded444 = true;
    }

    /// <summary>A vector in a readable invariant form for log lines and messages.</summary>
    internal static string VectorText(Vector3 v) => v.ToString("F2", CultureInfo.InvariantCulture);
}
