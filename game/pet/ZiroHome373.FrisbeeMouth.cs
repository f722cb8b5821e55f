using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

// Frisbee fetch, the dog's side: the watching head, the mouth grip measured on the dog's skinned surface, the pickup,
// the delivery to the player, the drop and the instant release.
public partial class ZiroHome373
{
    /// <summary>Vertices this close to the nose bone (squared: 0.22 m) count as lip candidates.</summary>
    internal const float LipRadiusSquared = 0.0484f;

    /// <summary>Seconds over which a picked-up disc glides into the mouth.</summary>
    internal const float GripBlendSeconds = 0.16f;

    /// <summary>The disc is still settling into the mouth.</summary>
    public bool GripSettling450 => gripBlend450;

    // ---- Watching --------------------------------------------------------------------------------

    /// <summary>The dog starts watching the disc fly: it stands still and its head follows the disc.</summary>
    internal void BeginFrisbeeWatch452()
    {
        RestoreFrisbeeHead452();
        WaitingForFetch452 = false;
        FrisbeeLookWeight452 = 0f;
        InitFrisbeeGrip447();
        frisbeeHead452 = discHead447;
        frisbeeNose452 = discNose447;
        WaitingForFetch452 = true;
        watchStarted452 = Now;
    }

    /// <summary>The watch ends (the next command's interaction starts).</summary>
    internal void StopFrisbeeWatch452()
    {
        RestoreFrisbeeHead452();
        WaitingForFetch452 = false;
        FrisbeeLookWeight452 = 0f;
    }

    /// <summary>First thing of every update pass: the head turn of the last late pass is undone.</summary>
    internal void RestoreFrisbeeHead452()
    {
        if (headApplied452 && frisbeeHead452 != null && !frisbeeHead452.SceneObject.IsDestroyed)
            frisbeeHead452.LocalRotation = headBase452;
        headApplied452 = false;
    }

    /// <summary>
    /// Late pass, after animation: turns the head toward the disc, at most 75° sideways, 30° down and 15° up, with a
    /// weight that fades in over 0.3 s, holds until 2 s and is gone at 2.6 s.
    /// </summary>
    internal void UpdateFrisbeeWatch452()
    {
        var head = frisbeeHead452;
        var noseBone = frisbeeNose452;
        var disc = Disc447;
        if (!WaitingForFetch452 || head == null || noseBone == null || disc == null) return;
        if (head.SceneObject.IsDestroyed || noseBone.SceneObject.IsDestroyed) return;

        var s = Now - watchStarted452;
        var w = Maths.SmoothStep01(s / 0.3f) * (1f - Maths.SmoothStep01((s - 2f) / 0.6f));
        FrisbeeLookWeight452 = w;
        if (w <= 0f) return;

        var headPosition = head.Position;
        var nose = noseBone.Position - headPosition;
        var target = disc.Position - headPosition;
        var noseFlat = Flat(nose);
        var targetFlat = Flat(target);
        if (noseFlat.LengthSquared() < 0.0001f || targetFlat.LengthSquared() < 0.0001f) return;

        var yaw = Math.Clamp(Maths.SignedAngle(noseFlat, targetFlat, Vector3.UnitY), -75f, 75f);
        var yawTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w * yaw * Maths.Deg2Rad);
        var pitch = (MathF.Atan2(nose.Y, noseFlat.Length()) - MathF.Atan2(target.Y, targetFlat.Length())) * Maths.Rad2Deg;
        pitch = Math.Clamp(pitch, -15f, 30f);
        var axis = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(Vector3.Transform(noseFlat, yawTurn)));
        var pitchTurn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), w * pitch * Maths.Deg2Rad);

        headBase452 = head.LocalRotation;
        headApplied452 = true;
        head.Rotation = Quaternion.Normalize(pitchTurn * yawTurn * head.Rotation);
    }

    // ---- Bones and grip --------------------------------------------------------------------------

    /// <summary>Finds the first "Nose" and "Head" transforms under the companion's animator (any letter case), once.</summary>
    internal void InitFrisbeeGrip447()
    {
        if (discNose447 != null && !discNose447.SceneObject.IsDestroyed) return;
        discNose447 = null;
        var root = dog?.animator?.Transform;
        if (root == null) return;
        discNose447 = root.FindInHierarchy("Nose", StringComparison.OrdinalIgnoreCase);
        discHead447 = root.FindInHierarchy("Head", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Late pass, after animation, while the dog holds the disc: places it between the lips measured on the dog's
    /// current skinned surface, 0.18 m ahead of the lip, never lower than 6 mm above the ground around it, flat and
    /// along the dog's facing. One mesh and two lists are reused for the component's life.
    /// </summary>
    internal void UpdateFrisbeeGrip447()
    {
        var disc = Disc447;
        if (!HoldingFrisbee444 || disc == null) return;
        InitFrisbeeGrip447();
        var noseBone = discNose447;
        if (noseBone == null) return;

        var ahead = FlatUnit447(Transform.Forward);
        var up = Vector3.UnitY;
        discForward447 = ahead;
        discUp447 = up;

        if (discContactMesh447 == null)
        {
            discContactMesh447 = new Mesh("Frisbee mouth contact");
            discContactMesh447.MarkDynamic();
            discSkins447 = CollectSkins447();
        }

        lipCandidates448.Clear();
        var nose = noseBone.Position;
        var reference = nose - up * 0.06f - ahead * 0.025f;
        var nearest = reference;
        var nearestDistance = float.PositiveInfinity;
        foreach (var skin in discSkins447)
        {
            if (skin == null || skin.IsDestroyed) continue;
            skin.BakeMesh(discContactMesh447, useScale: true);
            var toWorld = skin.Transform.LocalToWorld;
            discVertices447.Clear();
            foreach (var v in discContactMesh447.Vertices) discVertices447.Add(Vector3.Transform(v, toWorld));
            foreach (var p in discVertices447)
            {
                if ((p - nose).LengthSquared() > LipRadiusSquared) continue;
                lipCandidates448.Add(p);
                var d = (p - reference).LengthSquared();
                if (d < nearestDistance)
                {
                    nearestDistance = d;
                    nearest = p;
                }
            }
        }

        var lip = reference;
        var farthest = float.NegativeInfinity;
        foreach (var c in lipCandidates448)
        {
            if (MathF.Abs(c.Y - nearest.Y) >= 0.012f) continue;
            var along = Vector3.Dot(c, ahead);
            if (along > farthest)
            {
                farthest = along;
                lip = c;
            }
        }

        var centre = lip + ahead * 0.18f - up * 0.018f;
        var floor = GroundHeight(centre);
        for (var k = 0; k < 8; k++)
        {
            var a = k * 45f * Maths.Deg2Rad;
            floor = MathF.Max(floor, GroundHeight(centre + new Vector3(MathF.Cos(a) * 0.208f, 0f, MathF.Sin(a) * 0.208f)));
        }
        centre.Y = MathF.Max(centre.Y, floor + 0.006f);

        if (gripBlend450)
        {
            var s = Maths.SmoothStep01((Now - gripBlendStarted450) / GripBlendSeconds);
            centre += gripBlendOffset450 * (1f - s);
            if (s >= 1f) gripBlend450 = false;
        }

        FrisbeeLipPoint448 = lip;
        var dy = lip.Y - centre.Y - 0.018f;
        var dh = FlatDistance445(lip, centre) - 0.19f;
        FrisbeeMouthGap447 = MathF.Max(0f, MathF.Sqrt(dy * dy + dh * dh) - 0.018f);
        disc.SetPositionAndRotation(centre, Maths.LookRotation(ahead, up));
    }

    /// <summary>The enabled skinned meshes under the companion's animator.</summary>
    private SkinnedMeshRenderer?[] CollectSkins447()
    {
        var root = dog?.animator?.Transform;
        if (root == null) return [];
        return root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>()
            .Where(r => r.Enabled)
            .Select(r => (SkinnedMeshRenderer?)r)
            .ToArray();
    }

    /// <summary>The component is disabled: the grip forgets its mesh and renderers (found again on the next grip) and the throw sound stops.</summary>
    internal void ClearFrisbeeGrip447()
    {
        gripBlend450 = false;
        discContactMesh447 = null;
        discSkins447 = [];
        discVertices447.Clear();
        if (frisbeeThrowSource447 != null && !frisbeeThrowSource447.IsDestroyed) frisbeeThrowSource447.Stop();
    }

    // ---- Pickup, delivery, drop ------------------------------------------------------------------

    /// <summary>
    /// Picks the disc up: 0.8 s into "Dog_PickUp" the mouth takes it and it glides in over 0.16 s; then the rest of the
    /// clip (at least 0.1 s). Without a nose bone the dog does not take the disc.
    /// </summary>
    internal IEnumerator PickFrisbee447()
    {
        InitFrisbeeGrip447();
        if (discNose447 == null) yield break;
        dog?.animator?.CrossFadeInFixedTime("Dog_PickUp", 0.14f);
        yield return new WaitSeconds(0.8f);

        var disc = Disc447;
        if (disc == null) yield break;
        var position = disc.Position;
        var rotation = disc.Rotation;
        ToFixtures447(disc);
        gripBlend450 = false;
        HoldingFrisbee444 = true;
        UpdateFrisbeeGrip447();
        gripBlendOffset450 = position - disc.Position;
        gripBlendStarted450 = Now;
        gripBlend450 = true;
        disc.SetPositionAndRotation(position, rotation);

        yield return new WaitSeconds(MathF.Max(0.1f, DogClipLength447("Dog_PickUp") - 0.8f));
    }

    /// <summary>
    /// Brings a thrown disc back: the dog walks to the owner stand facing the frozen camera, offers the disc, the disc
    /// flies into the player's hand and the dog steps back to wait for the next throw. A dog that did not reach the
    /// stand keeps the disc and the phase stays "returning".
    /// </summary>
    internal IEnumerator DeliverFrisbee447()
    {
        fetching447 = true;
        staged441 = false;
        FetchPhase447 = "returning";
        var interrupted = true;
        try
        {
            var facing = FlatUnit447(FrisbeeCameraPosition447 - ownerStand447);
            if (facing == Vector3.Zero) facing = FlatUnit447(Transform.Forward);
            if (facing == Vector3.Zero) facing = Vector3.UnitZ;
            yield return ApproachFixture444(ownerStand447, facing);
            if (Vector3.Distance(Transform.Position, ownerStand447) > 0.08f)
            {
                interrupted = false;
                yield break;
            }

            FetchPhase447 = "offering";
            activity = "把飞盘递给你";
            yield return new WaitSeconds(0.7f);

            var disc = Disc447;
            if (disc == null)
            {
                interrupted = false;
                yield break;
            }
            var from = disc.Position;
            var fromRotation = disc.Rotation;
            var hand = FrisbeeCameraPosition447 + Vector3.Transform(new Vector3(0.18f, -0.32f, 0.22f), FrisbeeCameraRotation447);
            var handRotation = FrisbeeCameraRotation447 * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 65f * Maths.Deg2Rad);
            HoldingFrisbee444 = false;
            ToFixtures447(disc);
            var began = Now;
            for (var t = 0f; t < 0.38f; t = Now - began)
            {
                var s = Maths.SmoothStep01(t / 0.38f);
                disc.SetPositionAndRotation(from + (hand - from) * s, Quaternion.Slerp(fromRotation, handRotation, s));
                yield return null;
                if (disc.SceneObject.IsDestroyed) yield break;
            }
            disc.SetPositionAndRotation(hand, handRotation);

            disc.SceneObject.SetActive(false);
            FrisbeeThrown447 = false;
            FetchPhase447 = "backing";
            greetingDirection410 = FlatUnit447(FrisbeeCameraPosition447 - Transform.Position);
            yield return ExcitedStep411(ownerBack447, backward: true);

            FetchPhase447 = "waiting";
            activity = "等你再次丢出飞盘";
            interrupted = false;
        }
        finally
        {
            // Stopping a routine runs this before the fixture clean-up's cancel, which would then no longer see the
            // delivery: an interrupted delivery leaves the game waiting here.
            if (interrupted) FetchPhase447 = "waiting";
            fetching447 = false;
            excitedStep411 = false;
        }
    }

    /// <summary>
    /// Drops a carried disc: 0.65 s into "Dog_Drop" it falls, faster and faster, to the ground in 0.22 s, turning flat;
    /// then the rest of the clip (at least 0.05 s). Nothing when the dog holds no disc.
    /// </summary>
    internal IEnumerator DropFrisbee444()
    {
        if (!HoldingFrisbee444) yield break;
        dog?.animator?.CrossFadeInFixedTime("Dog_Drop", 0.14f);
        yield return new WaitSeconds(0.65f);

        var disc = Disc447;
        if (disc == null)
        {
            // Nothing left to hold: the mouth is empty.
            HoldingFrisbee444 = false;
            yield break;
        }
        var from = disc.Position;
        var fromRotation = disc.Rotation;
        var drop = DiscGround444();
        ToFixtures447(disc);
        HoldingFrisbee444 = false;
        releasingDisc444 = true;
        var began = Now;
        for (var t = 0f; t < 0.22f; t = Now - began)
        {
            var a = Maths.Clamp01(t / 0.22f);
            disc.SetPositionAndRotation(from + (drop - from) * MathF.Min(1f, a * a), Quaternion.Slerp(fromRotation, YardRotation447, a));
            yield return null;
            if (disc.SceneObject.IsDestroyed) yield break;
        }
        disc.SetPositionAndRotation(drop, YardRotation447);
        releasingDisc444 = false;
        yield return new WaitSeconds(MathF.Max(0.05f, DogClipLength447("Dog_Drop") - 0.87f));
    }

    /// <summary>The ground under the disc: its x and z, 0.025 m above the ground height.</summary>
    internal Vector3 DiscGround444()
    {
        var p = Disc447?.Position ?? Transform.Position;
        p.Y = GroundHeight(p) + DiscLift;
        return p;
    }

    /// <summary>Instant drop without animation: a carried disc is laid on the ground under it, flat.</summary>
    internal void ReleaseFrisbee444()
    {
        var disc = Disc447;
        if (!HoldingFrisbee444 || disc == null) return;
        ToFixtures447(disc);
        disc.SetPositionAndRotation(DiscGround444(), YardRotation447);
        HoldingFrisbee444 = false;
    }

    /// <summary>The companion's length of a clip; 0 without a companion or the clip.</summary>
    private float DogClipLength447(string clip) => dog?.ClipLength(clip) ?? 0f;
}
