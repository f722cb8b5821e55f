using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Panels;

// The rehearsal self-check: plays, seeks, measures and captures every programme (48 captures), writes
// "verification.txt" and quits with 0; a failed check quits with 1 so that batch runs end.
public partial class TownLiveRehearsal460
{
    public const string VerificationFile = "verification.txt";

    /// <summary>Exit code of a failed self-check.</summary>
    public const int AuditFailedExit = 1;

    public const string VerificationText =
        "PASS: 8 live programmes, 40-second opening with 6-metre gentle final home dolly and continuing song, source playback, "
        + "new narration playback, pause and seek, 15-second beach programme with ground tested at 361 positions and 3 rendered keyframes, "
        + "fountain drivers with 464 spray droplets and 24 ripples per fountain and deterministic seek, "
        + "five reference shots of 3 + 3 + 3 + 6 + 8 = 23 s with 15 rendered keyframes, "
        + "lighthouse dolly at constant speed over 8 s to the framing point (84, 32, -280) with 240 speed samples, "
        + "boat push-in at 3 keyframes, bilingual lyric cue coverage, "
        + "complete 95.5 s music video with 16 timeline keyframes and continuous audio seek. No account client in rehearsal scene.";

    /// <summary>A failed self-check; the message says which check.</summary>
    public sealed class AuditFailure(string message) : Exception(message);

    /// <summary>Captures written by the last self-check.</summary>
    public int AuditCaptures { get; private set; }

    /// <summary>The self-check: a failure is logged and ends the program with <see cref="AuditFailedExit"/>.</summary>
    public IEnumerator Audit()
    {
        var steps = AuditSteps();
        while (true)
        {
            object? current;
            try
            {
                if (!steps.MoveNext()) yield break;
                current = steps.Current;
            }
            catch (Exception e)
            {
                Log.Error("BROADCAST_AUDIT failed: " + e.Message);
                World.Quit(AuditFailedExit);
                yield break;
            }
            yield return current;
        }
    }

    private static void Check(bool ok, string message)
    {
        if (!ok) throw new AuditFailure(message);
    }

    /// <summary>
    /// Writes the screen to <paramref name="name"/>, then checks that its 9:16 picture shows the programme: not one flat
    /// colour and not washed out (a layer drawn over it fails here, the capture kept for a look).
    /// </summary>
    private void Capture(string folder, string name)
    {
        var image = RenderWorld.Of(World).ReadScreen();
        File.WriteAllBytes(Path.Combine(folder, name), image.EncodeToPng());
        AuditCaptures++;
        var stats = MeasurePicture(image.GetRawData(), image.Width, image.Height, picture, PlatformServices.Of(World).ScreenWidth);
        var fault = PictureCheck.Fault(stats);
        Check(fault == null, "Programme picture not shown in " + name + ": " + fault + " " + stats);
    }

    /// <summary>
    /// Measures <paramref name="picture"/> (GUI coordinates of a screen <paramref name="screenWidth"/> pixels wide) in a
    /// screen read of RGB rows, bottom row first.
    /// </summary>
    public static PictureStats MeasurePicture(byte[] rgb, int width, int height, Rect picture, int screenWidth)
    {
        var scale = screenWidth > 0 ? width / (float)screenWidth : 1f;
        return PictureCheck.Measure(rgb, width, height, 3, (int)MathF.Round(picture.X * scale), (int)MathF.Round(picture.Y * scale),
            (int)MathF.Round(picture.Width * scale), (int)MathF.Round(picture.Height * scale), bottomUp: true);
    }

    private void SetTime(float t)
    {
        time = t;
        Sample();
    }

    private void Pause()
    {
        playing = false;
        SyncAudio();
    }

    private static string F(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    private IEnumerator AuditSteps()
    {
        var folder = AuditFolder(World.CommandLine, World.DataFolder);
        Directory.CreateDirectory(folder);
        AuditCaptures = 0;
        Log.Info("BROADCAST_AUDIT start folder=" + folder);
        yield return null;

        for (var i = 0; i < 8; i++)
        {
            Select(i, true);
            yield return new WaitUnscaledSeconds(0.4f);
            Check(music is { IsPlaying: true }, "Music not playing in programme " + i.ToString(CultureInfo.InvariantCulture));
            SetTime(i == 0 ? 5f : 4f);
            SyncAudio();
            if (i is 0 or 7) Check(voice is { IsPlaying: true }, "New narration not playing");
            yield return WaitEndOfFrame.Instance;
            Capture(folder, "programme-" + i.ToString(CultureInfo.InvariantCulture) + ".png");
            yield return null;
            Pause();
            Check(music is { IsPlaying: false } && voice is { IsPlaying: false }, "Pause did not silence sources");
        }

        Select(0, false);
        Check(Duration == 40f, "Opening must last 40 seconds");
        var home = arrival?.homeCamera.position ?? Vector3.Zero;
        // A slow frame may carry the opening past its end: it then stops there rather than starting over.
        var looping = loop;
        loop = false;
        foreach (var moment in new[] { 34.7f, 37.3f, 39.2f })
        {
            SetTime(moment);
            playing = true;
            SyncAudio();
            var seekAt = World.Audio().DspTime;
            yield return WaitEndOfFrame.Instance;
            Check(ThemeAsSought(moment, seekAt), "Opening song did not continue (at " + F(music?.PlaybackTime ?? -1f, "F2") + ", playing " + (music?.IsPlaying ?? false) + ")");
            if (moment > 39f) Check(view != null && Vector3.Distance(view.Transform.Position, home) >= 5f, "Final home shot did not push forward");
            Capture(folder, "opening-" + F(moment, "F2") + ".png");
            Pause();
        }
        loop = looping;

        Select(1, false);
        for (var k = 0; k <= 360; k++)
        {
            SetTime(k / 24f);
            if (error.Length > 0) throw new AuditFailure(error);
        }
        for (var n = 0; n < 3; n++)
        {
            SetTime(n * 7.5f);
            yield return WaitEndOfFrame.Instance;
            Capture(folder, "beach-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        }

        Check(fountains.Length > 0 && fountainEffects.Length > 0, "Fountain drivers missing from rehearsal");
        Select(3, false);
        foreach (var effects in fountainEffects)
        {
            effects.Pose(1f);
            var spray = effects.spray;
            var rings = effects.rings;
            Check(spray != null && rings != null && spray.GetParticles(effects.water) == PineconeSprayCount && rings.ParticleCount == 24,
                "Fountain spray/ripple particles missing");
            var first = effects.water[0].Position;
            effects.Pose(1.5f);
            spray!.GetParticles(effects.water);
            Check(Vector3.Distance(effects.water[0].Position, first) >= 0.01f, "Fountain droplets are not moving");
            effects.Pose(1f);
            spray.GetParticles(effects.water);
            Check(Vector3.Distance(effects.water[0].Position, first) <= 0.0001f, "Fountain seek is not deterministic");
            Check(spray.Enabled && spray.Renderer.Enabled && rings!.Enabled && rings.Renderer.Enabled, "Fountain particles hidden");
        }

        Select(2, false);
        var firstDistance = 0f;
        for (var n = 0; n < 3; n++)
        {
            SetTime(n * 5f);
            var distance = Vector3.Distance(view!.Transform.Position, BoatPosition + 0.8f * Vector3.UnitY);
            if (n == 0) firstDistance = distance;
            if (n == 2) Check(distance >= 11f && distance < firstDistance, "Boat camera must push in gently while retaining a wide view");
            yield return WaitEndOfFrame.Instance;
            Capture(folder, "boat-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        }

        Select(6, false);
        Check(Duration == 23f, "Reference programme duration changed");
        Check(TownThemeLyrics461.All.Count == 39, "Incomplete bilingual lyric sheet");
        foreach (var cue in TownThemeLyrics461.All)
            Check(cue.en.Length > 0 && cue.zh.Length > 0 && TownThemeLyrics461.At((cue.start + cue.end) / 2f) == cue, "Lyric cue missing or incorrectly aligned");
        for (var k = 0; k < 5; k++)
        {
            for (var s = 0; s < 3; s++)
            {
                var t = TownLiveReferenceShots461.Starts[k] + s * 0.5f * (TownLiveReferenceShots461.Lengths[k] - 0.001f);
                SetTime(t);
                Check(TownLiveReferenceShots461.Index(t) == k, "Reference shot boundary mismatch");
                yield return WaitEndOfFrame.Instance;
                Capture(folder, "reference-" + (k + 1).ToString(CultureInfo.InvariantCulture) + "-" + s.ToString(CultureInfo.InvariantCulture) + ".png");
            }
        }
        var boatNow = BoatPosition;
        for (var k = 0; k < 5; k++) Check(ConstantSpeed(k, boatNow), "Reference camera is easing: shot " + k.ToString(CultureInfo.InvariantCulture));
        var at15 = TownLiveReferenceShots461.Sample(15f, boatNow);
        var at23 = TownLiveReferenceShots461.Sample(23f, boatNow);
        Check(Vector3.Distance(at23.position, new Vector3(84f, 32f, -280f)) <= 0.01f && Maths.Angle(at15.rotation, at23.rotation) <= 0.1f,
            "Lighthouse dolly must reach half-fleet framing with a fixed heading");
        var speed = Vector3.Distance(at15.position, at23.position) / 8f;
        for (var i = 0; i < 240; i++)
        {
            var a = TownLiveReferenceShots461.Sample(15f + i / 30f, boatNow).position;
            var b = TownLiveReferenceShots461.Sample(15f + (i + 1) / 30f, boatNow).position;
            Check(MathF.Abs(Vector3.Distance(a, b) * 30f - speed) <= 0.01f, "Lighthouse dolly must have constant speed without easing");
        }

        Select(7, false);
        Check(Duration == 95.5f, "MTV duration mismatch");
        foreach (var moment in new[] { 0f, 8f, 20f, 34.7f, 37.3f, 39.7f, 40.05f, 42f, 45.5f, 55f, 64f, 69f, 79f, 83f, 92.6f, 95.25f })
        {
            SetTime(moment);
            playing = true;
            SyncAudio();
            var seekAt = World.Audio().DspTime;
            if (error.Length > 0) throw new AuditFailure(error);
            yield return WaitEndOfFrame.Instance;
            var position = music?.PlaybackTime ?? -1f;
            Check(ThemeAsSought(moment, seekAt), "MTV audio seek mismatch: requested " + moment.ToString(CultureInfo.InvariantCulture)
                + ", actual " + position.ToString(CultureInfo.InvariantCulture));
            if (moment >= 40f)
                Check(arrival?.arrivalBus is not { SceneObject.ActiveSelf: true } && (arrival?.sequence?.Blackout ?? 0f) == 0f,
                    "Opening state leaked into MTV scenic sequence");
            yield return WaitEndOfFrame.Instance;
            Capture(folder, "mtv-" + F(moment, "F3") + ".png");
            Pause();
        }

        File.WriteAllText(Path.Combine(folder, VerificationFile), VerificationText + "\n");
        Select(0, false);
        Log.Info("BROADCAST_AUDIT passed captures=" + AuditCaptures.ToString(CultureInfo.InvariantCulture) + " folder=" + folder);
        World.Quit(0);
    }

    /// <summary>
    /// Whether the theme, sought to programme time <paramref name="moment"/> when the audio clock read
    /// <paramref name="seekAt"/>, stands within 0.15 s of where it should be now.
    /// </summary>
    private bool ThemeAsSought(float moment, double seekAt)
    {
        if (music == null) return false;
        var (position, plays) = SoughtTheme(moment, (float)(World.Audio().DspTime - seekAt), Duration, MusicOffset, music.Clip?.Length ?? 0f);
        return music.IsPlaying == plays && MathF.Abs(music.PlaybackTime - position) <= 0.15f;
    }

    /// <summary>
    /// Where the theme of a programme (<paramref name="duration"/> long, starting at <paramref name="offset"/> on a
    /// theme <paramref name="themeLength"/> long) sought to <paramref name="moment"/> stands after the audio clock ran
    /// <paramref name="run"/> seconds, and whether it still plays: the moment plus the run, while that is before the
    /// programme's end; past it the programme has stopped on its end, however long the frame was.
    /// </summary>
    public static (float position, bool playing) SoughtTheme(float moment, float run, float duration, float offset, float themeLength)
    {
        var at = moment + run;
        var last = themeLength - 0.01f;
        return at < duration ? (MathF.Min(last, offset + at), true) : (MathF.Min(last, offset + duration), false);
    }

    /// <summary>The spray particles every fountain effect must yield at 1 s.</summary>
    public const int PineconeSprayCount = 464;

    /// <summary>Whether reference shot <paramref name="k"/>'s eye moves by equal steps (within 0.0002 m) across its length.</summary>
    public static bool ConstantSpeed(int k, Vector3 boatPosition)
    {
        var start = TownLiveReferenceShots461.Starts[k];
        var length = TownLiveReferenceShots461.Lengths[k] - 0.002f;
        var previous = TownLiveReferenceShots461.Frame(start, boatPosition).Eye;
        var first = -1f;
        for (var l = 1; l <= 100; l++)
        {
            var eye = TownLiveReferenceShots461.Frame(start + length * l / 100f, boatPosition).Eye;
            var step = Vector3.Distance(previous, eye);
            if (first < 0f) first = step;
            else if (MathF.Abs(step - first) > 0.0002f) return false;
            previous = eye;
        }
        return true;
    }
}
