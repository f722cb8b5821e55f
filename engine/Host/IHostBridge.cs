namespace Pinecone.Engine.Host;

/// <summary>
/// The host app's side of the game, as the host's Android activity offers it: the activity's package,
/// the extras of the intent that launched the game, method calls on the activity by name, starting an
/// intent, opening a URL, and named text messages sent into the game. Members are called on the main
/// thread; a failure of the host side is thrown as a <see cref="HostBridgeException"/> (callers decide
/// whether to catch it).
/// </summary>
public interface IHostBridge
{
    /// <summary>The current activity's package name; null or empty when there is no activity.</summary>
    string? PackageName { get; }

    /// <summary>The current activity has a launch intent; without one every extra is absent.</summary>
    bool HasIntent { get; }

    /// <summary>The launch intent carries the extra <paramref name="name"/>.</summary>
    bool HasExtra(string name);

    /// <summary>The extra's text; null when it is absent or not a text.</summary>
    string? GetStringExtra(string name);

    /// <summary>Removes the extra from the launch intent, so that a later read no longer sees it.</summary>
    void RemoveExtra(string name);

    /// <summary>Calls the activity method <paramref name="method"/> with the given arguments (texts, booleans, numbers).</summary>
    void CallActivity(string method, params object?[] args);

    /// <summary>Starts an activity for an intent with <paramref name="action"/> and the URI <paramref name="data"/>, limited to <paramref name="package"/> when given.</summary>
    void StartActivity(string action, string data, string? package);

    /// <summary>Opens a URL with whatever the platform uses for it.</summary>
    void OpenUrl(string url);

    /// <summary>Messages from the host into named scene objects, drained by the engine between frames.</summary>
    HostMessageQueue Messages { get; }
}

/// <summary>A failure on the host side of the bridge: no activity, a missing method, nothing handles an intent.</summary>
public class HostBridgeException : Exception
{
    public HostBridgeException(string message) : base(message) { }
    public HostBridgeException(string message, Exception inner) : base(message, inner) { }
}
