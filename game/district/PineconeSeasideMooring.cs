using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

/// <summary>The mooring rope from a dock point to the boat, sagging 0.07 m at its middle, redrawn after each frame's updates.</summary>
public sealed class PineconeSeasideMooring : Component
{
    public const int Segments = 8;
    public const float Sag = 0.07f;

    public Transform? boat;

    /// <summary>The rope's end on the dock, world space.</summary>
    public Vector3 dockPoint;

    /// <summary>The rope's end on the boat, in the boat's local space.</summary>
    public Vector3 boatPoint = new(-0.58f, 0.38f, 1.2f);

    public LineRenderer? rope;

    private readonly Vector3[] points = new Vector3[Segments + 1];

    /// <summary>Late pass: the rope follows the boat.</summary>
    protected override void OnLateUpdate() => Refresh();

    /// <summary>Sets the rope's 9 world-space points along the parabola from the dock to the boat.</summary>
    public void Refresh()
    {
        if (boat == null) return;
        rope ??= GetComponent<LineRenderer>();
        if (rope == null) return;
        var end = boat.TransformPoint(boatPoint);
        for (var i = 0; i <= Segments; i++)
        {
            var u = i / (float)Segments;
            points[i] = dockPoint + (end - dockPoint) * u - Vector3.UnitY * (4f * u * (1f - u) * Sag);
        }
        rope.UseWorldSpace = true;
        rope.PositionCount = points.Length;
        rope.SetPositions(points);
    }
}
