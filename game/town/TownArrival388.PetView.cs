using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Town;

// The dog view: the camera follows the dog on a spring, dollies in from where it was when the view opened and draws
// above the pet panel.
public partial class TownArrival388
{
    public const float PetFocusSmoothing = 0.16f;
    public const float PetZoomSeconds = 0.9f;
    public const float PetZoomLimit = 12f;
    public const float PetViewFov = 42f;
    public const float FrisbeeViewFov = 55f;

    /// <summary>The dog home held by the dog-home view.</summary>
    public ZiroHome373? Home => homeView is { IsDestroyed: false, home: { IsDestroyed: false } home } ? home : null;

    /// <summary>Opens the dog view: the home view first, then the zoom starts from the camera's present pose.</summary>
    public void OpenPetView410()
    {
        ChooseCamera(1);
        dogZoomFrom410 = Current;
        dogZoomAt410 = Time.UnscaledTime;
        petPanel = true;
    }

    /// <summary>Releases the arrival room, then frames the dog.</summary>
    public void PetView()
    {
        ReleaseArrivalRoom506();
        PetView410();
    }

    /// <summary>Frames the dog for this frame (every late pass while the dog view is open).</summary>
    public void PetView410()
    {
        if (Home is not { } home) return;
        var target = home.GreetingApproach410 ? home.GreetingTarget410 : home.Transform.Position;
        var ground = home.PoolTrip442 || home.FixtureAction444 == "ledge" ? home.Transform.Position.Y : home.GroundHeight(target);
        if (home.ChestFraming446) target = home.ChestCameraTarget446;
        else target.Y = ground + home.CameraHeight441;

        if (!petFocusReady)
        {
            petFocus = target;
            petVelocity = Vector3.Zero;
            petFocusReady = true;
        }
        else
        {
            petFocus = Maths.SmoothDamp(petFocus, target, ref petVelocity, PetFocusSmoothing, Time.DeltaTime);
        }

        var staged = home.InPlaySet441 || home.ChestFraming446;
        var k = Maths.Clamp01(1f - MathF.Exp(-4f * Time.UnscaledDeltaTime));
        playSetCamera441 += ((staged ? 1f : 0f) - playSetCamera441) * k;

        var distance = home.LiveFraming479 ? home.LiveCameraDistance479 : 3.1f + 1.2f * playSetCamera441;
        var near = PlatformPose(home, petFocus, distance);

        home.AimFrisbeeCamera447();
        Pose pose;
        if (home.FrisbeeCameraLocked447)
        {
            pose = new Pose(home.FrisbeeCameraPosition447, home.FrisbeeCameraRotation447, FrisbeeViewFov);
        }
        else
        {
            var start = Math.Clamp(Vector3.Distance(dogZoomFrom410.position, petFocus), distance, PetZoomLimit);
            var far = PlatformPose(home, petFocus, start);
            var t = Smooth((Time.UnscaledTime - dogZoomAt410) / PetZoomSeconds);
            pose = Lerp(far, near, t);
        }

        Apply(pose);
        if (View is { } camera)
        {
            home.SetInteractionCamera436(camera.Transform);
            camera.Rect = PetViewport(PlatformServices.Of(World), out var aspect);
            camera.Aspect = aspect;
        }
    }

    private static Pose PlatformPose(ZiroHome373 home, Vector3 focus, float distance)
    {
        var (position, rotation, fov) = home.PlatformCameraPose482(focus, distance, PetViewFov);
        return new Pose(position, rotation, fov);
    }

    /// <summary>Pixels the pet panel takes above the safe area's bottom: 0.44 of its height plus 80 canvas units.</summary>
    public static float PetPanelPixels(Rect safe) => 0.44f * safe.Height + 80f * (safe.Width / 600f);

    /// <summary>The camera rectangle above the pet panel, and the aspect of what is left.</summary>
    public static Rect PetViewport(PlatformServices platform, out float aspect)
    {
        var safe = platform.SafeArea;
        var height = (float)Math.Max(1, platform.ScreenHeight);
        var panel = PetPanelPixels(safe);
        var visible = MathF.Max(1f, height - safe.Y - panel);
        aspect = platform.ScreenWidth / visible;
        return new Rect(0f, (safe.Y + panel) / height, 1f, visible / height);
    }
}
