using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Game.Panels;

// Every programme is a pure function of its time: the dispatch to a programme and its local time, the arrival and bus
// switches, and each programme's camera script.
public partial class TownLiveRehearsal460
{
    public const string OffGroundText = "海滩路线超出地面，请调整路线";

    /// <summary>Beach run: metres per second along x and z, and where it starts.</summary>
    public static readonly Vector3 BeachVelocity = new(4.8f, 0f, 0.95f);
    public static readonly Vector3 BeachStart = new(-37f, 0f, -234f);

    /// <summary>The theme tour repeats every 44 s.</summary>
    public const float TourCycle = 44f;

    public static readonly Vector3 FountainCentre = new(60.8f, 1.8f, -221.25f);
    public static readonly Vector3 LighthouseCentre = new(80.8f, 5.5f, -275.2f);

    /// <summary>The beach dog's ground point (x, z) at local time <paramref name="local"/>.</summary>
    public static Vector2 BeachPoint(float local) => new(BeachStart.X + BeachVelocity.X * local, BeachStart.Z + BeachVelocity.Z * local);

    /// <summary>Chooses a programme and rewinds it, playing at once when <paramref name="autoPlay"/>.</summary>
    public void Select(int index, bool autoPlay)
    {
        music?.Stop();
        voice?.Stop();
        if (arrival?.sequence is { IsDestroyed: false } sequence) sequence.Finish();
        selection = Math.Clamp(index, 0, Names.Count - 1);
        time = 0f;
        playing = autoPlay;
        wasArrivalShot = false;
        if (selection == 7) loop = false;
        arrival?.sequence?.ResetSequence();
        ShowBuses(selection == 0);
        Sample();
        SyncAudio();
    }

    /// <summary>Play or pause, rewinding first when at the end.</summary>
    public void Toggle()
    {
        if (time >= Duration) time = 0f;
        playing = !playing;
        SyncAudio();
    }

    /// <summary>The arrival bus only for the opening, the ring-road bus for every other programme.</summary>
    private void ShowBuses(bool opening)
    {
        if (arrival?.arrivalBus is { SceneObject.IsDestroyed: false } bus) bus.SceneObject.SetActive(opening);
        if (arrival?.worldMotion?.bus is { SceneObject.IsDestroyed: false } ring) ring.SceneObject.SetActive(!opening);
    }

    /// <summary>
    /// Poses the camera and the scene for the current time: in rehearsal the sea and fountains first, then the
    /// programme's camera script, then the picture and viewport.
    /// </summary>
    public void Sample()
    {
        if (view is not { IsDestroyed: false } camera) return;
        if (!hosted463)
        {
            arrival?.worldMotion?.PoseWater(time + 12f);
            foreach (var fountain in fountains) fountain?.Pose(time);
            foreach (var effects in fountainEffects) effects?.Pose(time);
        }
        var (programme, local) = Dispatch(selection, time);
        var opening = programme == 0;
        if (opening && !wasArrivalShot) arrival?.sequence?.ResetSequence();
        else if (!opening && wasArrivalShot) arrival?.sequence?.Finish();
        wasArrivalShot = opening;
        ShowBuses(opening);
        dog?.SceneObject.SetActive(programme == 1);
        if (!Script(programme, local)) return;
        Frame(camera);
    }

    /// <summary>The programme shown and its own time for programme <paramref name="index"/> at <paramref name="t"/>.</summary>
    public static (int Programme, float Local) Dispatch(int index, float t)
    {
        if (index == 7)
        {
            TownLiveMtv462.Sample(t, 0f, out var p, out var l);
            return (p, l);
        }
        if (index != 5) return (index, t);
        var g = t % TourCycle;
        if (g < 0f) g += TourCycle;
        if (g < 15f) return (1, g);
        if (g < 18f) return (2, (g - 15f) * 10f / 3f);
        if (g < 21f) return (3, (g - 18f) * 10f / 3f);
        return (6, g - 21f);
    }

    /// <summary>Runs one camera script; false when the beach route left the ground (the sample ends there).</summary>
    private bool Script(int programme, float local)
    {
        switch (programme)
        {
            case 0:
                Opening(local);
                return true;
            case 1:
                return Beach(local);
            case 2:
            {
                var target = BoatPosition + 0.8f * Vector3.UnitY;
                var b = 1f - 0.16f * Maths.Clamp01(local / 10f);
                Look(target + b * new Vector3(-14.4f, 8.64f, -17.28f), target, 48f);
                return true;
            }
            case 3:
                Orbit(FountainCentre, 11f, 7.8f, local);
                return true;
            case 4:
                Orbit(LighthouseCentre, 13f, 13.5f, local);
                return true;
            default:
                arrival?.Apply(TownLiveReferenceShots461.Sample(local, BoatPosition));
                return true;
        }
    }

    /// <summary>Where the framed boat is now (the origin without one).</summary>
    public Vector3 BoatPosition => boat is { SceneObject.IsDestroyed: false } b ? b.Position : Vector3.Zero;

    /// <summary>The bus-arrival cinematic up to its end, then a 6 m dolly from the home pose that ends at 40 s.</summary>
    private void Opening(float local)
    {
        if (arrival == null) return;
        var d = arrival.sequence?.Duration ?? 0f;
        arrival.Sample(MathF.Min(local, d));
        if (local <= d) return;
        var home = arrival.homeCamera;
        var u = d >= OpeningDuration ? 0f : 6f * Maths.Clamp01((local - d) / (OpeningDuration - d));
        var forward = Vector3.Transform(Vector3.UnitZ, home.rotation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(home.rotation));
        arrival.Apply(home with { position = home.position + forward * u });
    }

    /// <summary>The dog runs along the beach on the ground; a route that leaves the ground stops the clock with its notice.</summary>
    private bool Beach(float local)
    {
        if (run != null && animationRoot != null && run.Length > 0f) run.SampleAnimation(animationRoot.SceneObject, local % run.Length);
        var p = BeachPoint(local);
        var ray = new Ray(new Vector3(p.X, 100f, p.Y), -Vector3.UnitY);
        if (beachGround is not { IsDestroyed: false } ground || !ground.Raycast(ray, 200f, out var hit))
        {
            error = OffGroundText;
            playing = false;
            music?.Stop();
            voice?.Stop();
            if (hosted463) FinishHosted463(OffGroundText);
            return false;
        }
        var y = hit.Point.Y;
        dog?.SetPositionAndRotation(new Vector3(p.X, y, p.Y), Maths.LookRotation(BeachVelocity, Vector3.UnitY));
        var h = Maths.Clamp01(local / BeachDuration);
        Look(new Vector3(p.X - 5f, y + followHeight + h, p.Y + 8f * h - 3f), new Vector3(p.X + 0.6f, y + 0.8f, p.Y), fieldOfView);
        return true;
    }

    /// <summary>An orbit from −115° to −75° over ten seconds around a centre.</summary>
    private void Orbit(Vector3 centre, float radius, float eyeY, float local)
    {
        var a = (4f * local - 115f) * MathF.PI / 180f;
        Look(new Vector3(centre.X + radius * MathF.Cos(a), eyeY, centre.Z + radius * MathF.Sin(a)), centre, 55f);
    }

    /// <summary>A pose at <paramref name="eye"/> looking at <paramref name="target"/> with the world up, through the director.</summary>
    public void Look(Vector3 eye, Vector3 target, float fov)
    {
        var pose = new TownArrival388.Pose(eye, Maths.LookRotation(target - eye, Vector3.UnitY), fov);
        if (arrival != null) arrival.Apply(pose);
        else if (view is { IsDestroyed: false } camera)
        {
            camera.FieldOfView = fov;
            camera.Transform.SetPositionAndRotation(pose.position, pose.rotation);
        }
    }

    /// <summary>The picture and the camera's viewport: above the host's 6 % band when hosted, a 9:16 frame in rehearsal.</summary>
    private void Frame(Camera camera)
    {
        var platform = PlatformServices.Of(World);
        float sw = platform.ScreenWidth, sh = platform.ScreenHeight;
        picture = PictureFor(hosted463, sw, sh);
        if (hosted463)
        {
            camera.Rect = new Rect(0f, 0.06f, 1f, 0.94f);
            camera.Aspect = picture.Height > 0f ? picture.Width / picture.Height : 1f;
            return;
        }
        if (sw <= 0f || sh <= 0f) return;
        camera.Rect = new Rect(picture.X / sw, 1f - (picture.Y + picture.Height) / sh, picture.Width / sw, picture.Height / sh);
        camera.Aspect = 0.5625f;
    }

    /// <summary>Where the programme picture lies on a screen of the given size, in GUI coordinates (origin top left).</summary>
    public static Rect PictureFor(bool hosted, float sw, float sh)
    {
        if (hosted) return new Rect(0f, 0f, sw, 0.94f * sh);
        var p = MathF.Min(0.38f * sw, 360f);
        var h = sh - 32f;
        var w = h * 9f / 16f;
        if (w > sw - p - 32f)
        {
            w = sw - p - 32f;
            h = w * 16f / 9f;
        }
        return new Rect(p + (sw - p - w) / 2f, (sh - h) / 2f, w, h);
    }
}
