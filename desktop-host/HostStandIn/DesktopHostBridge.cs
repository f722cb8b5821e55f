using System.Globalization;
using System.Text.RegularExpressions;
using Pinecone.Engine;
using Pinecone.Engine.Host;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;

namespace Pinecone.Desktop.HostStandIn;

/// <summary>
/// The host app as the desktop plays it: an in-memory launch intent and message queue, one log line
/// "HOST call=NAME args=…" for every call the game makes on the host (activity methods, started intents, opened URLs,
/// extras read or removed), and the host's own answers: it hides its loading screen on the first
/// "townLoadingFinished" (the extra goes) and closes the window when the player returns to it.
/// Pure queries (package name, whether an extra is there) are answered without a line.
/// </summary>
public sealed partial class DesktopHostBridge : IHostBridge
{
    private readonly World world;
    private int storyAnswers;

    public DesktopHostBridge(World world, string packageName)
    {
        this.world = world;
        Inner = new InMemoryHostBridge(packageName);
    }

    /// <summary>"finishStoryShot487" answers the game has given.</summary>
    public int StoryAnswers => storyAnswers;

    /// <summary>The host's own pet panel and menu (<c>--embedded</c> only), fed by every "setPetPanel414" payload.</summary>
    public HostPetPanel? PetPanel { get; set; }

    /// <summary>The intent and the record of calls behind the bridge.</summary>
    public InMemoryHostBridge Inner { get; }

    public string? PackageName => Inner.PackageName;
    public bool HasIntent => Inner.HasIntent;
    public HostMessageQueue Messages => Inner.Messages;

    public bool HasExtra(string name) => Inner.HasExtra(name);

    public string? GetStringExtra(string name)
    {
        var value = Inner.GetStringExtra(name);
        // The value itself is not logged: the hand-off carries a ticket.
        LogCall("getStringExtra", name, (value?.Length ?? -1).ToString(CultureInfo.InvariantCulture));
        return value;
    }

    public void RemoveExtra(string name)
    {
        LogCall("removeExtra", name);
        Inner.RemoveExtra(name);
    }

    public void CallActivity(string method, params object?[] args)
    {
        Log.Info("HOST call=" + method + " args=" + FormatArgs(args ?? [null]));
        Inner.CallActivity(method, args ?? [null]);
        switch (method)
        {
            case "townLoadingFinished" when Inner.HasExtra(Game.Session.TownLoadingScreen.LoadingExtra):
                Inner.RemoveExtra(Game.Session.TownLoadingScreen.LoadingExtra);
                Log.Info("HOST loading_hidden");
                break;
            case "finishStoryShot487":
                // Every story request must get exactly one answer: the count shows a missing or doubled one.
                storyAnswers++;
                Log.Info("HOST story_answer n=" + storyAnswers.ToString(CultureInfo.InvariantCulture) + " completed="
                    + (args is [bool completed, ..] ? (completed ? "true" : "false") : "none"));
                break;
            case Game.Panels.TownPetInput414.PushMethod:
                PetPanel?.Receive(args is { Length: > 0 } ? args[0] as string : null);
                break;
            case "returnToConversation":
                Log.Info("HOST close reason=return");
                world.Quit(0);
                break;
        }
    }

    public void StartActivity(string action, string data, string? package)
    {
        LogCall("startActivity", action, data, package);
        Inner.StartActivity(action, data, package);
        // The desktop is the host app: opening it is the player's return.
        if (package == Game.Session.TownAccountClient383.HostPackage)
        {
            Log.Info("HOST close reason=deep_link");
            world.Quit(0);
        }
    }

    public void OpenUrl(string url)
    {
        LogCall("openUrl", url);
        Inner.OpenUrl(url);
    }

    /// <summary>The scheme of the host app's own links ("songguo://…"), which the system's URL opener hands to the host.</summary>
    public const string HostLinkScheme = "songguo:";

    /// <summary>
    /// The host taking one of its links from the system's URL opener: one line "HOST open url=…"; the link is only
    /// recorded, never handed to a shell or browser.
    /// </summary>
    public void OpenHostLink(string url)
    {
        Log.Event(LogLevel.Info, "HOST", "open", ("url", Redact(url)));
        Inner.OpenUrl(url);
    }

    private static void LogCall(string name, params object?[] args) => Log.Info("HOST call=" + name + " args=" + FormatArgs(args));

    /// <summary>Arguments as JSON-like values on one line; anything shaped like a ticket or token is redacted.</summary>
    internal static string FormatArgs(object?[] args)
        => string.Join(",", args.Select(a => a switch
        {
            null => "null",
            string s => JsonRecord.Quote(Redact(s)),
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => JsonRecord.Quote(Redact(a.ToString())),
        }));

    internal static string Redact(string? text) => text == null ? "" : SecretShape().Replace(text, "[redacted]");

    // Tickets and session tokens are 43 base64url characters.
    [GeneratedRegex("(?<![A-Za-z0-9_-])[A-Za-z0-9_-]{43}(?![A-Za-z0-9_-])", RegexOptions.CultureInvariant)]
    private static partial Regex SecretShape();
}
