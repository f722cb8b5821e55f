namespace Pinecone.Desktop.HostStandIn;

/// <summary>
/// The host stand-in's command-line options. Arguments it does not know belong to the program and are left alone:
/// <c>--server URL</c> (a running town server instead of the embedded one), <c>--account NAME</c> (a seeded account),
/// <c>--host-script FILE</c> (timed host messages), <c>--embedded</c> (run inside the host app, which draws the pet
/// panel and the menu), <c>--standalone</c> (an app of its own, the default), <c>--entry TARGET</c> (the hand-off's entry
/// target, e.g. "pet" to open on the dog), and
/// <c>--extra NAME=VALUE</c> (repeatable: a launch-intent extra, in place of the default for that name).
/// </summary>
public sealed class DesktopHostOptions
{
    /// <summary>The stand-in's part of <c>--help</c>.</summary>
    public const string Usage = """
        options of the host app stand-in:
          --account NAME      seeded account of the embedded server (default "dog")
          --server URL        use a running town server (started with --control) instead of the embedded one
          --extra NAME=VALUE  set a launch-intent extra before the first frame, in place of the default for that name
                              (repeatable; e.g. --server URL --extra pinecone.account.v1=JSON with a hand-off made elsewhere)
          --host-script FILE  timed host messages, one a line: seconds, object, method, text
          --embedded          run inside the host app: the host's package, and the host draws the pet panel and menu
          --standalone        run as an app of its own (the default; the return to the host uses the deep link)
          --entry TARGET      the hand-off's entry target ("pet" opens the town on the dog view)
        """;

    /// <summary>Origin of a running town server (without a trailing "/"); null starts the embedded one.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The account whose ticket is minted; null takes the seeded account that has a dog.</summary>
    public string? Account { get; init; }

    /// <summary>A file of host messages, one a line: seconds, object, method, text.</summary>
    public string? HostScript { get; init; }

    /// <summary>The game runs as an app of its own: the host answers another package, so the return uses the deep link.</summary>
    public bool Standalone { get; init; }

    /// <summary>The game runs inside the host app: the host's package, and the host draws the pet panel and the menu.</summary>
    public bool Embedded { get; init; }

    /// <summary>The entry target put in the minted hand-off ("pet" opens the dog view); null leaves it empty.</summary>
    public string? Entry { get; init; }

    /// <summary>Launch-intent extras given on the command line, in order (a later one of a name wins).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; init; } = [];

    /// <summary>Reads the options; throws an <see cref="ArgumentException"/> whose message says what is wrong.</summary>
    public static DesktopHostOptions Parse(string[] args)
        => TryParse(args, out var options, out var error) ? options : throw new ArgumentException(error);

    public static bool TryParse(string[] args, out DesktopHostOptions options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new DesktopHostOptions();
        error = null;
        string? server = null, account = null, script = null;
        var standalone = false;
        var embedded = false;
        string? entry = null;
        var extras = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (args[i])
            {
                case "--server":
                    var url = Value();
                    if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--server needs an http or https URL, e.g. --server http://127.0.0.1:8080";
                        return false;
                    }
                    server = url.TrimEnd('/');
                    break;
                case "--account":
                    account = Value();
                    if (string.IsNullOrWhiteSpace(account))
                    {
                        error = "--account needs an account name, e.g. --account dog";
                        return false;
                    }
                    break;
                case "--host-script":
                    script = Value();
                    if (string.IsNullOrWhiteSpace(script))
                    {
                        error = "--host-script needs a file";
                        return false;
                    }
                    break;
                case "--standalone":
                    standalone = true;
                    break;
                case "--embedded":
                    embedded = true;
                    break;
                case "--entry":
                    entry = Value();
                    if (string.IsNullOrWhiteSpace(entry))
                    {
                        error = "--entry needs a target, e.g. --entry pet";
                        return false;
                    }
                    break;
                case "--extra":
                    var pair = i + 1 < args.Length ? args[++i] : null;
                    var eq = pair?.IndexOf('=') ?? -1;
                    if (pair == null || eq <= 0)
                    {
                        error = "--extra needs NAME=VALUE, e.g. --extra pinecone.embedded.status=你好";
                        return false;
                    }
                    extras.Add(new(pair[..eq], pair[(eq + 1)..]));
                    break;
            }
        }
        options = new DesktopHostOptions { ServerUrl = server, Account = account, HostScript = script, Standalone = standalone || !embedded, Embedded = embedded && !standalone, Entry = entry, Extras = extras };
        return true;
    }
}
