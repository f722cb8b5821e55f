using System.Numerics;
using Pinecone.Engine;
using Pose = Pinecone.Game.Town.TownArrival388.Pose;
using BusPose = Pinecone.Game.Town.TownArrival388.BusPose;

namespace Pinecone.Game.Town;

// The three timelines and the road push: which shot plays when, where the bus is and what the camera does.
public partial class TownArrivalSequence390
{
    /// <summary>The director's pose interpolation at the eased fraction: every move starts and ends at rest.</summary>
    public static Pose Blend(Pose a, Pose b, float f) => TownArrival388.Lerp(a, b, Ease(f));

    /// <summary>The pose turned in its own frame by Euler angles (pitch, yaw, roll), keeping position and field of view.</summary>
    public static Pose Turned(Pose pose, float x, float y, float z = 0f) =>
        pose with { rotation = Rotation(pose) * Maths.Euler(x, y, z) };

    /// <summary>A hand-held shake of <paramref name="amount"/> at shake time <paramref name="tau"/>.</summary>
    public static Pose Handheld(Pose pose, float tau, float amount)
    {
        var rotation = Rotation(pose);
        var offset = Vector3.Transform(new Vector3(0.012f * MathF.Sin(9.3f * tau), 0.018f * MathF.Sin(17f * tau), 0f), rotation);
        var turn = Maths.Euler(0.26f * MathF.Sin(8.4f * tau) * amount, 0.20f * MathF.Sin(5.7f * tau) * amount, 0.38f * MathF.Sin(10.1f * tau) * amount);
        return new Pose(pose.position + offset * amount, rotation * turn, pose.fov);
    }

    /// <summary>
    /// A walk from <paramref name="from"/> to <paramref name="to"/> at fraction <paramref name="f"/>: eased progress
    /// with a six-step bob and sway whose lowest points fall at eased progress (k + 0.5)/6.
    /// </summary>
    public static Pose WalkPose394(Pose from, Pose to, float f)
    {
        var s = Ease(f);
        var e = MathF.Sin(MathF.PI * s);
        var b = TownArrival388.Lerp(from, to, s);
        var rotation = Rotation(b);
        var local = new Vector3(0.013f * MathF.Sin(6f * MathF.PI * s), 0.027f * MathF.Cos(12f * MathF.PI * s), 0f);
        var turn = Maths.Euler(0.22f * MathF.Sin(12f * MathF.PI * s) * e, 0f, 0.3f * MathF.Sin(6f * MathF.PI * s) * e);
        return new Pose(b.position + Vector3.Transform(local, rotation) * e, rotation * turn, b.fov);
    }

    private static Quaternion Rotation(Pose pose) =>
        pose.rotation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(pose.rotation);

    private static Pose Moved(Pose pose, Vector3 by) => pose with { position = pose.position + by };

    /// <summary>Where a route puts the bus at <paramref name="t"/> (the director's route interpolation).</summary>
    public static Vector3 RoutePosition(IReadOnlyList<BusPose>? route, float t)
    {
        if (route == null || route.Count == 0) return Vector3.Zero;
        if (route.Count == 1) return route[0].position;
        var n = route.Count;
        var a = (n - 1) * t;
        var k = Math.Clamp((int)a, 0, n - 2);
        return Vector3.Lerp(route[k].position, route[k + 1].position, Maths.Clamp01(a - k));
    }

    private static Vector3 FirstKey(IReadOnlyList<BusPose> route) => route.Count > 0 ? route[0].position : Vector3.Zero;
    private static Vector3 LastKey(IReadOnlyList<BusPose> route) => route.Count > 0 ? route[^1].position : Vector3.Zero;

    private void PoseBus(IReadOnlyList<BusPose> route, float t) => arrival?.PoseBus(route, t);

    private void Apply(Pose pose) => arrival?.Apply(pose);

    private Pose Home => arrival?.homeCamera ?? default;

    // ---- The coast road push ----

    private void SampleRoadPush394(float u)
    {
        Blackout = 0f;
        ShowVestibule(false);
        SetDoors(0f, 0f);
        var f = Maths.Clamp01(u / RoadPushDuration394);
        PoseBus(roadPushRoute394, f);
        Apply(Blend(roadPushStart394, roadPushEnd394, f));
        ShotIndex = 7;
        if (CuesOn && loggedShot != 7)
        {
            loggedShot = 7;
            Pinecone.Engine.Logging.Log.Info("TOWN_ARRIVAL_SHOT coast-push");
        }
    }

    // ---- Shots 1-3, shared by the base and refined timelines ----

    /// <summary>Gate, drone and stop shots for <paramref name="t"/> below the stop's end; false from the step out on.</summary>
    private bool SampleApproach(float t, bool refined)
    {
        if (t < GateEnd)
        {
            var f = t / GateEnd;
            PoseBus(arrival?.gateRoute ?? [], f);
            Apply(Blend(gateStart, gateEnd, f));
            ShotIndex = 1;
            return true;
        }
        if (t < DroneEnd)
        {
            var f = (t - GateEnd) / (DroneEnd - GateEnd);
            PoseBus(travelRoute, f);
            var bus = RoutePosition(travelRoute, f);
            Apply(refined
                ? Moved(droneShot, bus - FirstKey(travelRoute))
                : new Pose(bus + new Vector3(0f, 34f, 0f), Maths.Euler(90f, 34f, 0f), 56f));
            ShotIndex = 2;
            return true;
        }
        var stopEnd = refined ? StopEnd391 : StopEnd;
        if (t < stopEnd)
        {
            var x = refined ? Maths.Clamp01((t - DroneEnd) / 1.15f) : (t - DroneEnd) / 1.5f;
            var k = 1f - x;
            var f = 1f - k * k * k;
            PoseBus(brakeRoute, f);
            Apply(Moved(stopShot, RoutePosition(brakeRoute, f) - LastKey(brakeRoute)));
            ShotIndex = 3;
            return true;
        }
        return false;
    }

    /// <summary>The step out of the bus at <paramref name="x"/> s into the shot, with its hand-held shake.</summary>
    private Pose StepOut(float x, bool refined)
    {
        var raised = landed with { position = landed.position + new Vector3(0f, 0.15f, 0f) };
        Pose pose;
        if (x < 0.65f) pose = insideBus;
        else if (x < 1.12f) pose = Blend(insideBus, stepOutside, (x - 0.65f) / 0.47f);
        else if (x < 1.4f) pose = Blend(stepOutside, landed, (x - 1.12f) / 0.28f);
        else if (x < 1.8f) pose = Blend(landed, raised, (x - 1.4f) / 0.4f);
        else pose = Blend(raised, lookHome, (x - 1.8f) / (refined ? 1.5f : 1.2f));

        var amount = x > 0.6f ? 1f : 0.2f;
        if (refined)
        {
            if (x >= 3.3f) return pose;
            amount *= 1f - Ease((x - 2.9f) / 0.4f);
        }
        return Handheld(pose, x, amount);
    }

    // ---- Base timeline ----

    private void SampleBase(float time)
    {
        var t = Math.Clamp(time, 0f, End);
        Blackout = t < 12.75f ? 0f
            : t < EntryEnd ? Ease((t - 12.75f) / 0.75f)
            : t < 13.65f ? 1f
            : 1f - Ease((t - 13.65f) / 1.35f);
        ShowVestibule(t >= ExitEnd && t < EntryEnd);
        SetDoors(Ease((t - StopEnd) / 0.65f), Ease((t - ExitEnd) / 0.65f) * (1f - Ease((t - 13.05f) / 0.4f)));

        if (!SampleApproach(t, false))
        {
            PoseBus(brakeRoute, 1f);
            if (t < ExitEnd)
            {
                Apply(StepOut(t - StopEnd, false));
                ShotIndex = 4;
            }
            else if (t < EntryEnd)
            {
                var l = Maths.Clamp01((t - 11.05f) / 2f);
                Apply(Handheld(Blend(atDoor, insideHome, l), t - ExitEnd, MathF.Sin(MathF.PI * l)));
                ShotIndex = 5;
            }
            else
            {
                Apply(Home);
                ShotIndex = 6;
            }
        }

        if (CuesOn)
        {
            LogShot();
            BaseCues(t);
        }
        previousTime = t;
    }

    // ---- Refined timeline ----

    private void SampleRefined391(float time)
    {
        var t = Math.Clamp(time, 0f, Duration);
        Blackout = t < 22.3f ? 0f
            : t < EntryEnd391 ? Ease((t - 22.3f) / 0.9f)
            : t < 23.35f ? 1f
            : 1f - Ease((t - 23.35f) / 1.35f);
        ShowVestibule(t >= ExitEnd391 && t < EntryEnd391);
        SetDoors(Ease((t - StopEnd391) / 0.65f), Ease((t - 13.5f) / 0.9f) * (1f - Ease((t - 21.4f) / 0.8f)));

        if (!SampleApproach(t, true))
        {
            PoseBus(brakeRoute, 1f);
            if (t < ExitEnd391)
            {
                Apply(StepOut(t - StopEnd391, true));
                ShotIndex = 4;
            }
            else if (t < EntryEnd391)
            {
                Apply(EntryPose391(t - ExitEnd391));
                ShotIndex = 5;
            }
            else
            {
                Apply(Home);
                ShotIndex = 6;
            }
        }

        if (CuesOn)
        {
            LogShot();
            RefinedCues(t);
        }
        previousTime = t;
    }

    /// <summary>The refined entry: the approach, the glances left and right from the threshold, the walk in and the look back.</summary>
    public Pose EntryPose391(float u)
    {
        var left = Turned(doorThreshold, -2f, -75f);
        var right = Turned(doorThreshold, 1f, 85f);
        if (u < 1.5f) return Handheld(Blend(doorApproach, doorThreshold, u / 1.5f), u, MathF.Sin(MathF.PI * Maths.Clamp01(u / 1.5f)));
        if (u < 2.4f) return doorThreshold;
        if (u < 3.2f) return Blend(doorThreshold, left, (u - 2.4f) / 0.8f);
        if (u < 3.55f) return left;
        if (u < 4.9f) return Blend(left, right, (u - 3.55f) / 1.35f);
        if (u < 5.25f) return right;
        if (u < 5.9f) return Blend(right, doorThreshold, (u - 5.25f) / 0.65f);
        if (u < 8.5f)
        {
            var l = (u - 5.9f) / 2.6f;
            return Handheld(Blend(doorThreshold, insideHome, l), u, MathF.Sin(MathF.PI * Maths.Clamp01(l)));
        }
        if (u < 9.4f) return Blend(insideHome, lookBackInside, (u - 8.5f) / 0.9f);
        return lookBackInside;
    }

    // ---- Furnished timeline ----

    /// <summary>Where the exterior look ends on the furnished clock.</summary>
    private float ExteriorEnd => porchLook398
        ? (porchStartsRoof400 ? 13.8f : porchStartsRight399 ? 15.6f : 16.3f)
        : (simpleEntry396 ? 13.5f : 18.5f);

    /// <summary>
    /// The local time the furnished clock <paramref name="time"/> shows (11.5 while the exterior look plays), or the
    /// refined time it hands to the refined sampler (below 11.5: the refined step out skips its 7.5..8).
    /// </summary>
    public (float Local, bool Refined, bool Exterior, float ExteriorTime) FurnishedClock(float time)
    {
        var b = Math.Clamp(time, 0f, Duration);
        if (exteriorLook394 && b >= 11.5f)
        {
            if (b < ExteriorEnd) return (11.5f, false, true, b - 11.5f);
            b -= ExteriorTimeShift;
        }
        if (slowApproach393 && b > 13f) b = b < 16f ? 13f + (b - 13f) / 2f : b - 1.5f;
        if (b < 11.5f) return (b < StopEnd ? b : b + 0.5f, true, false, 0f);
        return (b, false, false, 0f);
    }

    private void SampleFurnished392(float time)
    {
        var (d, refined, exterior, exteriorTime) = FurnishedClock(time);
        if (refined)
        {
            SampleRefined391(d);
            return;
        }
        var g = MuralTimelineShift402;
        var e = EntryEnd392 + g;
        var w = d - g;
        Blackout = d < e ? (w >= 26.4f ? Ease((w - 26.4f) / 0.9f) : 0f)
            : d < e + 0.15f ? 1f
            : 1f - Ease((w - 27.45f) / 1.35f);
        ShowVestibule(d < e);
        var open = Ease((d - 14.5f) / 0.9f);
        SetDoors(1f, muralFade403 ? (d < e ? open : 0f) : open * (1f - Ease((w - 25.5f) / 0.8f)));

        PoseBus(brakeRoute, 1f);
        HandOff(d >= e);
        ShotIndex = d < e ? 5 : 6;
        Apply(exterior ? ExteriorPose394(exteriorTime) : d < e ? EntryPose392(d - 11.5f) : Home);

        if (CuesOn)
        {
            LogShot();
            if (mural402) LogMural402(d - 11.5f);
            FurnishedCues(d, w);
        }
        previousTime = d;
    }

    /// <summary>The exterior look from the establishing pose: up, down, left and right, or the porch roof.</summary>
    public Pose ExteriorPose394(float t)
    {
        var p = entryEstablish392;
        Pose P(float x, float y) => Turned(p, x, y);
        if (porchLook398)
        {
            var s = t + (porchStartsRoof400 ? 2.5f : porchStartsRight399 ? 0.7f : 0f);
            var roof = roofLook398 with { position = p.position, fov = p.fov };
            if (s < 0.7f) return Blend(p, P(0f, 65f), s / 0.7f);
            if (s < 1.7f) return P(0f, 65f);
            if (s < 2.5f) return Blend(P(0f, 65f), roof, (s - 1.7f) / 0.8f);
            if (s < 3.5f) return roof;
            if (s < 4.3f) return Blend(roof, p, (s - 3.5f) / 0.8f);
            return p;
        }
        if (simpleEntry396)
        {
            if (t < 0.7f) return Blend(p, P(0f, 65f), t / 0.7f);
            if (t < 1.3f) return P(0f, 65f);
            return Blend(P(0f, 65f), p, (t - 1.3f) / 0.7f);
        }
        if (t < 1f) return Blend(p, P(-32f, 0f), t);
        if (t < 1.4f) return P(-32f, 0f);
        if (t < 2.6f) return Blend(P(-32f, 0f), P(28f, 0f), (t - 1.4f) / 1.2f);
        if (t < 3f) return P(28f, 0f);
        if (t < 4f) return Blend(P(28f, 0f), P(0f, -65f), t - 3f);
        if (t < 4.4f) return P(0f, -65f);
        if (t < 5.8f) return Blend(P(0f, -65f), P(0f, 65f), (t - 4.4f) / 1.4f);
        if (t < 6.2f) return P(0f, 65f);
        return Blend(P(0f, 65f), p, (t - 6.2f) / 0.8f);
    }

    /// <summary>A walk over <paramref name="f"/>: the sway with synchronised steps, else a hand-held blend.</summary>
    private Pose Walk(Pose a, Pose b, float f, float u) =>
        stepSynced394 ? WalkPose394(a, b, f) : Handheld(Blend(a, b, f), u, MathF.Sin(MathF.PI * Maths.Clamp01(f)));

    /// <summary>The furnished entry: the establishing hold, the walk to the door and in, the room and the look back (or the mural).</summary>
    public Pose EntryPose392(float u)
    {
        if (u < 1.5f) return entryEstablish392;
        if (u < 3f) return Walk(entryEstablish392, doorThreshold, (u - 1.5f) / 1.5f, u);
        if (u < 3.9f) return doorThreshold;
        if (u < 7f) return Walk(doorThreshold, insideHome, (u - 3.9f) / 3.1f, u);
        if (u < 8.3f) return Blend(insideHome, roomLeft392, (u - 7f) / 1.3f);
        if (u < 9f) return roomLeft392;
        if (u < 11f) return Blend(roomLeft392, roomRight392, (u - 9f) / 2f);
        if (u < 11.8f) return roomRight392;
        if (mural402) return MuralPose402(u);
        if (simpleEntry396) return u < 14f ? Blend(roomRight392, lookBackInside, (u - 11.8f) / 2.2f) : lookBackInside;
        if (u < 13f) return Blend(roomRight392, insideHome, (u - 11.8f) / 1.2f);
        if (u < 14f) return Blend(insideHome, lookBackInside, u - 13f);
        return lookBackInside;
    }

    /// <summary>The mural section: the turn to the mural and the push in, then the luggage and the door (or a held close-up).</summary>
    public Pose MuralPose402(float u)
    {
        if (u < 13f) return Blend(roomRight392, muralWide402, (u - 11.8f) / 1.2f);
        if (muralFade403) return u < 16f ? Blend(muralWide402, muralClose402, (u - 13f) / 3f) : muralClose402;
        if (u < 15f) return Blend(muralWide402, muralClose402, (u - 13f) / 2f);
        if (u < 16.2f) return Blend(muralClose402, luggage402, (u - 15f) / 1.2f);
        if (u < 17.2f) return luggage402;
        if (u < 18.6f) return Blend(luggage402, doorFromMural402, (u - 17.2f) / 1.4f);
        return doorFromMural402;
    }
}
