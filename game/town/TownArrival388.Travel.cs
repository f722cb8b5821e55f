using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// The travel strip of the progressive navigation: the built buildings in construction order laid out in rows, a
// camera gliding over them, one finger (or the mouse) moving along and between rows, two fingers pinching the zoom.
// With free browsing every entry point hands over to the orbit camera (FreeBrowse).
public partial class TownArrival388
{
    public const string MissingAnchorText = "Missing home camera anchor";

    /// <summary>The strip's rows of built buildings, built from the catalogue and the visible ids.</summary>
    public sealed class TravelRange428
    {
        /// <summary>One array per strip row in increasing row number, each sorted by its navigation x.</summary>
        public BuildingView418[][] rows = [];
        /// <summary>The last built building on the strip (or the home).</summary>
        public string frontierId = HomeBuildingId;
        /// <summary>Buildings on the strip outside the arrival shell.</summary>
        public int completedBuildings;

        public float MaxLift => rows.Length;

        public static float RowLevel(float lift) => MathF.Max(0f, lift - 1f);

        private (int i, int j, float t) Level(float lift)
        {
            var last = Math.Max(0, rows.Length - 1);
            var l = Math.Min(Math.Max(lift - 1f, 0f), last);
            var i = (int)MathF.Floor(l);
            return (i, Math.Min(i + 1, last), Maths.Clamp01(l - i));
        }

        /// <summary>Lowest and highest navigation x at a lift, blended between its two rows.</summary>
        public Vector2 Limits(float lift)
        {
            if (rows.Length == 0) return Vector2.Zero;
            var (i, j, t) = Level(lift);
            return new Vector2(
                Maths.LerpUnclamped(rows[i][0].navigationCenter428.X, rows[j][0].navigationCenter428.X, t),
                Maths.LerpUnclamped(rows[i][^1].navigationCenter428.X, rows[j][^1].navigationCenter428.X, t));
        }

        /// <summary>The box of one row at x: between the two views around x, or at the row's end.</summary>
        public static Bounds SampleRow(IReadOnlyList<BuildingView418> row, float x)
        {
            ArgumentNullException.ThrowIfNull(row);
            if (row.Count == 0) return default;
            var a = -1;
            for (var k = 0; k < row.Count; k++)
            {
                if (row[k].navigationCenter428.X < x) continue;
                a = k;
                break;
            }
            int b;
            if (a < 0)
            {
                a = row.Count - 1;
                b = Math.Max(0, row.Count - 2);
            }
            else b = Math.Max(0, a - 1);
            var pa = row[a].navigationCenter428;
            var pb = row[b].navigationCenter428;
            var u = pa.X == pb.X ? 0f : Maths.Clamp01((x - pb.X) / (pa.X - pb.X));
            var centre = new Vector3(pb.X + (pa.X - pb.X) * u, Maths.LerpUnclamped(pb.Y, pa.Y, u), Maths.LerpUnclamped(pb.Z, pa.Z, u));
            return new Bounds(centre, Vector3.Lerp(row[b].bounds.Size, row[a].bounds.Size, u));
        }

        /// <summary>The box at x (clamped to the limits) and a lift, blended between its two rows.</summary>
        public Bounds Sample(float x, float lift)
        {
            if (rows.Length == 0) return default;
            var limits = Limits(lift);
            x = Math.Min(Math.Max(x, limits.X), limits.Y);
            var (i, j, t) = Level(lift);
            var bi = SampleRow(rows[i], x);
            var bj = SampleRow(rows[j], x);
            return new Bounds(Vector3.Lerp(bi.Center, bj.Center, t), Vector3.Lerp(bi.Size, bj.Size, t));
        }
    }

    /// <summary>An id of the arrival shell ("B16", "B21", "B69").</summary>
    public static bool ArrivalShell428(string? id) => id is "B16" or "B21" or "B69";

    /// <summary>
    /// The strip for the visible ids: the strip views in construction order up to the first one not built (the shell
    /// always counts as built), grouped into rows. Without any, the home alone; without a home view it fails.
    /// </summary>
    public static TravelRange428 BuildTravelRange428(IEnumerable<BuildingView418?>? views, IEnumerable<string?>? visibleIds)
    {
        var all = (views ?? []).Where(v => v != null).Select(v => v!).ToList();
        var visible = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in visibleIds ?? [])
            if (id != null) visible.Add(id);
        var taken = new List<BuildingView418>();
        var frontier = HomeBuildingId;
        foreach (var view in all.OrderBy(v => v.constructionOrder427))
        {
            if (view.navigationRow428 <= 0) continue;
            var shell = ArrivalShell428(view.id);
            if (!shell && !visible.Contains(view.id)) break;
            taken.Add(view);
            if (!shell || view.id == HomeBuildingId) frontier = view.id;
        }
        if (taken.Count == 0) taken.Add(all.FirstOrDefault(v => v.id == HomeBuildingId) ?? throw new InvalidOperationException(MissingAnchorText));
        return new TravelRange428
        {
            rows = [.. taken.GroupBy(v => v.navigationRow428).OrderBy(g => g.Key).Select(g => g.OrderBy(v => v.navigationCenter428.X).ToArray())],
            frontierId = frontier,
            completedBuildings = taken.Count(v => !ArrivalShell428(v.id)),
        };
    }

    /// <summary>Progressive navigation, camera index 3 and the dog view closed.</summary>
    public bool TravelActive428 => progressiveNavigation428 && CameraIndex == 3 && !petPanel;

    public float TravelX428 => travelX428;
    public float TravelLift428 => travelLift428;
    public float TravelZoom430 => travelZoom430;

    /// <summary>The range in use, refreshed first.</summary>
    public TravelRange428? TravelArea428
    {
        get
        {
            RefreshTravelRange428();
            return travelRange428;
        }
    }

    /// <summary>The strip's gestures may act: the strip is the current view of the idle unlocked town, under no notice.</summary>
    public bool CanZoomTravel430 =>
        (!freeBrowse432 || FreeControlsAvailable438) && TravelActive428 && Unlocked && !Playing && construction418 == null
        && !ConstructionTestPrompt418 && !testPanel406 && !planning402 && !explanation && menu405 == Menu405.None
        && !NoticeShown438;

    /// <summary>Whether the strip can be moved: as for the zoom, without the orbit camera's own conditions.</summary>
    private bool CanMoveTravel428 =>
        TravelActive428 && Unlocked && !Playing && construction418 == null && !ConstructionTestPrompt418
        && !testPanel406 && !planning402 && !explanation && menu405 == Menu405.None && !NoticeShown438;

    /// <summary>
    /// Checks once, when the scene starts, that the strip has its home anchor; a scene without one keeps the strip shut
    /// (logged once) instead of failing the range on every frame.
    /// </summary>
    private void ValidateTravelAnchor428()
    {
        if (travelAnchorChecked428 || !progressiveNavigation428) return;
        travelAnchorChecked428 = true;
        travelAnchorMissing428 = Building418(HomeBuildingId) == null;
        if (travelAnchorMissing428) Log.Error("TOWN_TRAVEL428 error=" + MissingAnchorText);
    }

    /// <summary>Rebuilds the range when there is none or the account holds another state object, then clamps.</summary>
    public void RefreshTravelRange428()
    {
        ValidateTravelAnchor428();
        var state = account?.State;
        if (travelRange428 != null && ReferenceEquals(state, travelState428)) return;
        try
        {
            travelRange428 = BuildTravelRange428(buildingViews418, state?.visibleBuildingIds);
        }
        catch (InvalidOperationException)
        {
            // Reported once by the anchor check; the strip stays shut.
            travelRange428 = null;
            if (!travelAnchorMissing428) throw;
        }
        travelState428 = state;
        ClampTravel428();
    }

    public void ClampTravel428()
    {
        if (travelRange428 is not { } range) return;
        travelLift428 = Math.Min(Math.Max(travelLift428, 0f), range.MaxLift);
        var limits = range.Limits(travelLift428);
        travelX428 = Math.Min(Math.Max(travelX428, limits.X), limits.Y);
    }

    /// <summary>
    /// Opens the strip near a building (lift on its row), as an overview (the last row, centred) or over the home at
    /// lift 0.25; with free browsing the orbit camera opens instead.
    /// </summary>
    public virtual void OpenTravel428(string? buildingId, bool overview)
    {
        ReleaseArrivalRoom506();
        if (freeBrowse432)
        {
            OpenFreeBrowse432(buildingId);
            return;
        }
        if (!progressiveNavigation428 || !Unlocked || Playing || construction418 != null) return;
        ResetTravelZoom430();
        RefreshTravelRange428();
        if (travelRange428 is not { } range) return;
        Home?.ReleaseFocus410();
        petFocusReady = false;
        CameraIndex = 3;
        menu405 = Menu405.None;
        explanation = false;
        petPanel = false;
        travelDragging428 = travelMoved428 = false;

        if (!string.IsNullOrEmpty(buildingId))
        {
            if (Building418(buildingId) is { } view)
            {
                travelX428 = view.navigationCenter428.X;
                travelLift428 = view.navigationRow428 <= 0 ? 1f : MathF.Min(view.navigationRow428, range.MaxLift);
            }
        }
        else if (overview)
        {
            travelLift428 = range.MaxLift;
            var limits = range.Limits(range.MaxLift);
            travelX428 = (limits.X + limits.Y) * 0.5f;
        }
        else
        {
            travelLift428 = 0.25f;
            travelX428 = Building418(HomeBuildingId)?.navigationCenter428.X ?? travelX428;
        }
        ClampTravel428();
        Log.Info("TOWN_TRAVEL428 open frontier=" + range.frontierId + " rows=" + range.rows.Length.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The strip's pose for a place: the construction fit of the sampled box, raised with the lift and backed off.</summary>
    public static Pose TravelPose428(TravelRange428 range, float x, float lift, float aspect)
    {
        ArgumentNullException.ThrowIfNull(range);
        lift = Math.Min(Math.Max(lift, 0f), range.MaxLift);
        var s = range.Sample(x, lift);
        var box = new Bounds(s.Center, new Vector3(MathF.Max(s.Size.X, 18f), MathF.Max(s.Size.Y, 10f), MathF.Max(s.Size.Z, 18f)));
        var elevation = 26f + 20f * (1f - MathF.Exp(-0.65f * lift));
        var pose = ConstructionPose420(box, new Vector3(0.35f, 0f, -1f), aspect, elevation, false);
        var away = pose.position - s.Center;
        var length = away.Length();
        if (length > 0.00001f) pose.position += away / length * (5f * lift);
        return pose;
    }

    /// <summary>The pose narrowed by the zoom: tan(fov/2) divided by the zoom, the result kept within [18, 75] degrees.</summary>
    public static Pose ZoomedTravelPose430(Pose pose, float zoom)
    {
        var z = Math.Clamp(zoom, TravelZoomMin430, TravelZoomMax430);
        var fov = 2f * MathF.Atan(MathF.Tan(pose.fov * 0.5f * Maths.Deg2Rad) / z) * Maths.Rad2Deg;
        return pose with { fov = Math.Clamp(fov, 18f, 75f) };
    }

    /// <summary>Late pass on the strip: the camera follows its target with a frame-rate independent blend.</summary>
    public void TickTravel428()
    {
        if (freeBrowse432)
        {
            TickFreeBrowse432();
            return;
        }
        RefreshTravelRange428();
        if (travelRange428 is not { } range) return;
        var target = ZoomedTravelPose430(TravelPose428(range, travelX428, travelLift428, Aspect418), travelZoom430);
        var k = 1f - MathF.Exp(-9f * Time.UnscaledDeltaTime);
        Apply(Lerp(Current, target, k));
    }

    /// <summary>Moves along the rows by dx and between them by dy, both fractions of the drag area.</summary>
    public void MoveTravel428(float dx, float dy)
    {
        if (!CanMoveTravel428 || !float.IsFinite(dx) || !float.IsFinite(dy)) return;
        RefreshTravelRange428();
        if (travelRange428 is not { } range) return;
        var k = 0.35f / MathF.Max(1f, travelZoom430);
        var limits = range.Limits(travelLift428);
        travelX428 += k * Math.Clamp(limits.Y - limits.X, 30f, 120f) * dx;
        travelLift428 += k * Math.Clamp(0.7f * range.MaxLift, 1f, 2.8f) * dy;
        ClampTravel428();
    }

    /// <summary>Zooms by a ratio within [0.75, 1.7]; ignored unless the strip may zoom and the ratio is finite and positive.</summary>
    public void ZoomTravel430(float ratio)
    {
        if (!CanZoomTravel430 || !float.IsFinite(ratio) || ratio <= 0f) return;
        travelZoom430 = Math.Clamp(travelZoom430 * ratio, TravelZoomMin430, TravelZoomMax430);
    }

    /// <summary>The canvas scale: safe-area width over 600 (0 without a safe area).</summary>
    private float CanvasUnit428 => PlatformServices.Of(World).SafeArea.Width / 600f;

    /// <summary>Whether a screen point (y up) lies in the strip's drag area of the town canvas.</summary>
    public bool TravelTouchInside430(Vector2 point)
    {
        var safe = PlatformServices.Of(World).SafeArea;
        var s = safe.Width / 600f;
        if (s <= 0f) return false;
        var cx = (point.X - safe.X) / s;
        var cy = (safe.Y + safe.Height - point.Y) / s;
        return cx >= 0f && cx < 600f && cy >= 76f && cy < 76f + MathF.Max(0f, safe.Height / s - 170f);
    }

    /// <summary>Update pass: the strip's pinch (or, with free browsing, the orbit camera's touch gestures).</summary>
    public void ProcessTravelTouches430(IReadOnlyList<Touch> touches)
    {
        touches ??= [];
        if (freeBrowse432)
        {
            ProcessFreeTouches438(touches);
            return;
        }
        if (touches.Count == 0)
        {
            if (travelPinchChanged430)
                Log.Info("TOWN_ZOOM430 zoom=" + F2(travelZoom430) + " x=" + F2(travelX428) + " lift=" + F2(travelLift428));
            travelPinchChanged430 = travelPinchHeld430 = travelPinchBlocked430 = false;
            travelPinchDistance430 = 0f;
            return;
        }
        if (!CanZoomTravel430)
        {
            travelPinchDistance430 = 0f;
            travelPinchBlocked430 = true;
            if (touches.Count >= 2) travelPinchHeld430 = true;
            return;
        }
        if (touches.Count > 1)
        {
            travelDragging428 = travelMoved428 = false;
            travelPinchHeld430 = true;
        }
        if (travelPinchBlocked430) return;
        if (touches.Count == 2 && !touches[0].IsEnding && !touches[1].IsEnding
            && TravelTouchInside430(touches[0].Position) && TravelTouchInside430(touches[1].Position))
        {
            var (a, b) = touches[0].FingerId <= touches[1].FingerId ? (touches[0], touches[1]) : (touches[1], touches[0]);
            var d = Vector2.Distance(a.Position, b.Position);
            if (d < 24f)
            {
                travelPinchDistance430 = 0f;
                return;
            }
            if (travelPinchDistance430 > 0f && a.FingerId == travelPinchA430 && b.FingerId == travelPinchB430
                && a.Phase != TouchPhase.Began && b.Phase != TouchPhase.Began)
            {
                var before = travelZoom430;
                ZoomTravel430(d / travelPinchDistance430);
                if (MathF.Abs(travelZoom430 - before) > 0.0001f) travelPinchChanged430 = true;
            }
            travelPinchDistance430 = d;
            travelPinchCenter432 = (a.Position + b.Position) * 0.5f;
            travelPinchA430 = a.FingerId;
            travelPinchB430 = b.FingerId;
            return;
        }
        if (touches.Count == 1 && !travelPinchHeld430)
        {
            travelPinchDistance430 = 0f;
            return;
        }
        travelPinchBlocked430 = true;
        travelPinchDistance430 = 0f;
    }

    /// <summary>
    /// GUI pass: the one-finger (mouse) drag along the strip, which opens the strip once it moved 5 canvas units, and
    /// the hint under it; with free browsing the orbit camera's mouse handling and panel instead.
    /// </summary>
    public void HandleTravelGUI428(float h)
    {
        if (freeBrowse432)
        {
            HandleFreeGUI438(h);
            return;
        }
        if (!progressiveNavigation428 || !Unlocked || Playing || construction418 != null || ConstructionTestPrompt418
            || petPanel || testPanel406 || planning402 || explanation || menu405 != Menu405.None || CameraIndex == 0)
        {
            travelDragging428 = travelMoved428 = false;
            return;
        }
        var gui = World.Gui();
        var e = gui.CurrentEvent;
        if (travelPinchHeld430 || World.Input().TouchCount > 1)
        {
            travelDragging428 = travelMoved428 = false;
        }
        else if (e.Type == GuiEventType.MouseDown && e.Button == MouseButton.Left && TravelDragArea428(h).Contains(e.MousePosition))
        {
            travelDragging428 = true;
            travelMoved428 = false;
            travelDown428 = e.MousePosition;
            e.Use();
        }
        else if (e.Type == GuiEventType.MouseDrag && travelDragging428)
        {
            if (travelMoved428 || Vector2.Distance(e.MousePosition, travelDown428) >= 5f)
            {
                if (!TravelActive428) OpenTravel428(null, false);
                // Opening clears the drag; this one goes on.
                travelDragging428 = travelMoved428 = true;
                var delta = e.Delta;
                MoveTravel428(-delta.X / 600f, -delta.Y / MathF.Max(300f, h - 170f));
            }
            e.Use();
        }
        else if (e.Type == GuiEventType.MouseUp && travelDragging428)
        {
            if (travelMoved428)
                Log.Info("TOWN_TRAVEL428 drag x=" + F2(travelX428) + " lift=" + F2(travelLift428) + " frontier=" + (travelRange428?.frontierId ?? HomeBuildingId));
            travelDragging428 = travelMoved428 = false;
        }

        var hint = new GuiStyle(small ?? gui.Skin.Label) { FontSize = 15, Alignment = GuiAlignment.MiddleCenter };
        gui.Box(new Rect(100, h - 121, 400, 30), null, button ?? gui.Skin.Button);
        gui.Label(new Rect(104, h - 121, 392, 30), TravelActive428 ? "单指移动 · 双指缩放" : "拖动画面浏览小镇", hint);
    }

    /// <summary>The strip's drag area on a canvas of height h: between the heads-up bar and the bottom bar.</summary>
    public static Rect TravelDragArea428(float h) => new(0, 76, 600, MathF.Max(0f, h - 170f));

    /// <summary>Zoom 1 and no pinch.</summary>
    public void ResetTravelZoom430()
    {
        travelZoom430 = 1f;
        travelPinchDistance430 = 0f;
        travelPinchA430 = travelPinchB430 = -1;
        travelPinchHeld430 = travelPinchBlocked430 = travelPinchChanged430 = false;
    }

    /// <summary>Closes the strip: the orbit camera reset, zoom 1, no range, no drag, lift 0.25.</summary>
    public void ResetTravel428()
    {
        ValidateTravelAnchor428();
        ResetFreeBrowse432();
        ResetTravelZoom430();
        travelRange428 = null;
        travelState428 = null;
        travelDragging428 = travelMoved428 = false;
        travelLift428 = 0.25f;
    }

    /// <summary>Stops a drag or pinch of the strip (another view was chosen).</summary>
    public void StopTravelDrag428()
    {
        travelDragging428 = false;
        travelMoved428 = false;
        travelPinchA430 = travelPinchB430 = -1;
        travelPinchHeld430 = travelPinchBlocked430 = travelPinchChanged430 = false;
    }

    /// <summary>The box the strip's shadows cover: the sampled box, at least (6 lift + 55) wide; the orbit camera's with free browsing.</summary>
    public Bounds? TravelShadowBounds428()
    {
        if (freeBrowse432) return FreeShadowBounds432();
        RefreshTravelRange428();
        if (travelRange428 is not { } range) return null;
        var s = range.Sample(travelX428, travelLift428);
        var l = (6f * travelLift428 + 55f) / MathF.Min(travelZoom430, 1f);
        return new Bounds(s.Center, new Vector3(MathF.Max(s.Size.X, l), MathF.Max(s.Size.Y, 24f), MathF.Max(s.Size.Z, l)));
    }


    private static string F2(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The frame's touches for the strip's pinch and drag.</summary>
    protected virtual void TravelGestures430(IReadOnlyList<Touch> touches) => ProcessTravelTouches430(touches);

    /// <summary>The strip poses the camera (camera index 3 with the progressive navigation).</summary>
    protected virtual void PoseTravel428() => TickTravel428();

    /// <summary>The box the strip's shadows cover; none leaves the home's.</summary>
    protected virtual Bounds? TravelBounds428() => TravelShadowBounds428();
}
