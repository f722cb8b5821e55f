/*
 * Builds an inactive scene object with two child particle systems, confetti and sparks, each
 * configured in code and given its own sprite material. Both emit in bursts only, since their
 * steady rate is zero, and neither loops nor plays on awake, so whoever uses the template has to
 * activate and play it. CeremonyContent.Celebration stores the result in the celebration profile,
 * after Attach has registered the shaders that the materials name.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Particles;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Ceremony;

/// <summary>
/// The confetti cannon template of the building celebration: an inactive object whose two particle systems fire
/// along its +z (the celebration aims it upwards): a burst of confetti that flutters down and a shower of sparks.
/// </summary>
public static class ConfettiCannon
{
    public const string TemplateName = "Fendo4 confetti cannon";
    public const int ConfettiParticles = 160;
    public const int SparkParticles = 60;

    private static readonly Vector4[] ConfettiColours =
    [
        new(0.98f, 0.33f, 0.36f, 1f), new(1f, 0.8f, 0.2f, 1f), new(0.3f, 0.75f, 0.98f, 1f), new(0.45f, 0.9f, 0.45f, 1f),
    ];

    /// <summary>The template, made inactive at the scene root so that it never plays by itself.</summary>
    public static SceneObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(TemplateName);
        // Switched off before the children are added, so the systems are set up under an inactive
        // parent.
        root.SetActive(false);
        // Confetti are flat paper squares; the sparks are soft stars, added to the picture.
        var sprite = new Material(CeremonyContent.LineShader, "Confetti sprite") { RenderQueue = Material.TransparentQueue };
        sprite.SetFloat("_Cull", 0f);
        var spark = new Material(CeremonyContent.StarShader, "Spark sprite") { RenderQueue = Material.TransparentQueue, Blend = BlendMode.Additive };

        var confetti = world.CreateObject("Confetti", root);
        var burst = confetti.AddComponent<ParticleSystem>();
        var main = burst.Main;
        main.Duration = 5f;
        main.Looping = false;
        main.PlayOnAwake = false;
        // The cap has to cover both bursts at once: the second comes at 0.35 s, while the first,
        // living at least 3.2 s, is still in the air.
        main.MaxParticles = ConfettiParticles;
        main.StartLifetime = ParticleValue.Between(3.2f, 4.6f);
        main.StartSpeed = ParticleValue.Between(9f, 15f);
        main.StartSize = ParticleValue.Between(0.22f, 0.38f);
        main.StartRotation = ParticleValue.Between(0f, 360f);
        main.StartColor = ParticleColorValue.Between(ConfettiColours[0], ConfettiColours[2]);
        main.GravityModifier = 0.45f;
        // Particles already fired stay where they are in the world if the cannon moves or turns.
        main.SimulationSpace = ParticleSimulationSpace.World;
        burst.Emission.RateOverTime = 0f;
        // The two counts add up to ConfettiParticles (110 + 50 = 160), so change them together.
        // The last piece is gone by 0.35 + 4.6 = 4.95 s, just inside the 5 s duration.
        burst.Emission.SetBursts(new ParticleBurst(0f, 110), new ParticleBurst(0.35f, 50));
        burst.Shape.ShapeType = ParticleShapeType.Cone;
        burst.Shape.Angle = 18f;
        burst.Shape.Radius = 0.25f;
        burst.ColorOverLifetime.Enabled = true;
        // White leaves the start colour as it is; only the alpha falls, to a fifth at the end of
        // life.
        burst.ColorOverLifetime.Color = ParticleGradient.Linear(Vector4.One, new Vector4(1f, 1f, 1f, 0.2f));
        ParticleQuads.Attach(confetti, sprite);

        var sparks = world.CreateObject("Sparks", root);
        var shower = sparks.AddComponent<ParticleSystem>();
        var smain = shower.Main;
        smain.Duration = 5f;
        smain.Looping = false;
        smain.PlayOnAwake = false;
        smain.MaxParticles = SparkParticles;
        smain.StartLifetime = ParticleValue.Between(1.2f, 2f);
        smain.StartSpeed = ParticleValue.Between(6f, 11f);
        smain.StartSize = ParticleValue.Between(0.3f, 0.55f);
        smain.StartColor = ParticleColorValue.Between(new Vector4(1f, 0.95f, 0.6f, 1f), new Vector4(1f, 0.85f, 0.4f, 1f));
        smain.GravityModifier = 0.25f;
        smain.SimulationSpace = ParticleSimulationSpace.World;
        shower.Emission.RateOverTime = 0f;
        // One burst fills the whole cap, and its last spark is gone by 0.05 + 2 = 2.05 s, well
        // before the confetti.
        shower.Emission.SetBursts(new ParticleBurst(0.05f, SparkParticles));
        shower.Shape.ShapeType = ParticleShapeType.Cone;
        shower.Shape.Angle = 28f;
        shower.Shape.Radius = 0.2f;
        shower.SizeOverLifetime.Enabled = true;
        // Sparks shrink to nothing instead of fading, so none vanishes at full size.
        shower.SizeOverLifetime.Size = ParticleCurve.Linear(1f, 0f);
        ParticleQuads.Attach(sparks, spark);
        return root;
    }
}
