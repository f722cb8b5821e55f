using System.Collections;
using Pinecone.Engine;
using Pinecone.Engine.Host;

namespace Pinecone.Game.Session;

/// <summary>
/// Tells the host app that the game has loaded: for as long as the app runs, about four times a second, it calls the
/// host activity's "townLoadingFinished" while the launch intent carries "pinecone.loading" (never removed here).
/// It lives on its own object that survives scene loads. Errors of the bridge end the routine, and the signal stops.
/// </summary>
public sealed class TownLoadingScreen : Component
{
    public const string ObjectName = "Town loading screen";
    public const string LoadingExtra = "pinecone.loading";
    public const float Interval = 0.25f;

    /// <summary>Registers <see cref="Install"/> to run once, right after the first scene of <paramref name="world"/> has loaded.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.AfterFirstSceneLoad += Install;
    }

    /// <summary>The load-time entry point: creates the persistent "Town loading screen" object with the component.</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(holder);
        holder.AddComponent<TownLoadingScreen>();
    }

    /// <summary>Start: the signal routine begins.</summary>
    protected override void OnFirstFrame() => StartRoutine(Signal());

    private IEnumerator Signal()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            if (!SplashFinished) continue;
            var host = World.Host();
            if (host != null && host.HasIntent && host.HasExtra(LoadingExtra))
                host.CallActivity("townLoadingFinished");
            yield return new WaitUnscaledSeconds(Interval);
        }
    }

    // The engine shows no splash screen of its own, so it has always finished.
    private static bool SplashFinished => true;
}
