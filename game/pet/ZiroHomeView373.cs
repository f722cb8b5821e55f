using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Game.Pet;

/// <summary>The views of <see cref="ZiroHomeView373"/>, the values of its <see cref="ZiroHomeView373.mode"/>.</summary>
public enum ZiroHomeViewMode
{
    Home = 0,
    Dog = 1,
    Town = 2,
    Terrace = 3,
}

/// <summary>
/// Directs the scene camera of the dog-home scene: it frames the garden from four views (the whole home, the dog up
/// close, the town through the free camera, the sea from the terrace), lets the right mouse button turn the view and
/// draws the home's panel. It is also the holder through which the rest of the game finds the scene camera
/// (<see cref="view"/>), the interface font (<see cref="font"/>) and the dog home (<see cref="home"/>); in the town the
/// director takes those over and disables the view, which then frames and draws nothing.
/// <para>One file per concern: fields, views and lifecycle (here), the framing, the panel.</para>
/// </summary>
public partial class ZiroHomeView373 : Component
{
    /// <summary>The dog home; it sits on the dog's own object, so its position is the dog's (scene).</summary>
    public ZiroHome373? home;

    /// <summary>The free camera, enabled only in the town view (scene).</summary>
    public PineconeNaturalFreeCamera? town;

    /// <summary>The scene camera (scene).</summary>
    public Camera? view;

    /// <summary>The interface font (scene); without one the GUI skin's font is taken at creation.</summary>
    public Font? font;

    /// <summary>The terrace viewpoint (scene, optional); without it there is no terrace view button.</summary>
    public Transform? terraceView;

    /// <summary>The home has an open forecourt: the home and dog views frame it differently (scene).</summary>
    public bool openForecourt;

    /// <summary>The dog view follows a smoothed point on the ground under the dog instead of the dog itself.</summary>
    public bool stablePetCamera;

    /// <summary>The smoothed dog-view focus.</summary>
    public Vector3 heldFocus;

    /// <summary>Velocity state of the focus smoothing.</summary>
    public Vector3 focusVelocity;

    /// <summary><see cref="heldFocus"/> holds a value.</summary>
    public bool focusReady;

    /// <summary>Nothing is drawn in the interface pass (the framing goes on).</summary>
    public bool hidden;

    /// <summary>The view mode (<see cref="ZiroHomeViewMode"/>); changed only through <see cref="SetView"/>.</summary>
    public int mode;

    /// <summary>The action grid is open.</summary>
    public bool expanded;

    /// <summary>The open tab: an index of <see cref="ZiroSelection372.Groups"/> (0 play, 1 basics).</summary>
    public int group;

    /// <summary>Extra turn of the view about the vertical axis, degrees.</summary>
    public float orbit;

    /// <summary>Smoothed extra turn of the dog view, degrees.</summary>
    public float actionYaw;

    /// <summary>Text styles of the panel, made in the first interface pass.</summary>
    public GuiStyle? title, text, button, small;

    /// <summary>The last refusal message; empty when there is none.</summary>
    public string message = "";

    /// <summary>The font the interface builds its styles from: <see cref="font"/>, else the GUI skin's.</summary>
    public Font InterfaceFont => font ?? World.Gui().Skin.Font;

    /// <summary>Selects a view: resets the orbit and the focus smoothing; the free camera runs only in the town view.</summary>
    public void SetView(int value)
    {
        mode = value;
        orbit = 0f;
        focusReady = false;
        focusVelocity = Vector3.Zero;
        if (town != null) town.Enabled = value == (int)ZiroHomeViewMode.Town;
        if (value != (int)ZiroHomeViewMode.Town)
        {
            if (view != null)
            {
                var platform = PlatformServices.Of(World);
                view.Rect = Rect.Unit;
                view.Aspect = platform.ScreenWidth / (float)platform.ScreenHeight;
            }
            return;
        }
        if (town == null) return;
        town.focus = YardPoint(new Vector3(0f, 2f, -3f));
        town.size = 15f;
        town.yaw = YardYaw;
        town.pitch = 40f;
    }

    /// <summary>Opens the action grid and moves to the dog view.</summary>
    public void ShowActions()
    {
        expanded = true;
        SetView((int)ZiroHomeViewMode.Dog);
    }

    /// <summary>Adds degrees to the view's turn about the vertical axis.</summary>
    public void RotateView(float degrees) => orbit += degrees;

    /// <summary>At creation: without a font of its own the view holds the GUI skin's, for everyone who reads it.</summary>
    protected override void OnCreated() => font ??= World.Gui().Skin.Font;

    /// <summary>First frame: the home view.</summary>
    protected override void OnFirstFrame() => SetView((int)ZiroHomeViewMode.Home);

    /// <summary>After all updates: the camera is framed for the view.</summary>
    protected override void OnLateUpdate() => Frame();

    /// <summary>Interface pass: the panel, unless hidden.</summary>
    protected override void OnGui()
    {
        if (!hidden) DrawPanel();
    }

    private Transform? Yard => home?.yard;

    /// <summary>A point of the garden frame in the world (the world itself without a yard).</summary>
    private Vector3 YardPoint(Vector3 local) => Yard?.TransformPoint(local) ?? local;

    private float YardYaw => Yard?.EulerAngles.Y ?? 0f;
}
