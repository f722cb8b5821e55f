namespace Pinecone.Game.Town;

// The town interface in the GUI pass: only the story overlay during a story shot, nothing while a hosted programme
// plays, otherwise the arrival's blackout and the town's own panels.
public partial class TownArrival388
{
    private void DrawGui()
    {
        if (story487 != null)
        {
            DrawStory487();
            return;
        }
        if (BroadcastPlaying463) return;
        if (Playing) sequence?.DrawBlackout();
        DrawInterface130();
    }

    /// <summary>The town's frame, HUD and menus (none yet: the town shows only the ceremony overlay).</summary>
    protected virtual void DrawInterface130() => DrawCeremonyCanvas418();
}
