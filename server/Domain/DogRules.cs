using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pinecone.TownServer.Wire;

namespace Pinecone.TownServer.Domain;

/// <summary>Authorisation of dog commands ("command") and free reactions ("reaction").</summary>
internal static class DogRules
{
    private static readonly string[] Emotions = ["happy", "curious", "playful", "calm"];

    /// <summary>
    /// Grants a command by the same rules the client checks first; the answer echoes the label
    /// asked for, so "回狗舍睡觉" stays itself while it is checked against the "睡觉" right.
    /// </summary>
    public static Reply Command(AccountContext ctx, ActionBody body)
    {
        string label = body.command ?? "";
        if (label.Length == 0)
            return Reply.Fail(400, "缺少指令", "COMMAND_REQUIRED");
        string? reason = RefusalReason(ctx, label);
        if (reason is not null)
        {
            return new Reply
            {
                Status = 403, Error = reason, Reason = reason, Code = "COMMAND_REFUSED", Allowed = false, Command = label,
            };
        }
        return new Reply { Allowed = true, Command = label };
    }

    public static string? RefusalReason(AccountContext ctx, string label)
    {
        var pet = ctx.Data.Pet;
        if (!pet.Adopted)
            return "请先领养小狗";
        if (!ctx.FedToday)
            return "今天还没有吃狗粮";
        string right = TownCatalog.RightFor(label);
        if (!TownCatalog.CommandSet.Contains(right))
            return "没有这个指令";
        if (right == "吃东西")
            return null;
        return pet.Learned.Contains(right) ? null : "请先解锁这个指令";
    }

    /// <summary>Approves one reaction plan per reaction key; a repeated key gets the same plan.</summary>
    public static Reply Reaction(AccountContext ctx, ActionBody body)
    {
        string key = body.requestKey ?? "";
        if (!RequestKeys.IsValid(key))
            return RequestKeys.Invalid();
        return RequestKeys.Once(ctx, key, "reaction",
            apply: () => ctx.FedToday
                ? new Reply { Allowed = true, Reaction = Plan(key) }
                : new Reply { Status = 403, Error = "小狗现在没法回应，请先喂食", Code = "PET_UNAVAILABLE", Allowed = false },
            replay: stored => new Reply
            {
                Allowed = true,
                Reaction = JsonSerializer.Deserialize(stored, TownJson.Wire.DogReaction435) ?? Plan(key),
            },
            outcome: reply => JsonSerializer.Serialize(reply.Reaction!, TownJson.Wire.DogReaction435));
    }

    /// <summary>A plan of one to three distinct reactions that need no garden fixture, chosen from the key.</summary>
    public static DogReaction435 Plan(string key)
    {
        byte[] h = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        int count = 1 + h[0] % 3;
        var ids = new List<string>(count);
        for (int i = 1; ids.Count < count && i < h.Length; i++)
        {
            string id = TownCatalog.PlannedReactions[h[i] % TownCatalog.PlannedReactions.Length];
            if (!ids.Contains(id))
                ids.Add(id);
        }
        return new DogReaction435
        {
            version = 1,
            understood = true,
            emotion = Emotions[h[30] % Emotions.Length],
            energy = h[31] % 4 == 0 ? "low" : "normal",
            actions = ids.ToArray(),
        };
    }
}
