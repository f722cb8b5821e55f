using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Life;

namespace Pinecone.Game.Tests.Life;

/// <summary>A small world holding one island-motion component on a route given as (x, z) corners at y = 0.</summary>
internal sealed class MotionRig
{
    public MotionRig(Vector2[] corners, float[] stops, bool withBus = true, int wheelCount = 4)
    {
        World = new World(new WorldOptions { RandomSeed = 5 });
        var root = World.CreateObject("Island motion");
        root.SetActive(false);
        Motion = root.AddComponent<PineconeIslandMotion364>();
        var route = corners.Select(c => new Vector3(c.X, 0f, c.Y)).ToArray();
        var distances = new float[route.Length];
        for (var i = 1; i < route.Length; i++) distances[i] = distances[i - 1] + Vector3.Distance(route[i - 1], route[i]);
        Motion.route = route;
        Motion.distances = distances;
        Motion.stops = stops;
        if (withBus)
        {
            var bus = World.CreateObject("Bus", root);
            Motion.bus = bus.Transform;
            Motion.wheels = [.. Enumerable.Range(0, wheelCount).Select(i =>
            {
                var wheel = World.CreateObject("Wheel " + i, bus);
                wheel.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -1.1f : 1.1f, 0.36f, 3.4f - i);
                return (Transform?)wheel.Transform;
            })];
        }
        root.SetActive(true);
    }

    public World World { get; }
    public PineconeIslandMotion364 Motion { get; }
    public float Lap => Motion.distances![^1];

    /// <summary>A straight road along +x of the given length, split at every 100 m.</summary>
    public static Vector2[] Straight(float length) =>
        [.. Enumerable.Range(0, (int)(length / 100f) + 1).Select(i => new Vector2(i * 100f, 0f))];

    /// <summary>100 m along +x, then 100 m on, turned by <paramref name="degrees"/> to the left.</summary>
    public static Vector2[] Bend(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return [new(0f, 0f), new(100f, 0f), new(100f + 100f * MathF.Cos(r), 100f * MathF.Sin(r))];
    }

    /// <summary>A closed 100 m square, the last corner repeating the first.</summary>
    public static Vector2[] Square() => [new(0f, 0f), new(100f, 0f), new(100f, 100f), new(0f, 100f), new(0f, 0f)];

    /// <summary>Puts the bus in motion at <paramref name="travel"/> with <paramref name="speed"/>, aimed at stop <paramref name="next"/>.</summary>
    public void Drive(float travel, float speed, int next = 0)
    {
        Motion.travel = travel;
        Motion.speed = speed;
        Motion.wait = 0f;
        Motion.nextStop = next;
    }

    public void Advance(float seconds, float dt = 0.1f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += dt) Motion.Advance(dt);
    }
}
