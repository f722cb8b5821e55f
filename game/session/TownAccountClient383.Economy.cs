using System.Globalization;
using Pinecone.Engine.Json;

namespace Pinecone.Game.Session;

// Economy actions: every purchase and test action goes out on "actions" with a request key that is kept per action
// signature until the server has answered for it, so a repeated action after a lost answer is never charged twice.
public sealed partial class TownAccountClient383
{
    public const string ReenterText = "请从松果英语重新进入小镇";
    public const string SyncingText = "正在同步，请稍等";
    public const string AdoptFirstText = "请先在松果英语领养小狗";
    public const string AlreadyFedText = "今天已经吃饱，不会重复购买狗粮";

    public const string AdoptHomeAction = "adopt-home";
    public const string FeedAction = "feed";
    public const string ConfirmConstructionAction = "construction-confirm";
    public const string TestCoatAction = "test-coat";
    public const string TestFundAction = "test-fund";
    public const string TestNextBuildingAction = "test-next-building";

    /// <summary>
    /// The common precondition of every request: connected with a state and no request in flight. When not ready
    /// the status says why ("请从松果英语重新进入小镇" or "正在同步，请稍等"); when ready it is left alone.
    /// </summary>
    public bool ReadyForRequest()
    {
        if (!Connected || State == null)
        {
            Status = ReenterText;
            return false;
        }
        if (NetworkBusy)
        {
            Status = SyncingText;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Sends an economy action: forms its signature, takes the request key kept for it or makes and keeps a new
    /// one, and sends "actions". Sends nothing (and returns false) when not ready for a request.
    /// </summary>
    public bool Act(string action, string? coat, int amount, string? quoteId)
    {
        if (!ReadyForRequest()) return false;
        var signature = ActionSignature(action, coat, amount, quoteId);
        var body = new ActionBody { action = action, coat = coat, requestKey = RequestKeyFor(signature), quoteId = quoteId, amount = amount };
        Send("actions", JsonRecord.Write(body), signature);
        return true;
    }

    /// <summary>
    /// The action signature: action, the server day (feed) or the coat, the amount and the quote id, joined by ":".
    /// A feed on one server day always has the same signature; every other distinct action has its own.
    /// </summary>
    internal string ActionSignature(string action, string? coat, int amount, string? quoteId)
    {
        var dayOrCoat = action == FeedAction
            ? EstimatedServerTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            : coat ?? "";
        return action + ":" + dayOrCoat + ":" + amount.ToString(CultureInfo.InvariantCulture) + ":" + (quoteId ?? "");
    }

    /// <summary>Moves the dog in with a coat on offer, once the arrival is completed and no dog lives here yet.</summary>
    public void AdoptHome(string? coat)
    {
        if (!ReadyForRequest()) return;
        var state = State!;
        if (HasPet || state.arrival is not { completed: true } || !OffersCoat(state, coat)) return;
        Act(AdoptHomeAction, coat, 0, null);
    }

    /// <summary>
    /// Buys today's food. The dog's greeting always stops first; then a refusal (not ready, no dog, already fed on
    /// this server day) is a status text and nothing is sent.
    /// </summary>
    public void Feed()
    {
        home?.StopGreetingForCommand411();
        if (!ReadyForRequest()) return;
        if (!HasPet)
        {
            Status = AdoptFirstText;
            return;
        }
        if (State!.pet!.fedToday && SameFoodDay)
        {
            Status = AlreadyFedText;
            return;
        }
        Act(FeedAction, null, 0, null);
    }

    /// <summary>Confirms a construction quote by its id; an empty id sends nothing.</summary>
    public void ConfirmConstruction(string? quoteId)
    {
        if (!ReadyForRequest()) return;
        if (string.IsNullOrEmpty(quoteId)) return;
        Act(ConfirmConstructionAction, null, 0, quoteId);
    }

    /// <summary>Test accounts: changes the dog's coat to another one on offer, without charge.</summary>
    public void TestReselectCoat437(string? coat)
    {
        if (!ReadyForRequest()) return;
        var state = State!;
        if (!HasPet || !TestToolsEnabled(state) || !OffersCoat(state, coat)) return;
        Act(TestCoatAction, coat, 0, null);
    }

    /// <summary>Test accounts: adds coins ("test-fund"), or with <paramref name="next"/> tops the wallet up for the next building ("test-next-building").</summary>
    public void TestFund(int amount, bool next)
    {
        if (!ReadyForRequest()) return;
        if (!TestToolsEnabled(State!)) return;
        Act(next ? TestNextBuildingAction : TestFundAction, null, amount, null);
    }

    /// <summary>Acknowledges a building notice ("notice-ack"); it carries no request key, the caller repeats it until the notice has gone.</summary>
    public void AcknowledgeNotice(string? noticeId)
    {
        if (!ReadyForRequest()) return;
        Send("notice-ack", JsonRecord.Write(new ActionBody { noticeId = noticeId }));
    }

    private static bool TestToolsEnabled(TownAccountState383 state) => state.testTools is { enabled: true };

    private static bool OffersCoat(TownAccountState383 state, string? coat)
        => coat != null && state.pet?.coats is { } coats && Array.IndexOf(coats, coat) >= 0;
}
