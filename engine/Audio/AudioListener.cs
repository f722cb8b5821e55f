namespace Pinecone.Engine.Audio;

/// <summary>
/// The ear of the mix, usually on the camera's object: 3D sources are attenuated by their distance to it and panned by
/// which side of it they lie on (its right axis). The world's first enabled listener is the one heard from; its
/// overall level is the world's <see cref="AudioSystem.ListenerVolume"/>.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The world's listener volume (shared by all listeners of the world).</summary>
    public float Volume
    {
        get => World.Audio().ListenerVolume;
        set => World.Audio().ListenerVolume = value;
    }

    /// <summary>Becomes a candidate listener.</summary>
    protected override void OnEnabled() => World.Audio().AddListener(this);

    /// <summary>Is no longer heard from.</summary>
    protected override void OnDisabled() => World.Audio().RemoveListener(this);
}
