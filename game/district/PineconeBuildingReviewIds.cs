using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Canvas;
using Pinecone.Engine.Text;

namespace Pinecone.Game.District;

/// <summary>
/// Each building's fixed id on a small badge right at its anchor point, facing the camera at a constant screen size,
/// with an "IDs: ON"/"IDs: OFF" button. The badges are built when the scene is authored (<see cref="Create"/>).
/// </summary>
[ExecutionOrder(1100)]
public sealed class PineconeBuildingReviewIds : Component
{
    /// <summary>One building's badge.</summary>
    public sealed class Entry
    {
        public string id = "";
        public Transform? building;
        public Vector3 anchor;
        public RectTransform? badge;
    }

    public Camera? viewCamera;
    public Entry[] entries = [];
    public bool showIds = true;

    /// <summary>Builds a badge for <paramref name="id"/> under <paramref name="parent"/> and returns its entry (authoring time).</summary>
    public static Entry Create(string id, Transform? target, Vector3 anchor, SceneObject parent, Font? font)
    {
        var (badge, _) = PineconeBuildingBadges.CreateBadge(id, parent, font, withLeader: false);
        return new Entry { id = id, building = target, anchor = anchor, badge = badge };
    }

    /// <summary>Places, faces, shows and hides every badge for the present camera.</summary>
    public void Refresh()
    {
        if (viewCamera == null || entries == null || entries.Length == 0) return;
        foreach (var e in entries)
        {
            if (e?.badge == null) continue;
            var p = PineconeBuildingBadges.ShownAt(viewCamera, showIds, e.building, e.anchor);
            PineconeBuildingBadges.Show(e.badge, p != null);
            if (p is not { } at) continue;
            e.badge.Transform.Position = e.anchor;
            PineconeBuildingBadges.Face(viewCamera, e.badge, at.Z);
            if (e.badge.GetComponent<WorldCanvas>() is { } canvas) canvas.WorldCamera = viewCamera;
        }
    }

    /// <summary>Late pass, after every update: the badges placed for this frame's camera.</summary>
    protected override void OnLateUpdate() => Refresh();

    /// <summary>GUI pass: the on/off button.</summary>
    protected override void OnGui()
    {
        if (PineconeBuildingBadges.Button(World, showIds ? "IDs: ON" : "IDs: OFF")) showIds = !showIds;
    }
}
