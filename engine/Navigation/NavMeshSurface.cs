namespace Pinecone.Engine.Navigation;

/// <summary>
/// Holds baked navigation data in the scene: while the component is enabled on an active object its data is part of
/// the world's navigation mesh, so a district's walkable ground comes and goes with the content it belongs to.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private NavMeshData? data;

    /// <summary>The baked data (null: nothing baked); setting it on a live surface replaces its part of the mesh.</summary>
    public NavMeshData? Data
    {
        get => data;
        set
        {
            data = value;
            if (SceneObject.IsDestroyed) return;
            var mesh = NavMeshWorld.Of(World);
            mesh.Remove(this);
            if (IsActiveAndEnabled && data != null) mesh.Add(this);
        }
    }

    /// <summary>Whether baked data is set.</summary>
    public bool HasBakedData => data != null;

    /// <summary>Enabled: the data joins the world's navigation mesh.</summary>
    protected override void OnEnabled()
    {
        if (data != null) NavMeshWorld.Of(World).Add(this);
    }

    /// <summary>Disabled (or its object deactivated or destroyed): the data leaves the navigation mesh.</summary>
    protected override void OnDisabled() => NavMeshWorld.Of(World).Remove(this);
}
