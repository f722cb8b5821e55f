namespace Pinecone.Game.Session;

/// <summary>The host notification hook. No host of this build listens to it.</summary>
public static class TownIOS436
{
    /// <summary>Tells the host about a session event ("ready" when the account client starts).</summary>
    public static void Notify(string name, string payload) { }
}
