using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Session;

namespace Pinecone.Game.Town;

// Free browsing: once three buildings stand, the strip's camera index is an orbit camera around a ground focus.
// One finger (or the mouse) pans the ground under it or, in rotate mode, orbits; two fingers zoom about their
// midpoint, pan with it and twist the heading; the right button orbits and the wheel zooms at the pointer.
public partial class TownArrival388
{
    public const float FreeFov432 = 50f;
    public const float FreeMinDistance432 = 0.5f, FreeMaxDistance432 = 20000f;
    public const float FreeMinPitch432 = 25f, FreeMaxPitch432 = 88f;
    public const string FreeHint438 = "单指按所选模式拖动 · 双指缩放 / 平移 / 扭转";

    public Vector3 FreeFocus432 => freeFocus432;
    public float FreeDistance432 => freeDistance432;
    public float FreeYaw432 => freeYaw432;
    public float FreePitch432 => freePitch432;

    /// <summary>Built buildings outside the arrival shell, counted once per state object.</summary>
    public int FreeBrowseCompleted432
    {
        get
        {
            var state = account?.State;
            if (freeCount432 >= 0 && ReferenceEquals(state, freeCountState432)) return freeCount432;
            var visible = new HashSet<string>(StringComparer.Ordinal);
            foreach (var id in state?.visibleBuildingIds ?? [])
                if (id != null) visible.Add(id);
            freeCount432 = buildingViews418.Count(v => v != null && visible.Contains(v.id) && !ArrivalShell428(v.id));
            freeCountState432 = state;
            return freeCount432;
        }
    }

    /// <summary>Free browsing opens: more than two buildings built.</summary>
    public bool FreeBrowseUnlocked432 => FreeBrowseCompleted432 > 2;

    /// <summary>
    /// The orbit controls may be offered: the idle unlocked town with three buildings, no panel, prompt or notice, not the
    /// sea view.
    /// </summary>
    public bool FreeControlsAvailable438 =>
        freeBrowse432 && progressiveNavigation428 && FreeBrowseUnlocked432 && Unlocked && !Playing && construction418 == null
        && !ConstructionTestPrompt418 && !petPanel && !testPanel406 && !testReselect437 && !planning402 && !explanation
        && menu405 == Menu405.None && CameraIndex != 0 && PromptKind408(account?.State, Unlocked, Playing).Length == 0
        && !NoticeShown438;

    /// <summary>
    /// A notice with its button lies over the town: the ceremony overlay's recruitment approval or finished recruitment,
    /// or an entry congratulation. A press on it is the notice's, never a camera gesture.
    /// </summary>
    public bool NoticeShown438 => !petPanel && (RecruitmentNoticeActive || EntryCongratulation406 != null);

    /// <summary>The orbit camera keeps this far outside the box of every standing building.</summary>
    public const float FreeClearance438 = 2f;

    private TownAccountState383? freeSolidState438;
    private readonly List<Bounds> freeSolids438 = [];

    /// <summary>
    /// The orbit pose: 50° field of view, turned by (pitch, yaw), <see cref="freeDistance432"/> back from the focus,
    /// or nearer or farther where that distance would put the camera inside a standing building
    /// (<see cref="FreeClearDistance438"/>).
    /// </summary>
    public Pose FreePose432
    {
        get
        {
            var rotation = Maths.Euler(freePitch432, freeYaw432, 0f);
            var back = -Vector3.Transform(Vector3.UnitZ, rotation);
            return new Pose(freeFocus432 + back * FreeClearDistance438(freeFocus432, back, freeDistance432), rotation, FreeFov432);
        }
    }

    /// <summary>
    /// How far back from <paramref name="focus"/> along the unit direction <paramref name="back"/> the camera stands
    /// for the asked <paramref name="distance"/>, outside the boxes of the standing buildings grown by
    /// <see cref="FreeClearance438"/>: the asked distance where that is clear; else the nearest clear place in front of
    /// the boxes it would stand in, so that the focus stays in view; and where the boxes reach back to the focus (it
    /// lies on a building's ground), the first clear place behind them. The distance and tilt clamps stay as they are.
    /// </summary>
    public float FreeClearDistance438(Vector3 focus, Vector3 back, float distance)
    {
        var solids = FreeSolids438();
        if (solids.Count == 0 || !float.IsFinite(distance)) return distance;
        var d = distance;
        // Towards the focus: every step leaves a box at its near face and never re-enters it.
        for (var guard = 0; guard <= solids.Count; guard++)
        {
            if (FreeSolidAt438(solids, focus + back * d) is not { } box) return d;
            var (near, _) = FreeSpan438(box, focus, back);
            if (near < FreeMinDistance432) break;
            d = near - 0.001f;
        }
        d = distance;
        for (var guard = 0; guard <= solids.Count; guard++)
        {
            if (FreeSolidAt438(solids, focus + back * d) is not { } box) return d;
            d = FreeSpan438(box, focus, back).Far + 0.001f;
        }
        return d;
    }

    /// <summary>The boxes of the standing buildings, grown by the clearance, gathered once per state object.</summary>
    private List<Bounds> FreeSolids438()
    {
        var state = account?.State;
        if (ReferenceEquals(state, freeSolidState438)) return freeSolids438;
        freeSolidState438 = state;
        freeSolids438.Clear();
        var visible = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in state?.visibleBuildingIds ?? [])
            if (id != null) visible.Add(id);
        foreach (var view in buildingViews418)
        {
            if (view == null || !visible.Contains(view.id)) continue;
            var box = view.bounds;
            box.Expand(2f * FreeClearance438);
            freeSolids438.Add(box);
        }
        return freeSolids438;
    }

    private static Bounds? FreeSolidAt438(List<Bounds> solids, Vector3 point)
    {
        foreach (var box in solids)
        {
            if (point.X > box.Min.X && point.X < box.Max.X && point.Y > box.Min.Y && point.Y < box.Max.Y
                && point.Z > box.Min.Z && point.Z < box.Max.Z) return box;
        }
        return null;
    }

    /// <summary>Where the line focus + back × t enters and leaves a box that holds one of its points.</summary>
    private static (float Near, float Far) FreeSpan438(Bounds box, Vector3 focus, Vector3 back)
    {
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var v = back[axis];
            if (MathF.Abs(v) < 1e-6f) continue;
            var a = (box.Min[axis] - focus[axis]) / v;
            var b = (box.Max[axis] - focus[axis]) / v;
            near = MathF.Max(near, MathF.Min(a, b));
            far = MathF.Min(far, MathF.Max(a, b));
        }
        return (near, far);
    }

    /// <summary>The free area on a canvas of height h: above the control panel.</summary>
    public static Rect FreePicture438(float h) => new(0, 76, 600, MathF.Max(0f, h - 306f));

    /// <summary>Opens the orbit camera from the camera's present pose, focused on a building or on the ground ahead.</summary>
    public void OpenFreeBrowse432(string? nearId)
    {
        if (!freeBrowse432 || !progressiveNavigation428 || !Unlocked || Playing || construction418 != null || !FreeBrowseUnlocked432) return;
        var pose = Current;
        var p = pose.position;
        var f = Vector3.Transform(Vector3.UnitZ, pose.rotation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(pose.rotation));
        var near = Building418(nearId);
        var ground = (near ?? (string.IsNullOrEmpty(nearId) ? Building418(HomeBuildingId) : null))?.bounds.Center.Y ?? 0f;
        var distance = f.Y < -0.01f ? MathF.Max(1f, (ground - p.Y) / f.Y) : 60f;
        Vector3 focus;
        if (near != null)
        {
            focus = near.bounds.Center;
            distance = Vector3.Distance(focus, p);
        }
        else focus = p + f * distance;

        var look = Maths.LookRotation(Vector3.Distance(focus, p) < 0.1f ? f : focus - p, Vector3.UnitY);
        var euler = Maths.ToEuler(look);
        freeFocus432 = focus;
        freeDistance432 = distance;
        freeYaw432 = euler.Y;
        freePitch432 = Math.Clamp(euler.X > 180f ? euler.X - 360f : euler.X, FreeMinPitch432, FreeMaxPitch432);

        ResetTravelZoom430();
        Home?.ReleaseFocus410();
        petFocusReady = false;
        CameraIndex = 3;
        menu405 = Menu405.None;
        explanation = false;
        petPanel = false;
        travelDragging428 = travelMoved428 = false;
        Log.Info("TOWN_FREE432 open built=" + FreeBrowseCompleted432.ToString(CultureInfo.InvariantCulture)
            + " focus=(" + F2(focus.X) + ", " + F2(focus.Y) + ", " + F2(focus.Z) + ") distance=" + F2(distance));
    }

    /// <summary>Late pass: back to the home view below three buildings, else the orbit pose, applied without a blend.</summary>
    public void TickFreeBrowse432()
    {
        if (!FreeBrowseUnlocked432)
        {
            ChooseCamera(1);
            return;
        }
        ApplyFreePose438();
    }

    /// <summary>Puts the orbit pose on the camera: near clip 0.1, far clip at least 2200 and twice the distance.</summary>
    public void ApplyFreePose438()
    {
        Apply(FreePose432);
        if (View is not { IsDestroyed: false } camera) return;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = MathF.Max(FarClip, 2f * freeDistance432);
    }

    /// <summary>Gesture primitives act only while the orbit camera is the current view and may be moved.</summary>
    private bool FreeGestureAllowed438 => CanZoomTravel430;

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>The point of the focus's ground plane under a screen point (the focus when the ray misses it).</summary>
    public Vector3 FreeGroundAt438(Vector2 point)
    {
        if (View is not { IsDestroyed: false } camera || !Finite(point)) return freeFocus432;
        var ray = camera.ScreenPointToRay(point);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return freeFocus432;
        var t = (freeFocus432.Y - ray.Origin.Y) / ray.Direction.Y;
        return t <= 0f || !float.IsFinite(t) ? freeFocus432 : ray.Origin + ray.Direction * t;
    }

    /// <summary>Moves the focus so that the ground point under <paramref name="before"/> comes under <paramref name="after"/>.</summary>
    public void PanFreeScreen438(Vector2 before, Vector2 after)
    {
        if (!FreeGestureAllowed438 || !Finite(before) || !Finite(after)) return;
        ApplyFreePose438();
        var a = FreeGroundAt438(before);
        var b = FreeGroundAt438(after);
        freeFocus432 += a - b;
        ApplyFreePose438();
    }

    /// <summary>Zooms by a ratio keeping the ground point under <paramref name="anchor"/> in place.</summary>
    public void ZoomFreeAt438(float ratio, Vector2 anchor)
    {
        if (!FreeGestureAllowed438 || !float.IsFinite(ratio) || !Finite(anchor)) return;
        ApplyFreePose438();
        var a = FreeGroundAt438(anchor);
        ZoomFreeBrowse432(ratio);
        ApplyFreePose438();
        var b = FreeGroundAt438(anchor);
        freeFocus432 += a - b;
        ApplyFreePose438();
    }

    /// <summary>Divides the distance by a finite positive ratio, within [0.5, 20000].</summary>
    public void ZoomFreeBrowse432(float ratio)
    {
        if (!FreeGestureAllowed438 || !float.IsFinite(ratio) || ratio <= 0f) return;
        freeDistance432 = Math.Clamp(freeDistance432 / ratio, FreeMinDistance432, FreeMaxDistance432);
    }

    /// <summary>Orbits by a screen movement: 360° over the safe width (at least 400 px) in heading, 0.45 of that in tilt.</summary>
    public void OrbitFreeScreen438(Vector2 delta)
    {
        if (!FreeGestureAllowed438 || !Finite(delta)) return;
        var k = 360f / MathF.Max(400f, PlatformServices.Of(World).SafeArea.Width);
        freeYaw432 = Wrap360(freeYaw432 - delta.X * k);
        freePitch432 = Math.Clamp(freePitch432 + delta.Y * k * 0.45f, FreeMinPitch432, FreeMaxPitch432);
        ApplyFreePose438();
    }

    /// <summary>Tilts by a number of degrees within [25, 88].</summary>
    private void TiltFree438(float degrees)
    {
        if (!FreeGestureAllowed438) return;
        freePitch432 = Math.Clamp(freePitch432 + degrees, FreeMinPitch432, FreeMaxPitch432);
        ApplyFreePose438();
    }

    private static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>Sets the drag mode (true: orbit); the mouse drag and the current touch gesture end.</summary>
    public void SetFreeOrbit438(bool orbit)
    {
        FreeOrbit438 = orbit;
        freeMouseDragging438 = false;
        freeGestureBlocked438 = true;
    }

    /// <summary>Whether a screen point (y up) lies in the free area of the town canvas.</summary>
    public bool FreeTouchInside438(Vector2 point)
    {
        var safe = PlatformServices.Of(World).SafeArea;
        var s = safe.Width / 600f;
        if (s <= 0f) return false;
        var cx = (point.X - safe.X) / s;
        var cy = (safe.Y + safe.Height - point.Y) / s;
        return cx >= 0f && cx < 600f && cy >= 76f && cy < 76f + MathF.Max(0f, safe.Height / s - 306f);
    }

    /// <summary>A canvas point as a screen point (y up).</summary>
    private Vector2 CanvasToScreen438(Vector2 p)
    {
        var safe = PlatformServices.Of(World).SafeArea;
        var s = safe.Width / 600f;
        return new Vector2(safe.X + p.X * s, safe.Y + safe.Height - p.Y * s);
    }

    /// <summary>Update pass: one finger pans (or orbits), two fingers zoom, pan and twist; a broken gesture waits for all fingers to lift.</summary>
    public void ProcessFreeTouches438(IReadOnlyList<Touch> touches)
    {
        touches ??= [];
        if (touches.Count == 0)
        {
            // A frame without fingers ends the touch gesture only: a mouse drag runs over touchless frames and ends
            // with its button (or a focus change).
            freeGestureBlocked438 = false;
            freeHadPair438 = false;
            freeFingerA438 = freeFingerB438 = -1;
            return;
        }
        if (!FreeControlsAvailable438 || freeGestureBlocked438 || touches.Count > 2)
        {
            freeGestureBlocked438 = true;
            return;
        }
        foreach (var touch in touches)
        {
            if (touch.IsEnding || !FreeTouchInside438(touch.Position))
            {
                freeGestureBlocked438 = true;
                return;
            }
        }
        if (!TravelActive428) OpenFreeBrowse432(null);
        if (!CanZoomTravel430)
        {
            freeGestureBlocked438 = true;
            return;
        }
        var a = touches[0];
        var b = touches.Count > 1 ? touches[1] : default;
        if (touches.Count > 1 && b.FingerId < a.FingerId) (a, b) = (b, a);

        if (touches.Count == 1)
        {
            if (freeHadPair438)
            {
                freeGestureBlocked438 = true;
                return;
            }
            if (a.FingerId == freeFingerA438 && a.Phase != TouchPhase.Began)
            {
                if (FreeOrbit438) OrbitFreeScreen438(a.Position - freePreviousA438);
                else PanFreeScreen438(freePreviousA438, a.Position);
            }
        }
        else
        {
            freeHadPair438 = true;
            if (a.FingerId == freeFingerA438 && b.FingerId == freeFingerB438 && a.Phase != TouchPhase.Began && b.Phase != TouchPhase.Began)
            {
                var before = freePreviousB438 - freePreviousA438;
                var now = b.Position - a.Position;
                if (before.Length() > 15f && now.Length() > 15f)
                {
                    var midBefore = (freePreviousA438 + freePreviousB438) * 0.5f;
                    var midNow = (a.Position + b.Position) * 0.5f;
                    ZoomFreeAt438(now.Length() / before.Length(), midBefore);
                    PanFreeScreen438(midBefore, midNow);
                    var twist = MathF.Atan2(before.X * now.Y - before.Y * now.X, Vector2.Dot(before, now)) * Maths.Rad2Deg;
                    if (FreeGestureAllowed438 && float.IsFinite(twist))
                    {
                        freeYaw432 = Wrap360(freeYaw432 - twist);
                        ApplyFreePose438();
                    }
                }
            }
        }
        freeFingerA438 = a.FingerId;
        freePreviousA438 = a.Position;
        freeFingerB438 = touches.Count > 1 ? b.FingerId : -1;
        freePreviousB438 = touches.Count > 1 ? b.Position : default;
    }

    /// <summary>GUI pass: the desktop mouse (drag to pan or orbit, right drag to orbit, wheel to zoom) and the control panel.</summary>
    public void HandleFreeGUI438(float h)
    {
        if (!FreeControlsAvailable438)
        {
            freeMouseDragging438 = false;
            return;
        }
        var gui = World.Gui();
        var e = gui.CurrentEvent;
        if (!PlatformServices.Of(World).Device.IsMobile && World.Input().TouchCount == 0)
        {
            var inside = FreePicture438(h).Contains(e.MousePosition);
            var screen = CanvasToScreen438(e.MousePosition);
            if (e.Type == GuiEventType.MouseDown && (e.Button is MouseButton.Left or MouseButton.Right) && inside)
            {
                if (!TravelActive428) OpenFreeBrowse432(null);
                freeMouseDragging438 = true;
                freeMouse438 = screen;
                e.Use();
            }
            else if (e.Type == GuiEventType.MouseDrag && freeMouseDragging438)
            {
                if (FreeOrbit438 || e.Button == MouseButton.Right) OrbitFreeScreen438(screen - freeMouse438);
                else PanFreeScreen438(freeMouse438, screen);
                freeMouse438 = screen;
                e.Use();
            }
            else if (e.Type == GuiEventType.MouseUp)
            {
                freeMouseDragging438 = false;
            }
            else if (e.Type == GuiEventType.ScrollWheel && inside)
            {
                if (!TravelActive428) OpenFreeBrowse432(null);
                ZoomFreeAt438(MathF.Exp(-0.12f * e.Delta.Y), screen);
                e.Use();
            }
        }
        if (!TravelActive428) return;

        var style = new GuiStyle(button ?? gui.Skin.Button) { FontSize = 20 };
        var hint = new GuiStyle(small ?? gui.Skin.Label) { FontSize = 15, Alignment = GuiAlignment.MiddleCenter };
        var centre = CanvasToScreen438(FreePicture438(h).Center);
        gui.Box(new Rect(12, h - 221, 576, 137));
        if (gui.Button(new Rect(20, h - 213, 276, 52), (FreeOrbit438 ? "" : "✓ ") + "Drag: MOVE · 移动", style)) SetFreeOrbit438(false);
        if (gui.Button(new Rect(304, h - 213, 276, 52), (FreeOrbit438 ? "✓ " : "") + "Drag: ROTATE · 旋转", style)) SetFreeOrbit438(true);
        if (gui.Button(new Rect(20, h - 153, 134, 36), "− 缩小", style)) ZoomFreeAt438(1f / 1.2f, centre);
        if (gui.Button(new Rect(162, h - 153, 134, 36), "＋ 放大", style)) ZoomFreeAt438(1.2f, centre);
        if (gui.Button(new Rect(304, h - 153, 134, 36), "Tilt +", style)) TiltFree438(8f);
        if (gui.Button(new Rect(446, h - 153, 134, 36), "Tilt −", style)) TiltFree438(-8f);
        gui.Label(new Rect(20, h - 113, 560, 25), FreeHint438, hint);
    }

    /// <summary>The orbit camera's shadow box: around the focus, 0.75 of the distance wide within [45, 1000], 35 high.</summary>
    public Bounds FreeShadowBounds432()
    {
        var d = Math.Clamp(0.75f * freeDistance432, 45f, 1000f);
        return new Bounds(freeFocus432, new Vector3(d, 35f, d));
    }

    /// <summary>Back to the initial orbit: focus at the origin, heading 0, tilt 35, distance 60, no cached count, move mode.</summary>
    public void ResetFreeBrowse432()
    {
        freeFocus432 = Vector3.Zero;
        freeYaw432 = 0f;
        freePitch432 = 35f;
        freeDistance432 = 60f;
        freeCountState432 = null;
        freeCount432 = -1;
        FreeOrbit438 = false;
        freeGestureBlocked438 = freeHadPair438 = freeMouseDragging438 = false;
        freeFingerA438 = freeFingerB438 = -1;
        freePreviousA438 = freePreviousB438 = freeMouse438 = default;
    }

    /// <summary>The frame's touches for the orbit camera.</summary>
    protected virtual void FreeGestures438(IReadOnlyList<Touch> touches) => ProcessTravelTouches430(touches);

    /// <summary>Forgets the orbit gestures: no mouse drag, gestures blocked, no finger pair.</summary>
    public void ClearFreeGestures438()
    {
        freeMouseDragging438 = false;
        freeGestureBlocked438 = true;
        freeHadPair438 = false;
        freeFingerA438 = -1;
        freeFingerB438 = -1;
    }
}
