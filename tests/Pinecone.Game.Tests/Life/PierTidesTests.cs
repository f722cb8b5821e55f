/*
 * Tests the map that tells the water material how far each texel near a pier lies from its nearest
 * pile. A Fixture collects crossings; Refresh then looks at which of their posts are visible, and
 * writes a region vector and, where needed, a partial texture to the material. The region carries
 * more than a rectangle: all zeros stands for no partial map, and a width of -1 for an empty one.
 * Tests read the result back from the material through At, so Refresh has to run first.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Game.Tests.Life;

public class PierTidesTests
{
    /// <summary>A 64 m coast map of one texel per metre, so that texel (j, i) is centred on world (j + 0.5, i + 0.5).</summary>
    private sealed class Fixture
    {
        public readonly World World = new(new WorldOptions { RandomSeed = 5 });
        public readonly Material Water = new("Pinecone/TownWater", "Water");
        public readonly TownPierTides Tides = new() { coastRect = new Vector4(0f, 0f, 64f, 64f), coastSize = (64, 64) };

        /// <summary>
        /// Appends the crossing, so the order of the Add calls is the order in the array; that
        /// order settles ties between equally near piles. Its posts start visible, and tests hide
        /// them through their scene object.
        /// </summary>
        public TownPierTides.Crossing Add(TexelRect texels, bool inCompletedTown, params Vector2[] piles)
        {
            var posts = World.CreateObject("Posts " + Tides.crossings.Length).AddComponent<MeshRenderer>();
            var crossing = new TownPierTides.Crossing { posts = posts, centers = piles, texels = texels, inCompletedTown = inCompletedTown };
            Tides.crossings = [.. Tides.crossings, crossing];
            return crossing;
        }

        /// <summary>
        /// Takes coast texel coordinates and turns them into an index into the region's rows, three
        /// bytes a pixel. With the region at (5, 5) and 13 wide, texel (11, 10) is pixel 5 * 13 + 6
        /// = 71. The texel must lie inside the region and a partial map must be bound.
        /// </summary>
        public (byte Red, byte Green) At(int column, int row)
        {
            var region = Water.GetVector(TownPierTides.Region);
            var n = (row - (int)region.Y) * (int)region.Z + (column - (int)region.X);
            var pixels = ((Texture2D)Water.GetTexture(TownPierTides.PartialMap)!).GetRawData();
            return (pixels[3 * n], pixels[3 * n + 1]);
        }
    }

    /// <summary>
    /// The code is 128 + 127 * offset / 3.2, rounded and clamped to 1..255. An offset of 1 gives
    /// 167.7 and so 168. Byte 0 is left free to mean that no pile is near.
    /// </summary>
    [Theory]
    [InlineData(0f, 128)]
    [InlineData(-3.2f, 1)]
    [InlineData(3.2f, 255)]
    [InlineData(-9f, 1)]
    [InlineData(9f, 255)]
    [InlineData(1f, 168)]
    [InlineData(-1f, 88)]
    public void OffsetsEncodeIntoBytesOneTo255(float offset, int expected)
    {
        Assert.Equal(expected, TownPierTides.Encode(offset));
    }

    [Fact]
    public void TexelCentresFallOnWholeNumbers()
    {
        var f = new Fixture();
        Assert.Equal(new Vector2(10f, 3f), f.Tides.Texel(new Vector2(10.5f, 3.5f)));
        // Here the rectangle starts at (-32, 100) and its 128 m span 64 texels, so a texel is 2 m
        // wide in x but 1 m in y, and the first centre lies at (-31, 100.5).
        f.Tides.coastRect = new Vector4(-32f, 100f, 128f, 64f);
        Assert.Equal(new Vector2(0f, 0f), f.Tides.Texel(new Vector2(-31f, 100.5f)));
    }

    [Fact]
    public void ThePartialMapHoldsTheNearestPileOffsetsOfTheVisibleCrossings()
    {
        var f = new Fixture();
        f.Add(new TexelRect(5, 5, 10, 10), false, new Vector2(10.5f, 10.5f));
        f.Add(new TexelRect(8, 5, 10, 10), false, new Vector2(12.5f, 10.5f));
        f.Tides.Refresh(f.Water);

        // The region is the union of both rectangles: columns 5 to 14 and 8 to 17 give 13 columns
        // from 5 on, and both share the same 10 rows.
        Assert.Equal(new Vector4(5f, 5f, 13f, 10f), f.Water.GetVector(TownPierTides.Region));
        var texture = (Texture2D)f.Water.GetTexture(TownPierTides.PartialMap)!;
        Assert.Equal((13, 10), (texture.Width, texture.Height));
        Assert.Equal(TownPierTides.TextureName, texture.Name);
        Assert.Equal(FilterMode.Point, texture.Filter);
        Assert.Equal(WrapMode.Clamp, texture.Wrap);

        // On a pile centre: no offset.
        Assert.Equal(((byte)128, (byte)128), f.At(10, 10));
        Assert.Equal(((byte)128, (byte)128), f.At(12, 10));
        // Halfway between the two piles the earlier one keeps the texel.
        Assert.Equal((TownPierTides.Encode(-1f), (byte)128), f.At(11, 10));
        // Next to the second pile it is the nearer one.
        Assert.Equal((TownPierTides.Encode(-1f), (byte)128), f.At(13, 10));
        // Offsets point from the texel to the pile: from (9, 8) to the pile at (10, 10) is +1 and
        // +2. The pile at column 12 is farther away, about 3.6.
        Assert.Equal((TownPierTides.Encode(1f), TownPierTides.Encode(2f)), f.At(9, 8));
        // 3.2 m and beyond: nothing.
        Assert.Equal(((byte)0, (byte)0), f.At(6, 10));
        Assert.Equal(((byte)0, (byte)0), f.At(10, 14));
        // Three texels from the pile is still within the 3.2 m reach, so the texel is marked.
        Assert.NotEqual((byte)0, f.At(10, 7).Red);
    }

    [Fact]
    public void TheCompletedTownAndAnEmptyPierSetMakeNoTexture()
    {
        var f = new Fixture();
        var a = f.Add(new TexelRect(0, 0, 8, 8), true, new Vector2(3.5f, 3.5f));
        var b = f.Add(new TexelRect(20, 0, 8, 8), false, new Vector2(23.5f, 3.5f));
        b.posts!.SceneObject.SetActive(false);
        f.Tides.Refresh(f.Water);
        // The only visible crossing is the one flagged as part of the completed town, and the
        // other is hidden, so the visible set matches the finished state and needs no partial map.
        Assert.Equal(Vector4.Zero, f.Water.GetVector(TownPierTides.Region));
        Assert.Null(f.Tides.partial);

        a.posts!.SceneObject.SetActive(false);
        f.Tides.Refresh(f.Water);
        // With nothing visible the answer must differ from the completed town's zeros, hence the
        // width of -1.
        Assert.Equal(new Vector4(0f, 0f, -1f, 0f), f.Water.GetVector(TownPierTides.Region));
        Assert.Null(f.Tides.partial);

        // Visible crossings whose rectangles are empty mark the map empty too.
        b.texels = new TexelRect(20, 0, 0, 8);
        // Showing the posts changes the visible set, and that is what makes the next Refresh look
        // at the changed rectangle at all.
        b.posts.SceneObject.SetActive(true);
        f.Tides.Refresh(f.Water);
        Assert.Equal(new Vector4(0f, 0f, -1f, 0f), f.Water.GetVector(TownPierTides.Region));
        Assert.Null(f.Tides.partial);
    }

    [Fact]
    public void TheMapIsRebuiltOnlyWhenVisibilityOrTheMaterialChanges()
    {
        var f = new Fixture();
        var a = f.Add(new TexelRect(0, 0, 8, 8), false, new Vector2(3.5f, 3.5f));
        var b = f.Add(new TexelRect(20, 0, 8, 8), false, new Vector2(23.5f, 3.5f));
        b.posts!.SceneObject.SetActive(false);
        f.Tides.Refresh(f.Water);
        var texture = f.Tides.partial!;
        // The version counts writes to the texture, so an equal value after the second Refresh
        // shows that the upload was skipped.
        var version = texture.Version;
        f.Tides.Refresh(f.Water);
        Assert.Equal(version, texture.Version);

        // Same size: the texture and buffers are reused.
        var buffer = f.Tides.offsets;
        b.posts.SceneObject.SetActive(true);
        a.posts!.SceneObject.SetActive(false);
        f.Tides.Refresh(f.Water);
        Assert.Same(texture, f.Tides.partial);
        Assert.Same(buffer, f.Tides.offsets);
        // The reused texture must hold fresh contents: the pile of the second crossing now reads
        // as zero offset, and a corner texel 5 away from it reads as empty.
        Assert.Equal(new Vector4(20f, 0f, 8f, 8f), f.Water.GetVector(TownPierTides.Region));
        Assert.Equal(((byte)128, (byte)128), f.At(23, 3));
        Assert.Equal(((byte)0, (byte)0), f.At(20, 7));

        // Both: a larger region, a new texture.
        a.posts.SceneObject.SetActive(true);
        f.Tides.Refresh(f.Water);
        Assert.NotSame(texture, f.Tides.partial);
        Assert.Equal(new Vector4(0f, 0f, 28f, 8f), f.Water.GetVector(TownPierTides.Region));

        // Another material is written afresh; releasing clears the bound one.
        var other = new Material("Pinecone/TownWater", "Other");
        // Visibility has not changed since the last call, so only the new material can cause this
        // write.
        f.Tides.Refresh(other);
        Assert.Equal(new Vector4(0f, 0f, 28f, 8f), other.GetVector(TownPierTides.Region));
        f.Tides.Release();
        Assert.Equal(Vector4.Zero, other.GetVector(TownPierTides.Region));
        Assert.Null(other.GetTexture(TownPierTides.PartialMap));
        Assert.Null(f.Tides.visible);
    }

    /// <summary>
    /// With an empty crossing array Refresh returns without binding, so the material does not even
    /// gain the region vector.
    /// </summary>
    [Fact]
    public void NoCrossingsLeaveTheMaterialUntouched()
    {
        var f = new Fixture();
        f.Tides.Refresh(f.Water);
        Assert.False(f.Water.HasVector(TownPierTides.Region));
        Assert.Null(f.Tides.bound);
    }
}
