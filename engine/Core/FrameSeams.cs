namespace Pinecone.Engine;

/// <summary>Where a world is in its frame (<see cref="World.Phase"/>).</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle,
    /// <summary>Posted actions, then <see cref="World.BeforeUpdate"/> (input).</summary>
    Input,
    /// <summary>Pending components get <see cref="Component.OnFirstFrame"/>.</summary>
    Start,
    Update,
    /// <summary>Routines resumed after the update pass (time, condition, routine and task waits).</summary>
    Routines,
    /// <summary><see cref="World.AnimationStep"/>.</summary>
    Animation,
    AfterAnimation,
    LateUpdate,
    /// <summary>Camera hooks and the render backend, camera by camera.</summary>
    Render,
    Gui,
    /// <summary>Routines waiting for the end of the frame.</summary>
    EndOfFrame,
    /// <summary>Deferred destroys.</summary>
    Destroy,
    /// <summary>A pending scene load, then <see cref="World.FrameEnded"/>.</summary>
    SceneLoad,
}

/// <summary>
/// The drawing seam: the world calls it once per frame around the cameras. No backend (headless) means nothing is drawn.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Before the first camera of the frame.</summary>
    void BeginFrame(World world);

    /// <summary>Draws one camera, between its before-render and after-render hooks; cameras come by depth.</summary>
    void RenderCamera(World world, Camera camera);

    /// <summary>After the GUI pass and before end-of-frame routines, so that captures see the finished frame.</summary>
    void EndFrame(World world);
}

/// <summary>
/// The GUI seam: a GUI system drives the GUI pass, calling <see cref="World.InvokeGuiHooks"/> once per GUI event
/// (layout, each input event, repaint). Without a driver the world calls every OnGui once per frame.
/// </summary>
public interface IGuiDriver
{
    void RunGuiPass(World world);
}
