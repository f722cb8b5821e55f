using System.Collections;
using Pinecone.Engine;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Review;

/// <summary>"-terrace-review" and a folder: the home view, the dog view and the terrace sea view, then the interface.</summary>
public sealed class ZiroTerraceAudit374 : HomeCaptureTool
{
    public const string SwitchName = "-terrace-review";

    /// <summary>The views captured, in order, with their capture names.</summary>
    public static readonly (int Mode, string Name)[] Views = [(0, "terrace-home"), (1, "clear-pet-camera"), (3, "sea-view")];

    protected override string Switch => SwitchName;

    protected override IEnumerator Script(ZiroHomeView373 view, Camera camera)
    {
        view.hidden = true;
        foreach (var (mode, name) in Views)
        {
            view.SetView(mode);
            yield return new WaitSeconds(0.3f);
            yield return WaitEndOfFrame.Instance;
            CaptureCamera(camera, name);
        }
        view.SetView(0);
        view.hidden = false;
        yield return WaitEndOfFrame.Instance;
        ProbeCapture.WriteScreen(World, Run!.PathOf("interface.png"));
        Run.Finish(0);
    }
}
