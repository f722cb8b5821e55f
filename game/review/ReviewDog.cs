using Pinecone.Game.Pet;

namespace Pinecone.Game.Review;

/// <summary>What the review tools read of the dog's animator beyond the dog's own interface.</summary>
public static class ReviewDog
{
    /// <summary>The name of the animator's current state on layer 0, or "" when the animator is not the engine's.</summary>
    public static string CurrentState(ZiroCompanion370 dog) =>
        dog.animator is EngineDogAnimator a ? a.Animator.GetCurrentAnimatorStateInfo(0).Name : "";

    /// <summary>The normalised time of the current state on layer 0 (0 when unknown).</summary>
    public static float NormalizedTime(ZiroCompanion370 dog) =>
        dog.animator is EngineDogAnimator a ? a.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime : 0f;

    /// <summary>The short-name hash of the current state on layer 0 (0 when unknown).</summary>
    public static int CurrentStateHash(ZiroCompanion370 dog) =>
        dog.animator is EngineDogAnimator a ? a.Animator.GetCurrentAnimatorStateInfo(0).ShortNameHash : 0;
}
