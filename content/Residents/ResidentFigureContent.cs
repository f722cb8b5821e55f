using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Content.Residents;

/// <summary>
/// The jointed graybox resident: fifteen bones in the pose's order, a body of rigid box segments (each vertex weighted
/// wholly to its bone), male and female proportions, a clothes palette of eight rows and the baked clips (idle sway,
/// male and female walks, a heeled walk, a wave) with the hip lift that keeps the soles on the ground.
/// </summary>
public static class ResidentFigureContent
{
    public static readonly string[] BoneNames =
    [
        "Hips", "Spine", "Head", "Free arm upper", "Free arm lower", "Cup arm upper", "Cup arm lower",
        "Left thigh", "Left shin", "Left foot", "Right thigh", "Right shin", "Right foot", "Free hand", "Cup hand",
    ];

    /// <summary>Parent bone of each bone (−1: the figure's root).</summary>
    public static readonly int[] Parents = [-1, 0, 1, 1, 3, 1, 5, 0, 7, 8, 0, 10, 11, 4, 6];

    /// <summary>Palette columns: what each part of the body is dressed in.</summary>
    public enum Column { Shirt = 0, Trousers = 1, Skin = 2, Hair = 3, Shoes = 4, Cup = 5, Sleeve = 6 }

    public const int PaletteRows = 8;
    public const int PaletteColumns = 8;
    /// <summary>Height of the ankle joint above the sole.</summary>
    public const float AnkleHeight = 0.08f;

    /// <summary>Proportions of one figure variant.</summary>
    public sealed record Build(bool Female)
    {
        public float Leg => Female ? 0.385f : 0.405f;
        public float Torso => Female ? 0.46f : 0.5f;
        public float Shoulder => Female ? 0.17f : 0.2f;
        public float HipWidth => Female ? 0.085f : 0.09f;
        public float HipHeight => 0.03f + 2f * Leg + AnkleHeight;
        public float Arm => Female ? 0.27f : 0.29f;
    }

    /// <summary>Each bone's local rest position for the variant.</summary>
    public static Vector3[] RestPositions(bool female)
    {
        var b = new Build(female);
        return
        [
            new(0f, b.HipHeight, 0f),
            new(0f, 0.06f, 0f),
            new(0f, b.Torso, 0f),
            new(-b.Shoulder, b.Torso - 0.04f, 0f),
            new(0f, -b.Arm, 0f),
            new(b.Shoulder, b.Torso - 0.04f, 0f),
            new(0f, -b.Arm, 0f),
            new(-b.HipWidth, -0.03f, 0f),
            new(0f, -b.Leg, 0f),
            new(0f, -b.Leg, 0f),
            new(b.HipWidth, -0.03f, 0f),
            new(0f, -b.Leg, 0f),
            new(0f, -b.Leg, 0f),
            new(0f, -b.Arm * 0.9f, 0f),
            new(0f, -b.Arm * 0.9f, 0f),
        ];
    }

    /// <summary>Rest positions of every bone in the figure's space (rest rotations are the identity).</summary>
    public static Vector3[] RestPoints(Vector3[] rest)
    {
        var points = new Vector3[rest.Length];
        for (var i = 0; i < rest.Length; i++) points[i] = (Parents[i] < 0 ? Vector3.Zero : points[Parents[i]]) + rest[i];
        return points;
    }

    /// <summary>The sole outline of a shoe in its foot bone's space (heel to toe).</summary>
    public static Vector3[] SoleHull() =>
    [
        new(-0.045f, -AnkleHeight, -0.06f), new(0.045f, -AnkleHeight, -0.06f),
        new(0.05f, -AnkleHeight, 0.17f), new(-0.05f, -AnkleHeight, 0.17f),
    ];

    /// <summary>Eight rows of clothes: shirt, trousers, skin, hair, shoes, cup and sleeve, one pixel each, bottom row first.</summary>
    public static Texture2D Palette()
    {
        Color[] shirts =
        [
            GrayboxKit.Rgb(201, 84, 72), GrayboxKit.Rgb(72, 118, 190), GrayboxKit.Rgb(236, 190, 88), GrayboxKit.Rgb(96, 160, 110),
            GrayboxKit.Rgb(150, 96, 170), GrayboxKit.Rgb(230, 140, 70), GrayboxKit.Rgb(70, 150, 160), GrayboxKit.Rgb(220, 120, 150),
        ];
        Color[] trousers =
        [
            GrayboxKit.Rgb(52, 60, 84), GrayboxKit.Rgb(190, 170, 130), GrayboxKit.Rgb(70, 70, 76), GrayboxKit.Rgb(90, 110, 150),
            GrayboxKit.Rgb(120, 90, 70), GrayboxKit.Rgb(40, 48, 64), GrayboxKit.Rgb(150, 150, 156), GrayboxKit.Rgb(86, 70, 110),
        ];
        Color[] skin =
        [
            GrayboxKit.Rgb(238, 200, 170), GrayboxKit.Rgb(214, 168, 130), GrayboxKit.Rgb(244, 212, 186), GrayboxKit.Rgb(180, 130, 96),
            GrayboxKit.Rgb(226, 186, 150), GrayboxKit.Rgb(150, 104, 76), GrayboxKit.Rgb(240, 206, 178), GrayboxKit.Rgb(200, 150, 112),
        ];
        Color[] hair =
        [
            GrayboxKit.Rgb(40, 30, 26), GrayboxKit.Rgb(90, 60, 36), GrayboxKit.Rgb(20, 20, 22), GrayboxKit.Rgb(160, 120, 70),
            GrayboxKit.Rgb(60, 40, 30), GrayboxKit.Rgb(180, 180, 176), GrayboxKit.Rgb(120, 70, 40), GrayboxKit.Rgb(30, 26, 30),
        ];
        var texture = new Texture2D(PaletteColumns, PaletteRows, TextureFormat.Rgba32, "Resident clothes palette")
        {
            Filter = FilterMode.Point,
            Wrap = WrapMode.Clamp,
        };
        for (var row = 0; row < PaletteRows; row++)
        {
            texture.SetPixel((int)Column.Shirt, row, shirts[row]);
            texture.SetPixel((int)Column.Trousers, row, trousers[row]);
            texture.SetPixel((int)Column.Skin, row, skin[row]);
            texture.SetPixel((int)Column.Hair, row, hair[row]);
            texture.SetPixel((int)Column.Shoes, row, row % 2 == 0 ? GrayboxKit.Rgb(50, 40, 36) : GrayboxKit.Rgb(236, 236, 232));
            texture.SetPixel((int)Column.Cup, row, GrayboxKit.Rgb(250, 248, 240));
            texture.SetPixel((int)Column.Sleeve, row, GrayboxKit.Rgb(150, 100, 64));
            texture.SetPixel(7, row, shirts[row]);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The body mesh: rigid boxes on the bones, in the figure's space at rest, with bind poses for the fifteen bones.
    /// <paramref name="row"/> is the palette row the UVs sit in when no tiling is applied (with the figure's tiling the
    /// UVs land in the row its wardrobe names). <paramref name="cup"/> puts a coffee cup in the cup hand.
    /// </summary>
    public static Mesh Body(bool female, int row, bool cup, string name)
    {
        var b = new Build(female);
        var rest = RestPositions(female);
        var at = RestPoints(rest);
        var kit = new MeshKit();
        var columns = new List<(int Start, Column Column)>();
        void Segment(int bone, Vector3 centre, Vector3 size, Column column, Quaternion? turn = null)
        {
            columns.Add((kit.VertexCount, column));
            var matrix = Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at[bone] + centre);
            kit.Append(MeshShapes.Box(size), matrix, _ => BoneWeight.Single(bone));
        }

        Segment(0, new Vector3(0f, -0.01f, 0f), new Vector3(b.HipWidth * 2f + 0.14f, 0.18f, 0.2f), Column.Trousers);
        Segment(1, new Vector3(0f, b.Torso * 0.5f, 0f), new Vector3(b.Shoulder * 2f - 0.02f, b.Torso, female ? 0.19f : 0.21f), Column.Shirt);
        Segment(2, new Vector3(0f, 0.05f, 0f), new Vector3(0.09f, 0.1f, 0.09f), Column.Skin);
        Segment(2, new Vector3(0f, 0.19f, 0.01f), new Vector3(0.19f, 0.23f, 0.21f), Column.Skin);
        Segment(2, new Vector3(0f, 0.3f, -0.005f), new Vector3(0.205f, 0.06f, 0.225f), Column.Hair);
        if (female) Segment(2, new Vector3(0f, 0.18f, -0.1f), new Vector3(0.2f, 0.22f, 0.05f), Column.Hair);
        foreach (var (upper, lower, hand) in new[] { (3, 4, 13), (5, 6, 14) })
        {
            Segment(upper, new Vector3(0f, -b.Arm * 0.5f, 0f), new Vector3(0.09f, b.Arm + 0.03f, 0.09f), Column.Shirt);
            Segment(lower, new Vector3(0f, -b.Arm * 0.45f, 0f), new Vector3(0.075f, b.Arm * 0.9f, 0.075f), Column.Skin);
            Segment(hand, new Vector3(0f, -0.045f, 0f), new Vector3(0.07f, 0.09f, 0.08f), Column.Skin);
        }
        foreach (var (thigh, shin, foot) in new[] { (7, 8, 9), (10, 11, 12) })
        {
            Segment(thigh, new Vector3(0f, -b.Leg * 0.5f, 0f), new Vector3(0.14f, b.Leg + 0.02f, 0.15f), Column.Trousers);
            Segment(shin, new Vector3(0f, -b.Leg * 0.5f, 0f), new Vector3(0.11f, b.Leg, 0.12f), Column.Trousers);
            Segment(foot, new Vector3(0f, -AnkleHeight * 0.5f, 0.055f), new Vector3(0.1f, AnkleHeight, 0.23f), Column.Shoes);
        }
        if (cup)
        {
            // Upright when the cup arm holds it (the arm and hand turn it 83° forward about x at the hold).
            var turn = Maths.Euler(83f, 0f, 0f);
            var offset = Vector3.Transform(new Vector3(0f, 0.02f, 0.07f), turn) + new Vector3(0f, -0.07f, 0f);
            Segment(14, offset, new Vector3(0.075f, 0.11f, 0.075f), Column.Cup, turn);
            Segment(14, offset + Vector3.Transform(new Vector3(0f, -0.01f, 0f), turn), new Vector3(0.082f, 0.045f, 0.082f), Column.Sleeve, turn);
        }

        var mesh = kit.Build(name, skinned: true);
        var uv = new Vector2[mesh.VertexCount];
        for (var c = 0; c < columns.Count; c++)
        {
            var end = c + 1 < columns.Count ? columns[c + 1].Start : uv.Length;
            var texel = new Vector2(((int)columns[c].Column + 0.5f) / PaletteColumns, (Math.Clamp(row, 0, PaletteRows - 1) + 0.5f) / PaletteRows);
            for (var i = columns[c].Start; i < end; i++) uv[i] = texel;
        }
        mesh.Uv = uv;
        mesh.BindPoses = [.. at.Select(p => Matrix4x4.CreateTranslation(-p))];
        return mesh;
    }

    /// <summary>The motion asset of a variant: its rest positions and the four clips.</summary>
    public static TownResidentMotion Motion(bool female)
    {
        var rest = RestPositions(female);
        return new TownResidentMotion
        {
            restPositions = rest,
            idle = Idle(rest),
            maleWalk = Walk(RestPositions(false), 24f, 38f, false),
            femaleWalk = Walk(RestPositions(true), 27f, 36f, true),
            wave = Wave(rest),
        };
    }

    /// <summary>A slow 4 s sway of the spine, hips and head.</summary>
    public static TownResidentMotion.Clip Idle(Vector3[] rest) => Bake(rest, 4f, 21, (p, r) =>
    {
        var s = MathF.Sin(2f * MathF.PI * p);
        r[0] = Maths.Euler(0f, 0f, -1f * s);
        r[1] = Maths.Euler(0.8f * MathF.Cos(2f * MathF.PI * p), 0f, 1.6f * s);
        r[2] = Maths.Euler(0f, 4f * s, 0f);
        r[4] = Maths.Euler(-6f, 0f, 0f);
        r[6] = Maths.Euler(-6f, 0f, 0f);
    });

    /// <summary>
    /// One walk cycle (two steps): the thighs swing by <paramref name="swing"/>°, the knee of the leg swinging
    /// forward bends by up to <paramref name="knee"/>°, the arms swing against the legs.
    /// </summary>
    public static TownResidentMotion.Clip Walk(Vector3[] rest, float swing, float knee, bool female) => Bake(rest, 1.1f, 25, (p, r) =>
    {
        var theta = 2f * MathF.PI * p;
        var s = MathF.Sin(theta);
        var c = MathF.Cos(theta);
        r[0] = Maths.Euler(0f, -4f * s, female ? 3f * c : 1f * c);
        r[1] = Maths.Euler(3f, 5f * s, female ? -2f * c : -1f * c);
        r[7] = Maths.Euler(swing * s, 0f, 0f);
        r[10] = Maths.Euler(-swing * s, 0f, 0f);
        // A leg swings forward while its thigh angle falls: that knee bends, and a little at push-off.
        r[8] = Maths.Euler(knee * MathF.Max(-c, 0f) + 6f * MathF.Max(s, 0f), 0f, 0f);
        r[11] = Maths.Euler(knee * MathF.Max(c, 0f) + 6f * MathF.Max(-s, 0f), 0f, 0f);
        r[9] = Maths.Euler(-0.4f * swing * s, 0f, 0f);
        r[12] = Maths.Euler(0.4f * swing * s, 0f, 0f);
        r[3] = Maths.Euler(-0.6f * swing * s, 0f, 4f);
        r[5] = Maths.Euler(0.6f * swing * s, 0f, -4f);
        r[4] = Maths.Euler(-14f - 6f * MathF.Max(-s, 0f), 0f, 0f);
        r[6] = Maths.Euler(-14f - 6f * MathF.Max(s, 0f), 0f, 0f);
    });

    /// <summary>The cup arm raised, the forearm waving twice from side to side over 1.5 s.</summary>
    public static TownResidentMotion.Clip Wave(Vector3[] rest) => Bake(rest, 1.5f, 16, (p, r) =>
    {
        var wag = MathF.Sin(2f * MathF.PI * 2f * p);
        r[5] = Maths.Euler(-150f, 0f, -12f);
        r[6] = Maths.Euler(-25f, 0f, 28f * wag);
        r[14] = Maths.Euler(0f, 0f, 10f * wag);
        r[2] = Maths.Euler(-3f, 6f, 0f);
        r[1] = Maths.Euler(0f, 0f, 2f);
    });

    /// <summary>
    /// Bakes a clip of <paramref name="frames"/> frames: <paramref name="pose"/> fills the rotations at each phase; the
    /// positions stay at rest, and each frame's sole offset lifts the hips so that the lowest sole point touches y = 0.
    /// </summary>
    public static TownResidentMotion.Clip Bake(Vector3[] rest, float duration, int frames, Action<float, Quaternion[]> pose)
    {
        var n = rest.Length;
        var positions = new Vector3[frames * n];
        var rotations = new Quaternion[frames * n];
        var soles = new float[frames];
        var r = new Quaternion[n];
        var hull = SoleHull();
        for (var f = 0; f < frames; f++)
        {
            Array.Fill(r, Quaternion.Identity);
            pose(frames > 1 ? f / (float)(frames - 1) : 0f, r);
            var world = new Matrix4x4[n];
            for (var i = 0; i < n; i++)
            {
                positions[f * n + i] = rest[i];
                rotations[f * n + i] = r[i];
                var local = Matrix4x4.CreateFromQuaternion(r[i]) * Matrix4x4.CreateTranslation(rest[i]);
                world[i] = Parents[i] < 0 ? local : local * world[Parents[i]];
            }
            var lowest = float.PositiveInfinity;
            foreach (var foot in new[] { 9, 12 })
                foreach (var point in hull)
                    lowest = MathF.Min(lowest, Vector3.Transform(point, world[foot]).Y);
            soles[f] = -lowest;
        }
        return new TownResidentMotion.Clip { duration = duration, frames = frames, positions = positions, rotations = rotations, soleOffsets = soles };
    }

    /// <summary>
    /// A figure under <paramref name="parent"/>: the skeleton, the skinned body with <paramref name="mesh"/> and
    /// <paramref name="material"/>, and its motion asset.
    /// </summary>
    public static TownResident Figure(World world, SceneObject parent, string name, bool female, Mesh mesh, Material material, TownResidentMotion motion)
    {
        var o = world.CreateObject(name, parent);
        var resident = o.AddComponent<TownResident>();
        var rest = motion.restPositions;
        var bones = new Transform[BoneNames.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = world.CreateObject(BoneNames[i], Parents[i] < 0 ? o : bones[Parents[i]].SceneObject);
            bone.Transform.LocalPosition = rest[i];
            bones[i] = bone.Transform;
        }
        var body = world.CreateObject("Body", o).AddComponent<SkinnedMeshRenderer>();
        body.SharedMesh = mesh;
        body.Bones = bones;
        body.RootBone = bones[0];
        body.SharedMaterial = material;
        // Room for every pose: seated, reclined, the arm raised in a wave.
        body.LocalBoundsOverride = Bounds.FromMinMax(new Vector3(-0.8f, -0.1f, -0.9f), new Vector3(0.8f, 2.1f, 1.1f));
        resident.bones = bones;
        resident.body = body;
        resident.female = female;
        resident.motion = motion;
        return resident;
    }
}
