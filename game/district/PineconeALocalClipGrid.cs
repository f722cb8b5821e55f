using System.Numerics;

namespace Pinecone.Game.District;

/// <summary>
/// A coarse height grid of the island: the lowest and highest content height of each square cell, row-major (index =
/// row × width + column, rows along world z), from <see cref="origin"/> (world x, world z of the first cell corner).
/// </summary>
public sealed class PineconeALocalClipGrid
{
    public Vector2 origin;
    public float cellSize = 8f;
    public int width, height;
    public float[]? minimum, maximum;

    /// <summary>
    /// The lowest minimum and highest maximum of the cells touching the rectangle x0…x1 by z0…z1; false when the arrays
    /// do not match the grid or the rectangle lies wholly outside it.
    /// </summary>
    public bool Query(float x0, float x1, float z0, float z1, out float low, out float high)
    {
        low = float.PositiveInfinity;
        high = float.NegativeInfinity;
        var cells = (long)width * height;
        if (minimum == null || maximum == null || width <= 0 || height <= 0 || minimum.Length != cells || maximum.Length != cells) return false;
        if (!(cellSize > 0f)) return false;
        var c0 = Math.Max(Cell(x0, origin.X), 0);
        var c1 = Math.Min(Cell(x1, origin.X), width - 1);
        var r0 = Math.Max(Cell(z0, origin.Y), 0);
        var r1 = Math.Min(Cell(z1, origin.Y), height - 1);
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                var i = r * width + c;
                low = MathF.Min(low, minimum[i]);
                high = MathF.Max(high, maximum[i]);
            }
        }
        return float.IsFinite(low) && float.IsFinite(high) && low <= high;
    }

    private int Cell(float v, float o)
    {
        var cell = MathF.Floor((v - o) / cellSize);
        return cell < int.MinValue / 2 ? int.MinValue / 2 : cell > int.MaxValue / 2 ? int.MaxValue / 2 : (int)cell;
    }
}
