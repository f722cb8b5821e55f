using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Pinecone.TownServer.Store;

/// <summary>Tickets and session tokens: 32 random bytes as 43 base64url characters, stored only as SHA-256.</summary>
public static partial class SecretHash
{
    [GeneratedRegex("^[A-Za-z0-9_-]{43}$")]
    private static partial Regex SecretPattern();

    public static bool IsWellFormed(string? secret) => secret is not null && SecretPattern().IsMatch(secret);

    /// <summary>A fresh secret: 32 bytes from the cryptographic generator, base64url without padding.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
