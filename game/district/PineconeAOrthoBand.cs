using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// The quantities shared by the orthographic clip fitting: whether a camera looks down steeply enough, and the
/// height spread E = size × (|up.y| + aspect × |right.y|) of its view rectangle's corners about its position.
/// </summary>
public static class PineconeAOrthoBand
{
    /// <summary>Forward's vertical component must be this or lower.</summary>
    public const float SteepForwardY = -0.15f;

    /// <summary>An orthographic camera looking down at least as steeply as <see cref="SteepForwardY"/>.</summary>
    public static bool Applies(Camera camera) => camera.Orthographic && camera.Transform.Forward.Y <= SteepForwardY;

    public static float Spread(Camera camera)
    {
        var t = camera.Transform;
        return camera.OrthographicSize * (MathF.Abs(t.Up.Y) + camera.Aspect * MathF.Abs(t.Right.Y));
    }

    /// <summary>Distance along forward from a height down to another (forward.y &lt; 0).</summary>
    public static float Reach(float from, float to, Vector3 forward) => (from - to) / -forward.Y;
}
