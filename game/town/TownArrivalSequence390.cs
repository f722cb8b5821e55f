using Pinecone.Engine;

namespace Pinecone.Game.Town;

/// <summary>
/// The bus-arrival cinematic: a pure function of the arrival's elapsed time that poses the camera and the arrival bus
/// through the director. Until its timelines exist it is empty: no duration, and sampling leaves the camera at home.
/// </summary>
public class TownArrivalSequence390 : Component
{
    /// <summary>The scene director.</summary>
    public TownArrival388? arrival;

    /// <summary>The home's entrance interior, shown only while the camera is inside.</summary>
    public SceneObject? vestibule;

    /// <summary>Full-screen black alpha in 0..1.</summary>
    public float Blackout { get; protected set; }

    /// <summary>Number of the shot last sampled.</summary>
    public int ShotIndex { get; protected set; }

    /// <summary>The application is paused; the director does not advance the arrival meanwhile.</summary>
    public bool Paused { get; protected set; }

    /// <summary>Seconds of the active timeline, with the director's home hold.</summary>
    public virtual float Duration => arrival?.ArrivalHomeHold509 ?? 0f;

    /// <summary>Resets the cinematic and enables its sound cues.</summary>
    public virtual void Begin() => ResetSequence();

    /// <summary>Poses the whole cinematic for one elapsed time.</summary>
    public virtual void Sample(float time)
    {
        if (arrival != null) arrival.Apply(arrival.homeCamera);
    }

    /// <summary>Ends the cinematic: black lifted, vestibule hidden.</summary>
    public virtual void Finish()
    {
        Blackout = 0f;
        vestibule?.SetActive(false);
    }

    /// <summary>Back to the start.</summary>
    public virtual void ResetSequence()
    {
        Blackout = 0f;
        ShotIndex = 0;
        Paused = false;
        vestibule?.SetActive(false);
    }

    /// <summary>Draws the blackout in the GUI pass (nothing at 0).</summary>
    public virtual void DrawBlackout() { }
}
