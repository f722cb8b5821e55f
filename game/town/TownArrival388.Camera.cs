using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// The camera: putting a pose on the scene camera, interpolating poses, choosing a view, and the late pass that
// decides what the camera shows each frame.
public partial class TownArrival388
{
    /// <summary>Seconds of real time a view change takes.</summary>
    public const float BlendSeconds = 1.1f;

    /// <summary>The far clip plane every applied pose gets.</summary>
    public const float FarClip = 2200f;

    /// <summary>s(x) = x²(3 − 2x) of x clamped to [0, 1].</summary>
    public static float Smooth(float x)
    {
        x = Maths.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>The near clip plane for a camera at <paramref name="height"/>: (height − 80) × 0.15 in [0.12, 100].</summary>
    public static float NearClipFor(float height) => Math.Clamp((height - 80f) * 0.15f, 0.12f, 100f);

    /// <summary>Puts a pose on the scene camera: full screen, plain perspective, near clip by height, far clip 2200.</summary>
    public void Apply(Pose pose)
    {
        if (View is not { IsDestroyed: false } camera) return;
        var platform = PlatformServices.Of(World);
        camera.Rect = Rect.Unit;
        camera.Aspect = platform.ScreenWidth / (float)Math.Max(1, platform.ScreenHeight);
        camera.UsePhysicalProperties = false;
        camera.Orthographic = false;
        camera.FieldOfView = pose.fov;
        camera.NearClipPlane = NearClipFor(pose.position.Y);
        camera.FarClipPlane = FarClip;
        camera.Transform.SetPositionAndRotation(pose.position, Normalized(pose.rotation));
    }

    /// <summary>The camera's present pose (the home pose without a camera).</summary>
    public Pose Current => View is { IsDestroyed: false } camera
        ? new Pose(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView)
        : homeCamera;

    /// <summary>Position and field of view linearly, rotation spherically, t clamped to [0, 1].</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        t = Maths.Clamp01(t);
        return new Pose(
            Vector3.Lerp(a.position, b.position, t),
            Quaternion.Normalize(Quaternion.Slerp(Normalized(a.rotation), Normalized(b.rotation), t)),
            a.fov + (b.fov - a.fov) * t);
    }

    /// <summary>A unit rotation; an unset (zero) one is the identity.</summary>
    private static Quaternion Normalized(Quaternion q) => q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);

    /// <summary>The view buttons: 0 the sea, 1 the home, 2 the wide neighbourhood, blended over 1.1 s from the present pose.</summary>
    public void ChooseCamera(int index)
    {
        if (!Unlocked || index is < 0 or > 2 || construction418 != null) return;
        ReleaseArrivalRoom506();
        if (index == 2 && progressiveNavigation428)
        {
            OpenTravel428(null, true);
            return;
        }
        StopTravelDrag428();
        Home?.ReleaseFocus410();
        CameraIndex = index;
        petPanel = false;
        petFocusReady = false;
        from = Current;
        to = index switch
        {
            0 => seaCamera,
            1 => homeCamera,
            _ => NeighborhoodPose418(true),
        };
        blend = 0f;
    }

    /// <summary>The arrival at <paramref name="seconds"/>: the cinematic's own sampling, or the classic arrival.</summary>
    public void Sample(float seconds)
    {
        if (sequence != null)
        {
            sequence.Sample(seconds);
            return;
        }
        SampleClassic(seconds);
    }

    private void LatePass()
    {
        if (story487 != null)
        {
            TakeCamera();
            TickStory487();
            return;
        }
        if (BroadcastPlaying463) return;
        account?.SetArrivalPetHidden(!Unlocked || Playing);
        TakeCamera();
        if (Playing)
        {
            Sample(Elapsed);
            return;
        }
        if (construction418 != null)
        {
            PoseCeremony418();
            return;
        }
        if (Unlocked)
        {
            if (petPanel)
            {
                ReleaseArrivalRoom506();
                PetView410();
                return;
            }
            if (progressiveNavigation428 && CameraIndex == 3)
            {
                PoseTravel428();
                return;
            }
            blend = MathF.Min(1f, blend + Time.UnscaledDeltaTime / BlendSeconds);
            Apply(Lerp(from, to, Smooth(blend)));
            return;
        }
        Apply(homeCamera);
    }
}
