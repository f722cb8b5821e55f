/*
 * Checks a coastal ambience component that sends a gull flock and a plane past at random
 * intervals, raises an event when a gull call is heard, and fades a surf voice by camera position
 * and facing. CoastRig builds a world with all the parts wired, and its tests step that world by
 * 0.1 s unless they need finer steps. Static helpers for intervals, routes and surf level are
 * tested without a world. The surf setting goes through a data folder that belongs to the rig and
 * is deleted on Dispose. The quiz mute tests sit in a collection that does not run in parallel.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Randomness;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Settings;
using Pinecone.Game.Life;

namespace Pinecone.Game.Tests.Life;

/// <summary>A world with a coastal ambience: flock with two wing pairs, plane with propeller, three voices, a camera.</summary>
internal sealed class CoastRig : IDisposable
{
    /// <summary>
    /// A new folder for each rig keeps a stored surf setting from reaching another test.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "pinecone-coast-" + Guid.NewGuid().ToString("N"));
    public readonly World World;
    public readonly PineconeCoastalLife361 Coast;
    public readonly SceneObject Flock;
    public readonly SceneObject Plane;
    public readonly Camera Camera;

    /// <summary>
    /// The flags take away single parts to reach the fallback cases. The setup callback runs after
    /// the wiring but before activation, the last moment at which a changed interval still affects
    /// the first draw.
    /// </summary>
    public CoastRig(int seed = 7, bool gullClip = true, bool surf = true, bool flock = true, Action<PineconeCoastalLife361>? setup = null)
    {
        World = new World(new WorldOptions { RandomSeed = seed, DataFolder = Folder });
        Camera = World.CreateObject("Camera").AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0f, 300f, -900f);

        Flock = World.CreateObject("Gull flock");
        var left = new List<Transform>();
        var right = new List<Transform>();
        for (var i = 0; i < 2; i++)
        {
            left.Add(World.CreateObject("Left wing", Flock).Transform);
            right.Add(World.CreateObject("Right wing", Flock).Transform);
        }
        Plane = World.CreateObject("Propeller plane");
        var propeller = World.CreateObject("Propeller", Plane);

        var o = World.CreateObject("Coastal ambience");
        // Activation draws the first intervals, hides the flock and plane and reads the stored
        // surf setting, so the references have to be in place before it.
        o.SetActive(false);
        Coast = o.AddComponent<PineconeCoastalLife361>();
        Coast.viewCamera = Camera;
        Coast.gulls = flock ? Flock.Transform : null;
        Coast.airplane = Plane.Transform;
        Coast.propeller = propeller.Transform;
        Coast.leftWings = [.. left];
        Coast.rightWings = [.. right];
        Coast.gullVoice = Voice(o, gullClip);
        Coast.planeVoice = Voice(o, true);
        Coast.surfVoice = surf ? Voice(o, true, loop: true) : null;
        setup?.Invoke(Coast);
        o.SetActive(true);
    }

    private static AudioSource Voice(SceneObject o, bool clip, bool loop = false)
    {
        var voice = o.AddComponent<AudioSource>();
        // With automatic play off, a playing voice shows that the coast started it.
        voice.PlayOnEnable = false;
        voice.Loop = loop;
        // The clip is 4800 zero samples at 48000 a second, a tenth of a second of silence. The
        // gull call is still raised on it, so hearing is not judged by the samples.
        if (clip) voice.Clip = AudioClip.FromSamples("tone", new float[4800], 1, 48000);
        return voice;
    }

    public void Advance(float seconds) => World.Advance(seconds, 0.1f);

    /// <summary>Runs until the next gull pass has started.</summary>
    public void ToGullPass()
    {
        // Compares pass counts, so it also works from within a pass and then waits for the next
        // one. The cap of 100000 steps is 10000 s, far above the longest gull interval of 261 s,
        // and the assert reports a pass that never came. It returns on the very step that started
        // the pass.
        var passes = Coast.GullPasses;
        for (var i = 0; i < 100000 && Coast.GullPasses == passes; i++) World.Step(0.1f);
        Assert.Equal(passes + 1, Coast.GullPasses);
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException is swallowed
        // here; other exceptions get through.
        try { if (Directory.Exists(Folder)) Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

// One class, so that the tests that set the process-wide quiz mute never run beside the others.
public class CoastalLifeTests
{
    [Fact]
    public void RandomIntervalsStayWithinTheirRangesAndNeverBelowThePassLengthPlusEight()
    {
        var random = new GameRandom(3);
        for (var i = 0; i < 2000; i++)
        {
            // The draw spreads 45 percent either way: 180 gives 99 to 261, and 1800 gives 990 to
            // 2610.
            var gull = PineconeCoastalLife361.RandomInterval414(random, 180f, 18f);
            Assert.InRange(gull, 99f, 261f);
            var plane = PineconeCoastalLife361.RandomInterval414(random, 1800f, 22f);
            Assert.InRange(plane, 990f, 2610f);
            // An interval of 10 would give at most 14.5 s, less than the 18 s pass. The floor of
            // 18 + 8 = 26 takes over, and the window then reaches 4 s further, to 30.
            var short_ = PineconeCoastalLife361.RandomInterval414(random, 10f, 18f);
            Assert.InRange(short_, 26f, 30f);
        }
    }

    [Fact]
    public void RoutesTurnAtMost28DegreesEitherWayOfEitherDirection()
    {
        var random = new GameRandom(11);
        var reversed = 0;
        for (var i = 0; i < 1000; i++)
        {
            var heading = PineconeCoastalLife361.Heading(PineconeCoastalLife361.RandomRoute414(random));
            // Takes the smaller angle to 0 or 180 degrees, counting round the circle: heading 350
            // is 10 off the forward direction, and 205 is 25 off the reverse one.
            var off = MathF.Min(MathF.Min(heading, 360f - heading), MathF.Abs(heading - 180f));
            Assert.True(off <= 28.01f, $"heading {heading}");
            if (MathF.Abs(heading - 180f) <= 28.01f) reversed++;
        }
        // About half of the 1000 routes should be reversed. The wide margin allows for chance
        // while still catching a direction that is hardly ever drawn.
        Assert.InRange(reversed, 350, 650);
    }

    [Fact]
    public void FirstPassesStartWithinTheDrawnWindowsAndHideTheirObjectsUntilThen()
    {
        using var rig = new CoastRig();
        Assert.False(rig.Flock.ActiveSelf);
        Assert.False(rig.Plane.ActiveSelf);
        Assert.InRange(rig.Coast.nextGull414, 99f, 261f);
        Assert.InRange(rig.Coast.nextPlane414, 990f, 2610f);
        // Saved now, because starting a pass draws a new nextGull414; the log line checked below
        // already carries that new value.
        var gullAt = rig.Coast.nextGull414;

        using var log = Log.Capture();
        rig.ToGullPass();
        // The allowance of 0.2 s is two steps of the rig.
        Assert.InRange((float)rig.World.Time.TimeSinceStartDouble, gullAt - 0.2f, gullAt + 0.2f);
        Assert.True(rig.Flock.ActiveSelf);
        Assert.Contains(log.Lines, l => l.StartsWith("FLYBY414 gull next=" + rig.Coast.nextGull414.ToString(System.Globalization.CultureInfo.InvariantCulture) + " heading=", StringComparison.Ordinal));

        // The pass lasts 18 s, so 18.2 s takes it past the end. An age of -1 means that no pass is
        // running.
        rig.Advance(18.2f);
        Assert.Equal(-1f, rig.Coast.GullAge);
        Assert.False(rig.Flock.ActiveSelf);
        Assert.False(rig.Coast.gullVoice!.IsPlaying);
    }

    [Fact]
    public void AnAudibleGullPassRaisesTheCallOnceTwoSecondsInAtTheFlocksPosition()
    {
        using var rig = new CoastRig();
        var calls = new List<(float Age, Vector3 At)>();
        var flockAt = new List<Vector3>();
        // The flock's position is read inside the handler, because by the time the test checks it
        // the flock has flown on.
        rig.Coast.GullCalled412 += p => { calls.Add((rig.Coast.GullAge, p)); flockAt.Add(rig.Flock.Transform.Position); };
        using var log = Log.Capture();
        rig.ToGullPass();
        Assert.True(rig.Coast.gullCallPending412);
        Assert.True(rig.Coast.gullVoice!.IsPlaying);

        rig.Advance(1.8f);
        Assert.Empty(calls);
        rig.Advance(0.4f);
        var call = Assert.Single(calls);
        // The call comes on the first step at or after 2 s, hence the small excess allowed by a
        // 0.1 s step.
        Assert.InRange(call.Age, 2f, 2.15f);
        Assert.False(rig.Coast.gullCallPending412);
        // The flock has flown on from the plaza: the event carries where it was when heard.
        Assert.Equal(flockAt[0], call.At);
        // Two of 18 seconds into the path, x is about -155 + 310 / 9 = -121 before the turn, so a
        // call reported at the plaza itself would fail here.
        Assert.True(Vector3.Distance(call.At, rig.Coast.plaza) > 50f, $"call at {call.At}");

        // Together with the 2.2 s before, this stays inside the 18 s pass and shows that the call
        // is not repeated in it.
        rig.Advance(15f);
        Assert.Single(calls);
        Assert.Single(log.Lines, l => l == "GULL_SOUND412 1");
    }

    [Fact]
    public void TheFlockFollowsItsTurnedPathOverThePlazaAndBeatsItsWings()
    {
        using var rig = new CoastRig(seed: 21);
        rig.ToGullPass();
        rig.Advance(6f);
        var c = rig.Coast;
        var u = c.GullAge / PineconeCoastalLife361.GullDuration;
        // The path before its turn runs from x = -155 to 155 over the pass. It starts and ends 23
        // up and peaks at 30 halfway, while z swings 10 either side of -8. At u = 0.5 the point is
        // (0, 30, -8).
        var q = new Vector3(-155f + 310f * u, 23f + 7f * MathF.Sin(MathF.PI * u), -8f + 10f * MathF.Sin(2f * MathF.PI * u));
        // The route turns just the path. The height and depth drawn for this pass are added
        // afterwards, unturned, so swapping the two steps would move the flock.
        var expected = c.plaza + new Vector3(0f, c.gullHeight414, c.gullDepth414) + Vector3.Transform(q, c.gullRoute414);
        Assert.True(Vector3.Distance(expected, rig.Flock.Transform.Position) < 1e-3f);
        Assert.InRange(c.gullHeight414, -3f, 5f);
        Assert.InRange(c.gullDepth414, -10f, 8f);
        // The flock faces along its path.
        var along = Vector3.Transform(new Vector3(310f, 7f * MathF.PI * MathF.Cos(MathF.PI * u), 20f * MathF.PI * MathF.Cos(2f * MathF.PI * u)), c.gullRoute414);
        // The vector is the derivative of the path by u, turned by the same route. A dot product
        // above 0.999 allows about 2.5 degrees between it and the flock's forward.
        Assert.True(Vector3.Dot(Vector3.Normalize(along), rig.Flock.Transform.Forward) > 0.999f);
        for (var i = 0; i < c.leftWings.Length; i++)
        {
            // The wings swing up to 23 degrees, and the second pair runs 1.7 radians ahead of the
            // first. Left and right take opposite signs, so a pair beats as mirror images.
            var g = 23f * MathF.Sin(1.7f * i + 5.8f * c.GullAge);
            Assert.True(Maths.Angle(Maths.Euler(0f, 0f, -g), c.leftWings[i].LocalRotation) < 0.01f);
            Assert.True(Maths.Angle(Maths.Euler(0f, 0f, g), c.rightWings[i].LocalRotation) < 0.01f);
        }
    }

    public static TheoryData<string> Silencers => new() { "mute", "volume", "listener", "no clip" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void AnInaudibleGullVoiceNeverRaisesTheCall(string silencer)
    {
        using var rig = new CoastRig(gullClip: silencer != "no clip");
        var voice = rig.Coast.gullVoice!;
        // The missing clip has no case here, since the rig's constructor has already left it out.
        switch (silencer)
        {
            case "mute": voice.Mute = true; break;
            case "volume": voice.Volume = 0f; break;
            case "listener": rig.World.Audio().ListenerVolume = 0f; break;
        }
        var calls = 0;
        rig.Coast.GullCalled412 += _ => calls++;
        using var log = Log.Capture();
        rig.ToGullPass();
        rig.Advance(5f);
        Assert.Equal(0, calls);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("GULL_SOUND412", StringComparison.Ordinal));
        // The pending call is spent (the voice was heard playing), so a later unmute in this pass raises nothing.
        Assert.False(rig.Coast.gullCallPending412);
        voice.Mute = false;
        voice.Volume = 1f;
        rig.World.Audio().ListenerVolume = 1f;
        // Seven seconds in, the 18 s pass is still running, so the silence is not due to the pass
        // having ended.
        rig.Advance(2f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void WithoutAFlockTheCallComesFromAboveThePlaza()
    {
        using var rig = new CoastRig(flock: false);
        var at = new List<Vector3>();
        rig.Coast.GullCalled412 += at.Add;
        rig.ToGullPass();
        rig.Advance(2.5f);
        // With no flock to ask, the call is placed 25 above the plaza, without the height, depth
        // or route drawn for the pass.
        Assert.Equal(rig.Coast.plaza + new Vector3(0f, 25f, 0f), Assert.Single(at));
    }

    [Fact]
    public void ThePlanePassFliesFor22SecondsWithItsPropellerTurning()
    {
        // The interval of 1 lies below the floor of 22 + 8 s, which brings the first plane pass
        // within reach of a short run.
        using var rig = new CoastRig(setup: c => c.planeInterval = 1f);
        using var log = Log.Capture();
        // With the shortest interval (30..34 s) the first pass starts before 34 s and lasts 22 s.
        Assert.InRange(rig.Coast.nextPlane414, 30f, 34f);
        // At 35 s even the latest start at 34 s has happened, and the earliest pass, begun at 30
        // s, runs until 52 s. One pass is therefore under way whatever was drawn.
        rig.Advance(35f);
        Assert.Equal(1, rig.Coast.PlanePasses);
        Assert.Contains(log.Lines, l => l.StartsWith("FLYBY414 plane next=", StringComparison.Ordinal));
        Assert.True(rig.Coast.PlaneAge >= 0f);
        Assert.True(rig.Plane.ActiveSelf);
        var p0 = rig.Plane.Transform.Position;
        var r0 = rig.Coast.propeller!.LocalRotation;
        rig.Advance(1f);
        Assert.True(Vector3.Distance(p0, rig.Plane.Transform.Position) > 10f);
        Assert.NotEqual(r0, rig.Coast.propeller.LocalRotation);
        // The clock is now at 58 s, between 24 and 28 s after the start: past the 22 s of flight,
        // but short of the 30 s minimum before another pass.
        rig.Advance(22f);
        Assert.False(rig.Plane.ActiveSelf);
    }

    [Fact]
    public void TheSurfSettingIsStoredAndReadBackAtTheNextLaunch()
    {
        using var rig = new CoastRig();
        Assert.True(rig.Coast.SurfEnabled);
        using var log = Log.Capture();
        rig.Coast.SetSurfEnabled(false);
        Assert.Contains("TOWN_SURF enabled=False muted=True limit=0.18", log.Lines);
        // Switching the surf off sets gain and volume to zero at once, without the fade that
        // frames apply.
        Assert.Equal(0f, rig.Coast.waveGain);
        Assert.Equal(0f, rig.Coast.surfVoice!.Volume);

        // Asks with a default of 1, so a 0 can come only from the stored file. The last check of
        // this test uses the default 0 for the same reason.
        var reread = new StoredSettings(rig.Folder);
        Assert.Equal(0, reread.GetInt(PineconeCoastalLife361.SurfPreference, 1));

        // A fresh launch over the same data folder keeps the surf off.
        var next = new World(new WorldOptions { DataFolder = rig.Folder });
        var o = next.CreateObject("Coast");
        o.SetActive(false);
        var coast = o.AddComponent<PineconeCoastalLife361>();
        coast.surfVoice = o.AddComponent<AudioSource>();
        o.SetActive(true);
        Assert.False(coast.SurfEnabled);
        Assert.True(coast.surfVoice.Mute);

        coast.SetSurfEnabled(true);
        Assert.Contains("TOWN_SURF enabled=True muted=False limit=0.18", log.Lines);
        Assert.Equal(1, new StoredSettings(rig.Folder).GetInt(PineconeCoastalLife361.SurfPreference, 0));
    }

    [Fact]
    public void WithoutASurfVoiceTheLineSaysNotMuted()
    {
        using var rig = new CoastRig(surf: false);
        using var log = Log.Capture();
        rig.Coast.SetSurfEnabled(false);
        // The muted value reports the voice's own flag, so without a voice it stays False although
        // the surf is off.
        Assert.Contains("TOWN_SURF enabled=False muted=False limit=0.18", log.Lines);
    }

    [Theory]
    [InlineData(30f, 10f, -255f, -1f, -1f, 0.18f, 0.18f)]   // near, looking straight at the shore: the limit
    [InlineData(30f, 10f, -255f, 0f, -1f, 0.16f, 0.18f)]    // near, looking level out to sea
    [InlineData(30f, 10f, -255f, 0f, 1f, 0.045f, 0.045f)]   // near, looking away: a quarter
    [InlineData(30f, 10f, 45f, 0f, -1f, 0f, 0f)]            // 310 m from the shore: nothing
    [InlineData(30f, 0f, -150f, 0f, -1f, 0.01f, 0.17f)]     // between: partial
    public void SurfTargetFollowsNearnessAndFacing(float x, float y, float z, float fy, float fz, float low, float high)
    {
        var forward = Vector3.Normalize(new Vector3(0f, fy, fz));
        var target = PineconeCoastalLife361.SurfTarget(new Vector3(x, y, z), forward, true);
        // The tolerance matters where low and high are equal, as an exact comparison would fail on
        // rounding. The disabled case below is exactly 0 wherever the camera stands or looks.
        Assert.InRange(target, low - 1e-4f, high + 1e-4f);
        Assert.Equal(0f, PineconeCoastalLife361.SurfTarget(new Vector3(x, y, z), forward, false));
    }

    [Fact]
    public void TheSurfVolumeApproachesItsTargetWithATimeConstantOfAbout1Point4Seconds()
    {
        using var rig = new CoastRig();
        // The camera then stays where it is, so the target is constant and the gain can be
        // measured against it.
        rig.Camera.Transform.SetPositionAndRotation(new Vector3(30f, 10f, -255f), Maths.LookRotation(new Vector3(0f, 0f, -1f)));
        var target = PineconeCoastalLife361.SurfTarget(rig.Camera.Transform.Position, rig.Camera.Transform.Forward, true);
        rig.World.Advance(1.43f, 0.01f);
        var gain = rig.Coast.waveGain;
        // After one time constant an exponential approach has covered 1 - 1/e, about 0.632 of the
        // way. Steps of 0.01 s keep the error from stepping small.
        Assert.InRange(gain / target, 0.6f, 0.66f);
        Assert.Equal(gain, rig.Coast.surfVoice!.Volume);
        rig.World.Advance(10f, 0.1f);
        // Ten more seconds are about seven time constants, which closes the gap almost wholly. The
        // upper bound also shows that the gain does not overshoot.
        Assert.InRange(rig.Coast.waveGain, target * 0.99f, target);
        Assert.True(rig.Coast.waveGain <= PineconeCoastalLife361.SurfVolumeLimit);
    }

    [Fact]
    public void PausingFreezesTheClocksAndDisablingHidesAndStops()
    {
        using var rig = new CoastRig();
        rig.ToGullPass();
        rig.World.SetPaused(true);
        var age = rig.Coast.GullAge;
        // The world is still stepped for 3 s while paused, so an unchanged age comes from the
        // pause and not from a lack of frames.
        rig.Advance(3f);
        Assert.Equal(age, rig.Coast.GullAge);
        Assert.True(rig.Coast.suspended);
        rig.World.SetPaused(false);
        rig.Advance(1f);
        Assert.True(rig.Coast.GullAge > age);

        // Disabled in the middle of a pass, when the flock is visible and there is something to
        // hide and stop.
        rig.Coast.Enabled = false;
        Assert.False(rig.Flock.ActiveSelf);
        Assert.False(rig.Coast.gullVoice!.IsPlaying);
        Assert.False(rig.Coast.surfVoice!.IsPlaying);

        // Enabling again restarts the clocks with fresh intervals; the pass count is kept.
        rig.Coast.Enabled = true;
        Assert.Equal(-1f, rig.Coast.GullAge);
        Assert.Equal(0, rig.Coast.gullClock);
        Assert.Equal(1, rig.Coast.GullPasses);
        // The range is that of a first draw, so the interval left from before is not carried over.
        Assert.InRange(rig.Coast.nextGull414, 99f, 261f);
        Assert.True(rig.Coast.surfVoice.IsPlaying);
    }
}

/// <summary>
/// The quiz mute is one flag for the whole process, so the test that sets it runs alone, after the parallel tests,
/// where no other coast can see it.
/// </summary>
[CollectionDefinition(nameof(QuizMuteCollection), DisableParallelization = true)]
public sealed class QuizMuteCollection;

[Collection(nameof(QuizMuteCollection))]
public class CoastalQuizMuteTests
{
    [Fact]
    public void TheQuizMuteOfOneWorldLeavesAnotherWorldsCoastAlone()
    {
        // Two rigs stand side by side in one process, so a mute that reached beyond the world it
        // was given would show on the second.
        using var muted = new CoastRig();
        using var other = new CoastRig();
        // Deactivated before the mute is set, to check that the call also finds coasts that get no
        // frames.
        muted.Coast.SceneObject.SetActive(false);
        PineconeCoastalLife361.SetLiveQuizAudioSuppressed454(muted.World, true);

        Assert.True(muted.Coast.quizMuted454, "an inactive coast of the muted world follows at once");
        Assert.True(muted.Coast.gullVoice!.Mute);
        Assert.True(muted.Coast.LiveQuizAudioSuppressed454);
        Assert.False(other.Coast.quizMuted454);
        Assert.False(other.Coast.LiveQuizAudioSuppressed454);
        Assert.False(other.Coast.gullVoice!.Mute);
    }

    [Fact]
    public void TheQuizMuteSilencesFlyBysWithoutStoppingThemAndGivesTheMuteFlagsBack()
    {
        using var rig = new CoastRig();
        // Muted beforehand, so that giving the flags back can be told from simply clearing them.
        rig.Coast.planeVoice!.Mute = true;
        var calls = 0;
        rig.Coast.GullCalled412 += _ => calls++;
        try
        {
            PineconeCoastalLife361.SetLiveQuizAudioSuppressed454(rig.World, true);
            Assert.True(rig.Coast.quizMuted454);
            Assert.True(rig.Coast.gullVoice!.Mute);
            rig.ToGullPass();
            Assert.True(rig.Flock.ActiveSelf);
            // A pass that starts under the quiz mute flies as usual but arms no call, unlike the
            // voice mute in the other tests, where the call is armed and then spent.
            Assert.False(rig.Coast.gullCallPending412);
            rig.Advance(5f);
            Assert.Equal(0, calls);
            Assert.False(rig.Coast.gullVoice.IsPlaying);
        }
        finally
        {
            // Lifted in a finally block, so a failed assert above cannot leave the mute on. The
            // checks that follow need it lifted too.
            PineconeCoastalLife361.SetLiveQuizAudioSuppressed454(rig.World, false);
        }
        Assert.False(rig.Coast.gullVoice.Mute);
        // The plane voice was muted before the quiz and stays so, while the gull and surf voices
        // return to unmuted.
        Assert.True(rig.Coast.planeVoice.Mute);
        Assert.False(rig.Coast.surfVoice!.Mute);
    }
}
