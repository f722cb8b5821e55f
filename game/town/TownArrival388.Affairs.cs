namespace Pinecone.Game.Town;

// The affairs, recruitment and history panels: closing them from other states.
public partial class TownArrival388
{
    /// <summary>Closes the recruitment view (its résumé and hire confirmation).</summary>
    public void CloseRecruitment459()
    {
        confirmHire459 = false;
        resumeSlot459 = 0;
        resumeScroll459 = default;
    }
}
