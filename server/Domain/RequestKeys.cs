namespace Pinecone.TownServer.Domain;

/// <summary>
/// Request keys make an action happen at most once per account: the first successful answer is
/// stored under its key together with a fingerprint of the request it answered (a fixed-size hash, never the
/// request's own fields), and a repeat of the same request answers that.
/// Refusals are not stored, so a retry with the same key can still succeed later. Keys are kept for the
/// server day they were made on and the next one, and an account holds a bounded number of them.
/// </summary>
internal static class RequestKeys
{
    public const int MaxLength = 128;

    /// <summary>The longest text field a keyed request may carry; the same bound as the key's.</summary>
    public const int MaxFieldLength = MaxLength;

    /// <summary>True when no field is longer than <see cref="MaxFieldLength"/> (an absent field is short).</summary>
    public static bool FieldsFit(params string?[] fields)
    {
        foreach (string? field in fields)
        {
            if (field is { Length: > MaxFieldLength })
                return false;
        }
        return true;
    }

    /// <summary>A keyed request with an over-long field is refused as an over-long body is.</summary>
    public static Reply FieldTooLong() => Reply.Fail(413, TooLargeText, "BODY_TOO_LARGE");

    /// <summary>The refusal text of a request too large to take.</summary>
    public const string TooLargeText = "请求内容过大";

    /// <summary>What a key stores of its request: the SHA-256 of the request's description, 64 hex digits.</summary>
    public static string Fingerprint(string request) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(request)));

    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxLength)
            return false;
        foreach (char c in key)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
                return false;
        }
        return true;
    }

    public static Reply Invalid() => Reply.Fail(400, "请求编号无效", "REQUEST_KEY_INVALID");

    public static Reply Reused() => Reply.Fail(409, "这个请求编号已用于其他操作", "REQUEST_KEY_REUSED");

    public static Reply Exhausted() => Reply.Fail(429, "今天的操作次数已达上限，请明天再试", "REQUEST_KEY_LIMIT");

    /// <summary>
    /// Runs <paramref name="apply"/> once per key: a stored key made for the same <paramref name="request"/> answers
    /// <paramref name="replay"/> with its stored outcome; a key made for another request is refused.
    /// </summary>
    public static Reply Once(AccountContext ctx, string key, string request,
        Func<Reply> apply, Func<string, Reply> replay, Func<Reply, string>? outcome = null)
    {
        string fingerprint = Fingerprint(request);
        var stored = ctx.Storage.FindKey(key);
        if (stored is not null)
        {
            // A key stored before fingerprints were hashed holds the description itself.
            bool same = stored.Fingerprint == fingerprint || stored.Fingerprint == request;
            return same ? replay(stored.Outcome) : Reused();
        }
        if (!ctx.Storage.HasRoomForKey())
            return Exhausted();
        var reply = apply();
        if (reply.IsOk)
            ctx.Storage.PutKey(key, fingerprint, outcome?.Invoke(reply) ?? "");
        return reply;
    }
}
