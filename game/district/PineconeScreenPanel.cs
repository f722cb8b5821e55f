using System.Numerics;

namespace Pinecone.Game.District;

/// <summary>
/// A screen panel laid out by anchors: fractions of the screen for its lower-left and upper-right corners, plus pixel
/// offsets from them. The seaside slice fits its panel to the safe area this way.
/// </summary>
public sealed class PineconeScreenPanel
{
    public Vector2 anchorMin;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 offsetMin;
    public Vector2 offsetMax;
}
