namespace Pinecone.Desktop.HostStandIn;

/// <summary>
/// The host app stand-in: starts (or reaches) the town server, hands the game its launch intent and logs every host
/// call. Started before the first scene loads, so the account client finds its hand-off at once.
/// </summary>
internal sealed class HostLayer(DesktopHostOptions hostOptions) : IDesktopLayer
{
    private DesktopHost? host;

    public void Attach(DesktopContext context)
        => host = DesktopHost.StartAsync(context.World, hostOptions).GetAwaiter().GetResult();

    public void Detach() => host?.Dispose();
}
