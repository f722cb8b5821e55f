/*
 * Plays an animator's controller: Evaluate moves every layer's clock and fade on, collects the
 * base layer's root motion, then hands weighted clip samples to a PoseRig that writes the bones.
 * The playing state sits in a Runtime that is built on first use and rebuilt when it no longer
 * fits, so it is reached through RuntimeOrNull. Advancing comes before posing, since Pose reads
 * the times and weights that Advance leaves behind.
 */
using System.Numerics;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// The animator's playing state. It knows its owner, so that a copy of the object (whose fields are copied) builds
    /// its own instead of sharing the original's.
    /// </summary>
    private sealed class Runtime
    {
        public readonly Animator Owner;
        public readonly AnimatorController Controller;
        public readonly LayerPlayback[] Layers;
        /// <summary>
        /// Filled from the controller's defaults, so a value changed here leaves the controller's
        /// own alone. Names are case-sensitive.
        /// </summary>
        public readonly Dictionary<string, float> Parameters = new(StringComparer.Ordinal);
        public readonly Dictionary<Transform, BonePose> RestPoses = new(ReferenceEqualityComparer.Instance);
        public PoseRig? Rig;
        public ClipSample[] Samples = new ClipSample[4];

        public Runtime(Animator owner, AnimatorController controller)
        {
            Owner = owner;
            Controller = controller;
            Layers = new LayerPlayback[controller.Layers.Count];
            for (var i = 0; i < Layers.Length; i++) Layers[i] = new LayerPlayback(controller.Layers[i]);
            Reset();
        }

        /// <summary>
        /// Puts layers and parameters back to their start; rest poses, the rig and the sample
        /// buffer stay.
        /// </summary>
        public void Reset()
        {
            foreach (var l in Layers) l.Reset();
            Parameters.Clear();
            foreach (var (name, value) in Controller.Parameters) Parameters[name] = value;
        }
    }

    /// <summary>
    /// A copied object, a swapped controller or a changed layer count (say 2 to 3) makes the old
    /// runtime unfit; its replacement starts with default parameters and no rig.
    /// </summary>
    private Runtime? RuntimeOrNull()
    {
        if (controller == null) return null;
        if (runtime == null || runtime.Owner != this || runtime.Controller != controller || runtime.Layers.Length != controller.Layers.Count)
            runtime = new Runtime(this, controller);
        return runtime;
    }

    private LayerPlayback? Layer(int layer, string operation)
    {
        var r = RuntimeOrNull();
        // The cast turns -1 into 4294967295, so one comparison rejects negative and too large
        // indexes alike.
        if (r != null && (uint)layer < (uint)r.Layers.Length) return r.Layers[layer];
        Warn(operation, ("layer", layer));
        return null;
    }

    /// <summary>
    /// A negative layer asks for the first layer that has the state, and the index found is written
    /// back to the caller. If none has it, layer stays negative and fails the range check. The out
    /// values are null unless this returns true.
    /// </summary>
    private bool Resolve(string stateName, ref int layer, string operation, out LayerPlayback playback, out AnimatorState state)
    {
        playback = null!;
        state = null!;
        var r = RuntimeOrNull();
        if (r == null)
        {
            Warn(operation, ("state", stateName), ("reason", "no_controller"));
            return false;
        }
        if (layer < 0)
        {
            for (var i = 0; i < r.Layers.Length; i++)
                if (r.Layers[i].Layer.HasState(stateName)) { layer = i; break; }
        }
        if ((uint)layer >= (uint)r.Layers.Length || r.Layers[layer].Layer.FindState(stateName) is not { } found)
        {
            Warn(operation, ("layer", layer), ("state", stateName), ("reason", "missing_state"));
            return false;
        }
        playback = r.Layers[layer];
        state = found;
        return true;
    }

    /// <summary>
    /// A missing parameter leaves the state's own speed, and a non-finite product becomes 0, which
    /// holds the state still instead of spoiling its time for good.
    /// </summary>
    private static float StateSpeed(Runtime r, AnimatorState state)
    {
        var s = state.Speed;
        if (state.SpeedParameter != null && r.Parameters.TryGetValue(state.SpeedParameter, out var multiplier)) s *= multiplier;
        return float.IsFinite(s) ? s : 0f;
    }

    private void Warn(string operation, params (string Key, object? Value)[] pairs)
    {
        var all = new (string, object?)[pairs.Length + 2];
        all[0] = ("object", owner != null ? SceneObject.Path : "");
        all[1] = ("call", operation);
        pairs.CopyTo(all, 2);
        Log.Event(LogLevel.Warning, "ANIMATOR", "refused", all);
    }

    /// <summary>Advances every layer by dt × speed, gathers the base layer's root motion and poses the bones.</summary>
    private void Evaluate(float deltaTime)
    {
        var r = RuntimeOrNull();
        // Cleared before the early return, so that a call which stops there does not leave the
        // previous movement to be read again.
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        if (r == null || owner == null) return;
        var step = deltaTime * speed;

        var root = RootDelta.None;
        for (var i = 0; i < r.Layers.Length; i++)
        {
            var l = r.Layers[i];
            var motion = Advance(r, l, step, i == 0 && ApplyRootMotion);
            if (i == 0) root = motion;
        }
        if (ApplyRootMotion && root != RootDelta.None)
        {
            DeltaPosition = Transform.TransformVector(root.Position);
            DeltaRotation = root.Rotation;
        }

        // Comes after the advance: an animator off screen skips only the bone work, while its
        // clock, fades and root motion keep going.
        if (CullingMode == AnimatorCullingMode.CullWhenOffscreen && !Visible) return;
        Pose(r);
    }

    /// <summary>Moves a layer's instances and its fade on by <paramref name="step"/>; returns their blended root motion.</summary>
    private static RootDelta Advance(Runtime r, LayerPlayback l, float step, bool rootMotion)
    {
        // The absolute value lets a fade progress during backward play: a step of -0.02 still adds
        // 0.02.
        if (l.InTransition) l.FadeElapsed += MathF.Abs(step);
        var motion = RootDelta.None;
        var total = 0f;
        foreach (var p in Instances(l))
        {
            var from = p.Time;
            // The time is left unwrapped, so crossing the end of a 1-second loop reaches
            // RootMotion as 0.9 to 1.1, not 0.9 to 0.1.
            p.Time += step * StateSpeed(r, p.State);
            if (!rootMotion) continue;
            var w = l.WeightOf(p);
            if (w <= 0) continue;
            var delta = p.State.Clip is { } clip ? RootMotion.Between(clip, from, p.Time) : RootDelta.None;
            // Here total is the weight blended so far, so it grows only afterwards: weights 0.25
            // and 0.75 pass totals of 0 and 0.25. A state without a clip still counts, with no
            // motion.
            motion = RootMotion.Blend(motion, total, delta, w);
            total += w;
        }
        l.FinishFade();
        return motion;
    }

    private void Pose(Runtime r)
    {
        if (r.Rig == null)
        {
            r.Rig = new PoseRig(Transform, r.RestPoses);
            foreach (var clip in r.Controller.Clips()) r.Rig.Bind(clip);
        }
        var rig = r.Rig;
        rig.Begin();
        foreach (var l in r.Layers)
        {
            // The base layer poses at full weight and without a mask, whatever its own settings
            // say.
            var weight = l.Layer.Index == 0 ? 1f : l.Weight;
            if (weight <= 0) continue;
            var n = 0;
            foreach (var p in Instances(l))
            {
                var w = l.WeightOf(p);
                if (w <= 0) continue;
                if (n == r.Samples.Length) Array.Resize(ref r.Samples, n * 2);
                r.Samples[n++] = new ClipSample(p.State.Clip, p.State.Clip?.WrapTime(p.Time) ?? 0f, w);
            }
            rig.BlendLayer(r.Samples.AsSpan(0, n), weight, l.Layer.Index == 0 ? null : l.Layer.Mask);
        }
        rig.Write();
        // Drops the clip references, so that the reused buffer does not keep clips alive between
        // calls.
        Array.Clear(r.Samples);
    }

    /// <summary>The layer's instances: older fading ones, then the current, then the target (the order blends add up in).</summary>
    private static InstanceList Instances(LayerPlayback l) => new(l);

    private readonly struct InstanceList(LayerPlayback l)
    {
        public Enumerator GetEnumerator() => new(l);

        public struct Enumerator(LayerPlayback l)
        {
            private int index = -1;

            public StatePlayback Current { get; private set; } = null!;

            public bool MoveNext()
            {
                // Empty slots are stepped over: with two fading instances, a current one and no
                // target, indexes 0 to 2 yield, 3 continues and 4 ends.
                while (true)
                {
                    index++;
                    var fading = l.Fading.Count;
                    if (index < fading) { Current = l.Fading[index]; return true; }
                    if (index == fading) { if (l.Current != null) { Current = l.Current; return true; } continue; }
                    if (index == fading + 1) { if (l.Next != null) { Current = l.Next; return true; } continue; }
                    return false;
                }
            }
        }
    }
}
