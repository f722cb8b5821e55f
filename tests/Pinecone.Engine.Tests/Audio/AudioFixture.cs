using Pinecone.Engine.Audio;

namespace Pinecone.Engine.Tests.Audio;

/// <summary>Small worlds with an audio system at a low output rate, so that seconds map to whole frames.</summary>
internal static class AudioFixture
{
    public const int Rate = 8000;

    public static (World World, AudioSystem Audio) NewWorld(int channels = 2, bool manual = false)
    {
        var world = new World();
        var audio = AudioSystem.Install(world, Rate, channels);
        audio.AutoAdvance = !manual;
        return (world, audio);
    }

    /// <summary>A source on a new object, not playing on enable.</summary>
    public static AudioSource Source(World world, AudioClip? clip, string name = "Speaker")
    {
        var source = world.CreateObject(name).AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = clip;
        return source;
    }

    /// <summary>A mono clip holding <paramref name="value"/> in every sample.</summary>
    public static AudioClip Constant(float value, float seconds = 2f, int rate = Rate)
    {
        var clip = new AudioClip("constant", (int)Math.Round(seconds * rate), 1, rate);
        var data = new float[clip.Samples];
        Array.Fill(data, value);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>A mono clip whose sample i is i + 1, so an output sample tells which clip frame it came from.</summary>
    public static AudioClip Ramp(int frames, int rate = Rate)
    {
        var data = new float[frames];
        for (var i = 0; i < frames; i++) data[i] = i + 1;
        return AudioClip.FromSamples("ramp", data, 1, rate);
    }

    /// <summary>Mixes <paramref name="frames"/> frames by hand and returns them per channel.</summary>
    public static float[][] Render(AudioSystem audio, int frames)
    {
        var interleaved = new float[frames * audio.Channels];
        audio.Render(interleaved);
        var split = new float[audio.Channels][];
        for (var c = 0; c < audio.Channels; c++)
        {
            split[c] = new float[frames];
            for (var i = 0; i < frames; i++) split[c][i] = interleaved[i * audio.Channels + c];
        }
        return split;
    }

    /// <summary>The index of the first sample whose magnitude exceeds a small threshold, or -1.</summary>
    public static int FirstSound(ReadOnlySpan<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
            if (Math.Abs(samples[i]) > 1e-6f) return i;
        return -1;
    }
}
