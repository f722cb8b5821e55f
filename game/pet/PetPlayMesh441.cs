using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

/// <summary>
/// Owns the generated mesh of a garden object: when this component is destroyed, it destroys the mesh that its
/// object's mesh filter holds (the mesh is emptied and the filter lets it go), if there is one. It offers nothing else.
/// </summary>
public sealed class PetPlayMesh441 : Component
{
    private MeshFilter? filter;

    /// <summary>At creation: finds the mesh filter on its object (kept in case the filter goes first).</summary>
    protected override void OnCreated() => filter = GetComponent<MeshFilter>();

    /// <summary>When destroyed: destroys the filter's mesh; nothing when there is no filter or it holds no mesh.</summary>
    protected override void OnDestroyed()
    {
        var holder = filter ?? GetComponent<MeshFilter>();
        if (holder?.SharedMesh is not { } mesh) return;
        holder.SharedMesh = null;
        mesh.Clear();
    }
}
