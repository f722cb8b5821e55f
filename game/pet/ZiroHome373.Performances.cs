using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

// Scene performances: a command with a scene kind goes to the pool, to a garden fixture, or to a lawn stage that the
// activity-spot search finds; the staged dog plays relative to the stage origin. Also the camera look height of the
// dog view and the shared clean-up of every performance.
public partial class ZiroHome373
{
    /// <summary>Text of a garden without room for a stage or a lane.</summary>
    internal const string NoRoomText = "活动空间不足，请重试";

    /// <summary>Name of a lawn stage's holder object, before the scene kind.</summary>
    internal const string PlaySetPrefix = "Pet activity · ";

    /// <summary>Name of the stage's plain materials.</summary>
    internal const string PlayMaterialName = "Pet play set";

    /// <summary>Colours of the stage's three plain materials.</summary>
    internal static readonly Color[] PlayColours =
    [
        new(0.9f, 0.54f, 0.2f, 1f), new(0.15f, 0.65f, 0.85f, 1f), new(0.76f, 0.83f, 0.74f, 1f),
    ];

    /// <summary>Rings of the activity-spot search: every 0.25 m out to 3.5 m.</summary>
    internal const int SpotRings = 14;

    internal const float SpotRingStep = 0.25f;

    /// <summary>Garden stops the activity-spot search adds to its rings.</summary>
    internal const int SpotStops = 7;

    /// <summary>A spot this close to the dog (3D) is taken where the dog stands.</summary>
    internal const float SpotWalkDistance = 0.04f;

    /// <summary>
    /// Plays one command with its scene kind: "swim" runs the pool trip, a fixture kind the fixture performance, and
    /// any other kind is staged on the lawn and played there; a garden without room answers <see cref="NoRoomText"/>.
    /// </summary>
    internal IEnumerator ScenePerformance441(string command, string scene)
    {
        if (scene == "swim")
        {
            yield return PoolSequence442(command);
            yield break;
        }
        if (UsesFixture444(scene))
        {
            yield return FixturePerformance444(command, scene);
            yield break;
        }

        yield return Setup441(scene);
        if (!staged441)
        {
            Feedback(NoRoomText);
            yield break;
        }

        try
        {
            if (dog != null)
            {
                dog.currentAction = command;
                dog.busy = true;
            }
            activity = command;
            var action = ZiroActions371.Find(command);
            // A clip missing inside the performance ends only the performance; the clean-up and the caller's end still run.
            if (dog != null && action != null)
                yield return Routine.Guarded(dog.Performance441(action),
                    ex => Log.Error("DOG_SCENE441 performance_failed command=" + command + " error=" + ex.Message));
        }
        finally
        {
            EndStandingPerformance441();
        }
    }

    /// <summary>The shared end of a staged performance: the stage cleared and the dog left standing, free, on "Dog_Idle".</summary>
    private void EndStandingPerformance441()
    {
        ClearPerformance441();
        if (dog != null)
        {
            dog.resting = "stand";
            dog.busy = false;
            dog.currentAction = ZiroCompanion370.Idle;
        }
        dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.18f);
    }

    /// <summary>
    /// Finds and occupies a lawn stage: the dog stands up, walks to the nearest fitting spot (saying "腾一点地方" when it
    /// has to move), turns toward the player and is staged where it then stands, if the stage still fits there.
    /// </summary>
    internal IEnumerator Setup441(string scene)
    {
        if (dog != null) yield return dog.GreetingStand410();
        if (!TryActivitySpot449(StageFits449, out var spot)) yield break;
        if (Vector3.Distance(spot, Transform.Position) > SpotWalkDistance)
        {
            Feedback("腾一点地方");
            yield return Navigate445(spot);
        }
        yield return FaceInteraction436();

        var origin = Transform.Position;
        if (!StageFits449(origin)) yield break;
        stageOrigin441 = origin;
        stageHeight441 = 0f;
        climbOffset441 = Vector3.Zero;
        staged441 = true;
        playSet441 = World.CreateObject(PlaySetPrefix + scene);
        playSet441.Transform.SetPositionAndRotation(origin, Transform.Rotation);
        playMaterials441 = [Mat441(PlayColours[0]), Mat441(PlayColours[1]), Mat441(PlayColours[2])];
    }

    /// <summary>
    /// A plain stage material: a copy of <see cref="playSetMaterial441"/> (the default lit material without one) named
    /// "Pet play set", without texture, in the given colour, with a gloss of 0.2 where the shader has one.
    /// </summary>
    internal Material Mat441(Color colour)
    {
        var m = playSetMaterial441 != null ? new Material(playSetMaterial441) : new Material();
        m.Name = PlayMaterialName;
        foreach (var texture in Material.MainTextureNames)
            if (m.HasTexture(texture)) m.SetTexture(texture, null);
        m.Color = colour;
        if (m.HasFloat("_Glossiness")) m.SetFloat("_Glossiness", 0.2f);
        if (m.HasFloat("_Smoothness")) m.SetFloat("_Smoothness", 0.2f);
        if (m.HasColor("_BaseColor")) m.SetColor("_BaseColor", colour);
        return m;
    }

    /// <summary>The dog plays on a lawn stage (or is staged by the pool or a fixture).</summary>
    public bool InPlaySet441 => staged441;

    /// <summary>Look height of the dog view above the ground: 0.62 m staged, 0.95 m for a jump, else 0.23 m.</summary>
    public float CameraHeight441 => staged441 ? 0.62f : DogCatalogue441.IsJump(dog?.currentAction) ? 0.95f : 0.23f;

    /// <summary>
    /// The nearest reachable point where <paramref name="fits"/> holds: the dog's own position when it fits there, else
    /// the nearest of the safe fitting points on rings every 0.25 m out to 3.5 m and of the first seven garden stops to
    /// which a garden route exists. False, with the target where the dog stands, when there is none.
    /// </summary>
    public bool TryActivitySpot449(Func<Vector3, bool> fits, out Vector3 target)
    {
        ArgumentNullException.ThrowIfNull(fits);
        var start = Transform.Position;
        target = start;
        if (fits(start)) return true;

        var right = FlatUnit441(yard?.Right ?? Vector3.UnitX, Vector3.UnitX);
        var forward = FlatUnit441(yard?.Forward ?? Vector3.UnitZ, Vector3.UnitZ);
        var points = new List<(Vector3 Point, float Distance)>();
        for (var ring = 1; ring <= SpotRings; ring++)
        {
            var r = SpotRingStep * ring;
            var n = (int)MathF.Ceiling(2f * MathF.PI * r * 4f);
            for (var i = 0; i < n; i++)
            {
                var a = i * 2f * MathF.PI / n;
                var p = start + r * MathF.Cos(a) * right + r * MathF.Sin(a) * forward;
                p.Y = GroundHeight(p);
                points.Add((p, Vector3.Distance(start, p)));
            }
        }
        for (var i = 0; i < Math.Min(SpotStops, stops.Length); i++)
        {
            var s = WorldStop(i);
            points.Add((s, Vector3.Distance(start, s)));
        }
        // Nearest first; a point counts only when it is safe, fits and can be reached. Testing in this order finds the
        // same spot as testing every point first, and stops at the first one (the fit tests are the costly part).
        points.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (point, _) in points)
        {
            if (!Safe(point) || !fits(point)) continue;
            try
            {
                Route445(point);
            }
            catch (InvalidOperationException)
            {
                continue; // no route there: try the next one
            }
            target = point;
            return true;
        }
        return false;
    }

    /// <summary>The flat direction a stage at <paramref name="center"/> faces: toward the camera while focused, else yard back.</summary>
    public Vector3 StageDirection449(Vector3 center)
    {
        var camera = interactionCamera436;
        var d = Focused410 && camera != null && !camera.SceneObject.IsDestroyed ? camera.Position - center : YardBack;
        d.Y = 0f;
        return d.LengthSquared() <= 1e-4f ? Transform.Forward : Vector3.Normalize(d);
    }

    /// <summary>
    /// Whether a lawn stage fits around <paramref name="center"/>: the centre and a 1.9 m wide patch from 0.65 m behind it
    /// to 1.1 m in front of it (toward the stage direction), sampled 11 × 10, are all safe.
    /// </summary>
    public bool StageFits449(Vector3 center)
    {
        if (!Safe(center)) return false;
        var d = StageDirection449(center);
        var s = Vector3.Cross(Vector3.UnitY, d);
        for (var i = 0; i <= 10; i++)
            for (var j = 0; j <= 9; j++)
                if (!Safe(center + s * (-0.95f + 1.9f * i / 10f) + d * (-0.65f + 1.75f * j / 9f))) return false;
        return true;
    }

    /// <summary>
    /// The shared clean-up of every performance: the bowl and live-travel state, the pool and the fixtures, the stage's
    /// holder and materials; a staged dog is put back on the ground.
    /// </summary>
    public void ClearPerformance441()
    {
        EatingAtBowl451 = false;
        ClearLivePerformance479();
        ClearPool442();
        ClearFixture444();
        if (playSet441 != null)
        {
            if (!playSet441.IsDestroyed) World.Destroy(playSet441);
            playSet441 = null;
        }
        playMaterials441 = null;
        if (staged441)
        {
            var p = Transform.Position;
            p.Y = GroundHeight(p);
            Transform.Position = p;
        }
        staged441 = climbing441 = false;
        stageHeight441 = 0f;
        climbOffset441 = Vector3.Zero;
    }

    /// <summary>The flat unit vector of <paramref name="v"/>, or <paramref name="fallback"/> when it has no flat part.</summary>
    private static Vector3 FlatUnit441(Vector3 v, Vector3 fallback)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-10f ? fallback : Vector3.Normalize(v);
    }
}
