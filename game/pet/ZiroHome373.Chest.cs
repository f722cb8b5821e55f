using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

// The fixture actions that move parts of the garden: the chest lid swings open while the dog plays its clip and
// closes by itself while the dog watches from beside the chest; the dog leaps onto the step ledge and back; the push
// toy is shoved ahead of the dog's real muzzle, frame by frame, while the dog creeps forward with its nose down.
public partial class ZiroHome373
{
    /// <summary>The open lid: 100° about its local x axis. Closed is the identity.</summary>
    internal static readonly Quaternion LidOpen446 = Maths.Euler(100f, 0f, 0f);

    /// <summary>A lid more open than this counts as open already.</summary>
    internal const float ChestOpenAngle446 = 70f;

    /// <summary>An opened lid starts closing this long after it is fully open (or the performance was cut short).</summary>
    internal const float ChestCloseDelay446 = 3f;

    /// <summary>The staged dog creeps this far forward during a nose push, over <see cref="PushSeconds448"/>.</summary>
    internal const float PushCreep448 = 0.65f, PushSeconds448 = 3.2f;

    /// <summary>Only muzzle vertices this close to the nose push (0.32 m, squared).</summary>
    internal const float PushNoseReachSquared448 = 0.32f * 0.32f;

    /// <summary>Degrees between the lid's local rotation and closed.</summary>
    private float LidAngle446 => Existing(chestLid444) is { } lid ? Maths.Angle(lid.LocalRotation, Quaternion.Identity) : 0f;

    /// <summary>Swings the lid open during the middle of the clip (a quarter to 80 % of it) while the dog plays it.</summary>
    private IEnumerator OpenLid446(string clip)
    {
        var lid = chestLid444!;
        var from = lid.LocalRotation;
        var length = dog?.ClipLength(clip) ?? 0f;
        dog?.animator?.CrossFadeInFixedTime(ZiroCompanion370.ClipState441(clip), 0.14f);
        var start = Now;
        for (var t = 0f; t < length; t = Now - start)
        {
            var s = Maths.SmoothStep01((t / length - 0.25f) / 0.55f);
            if (!lid.SceneObject.IsDestroyed) lid.LocalRotation = Quaternion.Slerp(from, LidOpen446, s);
            if (s >= 0.999f && chestCloseAt446 < 0f) chestCloseAt446 = Now + ChestCloseDelay446;
            yield return null;
        }
        if (!lid.SceneObject.IsDestroyed) lid.LocalRotation = LidOpen446;
    }

    /// <summary>
    /// The second half of "打开箱子": the dog steps aside to watch the open chest (the dog view frames it) and waits
    /// until the lid has closed. While a command is presented the lid stays open until 2.6 s after the dog got there.
    /// </summary>
    public IEnumerator ChestReveal446()
    {
        ChestFraming446 = true;
        if (CommandPresentation480) chestCloseAt446 = float.PositiveInfinity;
        else if (chestCloseAt446 < 0f) chestCloseAt446 = Now + ChestCloseDelay446;

        staged441 = false;
        climbOffset441 = Vector3.Zero;
        if (dog != null) dog.busy = false;
        if (Fixture("chest") is { } chest)
            yield return ApproachFixture444(chest.Position + 0.95f * YardRight + 0.06f * YardForward, -YardForward);

        if (dog != null)
        {
            dog.currentAction = "打开箱子";
            dog.busy = true;
        }
        activity = "站在箱子旁边";
        dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.12f);
        if (CommandPresentation480)
        {
            yield return new WaitSeconds(0.6f);
            chestCloseAt446 = Now + 2f;
        }
        while (chestCloseAt446 >= 0f && Existing(chestLid444) != null) yield return null;
    }

    /// <summary>Late pass: once its close time has come the lid swings shut in 0.5 s, and the chest framing ends.</summary>
    private void UpdateChest446()
    {
        if (chestCloseAt446 < 0f || Existing(chestLid444) is not { } lid || Now < chestCloseAt446) return;
        var u = (Now - chestCloseAt446) * 2f;
        lid.LocalRotation = Quaternion.Slerp(LidOpen446, Quaternion.Identity, Maths.SmoothStep01(u));
        if (u < 1f) return;
        ChestFraming446 = false;
        chestCloseAt446 = -1f;
    }

    /// <summary>The dog home was disabled: the lid closes at once.</summary>
    private void ResetChest446()
    {
        chestCloseAt446 = -1f;
        ChestFraming446 = false;
        if (Existing(chestLid444) is { } lid) lid.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Where the dog view aims while the chest is framed: between the dog and the chest, 0.38 m up.</summary>
    public Vector3 ChestCameraTarget446
    {
        get
        {
            var p = Transform.Position;
            if (Fixture("chest") is { } chest) p = (p + chest.Position) * 0.5f;
            return p + 0.38f * Vector3.UnitY;
        }
    }

    /// <summary>"爬上台阶": a leap onto the step's top, a moment standing there, a leap back; the dog ends at the stage origin.</summary>
    public IEnumerator StepUp446()
    {
        try
        {
            var top = Fixture("ledge/Non-slip step top");
            climbing441 = false;
            climbOffset441 = Vector3.Zero;
            if (top == null) yield break;
            var height = top.SceneObject.GetComponent<Renderer>() is { } renderer ? renderer.WorldBounds.Max.Y : top.Position.Y;
            var p = top.Position;
            var o = stageOrigin441;
            yield return StepLeap446(new Vector3(p.X - o.X, height + 0.008f - o.Y, p.Z - o.Z), 0.65f);
            dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.1f);
            yield return new WaitSeconds(0.15f);
            activity = "站在台阶上";
            StandingOnStep446 = true;
            yield return new WaitSeconds(1.8f);
            StandingOnStep446 = false;
            yield return StepLeap446(Vector3.Zero, 0.48f);
        }
        finally
        {
            StandingOnStep446 = false;
            climbOffset441 = Vector3.Zero;
            Transform.Position = stageOrigin441;
        }
    }

    /// <summary>One leap of the staged dog to an offset from the stage origin, on a parabola <paramref name="arc"/> m above the line.</summary>
    public IEnumerator StepLeap446(Vector3 target, float arc)
    {
        var p0 = climbOffset441;
        var look = FlatUnit(target - p0);
        if (look != Vector3.Zero) Transform.Rotation = Maths.LookRotation(look, Vector3.UnitY);
        dog?.animator?.CrossFadeInFixedTime("Dog_Jump_Trot", 0.1f);
        var length = dog?.ClipLength("Dog_Jump_Trot") ?? 0f;
        var start = Now;
        for (var t = 0f; t < length; t = Now - start)
        {
            var c = Maths.Clamp01(t / length);
            climbOffset441 = p0 + (target - p0) * c + Vector3.UnitY * (4f * arc * c * (1f - c));
            yield return null;
        }
        climbOffset441 = target;
        Transform.Position = stageOrigin441 + target;
        dog?.animator?.CrossFadeInFixedTime("Dog_Land_Trot", 0.06f);
        yield return new WaitSeconds(dog?.ClipLength("Dog_Land_Trot") ?? 0f);
    }

    /// <summary>The dog pushes the toy with its nose: a push is active and the fixture in use is the push toy.</summary>
    public bool PushingWithNose448 => pushContactMesh445 != null && UsingFixture444 && FixtureAction444 == "push";

    /// <summary>"推玩具": the staged dog creeps 0.65 m along <paramref name="facing"/> nose down; the late pass shoves the toy.</summary>
    public IEnumerator NosePush448(Vector3 facing)
    {
        dog?.animator?.CrossFadeInFixedTime("Dog_Smell_Walk_Forward", 0.18f);
        yield return new WaitSeconds(0.25f);
        BeginPush445(facing);
        var start = Now;
        for (var t = 0f; t < PushSeconds448; t = Now - start)
        {
            climbOffset441 = facing * (PushCreep448 * Maths.SmoothStep01(t / PushSeconds448));
            yield return null;
        }
        dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.18f);
        ClearPush445();
    }

    /// <summary>Starts a push: one scratch mesh for every bake, the dog's enabled skinned renderers and its "Nose" bone.</summary>
    private void BeginPush445(Vector3 facing)
    {
        pushStart445 = pushToy444?.Position ?? Transform.Position;
        pushFacing445 = facing;
        pushProgress445 = 0f;
        pushContactMesh445 = new Mesh("Nose push contact");
        pushContactMesh445.MarkDynamic();
        pushVertices445.Clear();
        var root = dog?.animator?.Transform;
        pushSkins445 = root == null || root.SceneObject.IsDestroyed
            ? []
            : root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().Where(r => r.Enabled).ToArray<SkinnedMeshRenderer?>();
        pushNose448 = root == null ? null : root.FindInHierarchy("Nose", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Late pass of a push: the dog's skinned meshes are baked in their pose, and the muzzle vertices near the nose
    /// inside the toy's height and lateral bands give the foremost point of the muzzle; the toy's near face is kept
    /// 1 mm ahead of it and never moves back.
    /// </summary>
    private void UpdatePushContact445()
    {
        if (!PushingWithNose448 || Existing(pushToy444) is not { } toy) return;
        var mesh = pushContactMesh445!;
        var a = toy.LossyScale.X * PushToyHalfSize;
        var lateral = Vector3.Cross(Vector3.UnitY, pushFacing445);
        var floor = toy.Position.Y;
        Vector3? nose = Existing(pushNose448)?.Position;
        var lead = float.NegativeInfinity;
        foreach (var skin in pushSkins445)
        {
            if (skin == null || skin.IsDestroyed) continue;
            skin.BakeMesh(mesh);
            pushVertices445.Clear();
            pushVertices445.AddRange(mesh.Vertices);
            if (nose is not { } n) continue;
            // The bake leaves out the renderer's scale: its vertices are relative to its position and rotation.
            var rotation = skin.Transform.Rotation;
            var origin = skin.Transform.Position;
            foreach (var local in pushVertices445)
            {
                var v = origin + Vector3.Transform(local, rotation);
                if (Vector3.DistanceSquared(v, n) > PushNoseReachSquared448) continue;
                if (v.Y < floor + 0.01f || v.Y > floor + 2f * a + 0.015f) continue;
                var d = v - pushStart445;
                if (MathF.Abs(Vector3.Dot(lateral, d)) > a + 0.015f) continue;
                lead = MathF.Max(lead, Vector3.Dot(d, pushFacing445));
            }
        }
        if (float.IsNegativeInfinity(lead))
        {
            PlacePush445();
            PushMuzzleGap448 = 1f;
            return;
        }
        pushProgress445 = MathF.Max(pushProgress445, a + lead + 0.001f);
        PlacePush445();
        PushMuzzleGap448 = pushProgress445 - a - lead;
    }

    /// <summary>Puts the toy at its pushed position on the ground.</summary>
    public void PlacePush445()
    {
        if (Existing(pushToy444) is not { } toy) return;
        var p = pushStart445 + pushFacing445 * pushProgress445;
        p.Y = GroundHeight(p);
        toy.Position = p;
    }

    /// <summary>Ends a push; the toy stays where it is.</summary>
    public void ClearPush445()
    {
        pushContactMesh445?.Clear();
        pushContactMesh445 = null;
        pushSkins445 = [];
        pushVertices445.Clear();
    }
}
