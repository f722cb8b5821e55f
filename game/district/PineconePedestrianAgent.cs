using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Navigation;

namespace Pinecone.Game.District;

/// <summary>
/// A pedestrian walking its route on the navigation mesh. It is placed on the mesh (within 12 m) at its first frame and
/// again whenever it is off it, at most every 0.5 s of real time; it departs from a waypoint no sooner than
/// <see cref="waypointPauseSeconds"/> of game time after its previous departure, so a long leg ends in an immediate
/// departure and a short one in a wait. Its visual root bobs while it walks.
/// </summary>
public sealed class PineconePedestrianAgent : Component
{
    public const float BindRadius = 12f;
    public const float DestinationRadius = 8f;
    public const float BindRetrySeconds = 0.5f;
    public const float ArrivalSlack = 0.05f;
    public const float BobHeight = 0.035f;

    public string agentId = "";
    public PineconePedestrianRoute? route;
    public float walkingSpeed = 1.25f;
    public float waypointPauseSeconds = 0.8f;
    public Transform? visualRoot;
    public NavMeshAgent? navAgent;
    public int targetIndex;
    public int direction = 1;
    public float resumeAt;
    public float nextNavMeshBindAt;
    public Vector3 visualBasePosition;

    /// <summary>The avoidance priority of an id: 30 + (|stable hash| mod 50), so 30..79 and the same in every process.</summary>
    public static int PriorityFor(string? id) => 30 + (int)(StableHash(id ?? "") % 50u);

    /// <summary>FNV-1a over the UTF-16 code units: a string hash that does not change between runs (unlike string.GetHashCode).</summary>
    public static uint StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return hash;
    }

    /// <summary>Created: the navigation agent configured for walking, and the visual root's rest position noted.</summary>
    protected override void OnCreated()
    {
        navAgent ??= GetComponent<NavMeshAgent>();
        if (navAgent != null)
        {
            navAgent.Speed = walkingSpeed;
            navAgent.Acceleration = 5f;
            navAgent.AngularSpeed = 360f;
            navAgent.Radius = 0.32f;
            navAgent.Height = 1.75f;
            navAgent.StoppingDistance = 0.18f;
            navAgent.AutoBraking = true;
            navAgent.ObstacleAvoidance = ObstacleAvoidanceType.LowQuality;
            navAgent.AvoidancePriority = PriorityFor(agentId);
        }
        if (visualRoot != null) visualBasePosition = visualRoot.LocalPosition;
    }

    /// <summary>First frame: off without a valid route; otherwise the target after the nearest waypoint, and onto the mesh.</summary>
    protected override void OnFirstFrame()
    {
        if (route == null || !route.IsValid)
        {
            Enabled = false;
            return;
        }
        // Speed and priority may have been authored after creation.
        if (navAgent != null)
        {
            navAgent.Speed = walkingSpeed;
            navAgent.AvoidancePriority = PriorityFor(agentId);
        }
        var position = Transform.Position;
        var closest = 0;
        var best = float.MaxValue;
        for (var i = 0; i < route.Count; i++)
        {
            var d = Vector3.DistanceSquared(position, route.GetPoint(i));
            if (d < best)
            {
                best = d;
                closest = i;
            }
        }
        targetIndex = Math.Clamp(closest + 1, 0, route.Count - 1);
        TryBind();
    }

    /// <summary>Update pass: rebinding when off the mesh, the bob, and the departure to the next waypoint when due.</summary>
    protected override void OnUpdate()
    {
        if (route == null || !route.IsValid || navAgent == null) return;
        if (!navAgent.Enabled || !navAgent.IsOnNavMesh)
        {
            if (Time.UnscaledTime >= nextNavMeshBindAt) TryBind();
            return;
        }
        var arrived = !navAgent.HasPath || navAgent.RemainingDistance <= navAgent.StoppingDistance + ArrivalSlack;
        if (visualRoot != null)
        {
            var offset = arrived ? 0f : BobHeight * MathF.Sin(8f * Time.TimeSinceStart + targetIndex);
            visualRoot.LocalPosition = visualBasePosition + Vector3.UnitY * offset;
        }
        if (!arrived || navAgent.PathPending) return;
        if (Time.TimeSinceStart < resumeAt) return;
        Advance();
        resumeAt = Time.TimeSinceStart + waypointPauseSeconds;
        SetDestination();
    }

    /// <summary>The next target: round on a loop; at an end of an open route, the same end once more and then back.</summary>
    public void Advance()
    {
        if (route == null) return;
        var count = route.Count;
        targetIndex += direction;
        if (route.loop)
        {
            targetIndex = ((targetIndex % count) + count) % count;
        }
        else if (targetIndex < 0 || targetIndex >= count)
        {
            direction = -direction;
            targetIndex = Math.Clamp(targetIndex, 0, count - 1);
        }
    }

    private void TryBind()
    {
        nextNavMeshBindAt = Time.UnscaledTime + BindRetrySeconds;
        if (navAgent == null) return;
        if (!NavMeshWorld.Of(World).SamplePosition(Transform.Position, BindRadius, out var hit)) return;
        Transform.Position = hit.Position;
        if (!navAgent.Enabled) navAgent.Enabled = true;
        navAgent.Warp(hit.Position);
        SetDestination();
    }

    private void SetDestination()
    {
        if (route == null || navAgent == null) return;
        if (NavMeshWorld.Of(World).SamplePosition(route.GetPoint(targetIndex), DestinationRadius, out var hit)) navAgent.SetDestination(hit.Position);
    }
}
