using System.Globalization;

namespace Pinecone.Game.Session;

/// <summary>What the client accepts of the town server's records, and what it reads from them.</summary>
public static class TownWireRules
{
    extension(TownAccountState383 state)
    {
        /// <summary>
        /// True when the state may be accepted. Only the fields every reader relies on are required;
        /// arrival, progression, notices, test tools, next building and affairs may be absent.
        /// </summary>
        public bool IsValid
        {
            get
            {
                if (!string.Equals(state.policyVersion, TownAccountState383.PolicyVersion, StringComparison.Ordinal)) return false;
                if (!state.entered) return false;
                if (state.visibleBuildingIds == null) return false;
                if (state.wallet == null || state.pet == null || state.pet.commands == null || state.pet.coats == null) return false;
                if (!TownAccountState383.TryParseAmount(state.wallet.balance, out _) || !TownAccountState383.TryParseAmount(state.wallet.experience, out _)) return false;
                if (Array.IndexOf(state.pet.coats, state.pet.coat) < 0) return false;
                var labels = new HashSet<string?>(StringComparer.Ordinal);
                foreach (var command in state.pet.commands)
                    if (!labels.Add(command?.label)) return false;
                return true;
            }
        }

        /// <summary>
        /// Why a dog command may not be asked of the server under this state, or null when it may.
        /// <paramref name="sameFoodDay"/> says whether the state.pet's fed flag belongs to the current server day.
        /// </summary>
        public string? CommandReason(string? name, bool sameFoodDay)
        {
            if (state.pet == null || !state.pet.adopted) return "请先领养小狗";
            if (!state.pet.fedToday || !sameFoodDay) return "今天还没有吃狗粮";
            // Going back to the kennel to sleep is granted by the sleep right.
            var rightLabel = name == "回狗舍睡觉" ? "睡觉" : name;
            var right = state.FindCommand(rightLabel);
            if (right == null) return "没有这个指令";
            // A fed dog may always be asked to eat once the command is listed.
            if (name == "吃东西") return null;
            if (!right.learned) return "请先解锁这个指令";
            if (!right.usable) return "请刷新小镇状态";
            return null;
        }

        private TownAccountState383.Command? FindCommand(string? label)
        {
            if (state.pet?.commands == null || label == null) return null;
            foreach (var command in state.pet.commands)
                if (command != null && string.Equals(command.label, label, StringComparison.Ordinal))
                    return command;
            return null;
        }
    }

    extension(TownAccountState383)
    {
        /// <summary>
        /// Parses a coin or experience amount: decimal digits only (no sign, spaces or fraction), within 64 bits.
        /// </summary>
        public static bool TryParseAmount(string? text, out long amount)
            => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out amount);
    }

    extension(TownRecruitment459 recruitment)
    {
        /// <summary>True when the recruitment can be shown and a candidate chosen from it.</summary>
        public bool IsValid
        {
            get
            {
                if (!Guid.TryParse(recruitment.id, out _)) return false;
                if (string.IsNullOrWhiteSpace(recruitment.unitName)) return false;
                if (recruitment.revision <= 0) return false;
                if (recruitment.status != "available" && recruitment.status != "selected") return false;
                var candidates = recruitment.candidates;
                if (candidates == null) return false;
                if (candidates.Length != (recruitment.operatorMode == "fixed" ? 1 : 2)) return false;
                foreach (var candidate in candidates)
                {
                    if (candidate == null) return false;
                    if (candidate.slot != 1 && candidate.slot != 2) return false;
                    if (string.IsNullOrWhiteSpace(candidate.name) || string.IsNullOrWhiteSpace(candidate.residentId)) return false;
                    if (candidate.publicResume == null || string.IsNullOrWhiteSpace(candidate.publicResume.headline)) return false;
                }
                // At most two candidates, each in slot 1 or 2: a shared slot means both hold the same number.
                return candidates.Length < 2 || candidates[0].slot != candidates[1].slot;
            }
        }
    }
}
