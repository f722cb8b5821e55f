using Pinecone.Engine.Audio;

namespace Pinecone.Game.Pet;

/// <summary>
/// The source that plays every dog sound. <see cref="EngineDogVoice"/> plays on an engine <see cref="AudioSource"/>
/// (so whatever mutes the scene's sources mutes the dog too); tests substitute a recorder.
/// </summary>
public interface IDogVoice
{
    /// <summary>A sound of the voice is still audible.</summary>
    bool IsPlaying { get; }

    /// <summary>Plays the clip once over whatever plays, at the voice's level times <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(AudioClip clip, float volumeScale = 1f);

    /// <summary>Silences every sound of the voice.</summary>
    void Stop();
}

/// <summary>The dog's voice on an engine <see cref="AudioSource"/>.</summary>
public sealed class EngineDogVoice(AudioSource source) : IDogVoice
{
    public AudioSource Source { get; } = source ?? throw new ArgumentNullException(nameof(source));

    public bool IsPlaying => !Source.IsDestroyed && Source.IsPlaying;

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!Source.IsDestroyed) Source.PlayOneShot(clip, volumeScale);
    }

    public void Stop()
    {
        if (!Source.IsDestroyed) Source.Stop();
    }
}
