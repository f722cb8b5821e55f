using Pinecone.Engine;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;

namespace Pinecone.Desktop;

/// <summary>
/// Logs what a stand-alone dog home tells the player ("DESKTOP dog_feedback text=…"), so that scripted runs show the
/// commands the dog took. The game drops these texts when nothing listens; in the town the account client listens and
/// shows them, and this layer leaves its sink alone. Attached after every scene load.
/// </summary>
internal sealed class DogHomeFeedbackLog : IDesktopLayer
{
    private Action<World, string>? loaded;
    private World? world;

    public void Attach(DesktopContext context)
    {
        world = context.World;
        loaded = (w, _) => Listen(w);
        world.Scenes.SceneLoaded += loaded;
    }

    public void Detach()
    {
        if (world != null && loaded != null) world.Scenes.SceneLoaded -= loaded;
    }

    /// <summary>Gives every dog home of the world without a feedback sink one that logs its texts.</summary>
    internal static void Listen(World world)
    {
        foreach (var home in world.FindAll<ZiroHome373>(includeInactive: true))
            home.commandFeedback417 ??= text => Log.Event(LogLevel.Info, "DESKTOP", "dog_feedback", ("text", JsonRecord.Quote(text)));
    }
}
