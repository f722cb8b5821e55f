/*
 * Runs the programmes that the host app starts and stops through QuizControl messages while the
 * quiz is on. Each test takes a rig, in most cases one that LiveQuizTests.Entered has already
 * brought into the quiz, sends a request and reads the player from the director's
 * broadcastDirector463. The request number ties it together: a stop must carry the running one,
 * and the end of a programme, good or bad, reports it as completed. Much of the checking is about
 * putting back the camera, the sounds and the dog.
 */
using System.Numerics;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Panels;

namespace Pinecone.Game.Tests.Panels;

public class HostedProgrammeTests
{
    /// <summary>
    /// The volume is text because it goes into the JSON as it stands: "0.5" becomes the number 0.5.
    /// With null the field is left out altogether, which is how the default volume gets tested.
    /// </summary>
    private static void Programme(PetPanelRig rig, string name, int request, string? volume = null)
        => rig.Send("QuizControl", "{\"op\":\"programme\",\"command\":\"" + name + "\",\"request\":" + request
            + (volume == null ? "" : ",\"volume\":" + volume) + "}");

    [Fact]
    public void AProgrammeWithoutVolumePlaysAt085AndEndsRestoringCameraSoundAndDog()
    {
        var rig = LiveQuizTests.Entered(programmes: true);
        var camera = rig.Camera;
        // Two sources are needed to tell restoring from plain unmuting: this one must still be
        // muted at the end, the other must be audible again.
        var mutedBefore = rig.World.CreateObject("Already muted").AddComponent<AudioSource>();
        mutedBefore.Mute = true;
        var other = rig.World.CreateObject("Playing").AddComponent<AudioSource>();
        var dogRenderer = rig.Session.Body;

        // The pose, viewport and aspect the director left on the camera before the programme.
        var rect = camera.Rect;
        var aspect = camera.Aspect;
        var position = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        rig.Bridge.QuizControl("{\"op\":\"programme\",\"command\":\"beach\",\"request\":3}");
        var player = rig.Director.broadcastDirector463!;
        Assert.True(rig.Director.BroadcastPlaying463);
        // The music carries its own factor of 0.55 on top of the volume, so the default gives 0.55
        // * 0.85 = 0.4675, while the voice gets the full 0.85.
        Assert.Equal(0.55f * 0.85f, player.musicGain, 5);
        Assert.Equal(0.85f, player.voiceGain, 5);
        Assert.True(other.Mute);
        Assert.True(dogRenderer.ForceRenderingOff);
        Assert.Equal(new Vector2(0.94f, 0.06f), rig.Director.PetInputBounds414);
        rig.Step(3);
        // The picture leaves the lowest 6 percent of the screen free, the same 0.06 as in the
        // input bounds above.
        Assert.Equal(new Rect(0f, 0.06f, 1f, 0.94f), camera.Rect);
        Assert.True(player.dog!.SceneObject.ActiveSelf);

        rig.Quiz("execute", "坐下", 7); // dropped while the programme plays
        Assert.Equal(0, rig.Bridge.quizRequest454);
        // Request 2 is not the running request 3, so this stop has no effect.
        rig.Send("QuizControl", "{\"op\":\"programmeStop\",\"request\":2}");
        Assert.True(player.HostedActive463);
        rig.Bridge.QuizControl("{\"op\":\"programmeStop\",\"request\":3}");
        Assert.False(player.HostedActive463);
        Assert.Equal(3, player.HostedCompleted463);
        // A programme stopped on request counts as completed and leaves no error.
        Assert.Equal("", player.HostedError463);
        Assert.Equal(rect, camera.Rect);
        Assert.Equal(aspect, camera.Aspect);
        Assert.Equal(position, camera.Transform.Position);
        Assert.True(Quaternion.Dot(rotation, camera.Transform.Rotation) > 0.99999f);
        // The earlier state comes back source by source, so a sound muted before the programme
        // stays muted.
        Assert.True(mutedBefore.Mute);
        Assert.False(other.Mute);
        Assert.False(dogRenderer.ForceRenderingOff);
        Assert.False(player.dog.SceneObject.ActiveSelf);
        // The completed number reaches the host with the next snapshot, so the world needs a step
        // first.
        rig.Step();
        Assert.Contains("\"quizProgrammeCompleted\":3", rig.Pushes[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The volume is clamped before the factors apply: 1.4 counts as 1 and gives music 0.55, -0.2
    /// counts as 0 and silences both, and 0.5 gives 0.55 * 0.5 = 0.275.
    /// </summary>
    [Theory]
    [InlineData("1.4", 0.55f, 1f)]
    [InlineData("-0.2", 0f, 0f)]
    [InlineData("0.5", 0.275f, 0.5f)]
    public void TheVolumeIsHeldWithinZeroAndOne(string volume, float music, float voice)
    {
        var rig = LiveQuizTests.Entered(programmes: true);
        Programme(rig, "details", 1, volume);
        var player = rig.Director.broadcastDirector463!;
        Assert.Equal(music, player.musicGain, 5);
        Assert.Equal(voice, player.voiceGain, 5);
    }

    [Fact]
    public void ARequestOfZeroOrAnUnknownNameStartsNothingAndASecondRequestIsIgnored()
    {
        var rig = LiveQuizTests.Entered(programmes: true);
        Programme(rig, "opening", 0);
        var player = rig.Director.broadcastDirector463!; // made although nothing starts
        Assert.False(player.HostedActive463);
        // An unknown name leaves an error but no completed number, unlike a programme that fails
        // while starting.
        Programme(rig, "fireworks", 4);
        Assert.Equal("未知直播动画", player.HostedError463);
        Assert.Equal(0, player.HostedCompleted463);
        Programme(rig, "opening", 5);
        // Sent while request 5 still plays, so neither the request number nor the selection
        // changes.
        Programme(rig, "beach", 6);
        Assert.Equal(5, player.HostedRequest463);
        Assert.Equal(0, player.selection);
    }

    [Fact]
    public void TheOpeningSamplesTheDirectorsArrivalWithoutSettingPlaying()
    {
        var rig = LiveQuizTests.Entered(programmes: true);
        Programme(rig, "opening", 1);
        rig.Step(10);
        // The arrival's buses are shown as in the real arrival, yet the director must not report
        // that it is playing one.
        Assert.False(rig.Director.Playing);
        Assert.True(rig.ArrivalBus.ActiveSelf);
        Assert.False(rig.RingBus.ActiveSelf);
    }

    [Fact]
    public void MissingClipsFailTheCreationAndLeaveNothingBehind()
    {
        // Built by hand because Entered has no way to leave out the clips.
        var rig = new PetPanelRig(programmes: true, clips: false);
        rig.Open();
        rig.Send("QuizControl", "{\"op\":\"enter\"}");
        Programme(rig, "beach", 1);
        // A failed creation must leave neither a player on the director nor a hosted object in the
        // world, and the snapshot must tell the host that programmes aren't supported.
        Assert.Null(rig.Director.broadcastDirector463);
        Assert.Null(rig.World.FindByName(TownLiveRehearsal460.HostedObjectName, true));
        Assert.False(rig.Bridge.BuildSnapshot().quizRealtimeBroadcastSupported);
    }

    [Fact]
    public void ABeachRouteOffTheGroundEndsTheHostedProgrammeWithItsError()
    {
        // The captured errors serve as the message if the error text below is not the expected
        // one.
        using var log = Engine.Logging.Log.Capture();
        var rig = LiveQuizTests.Entered(programmes: true);
        // Moves the ground far along Z before the start, so that the beach route no longer lies
        // over it.
        rig.World.FindByName(TownLiveRehearsal460.BeachGroundName)!.Transform.Position = new Vector3(0f, -1f, 500f);
        var other = rig.World.CreateObject("Playing").AddComponent<AudioSource>();
        Programme(rig, "beach", 2);
        var player = rig.Director.broadcastDirector463!;
        // No step has run since the message, so the programme has already ended within its own
        // start.
        Assert.False(player.HostedActive463);
        Assert.True(player.HostedError463 == TownLiveRehearsal460.OffGroundText, string.Join("\n", log.Errors));
        Assert.Equal(2, player.HostedCompleted463);
        Assert.False(other.Mute);
    }

    [Fact]
    public void ExitingTheQuizEndsAPlayingProgramme()
    {
        var rig = LiveQuizTests.Entered(programmes: true);
        Programme(rig, "details", 8);
        rig.Quiz("exit");
        // The quiz exit carries no request number, so the player has to complete the running 8 by
        // itself.
        var player = rig.Director.broadcastDirector463!;
        Assert.False(player.HostedActive463);
        Assert.Equal(8, player.HostedCompleted463);
    }

    [Fact]
    public void TheOpeningDucksTheSongUnderTheNarration()
    {
        var rig = LiveQuizTests.Entered(programmes: true);
        Programme(rig, "opening", 1, "1");
        var player = rig.Director.broadcastDirector463!;
        // Setting the time by hand tests the edges exactly. The song is lowered from 1.8 seconds
        // until 2.3 seconds after the narration's length, with the first edge included and the
        // last one not. Volume 1 leaves the music gain at 0.55, so the lowered value is 0.55 *
        // 0.18 = 0.099.
        player.time = 1.7f;
        Assert.Equal(0.55f, player.MusicVolume, 4);
        player.time = 1.8f;
        Assert.Equal(0.55f * 0.18f, player.MusicVolume, 4);
        player.time = player.NarrationLength + 2.29f;
        Assert.Equal(0.55f * 0.18f, player.MusicVolume, 4);
        player.time = player.NarrationLength + 2.3f;
        Assert.Equal(0.55f, player.MusicVolume, 4);
    }

    /// <summary>An arrival cinematic whose rewind fails, as a broken scene would.</summary>
    public sealed class BrokenSequence : Game.Town.TownArrivalSequence390
    {
        /// <summary>
        /// Throws from inside the start of the opening, which lets the test see what is undone
        /// after a start that got only part of the way.
        /// </summary>
        public override void ResetSequence() => throw new InvalidOperationException("broken cinematic");
    }

    [Fact]
    public void AStartThatFailsPutsBackTheSoundsAndTheDogAndAnswersTheRequest()
    {
        var rig = LiveQuizTests.Entered(programmes: true);
        var other = rig.World.CreateObject("Playing").AddComponent<AudioSource>();
        // Must replace the director's sequence before the opening is requested.
        rig.Director.sequence = rig.World.CreateObject("Cinematic").AddComponent<BrokenSequence>();
        Programme(rig, "opening", 4);
        var player = rig.Director.broadcastDirector463!;
        Assert.False(player.HostedActive463);
        Assert.Equal(TownLiveRehearsal460.StartFailedText, player.HostedError463);
        // The failed request still gets its completed number, so the host isn't left waiting for
        // it.
        Assert.Equal(4, player.HostedCompleted463);
        Assert.False(other.Mute);
        Assert.False(rig.Session.Body.ForceRenderingOff);
    }

    [Fact]
    public void PausingTheAppEndsTheProgrammeWithItsNoticeAndTheQuiz()
    {
        var rig = LiveQuizTests.Entered(programmes: true);
        Programme(rig, "details", 5);
        var player = rig.Director.broadcastDirector463!;
        // Pausing ends the quiz along with the programme, so the dog must be released as well.
        rig.World.SetPaused(true);
        Assert.False(player.HostedActive463);
        Assert.Equal(5, player.HostedCompleted463);
        Assert.False(rig.Bridge.quizActive454);
        Assert.False(rig.Dog.LiveQuizHold454);
    }
}
