using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Review;

/// <summary>The playground tools' sample of the dog's skinned coat: baked each sampled frame and read in the world.</summary>
public static class PlaygroundSkin
{
    /// <summary>
    /// Bakes <paramref name="coat"/> into <paramref name="baked"/> and returns its vertices (in the renderer's space,
    /// without its scale); <paramref name="toWorld"/> carries them into the world by the renderer's rotation and position.
    /// </summary>
    public static Vector3[] Bake(SkinnedMeshRenderer coat, Mesh baked, out Matrix4x4 toWorld)
    {
        coat.BakeMesh(baked);
        var t = coat.Transform;
        toWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        return baked.Vertices;
    }

    /// <summary>Vertex motion between two frames: the summed distance of every <paramref name="stride"/>-th vertex, in mesh space.</summary>
    public static float Motion(Vector3[] previous, Vector3[] current, int stride)
    {
        var n = Math.Min(previous.Length, current.Length);
        var sum = 0f;
        for (var i = 0; i < n; i += stride) sum += Vector3.Distance(previous[i], current[i]);
        return sum;
    }
}
