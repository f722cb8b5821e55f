namespace Pinecone.TownServer.Domain;

// The stored form of an account: one JSON document per account row, rewritten whole inside the
// request's transaction. Times are Unix milliseconds of the server clock; 0 means none.

internal sealed class AccountData
{
    public long Balance;
    public long Experience;
    public int Level = 1;
    public int ArrivalVersion = 1;
    public bool ArrivalStarted;
    public bool ArrivalCompleted;
    public long ArrivalStartAt;
    public bool AdoptionMainline = true;
    public bool TestTools;
    public PetData Pet = new();
    public List<string> Built = [];
    public List<NoticeData> Notices = [];
    public AffairsData Affairs = new();

    /// <summary>The server day the stored state was last brought up to; a new day is a change of state.</summary>
    public string Day = "";
}

internal sealed class PetData
{
    public bool Adopted;
    public bool KennelOwned;
    public string Coat = TownCatalog.Coats[0];
    public string FedDay = "";
    public long LastFedAt;
    public long AdoptedAt;
    public bool Hungry;
    public bool Automatic = true;
    public string LanguageLevel = "basic";
    public bool LanguageReady;
    public List<string> Learned = [];
}

internal sealed class NoticeData
{
    public string Id = "";
    public string Message = "";
    public string BuildingId = "";
}

internal sealed class AffairsData
{
    public bool Companionship = true;
    public List<string> Approved = [];
    public List<TownAffairs459.Person> People = [];
    public List<TownAffairs459.Resident> Residents = [];
    public List<TownAffairs459.Item> Current = [];
    public List<TownAffairs459.Message> Messages = [];
    public List<TownAffairs459.Unit> Units = [];
    public List<RecruitmentData> Recruitments = [];

    /// <summary>Work the server clock releases later: a recruitment opening, a resident's letter.</summary>
    public List<TimerData> Due = [];
}

internal sealed class RecruitmentData
{
    public string BuildingId = "";
    public TownRecruitment459 Record = new();
}

internal sealed class TimerData
{
    public string Kind = "";
    public long At;
    public string Ref = "";
}
