using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Animation;

namespace Pinecone.Game.Pet;

/// <summary>
/// What the dog's code asks of the dog's state-machine animator. States are addressed by name (a clip's state is the
/// clip name with "." replaced by "_"), layers by index from <see cref="GetLayerIndex"/> (−1 for a missing layer).
/// <see cref="EngineDogAnimator"/> plays it on the engine's <see cref="Animator"/>; tests substitute a recorder.
/// </summary>
public interface IDogAnimator
{
    /// <summary>Multiplies every animation step; other subsystems slow or freeze the dog with it.</summary>
    float Speed { get; set; }

    /// <summary>Root motion is taken out of the clips and handed out as <see cref="DeltaPosition"/> and <see cref="DeltaRotation"/>.</summary>
    bool ApplyRootMotion { get; set; }

    /// <summary>The animator keeps posing the dog while no camera sees it.</summary>
    bool AnimateOffScreen { get; set; }

    /// <summary>The root motion of the last animation step, as a world-space move.</summary>
    Vector3 DeltaPosition { get; }

    /// <summary>The root turn of the last animation step, in the dog's own frame.</summary>
    Quaternion DeltaRotation { get; }

    /// <summary>The transform the animator poses; bones ("Root", "Head", "Nose") are found below it. Null when unknown.</summary>
    Transform? Transform { get; }

    int GetLayerIndex(string layerName);

    void SetLayerWeight(int layer, float weight);

    float GetLayerWeight(int layer);

    void SetFloat(string parameter, float value);

    /// <summary>Plays a state at once on a layer, at a fraction of its length.</summary>
    void Play(string state, int layer, float normalizedTime);

    /// <summary>Cross-fades a layer into the state over a fixed time, starting <paramref name="offset"/> seconds into it.</summary>
    void CrossFadeInFixedTime(string state, float duration, int layer = 0, float offset = 0f);

    /// <summary>Whether the layer's current state is named <paramref name="state"/>.</summary>
    bool IsInState(int layer, string state);

    /// <summary>Finds the bones again and starts every layer afresh.</summary>
    void Rebind();

    /// <summary>Advances by <paramref name="deltaTime"/> and poses at once; 0 poses the current states without moving time.</summary>
    void Evaluate(float deltaTime);
}

/// <summary>The dog's animator on the engine's <see cref="Animator"/>.</summary>
public sealed class EngineDogAnimator(Animator animator) : IDogAnimator
{
    public Animator Animator { get; } = animator ?? throw new ArgumentNullException(nameof(animator));

    public float Speed { get => Animator.Speed; set => Animator.Speed = value; }

    public bool ApplyRootMotion { get => Animator.ApplyRootMotion; set => Animator.ApplyRootMotion = value; }

    public bool AnimateOffScreen
    {
        get => Animator.CullingMode == AnimatorCullingMode.AlwaysAnimate;
        set => Animator.CullingMode = value ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullWhenOffscreen;
    }

    public Vector3 DeltaPosition => Animator.DeltaPosition;

    public Quaternion DeltaRotation => Animator.DeltaRotation;

    public Transform? Transform => Animator.IsDestroyed ? null : Animator.Transform;

    public int GetLayerIndex(string layerName) => Animator.GetLayerIndex(layerName);

    public void SetLayerWeight(int layer, float weight) => Animator.SetLayerWeight(layer, weight);

    public float GetLayerWeight(int layer) => Animator.GetLayerWeight(layer);

    public void SetFloat(string parameter, float value) => Animator.SetFloat(parameter, value);

    public void Play(string state, int layer, float normalizedTime) => Animator.Play(state, layer, normalizedTime);

    public void CrossFadeInFixedTime(string state, float duration, int layer = 0, float offset = 0f)
        => Animator.CrossFadeInFixedTime(state, duration, layer, offset);

    public bool IsInState(int layer, string state) => Animator.GetCurrentAnimatorStateInfo(layer).IsName(state);

    public void Rebind() => Animator.Rebind();

    public void Evaluate(float deltaTime) => Animator.Update(deltaTime);
}
