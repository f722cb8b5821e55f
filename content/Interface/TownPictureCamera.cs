using Pinecone.Engine;

namespace Pinecone.Content.Interface;

/// <summary>
/// A camera that renders one picture into its target texture and then stops: it waits a few frames (so the scene has
/// posed), renders once and is switched off, with the objects it needed switched off too. Objects listed in
/// <see cref="reveal"/> are shown from the late pass of that frame (the renderers are gathered once a frame, before
/// the first camera) and put back as they were right after the render. Without a render
/// backend (headless) it switches off at once and the picture stays blank.
/// </summary>
public sealed class TownPictureCamera : Component
{
    public Camera? camera;
    /// <summary>Frames to wait before the render.</summary>
    public int delayFrames = 3;
    /// <summary>Shown only while the picture renders.</summary>
    public List<SceneObject> reveal = [];
    /// <summary>Switched off once the picture exists.</summary>
    public List<SceneObject> retire = [];

    private readonly List<bool> revealed = [];
    private int frames;

    /// <summary>The picture has been rendered (or never will be, without a backend).</summary>
    public bool Done { get; private set; }

    protected override void OnCreated()
    {
        if (camera != null) camera.Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (Done || camera == null) return;
        if (World.RenderBackend == null)
        {
            Finish();
            return;
        }
        if (++frames == delayFrames) camera.Enabled = true;
    }

    /// <summary>The late pass, before the frame's renderers are gathered: the hidden objects come out for the render.</summary>
    protected override void OnLateUpdate()
    {
        if (Done || camera is not { Enabled: true } || revealed.Count > 0) return;
        foreach (var o in reveal)
        {
            revealed.Add(o is { IsDestroyed: false, ActiveSelf: true });
            if (o is { IsDestroyed: false }) o.SetActive(true);
        }
    }

    protected override void OnAfterCameraRender(Camera rendering)
    {
        if (Done || !ReferenceEquals(rendering, camera)) return;
        for (var i = 0; i < reveal.Count && i < revealed.Count; i++)
            if (reveal[i] is { IsDestroyed: false } o) o.SetActive(revealed[i]);
        revealed.Clear();
        if (camera.TargetTexture is { Version: > 0 }) Finish();
    }

    private void Finish()
    {
        Done = true;
        if (camera != null) camera.Enabled = false;
        foreach (var o in retire)
            if (o is { IsDestroyed: false }) o.SetActive(false);
    }
}
