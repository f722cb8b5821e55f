using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>The authored purpose of a pedestrian route; carried for the authors, read by nothing.</summary>
public enum PineconePedestrianRole { Ambient = 0, Customer = 1, Patient = 2, Student = 3, Wellness = 4, Service = 5, Task = 6 }

/// <summary>
/// An authored route of waypoints (scene objects, in walking order) that pedestrians walk: round and round when
/// <see cref="loop"/> is on, otherwise to one end and back. The waypoints are read each time they are needed.
/// </summary>
public sealed class PineconePedestrianRoute : Component
{
    public string routeId = "";
    public PineconePedestrianRole role = PineconePedestrianRole.Ambient;
    public bool loop = true;
    public int mobileAgentBudget = 1;
    public Transform[] waypoints = [];

    /// <summary>At least two waypoints.</summary>
    public bool IsValid => waypoints is { Length: >= 2 };

    public int Count => waypoints?.Length ?? 0;

    /// <summary>The world position of waypoint <paramref name="index"/> (clamped); the route's own position when invalid.</summary>
    public Vector3 GetPoint(int index) => IsValid ? waypoints[Math.Clamp(index, 0, waypoints.Length - 1)].Position : Transform.Position;
}
