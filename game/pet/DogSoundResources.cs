using Pinecone.Engine;
using Pinecone.Engine.Audio;

namespace Pinecone.Game.Pet;

/// <summary>
/// Built-in sounds the dog loads by path, such as the live cues "DogPerformance479/Hit1". Content registers its sounds
/// in the world's services (<c>world.Services.Set&lt;IDogSoundResources&gt;(…)</c>); without a registry, or for a path
/// it does not hold, the sound is missing and the dog goes on without it.
/// </summary>
public interface IDogSoundResources
{
    /// <summary>The sound at <paramref name="path"/>, or null when there is none.</summary>
    AudioClip? LoadSound(string path);
}

/// <summary>A registry of sounds by exact path (ordinal).</summary>
public sealed class DogSoundResources : IDogSoundResources
{
    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the sound at <paramref name="path"/>.</summary>
    public DogSoundResources Add(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(clip);
        sounds[path] = clip;
        return this;
    }

    public AudioClip? LoadSound(string path) => path != null && sounds.TryGetValue(path, out var clip) ? clip : null;

    /// <summary>The world's registry's sound at <paramref name="path"/>, or null.</summary>
    public static AudioClip? Load(World world, string path)
        => world.Services.TryGet<IDogSoundResources>(out var resources) ? resources.LoadSound(path) : null;
}
