/*
 * Checks the order of calls when a camera is rendered by hand. A recording backend and watcher
 * components write into one shared list, so the sequence of hooks and drawing can be compared as
 * plain text.
 */
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Tests.Rendering;

public class CameraRenderTests
{
    private sealed class RecordingBackend(List<string> calls) : IRenderBackend
    {
        public void BeginFrame(World world) => calls.Add("begin");
        public void RenderCamera(World world, Camera camera)
        {
            calls.Add("render " + camera.Name);
            // Re-enters from inside the draw. Without a guard in the camera this would recurse
            // without end.
            if (camera.Name == "Again") camera.Render();
        }
        public void EndFrame(World world) => calls.Add("end");
    }

    private sealed class Watcher : Component
    {
        /// <summary>
        /// Has to be set before any camera renders, since both hooks write to it.
        /// </summary>
        public List<string> Calls = null!;
        public bool Throw;
        protected override void OnBeforeCameraRender(Camera camera)
        {
            Calls.Add($"{Name} before {camera.Name}");
            // Thrown after the call is recorded, so the list still shows that the hook ran.
            if (Throw) throw new InvalidOperationException("broken hook");
        }
        protected override void OnAfterCameraRender(Camera camera) => Calls.Add($"{Name} after {camera.Name}");
    }

    [Fact]
    public void ManualRenderRunsTheCameraHooksAroundTheBackend()
    {
        var calls = new List<string>();
        var world = new World { RenderBackend = new RecordingBackend(calls) };
        var camera = world.CreateObject("Shot").AddComponent<Camera>();
        // A disabled camera can still be rendered by hand.
        camera.Enabled = false;
        var first = world.CreateObject("A").AddComponent<Watcher>();
        first.Calls = calls;
        first.Throw = true;
        world.CreateObject("B").AddComponent<Watcher>().Calls = calls;
        world.Step(0.02f);
        // Drops what the step recorded, leaving only the manual render to compare.
        calls.Clear();

        using var log = Log.Capture();
        Assert.True(camera.Render());
        // The failing hook on A stops neither B's hook, the drawing nor A's own later hook; the
        // exception ends up in the log instead.
        Assert.Equal(["A before Shot", "B before Shot", "render Shot", "A after Shot", "B after Shot"], calls);
        Assert.Contains(log.Errors, l => l.StartsWith("ENGINE hook_failed hook=OnBeforeCameraRender object=A", StringComparison.Ordinal));
    }

    [Fact]
    public void ACameraCannotRenderItselfFromInsideItsOwnRender()
    {
        var calls = new List<string>();
        var world = new World { RenderBackend = new RecordingBackend(calls) };
        var camera = world.CreateObject("Again").AddComponent<Camera>();
        // The outer call succeeds, and the inner one must not reach the backend, so a single draw
        // is recorded.
        Assert.True(camera.Render());
        Assert.Equal(["render Again"], calls);
    }
}
