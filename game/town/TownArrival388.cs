using Pinecone.Engine;
using Pinecone.Engine.Host;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Town;

// Stand-in: only the members the account client forwards host requests to. The town scene director fills this
// class in later (states, camera, story shots); extend it, do not replace it.

/// <summary>The town scene director: the part the account client hands the host's story requests to.</summary>
public partial class TownArrival388 : Component
{
    /// <summary>
    /// A story shot request from the host. Without story shots every request is refused, and a refusal is still
    /// answered, so the host is never left waiting.
    /// </summary>
    public void BeginStory487(string json)
    {
        Log.Info("TOWN_STORY487 end completed=False");
        World.Host()?.CallActivity("finishStoryShot487", false);
    }

    /// <summary>Ends an active story as not completed; with no story running there is nothing to end.</summary>
    public void CancelStory487(string text) { }
}
