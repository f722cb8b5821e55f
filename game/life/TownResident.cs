/*
 * Animates one town figure by turning a clock time into a place, a rotation, a visibility and a
 * bone pose. Sample is the entry point: a valid trip takes over completely, otherwise SampleVisit
 * decides whether the figure is on its shop path or indoors, and only if it is neither does the
 * stop loop run Dwell or Walk. These routes end in Pose, which rewrites the skeleton, so later
 * adjustments such as the cup arm, seated legs and foot contact must come after it.
 * ConfigureVariation reads motion and female, and Prepare reads motion and paletteRow, so assign
 * those fields first and run Prepare after ConfigureVariation. Random-looking choices come from
 * Noise with the figure's seed, which lets the same time give the same behaviour again.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Life;

/// <summary>What a resident's pose shows.</summary>
public enum ResidentActivity
{
    Idle = 0,
    Walk = 1,
    Talk = 2,
    Wave = 3,
    Sip = 4,
    Work = 5,
    Sit = 6,
    Recline = 7,
    LookAround = 8,
    Relax = 9,
    Stretch = 10,
}

/// <summary>
/// One resident figure, dressed and placed by the crowd. Without a trip it loops through its stops (dwelling and walking
/// between them) and every few loops visits its shop. Sampling is stateless: the pose is a function of the crowd clock,
/// the place's data and its seed.
/// </summary>
public sealed class TownResident : Component
{
    /// <summary>
    /// The phases follow one another in this order within a period, and then Street begins again.
    /// </summary>
    public enum VisitPhase
    {
        Street = 0,
        Entering = 1,
        Inside = 2,
        Exiting = 3,
    }

    /// <summary>One stop of the loop: where the figure stands (crowd space), facing, dwell, walk to the next, activity.</summary>
    public readonly record struct Stop(Vector3 position, float yaw, float seconds, float travelSeconds, ResidentActivity activity);

    /// <summary>A shop visit: a path from the street end (the first stop) to behind the door, walked at a speed, once a period.</summary>
    public sealed class ShopVisit
    {
        public Vector3[] path = [];
        public float length;
        public float speed;
        public float period;

        /// <summary>
        /// Guards the divisions by speed and period, and the path lookups that need at least one
        /// segment.
        /// </summary>
        public bool Valid => path is { Length: >= 2 } && length > 0f && speed > 0f && period > 0f;
        public float TravelSeconds => length / speed;

        /// <summary>One, two or three whole stop loops outdoors before each visit, chosen per visit cycle.</summary>
        public static float OutdoorSeconds(float routeDuration, int seed, int cycle)
            => routeDuration * (1 + Math.Min((int)MathF.Floor(3f * Noise(seed, cycle + 200)), 2));

        /// <summary>
        /// Splits one period into outdoor loops, the walk in, the stay and the walk out, and
        /// returns the time since that phase began. With a period of 100, 40 outdoors and 5 of
        /// travel, the stay is 50: Street lasts to 40, Entering to 45, Inside to 95 and Exiting to
        /// 100.
        /// </summary>
        public (VisitPhase phase, float phaseTime) Evaluate(float time, float offset, float routeDuration, int seed)
        {
            var t = time + offset;
            // Floor rather than truncation keeps the phase time positive for negative times too;
            // the clamp below absorbs rounding at the period's ends.
            var cycleF = MathF.Floor(t / period);
            var cycle = (int)cycleF;
            var phaseTime = Math.Clamp(t - period * cycleF, 0f, period);
            var outdoor = OutdoorSeconds(routeDuration, seed, cycle);
            if (phaseTime < outdoor) return (VisitPhase.Street, phaseTime);
            phaseTime -= outdoor;
            var travel = TravelSeconds;
            if (phaseTime < travel) return (VisitPhase.Entering, phaseTime);
            phaseTime -= travel;
            var inside = period - outdoor - 2f * travel;
            if (phaseTime < inside) return (VisitPhase.Inside, phaseTime);
            // If the outdoor loops and both walks use up the period, the stay is zero or negative;
            // Inside is skipped and Exiting starts from its own zero.
            if (inside > 0f) phaseTime -= inside;
            return (VisitPhase.Exiting, phaseTime);
        }

        /// <summary>
        /// An invalid visit counts as visible, and the Valid test also keeps Evaluate from dividing
        /// by a zero period.
        /// </summary>
        public bool Visible(float time, float offset, float routeDuration, int seed)
            => !Valid || Evaluate(time, offset, routeDuration, seed).phase != VisitPhase.Inside;
    }

    public const string TilingProperty = "_BaseMap_ST";
    public const string BaseColorProperty = "_BaseColor";
    /// <summary>
    /// Camera distance at which the figure starts to fade; it is gone at FadeStart + FadeLength,
    /// 345.
    /// </summary>
    public const float FadeStart = 295f;
    public const float FadeLength = 50f;

    public Transform[] bones = [];
    /// <summary>The figure's body: rigid segments weighted to the bones.</summary>
    public SkinnedMeshRenderer? body;
    /// <summary>
    /// Treated as a ring: the last stop's travel leads back to the first.
    /// </summary>
    public Stop[] stops = [];
    public int paletteRow;
    public bool carriesCup;
    /// <summary>Baked clips of the figure; absent: every activity is posed procedurally.</summary>
    public TownResidentMotion? motion;
    public bool female;
    /// <summary>
    /// Shifts this figure's stop loop and visit cycle against the shared clock; trips do not use
    /// it.
    /// </summary>
    public float timeOffset;
    public bool ambientMotion;
    public int variationSeed;
    /// <summary>
    /// Added to gesture times and stride phases so that neighbouring figures do not move in step.
    /// </summary>
    public float poseOffset;
    public float gestureTempo = 1f;
    public float gestureScale = 1f;
    /// <summary>
    /// Ground covered by one full stride, which is 2π of walk phase. It is a divisor, so it must
    /// not be zero.
    /// </summary>
    public float strideLength = 0.92f;
    public ResidentActivity Activity { get; private set; }
    public ShopVisit? visit;
    public Material? entranceFadeMaterial;
    public VisitPhase ShopPhase { get; private set; }
    public float Visibility { get; private set; } = 1f;
    /// <summary>
    /// The body's normal material, recorded by Prepare and put back when a fade ends.
    /// </summary>
    public Material? outsideMaterial;
    public MaterialPropertyBlock? properties;
    /// <summary>The itinerary this figure follows instead of its stops, when set.</summary>
    public TownResidentTrip? trip;
    /// <summary>Body meshes without and with a coffee cup (trip figures only).</summary>
    public Mesh? emptyHands;
    public Mesh? coffeeHands;
    public TownResidentRouteBook.Soles? soles;
    /// <summary>
    /// Supplies the camera for the distance fade and the search for conversation partners; when
    /// null, there is no distance fade and nobody counts as a partner.
    /// </summary>
    public TownResidents? town;
    /// <summary>The walk clip the route book chose for this figure; absent: the motion's own walk.</summary>
    public TownResidentMotion.Clip? itineraryWalk;
    public TownResidentTrip.Frame TripFrame { get; private set; }

    /// <summary>The pose time and blend of the last pose.</summary>
    public float PoseTime { get; private set; }
    public float PoseBlend { get; private set; }

    /// <summary>Bones the pose drives, in order (hips, spine, head, free arm, cup arm, legs, cup hand).</summary>
    public const int BoneCount = 15;
    public const int Hips = 0, Spine = 1, Head = 2, FreeUpper = 3, FreeLower = 4, CupUpper = 5, CupLower = 6;
    /// <summary>
    /// The six leg bones must stay consecutive and in this order, because SampleTrip applies the
    /// seated leg rotations by LeftThigh + i.
    /// </summary>
    public const int LeftThigh = 7, LeftShin = 8, LeftFoot = 9, RightThigh = 10, RightShin = 11, RightFoot = 12, CupHand = 14;

    /// <summary>
    /// Includes the walk from the last stop back to the first. It is zero without stops, which
    /// Sample tests before dividing by it.
    /// </summary>
    public float CycleLength
    {
        get
        {
            var sum = 0f;
            foreach (var s in stops) sum += s.seconds + s.travelSeconds;
            return sum;
        }
    }

    /// <summary>
    /// Deterministic variation hash in [0, 1) with 24 bits: the seed plus the salt spread by the golden-ratio constant,
    /// then the lowbias32 finaliser.
    /// </summary>
    public static float Noise(int seed, int salt)
    {
        // The arithmetic relies on wrapping, and negative seeds must convert to uint without an
        // overflow exception.
        unchecked
        {
            var h = (uint)seed + (uint)salt * 0x9E3779B9u;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            // A float holds 24-bit integers exactly, so the largest result is 16777215/16777216
            // and cannot round up to 1.
            return (h & 0xFFFFFFu) / 16777216f;
        }
    }

    /// <summary>
    /// Derives the figure's lasting differences from its seed, using a separate salt for each so
    /// that changing one range leaves the others as they were.
    /// </summary>
    public void ConfigureVariation(int seed, int wardrobe, bool ambient, bool fixedSeat)
    {
        variationSeed = seed;
        paletteRow = wardrobe;
        ambientMotion = ambient;
        poseOffset = 19f * Noise(seed, 1);
        gestureTempo = 0.82f + 0.36f * Noise(seed, 2);
        gestureScale = 0.70f + 0.38f * Noise(seed, 3);
        // A figure with a fixed seat keeps scale 1; others range from 0.96 to just under 1.04.
        var s = fixedSeat ? 1f : 0.96f + 0.08f * Noise(seed, 5);
        Transform.LocalScale = new Vector3(s, s, s);
        // With a motion asset the stride grows with the body scale; without one it is drawn
        // between 0.87 and 1.04.
        strideLength = motion != null ? (female ? 1.48f : 1.36f) * s : 0.87f + 0.17f * Noise(seed, 4);
    }

    /// <summary>
    /// Call this while the body shows its normal material, because whatever it shows now is
    /// recorded as the one to return to after fades.
    /// </summary>
    public void Prepare()
    {
        if (body == null) return;
        properties ??= new MaterialPropertyBlock();
        outsideMaterial = body.SharedMaterial;
        // With a motion asset the palette holds eight rows, so each figure sees one eighth of the
        // height: row 3 gives an offset of 0.375. Without one the texture keeps its full tiling
        // and only the offset changes.
        var tiling = motion != null
            ? new Vector4(1f, 0.125f, 0f, Math.Clamp(paletteRow, 0, 7) * 0.125f)
            : new Vector4(1f, 1f, 0f, paletteRow * 0.125f);
        properties.SetVector(TilingProperty, tiling);
        body.SetPropertyBlock(properties);
        body.UpdateWhenOffscreen = false;
        // Force the colour write below.
        Visibility = -1f;
        SetVisibility(1f);
    }

    /// <summary>
    /// Combines the caller's fade with the camera distance fade, then picks material, shadows and
    /// alpha. The distance is measured from where the transform stands at the call, so place the
    /// figure first if its new position should count.
    /// </summary>
    public void SetVisibility(float value)
    {
        var camera = town?.view;
        if (camera is { IsDestroyed: false } && value > 0f)
        {
            var d = Vector3.Distance(camera.Transform.Position, Transform.Position);
            if (d > FadeStart)
            {
                var t = Maths.Clamp01((d - FadeStart) / FadeLength);
                // Smoothstep falloff: at distance 320, t is 0.5 and the value is halved; from 345
                // on it is zero.
                value *= 1f - (3f * t * t - 2f * t * t * t);
            }
        }
        var previous = Visibility;
        Visibility = Maths.Clamp01(value);
        if (body == null) return;

        // Without a fade material the body keeps its normal one and is simply disabled once
        // visibility drops to 0.001.
        var fading = Visibility < 0.999f && entranceFadeMaterial != null;
        var material = fading ? entranceFadeMaterial : outsideMaterial;
        if (!ReferenceEquals(body.SharedMaterial, material)) body.SharedMaterial = material;
        body.ShadowCasting = fading ? ShadowCasting.Off : ShadowCasting.On;
        body.Enabled = Visibility > 0.001f;
        // Skips the property write when visibility has hardly changed. The -1 set by Prepare
        // differs from any clamped value by at least 1, so it passes this test.
        if (MathF.Abs(Visibility - previous) > 1e-5f && properties != null)
        {
            // The graybox bodies carry their colour in the material rather than in a palette texture, so the tint keeps it.
            var tint = outsideMaterial != null && outsideMaterial.TryGetColor(BaseColorProperty, out var c) ? c : new Color(1f, 1f, 1f, 1f);
            properties.SetColor(BaseColorProperty, new Color(tint.R, tint.G, tint.B, Visibility));
            body.SetPropertyBlock(properties);
        }
    }

    /// <summary>
    /// Draws a dwell's activity from cumulative thresholds: 30 % idle, 35 % looking around, 23 %
    /// relaxing, 8 % stretching, 4 % waving. A cup carrier sips or looks around instead of idling,
    /// stretching or waving. The salt depends only on cycle and stop, so the choice holds for the
    /// whole dwell; cycle 2, stop 1 gives 26 + 71 + 17 = 114.
    /// </summary>
    public ResidentActivity AmbientActivity(int cycle, int stop)
    {
        var n = Noise(variationSeed, 13 * cycle + 71 * stop + 17);
        if (n < 0.3f) return carriesCup ? ResidentActivity.Sip : ResidentActivity.Idle;
        if (n < 0.65f) return ResidentActivity.LookAround;
        if (n < 0.88f) return ResidentActivity.Relax;
        if (n < 0.96f) return carriesCup ? ResidentActivity.LookAround : ResidentActivity.Stretch;
        return carriesCup ? ResidentActivity.Sip : ResidentActivity.Wave;
    }

    /// <summary>
    /// Passing a null trip sends the figure back to its stops at the next Sample.
    /// </summary>
    public void SetItinerary(TownResidentTrip? itinerary, TownResidentRouteBook.Soles? feet, TownResidentMotion.Clip? walk)
    {
        trip = itinerary;
        soles = feet;
        itineraryWalk = walk;
    }

    /// <summary>
    /// The highest bone index used is CupHand, 14, so this test covers every named bone.
    /// </summary>
    private bool Jointed => bones.Length >= BoneCount;
    private Vector3[]? thighRest;

    /// <summary>
    /// Shows <paramref name="activity"/> at gesture or stride time <paramref name="time"/> with weight
    /// <paramref name="blend"/>: idle, walk and wave from the motion clips with small gestures on top, every other
    /// activity (and every one without a motion asset) built from sines bone by bone. Rebuilt from scratch each call.
    /// </summary>
    public void Pose(ResidentActivity activity, float time, float blend)
    {
        // Recorded before the bone check, so the last activity can be read even on a figure
        // without a full skeleton.
        Activity = activity;
        PoseTime = time;
        PoseBlend = blend;
        if (!Jointed) return;
        var t = time;
        var b = blend;
        if (motion != null)
        {
            motion.Restore(bones);
            // These three share the idle clip; Gesture below receives the original activity and
            // adds what tells them apart.
            var clipActivity = activity is ResidentActivity.LookAround or ResidentActivity.Relax or ResidentActivity.Stretch ? ResidentActivity.Idle : activity;
            // When the motion returns false for this activity, control falls through to the
            // procedural pose.
            if (motion.Pose(bones, clipActivity, t, b, female, itineraryWalk))
            {
                Gesture(activity, t, b);
                // Runs after the gestures because it overwrites the cup arm's rotations.
                if (carriesCup) HoldCup(0f);
                return;
            }
        }

        if (motion == null)
        {
            // Without rest positions of its own, the figure keeps the thighs where its skeleton first had them, so the
            // foot contact's leg shift never adds up from one sample to the next.
            if (thighRest == null) thighRest = [bones[LeftThigh].LocalPosition, bones[RightThigh].LocalPosition];
            bones[LeftThigh].LocalPosition = thighRest[0];
            bones[RightThigh].LocalPosition = thighRest[1];
        }
        // Clears rotations left by the previous activity, so each case below sets only the bones
        // it moves.
        for (var i = 0; i < bones.Length; i++) bones[i].LocalRotation = Quaternion.Identity;
        var hips = bones[Hips];
        var rest = motion != null && motion.restPositions.Length > 0 ? motion.restPositions[0] : new Vector3(0f, 0.92f, 0f);
        hips.LocalPosition = rest;
        // A slow sway of the spine by up to 1.2 degrees, kept unless the activity sets its own
        // spine rotation.
        var w = 1.2f * MathF.Sin(1.6f * t);
        bones[Spine].LocalRotation = Maths.Euler(w, 0f, 0f);
        // Forward bends in degrees for upper and lower arm, a for the free arm and c for the cup
        // arm. They are applied after the switch, scaled by gestureScale.
        float a1 = 0f, a2 = -6f, c1 = 0f, c2 = -6f;
        switch (activity)
        {
            case ResidentActivity.Walk:
            {
                // Here t is a stride phase in radians, not seconds.
                var s = MathF.Sin(t);
                bones[LeftThigh].LocalRotation = Maths.Euler(27f * s * b, 0f, 0f);
                bones[RightThigh].LocalRotation = Maths.Euler(-27f * s * b, 0f, 0f);
                // Each shin bends only while its own thigh is lifted forward. At s = -1 and full
                // blend the left thigh is at -27 and its shin at 30, while the right thigh is at
                // 27 with a straight knee.
                bones[LeftShin].LocalRotation = Maths.Euler(30f * MathF.Max(-s, 0f) * b, 0f, 0f);
                bones[RightShin].LocalRotation = Maths.Euler(30f * MathF.Max(s, 0f) * b, 0f, 0f);
                // The hips rise by up to 0.024 twice per stride.
                hips.LocalPosition += new Vector3(0f, 0.012f * (1f - MathF.Cos(2f * t)) * b, 0f);
                // The free arm swings against the left leg and the cup arm with it, at 70 % of the
                // thigh's angle.
                a1 = -0.7f * 27f * s * b;
                c1 = 0.7f * 27f * s * b;
                break;
            }
            case ResidentActivity.Talk:
            {
                var h = MathF.Sin(2f * t);
                bones[Head].LocalRotation = Maths.Euler(4f * MathF.Sin(2.2f * t) * b, 7f * MathF.Sin(0.7f * t) * b, 0f);
                a1 = -18f * b;
                a2 = (12f * h - 38f) * b;
                c1 = -10f * b;
                c2 = (-10f * h - 30f) * b;
                break;
            }
            case ResidentActivity.Wave:
                // Only raises the arm; the side-to-side movement comes from z2 below.
                c1 = -145f * b;
                c2 = -12f * b;
                break;
            case ResidentActivity.Work:
                bones[Spine].LocalRotation = Maths.Euler(6f * b, 5f * MathF.Sin(2f * t) * b, 0f);
                bones[Head].LocalRotation = Maths.Euler(12f * b, 0f, 0f);
                a1 = -28f * b;
                a2 = -58f * b;
                c1 = (8f * MathF.Sin(3f * t) - 38f) * b;
                c2 = -45f * b;
                break;
            case ResidentActivity.Sit:
            {
                // Both branches bring the hips to a height of 0.64 at full blend: the fixed drop
                // is 0.64 minus the default rest height of 0.92.
                var drop = motion != null ? 0.64f - rest.Y : -0.28f;
                hips.LocalPosition += new Vector3(0f, drop * b, -0.06f * b);
                bones[LeftThigh].LocalRotation = Maths.Euler(-65f * b, 0f, 0f);
                bones[RightThigh].LocalRotation = Maths.Euler(-65f * b, 0f, 0f);
                // The bends of each leg cancel out so the feet stay level: -65 + 65 on the right,
                // -65 + 56 + 9 on the left, whose foot rests further forward.
                bones[RightShin].LocalRotation = Maths.Euler(65f * b, 0f, 0f);
                bones[LeftShin].LocalRotation = Maths.Euler(56f * b, 0f, 0f);
                bones[LeftFoot].LocalRotation = Maths.Euler(9f * b, 0f, 0f);
                a1 = -18f * b;
                a2 = -63f * b;
                break;
            }
            case ResidentActivity.Recline:
                // Moves towards a fixed hip position instead of adding an offset, so the result at
                // full blend does not depend on the rest height.
                hips.LocalPosition = Vector3.Lerp(hips.LocalPosition, new Vector3(0f, 0.65f, -0.15f), Maths.Clamp01(b));
                hips.LocalRotation = Maths.Euler(-42f * b, 0f, 0f);
                bones[Spine].LocalRotation = Maths.Euler(0.3f * w, 0f, 0f);
                bones[LeftThigh].LocalRotation = Maths.Euler(-48f * b, 0f, 0f);
                bones[RightThigh].LocalRotation = Maths.Euler(-48f * b, 0f, 0f);
                bones[LeftShin].LocalRotation = Maths.Euler(12f * b, 0f, 0f);
                bones[Head].LocalRotation = Maths.Euler(3f * b, 5f * MathF.Sin(0.35f * t) * b, 0f);
                bones[RightShin].LocalRotation = Maths.Euler(20f * b, 0f, 0f);
                bones[LeftFoot].LocalRotation = Maths.Euler(34f * b, 0f, 0f);
                bones[RightFoot].LocalRotation = Maths.Euler(29f * b, 0f, 0f);
                a1 = -12f * b;
                a2 = -24f * b;
                c1 = -9f * b;
                c2 = -18f * b;
                break;
        }

        var g = gestureScale;
        var z1 = activity == ResidentActivity.Recline ? -5f : 5f;
        // Sideways angle of the cup arm. For a wave it swings between -24 and 0 degrees at full
        // blend, and gestureScale does not affect it.
        var z2 = activity switch
        {
            ResidentActivity.Wave => (12f * MathF.Sin(6f * t) - 12f) * b,
            ResidentActivity.Recline => 6f,
            _ => -5f,
        };
        bones[FreeUpper].LocalRotation = Maths.Euler(a1 * g, 0f, z1);
        bones[FreeLower].LocalRotation = Maths.Euler(a2 * g, 0f, 0f);
        bones[CupUpper].LocalRotation = Maths.Euler(c1 * g, 0f, z2);
        bones[CupLower].LocalRotation = Maths.Euler(c2 * g, 0f, 0f);

        if (!carriesCup) return;
        var sip = 0f;
        if (activity == ResidentActivity.Sit)
        {
            // A seated figure drinks once every 15 units of pose time, for 3.2 units. At t = 31.6,
            // r is 1.6 and the cup is fully raised; from r = 3.2 the cosine is back at 1 and the
            // cup stays down.
            var r = Math.Clamp(t - 15f * MathF.Floor(t / 15f), 0f, 15f);
            sip = (1f - MathF.Cos(2f * MathF.PI * Maths.Clamp01(r / 3.2f))) / 2f * b;
        }
        else if (activity == ResidentActivity.Sip) sip = b;
        HoldCup(sip);
    }

    /// <summary>The small gestures added on top of a clip pose.</summary>
    private void Gesture(ResidentActivity activity, float t, float b)
    {
        switch (activity)
        {
            case ResidentActivity.Walk:
                PostMultiply(Head, Maths.Euler(0f, 7f * MathF.Sin(0.19f * t + poseOffset) * b, 0f));
                break;
            case ResidentActivity.LookAround:
                // PostMultiply turns the bone about its own axes on top of the clip's rotation, so
                // the clip stays visible beneath the gesture.
                PostMultiply(Head, Maths.Euler(3f * MathF.Sin(0.7f * t), 24f * MathF.Sin(0.43f * t) * b, 0f));
                PostMultiply(Spine, Maths.Euler(0f, 5f * MathF.Sin(0.43f * t) * b, 0f));
                break;
            case ResidentActivity.Relax:
                PostMultiply(Spine, Maths.Euler(0f, 0f, 2.8f * MathF.Sin(0.65f * t) * b));
                PostMultiply(Head, Maths.Euler(2f * b, 9f * MathF.Sin(0.31f * t) * b, 0f));
                break;
            case ResidentActivity.Stretch:
            {
                var k = gestureScale * b;
                bones[FreeUpper].LocalRotation = Quaternion.Slerp(bones[FreeUpper].LocalRotation, Maths.Euler(-18f, 0f, 22f), k);
                bones[CupUpper].LocalRotation = Quaternion.Slerp(bones[CupUpper].LocalRotation, Maths.Euler(-18f, 0f, -22f), k);
                var lower = Maths.Euler((12f * MathF.Sin(1.2f * t) - 42f) * b, 0f, 0f);
                // The forearms are replaced, not blended, so the clip's forearm movement is
                // dropped during a stretch.
                bones[FreeLower].LocalRotation = lower;
                bones[CupLower].LocalRotation = lower;
                PostMultiply(Spine, Maths.Euler(-4f * b, 0f, 0f));
                break;
            }
        }
    }

    private void PostMultiply(int bone, Quaternion rotation) => bones[bone].LocalRotation = bones[bone].LocalRotation * rotation;

    /// <summary>Poses the cup arm and hand: 0 holds the cup, 1 drinks from it.</summary>
    public void HoldCup(float sip)
    {
        // Callers run this after the arms are posed, as it overwrites both cup arm rotations and
        // the hand. With a motion asset the upper arm goes from -20 at rest to -61 when drinking,
        // and the lower arm from -72 to -138.
        if (!Jointed) return;
        var s = Maths.Clamp01(sip);
        if (motion != null)
        {
            bones[CupUpper].LocalRotation = Maths.Euler(-41f * s - 20f, 0f, -5f);
            bones[CupLower].LocalRotation = Maths.Euler(-66f * s - 72f, 0f, 0f);
            bones[CupHand].LocalRotation = Maths.Euler(43f * s + 9f, 0f, 0f);
        }
        else
        {
            bones[CupUpper].LocalRotation = Maths.Euler(-40f * s - 24f, 0f, -5f);
            bones[CupLower].LocalRotation = Maths.Euler(-14f * s - 68f, 0f, 0f);
            bones[CupHand].LocalRotation = Maths.Euler(54f * s + 92f - 8f * sip, 0f, 0f);
        }
    }

    public void Sample(float time)
    {
        if (trip is { Valid: true })
        {
            SampleTrip(trip, time);
            return;
        }
        var cycleLength = CycleLength;
        // Returns before the divisions by the loop length; the figure then keeps its last place
        // and pose.
        if (stops.Length == 0 || cycleLength <= 0f) return;
        // Also sets phase and visibility when it leaves the posing to the stop loop.
        var (posed, streetTime) = SampleVisit(time);
        if (posed) return;

        var T = streetTime + timeOffset;
        var loops = MathF.Floor(T / cycleLength);
        var cycle = (int)loops;
        var local = Math.Clamp(T - cycleLength * loops, 0f, cycleLength);
        // Length of the legs already walked in this loop, so the stride phase carries on from one
        // leg to the next.
        var walked = 0f;
        var n = stops.Length;
        // Uses up the loop time stop by stop. With a first stop of 10 seconds and 5 of travel, a
        // local time of 17 passes both and arrives at the second stop with 2.
        for (var i = 0; i < n; i++)
        {
            var stop = stops[i];
            if (local < stop.seconds)
            {
                Dwell(i, local, T, cycle);
                return;
            }
            var next = stops[(i + 1) % n];
            var w = local - stop.seconds;
            var leg = Vector3.Distance(stop.position, next.position);
            if (w < stop.travelSeconds)
            {
                Walk(stop, next, w, walked, leg);
                return;
            }
            local = w - stop.travelSeconds;
            walked += leg;
        }
    }

    private void Dwell(int i, float local, float T, int cycle)
    {
        var stop = stops[i];
        Transform.SetLocalPositionAndRotation(stop.position, Yaw(stop.yaw));
        var activity = stop.activity;
        // A recliner, or a sitter with no other stop, has nothing to blend from or to, so the pose
        // stays at full weight.
        var fixedPose = activity == ResidentActivity.Recline || (activity == ResidentActivity.Sit && stops.Length == 1);
        // Eases in over the first 0.55 seconds and out over the last; 0.275 seconds after arrival
        // the blend is 0.5.
        var blend = fixedPose ? 1f : Smooth(Maths.Clamp01(MathF.Min(local, stop.seconds - local) / 0.55f));
        var g = T * gestureTempo + poseOffset;
        if (!fixedPose && ambientMotion)
        {
            // Ambient motion replaces the activity stored in the stop.
            activity = AmbientActivity(cycle, i);
            if (activity == ResidentActivity.Wave)
            {
                // A wave fills at most the first 2.5 seconds, with its own 0.45 second ramps, and
                // the rest of the dwell is spent looking around. Using local time starts the wave
                // at its beginning.
                var window = MathF.Min(stop.seconds - 0.1f, 2.5f);
                if (local < window)
                {
                    Pose(ResidentActivity.Wave, local * 1.3f, blend * Smooth(Maths.Clamp01(MathF.Min(local, window - local) / 0.45f)));
                    return;
                }
                activity = ResidentActivity.LookAround;
            }
        }
        Pose(activity, g, blend);
    }

    private void Walk(Stop stop, Stop next, float w, float walked, float leg)
    {
        var p = w / stop.travelSeconds;
        // The same eased fraction drives position and stride, so the steps slow down together with
        // the body.
        var e = WalkEase(p);
        var delta = next.position - stop.position;
        var position = stop.position + delta * Maths.Clamp01(e);
        var ground = new Vector3(delta.X, 0f, delta.Z);
        // Stops about 3 mm apart or less on the ground give no usable direction, so the figure
        // keeps the stop's facing.
        var heading = ground.LengthSquared() <= 1e-5f ? Yaw(stop.yaw) : Maths.LookRotation(ground);
        // The inner blend turns from the stop's facing to the walking direction in the first 0.45
        // seconds, the outer one to the next stop's facing in the last 0.45. On a 3 second walk
        // the second turn starts at 2.55.
        var rotation = Quaternion.Slerp(
            Quaternion.Slerp(Yaw(stop.yaw), heading, Maths.Clamp01(w / 0.45f)),
            Yaw(next.yaw),
            Maths.Clamp01((w - stop.travelSeconds + 0.45f) / 0.45f));
        Transform.SetLocalPositionAndRotation(position, rotation);
        var stride = (walked + leg * e) * 2f * MathF.PI / strideLength + poseOffset;
        // The legs fade in and out over the same 12 % in which WalkEase accelerates and brakes.
        Pose(ResidentActivity.Walk, stride, Maths.Clamp01(MathF.Min(p, 1f - p) / 0.12f));
    }

    /// <summary>
    /// Follows the trip: placed and turned from the trip frame, faded at building doors, hidden indoors, the cup
    /// mesh swapped in and out, the activity taken from the part's purpose, then the extra bends of the part and the
    /// foot contact that keeps the soles on the ground.
    /// </summary>
    private void SampleTrip(TownResidentTrip journey, float time)
    {
        var f = journey.At(time);
        TripFrame = f;
        var part = f.part;
        Transform.SetLocalPositionAndRotation(f.position, Yaw(f.yaw));

        var fade = 1f;
        var parts = journey.parts;
        if (part.purpose == TownResidentTrip.Purpose.Walk)
        {
            var n = parts.Length;
            var width = string.IsNullOrEmpty(journey.destinationBuilding) ? 0.55f : 0.36f;
            // The trip's parts form a ring; adding n before the modulo keeps the index valid for
            // the first part.
            if (parts[(f.index - 1 + n) % n].purpose == TownResidentTrip.Purpose.Indoors) fade = TownResidentTrip.SmoothStep(f.distance / width);
            if (parts[(f.index + 1) % n].purpose == TownResidentTrip.Purpose.Indoors) fade = TownResidentTrip.SmoothStep((part.Length - f.distance) / width);
        }
        // Leaves before posing, so the bones keep their last pose while the figure is hidden.
        if (part.purpose == TownResidentTrip.Purpose.Indoors)
        {
            ShopPhase = VisitPhase.Inside;
            SetVisibility(0f);
            return;
        }
        ShopPhase = VisitPhase.Street;
        SetVisibility(fade);

        if (coffeeHands != null && emptyHands != null)
        {
            // When collecting, the cup appears at 45 % of the part, close to the middle, where the
            // arm reaches furthest. In a 10 second part that is from 4.5 seconds on.
            carriesCup = part.cup && (part.purpose != TownResidentTrip.Purpose.Collect || f.phase >= 0.45f * part.seconds);
            var mesh = carriesCup ? coffeeHands : emptyHands;
            if (body != null && !ReferenceEquals(body.SharedMesh, mesh)) body.SharedMesh = mesh;
        }

        var activity = ResidentActivity.Idle;
        var c = 0f;
        switch (part.purpose)
        {
            case TownResidentTrip.Purpose.Walk: activity = ResidentActivity.Walk; break;
            case TownResidentTrip.Purpose.Look or TownResidentTrip.Purpose.Menu or TownResidentTrip.Purpose.Inspect: activity = ResidentActivity.LookAround; break;
            case TownResidentTrip.Purpose.Order or TownResidentTrip.Purpose.Serve or TownResidentTrip.Purpose.Answer:
                // Without a partner at this moment, the figure waits idle instead of talking to
                // nobody.
                activity = Counterpart(journey, f, time) ? ResidentActivity.Talk : ResidentActivity.Idle;
                break;
            case TownResidentTrip.Purpose.Meet:
                activity = Counterpart(journey, f, time) ? ResidentActivity.Wave : ResidentActivity.Idle;
                break;
            case TownResidentTrip.Purpose.Prepare: activity = ResidentActivity.Work; break;
            case TownResidentTrip.Purpose.Seat: activity = ResidentActivity.Sit; break;
            case TownResidentTrip.Purpose.Recline: activity = ResidentActivity.Recline; break;
            case TownResidentTrip.Purpose.Drink:
            {
                // Places one sip of at most 2.8 seconds in the middle of the part, with c running
                // from 0 to 1 through it. In a 10 second part it lasts from 3.6 to 6.4; parts
                // under 2.2 seconds leave too little room and have no sip.
                var window = MathF.Min(part.seconds - 0.4f, 2.8f);
                c = (f.phase - (part.seconds - window) / 2f) / MathF.Max(window, 0.01f);
                activity = carriesCup && window >= 1.8f && c >= 0f && c < 1f ? ResidentActivity.Sip : ResidentActivity.LookAround;
                break;
            }
        }

        float poseTime;
        // Walking takes its phase from the distance covered so the feet match the ground, and a
        // wave clip is stretched to play once over the part. Other activities run on the clock.
        if (activity == ResidentActivity.Walk)
            poseTime = journey.departureGaitPhase + poseOffset + (f.distance + part.strideStart) * 2f * MathF.PI / strideLength;
        else if (activity == ResidentActivity.Wave && motion?.wave is { duration: > 0f } wave && part.seconds > 0f)
            poseTime = f.phase * wave.duration / part.seconds;
        else poseTime = gestureTempo * time + poseOffset;
        // The sine raises the cup to the mouth at the middle of the sip and lowers it again. A
        // trip with a single part has no transitions and keeps full weight.
        var blend = activity == ResidentActivity.Sip ? MathF.Sin(c * MathF.PI) : parts.Length == 1 ? 1f : f.blend;
        Pose(activity, poseTime, blend);
        if (!Jointed) return;

        switch (part.purpose)
        {
            case TownResidentTrip.Purpose.Collect when part.seconds > 0f:
            {
                // The reach is zero at both ends of the part and complete halfway.
                var u = MathF.Sin(f.phase * MathF.PI / part.seconds);
                bones[CupUpper].LocalRotation = Quaternion.Slerp(bones[CupUpper].LocalRotation, Maths.Euler(-56f, 0f, -5f), u);
                bones[CupLower].LocalRotation = Quaternion.Slerp(bones[CupLower].LocalRotation, Maths.Euler(-35f, 0f, 0f), u);
                break;
            }
            case TownResidentTrip.Purpose.Inspect:
                PostMultiply(Spine, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 7f * blend * Maths.Deg2Rad));
                PostMultiply(Head, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 13f * blend * Maths.Deg2Rad));
                break;
        }
        if (activity == ResidentActivity.Sit)
        {
            var legs = part.seatedLegs;
            // Without exactly six rotations, the legs keep the generic sitting pose. Sitting and
            // reclining both skip foot contact, which would shift the hips off their resting
            // height.
            if (legs is not { Length: 6 }) return;
            for (var i = 0; i < 6; i++)
                bones[LeftThigh + i].LocalRotation = Quaternion.Slerp(bones[LeftThigh + i].LocalRotation, legs[i], blend);
            return;
        }
        if (activity == ResidentActivity.Recline) return;
        FootContact(f);
    }

    private bool Counterpart(TownResidentTrip journey, TownResidentTrip.Frame f, float time)
        => town != null && town.HasCounterpart(journey, f, time);

    /// <summary>Raises or lowers the hips so that the soles touch the ground: baked contact on walks, sole hulls elsewhere.</summary>
    private void FootContact(TownResidentTrip.Frame f)
    {
        var part = f.part;
        var hips = bones[Hips];
        // Offsets are measured in the crowd's space and divided by this scale to become local; a
        // zero scale cannot be divided by.
        var s = Transform.LocalScale.Y;
        if (s == 0f) return;
        if (part.purpose == TownResidentTrip.Purpose.Walk && part.contactLift.Length >= 2)
        {
            var onStairs = part.PoseStairs(bones, f.phase, f.position.Y, s);
            // d is the total lift the soles need and e the share given to the hips; the legs take
            // the rest. With d = 0.02, e = 0.015 and scale 1, the thighs move by 0.005 and the
            // soles still rise by 0.02.
            var d = part.ContactOffset(f.phase);
            float e;
            var shiftLegs = true;
            // On stairs the hips follow at most 3 mm of the lift, and the legs absorb the
            // remainder.
            if (onStairs) e = Math.Clamp(d, -0.003f, 0.003f);
            else if (part.streetHip.Length >= 2)
            {
                var hip = part.HipOffset(f.phase, false);
                // Moves the hips to the baked height above the part's start, measured from where
                // the pose has just put them.
                e = part.First.Y + hip - CrowdPoint(hips.Position).Y;
            }
            else
            {
                e = d;
                shiftLegs = false;
            }
            if (shiftLegs)
            {
                // Undoing the hip rotation keeps the shift vertical although the thigh positions
                // lie in the hips' space.
                var shift = Vector3.Transform(new Vector3(0f, (d - e) / s, 0f), Quaternion.Conjugate(hips.LocalRotation));
                bones[LeftThigh].LocalPosition += shift;
                bones[RightThigh].LocalPosition += shift;
            }
            hips.LocalPosition += new Vector3(0f, e / s, 0f);
            return;
        }
        if (soles == null) return;
        // The lower of the two soles decides, so neither foot is pushed below the target.
        var gap = MathF.Min(ShoeGap(bones[LeftFoot], soles.left, f, Transform.Parent), ShoeGap(bones[RightFoot], soles.right, f, Transform.Parent));
        // Without any sole points there is no ground contact to keep.
        if (float.IsPositiveInfinity(gap)) return;
        // Aims for 3 mm above the ground line. A gap of -0.05 raises the hips by 0.053; a gap of
        // 0.2 would lower them by 0.197 but is limited to 0.12.
        var offset = Math.Clamp(0.003f - gap, -0.12f, 0.3f);
        hips.LocalPosition += new Vector3(0f, offset / s, 0f);
    }

    /// <summary>A world point in the crowd's space, where the trip's paths lie.</summary>
    private Vector3 CrowdPoint(Vector3 world) => Transform.Parent is { } crowd ? crowd.InverseTransformPoint(world) : world;

    /// <summary>
    /// The smallest height of the sole <paramref name="hull"/> (points in <paramref name="foot"/>'s space) above the
    /// ground line 12 mm below the trip's path at frame <paramref name="f"/>; infinity for an empty hull.
    /// </summary>
    public static float ShoeGap(Transform foot, Vector3[]? hull, TownResidentTrip.Frame f) => ShoeGap(foot, hull, f, null);

    /// <summary><see cref="ShoeGap(Transform, Vector3[], TownResidentTrip.Frame)"/> with the path in <paramref name="space"/> (world when null).</summary>
    public static float ShoeGap(Transform foot, Vector3[]? hull, TownResidentTrip.Frame f, Transform? space)
    {
        // Infinity drops out of the minimum over both feet, so a foot without sole points leaves
        // the decision to the other.
        if (hull == null || hull.Length == 0 || f.part == null) return float.PositiveInfinity;
        var matrix = foot.LocalToWorld;
        // Vectors are multiplied from the left here, so the foot's matrix must come first and the
        // change into the path's space second.
        if (space != null) matrix *= space.WorldToLocal;
        var walking = f.part.purpose == TownResidentTrip.Purpose.Walk && f.part.points.Length >= 2;
        var least = float.PositiveInfinity;
        foreach (var p in hull)
        {
            var w = Vector3.Transform(p, matrix);
            var ground = f.position;
            var slope = f.slope;
            if (walking)
            {
                // While walking, each sole point is compared with the path beneath it, not beneath
                // the body, since a foot can be ahead on a different slope. The clamp keeps the
                // lookup within the part.
                var along = Math.Clamp(f.distance + Vector3.Dot(w - f.position, f.forward), 0f, f.part.Length);
                (ground, _, slope) = f.part.Along(along);
            }
            var line = ground.Y - 0.012f + slope.X * (w.X - ground.X) + slope.Y * (w.Z - ground.Z);
            least = MathF.Min(least, w.Y - line);
        }
        return least;
    }

    /// <summary>Uniform acceleration over the first 12 % of a walk, constant speed, uniform braking over the last 12 %.</summary>
    public static float WalkEase(float p)
        => p < 0.12f ? p * p / 0.2112f : p > 0.88f ? 1f - (1f - p) * (1f - p) / 0.2112f : (p - 0.06f) / 0.88f;

    /// <summary>The door walk's ease: 6 % accelerating and braking at each end.</summary>
    public static float DoorEase(float g)
        => g < 0.06f ? g * g / 0.1128f : g > 0.94f ? 1f - (1f - g) * (1f - g) / 0.1128f : (g - 0.03f) / 0.94f;

    /// <summary>
    /// Returns true when the visit has settled this moment; otherwise the stop loop must pose the
    /// figure at the returned time.
    /// </summary>
    public (bool posed, float streetTime) SampleVisit(float time)
    {
        var streetTime = time;
        var v = visit;
        if (v == null || v.path == null || v.path.Length < 2 || v.period <= 0f)
        {
            ShopPhase = VisitPhase.Street;
            SetVisibility(1f);
            return (false, streetTime);
        }
        var (phase, phaseTime) = v.Evaluate(time, timeOffset, CycleLength, variationSeed);
        ShopPhase = phase;
        switch (phase)
        {
            case VisitPhase.Street:
                SetVisibility(1f);
                // Sample adds timeOffset again, leaving the plain phase time. Every outdoor spell
                // therefore starts at the first stop, and after its whole loops ends there, where
                // the shop path begins.
                return (false, phaseTime - timeOffset);
            case VisitPhase.Inside:
                Transform.LocalPosition = v.path[^1];
                SetVisibility(0f);
                return (true, streetTime);
        }

        var entering = phase == VisitPhase.Entering;
        var travel = v.TravelSeconds;
        var g = Maths.Clamp01(phaseTime / travel);
        var h = DoorEase(g);
        // Distance from the street end; leaving walks the same path backwards. On a 6 unit path, g
        // = 0.1 gives h of about 0.074, so s is 5.55 on the way out.
        var s = entering ? v.length * h : v.length * (1f - h);
        var along = s;
        var position = v.path[0];
        var direction = Vector3.Zero;
        for (var i = 0; i < v.path.Length - 1; i++)
        {
            var a = v.path[i];
            var b = v.path[i + 1];
            var segment = Vector3.Distance(a, b);
            // The last segment takes any remainder, so rounding in the lengths cannot leave the
            // loop without a position.
            if (along <= segment || i == v.path.Length - 2)
            {
                position = a + (b - a) * (segment > 0f ? Maths.Clamp01(along / segment) : 0f);
                direction = entering ? b - a : a - b;
                break;
            }
            along -= segment;
        }
        direction.Y = 0f;
        var heading = direction.LengthSquared() > 0f ? Maths.LookRotation(direction) : Transform.LocalRotation;
        // Time away from the street end in either direction. The figure turns off the first stop's
        // facing in the first 0.4 seconds going in and back to it in the last 0.4 coming out.
        var turn = entering ? phaseTime : travel - phaseTime;
        var first = stops.Length > 0 ? Yaw(stops[0].yaw) : Transform.LocalRotation;
        Transform.SetLocalPositionAndRotation(position, Quaternion.Slerp(first, heading, Maths.Clamp01(turn / 0.4f)));
        // The stride uses the distance covered, not s, so the legs step forwards on the way out as
        // well.
        Pose(ResidentActivity.Walk, poseOffset + h * v.length * 2f * MathF.PI / strideLength, Maths.Clamp01(MathF.Min(g, 1f - g) / 0.06f));
        // Fades over the last 0.6 units before the path's inner end; at 0.3 from it the figure is
        // half visible.
        SetVisibility(Smooth(Maths.Clamp01((v.length - s) / 0.6f)));
        return (true, streetTime);
    }

    private static Quaternion Yaw(float degrees) => Maths.Euler(0f, degrees, 0f);

    /// <summary>
    /// Smoothstep, valid for 0 to 1 only, so callers clamp first.
    /// </summary>
    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
