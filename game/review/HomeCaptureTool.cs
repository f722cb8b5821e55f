using System.Collections;
using Pinecone.Engine;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Review;

/// <summary>
/// The opening and the failure path the dog home's capture tools share: find the switch and its folder, hold the
/// dog still, run in the background and wait 2 s; then the tool's own script. A failed write or an unexpected error
/// writes "capture-failed.txt" with the reason where it can and quits with 2 instead of leaving the run hanging.
/// </summary>
public abstract class HomeCaptureTool : Component
{
    public const int CaptureWidth = 1600, CaptureHeight = 1000, FailureExit = 2;
    public const string FailureFile = "capture-failed.txt";

    public ZiroHomeView373? ui;
    public string? directory;

    protected ProbeRun? Run { get; private set; }

    /// <summary>The probe switch, followed by the output folder.</summary>
    protected abstract string Switch { get; }

    protected override void OnFirstFrame()
    {
        if (ProbeSwitch.Value(World.CommandLine, Switch) == null) return;
        StartRoutine(ProbeScript.Guard(Opening(), Failed));
    }

    private IEnumerator Opening()
    {
        directory = ProbeSwitch.Folder(World.CommandLine, Switch);
        if (directory == null) yield break;
        Run = new ProbeRun(World, directory);
        ui = GetComponent<ZiroHomeView373>() ?? throw new ProbeFailure("no dog-home view on the tool's object");
        ui.home?.PauseAutonomy();
        PlatformServices.Of(World).RunInBackground = true;
        yield return new WaitSeconds(2f);
        yield return Script(ui, ui.view ?? throw new ProbeFailure("the dog-home view has no camera"));
    }

    /// <summary>The tool's captures, after the opening.</summary>
    protected abstract IEnumerator Script(ZiroHomeView373 view, Camera camera);

    /// <summary>Captures the camera at 1600x1000 as name + ".png" (the caller has waited for the end of the frame).</summary>
    protected void CaptureCamera(Camera camera, string name) =>
        ProbeCapture.WriteCamera(camera, CaptureWidth, CaptureHeight, Run!.PathOf(name + ".png"));

    protected virtual void Failed(Exception error)
    {
        Log.Error(GetType().Name + " failed", error);
        if (Run == null) return;
        try { Run.WriteText(FailureFile, "FAIL: " + error.Message + "\n"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error(GetType().Name + " failure_note_failed", ex); }
        Run.Finish(FailureExit);
    }
}
