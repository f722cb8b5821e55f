/*
 * Adds the coastal ambience and the plaza fountain to an already built town and returns the four
 * components that run them. AttachCoast calls two independent halves, which share only the world
 * and the camera. Each half looks up scene objects by their listed paths, adds its components to
 * an inactive object, fills their fields and only then activates it, so no component starts half
 * bound. A missing flock, plane or sound leaves the matching field null or empty, while a missing
 * fountain is replaced by a bare node.
 */
using System.Numerics;
using Pinecone.Content.Audio;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Particles;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Town;

namespace Pinecone.Content.Scenes;

/// <summary>What the coast and fountain attachment put into the town.</summary>
public sealed record CoastBuild(
    PineconeCoastalLife361 Coast,
    TownDogGull412 DogGull,
    PineconeFountain363 Fountain,
    PineconeFountainEffects366 Effects);

// The town's coastal ambience (gull and plane fly-bys, surf), the dog's gull adapter and the plaza fountain.
public static partial class TownLifeAttachment
{
    public const string CoastName = "Coastal ambience";
    public const string SprayName = "Fountain spray";
    public const string RingsName = "Fountain rings";
    /// <summary>
    /// Differs from the rings' seed, so the two particle systems do not draw the same random
    /// sequence.
    /// </summary>
    public const uint SpraySeed = 36601;
    public const uint RingsSeed = 36602;
    /// <summary>
    /// Drops are placed by index modulo 8, so eight fill each direction once; a ninth would start
    /// on top of drop 0.
    /// </summary>
    public const int DropCount = 8;
    public const int RippleCount = 8;

    /// <summary>
    /// Call it once the town's objects and its TownArrival388 exist: they are looked up here a
    /// single time, and anything added later stays unbound.
    /// </summary>
    public static CoastBuild AttachCoast(World world, Camera camera)
    {
        var (coast, dogGull) = CoastalLife(world, camera);
        var (fountain, effects) = Fountain(world, camera);
        return new CoastBuild(coast, dogGull, fountain, effects);
    }

    private static (PineconeCoastalLife361, TownDogGull412) CoastalLife(World world, Camera camera)
    {
        // The name must be listed in TownSceneNames, since a missing entry throws here; only the
        // scene object itself may be absent.
        var flock = world.FindByPath(TownSceneNames.Find("Gull flock")!.Path, true);
        var plane = world.FindByPath(TownSceneNames.Find("Propeller plane")!.Path, true);
        // The ambience becomes a sibling of the flock, or of the plane when the flock is missing
        // or has no parent.
        var parent = flock?.Parent ?? plane?.Parent;

        var o = world.CreateObject(CoastName, parent);
        o.SetActive(false);
        var coast = o.AddComponent<PineconeCoastalLife361>();
        coast.viewCamera = camera;
        coast.plaza = TownLayout.PlazaCenter;
        coast.gulls = flock?.Transform;
        coast.airplane = plane?.Transform;
        coast.propeller = plane?.Find("Propeller")?.Transform;
        var left = new List<Transform>();
        var right = new List<Transform>();
        if (flock != null)
        {
            foreach (var gull in flock.Transform.Children)
            {
                var l = gull.SceneObject.Find("Left wing");
                var r = gull.SceneObject.Find("Right wing");
                // Wings are paired by index, so a gull lacking either one is left out of both
                // lists. With three gulls of which the second has no right wing, index 1 holds
                // both wings of the third.
                if (l == null || r == null) continue;
                left.Add(l.Transform);
                right.Add(r.Transform);
            }
        }
        coast.leftWings = [.. left];
        coast.rightWings = [.. right];
        coast.gullVoice = Voice(o, "PineconeCoastalLife361.gullVoice", false);
        coast.planeVoice = Voice(o, "PineconeCoastalLife361.planeVoice", false);
        coast.surfVoice = Voice(o, "PineconeCoastalLife361.surfVoice", true);

        var dogGull = o.AddComponent<TownDogGull412>();
        dogGull.coast = coast;
        dogGull.arrival = world.FindFirst<TownArrival388>(true);
        o.SetActive(true);
        return (coast, dogGull);
    }

    /// <summary>
    /// Returns null, adding no audio source, when no clip is found for the key. Otherwise the
    /// source stays silent on activation until something plays it, and zero spatial blend makes it
    /// equally loud wherever the camera is.
    /// </summary>
    private static AudioSource? Voice(SceneObject o, string key, bool loop)
    {
        var clip = ContentSounds.Field(o.World, key);
        if (clip == null) return null;
        var voice = o.AddComponent<AudioSource>();
        voice.PlayOnEnable = false;
        voice.Clip = clip;
        voice.Loop = loop;
        voice.SpatialBlend = 0f;
        return voice;
    }

    private static (PineconeFountain363, PineconeFountainEffects366) Fountain(World world, Camera camera)
    {
        // The replacement stands at the listed position but has no "Jet head" child, so the jets
        // field is then null.
        var fountain = world.FindByPath(TownSceneNames.Find("Plaza fountain")!.Path, true)
            ?? GrayboxKit.Node(world, null, "Plaza fountain", TownSceneNames.Find("Plaza fountain")!.Position);
        var kit = GrayboxKit.Of(world);
        var water = kit.Glaze("Fountain drop", new Color(0.86f, 0.98f, 1f, 0.85f));

        var pieces = GrayboxKit.Node(world, fountain, "Fountain pieces", Vector3.Zero);
        pieces.SetActive(false);
        var modelled = pieces.AddComponent<PineconeFountain363>();
        modelled.viewCamera = camera;
        modelled.jets = fountain.Find("Jet head")?.Transform;
        var drops = new Transform[DropCount];
        for (var i = 0; i < drops.Length; i++)
            drops[i] = kit.Ball(pieces, "Drop " + i, PineconeFountain363.JetPoint(i % 8, 0f), Vector3.One, water).Transform;
        var ripples = new Transform[RippleCount];
        for (var i = 0; i < ripples.Length; i++)
        {
            var at = PineconeFountain363.JetDirection(i % 8) * 2.55f + new Vector3(0f, 0.62f, 0f);
            // The component receives the holder's transform, not the disc's, so moving or scaling
            // a ripple leaves the disc's own radius and thickness settings untouched.
            var holder = GrayboxKit.Node(world, pieces, "Ripple " + i, at);
            kit.Post(holder, "Disc", Vector3.Zero, 0.35f, 0.01f, water);
            ripples[i] = holder.Transform;
        }
        modelled.drops = drops;
        modelled.ripples = ripples;

        var effectsObject = GrayboxKit.Node(world, fountain, "Fountain water", Vector3.Zero);
        effectsObject.SetActive(false);
        var effects = effectsObject.AddComponent<PineconeFountainEffects366>();
        effects.viewCamera = camera;
        // Capacities come from the effects component's own counts, so each system has room for as
        // many particles as that component declares.
        effects.spray = Particles(world, effectsObject, SprayName, SpraySeed, PineconeFountainEffects366.SprayCount, ParticleRenderMode.Billboard);
        effects.rings = Particles(world, effectsObject, RingsName, RingsSeed, PineconeFountainEffects366.RingCount, ParticleRenderMode.Oriented);

        pieces.SetActive(true);
        effectsObject.SetActive(true);
        return (modelled, effects);
    }

    /// <summary>A particle system that only draws what is written into it: no emission, no motion, a fixed seed.</summary>
    private static ParticleSystem Particles(World world, SceneObject parent, string name, uint seed, int capacity, ParticleRenderMode mode)
    {
        var o = GrayboxKit.Node(world, parent, name, Vector3.Zero);
        var system = o.AddComponent<ParticleSystem>();
        system.UseAutoRandomSeed = false;
        system.RandomSeed = seed;
        system.Main.Looping = true;
        system.Main.PlayOnAwake = false;
        system.Main.MaxParticles = capacity;
        system.Main.StartSpeed = 0f;
        system.Main.GravityModifier = 0f;
        // Local space keeps written positions relative to the fountain, wherever it stands.
        system.Main.SimulationSpace = ParticleSimulationSpace.Local;
        system.Emission.Enabled = false;
        system.Shape.Enabled = false;
        system.Renderer.RenderMode = mode;
        return system;
    }
}
