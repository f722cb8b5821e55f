using Pinecone.Engine;

namespace Pinecone.Game.District;

public enum PineconeBuildingVisualState { Planned = 0, Construction = 1, Open = 2, Upgraded = 3 }

/// <summary>
/// Shows a building as planned, under construction, open or upgraded by switching its roots; applied at enabling and
/// whenever the state or the roots are set. An absent root is skipped; one already in the wanted state is left alone.
/// </summary>
public sealed class PineconeBuildingStateController : Component
{
    public PineconeBuildingVisualState currentState = PineconeBuildingVisualState.Open;
    public SceneObject? plannedRoot;
    public SceneObject? constructionRoot;
    public SceneObject?[]? completedRoots;
    public SceneObject? upgradeAdditionsRoot;

    public PineconeBuildingVisualState CurrentState => currentState;

    public void SetState(PineconeBuildingVisualState state)
    {
        currentState = state;
        Apply();
    }

    public void Configure(SceneObject? planned, SceneObject? construction, SceneObject?[]? completed, SceneObject? upgradeAdditions, PineconeBuildingVisualState initialState)
    {
        plannedRoot = planned;
        constructionRoot = construction;
        completedRoots = completed;
        upgradeAdditionsRoot = upgradeAdditions;
        currentState = initialState;
        Apply();
    }

    /// <summary>On enabling: the state applied to the roots.</summary>
    protected override void OnEnabled() => Apply();

    /// <summary>Switches every root to what <see cref="currentState"/> asks.</summary>
    public void Apply()
    {
        var state = currentState;
        Set(plannedRoot, state == PineconeBuildingVisualState.Planned);
        Set(constructionRoot, state == PineconeBuildingVisualState.Construction);
        if (completedRoots != null)
            foreach (var root in completedRoots)
                Set(root, state is PineconeBuildingVisualState.Open or PineconeBuildingVisualState.Upgraded);
        Set(upgradeAdditionsRoot, state == PineconeBuildingVisualState.Upgraded);
    }

    private static void Set(SceneObject? root, bool active)
    {
        if (root == null || root.IsDestroyed || root.ActiveSelf == active) return;
        root.SetActive(active);
    }
}
