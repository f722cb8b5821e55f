/*
 * Assembles a complete, animated dog from a table of bones and a breed's proportions, with no
 * imported model. Build makes the bone objects, has Skin wrap them in one mesh of boxes and
 * Details add the head pieces, then hands the bones to the dog component and bakes its clips. A
 * bone's place in the Bones table is its index everywhere: in the skin weights, the bind poses,
 * the renderer and the dog's arrays. Baking comes last because it poses the real bones through the
 * dog's sampler and reads them back, so the dog's fields must be filled first.
 */
using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Review;

namespace Pinecone.Content.FourDogs;

/// <summary>
/// Builds one dog of the four-dog prototype: a twenty-bone graybox rig (body, neck, head, jaw, tail and tail tip, two
/// ears, three bones per leg), a coat skinned to it box by box, rigid details on the head, and a legacy clip player
/// holding the rest clips and the six tricks, each baked from the dog's own pose sampler.
/// </summary>
public static class FourDogRig
{
    /// <summary>Clips of the player; the rest clips loop.</summary>
    public static readonly string[] Clips = ["Idle", "Hungry", "Bark", "Shake", "RollOver", "LieDown", "BackUp", "Spin"];

    /// <summary>
    /// Bake uses this both as the clip's frame rate and as the divisor that turns a frame number
    /// into a key time, so a change alters the number of keys but not the length of a clip.
    /// </summary>
    public const float SampleRate = 30f;

    /// <summary>Bone name, parent name ("" for the dog), rest position in the parent's frame.</summary>
    private static readonly (string Name, string Parent, Vector3 Position)[] Bones =
    [
        ("Body", "", new(0f, 0.42f, 0f)),
        ("Neck", "Body", new(0f, 0.08f, 0.26f)),
        ("Head", "Neck", new(0f, 0.12f, 0.08f)),
        ("Jaw", "Head", new(0f, -0.04f, 0.1f)),
        ("Tail", "Body", new(0f, 0.05f, -0.3f)),
        ("TailTip", "Tail", new(0f, 0.05f, -0.15f)),
        ("LeftEar", "Head", new(-0.06f, 0.07f, 0f)),
        ("RightEar", "Head", new(0.06f, 0.07f, 0f)),
        ("UpperLegFL", "Body", new(-0.15f, -0.02f, 0.34f)),
        ("UpperLegFR", "Body", new(0.15f, -0.02f, 0.34f)),
        ("UpperLegHL", "Body", new(-0.15f, -0.02f, -0.34f)),
        ("UpperLegHR", "Body", new(0.15f, -0.02f, -0.34f)),
        ("LowerLegFL", "UpperLegFL", new(0f, -0.17f, 0f)),
        ("LowerLegFR", "UpperLegFR", new(0f, -0.17f, 0f)),
        ("LowerLegHL", "UpperLegHL", new(0f, -0.17f, 0f)),
        ("LowerLegHR", "UpperLegHR", new(0f, -0.17f, 0f)),
        ("PawFL", "LowerLegFL", new(0f, -0.17f, 0f)),
        ("PawFR", "LowerLegFR", new(0f, -0.17f, 0f)),
        ("PawHL", "LowerLegHL", new(0f, -0.17f, 0f)),
        ("PawHR", "LowerLegHR", new(0f, -0.17f, 0f)),
    ];

    /// <summary>
    /// The bark may be null and is only handed on to the dog. The dog comes back active and reset
    /// after baking, with its root at the given position.
    /// </summary>
    public static PineconeDog369 Build(World world, FourDogBreed breed, Vector3 position, AudioClip? bark)
    {
        var kit = GrayboxKit.Of(world);
        var root = world.CreateObject(breed.Name);
        // The root stays inactive until the fields, the skin and the clips are all in place, so
        // the dog is not switched on half built.
        root.SetActive(false);
        root.Transform.Position = position;

        var bones = new Transform[Bones.Length];
        var rest = new Vector3[Bones.Length];
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        // Parents must stand before their children in the table: the parent is looked up among the
        // bones already made, and a later one would throw here.
        for (var i = 0; i < Bones.Length; i++)
        {
            var (name, parent, at) = Bones[i];
            var parentIndex = parent.Length == 0 ? -1 : byName[parent];
            var o = world.CreateObject(name, parentIndex < 0 ? root : bones[parentIndex].SceneObject);
            o.Transform.LocalPosition = at;
            bones[i] = o.Transform;
            // Offsets can simply be added up because no bone is turned at rest. The head, for
            // example, comes to y 0.42 + 0.08 + 0.12 = 0.62 and z 0.26 + 0.08 = 0.34 in the root's
            // frame.
            rest[i] = (parentIndex < 0 ? Vector3.Zero : rest[parentIndex]) + at;
            byName[name] = i;
        }

        var coat = kit.Paint(breed.Name + " coat", new Color(breed.Coat.X, breed.Coat.Y, breed.Coat.Z));
        coat.SetColor("_Color1", new Color(breed.Coat.X, breed.Coat.Y, breed.Coat.Z));
        var skin = Skin(root, bones, rest, byName, breed, coat);
        Details(kit, bones[byName["Head"]], breed);

        var dog = root.AddComponent<PineconeDog369>();
        dog.breed = breed.Name;
        dog.body = bones[byName["Body"]];
        dog.neck = bones[byName["Neck"]];
        dog.head = bones[byName["Head"]];
        dog.jaw = bones[byName["Jaw"]];
        dog.tail = bones[byName["Tail"]];
        dog.tailTip = bones[byName["TailTip"]];
        dog.leftEar = bones[byName["LeftEar"]];
        dog.rightEar = bones[byName["RightEar"]];
        string[] legs = ["FL", "FR", "HL", "HR"];
        // The three leg arrays share one order, so the same index means the same leg in each of
        // them.
        dog.upperLegs = legs.Select(n => (Transform?)bones[byName["UpperLeg" + n]]).ToArray();
        dog.lowerLegs = legs.Select(n => (Transform?)bones[byName["LowerLeg" + n]]).ToArray();
        dog.paws = legs.Select(n => (Transform?)bones[byName["Paw" + n]]).ToArray();
        dog.bones = [.. bones];
        // The bind pose is read before any clip is baked, since sampling moves these same
        // transforms.
        dog.bindPositions = bones.Select(b => b.LocalPosition).ToArray();
        dog.bindRotations = bones.Select(b => b.LocalRotation).ToArray();
        dog.skin = skin;
        dog.barkSound = bark;

        var player = root.AddComponent<LegacyAnimation>();
        player.PlayAutomatically = false;
        foreach (var name in Clips) player.AddClip(Bake(dog, root.Transform, name), name);
        dog.player = player;
        dog.ResetBind();
        root.SetActive(true);
        return dog;
    }

    /// <summary>A clip of the action sampled from the dog's pose sampler at 30 frames a second over its length.</summary>
    public static AnimationClip Bake(PineconeDog369 dog, Transform root, string action)
    {
        var clip = new AnimationClip(action) { Loop = action is "Idle" or "Hungry", FrameRate = SampleRate };
        // The rest clips last 2π seconds, a whole period of any sine with a whole-number angular
        // rate. That makes 6.283 * 30 = 188.5, rounded up to 189 frames.
        var length = action is "Idle" or "Hungry" ? 2f * MathF.PI : PineconeDog369.Duration(action);
        var frames = (int)MathF.Ceiling(length * SampleRate);
        var paths = dog.bones.Select(b => PathOf(root, b!)).ToArray();
        // The bound is inclusive so that both the start and the end get a key: 189 frames give 190
        // keys per bone.
        for (var f = 0; f <= frames; f++)
        {
            // Rounding up can carry the last frame past the end, so it is held at the length: 189
            // / 30 = 6.3 becomes 6.283.
            var t = MathF.Min(f / SampleRate, length);
            dog.Sample(action, t);
            for (var i = 0; i < dog.bones.Length; i++)
            {
                var bone = dog.bones[i]!;
                clip.AddPositionKey(paths[i], t, bone.LocalPosition);
                clip.AddRotationKey(paths[i], t, bone.LocalRotation);
            }
        }
        dog.ResetBind();
        return clip;
    }

    /// <summary>The bone's path below the root, names joined with "/".</summary>
    private static string PathOf(Transform root, Transform bone)
    {
        var names = new List<string>();
        // The walk runs from the bone upwards and leaves the root out, hence the reversal; the
        // head gives "Body/Neck/Head". The clip's keys are filed under these names, so renaming a
        // bone changes its path and those of the bones below it.
        for (var t = bone; t != null && t != root; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static SkinnedMeshRenderer Skin(SceneObject root, Transform[] bones, Vector3[] rest, Dictionary<string, int> byName, FourDogBreed breed, Material coat)
    {
        var mesh = new MeshKit();
        var box = MeshShapes.Box(Vector3.One);
        void Part(string bone, Vector3 center, Vector3 size)
        {
            var index = byName[bone];
            // With row vectors the scale applies first and the offset second, so the size does not
            // stretch the offset. The main head box lands at (0, 0.64, 0.36) in the root's frame.
            var transform = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(rest[index] + center);
            // Full weight on a single bone keeps each box rigid; neighbouring boxes overlap at the
            // joints instead of bending.
            mesh.Append(box, transform, _ => BoneWeight.Single(index));
        }
        var bulk = breed.Bulk;
        Part("Body", new(0f, 0f, 0f), new Vector3(0.3f * bulk, 0.24f * bulk, 0.78f * breed.CoatLength));
        Part("Neck", new(0f, 0.04f, 0.02f), new Vector3(0.14f * bulk, 0.16f, 0.14f));
        Part("Head", new(0f, 0.02f, 0.02f), new Vector3(0.18f * bulk, 0.15f, 0.17f));
        Part("Head", new(0f, -0.01f, 0.12f), new Vector3(0.1f, 0.07f, 0.1f));
        Part("Jaw", new(0f, -0.01f, 0.03f), new Vector3(0.08f, 0.03f, 0.09f));
        Part("Tail", new(0f, 0.02f, -0.07f), new Vector3(0.06f, 0.06f, 0.15f * breed.Tail));
        Part("TailTip", new(0f, 0.01f, -0.06f), new Vector3(0.05f, 0.05f, 0.12f * breed.Tail));
        // Each ear box is placed relative to its bone at the ear's base: "drop" spans 0.12 down
        // from it, while "up" stands from -0.005 to 0.085. Any string other than "drop" and "fold"
        // gets the pointed ear.
        var (earSize, earAt) = breed.Ears switch
        {
            "drop" => (new Vector3(0.05f, 0.12f, 0.07f), new Vector3(0f, -0.06f, 0f)),
            "fold" => (new Vector3(0.05f, 0.08f, 0.06f), new Vector3(0f, 0.01f, 0f)),
            _ => (new Vector3(0.05f, 0.09f, 0.04f), new Vector3(0f, 0.04f, 0f)),
        };
        foreach (var ear in new[] { "LeftEar", "RightEar" }) Part(ear, earAt, earSize);
        foreach (var side in new[] { "FL", "FR", "HL", "HR" })
        {
            // The box reaches from 0.01 above the hip to 0.18 below it, 1 cm past the knee at
            // 0.17, which keeps the joint covered.
            Part("UpperLeg" + side, new(0f, -0.085f, 0f), new Vector3(0.08f * bulk, 0.19f, 0.09f * bulk));
            Part("LowerLeg" + side, new(0f, -0.085f, 0f), new Vector3(0.06f, 0.18f, 0.065f));
            Part("Paw" + side, new(0f, -0.02f, 0.02f), new Vector3(0.07f, 0.04f, 0.1f));
        }
        var built = mesh.Build(breed.Name + " coat", skinned: true);
        // A bind pose undoes the bone's rest transform. As the bones have no rest rotation, the
        // negated position is enough; a turned bone in the table would need its rotation undone
        // here too.
        built.BindPoses = rest.Select(p => Matrix4x4.CreateTranslation(-p)).ToArray();
        var o = root.World.CreateObject("Coat", root);
        var renderer = o.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = built;
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        renderer.SharedMaterial = coat;
        renderer.UpdateWhenOffscreen = true;
        // These bounds are fixed by hand, not measured from the mesh, and leave room around the
        // standing dog for its tricks.
        renderer.LocalBoundsOverride = Bounds.FromMinMax(new Vector3(-0.7f, -0.1f, -0.8f), new Vector3(0.7f, 1f, 1.3f));
        return renderer;
    }

    /// <summary>Eyes, nose and a chest patch in the breed's accent colour: rigid pieces on the head.</summary>
    private static void Details(GrayboxKit kit, Transform head, FourDogBreed breed)
    {
        var dark = kit.Paint("Dog eye", GrayboxKit.Rgb(30, 26, 24));
        kit.Ball(head.SceneObject, "Nose", new Vector3(0f, 0f, 0.175f), new Vector3(0.04f, 0.035f, 0.03f), dark);
        kit.Ball(head.SceneObject, "Left eye", new Vector3(-0.05f, 0.04f, 0.1f), new Vector3(0.025f, 0.025f, 0.02f), dark);
        kit.Ball(head.SceneObject, "Right eye", new Vector3(0.05f, 0.04f, 0.1f), new Vector3(0.025f, 0.025f, 0.02f), dark);
        // This paint carries the breed in its name because its colour differs by breed, while the
        // dark paint has one name and one colour for every dog.
        var accent = kit.Paint(breed.Name + " accent", new Color(breed.Accent.X, breed.Accent.Y, breed.Accent.Z));
        kit.Ball(head.SceneObject, "Muzzle", new Vector3(0f, -0.02f, 0.12f), new Vector3(0.105f, 0.06f, 0.09f), accent);
    }
}
