using System.Numerics;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Town;

// The town plan viewer: opening it (the viewer itself comes with the town interface).
public partial class TownArrival388
{
    /// <summary>Opens the plan viewer in the unlocked town when the plan picture exists: zoom 1, scrolled to the start.</summary>
    public void OpenTownPlan402()
    {
        if (!Unlocked || townPlan402 == null) return;
        explanation = false;
        petPanel = false;
        planning402 = true;
        planZoom402 = 1f;
        planScroll402 = Vector2.Zero;
        Log.Info("TOWN_PLAN_OPEN");
    }
}
