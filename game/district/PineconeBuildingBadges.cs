using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Canvas;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Game.District;

/// <summary>
/// What the id badges and the use labels share: the badge objects <c>Create</c> builds, the visibility rule, the
/// constant on-screen size (one badge unit = one of 600 reference units across the view's shorter side at the anchor's
/// depth) and the button at the safe area's top right.
/// </summary>
public static class PineconeBuildingBadges
{
    public const float ReferenceWidth = 600f;
    public static readonly Color BadgeColor = new(0.035f, 0.13f, 0.16f, 0.94f);
    public static readonly Color LeaderColor = new(1f, 0.84f, 0.38f, 1f);
    public const string TextName = "Fixed ID";
    public const string LeaderName = "Building anchor leader";

    /// <summary>The object name of a badge.</summary>
    public static string BadgeName(string id) => "Review ID " + id;

    /// <summary>An id badge's size: (64, 28) for ids up to three characters, else (16 × length + 14, 28).</summary>
    public static Vector2 IdBadgeSize(string id) => 16 * id.Length <= 48 ? new Vector2(64f, 28f) : new Vector2(16f * id.Length + 14f, 28f);

    /// <summary>
    /// The view's size in reference units: its shorter side is 600 units across (the width of a phone held upright), so a
    /// badge keeps its size on screen when the view is turned to landscape.
    /// </summary>
    public static Vector2 ReferenceSize(Vector2 pixels)
    {
        var k = ReferenceWidth / MathF.Max(1f, MathF.Min(pixels.X, pixels.Y));
        return pixels * k;
    }

    /// <summary>The camera's pixel size: its target's when it renders to a texture, else its own; each at least 1.</summary>
    public static Vector2 PixelSize(Camera camera) => new(Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight));

    /// <summary>
    /// The anchor's viewport point when the badge is to be shown: ids on, the building active, the anchor beyond the near
    /// clip and inside the view; null otherwise.
    /// </summary>
    public static Vector3? ShownAt(Camera camera, bool showIds, Transform? building, Vector3 anchor)
    {
        if (!showIds || building == null || building.SceneObject.IsDestroyed || !building.SceneObject.ActiveInHierarchy) return null;
        var p = camera.WorldToViewportPoint(anchor);
        if (p.Z <= camera.NearClipPlane || p.X < 0f || p.X > 1f || p.Y < 0f || p.Y > 1f) return null;
        return p;
    }

    /// <summary>
    /// The badge's scale at depth <paramref name="depth"/>: (pixels per reference unit) × (2 × depth × tan(fov / 2) /
    /// pixel height); on an upright view, (pixel width / 600) × ….
    /// </summary>
    public static float ScaleAt(Camera camera, float depth)
    {
        var pixels = PixelSize(camera);
        return pixels.X / ReferenceSize(pixels).X * (2f * depth * MathF.Tan(camera.FieldOfView * Maths.Deg2Rad / 2f) / pixels.Y);
    }

    /// <summary>Faces a shown badge to the camera at its constant screen size.</summary>
    public static void Face(Camera camera, RectTransform badge, float depth)
    {
        badge.Transform.Rotation = camera.Transform.Rotation;
        badge.Transform.LocalScale = new Vector3(ScaleAt(camera, depth));
    }

    /// <summary>Shows or hides a badge, writing the active state only when it changes.</summary>
    public static void Show(RectTransform badge, bool shown)
    {
        if (badge.SceneObject.ActiveSelf != shown) badge.SceneObject.SetActive(shown);
    }

    /// <summary>
    /// Builds a badge under <paramref name="parent"/>: a world-space canvas of its own (order 100) with a background and
    /// the id as a stretched, centred, bold white text; with <paramref name="withLeader"/>, the leader line image too.
    /// </summary>
    public static (RectTransform Badge, RectTransform? Leader) CreateBadge(string id, SceneObject? parent, Font? font, bool withLeader)
    {
        ArgumentNullException.ThrowIfNull(id);
        var world = parent?.World ?? throw new ArgumentNullException(nameof(parent));
        var o = world.CreateObject(BadgeName(id), parent);
        var badge = o.AddComponent<RectTransform>();
        badge.SizeDelta = IdBadgeSize(id);
        var canvas = o.AddComponent<WorldCanvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 100;
        var background = o.AddComponent<CanvasImage>();
        background.Color = BadgeColor;
        background.RaycastTarget = false;

        var textObject = world.CreateObject(TextName, o);
        textObject.AddComponent<RectTransform>().Stretch();
        var text = textObject.AddComponent<CanvasText>();
        text.Text = id;
        text.Font = font;
        text.FontSize = 21;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = GuiAlignment.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        text.HorizontalOverflow = CanvasTextOverflow.Overflow;
        text.VerticalOverflow = CanvasTextOverflow.Overflow;

        RectTransform? leader = null;
        if (withLeader)
        {
            var line = world.CreateObject(LeaderName, o);
            leader = line.AddComponent<RectTransform>();
            leader.SizeDelta = new Vector2(1.1f, 0f);
            var image = line.AddComponent<CanvasImage>();
            image.Color = LeaderColor;
            image.RaycastTarget = false;
        }
        return (badge, leader);
    }

    /// <summary>
    /// The badges' button at the safe area's top right: 124 × 36 of 600 units across the safe area's shorter side (its
    /// width on a phone held upright), its font 19 units rounded half to even; under the review navigator's overlay when
    /// the scene has one, so that the two never cover each other.
    /// </summary>
    public static Rect ButtonRect(World world)
    {
        var platform = PlatformServices.Of(world);
        var safe = platform.SafeArea;
        var a = ButtonUnit(platform);
        var top = platform.ScreenHeight - safe.YMax + 8f * a;
        if (world.FindFirst<PineconeReviewNavigator>() is { Enabled: true }) top = MathF.Max(top, PineconeReviewNavigator.OverlayArea(platform).YMax + 8f * a);
        return new Rect(safe.XMax - 132f * a, top, 124f * a, 36f * a);
    }

    private static float ButtonUnit(PlatformServices platform) => MathF.Min(platform.SafeArea.Width, platform.SafeArea.Height) / ReferenceWidth;

    /// <summary>The button of <see cref="ButtonRect"/>; true when pressed.</summary>
    public static bool Button(World world, string text)
    {
        var gui = world.Gui();
        var style = new GuiStyle(gui.Skin.Button) { FontSize = (int)Math.Round(19f * ButtonUnit(PlatformServices.Of(world)), MidpointRounding.ToEven) };
        return gui.Button(ButtonRect(world), text, style);
    }

    /// <summary>
    /// A screen rectangle in GUI pixels (origin top left) as a box in the reference units of a full-screen camera
    /// <paramref name="pixels"/> in size (y up from the bottom).
    /// </summary>
    public static Rect ToReference(Rect screen, Vector2 pixels)
    {
        var k = ReferenceSize(pixels).X / pixels.X;
        return Rect.FromMinMax(screen.X * k, (pixels.Y - screen.YMax) * k, screen.XMax * k, (pixels.Y - screen.Y) * k);
    }
}
