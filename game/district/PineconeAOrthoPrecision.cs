using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// Moves its camera forward along its view for the duration of each of that camera's renders, so that the near plane
/// lies about 4 m above the content, and puts it back right after; outside a render the camera stands where it was
/// authored. Needs an enabled <see cref="PineconeAAdaptiveClip"/> on the same object.
/// </summary>
public sealed class PineconeAOrthoPrecision : Component
{
    public Camera? target;
    public PineconeAAdaptiveClip? clip;
    public Vector3 savedPosition;
    private bool shifted;

    public int RenderShiftCount { get; private set; }
    public int RenderRestoreCount { get; private set; }
    public bool IsShifted => shifted;

    /// <summary>Enabled: takes the camera and the adaptive clip of its object.</summary>
    protected override void OnEnabled()
    {
        target ??= GetComponent<Camera>();
        clip ??= GetComponent<PineconeAAdaptiveClip>();
    }

    /// <summary>Disabled: a shifted camera is put back at once.</summary>
    protected override void OnDisabled() => Restore();

    /// <summary>Before its own camera renders: the shift.</summary>
    protected override void OnBeforeCameraRender(Camera camera)
    {
        if (ReferenceEquals(camera, target) && Apply()) RenderShiftCount++;
    }

    /// <summary>After its own camera has rendered: back to the authored position.</summary>
    protected override void OnAfterCameraRender(Camera camera)
    {
        if (!ReferenceEquals(camera, target) || !shifted) return;
        Restore();
        RenderRestoreCount++;
    }

    /// <summary>Shifts the camera towards the content and refits the planes; false when it does not apply or the shift would be 1 m or less.</summary>
    public bool Apply()
    {
        if (shifted) return true;
        target ??= GetComponent<Camera>();
        clip ??= GetComponent<PineconeAAdaptiveClip>();
        if (clip == null || !clip.Enabled || target == null || !PineconeAOrthoBand.Applies(target)) return false;
        clip.ResolveHeights(target, out _, out var high);
        var t = target.Transform;
        var f = t.Forward;
        var e = PineconeAOrthoBand.Spread(target);
        var d = (t.Position.Y - (e + high - f.Y * (clip.padding + 4f) + 0.5f)) / -f.Y;
        // A hair of tolerance: a gap of exactly 1 m must not shift through float noise in the view direction.
        if (!(d > 1f + 1e-4f)) return false;
        savedPosition = t.Position;
        t.Position = savedPosition + f * d;
        shifted = true;
        clip.Apply();
        return true;
    }

    /// <summary>Puts a shifted camera back and refits its planes.</summary>
    public void Restore()
    {
        if (!shifted || target == null) return;
        target.Transform.Position = savedPosition;
        shifted = false;
        if (clip != null && clip.Enabled) clip.Apply();
    }
}
