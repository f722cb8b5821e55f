using System.Numerics;
using Pinecone.Engine.Animation;

namespace Pinecone.Engine.Tests.Animation;

/// <summary>A small animated tree: "dog" with "Root" and "Root/Head", and clips that put Root at fixed x positions.</summary>
internal sealed class AnimationRig
{
    public readonly World World = new();
    public readonly SceneObject Dog;
    public readonly Transform Root;
    public readonly Transform Head;

    public AnimationRig()
    {
        Dog = World.CreateObject("dog");
        Root = World.CreateObject("Root", Dog).Transform;
        Head = World.CreateObject("Head", Root.SceneObject).Transform;
    }

    /// <summary>A looping 1 s clip that holds Root at x = <paramref name="x"/>.</summary>
    public static AnimationClip Hold(string name, float x, float length = 1f) =>
        new AnimationClip(name) { Loop = true }
            .AddPositionKey("Root", 0, new Vector3(x, 0, 0))
            .AddPositionKey("Root", length, new Vector3(x, 0, 0));

    /// <summary>A clip whose Root y equals the clip time (0 to <paramref name="length"/>).</summary>
    public static AnimationClip Ramp(string name, float length, bool loop = false) =>
        new AnimationClip(name) { Loop = loop }
            .AddPositionKey("Root", 0, Vector3.Zero)
            .AddPositionKey("Root", length, new Vector3(0, length, 0));

    public Animator AddAnimator(AnimatorController controller)
    {
        var animator = Dog.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}

/// <summary>Reads the animator's root motion in the after-animation hook, sums it and moves the object by it.</summary>
internal sealed class RootMotionSink : Component
{
    public Animator Animator = null!;
    public Vector3 Travel;
    public Quaternion Turn = Quaternion.Identity;
    public int Frames;

    protected override void OnAfterAnimation()
    {
        Travel += Animator.DeltaPosition;
        Turn = Quaternion.Normalize(Turn * Animator.DeltaRotation);
        Frames++;
        Animator.ApplyBuiltinRootMotion();
    }
}
