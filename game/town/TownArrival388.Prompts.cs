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
