using System.Numerics;
using Pinecone.Content.Arrival;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Tests.Support;
using Pinecone.Game.Town;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;

namespace Pinecone.Game.Tests.Content;

/// <summary>
/// The town's authored camera paths stay out of its buildings and props: every 0.1 s of the arrival cinematic the
/// town plays and of every building's story glide, the camera's near plane lies outside every solid box, between two
/// samples of one shot the camera does not pass through one, and no single box within arm's reach fills half the
/// picture (a camera that grazes a post or stands at a closed door sees one flat slab).
/// </summary>
public class CameraClearanceTests
{
    /// <summary>Where the town keeps what a camera could run into: the buildings with the home's garden, the shared scenery, the landmarks, the arrival's gate and stop.</summary>
    private static readonly string[] SolidRoots =
        [TownBuildingTable.BuildingsParent, TownSharedSceneryTable.Parent, "/Landmarks", "/" + ArrivalCinematicBuilder.ScenerySubject];

    /// <summary>A drawn box: the mesh's own bounds in its object's frame, read from its transform by <see cref="Read"/>.</summary>
    private sealed class Solid(string path, Transform transform, Bounds box)
    {
        public string Path { get; } = path;
        public Transform Transform { get; } = transform;
        public Bounds Box { get; } = box;
        public Matrix4x4 WorldToLocal { get; private set; }
        public Vector3 Centre { get; private set; }
        public float Radius { get; private set; }

        public Solid Read()
        {
            WorldToLocal = Transform.WorldToLocal;
            var world = Renderer.TransformBounds(Box, Transform.LocalToWorld);
            Centre = world.Center;
            Radius = world.Extents.Length();
            return this;
        }
    }

    /// <summary>
    /// Every drawn mesh under the solid roots, including the groups the account hides (any of them may stand); a
    /// piece switched off on its own (the home's solid ground floor, replaced by its walls) is left out.
    /// </summary>
    private static List<Solid> Solids(World world)
    {
        var solids = new List<Solid>();
        foreach (var path in SolidRoots)
        {
            var root = world.FindByPath(path, true);
            Assert.NotNull(root);
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (!r.Enabled || !r.SceneObject.ActiveSelf || r.Mesh is not { VertexCount: > 0 } mesh) continue;
                solids.Add(new Solid(r.SceneObject.Path, r.SceneObject.Transform, mesh.Bounds).Read());
            }
        }
        Assert.True(solids.Count > 500, "the town has " + solids.Count + " solid meshes");
        return solids;
    }

    /// <summary>The near plane's corners, edge middles and centre for a pose.</summary>
    private static IEnumerable<Vector3> NearPlane(Pose pose, float near, float aspect)
    {
        var rotation = Quaternion.Normalize(pose.rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var h = near * MathF.Tan(pose.fov * Maths.Deg2Rad / 2f);
        var w = h * aspect;
        for (var x = -1; x <= 1; x++)
            for (var y = -1; y <= 1; y++)
                yield return pose.position + forward * near + right * (x * w) + up * (y * h);
    }

    private static bool Inside(Bounds b, Matrix4x4 toLocal, Vector3 world)
    {
        var p = Vector3.Transform(world, toLocal);
        return p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y && p.Z > b.Min.Z && p.Z < b.Max.Z;
    }

    /// <summary>
    /// Where the segment from a to b first meets the box (its fraction, slab test in the box's frame), or null. A
    /// segment that starts inside meets it at 0.
    /// </summary>
    private static float? Meets(Bounds box, Matrix4x4 toLocal, Vector3 a, Vector3 b)
    {
        var p = Vector3.Transform(a, toLocal);
        var d = Vector3.Transform(b, toLocal) - p;
        float lo = 0f, hi = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = p[axis];
            var v = d[axis];
            float min = box.Min[axis], max = box.Max[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o <= min || o >= max) return null;
                continue;
            }
            var t0 = (min - o) / v;
            var t1 = (max - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            lo = MathF.Max(lo, t0);
            hi = MathF.Min(hi, t1);
            if (lo >= hi) return null;
        }
        return lo;
    }

    /// <summary>A camera path: time, pose, near clip and the shot it belongs to (a new shot is a cut).</summary>
    private readonly record struct Sample(float Time, Pose Pose, float Near, int Shot);

    /// <summary>Arm's reach: a box nearer than this that fills half the picture is a slab in front of the lens.</summary>
    private const float Reach = 1.2f;

    /// <summary>
    /// What the near plane or the move from the previous sample of the same shot runs into, and the box within reach
    /// that half of a 9 × 16 grid of view rays meets first, one line each.
    /// </summary>
    private static List<string> Collisions(string path, Func<Sample> sample, int count, List<Solid> solids, float aspect, List<Solid>? moving = null)
    {
        var found = new List<string>();
        Sample? previous = null;
        for (var i = 0; i < count; i++)
        {
            var s = sample();
            moving?.ForEach(m => m.Read());
            var plane = NearPlane(s.Pose, s.Near, aspect).ToArray();
            var rotation = Quaternion.Normalize(s.Pose.rotation);
            var h = MathF.Tan(s.Pose.fov * Maths.Deg2Rad / 2f);
            var rays = new List<Vector3>();
            for (var x = 0; x < 9; x++)
                for (var y = 0; y < 16; y++)
                    rays.Add(Vector3.Transform(new Vector3(((x + 0.5f) / 9f * 2f - 1f) * h * aspect, ((y + 0.5f) / 16f * 2f - 1f) * h, 1f), rotation));
            var first = new (float Distance, string? Path)[rays.Count];
            Array.Fill(first, (Reach, null));
            foreach (var solid in solids)
            {
                // Only what lies within reach of the camera (or of its last place) can hold it.
                var near = solid.Radius + Reach + 2f * s.Near + (previous is { } last ? Vector3.Distance(last.Pose.position, s.Pose.position) : 0f);
                if (Vector3.DistanceSquared(solid.Centre, s.Pose.position) > near * near) continue;
                var toLocal = solid.WorldToLocal;
                if (plane.Any(p => Inside(solid.Box, toLocal, p)))
                    found.Add($"{path} t={s.Time:F1} near plane in {solid.Path} at {s.Pose.position}");
                else if (previous is { } q && q.Shot == s.Shot && Meets(solid.Box, toLocal, q.Pose.position, s.Pose.position) != null)
                    found.Add($"{path} t={s.Time:F1} passes through {solid.Path} from {q.Pose.position} to {s.Pose.position}");
                for (var r = 0; r < rays.Count; r++)
                {
                    var eye = s.Pose.position + rays[r] * s.Near;
                    if (Meets(solid.Box, toLocal, eye, eye + rays[r] * Reach) is { } f && f * Reach < first[r].Distance)
                        first[r] = (f * Reach, solid.Path);
                }
            }
            foreach (var slab in first.Where(f => f.Path != null).GroupBy(f => f.Path).Where(g => g.Count() * 2 >= rays.Count))
                found.Add($"{path} t={s.Time:F1} {slab.Key} fills {slab.Count()} of {rays.Count} rays within {Reach} m at {s.Pose.position}");
            previous = s;
        }
        return found;
    }

    private const float Aspect = 720f / 1280f;

    private static TownSceneFixture Town()
    {
        var town = TownSceneFixture.Load(11, 0, w => PlatformServices.Of(w).SetScreenSize(720, 1280));
        town.Director.PreviewAspect418 = Aspect;
        return town;
    }

    /// <summary>Sets the cinematic to one of its timelines with the town's poses ("town": as the scene builds it).</summary>
    private static void Variant(TownArrivalSequence390 s, string variant)
    {
        if (variant == "town") return;
        s.refined391 = variant == "refined";
        s.furnished392 = variant is not ("base" or "refined");
        s.slowApproach393 = variant == "furnished slow approach";
        s.exteriorLook394 = variant is "exterior look" or "simple entry" or "porch" or "porch from the right" or "porch from the roof" or "mural fade";
        s.simpleEntry396 = variant == "simple entry";
        s.porchLook398 = variant is "porch" or "porch from the right" or "porch from the roof" or "mural fade";
        s.porchStartsRight399 = variant == "porch from the right";
        s.porchStartsRoof400 = variant is "porch from the roof" or "mural fade";
        s.mural402 = s.muralFade403 = variant == "mural fade";
        s.roadPush394 = variant == "road push";
    }

    [Theory]
    [InlineData("town")]
    [InlineData("base")]
    [InlineData("refined")]
    [InlineData("furnished")]
    [InlineData("furnished slow approach")]
    [InlineData("exterior look")]
    [InlineData("simple entry")]
    [InlineData("porch")]
    [InlineData("porch from the right")]
    [InlineData("porch from the roof")]
    [InlineData("mural fade")]
    [InlineData("road push")]
    public void Every_tenth_of_a_second_of_the_arrival_keeps_the_camera_out_of_the_buildings_and_props(string variant)
    {
        using var town = Town();
        var sequence = town.Director.sequence!;
        Variant(sequence, variant);
        var camera = town.Build.Camera;
        var solids = Solids(town.World);
        var count = (int)MathF.Ceiling(sequence.Duration / 0.1f) + 1;
        Assert.True(count > 150);
        var i = 0;
        // The house door swings with the clock: each sample poses the whole cinematic, and the door is read again.
        var door = sequence.houseDoor!;
        var moving = solids.Where(s => s.Transform == door || s.Transform.IsChildOf(door)).ToList();
        Assert.NotEmpty(moving);
        var found = Collisions(variant, () =>
        {
            var t = i++ * 0.1f;
            sequence.Sample(t);
            return new Sample(t, town.Director.Current, camera.NearClipPlane, sequence.ShotIndex);
        }, count, solids, Aspect, moving);
        Assert.True(found.Count == 0, string.Join("\n", found.Take(40)));
    }

    [Fact]
    public void Every_story_glide_keeps_the_camera_out_of_the_buildings_and_props()
    {
        using var town = Town();
        var solids = Solids(town.World);
        var found = new List<string>();
        var views = town.Director.buildingViews418;
        Assert.Equal(TownBuildingTable.All.Count, views.Count);
        foreach (var view in views)
        {
            var start = TownArrival388.StoryPose487(view, Aspect, true);
            var end = TownArrival388.StoryPose487(view, Aspect, false);
            var i = 0;
            found.AddRange(Collisions("story " + view.id, () =>
            {
                var t = i++ * 0.1f;
                var pose = TownArrival388.Lerp(start, end, TownArrival388.Smooth(t / TownArrival388.StoryGlideSeconds487));
                return new Sample(t, pose, TownArrival388.NearClipFor(pose.position.Y), 1);
            }, (int)MathF.Round(TownArrival388.StoryDuration487 / 0.1f) + 1, solids, Aspect));
        }
        Assert.True(found.Count == 0, found.Count + " collisions:\n" + string.Join("\n", found.Take(60)));
    }
}
