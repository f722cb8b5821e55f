using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>Rocks a moored boat about its rest pose: a slow bob and small pitch and roll on game time.</summary>
public sealed class PineconeSeasideBoatMotion : Component
{
    public const float BobAmplitude = 0.028f;
    public const float PitchAmplitude = 0.8f;
    public const float RollAmplitude = 1.25f;

    public Vector3 restPosition;
    public Quaternion restRotation = Quaternion.Identity;

    /// <summary>At creation: the local pose stored as the rest pose.</summary>
    protected override void OnCreated()
    {
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
    }

    /// <summary>The pose at a game time.</summary>
    public void Animate(float t)
    {
        Transform.SetLocalPositionAndRotation(
            restPosition + Vector3.UnitY * (BobAmplitude * MathF.Sin(0.9f * t)),
            restRotation * Maths.Euler(PitchAmplitude * MathF.Sin(0.73f * t), 0f, RollAmplitude * MathF.Sin(0.93f * t + 0.7f)));
    }

    /// <summary>Update pass: the rocking at the game time.</summary>
    protected override void OnUpdate() => Animate(Time.TimeSinceStart);
}
