/*
 * Checks SkinnedMeshRenderer.BakeMesh, which writes the mesh as posed by its bones into a target
 * mesh, in the renderer's own space. Arm builds the same small rig for each test, varying the
 * weight and, if asked, the normal of the first vertex, and Near compares the baked result with
 * hand-worked positions. Both bones are separate root objects, so moving or scaling the renderer
 * does not move them.
 */
using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

/// <summary>
/// A two-bone arm, worked by hand: the renderer stands at (1, 0, 0); bone 0 at (1, 0, 0) and bone 1 at (1, 2, 0) when
/// bound (bind poses: identity and a move of (0, −2, 0)). Bone 1 then turns 90° about z. The vertex (0, 3, 0) lies one
/// above bone 1: through bone 1 it goes to world (0, 2, 0), through bone 0 it stays at world (1, 3, 0).
/// </summary>
public class SkinningTests
{
    private static (SkinnedMeshRenderer Renderer, Transform Bone0, Transform Bone1) Arm(BoneWeight weight, Vector3? normal = null)
    {
        var world = new World();
        var body = world.CreateObject("Body");
        body.Transform.Position = new Vector3(1, 0, 0);
        var bone0 = world.CreateObject("Bone0").Transform;
        bone0.Position = new Vector3(1, 0, 0);
        var bone1 = world.CreateObject("Bone1").Transform;
        bone1.Position = new Vector3(1, 2, 0);

        var mesh = new Mesh("Arm") { Vertices = [new Vector3(0, 3, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 1)] };
        mesh.Normals = [normal ?? Vector3.UnitX, Vector3.UnitY, Vector3.UnitY];
        mesh.Triangles = [0, 1, 2];
        // Vertices 1 and 2 follow bone 0, which never turns, so they serve as fixed points beside
        // the tested vertex.
        mesh.BoneWeights = [weight, BoneWeight.Single(0), BoneWeight.Single(0)];
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -2, 0)];

        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [bone0, bone1];
        // The turn comes after the bind poses were set for unrotated bones; it is the difference
        // between the two that deforms the mesh.
        bone1.Rotation = Maths.Euler(0, 0, 90);
        return (renderer, bone0, bone1);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void HalfAndHalfWeightsBlendTheTwoBones()
    {
        var (renderer, _, _) = Arm(BoneWeight.Pair(0, 1, 0.5f));
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        // Half of world (1, 3, 0) and half of (0, 2, 0) is (0.5, 2.5, 0); from the renderer at (1, 0, 0): (−0.5, 2.5, 0).
        Near(new Vector3(-0.5f, 2.5f, 0), baked.Vertices[0]);
        // Vertex 1 sits on bone 0, which stands where the renderer does, so it bakes to the
        // origin.
        Near(Vector3.Zero, baked.Vertices[1]);
        Assert.Equal(renderer.SharedMesh!.Triangles, baked.Triangles);
    }

    [Fact]
    public void OneBoneCarriesPositionAndNormal()
    {
        var (renderer, _, _) = Arm(BoneWeight.Single(1));
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        Near(new Vector3(-1, 2, 0), baked.Vertices[0]);
        // The normal +x turns with the bone to +y.
        Near(Vector3.UnitY, baked.Normals![0]);
    }

    [Fact]
    public void ScaleOfTheRendererIsLeftOutUnlessAsked()
    {
        var (renderer, _, _) = Arm(BoneWeight.Pair(0, 1, 0.5f));
        // The bones stay put, so the world position is unchanged. By default the renderer's scale
        // is ignored and the result is as before; with useScale the point is expressed in the
        // scaled space and halves, from 2.5 to 1.25.
        renderer.Transform.LocalScale = new Vector3(2, 2, 2);
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        Near(new Vector3(-0.5f, 2.5f, 0), baked.Vertices[0]);
        renderer.BakeMesh(baked, useScale: true);
        Near(new Vector3(-0.25f, 1.25f, 0), baked.Vertices[0]);
    }

    [Fact]
    public void AMissingBoneLeavesItsWeightToTheOthers()
    {
        var (renderer, bone0, _) = Arm(BoneWeight.Pair(0, 1, 0.5f));
        // Bone 1's half of the weight must pass to bone 0, giving world (1, 3, 0) and so (0, 3, 0)
        // locally. Simply dropping it would leave weights adding up to 0.5 and pull the vertex out
        // of place.
        renderer.Bones = [bone0, null];
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        Near(new Vector3(0, 3, 0), baked.Vertices[0]);

        // With no bone left the vertex keeps its position from the shared mesh.
        renderer.Bones = [null, null];
        renderer.BakeMesh(baked);
        Near(new Vector3(0, 3, 0), baked.Vertices[0]);
    }

    [Fact]
    public void BakingAgainReusesTheTargetAndFollowsTheBones()
    {
        var (renderer, _, bone1) = Arm(BoneWeight.Single(1));
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        var array = baked.Vertices;
        var version = baked.Version;
        // Undoing the turn returns bone 1 to its bind pose, so the vertex must come back to where
        // it was modelled.
        bone1.Rotation = Quaternion.Identity;
        renderer.BakeMesh(baked);
        Assert.Same(array, baked.Vertices);
        // The array object stays the same between bakes, so a raised version is what reveals the
        // new contents.
        Assert.True(baked.Version > version);
        Near(new Vector3(0, 3, 0), baked.Vertices[0]);
        // Sharing the array would let a bake overwrite the source mesh.
        Assert.NotSame(renderer.SharedMesh!.Vertices, baked.Vertices);
    }
}
