using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Pet;

// Garden fixtures: the drinking bowl, the frisbee, the push toy, the chest, the step ledge, the climbing frame, the
// slide and the potty corner. A command of a fixture kind walks the dog to the fixture's stand, turns it to the
// fixture's facing, stages it there and plays the fixture's action; the fixtures also keep the walking area clear.
public partial class ZiroHome373
{
    /// <summary>The scene kinds played at a garden fixture.</summary>
    internal static readonly HashSet<string> FixtureKinds =
        ["water", "pickup", "drop", "push", "chest", "ledge", "climb", "slide", "potty"];

    /// <summary>Half size of the push toy per unit of its scale; the stand keeps this much more room.</summary>
    internal const float PushToyHalfSize = 0.28f, PushToyMargin = 0.13f;

    /// <summary>Blocked half sizes around the chest (across, deep) and the ledge (both ways).</summary>
    internal const float ChestLateral = 0.41f, ChestDepth = 0.36f, LedgeClearance = 1.03f;

    /// <summary>How far behind the push toy the dog stands to push it, and how far off its marker the toy turns back.</summary>
    internal const float PushStandDistance = 0.78f, PushReturnOffset = 0.15f;

    /// <summary>How far in front of the drinking bowl the dog drinks.</summary>
    internal const float DrinkStandDistance = 0.65f;

    /// <summary>An approach must end this close to the stand (flat distance).</summary>
    internal const float FixtureStandTolerance = 0.06f;

    /// <summary>True for the scene kinds played at a garden fixture.</summary>
    public static bool UsesFixture444(string? scene) => scene != null && FixtureKinds.Contains(scene);

    /// <summary>
    /// Whether a world point is clear of the push toy, the chest and the ledge (each only while it exists and is
    /// active): blocked inside the fixture's box, measured along its own right and forward axes.
    /// </summary>
    public bool FixturesClear444(Vector3 point)
    {
        if (Existing(pushToy444) is { } toy && toy.SceneObject.ActiveInHierarchy)
        {
            var h = PushToyHalfSize * toy.LossyScale.X + PushToyMargin;
            if (Blocks(toy, point, h, h)) return false;
        }
        if (ActiveFixture("chest") is { } chest && Blocks(chest, point, ChestLateral, ChestDepth)) return false;
        if (ActiveFixture("ledge") is { } ledge && ledge.Name == "ledge" && Blocks(ledge, point, LedgeClearance, LedgeClearance)) return false;
        return true;
    }

    private static bool Blocks(Transform fixture, Vector3 point, float lateral, float depth)
    {
        var d = point - fixture.Position;
        return MathF.Abs(Vector3.Dot(d, fixture.Right)) < lateral && MathF.Abs(Vector3.Dot(d, fixture.Forward)) < depth;
    }

    private Transform? ActiveFixture(string path) => CachedFixture(path) is { } t && t.SceneObject.ActiveInHierarchy ? t : null;

    private Transform? cachedFixtures444;
    private readonly Dictionary<string, Transform> fixtureChildren444 = new(StringComparer.Ordinal);

    /// <summary>
    /// A child of the fixtures by path, remembered once found: the safety test asks for the chest and the ledge at
    /// every sample of every route segment.
    /// </summary>
    private Transform? CachedFixture(string path)
    {
        if (!ReferenceEquals(cachedFixtures444, fixtures444))
        {
            fixtureChildren444.Clear();
            cachedFixtures444 = fixtures444;
        }
        if (fixtureChildren444.TryGetValue(path, out var known))
        {
            if (!known.SceneObject.IsDestroyed && known.IsChildOf(fixtures444!)) return known;
            fixtureChildren444.Remove(path);
        }
        var found = Fixture(path);
        if (found != null) fixtureChildren444[path] = found;
        return found;
    }

    /// <summary>The transform, or none when it is missing or destroyed.</summary>
    private static Transform? Existing(Transform? t) => t != null && !t.SceneObject.IsDestroyed ? t : null;

    /// <summary>Yard right, or +x without a yard.</summary>
    private Vector3 YardRight => yard?.Right ?? Vector3.UnitX;

    /// <summary>The flat unit vector, or zero when it has no length to speak of.</summary>
    private static Vector3 FlatUnit(Vector3 v)
    {
        v.Y = 0f;
        return v.Length() > 1e-5f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    /// <summary>
    /// Plays a command at its fixture: checks the fixtures, takes them, walks to the stand, stages the dog and plays
    /// the fixture's action. Every refusal goes to the feedback sink; once the fixtures are taken, the clean-up runs
    /// however the routine ends, and an interrupted performance is undone by <see cref="ClearFixture444"/>.
    /// </summary>
    internal IEnumerator FixturePerformance444(string command, string scene)
    {
        if (Existing(fixtures444) is not { } fixtures || !fixtures.SceneObject.ActiveInHierarchy
            || Existing(drinkingBowl444) == null || Existing(frisbee444) == null || Existing(pushToy444) == null || Existing(chestLid444) == null)
        {
            Feedback("院子里的道具暂时不可用");
            yield break;
        }
        if (scene == "pickup" && !frisbee444!.SceneObject.ActiveInHierarchy)
        {
            Feedback("先点右上角飞盘，把它丢到院子里吧");
            yield break;
        }
        if (scene == "pickup" && LiveQuizHold454 && HoldingFrisbee444) yield return DropFrisbee444();
        if (scene == "pickup" && HoldingFrisbee444)
        {
            Feedback("小狗已经叼着飞盘啦");
            yield break;
        }
        if (scene == "drop" && !HoldingFrisbee444)
        {
            Feedback("飞盘已经放在地上啦");
            yield break;
        }

        UsingFixture444 = true;
        FixtureAction444 = scene;
        var completed = false;
        try
        {
            if (HoldingFrisbee444 && scene != "drop") yield return DropFrisbee444();

            var facing = FlatUnit(YardForward);
            var stand = Transform.Position;
            var refusal = FixtureStand444(scene, ref stand, ref facing);
            if (refusal != null)
            {
                Feedback(refusal);
                yield break;
            }

            if (scene != "drop")
            {
                yield return ApproachFixture444(stand, facing);
                if (!fixtureApproachSucceeded444 || FlatDistance445(Transform.Position, stand) > FixtureStandTolerance)
                {
                    Feedback(NavigationFailure445 ?? "到道具的路暂时不通");
                    yield break;
                }
            }

            stageOrigin441 = Transform.Position;
            staged441 = true;
            stageHeight441 = 0f;
            climbOffset441 = Vector3.Zero;
            if (dog != null)
            {
                dog.currentAction = command;
                dog.busy = true;
            }
            activity = command;
            var action = ZiroActions371.Find(command);
            yield return PrepareLiveCamera479(command, false);

            var failed = false;
            yield return Routine.Guarded(PlayFixture444(scene, action, facing), ex =>
            {
                failed = true;
                Log.Error("DOG_FIXTURE444 action_failed kind=" + scene + " error=" + ex.Message);
            });
            if (failed) yield break;

            if (scene is "water" or "pickup" or "drop" or "push" && CommandPresentation480)
            {
                if (dog != null) dog.busy = true;
                dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.18f);
                yield return new WaitSeconds(1.8f);
            }
            completed = true;
        }
        finally
        {
            if (completed) UsingFixture444 = false;
            // A drift or creep that ended where the garden is not safe would leave the dog unable to walk anywhere
            // (every route starts where it stands): it goes back to where it was staged, which it reached on foot.
            if (staged441 && !Safe(Transform.Position)) Transform.Position = stageOrigin441;
            ClearPerformance441();
            if (dog != null)
            {
                dog.resting = "stand";
                dog.busy = false;
                dog.currentAction = "待命";
            }
            dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.18f);
        }
    }

    /// <summary>
    /// The stand point and facing of a fixture kind (the dog's own position and yard forward unless the kind has its
    /// own); the refusal text when the kind has no place for the dog, else none.
    /// </summary>
    private string? FixtureStand444(string scene, ref Vector3 stand, ref Vector3 facing)
    {
        switch (scene)
        {
            case "water":
                stand = drinkingBowl444!.Position - DrinkStandDistance * facing;
                return null;

            case "pickup":
            {
                var disc = frisbee444!.Position;
                var from = Transform.Position;
                Vector3[] directions = [facing, -facing, FlatUnit(YardRight), -FlatUnit(YardRight)];
                var best = directions
                    .Select(d => (Facing: d, Stand: PickupStand450(disc, d)))
                    .Where(c => Safe(c.Stand))
                    .OrderBy(c => Vector3.Distance(c.Stand, from))
                    .FirstOrDefault();
                if (best.Facing == Vector3.Zero) return "飞盘旁边暂时没有站立空间";
                (stand, facing) = (best.Stand, best.Facing);
                return null;
            }

            case "push":
            {
                var toy = pushToy444!.Position;
                var right = FlatUnit(YardRight);
                var marker = Fixture("push");
                var push = marker != null && Vector3.Dot(toy - marker.Position, right) > PushReturnOffset ? -right : right;
                if (!Safe(toy - PushStandDistance * push))
                {
                    Vector3? chosen = null;
                    foreach (var d in (ReadOnlySpan<Vector3>)[push, facing, -facing, -push])
                        if (Safe(toy - PushStandDistance * d))
                        {
                            chosen = d;
                            break;
                        }
                    if (chosen is not { } found) return "积木旁边暂时没有站立空间";
                    push = found;
                }
                facing = push;
                stand = toy - PushStandDistance * push;
                return null;
            }

            case "drop":
                return null;

            default:
                if (Fixture(scene + "/Stand") is not { } standMarker) return "道具位置暂时不可用";
                stand = standMarker.Position;
                facing = standMarker.Forward;
                return null;
        }
    }

    /// <summary>The fixture's own action, played on the staged dog.</summary>
    private IEnumerator PlayFixture444(string scene, ZiroAction371? action, Vector3 facing)
    {
        switch (scene)
        {
            case "water":
                if (dog != null) yield return dog.Native441("Dog_Drink1", 1);
                break;
            case "pickup":
                yield return PickFrisbee447();
                if (FrisbeeThrown447 && HoldingFrisbee444) yield return DeliverFrisbee447();
                break;
            case "drop":
                yield return DropFrisbee444();
                break;
            case "push":
                yield return NosePush448(facing);
                break;
            case "chest":
                if (LidAngle446 > ChestOpenAngle446)
                {
                    Feedback("箱子已经打开啦");
                    if (dog != null) yield return dog.Native441("Dog_Idle", 1);
                    break;
                }
                yield return OpenLid446(action?.clip ?? "");
                yield return ChestReveal446();
                break;
            case "ledge":
                yield return StepUp446();
                break;
            case "climb":
                climbing441 = true;
                if (dog != null)
                {
                    yield return dog.Native441("Dog_Climb_Start", 1);
                    if (action != null) yield return dog.Native441(action.clip, 1);
                    yield return dog.Native441("Dog_Climb_Idle", 1);
                }
                yield return DescendFixture444();
                break;
            default: // "slide", "potty"
                if (dog != null && action != null) yield return dog.Performance441(action);
                break;
        }
    }

    /// <summary>Brings a climbing dog back down: the offset eases to zero over "Dog_Climb_Down", ending at the stage origin.</summary>
    public IEnumerator DescendFixture444()
    {
        climbing441 = false;
        var from = climbOffset441;
        dog?.animator?.CrossFadeInFixedTime("Dog_Climb_Down", 0.14f);
        var length = dog?.ClipLength("Dog_Climb_Down") ?? 0f;
        var start = Now;
        for (var t = 0f; t < length; t = Now - start)
        {
            climbOffset441 = from * (1f - Maths.SmoothStep01(t / length));
            yield return null;
        }
        climbOffset441 = Vector3.Zero;
        Transform.Position = stageOrigin441;
    }

    /// <summary>
    /// Undoes the fixture state: a frisbee in flight lands, the push ends, the chest and step flags clear; after an
    /// interrupted performance an opened lid is scheduled to close, a dog on the ledge or the frame goes back to the
    /// stage origin and a carried disc is laid down.
    /// </summary>
    public void ClearFixture444()
    {
        CancelFrisbee447();
        ClearPush445();
        ChestFraming446 = false;
        StandingOnStep446 = false;
        if (UsingFixture444)
        {
            if (FixtureAction444 == "chest" && Existing(chestLid444) != null && LidAngle446 > 1f
                && (chestCloseAt446 < 0f || float.IsPositiveInfinity(chestCloseAt446)))
                chestCloseAt446 = Now + ChestCloseDelay446;
            if (staged441 && FixtureAction444 is "ledge" or "climb") Transform.Position = stageOrigin441;
            ReleaseFrisbee444();
        }
        if (releasingDisc444 && Existing(frisbee444) is { } disc)
        {
            var p = disc.Position;
            p.Y = GroundHeight(p) + 0.025f;
            disc.SetPositionAndRotation(p, yard?.Rotation ?? Quaternion.Identity);
        }
        releasingDisc444 = false;
        UsingFixture444 = false;
        FixtureAction444 = null;
    }
}
