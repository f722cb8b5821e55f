using Pinecone.Engine;

namespace Pinecone.Game.Town;

// The cloud-sea flight opening of a version-2 arrival.
public partial class TownArrival388
{
    /// <summary>The flight opening runs (its root exists).</summary>
    public bool FlightRunning506 => flightRoot506 is { IsDestroyed: false };

    /// <summary>The box the flight's shadows cover, while it runs.</summary>
    protected virtual Bounds? FlightBounds506() => null;
}
