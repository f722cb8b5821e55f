/*
 * Pins down how particle systems emit, move, play, stop and draw. Most tests start from one of two
 * builders: Splash, a seeded system with random start values for repeatability checks, and
 * Counter, whose motionless, long-lived particles make the live count equal the number emitted.
 * Time advances either directly through Simulate and SimulateTo, or through world frames after
 * Play. Simulate restarts from zero unless restart is false, so a second call without that
 * argument is a new run and not a continuation.
 */
using System.Numerics;
using Pinecone.Engine.Particles;

namespace Pinecone.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    /// <summary>A splash-like system: random start values, gravity, a cone, a steady rate and a burst; seeded.</summary>
    private static ParticleSystem Splash(World world, uint seed = 420, string name = "splash")
    {
        var ps = world.CreateObject(name).AddComponent<ParticleSystem>();
        var main = ps.Main;
        // Without this the system would start with the first world frame, and tests that step the
        // world would not control when it begins.
        main.PlayOnAwake = false;
        main.Duration = 2f;
        main.StartLifetime = ParticleValue.Between(0.22f, 0.48f);
        main.StartSpeed = ParticleValue.Between(0.45f, 1.05f);
        main.StartSize = ParticleValue.Between(0.015f, 0.045f);
        main.StartColor = new Vector4(0.73f, 0.94f, 1f, 0.8f);
        main.GravityModifier = 0.8f;
        main.MaxParticles = 100;
        main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 26f;
        ps.Emission.AddBurst(new ParticleBurst(0.3f, 12));
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 45f;
        ps.Shape.Radius = 0.18f;
        // A fixed seed is what makes two systems with the same settings comparable particle by
        // particle.
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = seed;
        return ps;
    }

    /// <summary>A long-lived system with no motion, so that counts show emission alone.</summary>
    private static ParticleSystem Counter(World world, float rate, float duration = 10f, bool looping = true)
    {
        var ps = world.CreateObject("counter").AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Duration = duration;
        ps.Main.Looping = looping;
        // Longer than any run that keeps this value, so no particle dies and lowers the count.
        ps.Main.StartLifetime = 100f;
        ps.Main.StartSpeed = 0f;
        ps.Emission.RateOverTime = rate;
        ps.UseAutoRandomSeed = false;
        return ps;
    }

    private static Particle[] Read(ParticleSystem ps)
    {
        var buffer = new Particle[ps.ParticleCount];
        // The returned number must match the live count; otherwise the tail of the buffer would
        // hold blank particles that later checks would take for real ones.
        Assert.Equal(buffer.Length, ps.GetParticles(buffer));
        return buffer;
    }

    [Fact]
    public void Simulating_back_to_an_earlier_time_gives_the_particles_of_a_fresh_run()
    {
        var world = new World();
        var scrubbed = Splash(world);
        scrubbed.SimulateTo(0.45f);
        scrubbed.SimulateTo(1.3f);
        // Scrubbing leaves the system paused, so world frames would not move it on from the chosen
        // time.
        Assert.True(scrubbed.IsPaused);
        // Going backwards cannot be done by stepping, so the result has to equal a run from zero:
        // the seed must be applied again and no particle from 1.3 s may remain.
        scrubbed.SimulateTo(0.45f);

        var fresh = Splash(world, name: "fresh");
        fresh.SimulateTo(0.45f);

        var a = Read(scrubbed);
        var b = Read(fresh);
        // At 0.45 s the burst's 12 particles are 0.15 s old and all alive, since the shortest life
        // is 0.22 s. More than 12 therefore means that particles from the steady rate are being
        // compared too.
        Assert.True(a.Length > 12);
        // Compared exactly, without tolerance: both runs take the same path to 0.45 s.
        Assert.Equal(b, a);
        Assert.Equal(0.45f, scrubbed.PlaybackTime, 1e-5f);

        // One step of the seed must change the outcome, which shows that the match above comes
        // from the seed and not from fixed values.
        var other = Splash(world, seed: 421, name: "other");
        other.SimulateTo(0.45f);
        Assert.NotEqual(a.Select(p => p.Position), Read(other).Select(p => p.Position));
    }

    [Fact]
    public void Frame_steps_fixed_steps_and_one_step_reach_the_same_particles()
    {
        var world = new World();
        var stepped = Splash(world, name: "stepped");
        stepped.Play();
        world.RunFrames(42, 1f / 60f); // 0.7 s

        var once = Splash(world, name: "once");
        // Covers the whole 0.7 s in one step, so births and the burst inside the step must be
        // placed at their own times for the result to match the 42 small steps.
        once.Simulate(0.7f, fixedTimeStep: false);
        var fixedSteps = Splash(world, name: "fixed");
        fixedSteps.Simulate(0.7f);

        var reference = Read(once);
        foreach (var ps in new[] { stepped, fixedSteps })
        {
            var particles = Read(ps);
            Assert.Equal(reference.Length, particles.Length);
            for (var i = 0; i < particles.Length; i++)
            {
                // Matching seeds index by index also shows that the particles were born in the
                // same order; positions and lifetimes get a small tolerance for rounding over many
                // steps.
                Assert.Equal(reference[i].RandomSeed, particles[i].RandomSeed);
                Assert.True(Vector3.Distance(reference[i].Position, particles[i].Position) < 1e-4f);
                Assert.Equal(reference[i].RemainingLifetime, particles[i].RemainingLifetime, 1e-4f);
            }
        }
    }

    /// <summary>
    /// The count is rate times seconds, rounded down: 26 × 0.5 gives 13, while 10 × 0.05 gives 0.5
    /// and so none. One large step and a run of fixed steps must agree, so the fraction left over
    /// by a step has to carry into the next.
    /// </summary>
    [Theory]
    [InlineData(26f, 1f, 26)]
    [InlineData(26f, 0.5f, 13)]
    [InlineData(10f, 0.05f, 0)]
    [InlineData(10f, 0.1f, 1)]   // the first particle comes 1/rate after emission begins
    [InlineData(0f, 3f, 0)]
    public void The_rate_emits_evenly_in_time(float rate, float seconds, int expected)
    {
        var ps = Counter(new World(), rate);
        ps.Simulate(seconds, fixedTimeStep: false);
        Assert.Equal(expected, ps.ParticleCount);
        var stepped = Counter(new World(), rate);
        stepped.Simulate(seconds);
        Assert.Equal(expected, stepped.ParticleCount);
    }

    /// <summary>
    /// With a 2 s cycle the burst falls at 0.5, 2.5 and 4.5 s, so 4.7 s gives 3 × 45 = 135. The
    /// first two rows bracket the firing time from both sides.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 0)]
    [InlineData(0.51f, 45)]
    [InlineData(1.2f, 45)]       // once per cycle
    [InlineData(2.6f, 90)]       // again in the second cycle
    [InlineData(4.7f, 135)]
    public void Bursts_fire_once_in_each_cycle(float seconds, int expected)
    {
        var ps = Counter(new World(), 0f, duration: 2f);
        ps.Emission.AddBurst(new ParticleBurst(0.5f, 45));
        ps.Simulate(seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Repeated_bursts_and_a_burst_at_the_start_fire_their_cycles()
    {
        var ps = Counter(new World(), 0f, duration: 1f, looping: false);
        ps.Emission.SetBursts(new ParticleBurst(0f, 3), new ParticleBurst(0.2f, 5, Cycles: 3, Interval: 0.25f));
        // No time has passed yet, so even a burst set for time 0 has not fired; the next 0.01 s
        // releases it.
        ps.Simulate(0f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Simulate(0.01f, restart: false);
        Assert.Equal(3, ps.ParticleCount);
        // Total time is now 0.51 s, giving 3 + 2 × 5 = 13.
        ps.Simulate(0.5f, restart: false);   // 0.2 and 0.45
        Assert.Equal(13, ps.ParticleCount);
        // The third repeat brings the count to 18. The 1 s cycle is over by then, so the time-0
        // burst must not come round again.
        ps.Simulate(5f, restart: false);     // 0.7; a non-looping system bursts no more
        Assert.Equal(18, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Max_particles_caps_the_live_count_and_emission_resumes_as_particles_die()
    {
        // At 1000 per second the cap of 100 is reached after about 0.1 s. The first of those die
        // at about 0.5 s and make room, so at 0.7 s the replacements are at most about 0.2 s old
        // and have some 0.3 s left.
        var ps = Counter(new World(), 1000f);
        ps.Main.MaxParticles = 100;
        ps.Main.StartLifetime = 0.5f;
        ps.Simulate(0.3f);
        Assert.Equal(100, ps.ParticleCount);
        ps.Simulate(0.4f, restart: false);
        Assert.Equal(100, ps.ParticleCount);
        // The live ones now are the newest emitted: born after the first dropped ones died.
        Assert.All(Read(ps), p => Assert.True(p.RemainingLifetime > 0.1f));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(0f, 2f)]
    public void Gravity_pulls_along_world_down_by_its_modifier(float modifier, float seconds)
    {
        var world = new World();
        var ps = Counter(world, 0f);
        ps.Transform.Position = new Vector3(1, 5, 2);
        ps.Transform.Rotation = Maths.Euler(-90, 0, 0);
        ps.Main.GravityModifier = modifier;
        ps.Main.StartSpeed = 2f;
        // With the shape off, the particle starts at the object's position and leaves along local
        // +z, so the path can be worked out by hand.
        ps.Shape.Enabled = false;
        ps.Emission.AddBurst(new ParticleBurst(0f, 1));

        foreach (var space in new[] { ParticleSimulationSpace.World, ParticleSimulationSpace.Local })
        {
            // The stored position and velocity change meaning with the space, but the drawn quad
            // must land on the same world point in both.
            ps.Main.SimulationSpace = space;
            ps.Simulate(seconds);
            var quad = new ParticleQuad[1];
            Assert.Equal(1, ps.GetRenderQuads(quad));
            // For modifier 1 after 1 s, y is 5 + 2 − 4.905 = 2.095 and the upward velocity is 2 −
            // 9.81 = −7.81.
            var g = 9.81f * modifier;
            // Emitted along local +z, which the −90° turn about x points up.
            var expectedY = 5f + 2f * seconds - 0.5f * g * seconds * seconds;
            Assert.Equal(expectedY, quad[0].Position.Y, 1e-3f);
            Assert.Equal(1f, quad[0].Position.X, 1e-4f);
            Assert.Equal(2f, quad[0].Position.Z, 1e-4f);
            var velocity = Read(ps)[0].Velocity;
            // Local particles keep their velocity in the object's axes, so it is turned into world
            // axes before the comparison.
            var worldVelocity = space == ParticleSimulationSpace.World ? velocity : ps.Transform.TransformDirection(velocity);
            Assert.Equal(2f - g * seconds, worldVelocity.Y, 1e-3f);
        }
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_object_and_local_ones_go_with_it()
    {
        var world = new World();
        var ps = Counter(world, 0f);
        ps.Shape.Enabled = false;
        ps.Emission.AddBurst(new ParticleBurst(0f, 1));
        var quad = new ParticleQuad[1];

        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Simulate(0.1f);
        // The object moves after the simulation and no further step follows, so a change in the
        // quad can come only from how the quads are placed.
        ps.Transform.Position = new Vector3(3, 0, 0);
        ps.GetRenderQuads(quad);
        Assert.Equal(0f, quad[0].Position.X);

        // Put back at the origin, so that both halves start alike and the local result of 3 comes
        // from the second move alone.
        ps.Transform.Position = Vector3.Zero;
        ps.Main.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Simulate(0.1f);
        ps.Transform.Position = new Vector3(3, 0, 0);
        ps.GetRenderQuads(quad);
        Assert.Equal(3f, quad[0].Position.X);
    }

    [Fact]
    public void The_system_steps_itself_with_scaled_time_while_playing()
    {
        var world = new World();
        var ps = Counter(world, 10f);
        // Frames pass without Play having been called, so nothing may be emitted.
        world.RunFrames(5, 0.1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        world.Time.TimeScale = 0.5f;
        // Ten frames of 0.1 s at half speed are 0.5 s of system time, and at 10 per second that is
        // 5 particles.
        world.RunFrames(10, 0.1f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0.5f, ps.PlaybackTime, 1e-4f);
        Assert.Equal(5, ps.ParticleCount);

        ps.Pause();
        world.RunFrames(10, 0.1f);
        Assert.Equal(5, ps.ParticleCount);
        ps.Play();
        // Two frames add 0.1 s, reaching 0.6 s and the sixth particle. Time spent paused must not
        // count, or more would appear.
        world.RunFrames(2, 0.1f);
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void Play_on_awake_starts_on_the_first_frame()
    {
        var world = new World();
        var ps = world.CreateObject("fountain").AddComponent<ParticleSystem>();
        // Adding the component is not enough to start it; the start comes with the first step.
        Assert.False(ps.IsPlaying);
        world.Step(0.1f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(1, ps.ParticleCount); // the default rate of 10 per second

        // Switching the object off stops and clears the system at once, and switching it on starts
        // it again without waiting for a step.
        ps.SceneObject.SetActive(false);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Stopping_lets_particles_live_out_or_clears_them()
    {
        var world = new World();
        var ps = Splash(world);
        ps.Play();
        world.RunFrames(30, 1f / 60f);
        Assert.True(ps.ParticleCount > 0);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        // A plain Stop ends emission only; the system still counts as playing while particles are
        // alive.
        Assert.True(ps.IsPlaying);
        var before = ps.ParticleCount;
        world.Step(0.1f);
        Assert.InRange(ps.ParticleCount, 1, before);
        // Together with the 0.1 s step this makes 0.6 s since Stop, beyond the longest lifetime of
        // 0.48 s, so the system has emptied and stopped by itself.
        world.RunFrames(30, 1f / 60f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsAlive());

        ps.Play();
        world.RunFrames(30, 1f / 60f);
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void A_non_looping_run_ends_by_itself_once_its_particles_die()
    {
        var world = new World();
        var ps = Counter(world, 20f, duration: 1f, looping: false);
        ps.Main.StartLifetime = 0.5f;
        ps.Play();
        // This is 1 s, the whole duration: emission is over, but the last particles still have up
        // to 0.5 s to live.
        world.RunFrames(10, 0.1f);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // Another 0.6 s outlasts those particles. PlaybackTime stays at the duration and does not
        // run on while they die.
        world.RunFrames(6, 0.1f);
        Assert.True(ps.IsStopped);
        Assert.Equal(1f, ps.PlaybackTime);
    }

    [Fact]
    public void A_start_delay_holds_emission_back()
    {
        var ps = Counter(new World(), 10f);
        ps.Main.StartDelay = 0.5f;
        // Playback time excludes the delay: 0.55 − 0.5 leaves 0.05 s, short of the 0.1 s that the
        // first particle needs at 10 per second. The second run has 0.15 s and gets one.
        ps.Simulate(0.55f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0.05f, ps.PlaybackTime, 1e-5f);
        ps.Simulate(0.65f);
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void Emit_makes_a_burst_now_even_on_a_stopped_system()
    {
        var world = new World();
        var ps = Splash(world);
        // Leaves Emit as the source of particles here. The 0.3 s burst is still configured, but it
        // must not fire, because Emit does not start emission.
        ps.Emission.RateOverTime = 0;
        ps.Emit(45);
        Assert.Equal(45, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // 40 frames are about 0.67 s, longer than any particle lives, so the system goes back to
        // stopped.
        world.RunFrames(40, 1f / 60f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Written_particles_read_back_and_a_dead_one_goes_at_the_next_step()
    {
        var world = new World();
        var ps = Counter(world, 0f);
        // Smaller than the 500 written, so the surplus must be dropped from the end.
        ps.Main.MaxParticles = 464;
        var written = new Particle[500];
        for (var i = 0; i < written.Length; i++)
        {
            written[i] = new Particle
            {
                Position = new Vector3(i, 1, 0),
                StartSize = 0.1f,
                StartColor = Rgba32.FromColor(0.86f, 0.98f, 1f, 0.9f),
                StartLifetime = 10000f,
                RemainingLifetime = i == 3 ? 0f : 10000f,
                RandomSeed = 1,
            };
        }
        ps.SetParticles(written, written.Length);
        Assert.Equal(464, ps.ParticleCount);
        var buffer = new Particle[464];
        Assert.Equal(464, ps.GetParticles(buffer));
        Assert.Equal(written.AsSpan(0, 464).ToArray(), buffer);
        // Channels are scaled by 255 and rounded to nearest: 0.98 gives 249.9 and so 250, and 0.86
        // gives 219.3 and so 219.
        Assert.Equal(new Rgba32(219, 250, 255, 230), buffer[0].StartColor);

        ps.Play();
        world.Step(0.1f);
        Assert.Equal(463, ps.ParticleCount);
        // Removal keeps the order: the particle written at index 4 moves down into the gap left by
        // index 3.
        Assert.Equal(4f, ps.Particles[3].Position.X);
        Assert.Equal(new Vector3(0, 1, 0), ps.Particles[0].Position);
    }

    [Theory]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Hemisphere)]
    [InlineData(ParticleShapeType.Box)]
    [InlineData(ParticleShapeType.Edge)]
    public void Shapes_start_particles_inside_and_aim_them_as_described(ParticleShapeType type)
    {
        var ps = Counter(new World(), 0f);
        ps.Main.StartSpeed = 1f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Shape.ShapeType = type;
        ps.Shape.Angle = 30f;
        ps.Shape.Radius = 0.5f;
        ps.Shape.BoxSize = new Vector3(1, 2, 3);
        ps.Emission.AddBurst(new ParticleBurst(0f, 200));
        // A tiny step is enough to fire the burst while the particles have hardly moved.
        ps.Simulate(1e-4f, fixedTimeStep: false);
        Assert.Equal(200, ps.ParticleCount);
        foreach (var p in Read(ps))
        {
            // Takes back the travel of that step to recover the birth position. This works because
            // speed is constant over it.
            var at = p.Position - p.Velocity * 1e-4f;
            var dir = Vector3.Normalize(p.Velocity);
            switch (type)
            {
                // The cone starts on a flat disc of the given radius at z 0 and spreads up to the
                // angle around local +z.
                case ParticleShapeType.Cone:
                    Assert.True(new Vector2(at.X, at.Y).Length() <= 0.5f + 1e-4f && MathF.Abs(at.Z) < 1e-4f);
                    Assert.True(Maths.Angle(Vector3.UnitZ, dir) <= 30f + 1e-3f);
                    break;
                case ParticleShapeType.Sphere:
                case ParticleShapeType.Hemisphere:
                    Assert.True(at.Length() <= 0.5f + 1e-4f);
                    if (type == ParticleShapeType.Hemisphere) Assert.True(dir.Z >= 0);
                    break;
                // BoxSize is the full size, so positions reach half of it each way: 0.5, 1 and
                // 1.5.
                case ParticleShapeType.Box:
                    Assert.True(MathF.Abs(at.X) <= 0.5f && MathF.Abs(at.Y) <= 1f && MathF.Abs(at.Z) <= 1.5f + 1e-3f);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
                // The edge is a line along local x that reaches Radius to either side, and its
                // particles leave along +y.
                case ParticleShapeType.Edge:
                    Assert.True(MathF.Abs(at.X) <= 0.5f && at.Y == 0 && at.Z == 0);
                    Assert.Equal(Vector3.UnitY, dir);
                    break;
            }
        }
    }

    [Fact]
    public void Size_and_colour_over_lifetime_scale_the_drawn_quads_with_the_tint()
    {
        var ps = Counter(new World(), 0f);
        ps.Main.StartLifetime = 2f;
        ps.Main.StartSize = 0.5f;
        ps.Main.StartColor = new Vector4(1, 1, 1, 1);
        ps.Shape.Enabled = false;
        ps.Emission.AddBurst(new ParticleBurst(0f, 1));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = ParticleCurve.Linear(1f, 0f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = ParticleGradient.Linear(new Vector4(1, 1, 1, 1), new Vector4(1, 0, 0, 0));
        ps.Renderer.Tint = new Vector4(0.5f, 1, 1, 1);
        // At 0.5 s of a 2 s life the curves are read at 0.25. Size is 0.5 × 0.75 = 0.375; green
        // and alpha fall to 0.75, while red stays 1 and is halved by the tint.
        ps.Simulate(0.5f);

        var quads = new ParticleQuad[4];
        Assert.Equal(1, ps.GetRenderQuads(quads));
        Assert.Equal(0.375f, quads[0].Size, 1e-3f);
        Assert.Equal(0.5f, quads[0].Color.X, 1e-3f);
        Assert.Equal(0.75f, quads[0].Color.Y, 1e-3f);
        Assert.Equal(0.75f, quads[0].Color.W, 1e-3f);

        // Hiding the renderer removes the quads without touching the particles.
        ps.Renderer.Enabled = false;
        Assert.Equal(0, ps.GetRenderQuads(quads));
    }

    [Fact]
    public void Children_follow_with_children_and_a_copy_keeps_its_own_settings()
    {
        var world = new World();
        var parent = Splash(world, name: "cannon");
        var child = world.CreateObject("confetti", parent.SceneObject).AddComponent<ParticleSystem>();
        child.Main.PlayOnAwake = false;

        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying);
        // Simulate reaches the children as well and leaves them paused at the same time as the
        // parent.
        parent.Simulate(0.5f);
        Assert.True(child.IsPaused);
        Assert.Equal(0.5, child.TotalTime, 6);
        parent.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.True(child.IsStopped);

        // The copy must own its settings and burst list. If they were shared, the changes below
        // would show up in the parent, which has to keep its cap of 100 and single burst.
        var copy = world.Instantiate(parent.SceneObject).GetComponent<ParticleSystem>()!;
        copy.Main.MaxParticles = 7;
        copy.Emission.AddBurst(new ParticleBurst(1f, 1));
        Assert.Equal(7, copy.Main.MaxParticles);
        Assert.Equal(100, parent.Main.MaxParticles);
        Assert.Single(parent.Emission.Bursts);
        Assert.Equal(2, copy.Emission.Bursts.Count);
    }
}
