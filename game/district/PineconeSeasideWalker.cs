using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// Walks a figure around the slice's loop (two 32 m straights joined by half circles of 0.55 m at height 0.66) at
/// 0.72 m/s, swinging its legs and arms and bobbing its body twice per 0.95 m stride; no animation clips.
/// </summary>
public sealed class PineconeSeasideWalker : Component
{
    public const float Speed = 0.72f;
    public const float TurnRadius = 0.55f;
    public const float RouteLength = 67.45575f;
    public const float Stride = 0.95f;
    public const float Height = 0.66f;

    // Where each stretch of the loop begins: the first straight, the far turn, the way back, the near turn.
    private const float FarTurn = 32f;
    private const float BackStraight = 33.7278761f;
    private const float NearTurn = 65.7278761f;

    public Transform? body, leftArm, rightArm, leftLeg, rightLeg;

    /// <summary>Metres along the loop where this walker starts (scene).</summary>
    public float routeOffset;

    private Vector3? bodyRest;

    /// <summary>The point and heading (degrees about y) at a distance along the loop, wrapped into the loop's length.</summary>
    public static void SampleRoute(float distance, out Vector3 position, out float heading)
    {
        var s = distance - MathF.Floor(distance / RouteLength) * RouteLength;
        s = Math.Clamp(float.IsFinite(s) ? s : 0f, 0f, RouteLength);
        if (s < FarTurn)
        {
            position = new Vector3(s - 16f, Height, -1f);
            heading = 90f;
        }
        else if (s < BackStraight)
        {
            var theta = (s - FarTurn) / TurnRadius - MathF.PI / 2f;
            position = new Vector3(16f + TurnRadius * MathF.Cos(theta), Height, -0.45f + TurnRadius * MathF.Sin(theta));
            heading = MathF.Atan2(-MathF.Sin(theta), MathF.Cos(theta)) * Maths.Rad2Deg;
        }
        else if (s < NearTurn)
        {
            position = new Vector3(16f - (s - BackStraight), Height, 0.1f);
            heading = 270f;
        }
        else
        {
            var theta = (s - NearTurn) / TurnRadius + MathF.PI / 2f;
            position = new Vector3(-16f + TurnRadius * MathF.Cos(theta), Height, -0.45f + TurnRadius * MathF.Sin(theta));
            heading = MathF.Atan2(-MathF.Sin(theta), MathF.Cos(theta)) * Maths.Rad2Deg;
        }
    }

    /// <summary>Places the figure for a game time and poses its limbs by the stride phase.</summary>
    public void Animate(float time)
    {
        var s = time * Speed + routeOffset;
        SampleRoute(s, out var position, out var heading);
        Transform.SetPositionAndRotation(position, Maths.Euler(0f, heading, 0f));
        var phase = s * 2f * MathF.PI / Stride;
        var w = 23f * MathF.Sin(phase);
        if (leftLeg != null) leftLeg.LocalRotation = Maths.Euler(w, 0f, 0f);
        if (rightLeg != null) rightLeg.LocalRotation = Maths.Euler(-w, 0f, 0f);
        if (leftArm != null) leftArm.LocalRotation = Maths.Euler(-0.68f * w, 0f, -5f);
        if (rightArm != null) rightArm.LocalRotation = Maths.Euler(0.68f * w, 0f, 5f);
        if (body != null)
        {
            bodyRest ??= body.LocalPosition;
            body.LocalPosition = bodyRest.Value + Vector3.UnitY * (0.009f * (1f - MathF.Cos(2f * phase)));
        }
    }

    /// <summary>Update pass: the walk at the game time.</summary>
    protected override void OnUpdate() => Animate(Time.TimeSinceStart);
}
