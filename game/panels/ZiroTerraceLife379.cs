using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Panels;

/// <summary>
/// Keeps the terrace's sea view alive: two boats sail slow loops far out, rocking and bobbing, and now and then a
/// flock of gulls crosses the view. Everything is placed in the space of <see cref="frame"/>. Runs on its own clock
/// (scaled frame time, at most 0.1 s a frame) that stands still while the application is paused.
/// </summary>
public class ZiroTerraceLife379 : Component
{
    /// <summary>Longest frame the clock takes, seconds.</summary>
    public const float MaxStep = 0.1f;

    /// <summary>How long a gull pass lasts, seconds.</summary>
    public const float PassLength = 20f;

    /// <summary>A boat's loop in <see cref="frame"/> space: centre, radii, lap time (s) and phase (radians).</summary>
    public readonly record struct Loop(Vector2 Centre, Vector2 Radii, float Lap, float Phase);

    /// <summary>Boat 0 takes the first loop, every later boat the second.</summary>
    public static readonly Loop[] Loops =
    [
        new(new Vector2(-55f, 420f), new Vector2(45f, 15f), 660f, 0.7f),
        new(new Vector2(65f, 580f), new Vector2(45f, 15f), 840f, 3.7f),
    ];

    /// <summary>The reference space of the boats' loops and the flock's path (scene).</summary>
    public Transform? frame;

    /// <summary>The boats (scene).</summary>
    public Transform?[] boats = [];

    /// <summary>The gulls' wings; right wing j pairs with left wing j (scene).</summary>
    public Transform?[] leftWings = [], rightWings = [];

    /// <summary>The flock object, shown only during a pass (scene).</summary>
    public Transform? gulls;

    /// <summary>World height of the water surface, metres (scene).</summary>
    public float waterY;

    /// <summary>The component's own clock, seconds.</summary>
    public float elapsed;

    /// <summary>The application is paused.</summary>
    public bool paused;

    /// <summary>Clock value at which the next pass starts (−1: not drawn yet).</summary>
    public float nextPass414 = -1f;

    /// <summary>Clock value at which the current or last pass started.</summary>
    public float passStart414 = -100f;

    /// <summary>This pass's height offset, metres.</summary>
    public float passHeight414;

    /// <summary>This pass's depth offset, metres.</summary>
    public float passDepth414;

    /// <summary>This pass's turn about the vertical.</summary>
    public Quaternion passRoute414 = Quaternion.Identity;

    protected override void OnEnabled()
    {
        elapsed = 0f;
        nextPass414 = World.Random.Range(28f, 85f);
        passStart414 = -100f;
        ShowFlock(false);
    }

    protected override void OnDisabled() => ShowFlock(false);

    protected override void OnPauseChanged(bool paused) => this.paused = paused;

    protected override void OnUpdate()
    {
        if (paused) return;
        elapsed += MathF.Min(Time.DeltaTime, MaxStep);
        Pose(elapsed);
    }

    private static Loop LoopOf(int i) => Loops[i == 0 ? 0 : 1];

    private static float Angle(int i, float time)
    {
        var loop = LoopOf(i);
        return 2f * MathF.PI * time / loop.Lap + loop.Phase;
    }

    /// <summary>Boat <paramref name="i"/>'s world position at <paramref name="time"/>.</summary>
    public Vector3 BoatPoint(int i, float time)
    {
        var loop = LoopOf(i);
        var theta = Angle(i, time);
        var local = new Vector3(loop.Centre.X + loop.Radii.X * MathF.Cos(theta), 0f, loop.Centre.Y + loop.Radii.Y * MathF.Sin(theta));
        var world = frame != null ? frame.TransformPoint(local) : local;
        world.Y = waterY + 0.12f * MathF.Sin(0.8f * time + 2f * i);
        return world;
    }

    /// <summary>Places the boats and the flock for <paramref name="time"/> and schedules the gull passes.</summary>
    public void Pose(float time)
    {
        for (var i = 0; i < boats.Length; i++)
        {
            if (boats[i] is not { } boat) continue;
            var loop = LoopOf(i);
            var theta = Angle(i, time);
            var along = new Vector3(-loop.Radii.X * MathF.Sin(theta), 0f, loop.Radii.Y * MathF.Cos(theta));
            var direction = frame != null ? frame.TransformDirection(along) : along;
            var heading = Maths.LookRotation(-direction, Vector3.UnitY);
            var rock = Maths.Euler(1.2f * MathF.Sin(0.65f * time + i), 0f, 2.2f * MathF.Sin(0.8f * time + i));
            boat.SetPositionAndRotation(BoatPoint(i, time), heading * rock);
        }

        var random = World.Random;
        if (nextPass414 < 0f) nextPass414 = time + random.Range(28f, 85f);
        if (time >= nextPass414)
        {
            passStart414 = time;
            nextPass414 = time + random.Range(35f, 95f);
            var yaw = random.Range(-12f, 12f);
            if (random.Range(0f, 1f) >= 0.5f) yaw += 180f;
            passRoute414 = Maths.Euler(0f, yaw, 0f);
            passHeight414 = random.Range(-1f, 2f);
            passDepth414 = random.Range(-3f, 7f);
            var heading = yaw % 360f;
            if (heading < 0f) heading += 360f;
            Log.Info("FLYBY414 terrace interval=" + (nextPass414 - time).ToString(CultureInfo.InvariantCulture)
                + " heading=" + heading.ToString(CultureInfo.InvariantCulture));
        }

        var age = time - passStart414;
        var shown = age >= 0f && age < PassLength;
        ShowFlock(shown);
        if (shown && gulls != null) PoseFlock(gulls, age / PassLength);

        var wings = Math.Min(leftWings.Length, rightWings.Length);
        for (var j = 0; j < leftWings.Length; j++)
        {
            var r = 20f * MathF.Sin(5f * time + 1.7f * j);
            if (leftWings[j] is { } left) left.LocalRotation = Maths.Euler(0f, 0f, -r);
            if (j < wings && rightWings[j] is { } right) right.LocalRotation = Maths.Euler(0f, 0f, r);
        }
    }

    /// <summary>The flock's <see cref="frame"/>-space point at path fraction <paramref name="u"/>.</summary>
    public Vector3 FlockLocalPoint(float u)
    {
        var q = Vector3.Transform(new Vector3(-42f + 84f * Math.Clamp(u, 0f, 1f), 2f * MathF.Sin(MathF.PI * u), 3f * MathF.Sin(2f * MathF.PI * u)), passRoute414);
        return new Vector3(q.X, passHeight414 + 4.5f + q.Y, passDepth414 + 24f + q.Z);
    }

    private void PoseFlock(Transform flock, float u)
    {
        var local = FlockLocalPoint(u);
        var face = Maths.LookRotation(new Vector3(84f, 2f * MathF.PI * MathF.Cos(MathF.PI * u), 6f * MathF.PI * MathF.Cos(2f * MathF.PI * u)), Vector3.UnitY);
        var bank = Maths.Euler(0f, 0f, -5f * MathF.Cos(2f * MathF.PI * u));
        var frameRotation = frame?.Rotation ?? Quaternion.Identity;
        flock.SetPositionAndRotation(frame != null ? frame.TransformPoint(local) : local, frameRotation * passRoute414 * face * bank);
    }

    private void ShowFlock(bool shown)
    {
        if (gulls != null && gulls.SceneObject.ActiveSelf != shown) gulls.SceneObject.SetActive(shown);
    }
}
