using System.Globalization;
using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

// Which buildings deserve their detail, and the review camera's poses.
public sealed partial class PineconeRetailStreaming
{
    public const float BuildingViewSize = 14f;

    /// <summary>The ids wanted this frame: from the camera, from <see cref="manualSelection"/>, or from <see cref="manualFocus"/>.</summary>
    public string[] ChooseWanted()
    {
        if (automaticCameraSelection) return FromCamera();
        if (manualSelection != null)
            return manualSelection.Where(id => buildings.Any(b => string.Equals(b.id, id, StringComparison.Ordinal))).ToArray();
        if (manualFocus == 2) return buildings.Select(b => b.id).ToArray();
        return manualFocus >= 0 && manualFocus < buildings.Length ? [buildings[manualFocus].id] : [];
    }

    /// <summary>
    /// Candidates: buildings whose selection box touches the camera's frustum while the orthographic size is below their
    /// threshold (the exit size for one chosen last frame, else the enter size), nearest the viewport centre first.
    /// </summary>
    private string[] FromCamera()
    {
        if (viewCamera == null)
        {
            previousVisible = new HashSet<string>(StringComparer.Ordinal);
            return [];
        }
        var frustum = viewCamera.Frustum;
        var size = viewCamera.OrthographicSize;
        var candidates = new List<(string Id, float Distance)>();
        foreach (var b in buildings)
        {
            if (b.anchor == null) continue;
            var threshold = previousVisible.Contains(b.id) ? b.exitSize : b.enterSize;
            if (!(size < threshold)) continue;
            var box = new Bounds(b.anchor.Position + b.selectionOffset, b.selectionSize);
            if (!frustum.Intersects(box)) continue;
            var v = viewCamera.WorldToViewportPoint(b.anchor.Position);
            var d = new Vector2(v.X - 0.5f, v.Y - 0.5f);
            candidates.Add((b.id, d.LengthSquared()));
        }
        var ordered = candidates.OrderBy(c => c.Distance).Select(c => c.Id).ToArray();
        previousVisible = new HashSet<string>(ordered, StringComparer.Ordinal);
        return ordered;
    }

    /// <summary>
    /// Poses the camera on building <paramref name="focus"/> (size 14) or, for an index outside the list, on the overview,
    /// and makes it the manual focus; automatic selection stays as it is.
    /// </summary>
    public void SetView(int focus)
    {
        PineconeStreamTiming.Mark("view-request", focus.ToString(CultureInfo.InvariantCulture));
        manualFocus = focus;
        var onBuilding = focus >= 0 && focus < buildings.Length && buildings[focus].anchor != null;
        var point = onBuilding ? buildings[focus].anchor!.Position + new Vector3(0f, 2.5f, 0f) : overviewFocus;
        if (viewCamera == null) return;
        PineconeReviewView.Pose(viewCamera, point, PineconeReviewView.Distance);
        viewCamera.OrthographicSize = onBuilding ? BuildingViewSize : overviewSize;
    }

    /// <summary>Automatic selection back on, and the overview.</summary>
    public void ResetToOverview()
    {
        automaticCameraSelection = true;
        SetView(-1);
    }
}
