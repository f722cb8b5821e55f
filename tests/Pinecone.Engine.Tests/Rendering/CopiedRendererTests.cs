/*
 * Checks which renderers a world offers for drawing. A copy made with Instantiate must join the
 * live list beside its original and bake a mesh of its own, and a renderer that is forced off must
 * stay out of the collected list while its Enabled flag still reads true.
 */
using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class CopiedRendererTests
{
    [Fact]
    public void ARendererCopiedAfterItsOriginalCameToLifeIsLiveOfItsOwnAndSkinsIntoItsOwnMesh()
    {
        var world = new World();
        var original = world.CreateObject("Dog");
        var bone = world.CreateObject("Bone", original);
        var skin = original.AddComponent<SkinnedMeshRenderer>();
        var mesh = MeshShapes.Box(Vector3.One);
        mesh.BoneWeights = Enumerable.Repeat(BoneWeight.Single(0), mesh.VertexCount).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity];
        skin.SharedMesh = mesh;
        skin.Bones = [bone.Transform];
        // Stepping and baking before the copy is made gives the original a baked mesh already,
        // which is the state a copy could wrongly take over and share.
        world.Step(0.1f);
        var drawn = skin.BakeForDrawing(1);

        var copy = world.Instantiate(original);
        var copied = copy.GetComponent<SkinnedMeshRenderer>()!;
        world.Step(0.1f);
        var live = RenderWorld.Of(world).Renderers;
        Assert.Contains(skin, live);
        Assert.Contains(copied, live);
        // Compares references, not vertices: both skins have the same pose.
        Assert.NotSame(drawn, copied.BakeForDrawing(2));
    }

    [Fact]
    public void AForcedOffRendererIsLeftOutWhateverItsEnabledFlag()
    {
        var world = new World();
        var o = world.CreateObject("Box");
        o.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.ForceRenderingOff = true;
        var renderers = new List<Renderer>();
        RenderWorld.Collect(world, renderers, []);
        Assert.Empty(renderers);
        Assert.True(renderer.Enabled);
    }
}
