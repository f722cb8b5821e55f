namespace Pinecone.Game.Town;

// Unlock prompts, the test panel and the adoption cards: their state at an entry reset.
public partial class TownArrival388
{
    /// <summary>Closes the test and entry panels and forgets their input.</summary>
    public void ResetEntryPanels406()
    {
        testPanel406 = false;
        captured406 = false;
        selectedCoat406 = -1;
        amount406 = "10000";
        error406 = "";
        entryNotices406.Clear();
        noticeIndex406 = 0;
        activePrompt408 = "";
        testReselect437 = false;
        reselectSubmitted437 = null;
    }
}

// Stand-in until the unlock prompts arrive with the town interface: which prompt the state makes due.
public partial class TownArrival388
{
    /// <summary>Which unlock prompt the state makes due: "adopt", "construction" or none (the empty text).</summary>
    public static string PromptKind408(Session.TownAccountState383? s, bool unlocked, bool playing)
    {
        if (s?.pet == null || !unlocked || playing) return "";
        if (s.arrival is not { completed: true } arrival) return "";
        var adoption = s.progression?.adoption;
        var offered = arrival.version != 2 || adoption is { mainline: true };
        if (offered && adoption is { eligible: true } && !s.pet.adopted) return "adopt";
        if (!s.pet.adopted) return "";
        return s.progression?.construction?.buildings is { Length: > 0 } ? "construction" : "";
    }
}
