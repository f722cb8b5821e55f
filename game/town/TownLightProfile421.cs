using System.Numerics;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

/// <summary>
/// The authored light construction of a ceremony (the "Pinecone/Architectural light construction" asset): its
/// materials, the victory cue and the buildings' edges. When the director holds one, ceremonies grow in light.
/// </summary>
public sealed class TownLightProfile421
{
    /// <summary>One building's edges: consecutive point pairs 0–1, 2–3, … in world space.</summary>
    public sealed class Outline
    {
        public string id = "";
        public Vector3[] points = [];
    }

    /// <summary>Seconds of the light construction; a ceremony lasts this + 2 s per building.</summary>
    public float duration = 4.5f;
    public Material? ribbons;
    public Material? blackout;
    public Material? flash;
    public Material? stars;
    public AudioClip? victory;
    // Hidden in the editor; no code reads them.
    public AudioClip? applause, chime;
    public Outline[] outlines = [];
}
