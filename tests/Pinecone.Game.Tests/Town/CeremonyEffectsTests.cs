/*
 * Covers the two visual layers of a building ceremony: the confetti celebration, and the light
 * construction with its ribbons, stars, dark background, flash and victory sound. Both are created
 * on a scene object, set up once with Configure and then driven by Sample with a time in seconds,
 * so the tests can jump to any moment and read the state. The celebration clones particle systems
 * from a template and gives them fixed seeds, which makes a sampled moment repeatable. The light
 * construction derives opacities and star counts from the sampled time, but schedules its sound
 * just once.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Particles;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>The celebration's cannons, seeds and scrubbing, and the light construction's ribbons, opacities and victory cue.</summary>
public class CeremonyEffectsTests
{
    /// <summary>
    /// Extents are (4, 4, 3) and the bottom lies at Y = 0, which the cannon positions below rely
    /// on.
    /// </summary>
    private static readonly Bounds Box = new(new Vector3(10f, 4f, 20f), new Vector3(8f, 8f, 6f));

    /// <summary>A cannon template: one inactive object with a burst of 50 particles.</summary>
    private static TownCelebrationProfile419 Profile(World world, AudioClip? applause = null)
    {
        var template = world.CreateObject("Cannon template");
        template.SetActive(false);
        var system = template.AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = false;
        system.Main.Looping = false;
        system.Main.MaxParticles = 50;
        system.Main.StartSpeed = ParticleValue.Between(4f, 9f);
        // No steady emission, so the burst at time 0 supplies the whole count of 50. The random
        // start speed makes the particles differ between seeds, which the repeatability test
        // needs.
        system.Emission.RateOverTime = 0f;
        system.Emission.SetBursts(new ParticleBurst(0f, 50));
        // A nested system has to be cloned, seeded and counted along with the one on the template
        // itself.
        var second = world.CreateObject("Sparks", template).AddComponent<ParticleSystem>();
        second.Main.PlayOnAwake = false;
        second.Main.MaxParticles = 20;
        return new TownCelebrationProfile419 { authoredPrefab420 = template, applause = applause };
    }

    private static TownCelebration419 Celebration(World world, TownCelebrationProfile419 profile, Quaternion rotation, bool sound = false)
    {
        // Configure comes right after the component is added, because it creates the cannons and
        // fills the particle list that the tests read.
        var celebration = world.CreateObject("Building celebration template419").AddComponent<TownCelebration419>();
        celebration.Configure(profile, Box, null, sound, rotation);
        return celebration;
    }

    [Fact]
    public void Looking_along_plus_z_the_cannons_stand_beside_the_near_side_a_metre_and_three_above_the_bottom()
    {
        using var log = Log.Capture();
        var world = new World();
        var celebration = Celebration(world, Profile(world), Quaternion.Identity);
        var left = celebration.SceneObject.Find("Fendo4 confetti cannon -1")!;
        var right = celebration.SceneObject.Find("Fendo4 confetti cannon 1")!;
        // The cannons stand 4 + 0.8 units to either side of the centre, at X 5.2 and 14.8, and
        // 0.65 × 3 in front of it, at Z 18.05.
        var depth = -0.65f * Box.Extents.Z;
        Assert.True(Vector3.Distance(new Vector3(10f - (Box.Extents.X + 0.8f), 1.3f, 20f + depth), left.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(10f + (Box.Extents.X + 0.8f), 1.3f, 20f + depth), right.Transform.Position) < 1e-4f);
        // Aimed up and tilted towards the middle, with its up towards the camera.
        var aim = Vector3.Transform(Vector3.UnitZ, left.Transform.Rotation);
        Assert.True(aim.Y > 0.9f && aim.X > 0f);
        // Two cannons with 50 + 20 particles each.
        Assert.Equal(140, celebration.ParticleBudget);
        Assert.True(log.Contains("TOWN_CELEBRATE420 source=Fendo4 prefab=Cannon template budget=140 applause=False"));
    }

    [Fact]
    public void Scrubbing_back_restarts_the_systems_and_the_same_time_twice_does_nothing()
    {
        var world = new World();
        var celebration = Celebration(world, Profile(world), Quaternion.Identity);
        // Two cannons with two systems each make four, and consecutive seeds keep them from
        // showing identical bursts.
        Assert.Equal([420u, 421u, 422u, 423u], celebration.particles.Select(p => p.RandomSeed));
        var system = celebration.particles[0];

        celebration.Sample(1f);
        // The array is a snapshot to compare with after the repeated call, which must not advance
        // the simulation.
        var atOne = system.Particles.ToArray();
        Assert.Equal(50, atOne.Length);
        celebration.Sample(1f);
        Assert.Equal(atOne, system.Particles.ToArray());

        // A particle simulation only runs forwards, so going back means restarting and simulating
        // up to the new time. A total of 0.5, not 1.5, shows that the restart took place.
        celebration.Sample(0.5f);
        Assert.Equal(0.5f, celebration.sampled);
        Assert.Equal(0.5, system.TotalTime, 3);
        // A second celebration of the same building shows the very same particles.
        var again = Celebration(world, Profile(world), Quaternion.Identity);
        again.Sample(0.5f);
        Assert.Equal(system.Particles.ToArray(), again.particles[0].Particles.ToArray());
    }

    [Fact]
    public void Without_a_template_the_celebration_logs_its_error_and_stays_empty()
    {
        using var log = Log.Capture();
        var world = new World();
        // Sound is requested as well, yet the missing template must end in a logged error and no
        // particles, not in an exception.
        var celebration = Celebration(world, new TownCelebrationProfile419(), Quaternion.Identity, sound: true);
        Assert.Empty(celebration.particles);
        Assert.True(log.Contains("Missing authored celebration prefab420"));
    }

    [Fact]
    public void An_outline_of_five_points_makes_two_edges_of_four_vertices_each()
    {
        var world = new World();
        var profile = new TownLightProfile421
        {
            outlines =
            [
                new() { id = "B30", points = [new(0, 0, 0), new(4, 0, 0), new(4, 0, 0), new(4, 3, 0), new(9, 9, 9)] },
                new() { id = "B31", points = [new(1, 1, 1), new(2, 2, 2)] },
            ],
        };
        var light = world.CreateObject("Architectural construction421").AddComponent<TownLightConstruction421>();
        light.Configure(profile, ["B30"], Box, null);
        Assert.Equal(2, light.EdgeCount);
        var mesh = light.ribbonMesh!;
        Assert.Equal(8, mesh.VertexCount);
        // Each edge is two triangles over its own four vertices, so the second edge repeats the
        // first pattern with 4 added.
        Assert.Equal([0, 1, 2, 2, 1, 3, 4, 5, 6, 6, 5, 7], mesh.Triangles);
        // The normal slot carries the direction of the edge, here along X, and not a surface
        // normal.
        Assert.Equal(Vector3.UnitX, mesh.Normals![0]);
        Assert.Equal(new Vector2(0.618034f, 3f), mesh.Uv2![4]);
        Assert.Equal(new Vector2(1f, 1f), mesh.Uv![3]);
        Assert.False(mesh.Indices32);
        // 16251 edges need 65004 vertices. That is still below the 65536 a 16-bit index can
        // address, so the switch to 32-bit indices comes with some room to spare.
        Assert.True(TownLightConstruction421.RibbonMesh(new Vector3[2 * 16251]).Indices32);
    }

    /// <summary>
    /// The third row lies in the fade-in, where the ribbons are half opaque at 0.09 seconds. Once
    /// the opacity reaches 0 the renderer is switched off as well, so nothing invisible is drawn.
    /// </summary>
    [Theory]
    [InlineData(3.47f, 1f, true)]
    [InlineData(3.55f, 0f, false)]
    [InlineData(0.09f, 0.5f, true)]
    public void The_ribbons_are_full_until_three_point_four_seven_and_gone_at_three_point_five_five(float t, float opacity, bool drawn)
    {
        var world = new World();
        var light = world.CreateObject("Architectural construction421").AddComponent<TownLightConstruction421>();
        light.Configure(new TownLightProfile421(), ["B30"], Box, null);
        light.Sample(t);
        Assert.Equal(opacity, light.ribbons!.GetDrawnFloat(0, "_Opacity"), 2);
        Assert.Equal(drawn, light.ribbons.Enabled);
        Assert.Equal(t, light.ribbons.GetDrawnFloat(0, "_Clock"), 4);
    }

    [Fact]
    public void The_darkness_fades_in_the_flash_rises_and_both_are_gone_by_three_point_nine_three()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var light = world.CreateObject("Architectural construction421").AddComponent<TownLightConstruction421>();
        light.Configure(new TownLightProfile421(), ["B30"], Box, camera);
        // The dark layer hangs under the camera object, so it moves along with the view.
        Assert.Same(camera.SceneObject, light.dark!.SceneObject.Parent);
        light.Sample(1f);
        Assert.Equal(1f, light.BackgroundOpacity, 4);
        Assert.Equal(0f, light.FlashOpacity);
        Assert.False(light.flash!.Enabled);
        // The flash peaks while the background is still fully dark; both then fade out together
        // before 3.93 seconds.
        light.Sample(3.54f);
        Assert.Equal(1f, light.FlashOpacity, 4);
        Assert.Equal(1f, light.BackgroundOpacity, 4);
        light.Sample(3.93f);
        Assert.Equal(0f, light.BackgroundOpacity, 4);
        Assert.False(light.dark.Enabled || light.flash.Enabled);

        // After the cleanup the profile is gone, and sampling must still be harmless: the
        // background stays at 0, although the same time gave 1 before.
        light.Cleanup();
        Assert.Null(light.profile);
        light.Sample(1f);
        Assert.Equal(0f, light.BackgroundOpacity, 4);
    }

    [Fact]
    public void Stars_swell_along_the_edges_between_two_point_eight_four_and_three_point_five_five()
    {
        var world = new World();
        var stars = new Pinecone.Engine.Rendering.Material("Pinecone/Unlit StarSprite421", "Stars") { RenderQueue = 4515 };
        // Two separate edges, of lengths 4 and 3, carry the stars.
        var profile = new TownLightProfile421 { stars = stars, outlines = [new() { id = "B30", points = [new(0, 0, 0), new(4, 0, 0), new(0, 2, 0), new(0, 5, 0)] }] };
        var light = world.CreateObject("Architectural construction421").AddComponent<TownLightConstruction421>();
        light.Configure(profile, ["B30"], Box, null);
        light.Sample(2f);
        Assert.Equal(0, light.stars!.ParticleCount);
        // The first waves start at 2.84, 2.905 and 2.97 seconds; the fourth would start at 3.035
        // and is still dark.
        light.Sample(3.0f);
        // Waves start every 0.065 s; at 3.0 the first three waves (k mod 6 = 0, 1, 2) are lit: 12 of 24 stars.
        Assert.Equal(12, light.stars.ParticleCount);
        Assert.Equal(3.0f, light.sampled);

        // Drawn as camera-facing quads through a mesh renderer with the star material, rebuilt before the camera renders.
        world.CreateObject("Camera").AddComponent<Camera>();
        // A step of zero time runs the frame without moving the animation, so the mesh is built
        // for the 12 stars just sampled, four vertices each.
        world.Step(0f);
        var renderer = light.stars.GetComponent<Pinecone.Engine.Rendering.MeshRenderer>()!;
        Assert.Same(stars, renderer.SharedMaterial);
        var mesh = light.stars.GetComponent<Pinecone.Engine.Rendering.MeshFilter>()!.SharedMesh!;
        Assert.Equal(12 * 4, mesh.VertexCount);
        Assert.Equal(new System.Numerics.Vector2(1f, 1f), mesh.Uv![3]);
    }

    /// <summary>
    /// The start is 4.43 less the length of the clip: 3 seconds give 1.43, while 6 seconds would
    /// give -1.57 and are held at 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.43f, false)]
    [InlineData(6f, 0f, true)]
    public void The_victory_cue_is_scheduled_to_end_at_four_point_four_three(float seconds, float start, bool partWay)
    {
        using var log = Log.Capture();
        var world = new World();
        // At 1000 samples a second one sample is one millisecond, so the range of 25 to 35 below
        // reads directly as milliseconds.
        var clip = new AudioClip("Victory", (int)(seconds * 1000), 1, 1000);
        var light = world.CreateObject("Architectural construction421").AddComponent<TownLightConstruction421>();
        light.Configure(new TownLightProfile421 { victory = clip }, ["B30"], Box, null);
        Assert.Equal(start, light.VictoryStartTime, 4);
        light.Sample(0.01f);
        Assert.True(light.heard);
        var source = light.SceneObject.GetComponent<AudioSource>()!;
        Assert.True(source.IsScheduled);
        // A clip longer than the 4.43 s left begins a few hundredths of a second in (now + 0.02 less the 0.01 gone).
        if (partWay) Assert.InRange(source.TimeSamples, 25, 35);
        else Assert.Equal(0, source.TimeSamples);
        // The start is formatted with the invariant culture, so the decimal point matches the log
        // on any machine.
        Assert.True(log.Contains("TOWN_VICTORY424 clip=Victory start=" + start.ToString("F4", System.Globalization.CultureInfo.InvariantCulture) + " background=3.93 end=4.43 tail=0.50"));
        // A later sample schedules nothing more.
        light.Sample(0.5f);
        Assert.Single(light.SceneObject.GetComponents<AudioSource>());
    }

    [Fact]
    public void No_cue_is_scheduled_when_the_first_sample_comes_too_late()
    {
        var world = new World();
        var light = world.CreateObject("Architectural construction421").AddComponent<TownLightConstruction421>();
        light.Configure(new TownLightProfile421 { victory = new AudioClip("Victory", 3000, 1, 1000) }, ["B30"], Box, null);
        // The clip should have begun at 1.43 seconds and only 0.01 is left before 4.43. The cue is
        // marked as heard all the same, so later samples do not try again, and no audio source is
        // created.
        light.Sample(4.42f);
        Assert.True(light.heard);
        Assert.Null(light.SceneObject.GetComponent<AudioSource>());
    }
}
