using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// Shows the island's vegetation either as detailed nearby cells or as the light whole-island overview, by how far out
/// the orthographic view camera is zoomed: above 105 m the overview comes in, and it stays down to 90 m, so the choice
/// does not flicker around one size. A perspective camera always gets the nearby cells.
/// </summary>
[ExecutionOrder(1100)]
public sealed class PineconeVegetationView : Component
{
    public Camera? viewCamera;
    public SceneObject? nearbyCells;
    public SceneObject? overview;
    public float enterOverviewSize = 105f;
    public float leaveOverviewSize = 90f;

    /// <summary>True while the overview group is the one shown.</summary>
    public bool IsOverview { get; private set; }

    /// <summary>Chooses the representation for the camera's present zoom; nothing while a reference is unset.</summary>
    public void Refresh()
    {
        if (viewCamera == null || nearbyCells == null || overview == null) return;
        var threshold = IsOverview ? leaveOverviewSize : enterOverviewSize;
        IsOverview = viewCamera.Orthographic && viewCamera.OrthographicSize > threshold;
        if (nearbyCells.ActiveSelf == IsOverview) nearbyCells.SetActive(!IsOverview);
        if (overview.ActiveSelf != IsOverview) overview.SetActive(IsOverview);
    }

    /// <summary>Enabled: the choice made at once.</summary>
    protected override void OnEnabled() => Refresh();

    /// <summary>Late pass, after every update: the choice for this frame's zoom.</summary>
    protected override void OnLateUpdate() => Refresh();
}
