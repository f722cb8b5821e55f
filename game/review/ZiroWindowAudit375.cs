/*
 * Runs one capture script as a coroutine that takes a single camera through three stages. The home
 * view first picks the pose by mode; then it is switched off and the script poses the camera
 * itself, converting garden points to world space through the yard's transform; finally the view
 * is restored for a screen capture. Each pose is followed by a wait for the end of the frame
 * before its capture.
 */
using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Review;

/// <summary>
/// "-window-review" and a folder: the home and kennel views, close-ups of the planters and paths framed in the
/// garden's own coordinates, a top view of the paths and the interface.
/// </summary>
public sealed class ZiroWindowAudit375 : HomeCaptureTool
{
    public const string SwitchName = "-window-review";

    /// <summary>Close-ups: capture name, camera and look-at point in garden coordinates.</summary>
    public static readonly (string Name, Vector3 Camera, Vector3 LookAt)[] CloseUps =
    [
        ("left-planter-grounded", new(-5.5f, 0.9f, -7.7f), new(-4.5f, 0.4f, -4.78f)),
        ("right-planter-grounded", new(5.4f, 0.9f, -7.8f), new(4.55f, 0.4f, -4.78f)),
        ("west-path-grounded", new(-9.2f, 1.1f, -10.3f), new(-7.6f, 0.05f, -7.0f)),
        ("pool-path-grounded", new(9.0f, 1.15f, -8.4f), new(6.7f, 0.05f, -5.2f)),
    ];

    protected override string Switch => SwitchName;

    protected override IEnumerator Script(ZiroHomeView373 view, Camera camera)
    {
        // Checked before any capture, since every hand-set pose below is converted through this
        // frame.
        var yard = view.home?.yard ?? throw new ProbeFailure("the dog home has no garden frame");
        view.hidden = true;
        foreach (var (mode, name) in new[] { (0, "window-home"), (1, "window-kennel") })
        {
            view.SetView(mode);
            yield return new WaitSeconds(0.3f);
            yield return WaitEndOfFrame.Instance;
            CaptureCamera(camera, name);
        }

        view.Enabled = false;
        camera.FieldOfView = 48f;
        camera.NearClipPlane = 0.04f;
        foreach (var (name, at, look) in CloseUps)
        {
            // Both points go through the yard, so the framing follows the garden's placement: the
            // left planter's camera stands 2.92 back in garden Z and 0.5 above its target.
            var target = yard.TransformPoint(look);
            camera.Transform.Position = yard.TransformPoint(at);
            camera.Transform.LookAt(target, Vector3.UnitY);
            if (view.town != null)
            {
                view.town.focus = target;
                view.town.size = 3f;
            }
            yield return WaitEndOfFrame.Instance;
            CaptureCamera(camera, name);
        }

        camera.Orthographic = true;
        camera.OrthographicSize = 14f;
        // Pitch 90 looks straight down from 32 up, and the yard's yaw keeps the garden's axes
        // square to the picture.
        camera.Transform.SetPositionAndRotation(yard.TransformPoint(new Vector3(0f, 32f, -5f)), Maths.Euler(90f, yard.EulerAngles.Y, 0f));
        if (view.town != null)
        {
            view.town.size = 14f;
            view.town.focus = yard.TransformPoint(new Vector3(0f, 0f, -5f));
        }
        yield return WaitEndOfFrame.Instance;
        CaptureCamera(camera, "regular-paths-top");

        view.Enabled = true;
        // Cleared before the wait, so the frame captured next is drawn with the interface showing.
        view.hidden = false;
        view.SetView(0);
        yield return WaitEndOfFrame.Instance;
        ProbeCapture.WriteScreen(World, Run!.PathOf("interface.png"));
        Run.Finish(0);
    }
}
