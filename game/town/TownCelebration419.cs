using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Particles;

namespace Pinecone.Game.Town;

/// <summary>
/// A building's celebration: two confetti cannons from the template at the front corners of the building box, with
/// applause and a chime. The ceremony scrubs it with its own clock (<see cref="Sample"/>), so it plays the same at
/// every replay and can be rewound: the particle systems have fixed seeds from 420 upwards.
/// </summary>
public sealed class TownCelebration419 : Component
{
    public const uint FirstSeed = 420;

    public TownCelebrationProfile419? profile;
    /// <summary>The last sampled time; −1 before the first sample.</summary>
    public float sampled = -1f;
    /// <summary>The cannons' particle systems in collection order.</summary>
    public List<ParticleSystem> particles = [];

    /// <summary>The sum of the maximum particle counts of every collected system.</summary>
    public int ParticleBudget
    {
        get
        {
            var sum = 0;
            foreach (var system in particles) sum += system.Main.MaxParticles;
            return sum;
        }
    }

    /// <summary>
    /// Places the two cannons at the front corners of <paramref name="target"/> as seen with
    /// <paramref name="cameraRotation"/>, seeds their systems, plays the applause and the chime when
    /// <paramref name="sound"/> is set, and shows time 0.
    /// </summary>
    public void Configure(TownCelebrationProfile419? value, Bounds target, AudioClip? chime, bool sound, Quaternion cameraRotation)
    {
        profile = value;
        if (value?.authoredPrefab420 is not { IsDestroyed: false } template)
        {
            Log.Error("Missing authored celebration prefab420");
            return;
        }
        var r = Flat(Vector3.Transform(Vector3.UnitX, cameraRotation));
        var b = Flat(-Vector3.Transform(Vector3.UnitZ, cameraRotation));
        var c = target.Center;
        var e = target.Extents;
        var halfWidth = MathF.Abs(r.X) * e.X + MathF.Abs(r.Z) * e.Z + 0.8f;
        var depth = (MathF.Abs(b.X) * e.X + MathF.Abs(b.Z) * e.Z) * 0.65f;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var cannon = World.Instantiate(template, SceneObject, true);
            cannon.Name = "Fendo4 confetti cannon " + (side < 0 ? "-1" : "1");
            var position = new Vector3(c.X, c.Y - e.Y + 1.3f, c.Z) + r * side * halfWidth + b * depth;
            var aim = Vector3.UnitY - 0.27f * side * r;
            cannon.Transform.SetPositionAndRotation(position, Maths.LookRotation(aim, b));
            foreach (var system in cannon.GetComponentsInChildren<ParticleSystem>())
            {
                system.Stop(false, ParticleStopBehavior.StopEmittingAndClear);
                system.UseAutoRandomSeed = false;
                system.RandomSeed = FirstSeed + (uint)particles.Count;
                particles.Add(system);
            }
        }
        if (sound)
        {
            Play(value.applause, value.applauseVolume);
            Play(chime, value.chimeVolume);
        }
        Sample(0f);
        Log.Info("TOWN_CELEBRATE420 source=Fendo4 prefab=" + template.Name + " budget=" + ParticleBudget.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " applause=" + (sound && value.applause != null ? "True" : "False"));
    }

    /// <summary>
    /// Shows the celebration <paramref name="time"/> seconds after its start: forward by the difference since the last
    /// sample, or re-simulated from a restart after a backward step (or the first sample); then paused.
    /// </summary>
    public void Sample(float time)
    {
        time = MathF.Max(time, 0f);
        var d = time - sampled;
        if (MathF.Abs(d) <= 1e-5f) return;
        foreach (var system in particles)
        {
            if (system.IsDestroyed) continue;
            if (d < 0f || sampled < 0f) system.Simulate(time, false, true, false);
            else system.Simulate(d, false, false, false);
            system.Pause(false);
        }
        sampled = time;
    }

    /// <summary>Plays a clip once from a new two-dimensional source on this object; nothing without a clip.</summary>
    public void Play(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = 0f;
        source.Play();
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var length = v.Length();
        return length < 1e-5f ? Vector3.Zero : v / length;
    }
}
