using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.Pet;

// Travelling tricks: travel preparation with its lane planner for an ordinary travelling action, and the live trick of
// a presented command (a measured loop or a lane paced back and forth) with its per-frame travel step, the
// presentation rules, the live camera framing and the platform camera pose of the dog view.
public partial class ZiroHome373
{
    /// <summary>Turns tried for a lane, in order, in degrees about up from the base direction.</summary>
    private static readonly float[] LaneTurns = [0f, 30f, -30f, 60f, -60f, 90f, -90f, 135f, -135f, 180f];

    private static readonly float[] LiveLaneLengths = [4.8f, 3.6f, 2.7f];
    private static readonly float[] LimpLaneLengths = [4.8f, 4.2f];

    /// <summary>Half widths of a travel lane and of a live lane.</summary>
    internal const float TravelLaneHalfWidth = 0.12f, LiveLaneHalfWidth = 0.2f;

    /// <summary>Points of a live loop, and its half axes along yard right and yard forward.</summary>
    internal const int LiveLoopPoints = 96;

    internal const float LiveLoopHalfWidth = 1.6f, LiveLoopHalfDepth = 0.65f;

    /// <summary>Room kept on either side of a loop point, across the loop.</summary>
    internal const float LiveLoopMargin = 0.18f;

    /// <summary>Moving time of a live trick; the limp walks longer.</summary>
    internal const float LiveMovingLimit = 6f, LimpMovingLimit = 9f;

    /// <summary>A live trick that has not finished after this long is broken off.</summary>
    internal const float LiveTimeLimit = 30f;

    /// <summary>Degrees per second of the facing turn before and between the lanes.</summary>
    internal const float LiveFacingSpeed = 240f;

    /// <summary>The clip that turns the dog about at a lane's end.</summary>
    internal const string LiveTurnClip = "Dog_Turn_Left 180";

    /// <summary>Local x of the food-bowl lane: a dog off the lawn this close to it walks to the stop in front of the bowl.</summary>
    internal const float BowlLaneX = 3.78f;

    internal const int BowlStop = 6;

    internal const string LimpCommand = "装瘸走路", BackCommand = "后退", CrawlCommand = "匍匐前进";

    // ---- Presentation and live framing -----------------------------------------------------------

    /// <summary>A command is being shown: the live quiz holds the dog or a player interaction is active.</summary>
    public bool CommandPresentation480 => LiveQuizHold454 || !string.IsNullOrEmpty(activeInteraction412);

    /// <summary>
    /// Whether a label is presented as a live trick: every label while the quiz holds the dog without an interaction,
    /// else only the label of the active interaction; none when neither holds.
    /// </summary>
    public bool PresentCommand480(string label)
    {
        var interacting = !string.IsNullOrEmpty(activeInteraction412);
        if (!interacting) return LiveQuizHold454;
        return label == activeInteraction412;
    }

    /// <summary>
    /// Prepares the live framing for a presented label once per interaction: the camera distance (3.8 m moving, 2.65 m
    /// for the head tricks, else 3.6 m) and the yard's yaw, then a 0.6 s pause; otherwise it ends at once.
    /// </summary>
    public IEnumerator PrepareLiveCamera479(string label, bool moving)
    {
        if (!PresentCommand480(label) || label == liveCameraCommand479) yield break;
        LiveFraming479 = true;
        liveCameraCommand479 = label;
        LiveCameraYaw479 = PlatformCameraYaw482;
        LiveCameraDistance479 = moving ? 3.8f : label is "点头" or "摇头" or "歪头" or "警戒低吼" ? 2.65f : 3.6f;
        yield return new WaitSeconds(0.6f);
    }

    /// <summary>Forgets the live framing, the loop and the live motion flags.</summary>
    public void ClearLivePerformance479()
    {
        liveTurning479 = liveTravel479 = liveMoving479 = false;
        LiveFraming479 = false;
        liveCameraCommand479 = null;
        liveLoop479 = null;
    }

    /// <summary>The yaw of the live framing and of the platform camera: the yard's heading.</summary>
    public float PlatformCameraYaw482 => yard?.EulerAngles.Y ?? 0f;

    /// <summary>
    /// The camera pose that looks down at 27° along yard forward at <paramref name="target"/> from
    /// <paramref name="distance"/> metres, with the given vertical field of view.
    /// </summary>
    public (Vector3 position, Quaternion rotation, float fov) PlatformCameraPose482(Vector3 target, float distance, float fov)
    {
        var rotation = Maths.Euler(27f, PlatformCameraYaw482, 0f);
        return (target - Vector3.Transform(Vector3.UnitZ, rotation) * distance, rotation, fov);
    }

    // ---- Lanes and loops -------------------------------------------------------------------------

    /// <summary>Lane length of an ordinary travelling action: 1.6 m for the runs, 0.8 m backing up, 0.65 m crawling, else 1.2 m.</summary>
    internal static float TravelLength417(string label) => label switch
    {
        "跑起来" or "冲刺" or "轻快奔跑" => 1.6f,
        BackCommand => 0.8f,
        CrawlCommand => 0.65f,
        _ => 1.2f,
    };

    /// <summary>
    /// Plans a clear travel lane (0.24 m wide) from <paramref name="from"/> for an ordinary travelling action: the full
    /// length, 0.65 of it, then 0.4 m, each tried ahead (behind for "后退") and then turned ever further aside.
    /// </summary>
    public bool TryTravel417(Vector3 from, string label, out Vector3 end)
    {
        var length = TravelLength417(label);
        Span<float> lengths = [length, 0.65f * length, 0.4f];
        return TryLane(from, label, lengths, TravelLaneHalfWidth, out end);
    }

    /// <summary>Plans a clear live lane (0.4 m wide): 4.8 m or 4.2 m for the limp, else 4.8 m, 3.6 m or 2.7 m.</summary>
    public bool TryLiveLane479(Vector3 from, string label, out Vector3 end) =>
        TryLane(from, label, label == LimpCommand ? LimpLaneLengths : LiveLaneLengths, LiveLaneHalfWidth, out end);

    private bool TryLane(Vector3 from, string label, ReadOnlySpan<float> lengths, float halfWidth, out Vector3 end)
    {
        var forward = FlatUnit441(Transform.Forward, FlatUnit441(YardForward, Vector3.UnitZ));
        if (label == BackCommand) forward = -forward;
        foreach (var length in lengths)
        {
            foreach (var turn in LaneTurns)
            {
                var d = Vector3.Transform(forward, Maths.Euler(0f, turn, 0f));
                var e = from + d * length;
                var side = Vector3.Cross(Vector3.UnitY, d) * halfWidth;
                if (ClearSegment(from, e) && ClearSegment(from + side, e + side) && ClearSegment(from - side, e - side))
                {
                    end = e;
                    return true;
                }
            }
        }
        end = from;
        return false;
    }

    /// <summary>
    /// Plans the live loop: of the ellipses 3.2 m across and 1.3 m deep centred on the grid of candidate centres, the
    /// one whose nearest point (its entry) is nearest to the dog, that is safe with 0.18 m to spare, clear all round and
    /// reachable by a garden route. The loop begins at its entry.
    /// </summary>
    public bool TryLiveLoop479(out Vector3[]? loop)
    {
        loop = null;
        var (z0, z1) = windowSideHome ? (-9.35f, -7.55f) : (-10.35f, -8.45f);
        var right = FlatUnit441(yard?.Right ?? Vector3.UnitX, Vector3.UnitX);
        var forward = FlatUnit441(yard?.Forward ?? Vector3.UnitZ, Vector3.UnitZ);
        var dogPosition = Transform.Position;
        var points = new Vector3[LiveLoopPoints];
        var best = float.PositiveInfinity;
        for (var ix = 0; ; ix++)
        {
            var x = -3.7f + 0.5f * ix;
            if (x > 3.3f + 1e-4f) break;
            for (var iz = 0; ; iz++)
            {
                var z = z0 + 0.45f * iz;
                if (z > z1 + 1e-4f) break;
                var local = new Vector3(x, 0f, z);
                var centre = yard != null ? yard.TransformPoint(local) : local;
                if (!LoopPoints479(centre, right, forward, points, dogPosition, out var entry, out var entryDistance)) continue;
                if (!(entryDistance < best)) continue;
                if (!LoopClear479(points)) continue;
                try
                {
                    Route445(points[entry]);
                }
                catch (InvalidOperationException)
                {
                    continue;
                }
                var renumbered = new Vector3[LiveLoopPoints];
                for (var i = 0; i < LiveLoopPoints; i++) renumbered[i] = points[(entry + i) % LiveLoopPoints];
                loop = renumbered;
                best = entryDistance;
            }
        }
        return loop != null;
    }

    /// <summary>The loop's points around a centre, each safe with its margins; the entry is the point nearest the dog.</summary>
    private bool LoopPoints479(Vector3 centre, Vector3 right, Vector3 forward, Vector3[] points, Vector3 dogPosition,
        out int entry, out float entryDistance)
    {
        entry = -1;
        entryDistance = float.PositiveInfinity;
        for (var i = 0; i < LiveLoopPoints; i++)
        {
            var a = 2f * MathF.PI * i / LiveLoopPoints;
            var (sin, cos) = MathF.SinCos(a);
            var p = centre + LiveLoopHalfWidth * cos * right + LiveLoopHalfDepth * sin * forward;
            p.Y = GroundHeight(p);
            if (!Safe(p)) return false;
            var tangent = -LiveLoopHalfWidth * sin * right + LiveLoopHalfDepth * cos * forward;
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tangent)) * LiveLoopMargin;
            if (!Safe(p + across) || !Safe(p - across)) return false;
            points[i] = p;
            var d = Vector3.Distance(p, dogPosition);
            if (d < entryDistance)
            {
                entryDistance = d;
                entry = i;
            }
        }
        return true;
    }

    private bool LoopClear479(Vector3[] points)
    {
        for (var i = 0; i < points.Length; i++)
            if (!ClearSegment(points[i], points[(i + 1) % points.Length])) return false;
        return true;
    }

    // ---- Travel preparation ----------------------------------------------------------------------

    /// <summary>
    /// Makes room for an ordinary travelling action and plans its lane. A dog off the lawn first walks to the stop in
    /// front of the bowl or to the kennel door; a dog without a lane where it stands walks to the nearest spot that has
    /// one. With a lane the root motion then walks it (<see cref="laneMotion"/>); without one the player hears
    /// <see cref="NoRoomText"/>.
    /// </summary>
    internal IEnumerator PrepareTravel417(string label)
    {
        try
        {
            var local = ToGarden(Transform.Position);
            var offLawn = windowSideHome && local.Z > GardenProperMaxZ;
            var lane = TryTravel417(Transform.Position, label, out travelTarget417);
            if (offLawn || !lane)
            {
                activity = "让出一点活动空间";
                PreparingTravel417 = true;
                Feedback("腾一点地方：" + label);
                if (offLawn)
                {
                    yield return Go(MathF.Abs(local.X - BowlLaneX) < 0.4f ? BowlStop : DoorStop);
                }
                else if (TryActivitySpot449(p => TryTravel417(p, label, out _), out var spot))
                {
                    if (dog != null && dog.resting != "stand") yield return dog.GreetingStand410();
                    yield return Navigate445(spot);
                }
                lane = TryTravel417(Transform.Position, label, out travelTarget417);
            }

            PreparingTravel417 = false;
            if (lane)
            {
                laneBackward = label == BackCommand;
                laneMotion = true;
                Log.Info("DOG_TRAVEL417 local command=" + label + " distance="
                    + Vector3.Distance(Transform.Position, travelTarget417).ToString("F2", CultureInfo.InvariantCulture));
            }
            else
            {
                Feedback(NoRoomText);
            }
        }
        finally
        {
            // Stopped from outside while making room: the account client must not go on saying so.
            PreparingTravel417 = false;
        }
    }

    // ---- The live trick --------------------------------------------------------------------------

    /// <summary>
    /// The live trick of a travelling action (or the limp): the dog runs a loop, or paces a lane end to end and back
    /// turning about at each end, until it has moved for 6 s (9 s limping), framed by the live camera. Failures end it
    /// with <see cref="LiveFailure479"/> set; the caller reports them.
    /// </summary>
    internal IEnumerator LiveTravelPerformance479(ZiroAction371 action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var label = action.name;
        LiveFailure479 = null;
        LiveMovingSeconds479 = LiveMovingDistance479 = 0f;
        if (dog != null) yield return dog.GreetingStand410();

        Vector3 laneEnd;
        if (label is not (LimpCommand or BackCommand or CrawlCommand) && TryLiveLoop479(out var loop))
        {
            liveLoop479 = loop;
            yield return Navigate445(loop![0]);
            if (Vector3.Distance(Transform.Position, loop[0]) > 0.08f)
            {
                LiveFailure479 = "未能到达表演路线，请重试";
                yield break;
            }
            liveLoopIndex479 = 1;
            laneEnd = loop[1];
        }
        else
        {
            liveLoop479 = null;
            if (!TryLiveLane479(Transform.Position, label, out laneEnd))
            {
                if (!TryActivitySpot449(p => TryLiveLane479(p, label, out _), out var spot))
                {
                    LiveFailure479 = "没有足够的安全路线，请重试";
                    yield break;
                }
                Feedback("腾一点地方：" + label);
                yield return Navigate445(spot);
                if (!TryLiveLane479(Transform.Position, label, out laneEnd))
                {
                    LiveFailure479 = "未能到达表演路线，请重试";
                    yield break;
                }
            }
        }

        var laneStart = Transform.Position;
        var backward = label == BackCommand;
        yield return FaceLive479(laneEnd - laneStart, backward);

        var stopped = false;
        try
        {
            liveTravel479 = true;
            liveLimp479 = label == LimpCommand;
            liveTarget479 = laneEnd;
            if (dog != null)
            {
                dog.busy = true;
                dog.currentAction = label;
            }
            activity = label;

            yield return PrepareLiveCamera479(label, true);

            var clip = action.clip;
            var state = ZiroCompanion370.ClipState441(clip);
            dog?.PlayLiveCue479(clip);
            dog?.animator?.CrossFadeInFixedTime(state, 0.14f);
            liveMoving479 = true;
            var started = Now;
            var clipLength = dog?.ClipLength(clip) ?? 0f;
            var restartAt = started + clipLength;
            var loops = dog != null && dog.library.TryGetValue(clip, out var found) && found.Loop;
            var limit = liveLimp479 ? LimpMovingLimit : LiveMovingLimit;

            while (true)
            {
                if (LiveMovingSeconds479 >= limit) break;
                if (!loops && Now >= restartAt)
                {
                    dog?.animator?.CrossFadeInFixedTime(state, 0.14f);
                    restartAt = Now + clipLength;
                }
                if (LiveFailure479 != null) break;
                if (liveLoop479 == null && FlatDistance445(Transform.Position, liveTarget479) < ArriveDistance)
                {
                    liveMoving479 = false;
                    liveTurning479 = true;
                    if (dog != null)
                        yield return Routine.Guarded(dog.Native441(LiveTurnClip, 1),
                            ex => Log.Error("DOG_LIVE479 turn_failed error=" + ex.Message));
                    liveTurning479 = false;
                    liveTarget479 = Vector3.DistanceSquared(liveTarget479, laneEnd) < 0.01f ? laneStart : laneEnd;
                    yield return FaceLive479(liveTarget479 - Transform.Position, backward);
                    dog?.animator?.CrossFadeInFixedTime(state, 0.14f);
                    liveMoving479 = true;
                }
                if (Now - started > LiveTimeLimit)
                {
                    LiveFailure479 = "表演路线中断，请重试";
                    break;
                }
                yield return null;
            }

            liveMoving479 = false;
            dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.18f);
            stopped = true;
            yield return new WaitSeconds(0.8f);
        }
        finally
        {
            if (!stopped)
            {
                liveMoving479 = false;
                dog?.animator?.CrossFadeInFixedTime("Dog_Idle", 0.18f);
            }
            Log.Info("DOG_LIVE479 travel=" + label
                + " moving=" + LiveMovingSeconds479.ToString("F2", CultureInfo.InvariantCulture)
                + " distance=" + LiveMovingDistance479.ToString("F2", CultureInfo.InvariantCulture)
                + " error=" + LiveFailure479
                + " mode=" + (LiveQuizHold454 ? "quiz" : "my-dog"));
            liveTurning479 = liveTravel479 = liveMoving479 = false;
            if (dog != null)
            {
                dog.currentAction = ZiroCompanion370.Idle;
                dog.busy = false;
            }
        }
    }

    /// <summary>Turns the dog on the spot toward a flat direction (away from it when backing) at 240° per second.</summary>
    private IEnumerator FaceLive479(Vector3 direction, bool backward)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-10f) yield break;
        if (backward) direction = -direction;
        var look = Maths.LookRotation(direction, Vector3.UnitY);
        while (Maths.Angle(Transform.Rotation, look) > 0.5f)
        {
            Transform.Rotation = Maths.RotateTowards(Transform.Rotation, look, LiveFacingSpeed * Time.DeltaTime);
            yield return null;
        }
        Transform.Rotation = look;
    }

    /// <summary>
    /// The frame's motion of a live trick, called by the root-motion step: the turn clip's rotation while turning about,
    /// else the clip's stride along the loop or the lane, accepted only where the garden is safe. False when no live
    /// trick travels (the ordinary root motion applies).
    /// </summary>
    private bool StepLiveTravel479()
    {
        if (!liveTravel479) return false;
        var animator = dog?.animator;
        if (animator == null) return true;
        var t = Transform;
        if (liveTurning479)
        {
            t.Rotation = Quaternion.Normalize(t.Rotation * animator.DeltaRotation);
            return true;
        }
        if (!liveMoving479) return true;

        var step = FlatLength(animator.DeltaPosition);
        var old = t.Position;
        Vector3 move;
        Quaternion? look = null;
        if (liveLoop479 is { Length: > 0 } loop)
        {
            var reached = old;
            var left = step;
            for (var advanced = 0; ;)
            {
                var d = Flat(liveTarget479 - reached);
                var distance = d.Length();
                if (distance > left)
                {
                    reached += d * (left / distance);
                    break;
                }
                reached += d;
                left -= distance;
                if (left <= 0f && distance > 0f) break; // reached exactly, nothing left over
                if (advanced >= loop.Length) break;
                liveLoopIndex479 = (liveLoopIndex479 + 1) % loop.Length;
                liveTarget479 = loop[liveLoopIndex479];
                advanced++;
            }
            var ahead = Flat(liveTarget479 - reached);
            if (ahead.LengthSquared() > 1e-5f) look = Maths.LookRotation(ahead, Vector3.UnitY);
            move = Flat(reached - old);
        }
        else
        {
            move = Limit(liveTarget479 - old, step);
        }

        var next = old + move;
        next.Y = GroundHeight(next);
        if (Safe(next))
        {
            t.Position = next;
            if (look is { } rotation) t.Rotation = rotation;
            var moved = Vector3.Distance(next, old);
            travelled += moved;
            LiveMovingDistance479 += moved;
            if (moved > 1e-5f) LiveMovingSeconds479 += Time.DeltaTime;
        }
        else
        {
            LiveFailure479 = "表演路线被挡住，请重试";
            liveMoving479 = false;
        }
        return true;
    }
}
