using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// Holds a camera in the review scenes' locked, steep orthographic pose: tilted <see cref="pitchDownDegrees"/> down,
/// heading <see cref="yawDegrees"/>, backed off from <see cref="focus"/> by the larger of the least distance and the
/// size × distance factor. The pose is a pure function of the fields and is applied again after every frame's updates,
/// so nothing else can move this camera.
/// </summary>
[ExecutionOrder(1000)]
public sealed class PineconeFixedCameraRig : Component
{
    /// <summary>Least orthographic size <see cref="SetAnchor"/> accepts.</summary>
    public const float MinimumSize = 8f;

    public Vector3 focus = new(-95f, 0f, 5f);
    public float orthographicSize = 400f;
    public float yawDegrees = 45f;
    public float pitchDownDegrees = 55f;
    public float minimumCameraDistance = 120f;
    public float distancePerOrthoSize = 2.4f;
    public Camera? targetCamera;

    /// <summary>Distance of the camera from the focus for the present size.</summary>
    public float Distance => MathF.Max(minimumCameraDistance, orthographicSize * distancePerOrthoSize);

    /// <summary>The locked rotation: the tilt about the horizontal axis, then the heading about the vertical axis.</summary>
    public Quaternion Rotation => Maths.Euler(pitchDownDegrees, yawDegrees, 0f);

    /// <summary>Moves the focus and the size (at least 8) and applies the pose at once.</summary>
    public void SetAnchor(Vector3 newFocus, float newOrthographicSize)
    {
        focus = newFocus;
        orthographicSize = MathF.Max(MinimumSize, newOrthographicSize);
        ApplyPose();
    }

    /// <summary>Places the rig's object and makes its camera orthographic at the size; nothing without a camera.</summary>
    public void ApplyPose()
    {
        targetCamera ??= GetComponent<Camera>();
        if (targetCamera == null) return;
        var rotation = Rotation;
        Transform.SetPositionAndRotation(focus - Distance * Vector3.Transform(Vector3.UnitZ, rotation), rotation);
        targetCamera.Orthographic = true;
        targetCamera.OrthographicSize = orthographicSize;
    }

    /// <summary>Created: the locked pose at once.</summary>
    protected override void OnCreated() => ApplyPose();

    /// <summary>Late pass (after every update): the locked pose again.</summary>
    protected override void OnLateUpdate() => ApplyPose();
}
