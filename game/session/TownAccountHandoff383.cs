using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Pinecone.Game.Session;

/// <summary>
/// The one-time account hand-off the host app gives the game, in a launch-intent extra or a host message.
/// Fields are the JSON keys, in wire order.
/// </summary>
public sealed partial class TownAccountHandoff383
{
    /// <summary>The only protocol this client speaks.</summary>
    public const int ProtocolVersion = 1;

    /// <summary>Longest hand-off text read at all.</summary>
    public const int MaxLength = 4096;

    public int protocolVersion;
    /// <summary>The town server's origin, e.g. "https://town.example/".</summary>
    public string? apiBase;
    /// <summary>43 base64url characters, redeemed once together with the game's own session token.</summary>
    public string? ticket;
    /// <summary>"pet" opens the dog view once the town is usable.</summary>
    public string? entryTarget;

    // \z, not $: "$" also matches before a final "\n", which would let a 44-character ticket through.
    [GeneratedRegex(@"\A[A-Za-z0-9_-]{43}\z", RegexOptions.CultureInvariant)]
    private static partial Regex TicketPattern();

    /// <summary>Exactly 43 characters, each a letter A–Z or a–z, a digit, "_" or "-".</summary>
    public static bool IsValidTicket(string? ticket) => ticket != null && TicketPattern().IsMatch(ticket);

    /// <summary>Checks an API origin against the build's production endpoint (<see cref="TownBuildSettings.ProductionHost"/>).</summary>
    public static bool IsAllowedApi(string? url, bool development) => IsAllowedApi(url, development, TownBuildSettings.ProductionHost);

    /// <summary>
    /// An origin is allowed when it is an absolute URI without user information, query or fragment, whose path is "/"
    /// (or empty), and either HTTPS on the default port at the production host, or — only under
    /// <paramref name="development"/> — HTTP or HTTPS at an IP literal that is loopback or in 10/8, 172.16/12 or 192.168/16.
    /// </summary>
    public static bool IsAllowedApi(string? url, bool development, string productionHost)
    {
        if (string.IsNullOrEmpty(url) || HasBlankOrControl(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0) return false;
        if (uri.AbsolutePath != "/" || !RawPathIsRoot(url)) return false;

        if (uri.Scheme == Uri.UriSchemeHttps && string.Equals(uri.Host, productionHost, StringComparison.Ordinal))
            return uri.IsDefaultPort;

        if (!development) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.HostNameType is not (UriHostNameType.IPv4 or UriHostNameType.IPv6)) return false;
        if (!IPAddress.TryParse(uri.DnsSafeHost, out var address)) return false;
        if (IPAddress.IsLoopback(address)) return true;
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = address.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] >= 16 && b[1] <= 31) || (b[0] == 192 && b[1] == 168);
    }

    // The URI parser trims surrounding blanks and drops tabs and line breaks; the origin is used verbatim
    // afterwards, so a text that needed such repairs is no origin.
    private static bool HasBlankOrControl(string text)
    {
        foreach (var c in text)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return true;
        return false;
    }

    // The parser also folds "/./", "/a/.." and "\" into "/"; the text itself must end at its authority or one "/".
    private static bool RawPathIsRoot(string text)
    {
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return false;
        var end = text.IndexOfAny(['/', '\\', '?', '#'], scheme + 3);
        return end < 0 || (end == text.Length - 1 && text[end] == '/');
    }
}
