using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Life;

/// <summary>
/// What the resident crowd asks of the town director: whether the bus-arrival cinematic plays, whether a building's
/// residents may appear during a construction ceremony, the scene camera of its dog-home view and its resident trip book.
/// </summary>
public interface ITownResidentsDirector418
{
    bool Playing { get; }
    bool ResidentsReady418(string id);
    Camera? ResidentView { get; }
    TownResidentRouteBook? ResidentRoutes { get; }
}

/// <summary>One building as the crowd sees it: its id, identity object and the target object that shows it.</summary>
public sealed record ResidentBuilding(string id, SceneObject? identity, Transform? target);

/// <summary>A source of building references (the exterior content catalogue) on the director's object or in the scene.</summary>
public interface IResidentBuildingSource
{
    IReadOnlyList<ResidentBuilding> ResidentBuildings { get; }
}

