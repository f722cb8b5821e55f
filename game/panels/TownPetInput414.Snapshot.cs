using Pinecone.Engine.Json;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Panels;

// The pet panel snapshot: a compact JSON record of the dog, the account and the quiz, read from the current frame.
public partial class TownPetInput414
{
    /// <summary>The pet panel snapshot, keys in this order.</summary>
    public sealed class Snapshot
    {
        public string accountScope = "";
        public bool visible = true;
        public bool connected;
        public bool busy;
        public bool fed;
        public bool hungry;
        public bool automatic;
        public bool canThrowFrisbee;
        public float top;
        public float height;
        public int replyRevision;
        public string session = "";
        public string reply = "";
        public string activity = "";
        public string status = "";
        public string coat = "";
        public string balance = "";
        public string lastFedAt = "";
        public string languageLevel = "";
        public bool languageReady;
        public string[]? capabilities;
        public Right[]? commands;
        public bool quizSupported = true;
        public bool quizBroadcastSupported = true;
        public bool quizRealtimeBroadcastSupported;
        public bool quizActive;
        public bool quizStarted;
        public int quizProgrammeRequest;
        public int quizProgrammeCompleted;
        public string quizProgrammeError = "";
        public int quizRequest;
        public int quizCompleted;
        public string quizError = "";
        public string[]? quizCommands;

        /// <summary>The compact JSON the host reads; missing texts as "", missing arrays as [].</summary>
        public string ToJson() => JsonRecord.Write(this, JsonRecordStyle.NullArraysAsEmpty);
    }

    /// <summary>One command and its standing: "未学" when not learned yet, else empty.</summary>
    public sealed class Right
    {
        public string label = "";
        public string right = "";
    }

    /// <summary>The reaction id the host is not offered when the dog has no whimper sound.</summary>
    public const string WhimperKey = "whimper";

    /// <summary>Builds the snapshot from the current frame's values; changes nothing.</summary>
    public Snapshot BuildSnapshot()
    {
        var player = Player;
        var snapshot = new Snapshot
        {
            quizProgrammeRequest = player?.HostedRequest463 ?? 0,
            quizProgrammeCompleted = player?.HostedCompleted463 ?? 0,
            quizProgrammeError = player?.HostedError463 ?? "",
            quizActive = quizActive454,
            quizStarted = quizStarted454,
            quizRequest = quizRequest454,
            quizCompleted = quizCompleted454,
            quizError = quizError454,
            quizRealtimeBroadcastSupported = TownLiveRehearsal460.HostedSupported463(World),
            quizCommands = QuizCommands454(),
        };
        var home = DogHome;
        snapshot.canThrowFrisbee = home?.CanThrowFrisbee447 ?? false;
        snapshot.activity = home?.activity ?? "";

        var account = Account;
        if (account != null)
        {
            snapshot.connected = account.Connected;
            snapshot.busy = account.NetworkBusy;
            snapshot.hungry = account.Hungry415;
            snapshot.replyRevision = account.PetReplyRevision416;
            snapshot.session = account.localSession ?? "";
            snapshot.reply = account.PetReply416 ?? "";
            snapshot.status = account.Status ?? "";
            if (account.State is { } state)
            {
                snapshot.accountScope = state.accountScope ?? "";
                snapshot.balance = state.wallet?.balance ?? "";
                if (state.pet is { } pet)
                {
                    snapshot.fed = pet.fedToday && account.SameFoodDay;
                    snapshot.automatic = pet.automatic;
                    snapshot.coat = pet.coat ?? "";
                    snapshot.lastFedAt = pet.lastFedAt ?? "";
                    snapshot.languageLevel = pet.languageLevel ?? "";
                    snapshot.languageReady = pet.languageReady;
                }
            }
        }
        if (arrival != null)
        {
            var bounds = arrival.PetInputBounds414;
            snapshot.top = bounds.X;
            snapshot.height = bounds.Y;
        }
        var whimper = home?.dog is { whimper435: not null };
        snapshot.capabilities = DogEmotion435.Actions.Keys.Where(k => whimper || k != WhimperKey).ToArray();
        snapshot.commands = ZiroSelection372.Commands.Select(label => new Right { label = label, right = RightOf(label) }).ToArray();
        return snapshot;
    }

    private static readonly char[] RightTrim = [' ', '\t', '\u00A0', '\u3000', '\u00B7'];

    /// <summary>The account's display label with the label itself removed, trimmed of blanks and middle dots.</summary>
    private string RightOf(string label)
    {
        var shown = Account?.CommandLabel(label) ?? label;
        return shown.Replace(label, "", StringComparison.Ordinal).Trim(RightTrim);
    }
}
