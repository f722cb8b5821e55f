using Pinecone.Engine;
using Pinecone.Engine.Host;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Town;

// Host-requested story shots. Until they are built every request is refused, and a refusal is still answered, so
// the host is never left waiting.
public partial class TownArrival388
{
    /// <summary>A story shot request from the host.</summary>
    public sealed class StoryRequest487
    {
        public string requestId = "";
        public string buildingId = "";
        public string venue = "";
        public string session = "";
    }

    /// <summary>A story shot request from the host (refused while story shots are not available).</summary>
    public virtual void BeginStory487(string json)
    {
        Log.Info("TOWN_STORY487 end completed=False");
        World.Host()?.CallActivity("finishStoryShot487", false);
    }

    /// <summary>Ends an active story as not completed; with no story running there is nothing to end.</summary>
    public void CancelStory487(string text)
    {
        if (story487 != null) EndStory487(false);
    }

    /// <summary>Ends the running story shot and reports it to the host.</summary>
    public virtual void EndStory487(bool completed)
    {
        if (story487 == null) return;
        story487 = null;
        Log.Info("TOWN_STORY487 end completed=" + (completed ? "True" : "False"));
        World.Host()?.CallActivity("finishStoryShot487", completed);
    }

    /// <summary>The story's late pass: its camera at the story time.</summary>
    protected virtual void LateStory487() => Apply(storyEnd487);

    /// <summary>The story overlay in the GUI pass.</summary>
    protected virtual void DrawStory487() { }

    /// <summary>The story building's box.</summary>
    private Bounds? StoryBounds487() => story487 != null && Building418(story487.buildingId) is { } view ? view.bounds : null;
}
