/*
 * Drives the arrival cinematic by passing chosen times straight to Sample on an ArrivalSequenceRig
 * and checks the side effects: log lines, door transforms, fog settings, bus visibility and the
 * blackout's draw command. A sample takes effect at once, so only the blackout drawing test steps
 * the world, because drawing happens in the GUI pass. Sounds need Begin before the first Sample;
 * without it the same samples pose the picture silently. The sequence remembers its previous
 * sample time and the fog it saved, so the order of samples matters and each test builds a rig of
 * its own.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>The cinematic's sounds (the log records every cue played), doors, mist, blackout and lifecycle.</summary>
public class ArrivalEffectsTests
{
    /// <summary>
    /// Keeps the log's order and cuts the 17 characters of the prefix, so "TOWN_ARRIVAL_SFX brake"
    /// becomes "brake". A longer or shorter prefix needs a new slice start as well.
    /// </summary>
    private static string[] Sounds(LogCapture log) =>
        [.. log.Lines.Where(l => l.StartsWith("TOWN_ARRIVAL_SFX ", StringComparison.Ordinal)).Select(l => l[17..])];

    /// <summary>
    /// A cue belongs to the interval between two samples, so a jump may cross several at once:
    /// going from 0 through 5 to 9 plays three cues in timeline order, although no sample hits a
    /// cue's exact time.
    /// </summary>
    [Fact]
    public void Cues_fire_once_for_the_times_crossed_since_the_previous_sample()
    {
        var rig = new ArrivalSequenceRig();
        using var log = Log.Capture();
        rig.Sequence.Begin();
        rig.Sequence.Sample(0f);
        Assert.Empty(Sounds(log));
        rig.Sequence.Sample(5f);
        rig.Sequence.Sample(9f);
        Assert.Equal(["brake", "bus-door", "landing"], Sounds(log));
        // The interval from 9 to 9 is empty, so the repeated sample must add no fourth sound.
        rig.Sequence.Sample(9f);
        Assert.Equal(3, Sounds(log).Length);
        Assert.True(rig.Sequence.foley!.IsPlaying);

        // A first sample at 7 after a new Begin plays only the brake.
        log.Clear();
        // Begin forgets the cues already played, which lets the brake sound again. The jump to 7
        // logs shot 3 alone; shots 1 and 2, which were skipped over, leave no line.
        rig.Sequence.Begin();
        rig.Sequence.Sample(7f);
        Assert.Equal(["brake"], Sounds(log));
        Assert.Equal(["TOWN_ARRIVAL_SHOT 3", "TOWN_ARRIVAL_SFX brake"], log.Lines.ToArray());
    }

    /// <summary>
    /// ResetSequence does not arm the audio as Begin does. The half-second samples run from 0 to
    /// 28.5 of the furnished 28.8 seconds, far enough to reach shot 6, so the empty log is not due
    /// to an early stop.
    /// </summary>
    [Fact]
    public void Without_Begin_sampling_poses_the_picture_but_plays_and_logs_nothing()
    {
        var rig = new ArrivalSequenceRig(s => s.furnished392 = true);
        using var log = Log.Capture();
        rig.Sequence.ResetSequence();
        for (var t = 0f; t < rig.Sequence.Duration; t += 0.5f) rig.Sequence.Sample(t);
        Assert.Empty(log.Lines);
        Assert.Equal(6, rig.Sequence.ShotIndex);
        Assert.False(rig.Sequence.foley!.IsPlaying);
    }

    /// <summary>
    /// Samples at 60 a second, as a running game would, and fixes the order of shots and of sounds
    /// separately, not how the two interleave.
    /// </summary>
    [Fact]
    public void The_whole_furnished_arrival_logs_its_shots_and_sounds_in_order()
    {
        var rig = new ArrivalSequenceRig(s => { s.furnished392 = true; s.roadPush394 = true; s.stepSynced394 = true; });
        using var log = Log.Capture();
        rig.Sequence.Begin();
        // The extra 0.05 s lets the summed float steps get past the end, so that a cue close to it
        // cannot be missed through rounding.
        for (var t = 0f; t <= rig.Sequence.Duration + 0.05f; t += 1f / 60f) rig.Sequence.Sample(t);
        var shots = log.Lines.Where(l => l.StartsWith("TOWN_ARRIVAL_SHOT ", StringComparison.Ordinal)).Select(l => l[18..]).ToArray();
        // The road push is logged by name between shots 2 and 3, while ShotIndex reports it as 7.
        Assert.Equal(["1", "2", "coast-push", "3", "4", "5", "6"], shots);
        Assert.Equal(
        [
            "brake", "bus-door", "landing",
            "approach-step-1", "approach-step-2", "approach-step-3", "approach-step-4", "approach-step-5", "approach-step-6",
            "home-door-open", "entry-step-1", "entry-step-2", "entry-step-3", "entry-step-4", "entry-step-5", "entry-step-6",
            "home-door-close",
        ], Sounds(log));
    }

    /// <summary>
    /// Checks the footfall times as fractions of the walk. They mirror each other around 0.5
    /// (0.1775 + 0.8225 = 1) and lie closer together in the middle, 0.1116 apart against 0.1489 at
    /// the ends, because an eased walk is fastest there.
    /// </summary>
    [Fact]
    public void Footfalls_land_where_the_eased_walk_reaches_each_sixth()
    {
        float[] expected = [0.1775f, 0.3264f, 0.4442f, 0.5558f, 0.6736f, 0.8225f];
        for (var k = 0; k < 6; k++)
        {
            var f = TownArrivalSequence390.FootfallTime394(k);
            Assert.InRange(f, expected[k] - 0.0005f, expected[k] + 0.0005f);
            // FootfallTime394 has to invert Ease: easing the returned time must give back the
            // progress of that footfall, to four decimals.
            Assert.Equal(TownArrivalSequence390.FootfallProgress394(k), TownArrivalSequence390.Ease(f), 4);
        }
    }

    /// <summary>
    /// With the mural fade the door shuts without a sound: it is still off its closed rotation just
    /// before the end of the entry and exactly on it at the end.
    /// </summary>
    [Fact]
    public void The_faded_mural_plays_no_door_close_and_keeps_the_door_shut_from_the_end()
    {
        var rig = new ArrivalSequenceRig(s => { s.furnished392 = s.mural402 = s.muralFade403 = true; });
        using var log = Log.Capture();
        rig.Sequence.Begin();
        var end = TownArrivalSequence390.EntryEnd392 + rig.Sequence.MuralTimelineShift402;
        // Stops 0.01 s short of the end, so the check after the loop sees the door before it is
        // put to its closed rotation.
        for (var t = 0f; t < end - 0.01f; t += 0.05f) rig.Sequence.Sample(t);
        Assert.NotEqual(rig.Sequence.houseDoorClosed, rig.HouseDoor.LocalRotation);
        rig.Sequence.Sample(end);
        Assert.Equal(rig.Sequence.houseDoorClosed, rig.HouseDoor.LocalRotation);
        // Crosses the rest of the timeline in one interval, in which a door-close cue would be
        // played if there were one.
        rig.Sequence.Sample(rig.Sequence.Duration);
        Assert.DoesNotContain("home-door-close", Sounds(log));
        Assert.Contains("TOWN_ARRIVAL_INTERIOR mural-fade", log.Lines);
    }

    /// <summary>
    /// The two bus doors part along Z by 0.49 each, the front one from 3.9 to 3.41 and the rear one
    /// from 0.2 to 0.69. The house door turns by -100 degrees from its closed rotation.
    /// </summary>
    [Fact]
    public void Doors_slide_and_swing_by_their_fractions()
    {
        var rig = new ArrivalSequenceRig();
        var s = rig.Sequence;
        s.SetDoors(1f, 1f);
        Assert.Equal(new Vector3(1.27f, 0.4f, 3.9f - 0.49f), rig.FrontDoor.LocalPosition);
        Assert.Equal(new Vector3(1.27f, 0.4f, 0.2f + 0.49f), rig.RearDoor.LocalPosition);
        var open = s.houseDoorClosed * Maths.Euler(0f, -100f, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute dot product. The
        // limit 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(open, rig.HouseDoor.LocalRotation)) > 0.99999f);
        // The base timeline: the bus doors are open from the step out, the house door closed again at the end.
        rig.At(8.3f);
        // At 8.3 s the front door has slid its full 0.49, and the vestibule shows at 11.3 s. By
        // 13.6 s, while the screen is black, the vestibule is hidden and the house door shut.
        Assert.Equal(3.41f, rig.FrontDoor.LocalPosition.Z, 3);
        Assert.True(rig.At(11.3f).Vestibule);
        var closed = rig.At(13.6f);
        Assert.False(closed.Vestibule);
        Assert.True(MathF.Abs(Quaternion.Dot(s.houseDoorClosed, closed.HouseDoor)) > 0.99999f);
        // A missing door is skipped.
        s.busDoors[0] = null;
        // Closing both doors with the first entry null must neither throw nor stop the loop before
        // the rear door, which returns from 0.69 to 0.2.
        s.SetDoors(0f, 0f);
        Assert.Equal(0.2f, rig.RearDoor.LocalPosition.Z, 4);
    }

    /// <summary>
    /// In each variant the black begins 1.5 s before the end: 13.5 of 15, 23.2 of 24.7 and 27.3 of
    /// 28.8 seconds. Inside the window the value must equal 1 exactly, since anything less would
    /// let the picture show through. The samples outside it catch both fades part way, and a full
    /// second earlier there is no black at all.
    /// </summary>
    [Theory]
    [InlineData(false, false, 13.5f, 13.65f)]
    [InlineData(true, false, 23.2f, 23.35f)]
    [InlineData(false, true, 27.3f, 27.45f)]
    public void The_blackout_is_exactly_black_between_its_fades(bool refined, bool furnished, float from, float to)
    {
        var rig = new ArrivalSequenceRig(s => { s.refined391 = refined; s.furnished392 = furnished; });
        for (var t = from; t < to; t += 0.03f) Assert.Equal(1f, rig.At(t).Blackout);
        Assert.InRange(rig.At(from - 0.3f).Blackout, 0.01f, 0.99f);
        Assert.InRange(rig.At(to + 0.5f).Blackout, 0.01f, 0.99f);
        Assert.Equal(0f, rig.At(from - 1f).Blackout);
    }

    /// <summary>
    /// Calls DrawBlackout from OnGui, the pass in which GUI drawing is collected; until its
    /// sequence is assigned it draws nothing.
    /// </summary>
    private sealed class BlackoutPainter : Component
    {
        public TownArrivalSequence390? sequence;
        protected override void OnGui() => sequence?.DrawBlackout();
    }

    /// <summary>
    /// The first step runs with a blackout of 0 and must leave the draw list empty; the second,
    /// with full black, must add a single rectangle and leave colour and matrix at their defaults
    /// for whatever draws next.
    /// </summary>
    [Fact]
    public void The_blackout_covers_the_screen_only_when_above_zero_and_puts_the_gui_state_back()
    {
        var rig = new ArrivalSequenceRig();
        var gui = rig.World.Gui();
        // The injected 800 by 600 differs from the 1280 by 720 the rig gives the platform
        // services, and the cover has to match the injected size.
        rig.World.Input().Injector.SetScreen(800, 600);
        rig.World.CreateObject("Painter").AddComponent<BlackoutPainter>().sequence = rig.Sequence;
        // The director's own interface (the locked screen of a town without an account) would draw too.
        rig.Director.Enabled = false;
        rig.World.Step(1f / 60f);
        Assert.Empty(gui.DrawList.Commands);

        // 13.55 lies in the base timeline's black window of 13.5 to 13.65, so the cover's alpha is
        // exactly 1.
        rig.Sequence.Sample(13.55f);
        rig.World.Step(1f / 60f);
        var cover = Assert.Single(gui.DrawList.Commands);
        Assert.Equal(new Rect(0f, 0f, 800f, 600f), cover.Rect);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), cover.Color);
        Assert.Equal(Color.White, gui.Color);
        Assert.Equal(Matrix4x4.Identity, gui.Matrix);
    }

    /// <summary>
    /// The fog starts with values unlike those of the mist, so that a setting left unrestored shows
    /// up.
    /// </summary>
    [Fact]
    public void The_gate_mist_saves_the_fog_once_and_puts_it_back_exactly()
    {
        var rig = new ArrivalSequenceRig(s => s.gateMist394 = true);
        var fog = RenderWorld.Of(rig.World).Settings;
        fog.Fog = false;
        fog.FogMode = FogMode.Linear;
        fog.FogColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        fog.FogDensity = 0.0042f;

        rig.Sequence.Sample(1f);
        Assert.True(fog.Fog);
        Assert.Equal(FogMode.ExponentialSquared, fog.FogMode);
        // The mist thins over the first 3 seconds; at 1 s a third of that has passed, eased and
        // taken off the full density of 0.037.
        Assert.Equal(0.037f * (1f - TownArrivalSequence390.Ease(1f / 3f)), fog.FogDensity, 5);
        // A second sample must not save again: by now the settings hold the mist's values, and
        // storing those would lose the scene's own fog.
        rig.Sequence.Sample(1f);
        rig.Sequence.Sample(2.9f);
        Assert.True(fog.FogDensity > 0f);
        // Just past the 3 seconds the saved settings return. They are compared without tolerance
        // because they are put back, not computed.
        rig.Sequence.Sample(3.1f);
        Assert.False(fog.Fog);
        Assert.Equal(FogMode.Linear, fog.FogMode);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), fog.FogColor);
        Assert.Equal(0.0042f, fog.FogDensity);
        Assert.False(rig.Sequence.savedFog394);

        // Finish and a reset also put it back; without the mist the fog is never touched.
        rig.Sequence.Sample(0.5f);
        rig.Sequence.Finish();
        Assert.False(fog.Fog);
        var plain = new ArrivalSequenceRig();
        RenderWorld.Of(plain.World).Settings.FogDensity = 0.0042f;
        plain.Sequence.Sample(1f);
        Assert.Equal(0.0042f, RenderWorld.Of(plain.World).Settings.FogDensity);
    }

    /// <summary>
    /// A world pause reaches both the sequence and its foley source. Sampling on to 9 while paused
    /// would cross the bus door and landing cues, yet the brake stays the only sound.
    /// </summary>
    [Fact]
    public void Pause_holds_the_cues_and_the_foley_and_a_disable_resets()
    {
        var rig = new ArrivalSequenceRig();
        using var log = Log.Capture();
        rig.Sequence.Begin();
        rig.Sequence.Sample(6.1f);
        rig.World.SetPaused(true);
        Assert.True(rig.Sequence.Paused);
        Assert.True(rig.Sequence.foley!.IsPaused);
        rig.Sequence.Sample(9f);
        Assert.Equal(["brake"], Sounds(log));
        rig.World.SetPaused(false);
        Assert.False(rig.Sequence.foley.IsPaused);

        rig.Sequence.Sample(11f);
        // Disabling in the middle of the arrival must undo what the samples left: the previous
        // time returns to -1, before the start of the timeline, the vestibule is hidden and the
        // front door is back at its closed 3.9.
        rig.Sequence.Enabled = false;
        Assert.Equal(-1f, rig.Sequence.previousTime);
        Assert.False(rig.Sequence.audioActive);
        Assert.False(rig.Vestibule.ActiveSelf);
        Assert.Equal(new Vector3(1.27f, 0.4f, 3.9f), rig.FrontDoor.LocalPosition);
    }

    /// <summary>
    /// Gives the engine source a loud running loop first, so that each thing Begin switches off was
    /// really on.
    /// </summary>
    [Fact]
    public void Begin_silences_the_engine_and_finish_hands_over_to_the_ring_road_bus()
    {
        var rig = new ArrivalSequenceRig();
        var engine = rig.Sequence.engine!;
        engine.Clip = rig.Sequence.engineClip;
        engine.Loop = true;
        engine.Volume = 1f;
        engine.Play();
        rig.Sequence.Begin();
        Assert.False(engine.IsPlaying);
        Assert.True(engine.Mute);
        Assert.False(engine.Loop);
        Assert.Equal(0f, engine.Volume);

        // Sets the buses the opposite way round to the expected result, so that the swap can only
        // come from the calls below. Finish is called at 13 s, well before the end at 15, and must
        // still clear the blackout and hide the vestibule.
        rig.ArrivalBus.SetActive(true);
        rig.RingBus.SetActive(false);
        rig.Sequence.Sample(13f);
        rig.Sequence.Finish();
        Assert.False(rig.ArrivalBus.ActiveSelf);
        Assert.True(rig.RingBus.ActiveSelf);
        Assert.Equal(0f, rig.Sequence.Blackout);
        Assert.False(rig.Vestibule.ActiveSelf);
        Assert.False(rig.Sequence.audioActive);
    }
}
