using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Particles;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

// Pool swims, the water side: route following and the per-frame pool motion step (the trip moves the dog itself; no
// animation displacement is applied during a trip), the entry and exit jumps, and the water effects with their sounds.
public partial class ZiroHome373
{
    /// <summary>A pool route gives up after this long (scaled time).</summary>
    internal const float PoolRouteLimitSeconds = 60f;

    /// <summary>Degrees per second the dog turns toward its facing in the pool.</summary>
    internal const float PoolTurnSpeed = 180f;

    /// <summary>
    /// A route point this much farther than the remaining step still counts as exactly one step away: at the town's world
    /// coordinates (some 250 m from the origin) floats resolve only about 0.015 mm.
    /// </summary>
    internal const float PoolStepTolerance = 5e-5f;

    /// <summary>Particles of an entry or exit splash.</summary>
    internal const int SplashBurst = 45;

    /// <summary>Base colour of the splash particles and their material.</summary>
    internal static readonly Vector4 SplashColour = new(0.73f, 0.94f, 1f, 0.8f);

    /// <summary>The swim sound source exists and plays.</summary>
    public bool PoolSoundPlaying442 => poolAudio442 is { IsDestroyed: false, IsPlaying: true };

    /// <summary>The splash sound source exists and plays.</summary>
    public bool PoolEntrySoundPlaying446 => poolImpact446 is { IsDestroyed: false, IsPlaying: true };

    /// <summary>The swim sound's playback position in samples; 0 without a source.</summary>
    public int PoolStrokeSample446 => poolAudio442 is { IsDestroyed: false } a ? a.TimeSamples : 0;

    /// <summary>The live splash particles; 0 without a particle system.</summary>
    public int PoolParticleCount442 => poolSplash442 is { IsDestroyed: false } p ? p.ParticleCount : 0;

    // ---- Routes ----------------------------------------------------------------------------------

    /// <summary>
    /// Follows a route (the pool motion step does the moving): shows the clip (in the water the current swim command's),
    /// ends at the route's end and raises an invalid-operation error after 60 s.
    /// </summary>
    internal IEnumerator PoolFollowRoute457(Vector3[] route, string clip, float speed, bool inWater, string? command)
    {
        poolRoute457 = route;
        poolRouteIndex457 = 0;
        poolSpeed456 = speed;
        poolMoveWater456 = inWater;
        poolMoveCommand456 = command;
        poolMoving456 = true;
        var start = Now;
        try
        {
            while (poolRouteIndex457 < route.Length)
            {
                if (Now - start > PoolRouteLimitSeconds)
                    throw new InvalidOperationException("B16 pool route timed out: " + activity + " clip=" + clip);
                var shown = inWater ? ZiroActions371.Find(poolCommand456)?.clip ?? clip : clip;
                if (shown != poolClip442)
                {
                    dog?.animator?.CrossFadeInFixedTime(ZiroCompanion370.ClipState441(shown), 0.16f);
                    poolClip442 = shown;
                }
                if (inWater && poolCommand456 != null)
                {
                    activity = poolCommand456;
                    if (dog != null) dog.currentAction = poolCommand456;
                }
                yield return null;
            }
        }
        finally
        {
            poolMoving456 = false;
            poolRoute457 = null;
        }
    }

    /// <summary>A one-point route.</summary>
    internal IEnumerator PoolMove442(Vector3 target, string clip, float speed, bool inWater, string? command) =>
        PoolFollowRoute457([target], clip, speed, inWater, command);

    /// <summary>
    /// Every frame after animation during a trip: turns the dog toward the facing of the motion command and moves it
    /// along the route by the swim speed (in the water) or by the clip's horizontal root motion (on land).
    /// </summary>
    internal void StepPoolMotion456()
    {
        var route = poolRoute457;
        if (!poolMoving456 || route == null || poolRouteIndex457 >= route.Length) return;

        var t = Transform;
        var p = t.Position;
        while (poolRouteIndex457 < route.Length && (route[poolRouteIndex457] - p).LengthSquared() < 1e-8f) poolRouteIndex457++;
        var travel = poolRouteIndex457 < route.Length ? Flat(route[poolRouteIndex457] - p) : Vector3.Zero;

        var command = poolMoveWater456 ? poolCommand456 : poolMoveCommand456;
        var facing = command switch
        {
            "向后游" => -travel,
            "向左游" => Vector3.Transform(travel, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)),
            "向右游" => Vector3.Transform(travel, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f)),
            _ => travel,
        };
        var dt = Time.DeltaTime;
        if (facing.LengthSquared() > 0.001f)
            t.Rotation = Maths.RotateTowards(t.Rotation, Maths.LookRotation(facing, Vector3.UnitY), dt * PoolTurnSpeed);

        var step = poolMoveWater456
            ? (command == PoolRestCommand ? PoolRestSpeed : poolSpeed456) * dt
            : FlatLength(dog?.animator?.DeltaPosition ?? Vector3.Zero);

        var moved = 0f;
        while (poolRouteIndex457 < route.Length)
        {
            var next = route[poolRouteIndex457];
            var d = Vector3.Distance(p, next);
            if (d > step + PoolStepTolerance)
            {
                p += (next - p) * (step / d);
                moved += step;
                break;
            }
            p = next;
            poolRouteIndex457++;
            moved += d;
            step = MathF.Max(0f, step - d);
        }

        PoolStrideClamped456 = poolRouteIndex457 >= route.Length;
        t.Position = p;
        PoolMotionFrame456 = Time.FrameCount;
        travelled += moved;
        if (poolMoveWater456) SwimDistance442 += moved;
        PlaceEffects442(poolMoveWater456 ? 0.46f : 0.35f);
    }

    // ---- Jumps -----------------------------------------------------------------------------------

    /// <summary>
    /// Jumps into the water or out of it: a smooth-stepped flight 0.95 m high at the middle, lasting 0.92 of
    /// "Dog_Jump_Run". The exit splash plays as the jump starts; the entry splash once the dog is 0.24 m under the
    /// surface in the second half, or on landing.
    /// </summary>
    internal IEnumerator PoolJump445(Vector3 target, bool exiting)
    {
        var t = Transform;
        var start = t.Position;
        var look = Flat(target - start);
        if (look.LengthSquared() > 0f) t.Rotation = Maths.LookRotation(look, Vector3.UnitY);

        PoolJumping445 = true;
        try
        {
            poolClip442 = "Dog_Jump_Run";
            dog?.animator?.CrossFadeInFixedTime("Dog_Jump_Run", 0.08f);
            var duration = 0.92f * DogClipLength447("Dog_Jump_Run");
            if (exiting) PoolExitSound447();

            var surface = swimmingPool442?.TransformPoint(new Vector3(0f, poolWaterLocalY442, 0f)).Y ?? start.Y;
            var splashed = false;
            var began = Now;
            for (var e = 0f; e < duration; e = Now - began)
            {
                var f = Maths.Clamp01(e / duration);
                var s = f * f * (3f - 2f * f);
                var p = start + (target - start) * s;
                p.Y = start.Y + (target.Y - start.Y) * f + 3.8f * f * (1f - f);
                t.Position = p;
                if (!exiting && !splashed && f > 0.5f && surface - p.Y >= 0.24f)
                {
                    PoolEntrySound446();
                    splashed = true;
                }
                yield return null;
            }

            t.Position = target;
            if (!exiting && !splashed) PoolEntrySound446();
        }
        finally
        {
            PoolJumping445 = false;
        }
    }

    // ---- Water effects ---------------------------------------------------------------------------

    /// <summary>Creates the trip's effects: the holder with the swim sound and the splash particles, the splash sound object and the splash material.</summary>
    internal void PoolEffects442()
    {
        var holder = World.CreateObject("B16 dog water effects");
        holder.Transform.SetPositionAndRotation(Transform.Position + Vector3.UnitY * 0.46f, Maths.Euler(-90f, 0f, 0f));
        poolEffects442 = holder;

        poolAudio442 = holder.AddComponent<AudioSource>();
        poolAudio442.PlayOnEnable = false;
        poolAudio442.Clip = poolWaterAudio442;
        poolAudio442.Loop = true;
        poolAudio442.SpatialBlend = 0.65f;
        poolAudio442.MinDistance = 3f;
        poolAudio442.MaxDistance = 24f;
        poolAudio442.Volume = 0.6f;

        var impact = World.CreateObject("B16 entry splash sound");
        impact.Transform.Position = holder.Transform.Position;
        poolImpact446 = impact.AddComponent<AudioSource>();
        poolImpact446.PlayOnEnable = false;
        poolImpact446.Clip = poolEntryAudio446;
        poolImpact446.Volume = 0.85f;
        poolImpact446.SpatialBlend = 0.65f;
        poolImpact446.MinDistance = 3f;
        poolImpact446.MaxDistance = 24f;

        var splash = holder.AddComponent<ParticleSystem>();
        // A fixed seed keeps every trip's splash the same and leaves the world's random draws to the dog.
        splash.UseAutoRandomSeed = false;
        splash.RandomSeed = 442;
        splash.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        var main = splash.Main;
        main.Looping = true;
        main.PlayOnAwake = false;
        main.Duration = 2f;
        main.StartLifetime = ParticleValue.Between(0.22f, 0.48f);
        main.StartSpeed = ParticleValue.Between(0.45f, 1.05f);
        main.StartSize = ParticleValue.Between(0.015f, 0.045f);
        main.StartColor = SplashColour;
        main.GravityModifier = 0.8f;
        main.MaxParticles = 100;
        main.SimulationSpace = ParticleSimulationSpace.World;
        splash.Emission.RateOverTime = 26f;
        var shape = splash.Shape;
        shape.ShapeType = ParticleShapeType.Cone;
        shape.Angle = 45f;
        shape.Radius = 0.18f;
        poolSplash442 = splash;

        var template = poolSplashMaterial442 ?? playSetMaterial441;
        if (template != null)
        {
            splashMaterial442 = new Material(template);
            splashMaterial442.SetColor("_BaseColor", new Color(SplashColour.X, SplashColour.Y, SplashColour.Z, 1f));
            splash.Renderer.Material = splashMaterial442;
        }
    }

    /// <summary>
    /// Switches the effects between swimming and shaking (rate, cone, speed, height) and starts or stops the particles
    /// and the swim sound; nothing without a particle system.
    /// </summary>
    internal void SetPoolEffects442(bool playing, bool shake)
    {
        var splash = poolSplash442;
        if (splash == null || splash.IsDestroyed) return;
        splash.Emission.RateOverTime = shake ? 75f : 26f;
        var shape = splash.Shape;
        shape.Angle = shake ? 85f : 45f;
        shape.Radius = shake ? 0.24f : 0.18f;
        splash.Main.StartSpeed = shake ? ParticleValue.Between(1f, 2f) : ParticleValue.Between(0.45f, 1.05f);
        PlaceEffects442(shake ? 0.35f : 0.46f);

        var sound = poolAudio442 is { IsDestroyed: false } a ? a : null;
        if (playing)
        {
            splash.Play();
            if (!shake)
            {
                if (poolWaterAudio442 != null && sound != null && !sound.IsPlaying)
                {
                    sound.Play();
                    PoolStrokeSoundCount446++;
                }
            }
            else
            {
                sound?.Stop();
            }
        }
        else
        {
            splash.Stop(true, ParticleStopBehavior.StopEmitting);
            sound?.Stop();
        }
    }

    /// <summary>The entry splash: particles start with a burst of 45 and the splash sound plays at the holder.</summary>
    internal void PoolEntrySound446()
    {
        PlaceEffects442(0.44f);
        if (poolSplash442 is { IsDestroyed: false } splash)
        {
            splash.Play();
            splash.Emit(SplashBurst);
        }
        if (poolImpact446 is { IsDestroyed: false } impact && poolEntryAudio446 != null)
        {
            PlaceImpact446(impact);
            impact.Play();
            PoolEntrySoundCount446++;
        }
    }

    /// <summary>The exit splash: a burst of 45 without starting the particles, and the exit clip on the splash source.</summary>
    internal void PoolExitSound447()
    {
        PlaceEffects442(0.44f);
        if (poolSplash442 is { IsDestroyed: false } splash) splash.Emit(SplashBurst);
        if (poolImpact446 is { IsDestroyed: false } impact && poolExitAudio447 != null)
        {
            PlaceImpact446(impact);
            impact.Clip = poolExitAudio447;
            impact.Play();
            PoolExitSoundCount447++;
        }
    }

    /// <summary>Puts the effects holder this far above the dog.</summary>
    private void PlaceEffects442(float height)
    {
        if (poolEffects442 is { IsDestroyed: false } holder) holder.Transform.Position = Transform.Position + Vector3.UnitY * height;
    }

    private void PlaceImpact446(AudioSource impact)
    {
        if (poolEffects442 is { IsDestroyed: false } holder) impact.Transform.Position = holder.Transform.Position;
    }
}
