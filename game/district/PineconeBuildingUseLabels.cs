using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Canvas;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Game.District;

/// <summary>
/// Badges over the buildings showing their use (id, function code and purpose), their id, or nothing (modes 0, 1, 2,
/// cycled by the button). Each badge moves up or down the screen until it no longer overlaps the badges placed before it
/// in the entry order, stays 3 units inside the view, and draws a leader line to its building's anchor.
/// </summary>
[ExecutionOrder(1100)]
public sealed class PineconeBuildingUseLabels : Component
{
    public const int UseMode = 0;
    public const int IdMode = 1;
    public const int OffMode = 2;

    /// <summary>Candidate places tried per badge: the preferred one, then alternately up and down.</summary>
    public const int Candidates = 41;

    /// <summary>One building's label.</summary>
    public sealed class Entry
    {
        public string id = "";
        public string purpose = "";
        public string functionCode = "";
        public Transform? building;
        public Vector3 anchor;
        public RectTransform? badge;
        public RectTransform? leader;
    }

    public Camera? viewCamera;
    public Entry[] entries = [];
    public bool showIds = true;
    public int labelMode;
    public int appliedMode = -1;
    public readonly List<Rect> occupied = [];

    /// <summary>Builds a badge with its leader for <paramref name="id"/> under <paramref name="parent"/> (authoring time).</summary>
    public static Entry Create(string id, Transform? target, Vector3 anchor, SceneObject parent, Font? font)
    {
        var (badge, leader) = PineconeBuildingBadges.CreateBadge(id, parent, font, withLeader: true);
        return new Entry { id = id, building = target, anchor = anchor, badge = badge, leader = leader };
    }

    /// <summary>The badge text of mode 0: the id, " / " and the function code ("PB-" shown as "PB") when there is one, a line break and the purpose.</summary>
    public static string UseText(Entry e)
    {
        var head = string.IsNullOrEmpty(e.functionCode) ? e.id : e.id + " / " + e.functionCode.Replace("PB-", "PB", StringComparison.Ordinal);
        return head + "\n" + e.purpose;
    }

    /// <summary>The badge size of mode 0: (the larger of 100 and 14 × purpose length + 12, 40).</summary>
    public static Vector2 UseBadgeSize(string purpose) => new(MathF.Max(100f, 14f * (purpose?.Length ?? 0) + 12f), 40f);

    /// <summary>
    /// The badge size of mode 0 for <paramref name="e"/>, widened when the first line (id and function code) set in
    /// <paramref name="font"/> at size 14 is longer than the purpose allows for, so that neither line overflows.
    /// </summary>
    public static Vector2 UseBadgeSize(Entry e, Font? font)
    {
        var size = UseBadgeSize(e.purpose);
        var head = UseText(e).Split('\n')[0];
        var width = font != null ? font.MeasureWidth(head, 14f) : 8f * head.Length;
        return size with { X = MathF.Max(size.X, MathF.Ceiling(width) + 16f) };
    }

    /// <summary>Candidate offset number <paramref name="k"/> for a step of <paramref name="step"/>: 0, +s, −s, +2s, −2s, …</summary>
    public static float CandidateOffset(int k, float step) => k % 2 == 1 ? (k + 1) / 2 * step : -(k / 2) * step;

    /// <summary>Rewrites every badge's text, style and size for <see cref="labelMode"/>.</summary>
    public void ApplyLabelMode()
    {
        if (entries == null || entries.Length == 0) return;
        showIds = labelMode != OffMode;
        foreach (var e in entries)
        {
            if (e?.badge == null) continue;
            var text = e.badge.GetComponentInChildren<CanvasText>(true);
            if (text == null) continue;
            if (labelMode == UseMode)
            {
                text.Text = UseText(e);
                text.FontSize = 14;
                text.FontStyle = FontStyle.Normal;
                e.badge.SizeDelta = UseBadgeSize(e, text.Font);
            }
            else
            {
                text.Text = e.id;
                text.FontSize = 21;
                text.FontStyle = FontStyle.Bold;
                e.badge.SizeDelta = PineconeBuildingBadges.IdBadgeSize(e.id);
            }
        }
        appliedMode = labelMode;
    }

    /// <summary>Places every badge for the present camera, each clear of the ones before it.</summary>
    public void Refresh()
    {
        if (viewCamera == null || entries == null || entries.Length == 0) return;
        if (labelMode != appliedMode) ApplyLabelMode();
        occupied.Clear();
        var pixels = PineconeBuildingBadges.PixelSize(viewCamera);
        var reference = PineconeBuildingBadges.ReferenceSize(pixels);
        var (width, height) = (reference.X, reference.Y);
        // The overlay's buttons are taken first: a label never sits under the navigator or the mode button.
        if (World.FindFirst<PineconeReviewNavigator>() is { Enabled: true })
            occupied.Add(PineconeBuildingBadges.ToReference(PineconeReviewNavigator.OverlayArea(PlatformServices.Of(World)), pixels));
        occupied.Add(PineconeBuildingBadges.ToReference(PineconeBuildingBadges.ButtonRect(World), pixels));
        foreach (var e in entries)
        {
            if (e?.badge == null) continue;
            var shown = PineconeBuildingBadges.ShownAt(viewCamera, showIds, e.building, e.anchor);
            PineconeBuildingBadges.Show(e.badge, shown != null);
            if (shown is not { } p) continue;
            var (x, y, m, t) = Place(p, e.badge.SizeDelta, width, height);
            e.badge.Transform.Position = viewCamera.ViewportToWorldPoint(new Vector3(x / width, y / height, p.Z));
            PineconeBuildingBadges.Face(viewCamera, e.badge, p.Z);
            if (e.badge.GetComponent<WorldCanvas>() is { } canvas) canvas.WorldCamera = viewCamera;
            if (e.leader != null) Lead(e.leader, new Vector2(width * p.X - x, height * p.Y - y), m, t);
        }
    }

    // The badge's centre in reference units: x clamped inside the view, y the first candidate clear of the occupied boxes.
    private (float X, float Y, float HalfWidth, float HalfHeight) Place(Vector3 p, Vector2 size, float width, float height)
    {
        float m = size.X / 2f, t = size.Y / 2f;
        var x = Hold(width * p.X, m + 3f, width - 3f - m);
        var preferred = height * p.Y;
        var step = size.Y + 5f;
        var y = preferred;
        for (var k = 0; k < Candidates; k++)
        {
            y = Hold(preferred + CandidateOffset(k, step), t + 3f, height - t - 3f);
            if (!Overlaps(x - m, x + m, y - t, y + t)) break;
        }
        occupied.Add(Rect.FromMinMax(x - m - 2f, y - t - 2f, x + m + 2f, y + t + 2f));
        return (x, y, m, t);
    }

    // Clamp where the lower bound wins when the two cross.
    private static float Hold(float value, float low, float high) => MathF.Max(low, MathF.Min(value, high));

    private bool Overlaps(float left, float right, float bottom, float top)
    {
        foreach (var r in occupied)
            if (right > r.X && left < r.XMax && top > r.Y && bottom < r.YMax) return true;
        return false;
    }

    // The leader from 2 units outside the badge's edge to the anchor; none when the anchor is within 5 units.
    private static void Lead(RectTransform leader, Vector2 offset, float m, float t)
    {
        var d = offset.Length();
        var on = d > 5f;
        if (leader.SceneObject.ActiveSelf != on) leader.SceneObject.SetActive(on);
        if (!on) return;
        var u = offset / d;
        var e = MathF.Min(MathF.Abs(u.X) <= 0.001f ? 9999f : m / MathF.Abs(u.X), MathF.Abs(u.Y) <= 0.001f ? 9999f : t / MathF.Abs(u.Y));
        var a = MathF.Min(e + 2f, d);
        leader.Transform.LocalPosition = new Vector3((offset.X + u.X * a) / 2f, (offset.Y + u.Y * a) / 2f, 0f);
        leader.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (MathF.Atan2(u.Y, u.X) * Maths.Rad2Deg - 90f) * Maths.Deg2Rad);
        leader.SizeDelta = new Vector2(1.1f, MathF.Max(0f, d - e - 2f));
    }

    /// <summary>Late pass, after every update: the labels placed for this frame's camera.</summary>
    protected override void OnLateUpdate() => Refresh();

    /// <summary>GUI pass: the mode button (use → id → off → use).</summary>
    protected override void OnGui()
    {
        var text = labelMode switch { UseMode => "Labels: USE", IdMode => "Labels: ID", _ => "Labels: OFF" };
        if (!PineconeBuildingBadges.Button(World, text)) return;
        labelMode = (labelMode + 1) % 3;
        ApplyLabelMode();
    }
}
