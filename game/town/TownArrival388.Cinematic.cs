namespace Pinecone.Game.Town;

// The arrival cinematic's hooks on the director: the arrival room (the home's vestibule) that other camera states
// hide when they take over from the arrival.
public partial class TownArrival388
{
    /// <summary>Hides the cinematic's vestibule when the cinematic and its vestibule exist.</summary>
    public void ReleaseArrivalRoom506()
    {
        if (sequence is { IsDestroyed: false, vestibule: { IsDestroyed: false } room }) room.SetActive(false);
    }
}
