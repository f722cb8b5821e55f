using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Life;

/// <summary>An integer rectangle of texels: its corner (x, y) and its size.</summary>
public record struct TexelRect(int x, int y, int width, int height)
{
    public readonly int xMax => x + width;
    public readonly int yMax => y + height;
}

/// <summary>
/// The water material's harbour-pile map: a small texture of offsets from each texel to the nearest pile of the
/// visible pier crossings, rebuilt whenever the visible set differs from the completed town's.
/// </summary>
public sealed class TownPierTides
{
    public const float Reach = 3.2f;
    /// <summary>Squared reach with a small tolerance.</summary>
    public const float ReachSquared = 10.240001f;
    public const string Region = "_PierRegion";
    public const string PartialMap = "_PartialPierMap";
    public const string TextureName = "Visible harbour pile offsets";

    public Crossing[] crossings = [];
    public Vector4 coastRect;
    public (int x, int y) coastSize;
    public TexelRect window;
    public bool[]? visible;
    public Texture2D? partial;
    public Material? bound;
    public float[]? nearest;
    public byte[]? offsets;

    /// <summary>One pier crossing: its pile renderer, world bounds, pile centres (world x, z) and coast texels.</summary>
    public sealed class Crossing
    {
        public MeshRenderer? posts;
        public Bounds bounds;
        public Vector2[] centers = [];
        public TexelRect texels;
        public bool inCompletedTown;

        public bool Visible => posts != null && !posts.IsDestroyed && posts.Enabled && posts.SceneObject.ActiveInHierarchy;
    }

    /// <summary>Coast texel coordinates of a world point; texel centres fall on whole numbers.</summary>
    public Vector2 Texel(Vector2 center) => new(
        (center.X - coastRect.X) * coastSize.x / coastRect.Z - 0.5f,
        (center.Y - coastRect.Y) * coastSize.y / coastRect.W - 0.5f);

    /// <summary>Brings the pile map of <paramref name="water"/> up to date with the crossings' visibility.</summary>
    public void Refresh(Material water)
    {
        if (crossings == null || crossings.Length == 0) return;
        var dirty = !ReferenceEquals(water, bound);
        if (visible == null || visible.Length != crossings.Length)
        {
            visible = new bool[crossings.Length];
            dirty = true;
        }
        var count = 0;
        var completed = true;
        for (var i = 0; i < crossings.Length; i++)
        {
            var c = crossings[i]?.Visible ?? false;
            if (c != visible[i]) dirty = true;
            visible[i] = c;
            if (c) count++;
            if (c != (crossings[i]?.inCompletedTown ?? false)) completed = false;
        }
        if (!dirty) return;
        bound = water;

        if (completed || count == 0)
        {
            water.SetVector(Region, count > 0 ? Vector4.Zero : new Vector4(0f, 0f, -1f, 0f));
            return;
        }

        int minX = coastSize.x, minY = coastSize.y, maxX = 0, maxY = 0;
        for (var i = 0; i < crossings.Length; i++)
        {
            if (!visible[i]) continue;
            var t = crossings[i].texels;
            minX = Math.Min(minX, t.x);
            minY = Math.Min(minY, t.y);
            maxX = Math.Max(maxX, t.xMax);
            maxY = Math.Max(maxY, t.yMax);
        }
        var region = new TexelRect(minX, minY, maxX - minX, maxY - minY);
        if (region.width <= 0 || region.height <= 0)
        {
            water.SetVector(Region, new Vector4(0f, 0f, -1f, 0f));
            return;
        }

        if (partial == null || partial.Width != region.width || partial.Height != region.height)
            partial = new Texture2D(region.width, region.height, TextureFormat.Rgb24, TextureName) { Filter = FilterMode.Point, Wrap = WrapMode.Clamp };

        var texels = region.width * region.height;
        if (nearest != null && offsets != null && nearest.Length >= texels)
            Array.Clear(offsets, 0, 2 * texels);
        else
        {
            nearest = new float[texels];
            offsets = new byte[2 * texels];
        }

        for (var i = 0; i < crossings.Length; i++)
            if (visible[i]) Rasterize(crossings[i].centers, region, nearest, offsets);

        Upload(partial, offsets, texels);
        water.SetTexture(PartialMap, partial);
        water.SetVector(Region, new Vector4(region.x, region.y, region.width, region.height));
    }

    /// <summary>Writes one crossing's piles into the region's offset bytes, the nearest pile winning each texel.</summary>
    public void Rasterize(Vector2[] centers, TexelRect region, float[] distances, byte[] result)
    {
        if (centers == null) return;
        var metresX = coastRect.Z / coastSize.x;
        var metresZ = coastRect.W / coastSize.y;
        var across = Reach * coastSize.x / coastRect.Z;
        var down = Reach * coastSize.y / coastRect.W;
        foreach (var p in centers)
        {
            var t = Texel(p);
            var j0 = Math.Max((int)MathF.Ceiling(t.X - across), region.x);
            var j1 = Math.Min((int)MathF.Floor(t.X + across), region.xMax - 1);
            var i0 = Math.Max((int)MathF.Ceiling(t.Y - down), region.y);
            var i1 = Math.Min((int)MathF.Floor(t.Y + down), region.yMax - 1);
            for (var i = i0; i <= i1; i++)
            {
                for (var j = j0; j <= j1; j++)
                {
                    var dx = (t.X - j) * metresX;
                    var dz = (t.Y - i) * metresZ;
                    var d2 = dx * dx + dz * dz;
                    if (d2 > ReachSquared) continue;
                    var n = (i - region.y) * region.width + (j - region.x);
                    if (result[2 * n] != 0 && d2 >= distances[n]) continue;
                    distances[n] = d2;
                    result[2 * n] = Encode(dx);
                    result[2 * n + 1] = Encode(dz);
                }
            }
        }
    }

    /// <summary>The byte of an offset in metres: 1 + round(254·clamp((offset + 3.2) / 6.4)), halves to even.</summary>
    public static byte Encode(float offset)
    {
        var u = Math.Clamp((offset + Reach) / (2f * Reach), 0f, 1f);
        return (byte)(1 + (int)MathF.Round(254f * u, MidpointRounding.ToEven));
    }

    /// <summary>Clears the bound material's map values and forgets the texture and buffers.</summary>
    public void Release()
    {
        if (bound != null)
        {
            bound.SetVector(Region, Vector4.Zero);
            bound.SetTexture(PartialMap, null);
        }
        visible = null;
        partial = null;
        bound = null;
        nearest = null;
        offsets = null;
    }

    /// <summary>Copies the two offset channels into the texture's pixels (the third channel stays 0).</summary>
    private static void Upload(Texture2D texture, byte[] source, int texels)
    {
        var pixels = texture.GetRawData();
        for (var n = 0; n < texels; n++)
        {
            pixels[3 * n] = source[2 * n];
            pixels[3 * n + 1] = source[2 * n + 1];
            pixels[3 * n + 2] = 0;
        }
        texture.Apply();
    }
}
