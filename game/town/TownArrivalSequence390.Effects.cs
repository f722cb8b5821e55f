using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// What each sample drives besides the camera and the bus: the shot log and the one-shot sounds, the bus and house
// doors, the gate mist, the full-screen blackout, the mural log and the hand-over to the ring-road bus.
public partial class TownArrivalSequence390
{
    /// <summary>How far the bus doors slide along their parent's z axis (metres).</summary>
    public const float BusDoorSlide = 0.49f;

    /// <summary>How far the house door swings about its own vertical axis when open (degrees).</summary>
    public const float HouseDoorSwing = -100f;

    public static readonly Color MistColor394 = new(0.77f, 0.86f, 0.89f, 1f);
    public const float MistDensity394 = 0.037f;

    /// <summary>
    /// One sound cue: plays <paramref name="clip"/> once on the foley source and logs it when <paramref name="t"/> has
    /// reached <paramref name="when"/> since the previous sample. A missing clip skips the cue silently.
    /// </summary>
    public void Cue(float t, float when, AudioClip? clip, float volume, string label)
    {
        if (t < when || when <= previousTime || clip == null || foley == null) return;
        foley.PlayOneShot(clip, volume);
        Log.Info("TOWN_ARRIVAL_SFX " + label);
    }

    private void LogShot()
    {
        if (ShotIndex == loggedShot) return;
        loggedShot = ShotIndex;
        Log.Info("TOWN_ARRIVAL_SHOT " + ShotIndex.ToString(CultureInfo.InvariantCulture));
    }

    private void BaseCues(float t)
    {
        Cue(t, 6.05f, brakeClip, 0.45f, "brake");
        Cue(t, 7.5f, busDoorClip, 0.4f, "bus-door");
        Cue(t, 8.9f, landingClip, 0.62f, "landing");
        Cue(t, 10.5f, doorOpenClip, 0.4f, "home-door-open");
        Cue(t, 11.35f, footstepClip, 0.35f, "step-1");
        Cue(t, 11.87f, footstepClip, 0.32f, "step-2");
        Cue(t, 12.39f, footstepClip, 0.35f, "step-3");
        Cue(t, 12.91f, footstepClip, 0.3f, "step-4");
        Cue(t, 13.38f, doorCloseClip, 0.52f, "home-door-close");
    }

    private void RefinedCues(float t)
    {
        Cue(t, 6.05f, brakeClip, 0.45f, "brake");
        Cue(t, 8f, busDoorClip, 0.4f, "bus-door");
        Cue(t, 9.4f, landingClip, 0.62f, "landing");
        Cue(t, 12.25f, footstepClip, 0.32f, "approach-step-1");
        Cue(t, 12.78f, footstepClip, 0.34f, "approach-step-2");
        Cue(t, 13.28f, footstepClip, 0.31f, "approach-step-3");
        Cue(t, 13.5f, doorOpenClip, 0.4f, "home-door-open");
        for (var k = 0; k < 5; k++) Cue(t, 18.15f + 0.5f * k, footstepClip, k % 2 == 0 ? 0.34f : 0.31f, "entry-step-" + (k + 1).ToString(CultureInfo.InvariantCulture));
        Cue(t, 22.2f, doorCloseClip, 0.52f, "home-door-close");
    }

    private void FurnishedCues(float d, float w)
    {
        if (engine is { IsPlaying: true }) engine.Stop();
        for (var k = 0; k < (stepSynced394 ? 6 : 3); k++)
        {
            var when = stepSynced394 ? 13f + 1.5f * FootfallTime394(k) : 13.22f + 0.52f * k;
            var volume = stepSynced394 ? (k % 2 == 0 ? 0.27f : 0.25f) : (k % 2 == 0 ? 0.32f : 0.35f);
            Cue(d, when, footstepClip, volume, "approach-step-" + (k + 1).ToString(CultureInfo.InvariantCulture));
        }
        Cue(d, 14.5f, doorOpenClip, 0.4f, "home-door-open");
        for (var k = 0; k < 6; k++)
        {
            var when = stepSynced394 ? 15.4f + 3.1f * FootfallTime394(k) : 15.62f + 0.5f * k;
            var volume = stepSynced394 ? (k % 2 == 0 ? 0.30f : 0.27f) : (k % 2 == 0 ? 0.34f : 0.31f);
            Cue(d, when, footstepClip, volume, "entry-step-" + (k + 1).ToString(CultureInfo.InvariantCulture));
        }
        if (!muralFade403) Cue(d, mural402 ? 30.9f : 26.3f, doorCloseClip, 0.52f, "home-door-close");
    }

    /// <summary>The eased progress of footfall <paramref name="k"/>: (k + 0.5)/6, a lowest point of the walk sway.</summary>
    public static float FootfallProgress394(int k) => (k + 0.5f) / WalkSteps394;

    /// <summary>The walk fraction whose eased progress is footfall <paramref name="k"/>'s, by 20 halvings of [0, 1].</summary>
    public static float FootfallTime394(int k)
    {
        var target = FootfallProgress394(k);
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 20; i++)
        {
            var mid = (lo + hi) / 2f;
            if (Ease(mid) < target) lo = mid;
            else hi = mid;
        }
        return (lo + hi) / 2f;
    }

    /// <summary>Logs each phase of the mural interior once, as the furnished clock (<paramref name="u"/> into the entry) reaches it.</summary>
    public void LogMural402(float u)
    {
        if (u < 11.8f)
        {
            muralPhase402 = 0;
            return;
        }
        var (phase, word) = muralFade403
            ? u < 13f ? (1, "turn-mural") : u < 16f ? (2, "mural-push") : (7, "mural-fade")
            : u < 13f ? (1, "turn-mural") : u < 15f ? (2, "mural-push") : u < 16.2f ? (3, "turn-luggage")
            : u < 17.2f ? (4, "luggage-hold") : u < 18.6f ? (5, "turn-door") : (6, "door-close");
        if (phase == muralPhase402) return;
        muralPhase402 = phase;
        Log.Info("TOWN_ARRIVAL_INTERIOR " + word);
    }

    /// <summary>Bus doors and house door at their open fractions (0 closed, 1 open).</summary>
    public void SetDoors(float bus, float house)
    {
        for (var i = 0; i < busDoors.Count && i < busDoorClosed.Count; i++)
        {
            if (busDoors[i] is not { SceneObject.IsDestroyed: false } door) continue;
            var slide = (i == 0 ? -BusDoorSlide : BusDoorSlide) * bus;
            door.LocalPosition = busDoorClosed[i] + new Vector3(0f, 0f, slide);
        }
        if (houseDoor is { SceneObject.IsDestroyed: false } home)
            home.LocalRotation = houseDoorClosed * Maths.Euler(0f, HouseDoorSwing * house, 0f);
    }

    /// <summary>
    /// From the end of the entry on, the ring-road bus takes over from the arrival bus; the moment is logged with the
    /// ring-road bus's travelled distance and speed.
    /// </summary>
    private void HandOff(bool handedOver)
    {
        if (arrival == null) return;
        var bus = arrival.arrivalBus is { SceneObject.IsDestroyed: false } b ? b.SceneObject : null;
        var motion = arrival.worldMotion is { IsDestroyed: false } m ? m : null;
        if (handedOver && bus is { ActiveSelf: true } && audioActive && motion != null)
        {
            Log.Info("TOWN_ARRIVAL_BUS_HANDOFF ring-distance=" + motion.travel.ToString("F2", CultureInfo.InvariantCulture)
                + " speed=" + motion.speed.ToString("F2", CultureInfo.InvariantCulture));
        }
        if (bus != null && bus.ActiveSelf == handedOver) bus.SetActive(!handedOver);
        if (motion?.bus is { SceneObject.IsDestroyed: false } ring && ring.SceneObject.ActiveSelf != handedOver) ring.SceneObject.SetActive(handedOver);
    }

    /// <summary>The mist the bus drives out of at the gate: thick at 0, gone at 3 s; the scene's fog is saved once and put back exactly.</summary>
    public void SampleGateMist394(float time)
    {
        if (time >= GateEnd || !gateMist394)
        {
            RestoreGateMist394();
            return;
        }
        var settings = RenderWorld.Of(World).Settings;
        if (!savedFog394)
        {
            fogEnabled394 = settings.Fog;
            fogMode394 = settings.FogMode;
            fogColor394 = settings.FogColor;
            fogDensity394 = settings.FogDensity;
            savedFog394 = true;
        }
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogColor = MistColor394;
        settings.FogDensity = MistDensity394 * (1f - Ease(time / GateEnd));
    }

    /// <summary>Puts the saved fog back, when the mist saved it.</summary>
    public void RestoreGateMist394()
    {
        if (!savedFog394) return;
        var settings = RenderWorld.Of(World).Settings;
        settings.Fog = fogEnabled394;
        settings.FogMode = fogMode394;
        settings.FogColor = fogColor394;
        settings.FogDensity = fogDensity394;
        savedFog394 = false;
    }

    /// <summary>GUI pass while the arrival plays: black over the whole screen at the blackout's alpha (nothing at 0).</summary>
    public void DrawBlackout()
    {
        if (Blackout <= 0f) return;
        var gui = World.Gui();
        var matrix = gui.Matrix;
        var color = gui.Color;
        gui.Matrix = Matrix4x4.Identity;
        gui.Color = new Color(0f, 0f, 0f, Blackout);
        gui.DrawTexture(new Rect(0f, 0f, gui.ScreenWidth, gui.ScreenHeight), gui.WhiteTexture);
        gui.Color = color;
        gui.Matrix = matrix;
    }
}
