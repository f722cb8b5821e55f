using System.Numerics;

namespace Pinecone.Engine.Navigation;

/// <summary>How carefully an agent steers around other agents.</summary>
public enum ObstacleAvoidanceType { None, LowQuality, MediumQuality, GoodQuality, HighQuality }

/// <summary>
/// Moves its object over the navigation mesh towards a destination: a path found when the destination is set, walked
/// corner by corner at <see cref="Speed"/> with <see cref="Acceleration"/>, turning at <see cref="AngularSpeed"/>, braking
/// to stop at the end when <see cref="AutoBraking"/> is on, and stepping aside from nearby agents (the lower
/// <see cref="AvoidancePriority"/> number is the more important one). The agent stands on the mesh while its position
/// lies over walkable ground; off the mesh it does not move.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private readonly List<Vector3> corners = [];
    private int corner;
    private Vector3 velocity;
    private Vector3 destination;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public float StoppingDistance { get; set; }
    public bool AutoBraking { get; set; } = true;
    public ObstacleAvoidanceType ObstacleAvoidance { get; set; } = ObstacleAvoidanceType.LowQuality;

    /// <summary>0 (most important) to 99.</summary>
    public int AvoidancePriority { get; set; } = 50;

    /// <summary>The destination last set.</summary>
    public Vector3 Destination => destination;

    public Vector3 Velocity => velocity;

    /// <summary>Paths are found at once, so a path is never pending; kept for callers that wait on one.</summary>
    public bool PathPending => false;

    /// <summary>Whether the agent holds a path it has not finished.</summary>
    public bool HasPath => corners.Count > 0;

    public NavMeshPathStatus PathStatus { get; private set; } = NavMeshPathStatus.Invalid;

    /// <summary>The path's corners still ahead, the agent's own position first.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Whether the agent is enabled and stands over walkable ground of the mesh.</summary>
    public bool IsOnNavMesh => IsActiveAndEnabled && NavMeshWorld.Of(World).IsOnMesh(Transform.Position, Height * 0.5f);

    /// <summary>Length of the path still ahead (0 without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (corners.Count == 0) return 0f;
            var total = Vector3.Distance(Transform.Position, corners[corner]);
            for (var i = corner; i < corners.Count - 1; i++) total += Vector3.Distance(corners[i], corners[i + 1]);
            return total;
        }
    }

    /// <summary>Finds a path to <paramref name="target"/> and starts walking it; false when the agent is off the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        if (!IsOnNavMesh) return false;
        PathStatus = NavMeshWorld.Of(World).CalculatePath(Transform.Position, target, corners);
        corner = corners.Count > 1 ? 1 : 0;
        if (PathStatus == NavMeshPathStatus.Invalid) corners.Clear();
        return PathStatus != NavMeshPathStatus.Invalid;
    }

    /// <summary>Moves the agent to <paramref name="position"/> at once, dropping its path; false when that is not on the mesh.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        corners.Clear();
        velocity = Vector3.Zero;
        return NavMeshWorld.Of(World).IsOnMesh(position, Height * 0.5f);
    }

    /// <summary>Drops the path; the agent slows to a stop.</summary>
    public void ResetPath() => corners.Clear();

    /// <summary>Update pass: one step along the path.</summary>
    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>Advances the agent by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f || !IsOnNavMesh) return;
        var position = Transform.Position;
        var wanted = Vector3.Zero;
        if (corners.Count > 0)
        {
            while (corner < corners.Count - 1 && Flat(corners[corner] - position).Length() < 0.05f) corner++;
            var remaining = RemainingDistance;
            if (remaining <= MathF.Max(StoppingDistance, 0.01f) && corner >= corners.Count - 1 || remaining <= 0.01f)
            {
                corners.Clear();
            }
            else
            {
                var toCorner = Flat(corners[corner] - position);
                var speed = Speed;
                // Braking distance v² / 2a: slow down so that the agent stops at the stopping distance.
                if (AutoBraking && Acceleration > 0f)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
                if (toCorner.LengthSquared() > 1e-8f) wanted = Vector3.Normalize(toCorner) * speed;
            }
        }
        wanted += Avoidance(position, wanted);

        var change = wanted - velocity;
        var maxChange = Acceleration * dt;
        velocity = change.Length() <= maxChange || corners.Count == 0 && !AutoBraking ? wanted : velocity + Vector3.Normalize(change) * maxChange;
        if (velocity.Length() > Speed) velocity = Vector3.Normalize(velocity) * Speed;

        var next = position + velocity * dt;
        var mesh = NavMeshWorld.Of(World);
        if (!mesh.IsOnMesh(next, Height * 0.5f))
        {
            // Slide along the edge: keep whichever axis stays on the mesh.
            var alongX = new Vector3(next.X, position.Y, position.Z);
            var alongZ = new Vector3(position.X, position.Y, next.Z);
            next = mesh.IsOnMesh(alongX, Height * 0.5f) ? alongX : mesh.IsOnMesh(alongZ, Height * 0.5f) ? alongZ : position;
            velocity = (next - position) / dt;
        }
        Transform.Position = next;

        var heading = Flat(velocity);
        if (heading.LengthSquared() > 1e-4f)
        {
            var target = Maths.LookRotation(Vector3.Normalize(heading));
            Transform.Rotation = Maths.RotateTowards(Transform.Rotation, target, AngularSpeed * dt);
        }
    }

    // Steps aside from agents within twice the two radii: away from them, and to the right of the own heading when
    // they are ahead, so that two agents meeting head-on pass each other. The more important agent (lower number)
    // yields less.
    private Vector3 Avoidance(Vector3 position, Vector3 heading)
    {
        if (ObstacleAvoidance == ObstacleAvoidanceType.None) return Vector3.Zero;
        var push = Vector3.Zero;
        var forward = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.Zero;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        foreach (var other in NavMeshAgents.Of(World).All)
        {
            if (ReferenceEquals(other, this) || !other.IsActiveAndEnabled) continue;
            var away = Flat(position - other.Transform.Position);
            var reach = 2f * (Radius + other.Radius);
            var d = away.Length();
            if (d >= reach || d < 1e-4f) continue;
            var weight = other.AvoidancePriority < AvoidancePriority ? 1f : other.AvoidancePriority == AvoidancePriority ? 0.5f : 0.2f;
            var strength = (reach - d) / reach * Speed * weight;
            push += away / d * strength;
            if (Vector3.Dot(away, forward) < 0f) push += right * strength;
        }
        return push;
    }

    protected override void OnEnabled() => NavMeshAgents.Of(World).All.Add(this);

    protected override void OnDisabled()
    {
        NavMeshAgents.Of(World).All.Remove(this);
        velocity = Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The live agents of a world, for avoidance.</summary>
    private sealed class NavMeshAgents
    {
        public List<NavMeshAgent> All { get; } = [];

        public static NavMeshAgents Of(World world)
        {
            if (!world.Services.TryGet<NavMeshAgents>(out var agents))
            {
                agents = new NavMeshAgents();
                world.Services.Set(agents);
            }
            return agents;
        }
    }
}
