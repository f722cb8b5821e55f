namespace Pinecone.TownServer.Domain;

/// <summary>
/// Request keys make an action happen at most once per account: the first successful answer is
/// stored under its key together with what the key was used for, and a repeat answers that.
/// Refusals are not stored, so a retry with the same key can still succeed later. Keys are kept for the
/// server day they were made on and the next one, and an account holds a bounded number of them.
/// </summary>
internal static class RequestKeys
{
    public const int MaxLength = 128;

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
    /// Runs <paramref name="apply"/> once per key: a stored key with the same fingerprint answers
    /// <paramref name="replay"/> with its stored outcome; another fingerprint is refused.
    /// </summary>
    public static Reply Once(AccountContext ctx, string key, string fingerprint,
        Func<Reply> apply, Func<string, Reply> replay, Func<Reply, string>? outcome = null)
    {
        var stored = ctx.Storage.FindKey(key);
        if (stored is not null)
            return stored.Fingerprint == fingerprint ? replay(stored.Outcome) : Reused();
        if (!ctx.Storage.HasRoomForKey())
            return Exhausted();
        var reply = apply();
        if (reply.IsOk)
            ctx.Storage.PutKey(key, fingerprint, outcome?.Invoke(reply) ?? "");
        return reply;
    }
}
