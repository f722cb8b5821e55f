/*
 * Follows TownArrival388 through its states: locked after creation, playing the arrival, settled
 * and unlocked, and replaying. The tests feed account states through a DirectorRig and then let
 * time pass, because the director reacts to the client's state as frames run. An arrival that is
 * started but not completed plays for about ten seconds, and the director then reports it with
 * arrival-complete requests until a state says completed. The later tests cover what can cut in on
 * this path: a new local session, a pet entry, lost focus, a pause and a hosted live programme.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;
using Pinecone.Game.District;
using Pinecone.Game.Life;
using Pinecone.Game.Town;
using Menu405 = Pinecone.Game.Town.TownArrival388.Menu405;

namespace Pinecone.Game.Tests.Town;

/// <summary>The director's states: creation, the entry reset, the first state, the arrival, its acknowledgement and replay.</summary>
public class DirectorStateTests
{
    /// <summary>
    /// Poses are compared within a millimetre and a twentieth of a degree, since interpolated
    /// positions and quaternions carry rounding that exact equality would reject.
    /// </summary>
    private static void AtPose(TownArrival388.Pose expected, TownArrival388.Pose actual)
    {
        Assert.True(Vector3.Distance(expected.position, actual.position) < 1e-3f, $"at {actual.position}, expected {expected.position}");
        Assert.True(Maths.Angle(expected.rotation, actual.rotation) < 0.05f);
        Assert.Equal(expected.fov, actual.fov, 3);
    }

    [Fact]
    public void Creation_takes_the_camera_resets_the_entry_and_switches_the_restaurant_preview_off()
    {
        // The preview is created in the setup hook, so it already exists when the director is
        // activated and looks for it.
        var rehearsal = new DirectorRig(d => d.World.CreateObject("Restaurant rehearsal").AddComponent<PineconeRestaurantRehearsal362>());
        var rig = rehearsal;
        var preview = rig.World.FindFirst<PineconeRestaurantRehearsal362>()!;
        Assert.False(preview.Enabled);
        Assert.True(rig.View.hidden);
        Assert.False(rig.View.Enabled);
        Assert.False(rig.Overlay.Enabled);
        // The two buses take turns: the arrival bus is hidden and the ring-road bus drives unless
        // an arrival is playing.
        Assert.False(rig.ArrivalBus.ActiveSelf);
        Assert.True(rig.RingBus.ActiveSelf);
        Assert.False(rig.Director.Unlocked);
        Assert.False(rig.Director.Playing);
        Assert.Equal(1, rig.Director.CameraIndex);
        // No frame has run yet, so the director must place the camera during its creation.
        AtPose(DirectorRig.Home, rig.CameraPose);
    }

    [Fact]
    public void A_rehearsal_only_director_takes_over_nothing_at_creation()
    {
        var rig = new DirectorRig(d =>
        {
            // The flag must be set before activation, since the takeover happens at creation. The
            // objects match those of the test above, so the flag accounts for the opposite
            // results.
            d.rehearsalOnly460 = true;
            d.World.CreateObject("Restaurant rehearsal").AddComponent<PineconeRestaurantRehearsal362>();
            d.arrivalBus!.SceneObject.SetActive(true);
        });
        Assert.True(rig.World.FindFirst<PineconeRestaurantRehearsal362>()!.Enabled);
        Assert.False(rig.View.hidden);
        Assert.True(rig.View.Enabled);
        Assert.True(rig.Overlay.Enabled);
        Assert.True(rig.ArrivalBus.ActiveSelf);
        Assert.Null(rig.Director.coastalAudio);
    }

    [Fact]
    public void At_creation_the_director_attaches_the_resident_crowd_under_its_object_once()
    {
        var world = new World();
        var template = world.CreateObject("Crowd template");
        // The template is inactive and is registered before the director exists, because the
        // director looks it up by path when it is created.
        template.SetActive(false);
        var crowd = template.AddComponent<TownResidents>();
        world.Content().Register(TownResidents.TemplatePath, crowd);
        var o = world.CreateObject("Town director");
        var director = o.AddComponent<TownArrival388>();
        // Passing true includes inactive objects, so a second crowd that was switched off would be
        // counted too.
        var attached = Assert.Single(o.GetComponentsInChildren<TownResidents>(true));
        Assert.Same(director, attached.arrival);
        // A second Attach must hand back the crowd already there instead of adding another.
        Assert.Same(attached, TownResidents.Attach(director));
    }

    [Fact]
    public void A_first_state_with_the_arrival_completed_unlocks_at_the_home_pose_without_cinematic_or_menu()
    {
        using var log = Log.Capture();
        var rig = new DirectorRig();
        // The camera starts far away, so finding it at the home pose proves it was moved. The
        // blend of 1 shows that it cut there at once.
        rig.Camera.Transform.Position = new Vector3(500f, 500f, 500f);
        rig.Connect(DirectorRig.State(started: true, completed: true));
        Assert.True(rig.Director.Unlocked);
        Assert.False(rig.Director.Playing);
        Assert.Equal(Menu405.None, rig.Director.menu405);
        Assert.Equal(1f, rig.Director.blend);
        AtPose(DirectorRig.Home, rig.CameraPose);
        Assert.False(log.Contains("TOWN_ARRIVAL_STARTED"));
        Assert.False(rig.ArrivalBus.ActiveSelf);
        // 20 s would be enough for an arrival of 10 s to end and for an acknowledgement to follow.
        rig.Advance(20f);
        Assert.Equal(0, rig.Requests("arrival-complete"));
    }

    [Fact]
    public void Neither_started_nor_completed_stays_locked_and_a_later_started_state_begins_at_once()
    {
        using var log = Log.Capture();
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: false, completed: false));
        // Time spent locked must not count towards the arrival, which is why Elapsed has to be
        // near 0 after the later state below.
        rig.Advance(3f);
        Assert.False(rig.Director.Unlocked);
        Assert.False(rig.Director.Playing);
        AtPose(DirectorRig.Home, rig.CameraPose);

        rig.Sync(DirectorRig.State(started: true, completed: false));
        Assert.True(rig.Director.Playing);
        Assert.True(log.Contains("TOWN_ARRIVAL_STARTED"));
        Assert.True(rig.ArrivalBus.ActiveSelf);
        Assert.False(rig.RingBus.ActiveSelf);
        Assert.InRange(rig.Director.Elapsed, 0f, 0.05f);
    }

    [Fact]
    public void The_classic_arrival_plays_gate_stop_and_home_then_settles_with_the_tasks_menu()
    {
        using var log = Log.Capture();
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: false));
        Assert.True(rig.Director.Playing);
        Assert.Equal(10f, rig.Director.Duration, 3);
        // The gate shot runs to 2 s, the stop shot to 5 s and the home shot to 10 s. The checks
        // fall at about 1, 3.5, 9.5 and 10.5 s, inside each shot and then after the end.
        rig.Advance(1f);
        AtPose(DirectorRig.Gate, rig.CameraPose);
        rig.Advance(2.5f);
        AtPose(DirectorRig.Stop, rig.CameraPose);
        rig.Advance(6f);
        AtPose(DirectorRig.Home, rig.CameraPose);
        Assert.True(rig.Director.Playing);
        rig.Advance(1f);
        Assert.False(rig.Director.Playing);
        Assert.True(rig.Director.Unlocked);
        // The tasks menu opens after a first classic arrival. Version 2 arrivals and replays
        // settle without one.
        Assert.Equal(Menu405.Tasks, rig.Director.menu405);
        Assert.True(log.Contains("TOWN_ARRIVAL_SETTLED"));
        Assert.False(rig.ArrivalBus.ActiveSelf);
        Assert.True(rig.RingBus.ActiveSelf);
        AtPose(DirectorRig.Home, rig.CameraPose);
    }

    [Fact]
    public void A_version_two_arrival_holds_the_home_and_settles_without_a_menu()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: false, version: 2));
        Assert.Equal(2f, rig.Director.ArrivalHomeHold509);
        // The text is on screen while the arrival plays and must be gone once it has settled.
        Assert.Contains("AP01", rig.Session.Shown());
        rig.Advance(11f);
        Assert.True(rig.Director.Unlocked);
        Assert.Equal(Menu405.None, rig.Director.menu405);
        Assert.DoesNotContain("AP01", rig.Session.Shown());
    }

    [Fact]
    public void A_new_local_session_mid_arrival_resets_the_entry()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: false));
        rig.Advance(1f);
        Assert.True(rig.Director.Playing);
        Assert.True(rig.ArrivalBus.ActiveSelf);
        var before = rig.Director.session;

        // Clearing the account starts a new local session. The director notices it in the next
        // frame by comparing session values, so one step is needed before the checks.
        rig.Client.ClearAccount();
        rig.Step();
        Assert.NotEqual(before, rig.Director.session);
        Assert.False(rig.Director.Playing);
        Assert.False(rig.Director.Unlocked);
        // With sawState cleared, the next account state counts as a first one again, and the
        // arrival can start or be skipped afresh.
        Assert.False(rig.Director.sawState);
        Assert.False(rig.ArrivalBus.ActiveSelf);
        Assert.True(rig.RingBus.ActiveSelf);
        AtPose(DirectorRig.Home, rig.CameraPose);
    }

    [Fact]
    public void A_lost_arrival_acknowledgement_is_sent_again_every_eight_seconds_and_a_replay_sends_none()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: false));
        // The arrival ends at 10 s and its first acknowledgement goes out at once. At 7.5 s after
        // that there must still be one, and at 8.5 s a second.
        rig.Advance(10.1f);
        Assert.True(rig.Director.Unlocked);
        // Unscripted answers fail: every acknowledgement is lost.
        Assert.Equal(1, rig.Requests("arrival-complete"));
        rig.Advance(7.5f);
        Assert.Equal(1, rig.Requests("arrival-complete"));
        rig.Advance(1f);
        Assert.Equal(2, rig.Requests("arrival-complete"));

        rig.Director.ReplayArrival();
        Assert.True(rig.Director.Playing);
        Assert.True(rig.Director.replaying);
        // The replay is still running after 9.5 s. The eight-second interval has passed within it,
        // yet nothing may be sent.
        rig.Advance(9.5f);
        Assert.Equal(2, rig.Requests("arrival-complete"));

        // The replay settles with its flag cleared, so the first arrival is still acknowledged.
        rig.Advance(1f);
        Assert.True(rig.Director.Unlocked);
        Assert.False(rig.Director.replaying);
        Assert.Equal(Menu405.None, rig.Director.menu405);
        rig.Advance(8.5f);
        // A lower bound is used because a retry may already be due when the replay settles, which
        // would make room for another in the 8.5 s that follow.
        Assert.True(rig.Requests("arrival-complete") >= 3);
    }

    [Fact]
    public void Acknowledgement_stops_once_a_state_says_completed()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: false));
        // Connect has already used up its own answer, so this one goes to the next request, which
        // is the acknowledgement.
        rig.Session.Http.Enqueue(200, Session.SessionRig.Answer(DirectorRig.State(started: true, completed: true)));
        rig.Advance(10.2f);
        Assert.Equal(1, rig.Requests("arrival-complete"));
        Assert.True(rig.Client.State!.arrival!.completed);
        // 20 s would hold two more retries at eight-second intervals, so the unchanged count shows
        // that they have stopped.
        rig.Advance(20f);
        Assert.Equal(1, rig.Requests("arrival-complete"));
    }

    [Fact]
    public void A_replay_needs_the_unlocked_town_and_a_connection()
    {
        var rig = new DirectorRig();
        // The account is connected here, so the refusal comes from the town still being locked.
        rig.Connect(DirectorRig.State(started: false, completed: false));
        rig.Director.ReplayArrival();
        Assert.False(rig.Director.Playing);
    }

    [Fact]
    public void A_pet_entry_hand_off_opens_the_dog_view_once()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: true), entryTarget: "pet");
        Assert.True(rig.Director.petPanel);
        // The request is used up when the view opens. If it stayed set, the dog view would open
        // again after the player had left it, which the last two checks rule out.
        Assert.False(rig.Client.PetEntryRequested687);
        Assert.Equal(1, rig.Director.CameraIndex);
        Assert.True(rig.Director.PetInputVisible414);
        // An open menu takes away the dog's input area while the panel itself stays open.
        rig.Director.menu405 = Menu405.Settings;
        Assert.False(rig.Director.PetInputVisible414);
        rig.Director.menu405 = Menu405.None;

        rig.Director.ChooseCamera(0);
        Assert.False(rig.Director.petPanel);
        rig.Advance(2f);
        Assert.False(rig.Director.petPanel);
    }

    [Fact]
    public void A_pet_entry_waits_for_the_unlocked_town()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: false), entryTarget: "pet");
        Assert.False(rig.Director.petPanel);
        // The client keeps the request while the arrival plays, so it is not lost and can open the
        // view after the town unlocks.
        Assert.True(rig.Client.PetEntryRequested687);
        rig.Advance(10.2f);
        Assert.True(rig.Director.petPanel);
        Assert.False(rig.Client.PetEntryRequested687);
    }

    [Fact]
    public void The_locked_town_hides_the_dog_and_the_late_pass_keeps_the_view_disabled()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: false, completed: false));
        // Both flags are set against what the locked town needs, as other code might do, and a
        // single frame must put them back.
        rig.View.Enabled = true;
        rig.View.hidden = false;
        rig.Step();
        Assert.False(rig.View.Enabled);
        Assert.True(rig.View.hidden);
    }

    [Fact]
    public void Focus_changes_clear_the_free_browse_gestures_and_a_pause_stops_the_recruitment_notice_sound()
    {
        var rig = new DirectorRig();
        var d = rig.Director;
        rig.Step(); // the first frame's session reset restores the orbit state
        d.freeMouseDragging438 = true;
        d.freeHadPair438 = true;
        d.freeFingerA438 = 3;
        d.freeFingerB438 = 4;
        // Losing focus ends the drag and the two-finger gesture, sets both finger ids to -1 and
        // blocks gestures. Otherwise a finger lifted outside the window would remain recorded as
        // held.
        rig.World.SetFocus(false);
        rig.Step();
        Assert.False(d.freeMouseDragging438);
        Assert.True(d.freeGestureBlocked438);
        Assert.False(d.freeHadPair438);
        Assert.Equal(-1, d.freeFingerA438);
        Assert.Equal(-1, d.freeFingerB438);

        var sound = d.SceneObject.AddComponent<Pinecone.Engine.Audio.AudioSource>();
        d.recruitmentNoticeSound418 = sound;
        rig.World.SetPaused(true);
        rig.Step();
        Assert.Null(d.recruitmentNoticeSound418);
        // Clearing the field is not enough. The audio source has to be destroyed as well, or the
        // sound could still play on without an owner.
        Assert.True(sound.IsDestroyed);
    }

    [Fact]
    public void A_hosted_live_programme_leaves_the_camera_alone()
    {
        var rig = new DirectorRig();
        rig.Connect(DirectorRig.State(started: true, completed: true));
        var programme = rig.World.CreateObject("Live programme").AddComponent<HostedProgramme>();
        rig.Director.broadcastDirector463 = programme;
        programme.Play(true);
        Assert.True(rig.Director.BroadcastPlaying463);
        var elsewhere = new Vector3(300f, 300f, 300f);
        // Without a programme the director would pull the camera back to the home pose in the next
        // frame, as the last check shows once the programme has stopped.
        rig.Camera.Transform.Position = elsewhere;
        rig.Step();
        Assert.Equal(elsewhere, rig.Camera.Transform.Position);
        // The dog's input area shrinks to the last 0.06 of the screen while the programme is on.
        Assert.Equal(new Vector2(0.94f, 0.06f), rig.Director.PetInputBounds414);
        programme.Play(false);
        rig.Step();
        Assert.NotEqual(elsewhere, rig.Camera.Transform.Position);
    }

    /// <summary>
    /// Lets a test switch HostedActive463 on and off directly, without running a programme.
    /// </summary>
    private sealed class HostedProgramme : Pinecone.Game.Panels.TownLiveRehearsal460
    {
        public void Play(bool on) => HostedActive463 = on;
    }
}
