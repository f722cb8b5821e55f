using System.Globalization;
using Pinecone.Engine.Json;

namespace Pinecone.Game.Session;

// The residents' affairs: the recruitment being viewed and its candidate choice, affair actions and history pages.
public sealed partial class TownAccountClient383
{
    public const string ResumeIncompleteText = "简历暂未加载完整，请重试。";
    public const string HistoryKind = "records";

    /// <summary>The id of the recruitment the player is viewing; null when none is open.</summary>
    public string? RecruitmentId459 { get; private set; }

    /// <summary>The last valid recruitment answered for <see cref="RecruitmentId459"/>; null until one arrives.</summary>
    public TownRecruitment459? Recruitment459 { get; private set; }

    /// <summary>The last history page answered; null before the first.</summary>
    public TownHistory459? History459 { get; private set; }

    /// <summary>A recruitment is open (its id is held).</summary>
    public bool RecruitmentOpen459 => !string.IsNullOrEmpty(RecruitmentId459);

    /// <summary>The choice the kept key belongs to: recruitment id, revision and slot.</summary>
    private string recruitSignature459 = "";

    /// <summary>The request key of that choice ("recruit:" and a GUID's 32 hexadecimal digits).</summary>
    private string? recruitRequest459;

    /// <summary>
    /// Opens a recruitment and asks the server for it. An id that is no GUID does nothing; when not ready the
    /// status says why. The record of an earlier view and its kept choice key are forgotten.
    /// </summary>
    public void ViewRecruitment459(string? recruitmentId)
    {
        if (!Guid.TryParse(recruitmentId, out _)) return;
        if (!ReadyForRequest()) return;
        RecruitmentId459 = recruitmentId;
        Recruitment459 = null;
        recruitSignature459 = "";
        recruitRequest459 = null;
        Send("recruitment", JsonRecord.Write(new RecruitBody459 { id = recruitmentId }));
    }

    /// <summary>
    /// Chooses the candidate in <paramref name="slot"/> of the loaded recruitment. Nothing is sent without a valid,
    /// still available record that has that slot. The same choice of the same revision repeats its request key.
    /// </summary>
    public void SelectRecruitment459(int slot)
    {
        if (!ReadyForRequest()) return;
        var record = Recruitment459;
        if (record == null || !record.IsValid || record.status == "selected") return;
        if (!record.candidates!.Any(c => c.slot == slot)) return;

        var signature = record.id + ":" + record.revision.ToString(CultureInfo.InvariantCulture) + ":" + slot.ToString(CultureInfo.InvariantCulture);
        if (recruitRequest459 == null || recruitSignature459 != signature)
        {
            recruitRequest459 = "recruit:" + Guid.NewGuid().ToString("N");
            recruitSignature459 = signature;
        }
        Send("recruit-select", JsonRecord.Write(new RecruitBody459
        {
            id = record.id,
            requestKey = recruitRequest459,
            slot = slot,
            expectedRevision = record.revision,
        }));
    }

    /// <summary>Closes the recruitment view: its id and record are forgotten.</summary>
    public void CloseRecruitment459()
    {
        RecruitmentId459 = null;
        Recruitment459 = null;
    }

    /// <summary>Sends an affair action word ("accept", "decline", "friend", "read", "recruit-approve", "normal", "silent") with its id.</summary>
    public void AffairAction459(string? action, string? id)
    {
        if (!ReadyForRequest()) return;
        Send("affair-action", JsonRecord.Write(new AffairBody459 { action = action, id = id }));
    }

    /// <summary>Asks for a page of the record history: the first without a cursor, the next with the page's next cursor.</summary>
    public void LoadHistory459(string? cursor)
    {
        if (!ReadyForRequest()) return;
        Send("history", JsonRecord.Write(new AffairBody459 { kind = HistoryKind, after = cursor }));
    }

    /// <summary>Keeps what an accepted answer brings besides the state: its history page, and the open recruitment.</summary>
    partial void ApplyAffairsResponse459(string path, TownAccountResponse383 answer)
    {
        switch (path)
        {
            case "history":
                History459 = answer.history;
                break;
            case "recruitment" or "recruit-select" when RecruitmentId459 != null:
                if (answer.recruitment is { IsValid: true } recruitment
                    && string.Equals(recruitment.id, RecruitmentId459, StringComparison.Ordinal))
                {
                    Recruitment459 = recruitment;
                }
                else
                {
                    Recruitment459 = null;
                    Status = ResumeIncompleteText;
                }
                break;
        }
    }

    /// <summary>Account reset: the open recruitment, its kept choice key and the history page are forgotten.</summary>
    partial void ForgetAffairs459()
    {
        RecruitmentId459 = null;
        Recruitment459 = null;
        recruitSignature459 = "";
        recruitRequest459 = null;
        History459 = null;
    }
}
