using Pinecone.Engine;
using Pinecone.Engine.Input;

namespace Pinecone.Game.Town;

// The travel strip of the progressive navigation: its range, opening, gestures, pose and shadow box. Until it is
// built, opening it does nothing and the other views stay as they are.
public partial class TownArrival388
{
    /// <summary>The strip's span along its rows.</summary>
    public struct TravelRange428
    {
        public float min, max;
        public int rows;
    }

    /// <summary>Closes the strip and forgets its drag and pinch.</summary>
    public void ResetTravel428()
    {
        travelRange428 = default;
        travelState428 = null;
        travelX428 = 0f;
        travelZoom430 = 1f;
        StopTravelDrag428();
    }

    /// <summary>Opens the strip near a building, or as an overview.</summary>
    public virtual void OpenTravel428(string? buildingId, bool overview) { }

    /// <summary>Stops a drag or pinch of the strip.</summary>
    public void StopTravelDrag428()
    {
        travelDragging428 = false;
        travelMoved428 = false;
        travelPinchA430 = travelPinchB430 = -1;
        travelPinchHeld430 = travelPinchBlocked430 = travelPinchChanged430 = false;
    }

    /// <summary>The frame's touches for the strip's pinch and drag.</summary>
    protected virtual void TravelGestures430(IReadOnlyList<Touch> touches) { }

    /// <summary>The strip poses the camera (camera index 3 with the progressive navigation).</summary>
    protected virtual void PoseTravel428() => Apply(homeCamera);

    /// <summary>The box the strip's shadows cover; none leaves the home's.</summary>
    protected virtual Bounds? TravelBounds428() => null;

    /// <summary>The travel strip's or orbit camera's drag handling and hint in the GUI pass.</summary>
    protected virtual void HandleTravelGUI428(float h) { }
}
