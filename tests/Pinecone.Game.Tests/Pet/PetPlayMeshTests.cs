/*
 * Checks that a generated mesh goes away with the component that owns it. Destroying
 * PetPlayMesh441, alone or through its scene object, must empty the mesh held by the MeshFilter
 * beside it and clear the filter's reference. The first two tests assemble small worlds by hand,
 * while the last builds the whole dog home and destroys its land object.
 */
using System.Numerics;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

public class PetPlayMeshTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingItDestroysTheMeshItsFilterHoldsAndOnlyThat(bool destroyTheObject)
    {
        var world = new World();
        var holder = world.CreateObject("Lawn");
        var filter = holder.AddComponent<MeshFilter>();
        // Three vertices make the count start at 3, so the zero checked below can only come from
        // the destroy.
        var mesh = new Mesh("Generated lawn") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ] };
        mesh.Triangles = [0, 1, 2];
        filter.SharedMesh = mesh;
        var owner = holder.AddComponent<PetPlayMesh441>();

        if (destroyTheObject) world.DestroyImmediate(holder);
        else world.DestroyImmediate(owner);

        Assert.Equal(0, mesh.VertexCount);
        Assert.Null(filter.SharedMesh);
    }

    [Fact]
    public void DestroyingItWhenTheFilterHoldsNoMeshOrThereIsNoFilterDoesNothing()
    {
        var world = new World();
        var empty = world.CreateObject("Empty");
        var filter = empty.AddComponent<MeshFilter>();
        var first = empty.AddComponent<PetPlayMesh441>();
        var bare = world.CreateObject("Bare").AddComponent<PetPlayMesh441>();

        world.DestroyImmediate(first);
        world.DestroyImmediate(bare);
        Assert.Null(filter.SharedMesh);
        Assert.False(filter.IsDestroyed);
    }

    [Fact]
    public void TheDogHomesGeneratedLandIsOwnedByItsSceneObject()
    {
        var world = new World(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "pinecone-land-" + Guid.NewGuid().ToString("N")) });
        ZiroHomeScene.Create(world);
        var land = world.FindByPath("/" + ZiroHomeScene.GroundsName + "/Land", true)!;
        Assert.NotNull(land.GetComponent<PetPlayMesh441>());
        // The reference is kept from before the destroy so that the emptied mesh itself can still
        // be inspected.
        var mesh = land.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(mesh.VertexCount > 0);

        world.DestroyImmediate(land);
        Assert.Equal(0, mesh.VertexCount);
    }
}
