using System.Numerics;
using Pinecone.Content.Audio;
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Content.Dog;

/// <summary>A generated dog: its object (named "Ziro") and the parts a scene wires to other components.</summary>
public sealed record GeneratedDog(
    SceneObject Object,
    ZiroCompanion370 Companion,
    Animator Animator,
    DogSkeleton Skeleton,
    SkinnedMeshRenderer Coat,
    IReadOnlyList<SkinnedMeshRenderer> Renderers,
    IReadOnlyList<Material> Coats)
{
    public Transform Head => Skeleton.Bone("Head");

    public Transform Nose => Skeleton.Bone("Nose");
}

/// <summary>
/// Builds the dog: skeleton, skinned coat, markings and details, the animator with every clip of its setup, and the
/// companion with its clips, coats and voice. The object is built inactive, so the companion reads its fields when the
/// object is activated: by the factory, or by the caller after it has attached more (the dog home).
/// </summary>
public static class DogFactory
{
    public static GeneratedDog Create(World world, SceneObject? parent, DogSetup setup, int coatIndex, bool activate = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(setup);
        var dog = world.CreateObject(DogRigTable.DogObjectName, parent);
        dog.SetActive(false);

        var skeleton = DogModel.BuildSkeleton(dog);
        var content = DogContent.Of(world);
        var coats = content.Coats;
        var coat = coatIndex >= 0 && coatIndex < coats.Count ? coatIndex : setup.SelectedCoat;

        var coatRenderer = Skin(dog, DogRigTable.CoatRendererName, content.CoatMesh, skeleton, coats[coat]);
        var markings = Skin(dog, DogModel.MarkingsRendererName, content.MarkingsMesh, skeleton, content.Markings[coat]);
        var details = Skin(dog, DogModel.DetailsRendererName, content.DetailsMesh, skeleton, content.Details);

        var animator = dog.AddComponent<Animator>();
        animator.Controller = content.ControllerFor(setup);
        animator.ApplyRootMotion = true;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;

        var companion = dog.AddComponent<ZiroCompanion370>();
        companion.animator = new EngineDogAnimator(animator);
        companion.clips = [.. content.ClipsFor(setup)];
        companion.coatRenderers = [coatRenderer];
        companion.originalCoats = [.. coats];
        companion.coatNames = DogCoatTable.All.Select(c => c.DisplayName).ToArray();
        companion.bark = ContentSounds.Field(world, "ZiroCompanion370.bark");
        companion.howl = ContentSounds.Field(world, "ZiroCompanion370.howl");
        companion.whimper435 = ContentSounds.Field(world, "ZiroCompanion370.whimper435");
        companion.curated = setup.Curated;
        companion.selectedCoat = coat;

        var follower = dog.AddComponent<DogCoatMarkings>();
        follower.coat = coatRenderer;
        follower.markings = markings;
        follower.coats = [.. coats];
        follower.markingMaterials = [.. content.Markings];

        if (activate) dog.SetActive(true);
        return new GeneratedDog(dog, companion, animator, skeleton, coatRenderer, [coatRenderer, markings, details], coats);
    }

    private static SkinnedMeshRenderer Skin(SceneObject dog, string name, Mesh mesh, DogSkeleton skeleton, Material material)
    {
        var o = dog.World.CreateObject(name, dog);
        var renderer = o.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = skeleton.Bones;
        renderer.RootBone = skeleton.Root;
        renderer.SharedMaterial = material;
        renderer.UpdateWhenOffscreen = true;
        // Room for every pose: rolled over, stretched out, head up high.
        renderer.LocalBoundsOverride = Bounds.FromMinMax(new Vector3(-0.6f, -0.1f, -0.7f), new Vector3(0.6f, 0.9f, 0.8f));
        return renderer;
    }
}

/// <summary>
/// The dog's generated content shared by every dog of one world: meshes, coat materials, the clips and one animator
/// controller per setup. Nothing here is changed after it is made.
/// </summary>
public sealed class DogContent
{
    private readonly Dictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal);

    private DogContent()
    {
        // The clips are sampled from the tables alone: built on the cores the machine has, gathered in table order.
        Clips = DogClipTable.All.AsParallel().AsOrdered().Select(c => (c.Name, Clip: DogAnimation.Build(c)))
            .ToDictionary(c => c.Name, c => c.Clip, StringComparer.Ordinal);
        LayerClips = DogRigTable.Layers.Select(DogAnimation.BuildLayerClip).ToArray();
        Coats = DogCoatTable.All.Select(CoatMaterial).ToArray();
        Markings = DogCoatTable.All.Select(c =>
        {
            var m = new Material(Material.DefaultShader, c.MaterialName + " markings");
            m.SetColor("_BaseColor", Color.FromVector4(c.Color2));
            return m;
        }).ToArray();
        Details = new Material(Material.DefaultShader, "Ziro eyes and nose");
        Details.SetColor("_BaseColor", new Color(0.06f, 0.05f, 0.05f));
    }

    public Mesh CoatMesh { get; } = DogModel.CoatMesh();
    public Mesh MarkingsMesh { get; } = DogModel.MarkingsMesh();
    public Mesh DetailsMesh { get; } = DogModel.DetailsMesh();

    /// <summary>Every clip of <see cref="DogClipTable.All"/> by name.</summary>
    public IReadOnlyDictionary<string, AnimationClip> Clips { get; }

    /// <summary>The clips of the extra layers, in <see cref="DogRigTable.Layers"/> order.</summary>
    public IReadOnlyList<AnimationClip> LayerClips { get; }

    /// <summary>The coat materials by coat index: "_Color1" is the fur, "_Color2" the markings.</summary>
    public IReadOnlyList<Material> Coats { get; }

    public IReadOnlyList<Material> Markings { get; }

    public Material Details { get; }

    public static DogContent Of(World world)
    {
        if (!world.Services.TryGet<DogContent>(out var content))
        {
            content = new DogContent();
            world.Services.Set(content);
        }
        return content;
    }

    /// <summary>The clips a dog of <paramref name="setup"/> carries, in table order.</summary>
    public IEnumerable<AnimationClip> ClipsFor(DogSetup setup) => DogClipTable.ClipsFor(setup).Select(c => Clips[c.Name]);

    public AnimatorController ControllerFor(DogSetup setup)
    {
        if (!controllers.TryGetValue(setup.Name, out var controller))
        {
            controller = DogAnimation.Controller([.. ClipsFor(setup)], LayerClips);
            controllers.Add(setup.Name, controller);
        }
        return controller;
    }

    private static Material CoatMaterial(DogCoat coat)
    {
        var m = new Material(Material.DefaultShader, coat.MaterialName);
        m.SetColor(DogCoatTable.ColorProperty, Color.FromVector4(coat.Color1));
        m.SetColor("_Color2", Color.FromVector4(coat.Color2));
        return m;
    }
}

/// <summary>Keeps the dog's markings in the colour of the coat shown: the companion only swaps the coat's material.</summary>
public sealed class DogCoatMarkings : Component
{
    public SkinnedMeshRenderer? coat;
    public SkinnedMeshRenderer? markings;
    public Material[] coats = [];
    public Material[] markingMaterials = [];

    private Material? shown;

    protected override void OnLateUpdate()
    {
        if (coat == null || markings == null || coat.IsDestroyed || markings.IsDestroyed) return;
        var current = coat.SharedMaterial;
        if (ReferenceEquals(current, shown)) return;
        shown = current;
        var index = Array.IndexOf(coats, current);
        if (index >= 0 && index < markingMaterials.Length) markings.SharedMaterial = markingMaterials[index];
    }
}
