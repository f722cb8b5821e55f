using System.Text.Json;
using Pinecone.Engine;
using Pinecone.Engine.Host;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Game.Town;

namespace Pinecone.Game.Session;

// The host boundary: the launch intent, the host's messages, the return to the host app and opening a scenario.
public sealed partial class TownAccountClient383
{
    public const string ResetExtra = "pinecone.embedded.reset";
    public const string StatusExtra = "pinecone.embedded.status";
    public const string StoryExtra = "pinecone.story487";
    public const string HandoffExtra = "pinecone.account.v1";
    public const string HostPackage = "com.songguo.rurovoz";
    public const string HostDeepLink = "songguo://pinecone/town";
    public const string LoadingText = "正在载入松果小镇";
    public const string InvalidHandoffText = "小镇连接信息无效，请重新进入";
    public const string InstallHostText = "请先安装松果英语";
    /// <summary>The launch intent is read at most this often (unscaled seconds), and at once on focus or resume.</summary>
    public const double IntentReadInterval = 0.5;

    /// <summary>
    /// Reads the launch intent's extras in their fixed order — reset, status, story, hand-off — handling every one
    /// present in the same read and removing each once read. Errors of the bridge end the read; the next one comes
    /// 0.5 s later.
    /// </summary>
    public void ReadAndroidHandoff()
    {
        var now = Time.UnscaledTimeDouble;
        if (now < nextIntentRead) return;
        nextIntentRead = now + IntentReadInterval;

        var host = World.Host();
        if (host == null || !host.HasIntent) return;

        if (host.HasExtra(ResetExtra))
        {
            host.RemoveExtra(ResetExtra);
            SuspendEmbedded("");
        }
        if (host.HasExtra(StatusExtra))
        {
            Status = host.GetStringExtra(StatusExtra) ?? "";
            host.RemoveExtra(StatusExtra);
        }
        if (host.HasExtra(StoryExtra))
        {
            var story = host.GetStringExtra(StoryExtra) ?? "";
            host.RemoveExtra(StoryExtra);
            Director()?.BeginStory487(story);
        }
        if (host.HasExtra(HandoffExtra))
        {
            var handoff = host.GetStringExtra(HandoffExtra) ?? "";
            host.RemoveExtra(HandoffExtra);
            BeginHandoff(handoff);
        }
    }

    /// <summary>
    /// Begins a hand-off: checks the record, then starts a new account with a fresh session token and redeems the
    /// ticket. A refused hand-off keeps the account as it was; a record that fails its checks shows
    /// "小镇连接信息无效，请重新进入", an empty, over-long or non-object text changes nothing.
    /// </summary>
    public bool BeginHandoff(string? json)
    {
        if (string.IsNullOrEmpty(json) || json.Length > TownAccountHandoff383.MaxLength) return false;
        if (!IsJsonObject(json))
        {
            Log.Event(LogLevel.Warning, Tag, "handoff_refused", ("reason", "not_object"));
            return false;
        }
        var record = JsonRecord.Read<TownAccountHandoff383>(json);
        var development = allowDevelopmentEndpoints && TownBuildSettings.DevelopmentBuild;
        if (record == null || record.protocolVersion != TownAccountHandoff383.ProtocolVersion
            || !TownAccountHandoff383.IsValidTicket(record.ticket ?? "")
            || !TownAccountHandoff383.IsAllowedApi(record.apiBase, development))
        {
            Status = InvalidHandoffText;
            Log.Event(LogLevel.Warning, Tag, "handoff_refused", ("reason", "invalid"), ("development", development));
            return false;
        }

        StopRequests();
        ClearAccount();
        apiBase = record.apiBase!.TrimEnd('/');
        ticket = record.ticket;
        sessionToken = NewSecret();
        Status = LoadingText;
        PetEntryRequested687 = record.entryTarget == "pet";
        Log.Event(LogLevel.Info, Tag, "handoff", ("session", localSession), ("api", apiBase));
        Send("redeem", JsonRecord.Write(new RedeemBody { ticket = ticket, sessionToken = sessionToken }));
        return true;
    }

    /// <summary>Host reset: every request stops, the account is cleared and the town waits for a hand-off.</summary>
    public void SuspendEmbedded(string? ignored)
    {
        StopRequests();
        ClearAccount();
        Status = LoadingText;
    }

    /// <summary>Host message: a story shot request for the town director; dropped without one.</summary>
    public void BeginStory487(string? json) => Director()?.BeginStory487(json ?? "");

    /// <summary>Host message: cancels the director's story; dropped without a director.</summary>
    public void CancelStoryHost487(string? text) => Director()?.CancelStory487(text ?? "");

    /// <summary>Host message: a hand-off, as the launch-intent extra gives it.</summary>
    public void BeginEmbeddedIOS436(string? json) => BeginHandoff(json);

    /// <summary>Host message: the status text becomes the argument.</summary>
    public void EmbeddedStatusIOS436(string? text) => Status = text ?? "";

    /// <summary>The interface's back button.</summary>
    public void ReturnToConversation() => ReturnToHost(false);

    /// <summary>The interface's account button, and a refresh without any account.</summary>
    public void OpenHost() => ReturnToHost(true);

    /// <summary>
    /// Returns to the host app: inside the host (its package) the account is reset and the host's conversation is
    /// called; as an app of its own the game opens the host's deep link, or says to install the host app.
    /// </summary>
    public void ReturnToHost(bool openAccount)
    {
        var host = World.Host();
        if (host == null)
        {
            Status = InstallHostText;
            return;
        }
        if (host.PackageName == HostPackage)
        {
            SuspendEmbedded("");
            host.CallActivity("returnToConversation", openAccount);
            return;
        }
        try
        {
            host.StartActivity("android.intent.action.VIEW", HostDeepLink, HostPackage);
        }
        catch (HostBridgeException)
        {
            Status = InstallHostText;
        }
    }

    /// <summary>Asks the host app to open a conversation scenario; an id that is no GUID does nothing.</summary>
    public void OpenTownScene459(string? scenarioId)
    {
        if (!Guid.TryParse(scenarioId, out _)) return;
        World.Host()?.CallActivity("openTownScene", scenarioId);
    }

    private TownArrival388? Director() => World.FindFirst<TownArrival388>();

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
