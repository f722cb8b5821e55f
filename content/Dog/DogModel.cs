using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Content.Dog;

/// <summary>The dog's skeleton as built under its object: bones in <see cref="DogRigTable.Bones"/> order.</summary>
public sealed class DogSkeleton
{
    internal DogSkeleton(Transform[] bones, Dictionary<string, string> paths)
    {
        Bones = bones;
        Paths = paths;
    }

    /// <summary>The bone transforms, in rig order (index = bone weight index of the meshes).</summary>
    public Transform[] Bones { get; }

    /// <summary>Bone name to its path below the dog's object ("Root/Hips/Spine/Chest/Neck/Head").</summary>
    public IReadOnlyDictionary<string, string> Paths { get; }

    public Transform Root => Bones[0];

    public Transform Bone(string name) => Bones[Index(name)];

    public static int Index(string name)
    {
        for (var i = 0; i < DogRigTable.Bones.Count; i++)
            if (DogRigTable.Bones[i].Name == name) return i;
        throw new ArgumentException("The dog has no bone " + name, nameof(name));
    }

    /// <summary>Paths of every bone, built from the rig table alone (clips and masks use them before a dog exists).</summary>
    public static Dictionary<string, string> RigPaths()
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bone in DogRigTable.Bones)
            paths[bone.Name] = bone.Parent.Length == 0 ? bone.Name : paths[bone.Parent] + "/" + bone.Name;
        return paths;
    }
}

/// <summary>
/// The graybox puppy: a skeleton from <see cref="DogRigTable"/> and three skinned meshes made of boxes bound to it —
/// the coat (body, head, ears, legs, tail), the markings (muzzle, bib, socks, tail tip) and the dark details (eyes,
/// nose). Rest pose: standing on the ground at the object's origin, facing +z.
/// </summary>
public static class DogModel
{
    public const string MarkingsRendererName = "Ziro markings";
    public const string DetailsRendererName = "Ziro eyes and nose";

    /// <summary>Builds the bones under <paramref name="dog"/> at their rest pose.</summary>
    public static DogSkeleton BuildSkeleton(SceneObject dog)
    {
        var world = dog.World;
        var bones = new Transform[DogRigTable.Bones.Count];
        var byName = new Dictionary<string, (Transform T, Vector3 P)>(StringComparer.Ordinal);
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = DogRigTable.Bones[i];
            var (parent, parentPosition) = bone.Parent.Length == 0 ? (dog.Transform, Vector3.Zero) : byName[bone.Parent];
            var o = world.CreateObject(bone.Name, parent.SceneObject);
            o.Transform.LocalPosition = bone.Position - parentPosition;
            bones[i] = o.Transform;
            byName[bone.Name] = (o.Transform, bone.Position);
        }
        return new DogSkeleton(bones, DogSkeleton.RigPaths());
    }

    /// <summary>Bind poses: each bone's rest frame, inverted, in the dog object's space (bones rest unturned).</summary>
    public static Matrix4x4[] BindPoses() =>
        DogRigTable.Bones.Select(b => Matrix4x4.CreateTranslation(-b.Position)).ToArray();

    public static Mesh CoatMesh()
    {
        var kit = new MeshKit();
        var box = MeshShapes.Box(Vector3.One);

        // Body: cut along its length so that the spine bends smoothly from the hips to the chest.
        Tube(kit, new Vector3(0f, 0.35f, -0.255f), new Vector3(0f, 0.35f, 0.19f), new Vector2(0.17f, 0.165f), 6, TorsoWeight);
        // Neck: from the chest up to the back of the head.
        Part(kit, box, new Vector3(0f, 0.425f, 0.195f), new Vector3(0.1f, 0.12f, 0.11f), Maths.Euler(-35f, 0f, 0f),
            p => p.Y < 0.41f ? BoneWeight.Pair(I("Neck"), I("Chest"), 0.5f) : BoneWeight.Single(I("Neck")));
        Part(kit, box, new Vector3(0f, 0.475f, 0.25f), new Vector3(0.13f, 0.12f, 0.14f), Quaternion.Identity, Single("Head"));
        foreach (var (ear, side) in new[] { ("Ear_L", -1f), ("Ear_R", 1f) })
        {
            var bone = Rig(ear);
            Part(kit, box, bone + new Vector3(side * 0.008f, 0.035f, 0.002f), new Vector3(0.036f, 0.075f, 0.05f), Maths.Euler(0f, 0f, -side * 12f), Single(ear));
        }

        // Tail: one box per segment, the last reaching past the third bone.
        var tail1 = Rig("Tail_1");
        var tail2 = Rig("Tail_2");
        var tail3 = Rig("Tail_3");
        Segment(kit, box, tail1, tail2, 0.04f, 0.04f, Single("Tail_1"));
        Segment(kit, box, tail2, tail3, 0.036f, 0.036f, Single("Tail_2"));

        // Legs: upper and lower segments; the paws are markings.
        foreach (var leg in new[] { "FL", "FR", "HL", "HR" })
        {
            var upper = Rig("UpperLeg_" + leg);
            var lower = Rig("LowerLeg_" + leg);
            var paw = Rig("Paw_" + leg);
            var hind = leg[0] == 'H';
            // The top of each leg starts inside the body so that no gap opens when it swings.
            var top = upper + new Vector3(0f, 0.05f, 0f);
            Segment(kit, box, top, lower, hind ? 0.068f : 0.055f, hind ? 0.08f : 0.06f, Single("UpperLeg_" + leg));
            Segment(kit, box, lower, paw + new Vector3(0f, 0.01f, 0f), hind ? 0.045f : 0.045f, 0.045f, Single("LowerLeg_" + leg));
        }
        return Skinned(kit, "Ziro coat");
    }

    public static Mesh MarkingsMesh()
    {
        var kit = new MeshKit();
        var box = MeshShapes.Box(Vector3.One);
        // Muzzle: the upper snout follows the nose, the lower jaw opens with the jaw bone.
        Part(kit, box, new Vector3(0f, 0.446f, 0.335f), new Vector3(0.085f, 0.052f, 0.094f), Quaternion.Identity,
            p => p.Z > 0.34f ? BoneWeight.Single(I("Nose")) : BoneWeight.Single(I("Head")));
        Part(kit, box, new Vector3(0f, 0.408f, 0.322f), new Vector3(0.07f, 0.026f, 0.08f), Quaternion.Identity, Single("Jaw"));
        // Bib on the chest.
        Part(kit, box, new Vector3(0f, 0.33f, 0.185f), new Vector3(0.12f, 0.11f, 0.04f), Quaternion.Identity, Single("Chest"));
        // Tail tip.
        var tail3 = Rig("Tail_3");
        Segment(kit, box, tail3, tail3 + new Vector3(0f, 0.04f, -0.05f), 0.034f, 0.034f, Single("Tail_3"));
        // Socks.
        foreach (var leg in new[] { "FL", "FR", "HL", "HR" })
        {
            var paw = Rig("Paw_" + leg);
            Part(kit, box, new Vector3(paw.X, 0.0185f, paw.Z + 0.014f), new Vector3(0.056f, 0.037f, 0.078f), Quaternion.Identity, Single("Paw_" + leg));
        }
        return Skinned(kit, MarkingsRendererName);
    }

    public static Mesh DetailsMesh()
    {
        var kit = new MeshKit();
        var box = MeshShapes.Box(Vector3.One);
        foreach (var side in new[] { -1f, 1f })
            Part(kit, box, new Vector3(side * 0.034f, 0.5f, 0.3215f), new Vector3(0.022f, 0.022f, 0.006f), Quaternion.Identity, Single("Head"));
        Part(kit, box, new Vector3(0f, 0.458f, 0.384f), new Vector3(0.036f, 0.026f, 0.014f), Quaternion.Identity, Single("Nose"));
        return Skinned(kit, DetailsRendererName);
    }

    private static int I(string bone) => DogSkeleton.Index(bone);

    /// <summary>A bone's rest position at puppy proportions: the parts below are laid out unscaled, then sized by <see cref="DogRigTable.Size"/>.</summary>
    private static Vector3 Rig(string bone) => DogRigTable.Bone(bone)!.Position / DogRigTable.Size;

    private static Func<Vector3, BoneWeight> Single(string bone)
    {
        var index = I(bone);
        return _ => BoneWeight.Single(index);
    }

    /// <summary>Hips behind, chest in front, the spine between, blended by how far along the body a vertex is.</summary>
    private static BoneWeight TorsoWeight(Vector3 p)
    {
        var hips = Rig("Hips").Z;
        var spine = Rig("Spine").Z;
        var chest = Rig("Chest").Z;
        if (p.Z <= hips) return BoneWeight.Single(I("Hips"));
        if (p.Z <= spine) return BoneWeight.Pair(I("Hips"), I("Spine"), 1f - (p.Z - hips) / (spine - hips));
        if (p.Z <= chest) return BoneWeight.Pair(I("Spine"), I("Chest"), 1f - (p.Z - spine) / (chest - spine));
        return BoneWeight.Single(I("Chest"));
    }

    private static void Part(MeshKit kit, Mesh box, Vector3 center, Vector3 size, Quaternion rotation, Func<Vector3, BoneWeight> weigh)
        => kit.Append(box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), weigh);

    /// <summary>A box from <paramref name="from"/> to <paramref name="to"/> (its length axis), width across x, depth across the rest.</summary>
    private static void Segment(MeshKit kit, Mesh box, Vector3 from, Vector3 to, float width, float depth, Func<Vector3, BoneWeight> weigh)
    {
        var axis = to - from;
        var rotation = Maths.FromToRotation(Vector3.UnitY, Vector3.Normalize(axis));
        Part(kit, box, (from + to) / 2f, new Vector3(width, axis.Length(), depth), rotation, weigh);
    }

    /// <summary>A box along z from <paramref name="back"/> to <paramref name="front"/>, cut into rings so that it can bend.</summary>
    private static void Tube(MeshKit kit, Vector3 back, Vector3 front, Vector2 section, int rings, Func<Vector3, BoneWeight> weigh)
    {
        var hx = section.X / 2f;
        var hy = section.Y / 2f;
        var corners = new[] { new Vector2(-hx, -hy), new Vector2(hx, -hy), new Vector2(hx, hy), new Vector2(-hx, hy) };
        var sides = new[] { -Vector3.UnitY, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitX };
        var ringIndex = new int[rings + 1, 4, 2];
        for (var r = 0; r <= rings; r++)
        {
            var c = Vector3.Lerp(back, front, r / (float)rings);
            for (var k = 0; k < 4; k++)
            {
                // Each corner appears once per adjoining side, so every side keeps its own flat normal.
                var p = c + new Vector3(corners[k].X, corners[k].Y, 0f);
                ringIndex[r, k, 0] = kit.Add(p, sides[(k + 3) % 4], default, weigh(p));
                ringIndex[r, k, 1] = kit.Add(p, sides[k], default, weigh(p));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var k = 0; k < 4; k++)
            {
                var n = (k + 1) % 4;
                kit.Quad(ringIndex[r, k, 1], ringIndex[r, n, 0], ringIndex[r + 1, n, 0], ringIndex[r + 1, k, 1], sides[k]);
            }
        foreach (var (end, normal) in new[] { (back, -Vector3.UnitZ), (front, Vector3.UnitZ) })
        {
            var ids = new int[4];
            for (var k = 0; k < 4; k++)
            {
                var p = end + new Vector3(corners[k].X, corners[k].Y, 0f);
                ids[k] = kit.Add(p, normal, default, weigh(p));
            }
            kit.Quad(ids[0], ids[1], ids[2], ids[3], normal);
        }
    }

    private static Mesh Skinned(MeshKit kit, string name)
    {
        var mesh = kit.Build(name, skinned: true);
        mesh.Vertices = mesh.Vertices.Select(v => v * DogRigTable.Size).ToArray();
        mesh.RecalculateBounds();
        mesh.BindPoses = BindPoses();
        return mesh;
    }
}
