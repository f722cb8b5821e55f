using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Life;

namespace Pinecone.Game.Tests.Life;

/// <summary>A world of buildings as the crowd sees them: each an identity object with a "Body" target under it.</summary>
public class ResidentBuildingRig
{
    public readonly World World = new();
    public readonly List<ResidentBuilding> Buildings = [];
    public readonly Dictionary<string, SceneObject> Targets = [];

    /// <summary>Adds a building whose identity stands at the given point and returns its target.</summary>
    public SceneObject Building(string id, Vector3 at)
    {
        var identity = World.CreateObject(id);
        identity.Transform.Position = at;
        var target = World.CreateObject("Body", identity);
        Buildings.Add(new ResidentBuilding(id, identity, target.Transform));
        Targets[id] = target;
        return target;
    }
}
