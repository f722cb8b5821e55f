/*
 * Tests where a renderer's drawn values come from: its own property block first, then its
 * material, then the fallback given by the caller. TwoRenderers supplies two renderers on one
 * shared red material, so a change meant for one can be checked against the other and against the
 * material itself. The remaining tests use materials alone, for copying, property lookup and the
 * choice of the main colour's name.
 */
using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class MaterialTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>
    /// Both renderers hold the same material object, so a write that leaks into it would show on B.
    /// </summary>
    private static (MeshRenderer A, MeshRenderer B, Material Shared) TwoRenderers()
    {
        var world = new World();
        var shared = new Material { Color = Red };
        var a = world.CreateObject("A").AddComponent<MeshRenderer>();
        var b = world.CreateObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        return (a, b, shared);
    }

    [Fact]
    public void PropertyBlockOverridesOneRendererWithoutTouchingTheSharedMaterial()
    {
        var (a, b, shared) = TwoRenderers();
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Blue);
        block.SetFloat("_Glow", 0.5f);
        a.SetPropertyBlock(block);

        Assert.Equal(Blue, a.GetDrawnColor(0));
        Assert.Equal(0.5f, a.GetDrawnFloat(0, "_Glow"));
        Assert.Equal(Red, b.GetDrawnColor(0));
        Assert.Equal(Red, shared.Color);
        Assert.Same(shared, a.SharedMaterial);

        // The renderer holds a copy: later edits of the block do not reach it until set again.
        block.SetColor("_Color", Color.Green);
        Assert.Equal(Blue, a.GetDrawnColor(0));
        var read = new MaterialPropertyBlock();
        // Put in beforehand to prove that GetPropertyBlock replaces what the target holds and does
        // not merge into it.
        read.SetFloat("_Stale", 1);
        a.GetPropertyBlock(read);
        Assert.Equal(Blue, read.GetColor("_Color"));
        Assert.False(read.HasProperty("_Stale"));

        // Setting an empty block counts as having none, so the shared red shows again.
        a.SetPropertyBlock(new MaterialPropertyBlock());
        Assert.False(a.HasPropertyBlock);
        Assert.Equal(Red, a.GetDrawnColor(0));
    }

    [Fact]
    public void SettingABlockAgainReusesTheRenderersOwnBlockAndACopyGetsItsOwn()
    {
        var (a, _, _) = TwoRenderers();
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Blue);
        block.SetFloat("_Glow", 0.5f);
        a.SetPropertyBlock(block);
        var own = a.PropertyBlock;
        // Kept as a number because the block is refilled in place: comparing the object with
        // itself later would show no change.
        var version = own!.Version;

        // Set again with other values: the same block, values replaced, and the change seen by the backend's version.
        var next = new MaterialPropertyBlock();
        next.SetColor("_Color", Color.Green);
        a.SetPropertyBlock(next);
        Assert.Same(own, a.PropertyBlock);
        Assert.True(own.Version > version);
        Assert.Equal(Color.Green, a.GetDrawnColor(0));
        // The new block has no _Glow, so the old 0.5 must be gone: values are replaced as a whole,
        // not merged name by name.
        Assert.False(own.HasProperty("_Glow"));
        // Handing the renderer its own block keeps it.
        a.SetPropertyBlock(a.PropertyBlock);
        // Source and target are one object here. A refill that emptied the target before reading
        // the source would lose the green.
        Assert.Equal(Color.Green, a.GetDrawnColor(0));

        // A copied renderer starts from its original's values and sets its own block without touching the original's.
        var copy = a.World.Instantiate(a);
        Assert.Equal(Color.Green, copy.GetDrawnColor(0));
        copy.SetPropertyBlock(block);
        // The copy must not refill a block it shares with its original, or A would turn blue too.
        Assert.NotSame(a.PropertyBlock, copy.PropertyBlock);
        Assert.Equal(Blue, copy.GetDrawnColor(0));
        Assert.Equal(Color.Green, a.GetDrawnColor(0));
    }

    [Fact]
    public void BlockValuesTheBlockLacksComeFromTheMaterial()
    {
        var (a, _, shared) = TwoRenderers();
        var texture = new Texture2D(2, 2);
        shared.SetTexture("_MainTex", texture);
        shared.SetFloat("_Cull", 0);
        var block = new MaterialPropertyBlock();
        block.SetVector("_Wave", new Vector4(1, 2, 3, 4));
        a.SetPropertyBlock(block);
        Assert.Equal(Red, a.GetDrawnColor(0));
        Assert.Same(texture, a.GetDrawnTexture(0));
        // The last argument is only a fallback. The material's 0 beats it, while _Missing is in
        // neither block nor material and gives 2.
        Assert.Equal(0f, a.GetDrawnFloat(0, "_Cull", 2f));
        Assert.Equal(2f, a.GetDrawnFloat(0, "_Missing", 2f));
    }

    [Fact]
    public void InstanceMaterialIsMadeOnceAndChangesOneRenderer()
    {
        var (a, b, shared) = TwoRenderers();
        // Reading this property has an effect: the first read makes a private material and puts it
        // in the renderer's shared slot, and later reads return the same one.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.Color = Blue;
        Assert.Equal(Blue, a.GetDrawnColor(0));
        Assert.Equal(Red, b.GetDrawnColor(0));
        Assert.Equal(Red, shared.Color);
    }

    [Fact]
    public void CopyConstructorCopiesValuesAndStaysApart()
    {
        var m = new Material("Pinecone/Water", "Sea") { RenderQueue = 3000 };
        m.SetColor("_BaseColor", Blue);
        m.SetFloat("_Depth", 4);
        m.SetVector("_Flow", Vector4.One);
        m.EnableKeyword("FOAM");
        var copy = new Material(m);
        Assert.Equal("Pinecone/Water", copy.Shader);
        Assert.Equal(3000, copy.RenderQueue);
        Assert.True(copy.IsTransparent);
        Assert.True(copy.IsKeywordEnabled("FOAM"));
        // Only _BaseColor was set, so the main colour is read through that name.
        Assert.Equal(Blue, copy.Color);
        copy.SetFloat("_Depth", 9);
        Assert.Equal(4, m.GetFloat("_Depth"));
    }

    [Theory]
    [InlineData("_BaseColor", true)]
    [InlineData("_Depth", true)]
    [InlineData("_Flow", true)]
    [InlineData("_Foam", true)]
    [InlineData("_Color", false)]
    [InlineData("_basecolor", false)]
    public void HasPropertyCoversEveryKindAndMatchesNamesExactly(string name, bool expected)
    {
        var m = new Material();
        m.SetColor("_BaseColor", Blue);
        m.SetFloat("_Depth", 1);
        m.SetVector("_Flow", Vector4.One);
        // A null texture still counts as set: presence goes by name, not by value.
        m.SetTexture("_Foam", null);
        Assert.Equal(expected, m.HasProperty(name));
    }

    [Fact]
    public void MainColorWritesTheNameAlreadySet()
    {
        var m = new Material();
        Assert.Equal(Color.White, m.Color);
        m.SetColor("_Color1", Red);
        // Writes to _Color1, the colour name already present. Only a material without one gets
        // _Color, as the fresh one below shows.
        m.Color = Blue;
        Assert.Equal(Blue, m.GetColor("_Color1"));
        Assert.False(m.HasProperty("_Color"));
        var fresh = new Material { Color = Red };
        Assert.True(fresh.HasColor("_Color"));
    }
}
