using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Canvas;

/// <summary>
/// A rectangle on its object's plane (x right, y up, in the object's local units), for world-space canvases. The
/// object's <see cref="Transform"/> places the rectangle's pivot; its size is <see cref="SizeDelta"/> plus, under a parent
/// rectangle, the part of the parent's size between <see cref="AnchorMin"/> and <see cref="AnchorMax"/> (anchors 0..1
/// with zero size stretch a child over its parent).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle's parent rectangle: the nearest ancestor's, or null.</summary>
    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => ParentRect is { } parent ? (AnchorMax - AnchorMin) * parent.Size + SizeDelta : SizeDelta;

    /// <summary>The rectangle in its object's local space (x, y the lower-left corner).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Stretches the rectangle over its parent: anchors 0..1, no size of its own, pivot and position centred.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        Pivot = new Vector2(0.5f, 0.5f);
        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The world positions of the corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        corners[0] = Transform.TransformPoint(new Vector3(r.X, r.Y, 0f));
        corners[1] = Transform.TransformPoint(new Vector3(r.X, r.YMax, 0f));
        corners[2] = Transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = Transform.TransformPoint(new Vector3(r.XMax, r.Y, 0f));
    }
}
