using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// Fits its camera's near and far planes, before each of that camera's renders, to the height band where content can
/// lie, so that depth stays precise on a steep, far orthographic view; other views get their authored planes back.
/// </summary>
public sealed class PineconeAAdaptiveClip : Component
{
    public float minimumHeight = -10f;
    public float maximumHeight = 100f;
    public float padding = 4f;
    public Camera? target;
    public float originalNear, originalFar;

    /// <summary>Enabled: takes the camera and stores its authored planes.</summary>
    protected override void OnEnabled()
    {
        target ??= GetComponent<Camera>();
        if (target == null) return;
        originalNear = target.NearClipPlane;
        originalFar = target.FarClipPlane;
    }

    /// <summary>Disabled: the authored planes put back.</summary>
    protected override void OnDisabled()
    {
        if (target == null) return;
        target.NearClipPlane = originalNear;
        target.FarClipPlane = originalFar;
    }

    /// <summary>Before its own camera renders: the fit.</summary>
    protected override void OnBeforeCameraRender(Camera camera)
    {
        if (ReferenceEquals(camera, target ?? GetComponent<Camera>())) Apply();
    }

    /// <summary>Fits the planes; false (authored planes restored) for a perspective or shallow view.</summary>
    public bool Apply()
    {
        target ??= GetComponent<Camera>();
        if (target == null) return false;
        if (!PineconeAOrthoBand.Applies(target))
        {
            target.NearClipPlane = originalNear;
            target.FarClipPlane = originalFar;
            return false;
        }
        ResolveHeights(target, out var low, out var high);
        var forward = target.Transform.Forward;
        var y = target.Transform.Position.Y;
        var e = PineconeAOrthoBand.Spread(target);
        target.NearClipPlane = MathF.Max(PineconeAOrthoBand.Reach(y - e, high, forward) - padding, 0.3f);
        target.FarClipPlane = MathF.Max(PineconeAOrthoBand.Reach(y + e, low, forward) + padding, target.NearClipPlane + 20f);
        return true;
    }

    /// <summary>The band <see cref="minimumHeight"/>…<see cref="maximumHeight"/>, narrowed by an enabled local clip on this object.</summary>
    public void ResolveHeights(Camera view, out float low, out float high)
    {
        ArgumentNullException.ThrowIfNull(view);
        low = minimumHeight;
        high = maximumHeight;
        if (GetComponent<PineconeALocalClip>() is { Enabled: true } local) local.Resolve(view, minimumHeight, maximumHeight, out low, out high);
    }
}
