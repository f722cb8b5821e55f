/*
 * Carries out the steps a building stream queue asks of its backend. Load starts a detail's
 * content load and returns the operation that Instantiate reads its template from and Release
 * later closes. Show swaps the placed copy with the resident proxy. Instantiate needs the anchor
 * that Bootstrap binds, and Release shares shuttingDown and deferredRelease with the component's
 * update and shutdown code.
 */
using Pinecone.Engine;
using Pinecone.Engine.Content;

namespace Pinecone.Game.District;

// The building stream backend: detail content by address placed under the building's anchor, detail and proxy
// swapped, and content released one frame after its copy was destroyed (at once while shutting down).
public sealed partial class PineconeRetailStreaming : IBuildingStreamBackend
{
    public const string DoubleReleaseError = "Double Loadables release";

    /// <summary>A detail load: the content handle and whether the queue released it.</summary>
    public sealed class LoadOperation : IBuildingStreamLoad
    {
        public ContentLoadHandle? handle;
        public bool released;

        /// <summary>
        /// Without a handle the load counts as done but not as succeeded, so waiting on it ends in
        /// failure instead of lasting forever.
        /// </summary>
        public bool Done => handle?.IsDone ?? true;
        public bool Succeeded => handle is { IsDone: true, Status: ContentLoadStatus.Succeeded };
    }

    public IBuildingStreamLoad Load(string id)
    {
        var building = BuildingOf(id);
        var t = PineconeStreamTiming.Begin();
        var handle = AddressableContent.Of(World).Load(building.detailAddress);
        PineconeStreamTiming.End("load-submit-cpu", id, t);
        // Reuses the start mark taken before the submit, so the wall time covers the submit as
        // well as the wait.
        if (PineconeStreamTiming.Enabled) handle.Completed += _ => PineconeStreamTiming.End("load-ready-wall", id, t);
        return new LoadOperation { handle = handle };
    }

    public object? Instantiate(string id, IBuildingStreamLoad load)
    {
        var building = BuildingOf(id);
        var t = PineconeStreamTiming.Begin();
        try
        {
            if (load is not LoadOperation { handle.Result: { } template }) throw new InvalidOperationException("The load holds no template: " + id);
            var parent = building.anchor?.SceneObject ?? throw new InvalidOperationException("The building is not bound: " + id);
            return World.Instantiate(template, parent, active: true);
        }
        finally
        {
            PineconeStreamTiming.End("instantiate-cpu", id, t);
        }
    }

    public void Show(string id, object? instance, bool detailVisible)
    {
        var building = BuildingOf(id);
        long t = 0;
        var proxy = building.proxy;
        // Must be read before the SetActive calls below. With detailVisible true and the proxy
        // still active this is a real swap and is timed; a repeated call finds the proxy inactive
        // and is not.
        var switching = proxy is { IsDestroyed: false } && proxy.ActiveSelf == detailVisible;
        if (switching) t = PineconeStreamTiming.Begin();
        if (proxy is { IsDestroyed: false }) proxy.SetActive(!detailVisible);
        if (instance is SceneObject { IsDestroyed: false } copy) copy.SetActive(detailVisible);
        if (switching) PineconeStreamTiming.End(detailVisible ? "show-cpu" : "hide-cpu", id, t);
    }

    public void Release(IBuildingStreamLoad load, object? instance)
    {
        if (instance is SceneObject { IsDestroyed: false } copy)
        {
            if (shuttingDown) World.DestroyImmediate(copy);
            else World.Destroy(copy);
        }
        if (load is not LoadOperation operation) throw new ArgumentException("Not a load of this backend.", nameof(load));
        if (operation.released) throw new InvalidOperationException(DoubleReleaseError);
        operation.released = true;
        void ReleaseContent()
        {
            var t = PineconeStreamTiming.Begin();
            // Validity is tested when the action runs, not when it is queued, so a handle that
            // became invalid in between is skipped.
            if (operation.handle is { IsValid: true } handle) AddressableContent.Of(World).Release(handle);
            PineconeStreamTiming.End("release-cpu", "", t);
        }
        // Without a copy nothing placed here uses the content, and in shutdown the copy went
        // immediately; otherwise RunDeferredReleases runs this in a later update pass.
        if (instance == null || shuttingDown) ReleaseContent();
        else deferredRelease.Add(ReleaseContent);
    }

    private Building BuildingOf(string id)
    {
        foreach (var b in buildings)
            if (string.Equals(b.id, id, StringComparison.Ordinal)) return b;
        throw new KeyNotFoundException("No streamed building " + id);
    }
}
