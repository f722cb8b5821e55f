using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

/// <summary>
/// The authored celebration of a finished building (the "Pinecone/Building celebration template" asset): a confetti
/// cannon template with its particle systems, the applause and the volumes; set on the director by the scene.
/// </summary>
public sealed class TownCelebrationProfile419
{
    /// <summary>Seconds the celebration lasts; a ceremony without a light profile lasts this + 6 s per building.</summary>
    public float duration = 5f;
    public float applauseVolume = 0.72f;
    public float chimeVolume = 0.3f;
    // Carried by the asset; no code reads them.
    public int starCount = 60;
    public int confettiCount = 120;
    public float starSize = 0.75f;
    public AudioClip? applause;
    /// <summary>The confetti cannon: an inactive template object holding its particle systems.</summary>
    public SceneObject? authoredPrefab420;
    // Carried by the asset; no code reads them.
    public Material? stars, confetti, glow;
}
