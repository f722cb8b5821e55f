using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Content.Dog;

/// <summary>
/// A pose of the dog relative to its rest pose: per bone a turn (applied on top of the rest orientation) and a shift
/// of its rest position, both in the parent bone's frame. Bones it does not name stay at rest.
/// </summary>
public sealed class DogPose
{
    private readonly Dictionary<string, (Quaternion Turn, Vector3 Shift)> bones = new(StringComparer.Ordinal);

    public static DogPose Rest => new();

    public IEnumerable<string> Bones => bones.Keys;

    public Quaternion TurnOf(string bone) => bones.TryGetValue(bone, out var b) ? b.Turn : Quaternion.Identity;

    public Vector3 ShiftOf(string bone) => bones.TryGetValue(bone, out var b) ? b.Shift : Vector3.Zero;

    /// <summary>Adds a turn of Euler degrees (about z, then x, then y) after the bone's current turn.</summary>
    public DogPose Turn(string bone, float x, float y = 0f, float z = 0f)
    {
        if (x == 0f && y == 0f && z == 0f) return this;
        var (turn, shift) = bones.GetValueOrDefault(bone, (Quaternion.Identity, Vector3.Zero));
        bones[bone] = (Quaternion.Normalize(turn * Maths.Euler(x, y, z)), shift);
        return this;
    }

    public DogPose Shift(string bone, float x, float y, float z)
    {
        if (x == 0f && y == 0f && z == 0f) return this;
        var (turn, shift) = bones.GetValueOrDefault(bone, (Quaternion.Identity, Vector3.Zero));
        bones[bone] = (turn, shift + new Vector3(x, y, z));
        return this;
    }

    /// <summary>This pose with <paramref name="overlay"/> on top: turns compose, shifts add.</summary>
    public DogPose Then(DogPose overlay)
    {
        var result = Copy();
        foreach (var (name, (turn, shift)) in overlay.bones)
        {
            var (t, s) = result.bones.GetValueOrDefault(name, (Quaternion.Identity, Vector3.Zero));
            result.bones[name] = (Quaternion.Normalize(t * turn), s + shift);
        }
        return result;
    }

    /// <summary>The pose <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static DogPose Blend(DogPose a, DogPose b, float t)
    {
        var result = new DogPose();
        foreach (var name in a.bones.Keys.Union(b.bones.Keys))
            result.bones[name] = (Quaternion.Normalize(Quaternion.Slerp(a.TurnOf(name), b.TurnOf(name), t)), Vector3.Lerp(a.ShiftOf(name), b.ShiftOf(name), t));
        return result;
    }

    /// <summary>Every turn and shift scaled by <paramref name="weight"/> (0 is the rest pose).</summary>
    public DogPose Scaled(float weight) => Blend(Rest, this, weight);

    public DogPose Copy()
    {
        var copy = new DogPose();
        foreach (var (name, value) in bones) copy.bones[name] = value;
        return copy;
    }

    /// <summary>
    /// The bone's local rotation and position in this pose. Shifts are given at puppy proportions and grow with
    /// <see cref="DogRigTable.Size"/> like the skeleton.
    /// </summary>
    public (Quaternion Rotation, Vector3 Position) Local(DogBone bone, Vector3 parentRest) =>
        (TurnOf(bone.Name), bone.Position - parentRest + ShiftOf(bone.Name) * DogRigTable.Size);
}
