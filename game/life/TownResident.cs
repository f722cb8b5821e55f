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

        public bool Valid => path is { Length: >= 2 } && length > 0f && speed > 0f && period > 0f;
        public float TravelSeconds => length / speed;

        /// <summary>One, two or three whole stop loops outdoors before each visit, chosen per visit cycle.</summary>
        public static float OutdoorSeconds(float routeDuration, int seed, int cycle)
            => routeDuration * (1 + Math.Min((int)MathF.Floor(3f * Noise(seed, cycle + 200)), 2));

        public (VisitPhase phase, float phaseTime) Evaluate(float time, float offset, float routeDuration, int seed)
        {
            var t = time + offset;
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
            if (inside > 0f) phaseTime -= inside;
            return (VisitPhase.Exiting, phaseTime);
        }

        public bool Visible(float time, float offset, float routeDuration, int seed)
            => !Valid || Evaluate(time, offset, routeDuration, seed).phase != VisitPhase.Inside;
    }

    public const string TilingProperty = "_BaseMap_ST";
    public const string BaseColorProperty = "_BaseColor";
    public const float FadeStart = 295f;
    public const float FadeLength = 50f;

    public Transform[] bones = [];
    public MeshRenderer? body;
    public Stop[] stops = [];
    public int paletteRow;
    public bool carriesCup;
    /// <summary>Baked motion clips; absent on the graybox figures.</summary>
    public object? motion;
    public bool female;
    public float timeOffset;
    public bool ambientMotion;
    public int variationSeed;
    public float poseOffset;
    public float gestureTempo = 1f;
    public float gestureScale = 1f;
    public float strideLength = 0.92f;
    public ResidentActivity Activity { get; private set; }
    public ShopVisit? visit;
    /// <summary>The itinerary this figure follows instead of its stops, when set.</summary>
    public TownResidentTrip? trip;
    public TownResidentRouteBook.Soles? soles;
    public object? walkClip;
    public TownResidentTrip.Frame TripFrame { get; private set; }
    public Material? entranceFadeMaterial;
    public VisitPhase ShopPhase { get; private set; }
    public float Visibility { get; private set; } = 1f;
    public Material? outsideMaterial;
    public MaterialPropertyBlock? properties;
    public TownResidents? town;

    /// <summary>The pose time and blend of the last pose (the graybox figure shows only the activity).</summary>
    public float PoseTime { get; private set; }
    public float PoseBlend { get; private set; }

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
        unchecked
        {
            var h = (uint)seed + (uint)salt * 0x9E3779B9u;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return (h & 0xFFFFFFu) / 16777216f;
        }
    }

    public void ConfigureVariation(int seed, int wardrobe, bool ambient, bool fixedSeat)
    {
        variationSeed = seed;
        paletteRow = wardrobe;
        ambientMotion = ambient;
        poseOffset = 19f * Noise(seed, 1);
        gestureTempo = 0.82f + 0.36f * Noise(seed, 2);
        gestureScale = 0.70f + 0.38f * Noise(seed, 3);
        var s = fixedSeat ? 1f : 0.96f + 0.08f * Noise(seed, 5);
        Transform.LocalScale = new Vector3(s, s, s);
        strideLength = motion != null ? (female ? 1.48f : 1.36f) * s : 0.87f + 0.17f * Noise(seed, 4);
    }

    public void Prepare()
    {
        if (body == null) return;
        properties ??= new MaterialPropertyBlock();
        outsideMaterial = body.SharedMaterial;
        var tiling = motion != null
            ? new Vector4(1f, 0.125f, 0f, Math.Clamp(paletteRow, 0, 7) * 0.125f)
            : new Vector4(1f, 1f, 0f, paletteRow * 0.125f);
        properties.SetVector(TilingProperty, tiling);
        body.SetPropertyBlock(properties);
        // Force the colour write below.
        Visibility = -1f;
        SetVisibility(1f);
    }

    public void SetVisibility(float value)
    {
        var camera = town?.view;
        if (camera is { IsDestroyed: false } && value > 0f)
        {
            var d = Vector3.Distance(camera.Transform.Position, Transform.Position);
            if (d > FadeStart)
            {
                var t = Maths.Clamp01((d - FadeStart) / FadeLength);
                value *= 1f - (3f * t * t - 2f * t * t * t);
            }
        }
        var previous = Visibility;
        Visibility = Maths.Clamp01(value);
        if (body == null) return;

        var fading = Visibility < 0.999f && entranceFadeMaterial != null;
        var material = fading ? entranceFadeMaterial : outsideMaterial;
        if (!ReferenceEquals(body.SharedMaterial, material)) body.SharedMaterial = material;
        body.ShadowCasting = fading ? ShadowCasting.Off : ShadowCasting.On;
        body.Enabled = Visibility > 0.001f;
        if (MathF.Abs(Visibility - previous) > 1e-5f && properties != null)
        {
            // The graybox bodies carry their colour in the material rather than in a palette texture, so the tint keeps it.
            var tint = outsideMaterial != null && outsideMaterial.TryGetColor(BaseColorProperty, out var c) ? c : new Color(1f, 1f, 1f, 1f);
            properties.SetColor(BaseColorProperty, new Color(tint.R, tint.G, tint.B, Visibility));
            body.SetPropertyBlock(properties);
        }
    }

    public ResidentActivity AmbientActivity(int cycle, int stop)
    {
        var n = Noise(variationSeed, 13 * cycle + 71 * stop + 17);
        if (n < 0.3f) return carriesCup ? ResidentActivity.Sip : ResidentActivity.Idle;
        if (n < 0.65f) return ResidentActivity.LookAround;
        if (n < 0.88f) return ResidentActivity.Relax;
        if (n < 0.96f) return carriesCup ? ResidentActivity.LookAround : ResidentActivity.Stretch;
        return carriesCup ? ResidentActivity.Sip : ResidentActivity.Wave;
    }

    /// <summary>Shows <paramref name="activity"/> at gesture or stride time <paramref name="time"/> with weight <paramref name="blend"/>.</summary>
    public void Pose(ResidentActivity activity, float time, float blend)
    {
        Activity = activity;
        PoseTime = time;
        PoseBlend = blend;
        // A body on its own child object shows the pose as a simple lift: a stride bob, or lowered into a seat.
        if (body == null || body.SceneObject == SceneObject) return;
        var lift = activity switch
        {
            ResidentActivity.Walk => 0.05f * MathF.Abs(MathF.Sin(time)) * blend,
            ResidentActivity.Sit => -0.45f * blend,
            ResidentActivity.Recline => -0.7f * blend,
            _ => 0f,
        };
        body.Transform.LocalPosition = new Vector3(0f, lift, 0f);
    }

    public void Sample(float time)
    {
        if (trip is { Valid: true })
        {
            SampleTrip(trip, time);
            return;
        }
        var cycleLength = CycleLength;
        if (stops.Length == 0 || cycleLength <= 0f) return;
        var (posed, streetTime) = SampleVisit(time);
        if (posed) return;

        var T = streetTime + timeOffset;
        var loops = MathF.Floor(T / cycleLength);
        var cycle = (int)loops;
        var local = Math.Clamp(T - cycleLength * loops, 0f, cycleLength);
        var walked = 0f;
        var n = stops.Length;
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
        var fixedPose = activity == ResidentActivity.Recline || (activity == ResidentActivity.Sit && stops.Length == 1);
        var blend = fixedPose ? 1f : Smooth(Maths.Clamp01(MathF.Min(local, stop.seconds - local) / 0.55f));
        var g = T * gestureTempo + poseOffset;
        if (!fixedPose && ambientMotion)
        {
            activity = AmbientActivity(cycle, i);
            if (activity == ResidentActivity.Wave)
            {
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
        var e = WalkEase(p);
        var delta = next.position - stop.position;
        var position = stop.position + delta * Maths.Clamp01(e);
        var ground = new Vector3(delta.X, 0f, delta.Z);
        var heading = ground.LengthSquared() <= 1e-5f ? Yaw(stop.yaw) : Maths.LookRotation(ground);
        var rotation = Quaternion.Slerp(
            Quaternion.Slerp(Yaw(stop.yaw), heading, Maths.Clamp01(w / 0.45f)),
            Yaw(next.yaw),
            Maths.Clamp01((w - stop.travelSeconds + 0.45f) / 0.45f));
        Transform.SetLocalPositionAndRotation(position, rotation);
        var stride = (walked + leg * e) * 2f * MathF.PI / strideLength + poseOffset;
        Pose(ResidentActivity.Walk, stride, Maths.Clamp01(MathF.Min(p, 1f - p) / 0.12f));
    }

    /// <summary>Uniform acceleration over the first 12 % of a walk, constant speed, uniform braking over the last 12 %.</summary>
    private void SampleTrip(TownResidentTrip journey, float time)
    {
        var f = journey.At(time);
        TripFrame = f;
        Transform.SetLocalPositionAndRotation(f.position, Yaw(f.yaw));
        if (f.part.purpose == TownResidentTrip.Purpose.Walk)
        {
            var stride = (f.part.strideStart + f.distance) * 2f * MathF.PI / strideLength + journey.departureGaitPhase;
            Pose(ResidentActivity.Walk, stride, f.blend);
        }
        else Pose(TripActivity(f.part.purpose, f.part.cup), f.phase, f.blend);
        SetVisibility(f.part.purpose == TownResidentTrip.Purpose.Indoors ? 0f : 1f);
    }

    public static ResidentActivity TripActivity(TownResidentTrip.Purpose purpose, bool cup) => purpose switch
    {
        TownResidentTrip.Purpose.Walk => ResidentActivity.Walk,
        TownResidentTrip.Purpose.Look or TownResidentTrip.Purpose.Menu or TownResidentTrip.Purpose.Inspect => ResidentActivity.LookAround,
        TownResidentTrip.Purpose.Order or TownResidentTrip.Purpose.Meet or TownResidentTrip.Purpose.Answer => ResidentActivity.Talk,
        TownResidentTrip.Purpose.Serve or TownResidentTrip.Purpose.Prepare or TownResidentTrip.Purpose.Collect => ResidentActivity.Work,
        TownResidentTrip.Purpose.Seat => ResidentActivity.Sit,
        TownResidentTrip.Purpose.Recline => ResidentActivity.Recline,
        TownResidentTrip.Purpose.Drink => ResidentActivity.Sip,
        _ => cup ? ResidentActivity.Sip : ResidentActivity.Idle,
    };

    public static float WalkEase(float p)
        => p < 0.12f ? p * p / 0.2112f : p > 0.88f ? 1f - (1f - p) * (1f - p) / 0.2112f : (p - 0.06f) / 0.88f;

    /// <summary>The door walk's ease: 6 % accelerating and braking at each end.</summary>
    public static float DoorEase(float g)
        => g < 0.06f ? g * g / 0.1128f : g > 0.94f ? 1f - (1f - g) * (1f - g) / 0.1128f : (g - 0.03f) / 0.94f;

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
        var s = entering ? v.length * h : v.length * (1f - h);
        var along = s;
        var position = v.path[0];
        var direction = Vector3.Zero;
        for (var i = 0; i < v.path.Length - 1; i++)
        {
            var a = v.path[i];
            var b = v.path[i + 1];
            var segment = Vector3.Distance(a, b);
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
        var turn = entering ? phaseTime : travel - phaseTime;
        var first = stops.Length > 0 ? Yaw(stops[0].yaw) : Transform.LocalRotation;
        Transform.SetLocalPositionAndRotation(position, Quaternion.Slerp(first, heading, Maths.Clamp01(turn / 0.4f)));
        Pose(ResidentActivity.Walk, poseOffset + h * v.length * 2f * MathF.PI / strideLength, Maths.Clamp01(MathF.Min(g, 1f - g) / 0.06f));
        SetVisibility(Smooth(Maths.Clamp01((v.length - s) / 0.6f)));
        return (true, streetTime);
    }

    private static Quaternion Yaw(float degrees) => Maths.Euler(0f, degrees, 0f);

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
