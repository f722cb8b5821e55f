using System.Numerics;

namespace Pinecone.Content.Dog;

/// <summary>An animator layer above the base layer, with the one state the routines play on it.</summary>
/// <param name="Mask">Bones the layer animates (the rest of the dog keeps the base layer's pose).</param>
/// <param name="Length">Length of the state's clip in seconds.</param>
public sealed record DogAnimatorLayer(int Index, string Name, string State, string Mask, float Length, bool Loop, string Use);

/// <summary>A bone of the dog's skeleton, placed in the dog object's space at rest (metres, +z forward, y up).</summary>
public sealed record DogBone(string Name, string Parent, Vector3 Position);

public static class DogRigTable
{
    /// <summary>Name of the dog's object; it carries the animator, the companion and (in the garden) the dog home.</summary>
    public const string DogObjectName = "Ziro";

    /// <summary>The skinned coat mesh under the dog's object (the first coat renderer).</summary>
    public const string CoatRendererName = "Ziro coat";

    /// <summary>Float parameter of the animator: playback speed of the greeting head tilt state.</summary>
    public const string AttentionTiltSpeed = "Attention tilt speed";

    public const string BaseLayer = "Base Layer";

    public static readonly IReadOnlyList<DogAnimatorLayer> Layers =
    [
        new(1, "Seated greeting head", "Native head tilt", "Neck, Head, Ear_L, Ear_R", 1.6f, false,
            "Slow head tilt while keeping the player company; a head-only copy of Dog_Head_Tilt whose speed is the parameter above"),
        new(2, "Moving happy expression", "Native moving happy", "Neck, Head, Jaw, Ear_L, Ear_R, Tail_1, Tail_2, Tail_3", 2f, false,
            "Happy face and wagging tail during a moving welcome; as long as Dog_Happy"),
        new(3, "Sky gaze", "Native sky pose", "Spine, Chest, Neck, Head", 2f, true,
            "Looking up at the sky after a gull; started at normalised time 0.4 and held, so every frame shows the upward gaze"),
        new(4, "Sky curiosity", "Native sky tilt", "Head, Ear_L, Ear_R", 1.6f, true,
            "Curious sideways tilt of the head while looking up, played at 0.3 weight"),
    ];

    /// <summary>
    /// Scale of the puppy's proportions below: the garden's distances (the eating stand 0.71 m before the bowl, the
    /// nose push stand 0.78 m behind the toy, the pickup reach) are made for a dog of about this size.
    /// </summary>
    public const float Size = 1.3f;

    /// <summary>
    /// The skeleton. "Root" stands directly under the dog's object; "Head" and "Nose" are found under the
    /// animator by name (the nose is the muzzle tip, where the frisbee grip and the nose push measure from).
    /// </summary>
    public static readonly IReadOnlyList<DogBone> Bones =
    [
        B("Root", "", 0f, 0f, 0f),
        B("Hips", "Root", 0f, 0.34f, -0.17f),
        B("Spine", "Hips", 0f, 0.35f, -0.04f),
        B("Chest", "Spine", 0f, 0.36f, 0.1f),
        B("Neck", "Chest", 0f, 0.41f, 0.17f),
        B("Head", "Neck", 0f, 0.46f, 0.24f),
        B("Jaw", "Head", 0f, 0.4f, 0.29f),
        B("Nose", "Head", 0f, 0.43f, 0.37f),
        B("Ear_L", "Head", -0.05f, 0.53f, 0.22f),
        B("Ear_R", "Head", 0.05f, 0.53f, 0.22f),
        B("Tail_1", "Hips", 0f, 0.36f, -0.22f),
        B("Tail_2", "Tail_1", 0f, 0.4f, -0.3f),
        B("Tail_3", "Tail_2", 0f, 0.45f, -0.36f),
        B("UpperLeg_FL", "Chest", -0.06f, 0.3f, 0.12f),
        B("LowerLeg_FL", "UpperLeg_FL", -0.06f, 0.16f, 0.12f),
        B("Paw_FL", "LowerLeg_FL", -0.06f, 0.03f, 0.13f),
        B("UpperLeg_FR", "Chest", 0.06f, 0.3f, 0.12f),
        B("LowerLeg_FR", "UpperLeg_FR", 0.06f, 0.16f, 0.12f),
        B("Paw_FR", "LowerLeg_FR", 0.06f, 0.03f, 0.13f),
        B("UpperLeg_HL", "Hips", -0.06f, 0.3f, -0.16f),
        B("LowerLeg_HL", "UpperLeg_HL", -0.06f, 0.15f, -0.19f),
        B("Paw_HL", "LowerLeg_HL", -0.06f, 0.03f, -0.17f),
        B("UpperLeg_HR", "Hips", 0.06f, 0.3f, -0.16f),
        B("LowerLeg_HR", "UpperLeg_HR", 0.06f, 0.15f, -0.19f),
        B("Paw_HR", "LowerLeg_HR", 0.06f, 0.03f, -0.17f),
    ];

    /// <summary>A bone at puppy proportions <paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>, scaled by <see cref="Size"/>.</summary>
    private static DogBone B(string name, string parent, float x, float y, float z) => new(name, parent, new Vector3(x, y, z) * Size);

    public static DogBone? Bone(string name) => Bones.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.Ordinal));
}
