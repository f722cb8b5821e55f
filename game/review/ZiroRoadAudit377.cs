using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Review;

/// <summary>
/// "-road-review" and a folder: orthographic shots of the home's road end, path and junction in world coordinates,
/// the dog view, and "capture.txt". The note says PASS only when every capture it names was written and shows more
/// than one flat colour; otherwise it says FAIL with the flat captures and the run quits with 2.
/// </summary>
public sealed class ZiroRoadAudit377 : HomeCaptureTool
{
    public const string SwitchName = "-road-review";
    public const string NoteFile = "capture.txt";
    public const string PassNote = "PASS: built V377 player captured road ending, path, junction and inherited puppy palette.\n";
    public const float StandBack = 65f;

    /// <summary>Road shots: name, look point (world), orthographic half-height, rotation (pitch, yaw, roll in degrees).</summary>
    public static readonly (string Name, Vector3 Look, float Size, Vector3 Euler)[] Shots =
    [
        ("road-top", new(-101f, 4f, -232f), 22f, new(90f, 0f, 0f)),
        ("road-context", new(-102f, 4f, -232f), 22f, new(53f, 36f, 0f)),
        ("b08-junction", new(-93f, 3f, -226f), 8f, new(48f, 30f, 0f)),
        ("path-grounding", new(-107f, 4f, -232f), 8f, new(32f, 220f, 0f)),
    ];

    protected override string Switch => SwitchName;

    /// <summary>The camera position of a shot: the look point 65 m back along the rotation's forward direction.</summary>
    public static Vector3 ShotPosition(Vector3 look, Vector3 euler) =>
        look - Vector3.Transform(Vector3.UnitZ, Maths.Euler(euler.X, euler.Y, euler.Z)) * StandBack;

    /// <summary>The note for the captures that came out one flat colour: PASS when none did.</summary>
    public static string Note(IReadOnlyList<string> flat) =>
        flat.Count == 0 ? PassNote : "FAIL: flat or missing captures: " + string.Join(", ", flat) + "\n";

    protected override IEnumerator Script(ZiroHomeView373 view, Camera camera)
    {
        var flat = new List<string>();
        view.hidden = true;
        view.SetView(0);
        view.Enabled = false;
        if (view.town != null) view.town.Enabled = false;
        camera.Orthographic = true;
        camera.Aspect = 1.6f;
        foreach (var (name, look, size, euler) in Shots)
        {
            camera.OrthographicSize = size;
            camera.Transform.SetPositionAndRotation(ShotPosition(look, euler), Maths.Euler(euler.X, euler.Y, euler.Z));
            yield return WaitEndOfFrame.Instance;
            Shot(camera, name, flat);
        }

        camera.Orthographic = false;
        if (view.town != null) view.town.Enabled = true;
        view.Enabled = true;
        view.SetView(1);
        yield return new WaitSeconds(0.4f);
        yield return WaitEndOfFrame.Instance;
        Shot(camera, "puppy-preserved", flat);
        Run!.WriteText(NoteFile, Note(flat));
        Run.Finish(flat.Count == 0 ? 0 : FailureExit);
    }

    private void Shot(Camera camera, string name, List<string> flat)
    {
        var image = ProbeCapture.WriteCamera(camera, CaptureWidth, CaptureHeight, Run!.PathOf(name + ".png"));
        if (ProbeCapture.IsFlat(image)) flat.Add(name + ".png");
    }

    protected override void Failed(Exception error)
    {
        if (Run != null)
        {
            try { Run.WriteText(NoteFile, "FAIL: " + error.Message + "\n"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Pinecone.Engine.Logging.Log.Error("ZiroRoadAudit377 note_failed", ex); }
        }
        base.Failed(error);
    }
}
