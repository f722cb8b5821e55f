using Pinecone.Engine.Input;

namespace Pinecone.Game.Town;

// Free browsing with the orbit camera: its gestures and their reset.
public partial class TownArrival388
{
    /// <summary>The frame's touches for the orbit camera.</summary>
    protected virtual void FreeGestures438(IReadOnlyList<Touch> touches) { }

    /// <summary>Forgets the orbit gestures: no mouse drag, gestures blocked, no finger pair.</summary>
    public void ClearFreeGestures438()
    {
        freeMouseDragging438 = false;
        freeGestureBlocked438 = true;
        freeHadPair438 = false;
        freeFingerA438 = -1;
        freeFingerB438 = -1;
    }

    /// <summary>Free browsing is open: at least three buildings outside the arrival shell are built.</summary>
    public virtual bool FreeBrowseCompleted432 => BuiltBuildings418().Count >= 3;
}
