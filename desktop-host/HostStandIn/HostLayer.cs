namespace Pinecone.Desktop.HostStandIn;

/// <summary>
/// The host app stand-in: starts (or reaches) the town server, hands the game its launch intent and logs every host
/// call. Started before the first scene loads, so the account client finds its hand-off at once.
/// </summary>
internal sealed class HostLayer(DesktopHostOptions hostOptions) : IDesktopLayer
{
    private DesktopHost? host;
    private DesktopHost.PendingStart? pending;

    // The server starts beside the window and the scene; the session finishes the start before the first frame.
    public void Attach(DesktopContext context)
        => pending = DesktopHost.Begin(context.World, hostOptions);

    /// <summary>Waits for the start begun in <see cref="Attach"/> and installs the host (once).</summary>
    public void FinishStart()
    {
        if (pending == null) return;
        host = pending.Finish();
        pending = null;
    }

    public void Detach()
    {
        FinishStart();
        host?.Dispose();
    }
}
