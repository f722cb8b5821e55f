using Pinecone.Engine;

namespace Pinecone.Game.Panels;

/// <summary>
/// The live programme player, created by the training quiz and stored in the town director. While a hosted
/// programme plays it poses the camera and the director leaves the camera and the interface alone.
/// </summary>
public class TownLiveRehearsal460 : Component
{
    /// <summary>A hosted programme plays (from its start until it stops).</summary>
    public bool HostedActive463 { get; protected set; }
}
