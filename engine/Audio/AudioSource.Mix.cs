namespace Pinecone.Engine.Audio;

/// <summary>How a source renders itself into a mixed block.</summary>
public sealed partial class AudioSource
{
    /// <summary>Mixes this source's next <paramref name="frames"/> frames (from clock frame <paramref name="blockStart"/>) into <paramref name="mix"/>.</summary>
    internal void Mix(Span<float> mix, int outChannels, int outputRate, long blockStart, int frames, in ListenerPose listener, float listenerVolume)
    {
        if (paused || (state == PlayState.Stopped && oneShots.Count == 0)) return;
        var gains = ComputeGains(outChannels, listener, listenerVolume);
        var blockEnd = blockStart + frames;

        if (state != PlayState.Stopped && clip == null) StopMain();
        if (state == PlayState.Scheduled)
        {
            if (scheduledEnd <= blockEnd && scheduledEnd <= scheduledStart) StopMain();
            else if (scheduledStart < blockEnd) state = PlayState.Playing;
        }
        if (state == PlayState.Playing)
        {
            var from = (int)Math.Max(0, scheduledStart - blockStart);
            var to = frames;
            var endHere = scheduledEnd <= blockEnd;
            if (endHere) to = (int)Math.Max(from, scheduledEnd - blockStart);
            var step = pitch * (double)clip!.Frequency / outputRate;
            var ended = Render(clip, ref position, loop, step, mix, outChannels, from, to, gains, 1f);
            if (ended || endHere) StopMain();
        }

        if (oneShots.Count == 0) return;
        var kept = 0;
        for (var i = 0; i < oneShots.Count; i++)
        {
            var shot = oneShots[i];
            var step = pitch * (double)shot.Clip.Frequency / outputRate;
            if (!Render(shot.Clip, ref shot.Position, false, step, mix, outChannels, 0, frames, gains, shot.Scale))
                oneShots[kept++] = shot;
        }
        oneShots.RemoveRange(kept, oneShots.Count - kept);
    }

    /// <summary>The 2×2 matrix from the clip's left/right (a mono clip feeds both) to the output's channels.</summary>
    private Gains ComputeGains(int outChannels, in ListenerPose listener, float listenerVolume)
    {
        var level = mute ? 0f : volume * listenerVolume;
        var flat = level * (1 - spatialBlend);
        float spatialL = 0, spatialR = 0;
        if (spatialBlend > 0 && level > 0)
        {
            var offset = Transform.Position - listener.Position;
            var distance = offset.Length();
            var near = Math.Max(minDistance, 1e-4f);
            var far = Math.Max(maxDistance, near);
            float attenuation;
            if (distance <= near) attenuation = 1;
            else if (rolloff == AudioRolloff.Linear) attenuation = far > near ? Math.Clamp((far - distance) / (far - near), 0, 1) : 0;
            else attenuation = near / Math.Min(distance, far);
            var pan = 0f;
            if (distance > 1e-5f)
                pan = Math.Clamp(System.Numerics.Vector3.Transform(offset, listener.Inverse).X / distance, -1, 1);
            var spatial = level * spatialBlend * attenuation;
            spatialL = spatial * Math.Min(1, 1 - pan);
            spatialR = spatial * Math.Min(1, 1 + pan);
        }
        if (outChannels == 1)
        {
            var m = (flat + (spatialL + spatialR) / 2) / 2;
            return new Gains(m, m, 0, 0);
        }
        // The 3D part hears the clip as mono (half of each side), then pans it.
        return new Gains(flat + spatialL / 2, spatialL / 2, spatialR / 2, flat + spatialR / 2);
    }

    /// <summary>
    /// Renders frames <paramref name="from"/>..<paramref name="to"/> of one voice with linear interpolation, moving
    /// <paramref name="pos"/> by <paramref name="step"/> clip frames per output frame. True when a non-looping voice reached its end.
    /// </summary>
    private static bool Render(AudioClip clip, ref double pos, bool loop, double step, Span<float> mix, int outChannels, int from, int to, in Gains k, float scale)
    {
        var d = clip.data;
        var ch = clip.Channels;
        var n = clip.Samples;
        float ll = k.LL * scale, lr = k.LR * scale, rl = k.RL * scale, rr = k.RR * scale;
        for (var i = from; i < to; i++)
        {
            if (pos >= n)
            {
                if (!loop) return true;
                pos %= n;
            }
            var i0 = (int)pos;
            var f = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : i0;
            var a = i0 * ch;
            var b = i1 * ch;
            var left = d[a] + (d[b] - d[a]) * f;
            var right = ch > 1 ? d[a + 1] + (d[b + 1] - d[a + 1]) * f : left;
            if (outChannels == 1)
            {
                mix[i] += ll * left + lr * right;
            }
            else
            {
                mix[2 * i] += ll * left + lr * right;
                mix[2 * i + 1] += rl * left + rr * right;
            }
            pos += step;
        }
        if (pos >= n)
        {
            if (!loop) return true;
            pos %= n;
        }
        return false;
    }
}

/// <summary>Output gains: LL and LR feed the left (or mono) output from the clip's left and right; RL and RR the right.</summary>
internal readonly record struct Gains(float LL, float LR, float RL, float RR);
