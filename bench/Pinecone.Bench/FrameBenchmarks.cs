/*
 * Measures the cost of one World.Step of 1/60 s under three separate loads. Setup fills one world
 * per load with a component type nested here and runs two frames, so creation and the first frames
 * stay outside the timing. Each benchmark then steps only its own world, whose state carries over
 * from one invocation to the next.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pinecone.Engine;

namespace Pinecone.Bench;

/// <summary>One frame of a world, in the three shapes that stress the frame loop.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World updates = null!;
    private World routines = null!;
    private World reparenting = null!;

    public sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Time.DeltaTime;
    }

    public sealed class Sleeper : Component
    {
        /// <summary>
        /// Shared by all sleepers, so looping creates no new wait object. At 1/60 s a step, 0.5 s
        /// spans about 30 steps.
        /// </summary>
        private static readonly WaitSeconds Nap = new(0.5f);
        public int Wakes;

        protected override void OnFirstFrame() => StartRoutine(Sleep());

        private IEnumerator Sleep()
        {
            while (true)
            {
                yield return Nap;
                Wakes++;
            }
        }
    }

    public sealed class Hopper : Component
    {
        /// <summary>
        /// Setup assigns both parents after AddComponent but before RunFrames, so they are in place
        /// for the first update.
        /// </summary>
        public Transform? A;
        public Transform? B;
        private bool onA;

        protected override void OnUpdate()
        {
            // Starts false, so the first update picks A, the second B, and no update asks for the
            // parent it already has.
            onA = !onA;
            Transform.SetParent(onA ? A : B);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        updates = new World();
        for (var i = 0; i < 10_000; i++) updates.CreateObject("spinner").AddComponent<Spinner>();
        updates.RunFrames(2);

        routines = new World();
        for (var i = 0; i < 1_000; i++) routines.CreateObject("sleeper").AddComponent<Sleeper>();
        routines.RunFrames(2);

        reparenting = new World();
        var a = reparenting.CreateObject("a").Transform;
        var b = reparenting.CreateObject("b").Transform;
        // One parent is shifted and the other turned, so each hop needs a different local pose.
        a.Position = new Vector3(1, 0, 0);
        b.Rotation = Maths.Euler(0, 90, 0);
        for (var i = 0; i < 1_000; i++)
        {
            var hopper = reparenting.CreateObject("hopper").AddComponent<Hopper>();
            hopper.A = a;
            hopper.B = b;
            hopper.Transform.Position = new Vector3(i, 0, 0);
        }
        reparenting.RunFrames(2);
    }

    /// <summary>10,000 components with a trivial update.</summary>
    [Benchmark]
    public void Update10000() => updates.Step(1f / 60f);

    /// <summary>1,000 routines waiting on a scaled-time wait (most frames wake none).</summary>
    [Benchmark]
    public void Routines1000() => routines.Step(1f / 60f);

    /// <summary>1,000 transforms moved between two parents every frame, keeping their world pose.</summary>
    [Benchmark]
    public void Reparent1000() => reparenting.Step(1f / 60f);
}
