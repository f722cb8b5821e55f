using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>The review world's steep orthographic view direction: tilted 42° down, heading −28°, no roll.</summary>
public static class PineconeReviewView
{
    public const float Tilt = 42f;
    public const float Heading = -28f;

    /// <summary>Metres from the focus of a close view.</summary>
    public const float Distance = 65f;

    /// <summary>Metres from the focus of the whole-island view, and its far clip.</summary>
    public const float IslandDistance = 800f;
    public const float IslandFarClip = 2400f;
    public const float FarClip = 400f;

    public static Quaternion Rotation => Maths.Euler(Tilt, Heading, 0f);

    /// <summary>Places <paramref name="camera"/> <paramref name="distance"/> metres back from <paramref name="focus"/> along the view direction.</summary>
    public static void Pose(Camera camera, Vector3 focus, float distance)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var rotation = Rotation;
        camera.Transform.SetPositionAndRotation(focus - distance * Vector3.Transform(Vector3.UnitZ, rotation), rotation);
    }
}
