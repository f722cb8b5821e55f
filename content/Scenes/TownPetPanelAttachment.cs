using Pinecone.Engine;
using Pinecone.Game.Panels;
using Pinecone.Game.Town;

namespace Pinecone.Content.Scenes;

/// <summary>The host pet-panel bridge of the town, on the object that receives the host's pet-panel messages.</summary>
public static class TownPetPanelAttachment
{
    /// <summary>The scene object the host addresses its pet-panel, quiz and menu messages to.</summary>
    public const string ObjectName = "Town pet panel";

    /// <summary>Adds the bridge for <paramref name="director"/>; it asks the host for its package when it is switched on.</summary>
    public static TownPetInput414 Attach(World world, TownArrival388 director)
    {
        var o = world.CreateObject(ObjectName);
        o.SetActive(false);
        var bridge = o.AddComponent<TownPetInput414>();
        bridge.arrival = director;
        o.SetActive(true);
        return bridge;
    }
}
