using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Pet;

// Frisbee fetch, the throw side: the throw permission, the owner stand in front of the frozen frisbee camera, the
// landing search, the disc's flight, the cancel, the frisbee camera and the quiz's disc. No server is asked.
public partial class ZiroHome373
{
    /// <summary>Garden-frame band the thrown disc may land in (x and z).</summary>
    internal const float LandingMinX = -4.9f, LandingMaxX = 4.4f, LandingMinZ = -9.5f, LandingMaxZ = -7.35f;

    /// <summary>Landing candidates tried before the throw gives up.</summary>
    internal const int LandingTries = 1200;

    /// <summary>Seconds the disc flies.</summary>
    internal const float FlightSeconds = 0.9f;

    /// <summary>The disc lies this far above the ground.</summary>
    internal const float DiscLift = 0.025f;

    /// <summary>Field of view the interaction camera gets for a fetch game.</summary>
    internal const float FrisbeeFieldOfView = 55f;

    /// <summary>The owner's back point lies this far beyond the owner stand.</summary>
    internal const float OwnerBackDistance = 0.95f;

    /// <summary>The throw is allowed now: a fed, free dog, the disc neither flying nor in the mouth, no game in another phase.</summary>
    public bool CanThrowFrisbee447 =>
        Disc447 != null
        && hasMeal && !hungry415
        && !GullReaction412 && !mealInProgress412.HasValue
        && !(dog?.busy ?? false)
        && !UsingFixture444
        && !PoolTrip442
        && !ThrowingFrisbee447 && !HoldingFrisbee444
        && FetchPhase447 is "" or "waiting";

    /// <summary>The throw sound source exists and plays.</summary>
    public bool FrisbeeThrowSoundPlaying447 => frisbeeThrowSource447 is { IsDestroyed: false, IsPlaying: true };

    /// <summary>
    /// Throws the disc from the player's camera onto the lawn and starts the fetch game. False, without feedback, when
    /// the throw is not allowed or there is no interaction camera; false with feedback when no owner stand or landing fits.
    /// </summary>
    public bool ThrowFrisbee447()
    {
        var camera = interactionCamera436;
        if (!CanThrowFrisbee447 || camera == null || camera.SceneObject.IsDestroyed) return false;

        if (!FrisbeeCameraLocked447)
        {
            FrisbeeCameraPosition447 = camera.Position;
            FrisbeeCameraRotation447 = camera.Rotation;
            if (!PlanOwner447())
            {
                Feedback("这里空间不够，换个位置再丢飞盘吧");
                return false;
            }
        }

        var lens = camera.SceneObject.GetComponent<Camera>();
        if (lens != null) lens.FieldOfView = FrisbeeFieldOfView;

        if (!FindLanding447(lens, out var landing))
        {
            Feedback("这里没有合适的落点，请换个位置试试");
            return false;
        }

        discLanding447 = landing;
        PrepareUserCommand414(null);
        FrisbeeCameraLocked447 = true;
        FrisbeeThrown447 = false;
        ThrowingFrisbee447 = true;
        FetchPhase447 = "throwing";
        BeginFrisbeeWatch452();
        StartHome(ThrowDisc447(landing));
        return true;
    }

    /// <summary>The first random landing in the band that is a disc spot, clear of the owner and the dog, in view and reachable.</summary>
    private bool FindLanding447(Camera? lens, out Vector3 landing)
    {
        for (var i = 0; i < LandingTries; i++)
        {
            var x = World.Random.Range(LandingMinX, LandingMaxX);
            var z = World.Random.Range(LandingMinZ, LandingMaxZ);
            var c = GardenPoint447(new Vector3(x, 0f, z));
            c.Y = GroundHeight(c) + DiscLift;
            if (!DiscSpot447(c)) continue;
            if (Vector3.Distance(c, ownerStand447) < 0.85f) continue;
            if (Vector3.Distance(c, Transform.Position) < 0.75f) continue;
            if (lens != null)
            {
                var v = lens.WorldToViewportPoint(c);
                if (v.Z < 0f || v.X < 0.07f || v.X > 0.93f || v.Y < 0.07f || v.Y > 0.93f) continue;
            }
            if (!CanRoute447(c)) continue;
            landing = c;
            return true;
        }
        landing = default;
        return false;
    }

    /// <summary>
    /// Plans where the dog hands the disc over: the nearest of 1.6 m to 3.4 m (in 0.1 m steps) ahead of the frozen camera
    /// whose stand and back point are disc spots with a clear segment between them.
    /// </summary>
    internal bool PlanOwner447()
    {
        var ahead = FlatUnit447(Vector3.Transform(Vector3.UnitZ, FrisbeeCameraRotation447));
        for (var k = 0; k <= 18; k++)
        {
            var d = 1.6f + 0.1f * k;
            var stand = FrisbeeCameraPosition447 + ahead * d;
            stand.Y = GroundHeight(stand);
            var back = stand + ahead * OwnerBackDistance;
            back.Y = GroundHeight(back);
            if (!DiscSpot447(stand) || !DiscSpot447(back) || !ClearSegment(stand, back)) continue;
            ownerStand447 = stand;
            ownerBack447 = back;
            return true;
        }
        return false;
    }

    /// <summary>A point with room for the disc: it and the points 0.42 m to the yard's right, left, forward and back are safe.</summary>
    internal bool DiscSpot447(Vector3 p)
    {
        var right = yard?.Right ?? Vector3.UnitX;
        var forward = YardForward;
        return Safe(p) && Safe(p + 0.42f * right) && Safe(p - 0.42f * right) && Safe(p + 0.42f * forward) && Safe(p - 0.42f * forward);
    }

    /// <summary>The disc's flight from the frozen camera to the landing: an arc 0.85 m high, two and a half turns, 0.9 s.</summary>
    internal IEnumerator ThrowDisc447(Vector3 landing)
    {
        try
        {
            PlayThrowSound447();
            var disc = Disc447;
            if (disc == null) yield break;
            disc.SceneObject.SetActive(true);
            ToFixtures447(disc);

            var start = FrisbeeCameraPosition447 + Vector3.Transform(new Vector3(0.22f, -0.28f, 0.48f), FrisbeeCameraRotation447);
            var began = Now;
            for (var t = 0f; t < FlightSeconds; t = Now - began)
            {
                var a = t / FlightSeconds;
                var position = start + (landing - start) * Maths.Clamp01(a) + Vector3.UnitY * (3.4f * a * (1f - a));
                var rotation = YardRotation447 * Maths.Euler(0f, 900f * a, 18f * Maths.Clamp01(a) - 18f);
                disc.SetPositionAndRotation(position, rotation);
                yield return null;
                if (disc.SceneObject.IsDestroyed) yield break;
            }

            disc.SetPositionAndRotation(landing, YardRotation447);
            FrisbeeThrown447 = true;
            FetchPhase447 = "waiting";
            activity = "等你说 fetch the frisbee";
        }
        finally
        {
            routine = null;
            ThrowingFrisbee447 = false;
            automatic = false;
        }
    }

    private void PlayThrowSound447()
    {
        if (frisbeeThrowAudio447 == null) return;
        if (frisbeeThrowSource447 == null || frisbeeThrowSource447.IsDestroyed)
        {
            frisbeeThrowSource447 = AddComponent<AudioSource>();
            frisbeeThrowSource447.PlayOnEnable = false;
            frisbeeThrowSource447.SpatialBlend = 0f;
            frisbeeThrowSource447.Volume = 0.72f;
        }
        frisbeeThrowSource447.Clip = frisbeeThrowAudio447;
        frisbeeThrowSource447.Play();
        FrisbeeThrowSoundCount447++;
    }

    /// <summary>
    /// The first step of every fixture clean-up: the watch ends, a disc in flight lands at once at its landing point,
    /// and a delivery (or a flight) leaves the game waiting.
    /// </summary>
    internal void CancelFrisbee447()
    {
        RestoreFrisbeeHead452();
        WaitingForFetch452 = false;
        FrisbeeLookWeight452 = 0f;
        var flying = ThrowingFrisbee447 || FetchPhase447 == "throwing";
        if (flying && Disc447 is { } disc)
        {
            var p = discLanding447;
            p.Y = GroundHeight(p) + DiscLift;
            disc.SetPositionAndRotation(p, YardRotation447);
            FrisbeeThrown447 = true;
            ThrowingFrisbee447 = false;
        }
        if (fetching447 || FetchPhase447 == "throwing")
        {
            fetching447 = false;
            FetchPhase447 = "waiting";
        }
    }

    /// <summary>Ends the fetch game: the watch stops, the frisbee camera is freed and the phase is empty.</summary>
    public void ResetFrisbeeCamera447()
    {
        RestoreFrisbeeHead452();
        WaitingForFetch452 = false;
        FrisbeeLookWeight452 = 0f;
        FrisbeeCameraLocked447 = false;
        FetchPhase447 = "";
    }

    /// <summary>
    /// Every late pass of the town's dog view: while the camera is locked and the dog picks the disc up, the frozen
    /// rotation turns toward a point just above and ahead of the dog (exponential ease, unscaled time).
    /// </summary>
    public void AimFrisbeeCamera447()
    {
        if (!FrisbeeCameraLocked447 || !UsingFixture444 || FixtureAction444 != "pickup") return;
        var aim = Transform.Position + Vector3.UnitY * 0.5f + Transform.Forward * 0.4f;
        var look = Maths.LookRotation(aim - FrisbeeCameraPosition447, Vector3.UnitY);
        var k = 1f - MathF.Exp(-7f * Time.UnscaledDeltaTime);
        FrisbeeCameraRotation447 = Quaternion.Normalize(Quaternion.Slerp(FrisbeeCameraRotation447, look, k));
    }

    /// <summary>
    /// Lays the disc at the first garden stop that is safe and has a safe, reachable pickup stand, for a quiz "叼起来".
    /// The disc is not to be brought back. True when it is ready, also when the dog already holds it.
    /// </summary>
    public bool PrepareQuizFrisbee454()
    {
        var disc = Disc447;
        if (disc == null || fixtures444 == null || fixtures444.SceneObject.IsDestroyed || !fixtures444.SceneObject.ActiveInHierarchy)
            return false;
        ResetFrisbeeCamera447();
        FrisbeeThrown447 = false;
        if (HoldingFrisbee444) return true;

        Span<Vector3> facings = [FlatUnit447(YardForward), FlatUnit447(YardBack), FlatUnit447(YardRight447), -FlatUnit447(YardRight447)];
        for (var i = 0; i < stops.Length; i++)
        {
            var p = WorldStop(i);
            p.Y = GroundHeight(p) + DiscLift;
            if (!Safe(p)) continue;
            foreach (var facing in facings)
            {
                var stand = PickupStand450(p, facing);
                if (!Safe(stand) || !CanRoute447(stand)) continue;
                ToFixtures447(disc);
                disc.SetPositionAndRotation(p, YardRotation447);
                disc.SceneObject.SetActive(true);
                return true;
            }
        }
        return false;
    }

    /// <summary>Where the dog stands to pick up a disc at <paramref name="disc"/> facing <paramref name="facing"/>: 0.97 m behind it, 0.1 m to the right.</summary>
    public Vector3 PickupStand450(Vector3 disc, Vector3 facing) =>
        disc - facing * PickupReach450 + Vector3.Cross(Vector3.UnitY, facing) * 0.1f;

    /// <summary>Whether a garden route to the point can be planned; only the no-route error counts as no.</summary>
    private bool CanRoute447(Vector3 target)
    {
        try
        {
            Route445(target);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The disc, or none when the scene has none (or it was destroyed).</summary>
    private Transform? Disc447 => frisbee444 == null || frisbee444.SceneObject.IsDestroyed ? null : frisbee444;

    /// <summary>Puts the disc under the garden fixtures, keeping its world pose.</summary>
    private void ToFixtures447(Transform disc)
    {
        if (fixtures444 != null && !fixtures444.SceneObject.IsDestroyed && disc.Parent != fixtures444) disc.SetParent(fixtures444, true);
    }

    private Quaternion YardRotation447 => yard?.Rotation ?? Quaternion.Identity;

    private Vector3 YardRight447 => yard?.Right ?? Vector3.UnitX;

    private Vector3 GardenPoint447(Vector3 local) => yard != null ? yard.TransformPoint(local) : local;

    /// <summary>The horizontal part of a vector, normalised; zero when shorter than 0.00001.</summary>
    private static Vector3 FlatUnit447(Vector3 v)
    {
        v.Y = 0f;
        var l = v.Length();
        return l < 1e-5f ? Vector3.Zero : v / l;
    }
}
