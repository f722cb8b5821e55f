using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// Narrows the adaptive clip's height band to what the height grid holds under the camera's footprint: the footprint
/// of the band gives a band from the grid, whose smaller footprint may narrow it again (at most four rounds).
/// </summary>
public sealed class PineconeALocalClip : Component
{
    public PineconeALocalClipGrid? grid;
    public float heightMargin = 2f;

    /// <summary>Narrows globalLow…globalHigh for the camera's view; false (band unchanged) when it does not apply.</summary>
    public bool Resolve(Camera camera, float globalLow, float globalHigh, out float low, out float high)
    {
        ArgumentNullException.ThrowIfNull(camera);
        low = globalLow;
        high = globalHigh;
        if (!Enabled || grid == null || !PineconeAOrthoBand.Applies(camera)) return false;
        var t = camera.Transform;
        var f = t.Forward;
        var p = t.Position;
        var across = camera.OrthographicSize * camera.Aspect * t.Right;
        var up = camera.OrthographicSize * t.Up;
        for (var round = 0; round < 4; round++)
        {
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            for (var j = -1; j <= 1; j += 2)
            {
                for (var k = -1; k <= 1; k += 2)
                {
                    var c = p + j * across + k * up;
                    foreach (var h in (ReadOnlySpan<float>)[low, high])
                    {
                        var q = c + f * ((h - c.Y) / f.Y);
                        min = Vector2.Min(min, new Vector2(q.X, q.Z));
                        max = Vector2.Max(max, new Vector2(q.X, q.Z));
                    }
                }
            }
            if (!grid.Query(min.X - 0.01f, max.X + 0.01f, min.Y - 0.01f, max.Y + 0.01f, out var gridLow, out var gridHigh)) break;
            var newHigh = MathF.Min(high, gridHigh + heightMargin);
            var newLow = MathF.Max(low, gridLow - heightMargin);
            if (newLow > newHigh || MathF.Abs(newLow - low) + MathF.Abs(newHigh - high) < 0.01f) break;
            low = newLow;
            high = newHigh;
        }
        return true;
    }
}
