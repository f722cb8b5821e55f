using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

// The camera framing of the home, dog and terrace views, every frame after all updates. The town view is the free
// camera's own. The dog view's smoothing and its turn toward the bowl run on scaled game time.
public partial class ZiroHomeView373
{
    /// <summary>
    /// Degrees of orbit per unit of horizontal mouse movement while the right button is held. A unit of mouse movement is
    /// <see cref="MouseUnitPixels"/> screen pixels, so that a drag across a third of a desktop window turns the view
    /// about a full circle rather than a dozen.
    /// </summary>
    public const float OrbitPerMouseUnit = 3f;

    /// <summary>Screen pixels per unit of mouse movement.</summary>
    public const float MouseUnitPixels = 10f;

    /// <summary>The terrace orbit stops at ± this many degrees.</summary>
    public const float TerraceOrbitLimit = 60f;

    /// <summary>The dog view turns this far (degrees) while the dog eats or stands far to the yard's left.</summary>
    public const float ActionYawAside = -75f;

    private const string Eating = "吃东西";

    private void Frame()
    {
        if (view == null || mode == (int)ZiroHomeViewMode.Town) return;
        if (mode == (int)ZiroHomeViewMode.Terrace && terraceView != null) FrameTerrace(view, terraceView);
        else FrameGarden(view);
    }

    /// <summary>Right-mouse orbit of this frame, degrees.</summary>
    private float MouseOrbit()
    {
        var input = World.Input();
        if (!input.IsMouseDown(MouseButton.Right)) return 0f;
        return OrbitPerMouseUnit * input.MouseDelta.X / MouseUnitPixels;
    }

    private void FrameTerrace(Camera camera, Transform terrace)
    {
        camera.Orthographic = false;
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.05f;
        orbit = Math.Clamp(orbit + MouseOrbit(), -TerraceOrbitLimit, TerraceOrbitLimit);
        camera.Transform.SetPositionAndRotation(terrace.Position, terrace.Rotation * Maths.Euler(0f, orbit, 0f));
        if (town == null) return;
        town.focus = camera.Transform.Position + camera.Transform.Forward * 15f;
        town.size = 12f;
    }

    /// <summary>The home and dog views (and the terrace view without a terrace viewpoint, which frames like the dog view).</summary>
    private void FrameGarden(Camera camera)
    {
        orbit += MouseOrbit();
        var homeMode = mode == (int)ZiroHomeViewMode.Home;
        camera.Rect = Rect.Unit;
        camera.UsePhysicalProperties = false;
        camera.Orthographic = false;
        camera.FieldOfView = homeMode ? 44f : 40f;
        camera.NearClipPlane = 0.05f;

        Vector3 focus;
        float pitch, distance;
        if (homeMode)
        {
            focus = YardPoint(openForecourt ? new Vector3(0f, 1f, -6f) : new Vector3(0f, 2f, -3f));
            pitch = openForecourt ? 38f : 42f;
            distance = openForecourt ? 32f : 27f;
        }
        else
        {
            pitch = 27f;
            distance = 2.65f;
            focus = DogFocus();
        }

        UpdateActionYaw();
        if (town != null)
        {
            town.focus = focus;
            town.size = homeMode ? 10f : 2f;
        }
        var rotation = Maths.Euler(pitch, YardYaw + orbit + (homeMode ? -12f : actionYaw), 0f);
        camera.Transform.SetPositionAndRotation(focus - Vector3.Transform(Vector3.UnitZ, rotation) * distance, rotation);
    }

    /// <summary>The dog-view focus: the dog raised a little, or with the stable camera a smoothed point on the ground under it.</summary>
    private Vector3 DogFocus()
    {
        var dogPosition = home?.Transform.Position ?? Vector3.Zero;
        if (!stablePetCamera)
        {
            var lift = !expanded ? 0.12f : openForecourt ? 0.03f : -0.18f;
            return dogPosition + new Vector3(0f, lift, 0f);
        }
        var groundY = home != null ? home.GroundHeight(dogPosition) : dogPosition.Y;
        var target = new Vector3(dogPosition.X, groundY + (expanded ? 0.03f : 0.12f), dogPosition.Z);
        if (!focusReady)
        {
            heldFocus = target;
            focusReady = true;
        }
        else if (Vector3.DistanceSquared(heldFocus, target) > 0.000625f)
        {
            heldFocus = Maths.SmoothDamp(heldFocus, target, ref focusVelocity, 0.12f, Time.DeltaTime);
        }
        else
        {
            focusVelocity = Vector3.Zero;
        }
        return heldFocus;
    }

    /// <summary>The dog view turns aside while the dog eats (or, without an open forecourt, stands far to the yard's left).</summary>
    private void UpdateActionYaw()
    {
        var eating = home?.dog?.currentAction == Eating;
        var aside = eating;
        if (!aside && !openForecourt && home != null && Yard != null)
            aside = Yard.InverseTransformPoint(home.Transform.Position).X < -1.2f;
        var target = aside ? ActionYawAside : 0f;
        actionYaw += Maths.DeltaAngle(actionYaw, target) * (1f - MathF.Exp(-3f * Time.DeltaTime));
        if (!stablePetCamera) return;
        var settle = eating ? ActionYawAside : 0f;
        if (MathF.Abs(Maths.DeltaAngle(actionYaw, settle)) < 0.05f) actionYaw = settle;
    }
}
