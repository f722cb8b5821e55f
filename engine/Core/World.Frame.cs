using Pinecone.Engine.Logging;

namespace Pinecone.Engine;

/// <summary>
/// The frame. Order, exactly: posted actions → <see cref="BeforeUpdate"/> (input) → OnFirstFrame of pending components →
/// OnUpdate → routines resumed after update (time, condition, routine and task waits) → <see cref="AnimationStep"/> →
/// OnAfterAnimation → OnLateUpdate → per enabled camera by depth: OnBeforeCameraRender of all components, render, OnAfterCameraRender →
/// GUI pass → render backend end of frame → end-of-frame routines → deferred destroys → pending scene load → <see cref="FrameEnded"/>.
/// Per-frame hooks run by execution order, then creation order.
/// </summary>
public sealed partial class World
{
    private readonly HookList updateList = new(Hooks.Update);
    private readonly HookList afterAnimationList = new(Hooks.AfterAnimation);
    private readonly HookList lateList = new(Hooks.LateUpdate);
    private readonly HookList guiList = new(Hooks.Gui);
    private readonly HookList beforeCameraList = new(Hooks.BeforeCameraRender);
    private readonly HookList afterCameraList = new(Hooks.AfterCameraRender);
    private readonly HookList[] lists;
    private readonly List<Camera> cameras = [];
    private readonly List<Camera> frameCameras = [];
    private List<Component> startQueue = [];
    private List<Component> startBatch = [];

    /// <summary>Enabled cameras on active objects, by depth (then creation order).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            SortCameras();
            return cameras;
        }
    }

    /// <summary>Runs one whole frame whose real step is <paramref name="unscaledDt"/> seconds.</summary>
    public void Step(float unscaledDt)
    {
        if (!(unscaledDt >= 0) || float.IsInfinity(unscaledDt)) throw new ArgumentOutOfRangeException(nameof(unscaledDt), "A frame step must be a finite number of 0 or more seconds.");
        if (IsInFrame) throw new InvalidOperationException("Step cannot run inside a frame.");
        try
        {
            Phase = FramePhase.Input;
            RunPosted();
            Time.BeginFrame(unscaledDt);
            beforeUpdate.Invoke(this);

            Phase = FramePhase.Start;
            StartPending();

            Phase = FramePhase.Update;
            RunList(updateList, new UpdateCall());

            Phase = FramePhase.Routines;
            Routines.ResumeAfterUpdate();

            Phase = FramePhase.Animation;
            animationStep.Invoke(this);

            Phase = FramePhase.AfterAnimation;
            RunList(afterAnimationList, new AfterAnimationCall());

            Phase = FramePhase.LateUpdate;
            RunList(lateList, new LateUpdateCall());

            Phase = FramePhase.Render;
            RenderCameras();

            Phase = FramePhase.Gui;
            RunGui();
            if (RenderBackend is { } backend)
            {
                try { backend.EndFrame(this); }
                catch (Exception ex) { Log.Error("ENGINE render_failed step=end_frame", ex); }
            }

            Phase = FramePhase.EndOfFrame;
            Routines.ResumeEndOfFrame();

            Phase = FramePhase.Destroy;
            ProcessDestroys();

            Phase = FramePhase.SceneLoad;
            ProcessSceneLoad();
            frameEnded.Invoke(this);
        }
        finally
        {
            Phase = FramePhase.Idle;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each, stopping early once quit is requested.</summary>
    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames && !QuitRequested; i++) Step(dt);
    }

    /// <summary>Steps frames of <paramref name="dt"/> seconds (the last one shorter) until <paramref name="seconds"/> of real step have passed, or quit.</summary>
    public void Advance(float seconds, float dt = 1f / 60f)
    {
        if (!(dt > 0)) throw new ArgumentOutOfRangeException(nameof(dt), "The frame step must be above 0.");
        var remaining = (double)seconds;
        while (remaining > 1e-6 && !QuitRequested)
        {
            var step = (float)Math.Min(dt, remaining);
            Step(step);
            remaining -= step;
        }
    }

    /// <summary>
    /// Calls OnGui once on every active, enabled component that has it, by execution order. For GUI drivers
    /// (<see cref="IGuiDriver"/>), once per GUI event; without a driver the world calls it once per frame.
    /// </summary>
    public void InvokeGuiHooks() => RunList(guiList, new GuiCall());

    private void RunPosted()
    {
        if (posted.IsEmpty) return;
        var n = posted.Count;
        for (var i = 0; i < n && posted.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { Log.Error("ENGINE posted_action_failed", ex); }
        }
    }

    private void QueueStart(Component c)
    {
        if (c.startQueued) return;
        c.startQueued = true;
        startQueue.Add(c);
    }

    private void StartPending()
    {
        if (startQueue.Count == 0) return;
        (startQueue, startBatch) = (startBatch, startQueue);
        startBatch.Sort(static (a, b) => a.key.CompareTo(b.key));
        foreach (var c in startBatch)
        {
            c.startQueued = false;
            if (c.started || !c.live) continue;
            c.started = true;
            Call(c, Hooks.FirstFrame);
            if (c.live) Join(c);
        }
        startBatch.Clear();
    }

    private void Join(Component c)
    {
        var hooks = c.type.Overrides & Hooks.PerFrame;
        if (hooks == Hooks.None) return;
        foreach (var list in lists)
            if ((hooks & list.Hook) != 0) list.Add(c);
    }

    private void Leave(Component c)
    {
        if ((c.listed & Hooks.PerFrame) == 0) return;
        foreach (var list in lists)
            if ((c.listed & list.Hook) != 0) list.Remove(c);
    }

    private void RenderCameras()
    {
        var backend = RenderBackend;
        if (backend != null)
        {
            try { backend.BeginFrame(this); }
            catch (Exception ex) { Log.Error("ENGINE render_failed step=begin_frame", ex); }
        }
        if (cameras.Count == 0) return;
        SortCameras();
        frameCameras.Clear();
        frameCameras.AddRange(cameras);
        foreach (var camera in frameCameras)
        {
            if (!camera.live) continue;
            RunList(beforeCameraList, new BeforeCameraCall(camera));
            if (backend != null && camera.live)
            {
                try { backend.RenderCamera(this, camera); }
                catch (Exception ex) { Log.Error($"ENGINE render_failed camera={camera.SceneObject.Path}", ex); }
            }
            RunList(afterCameraList, new AfterCameraCall(camera));
        }
        frameCameras.Clear();
    }

    /// <summary>Stable insertion sort by depth (creation order breaks ties); no allocation.</summary>
    private void SortCameras()
    {
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && Later(cameras[j], c))
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }

        static bool Later(Camera a, Camera b) => a.Depth > b.Depth || (a.Depth == b.Depth && a.key > b.key);
    }

    private void RunGui()
    {
        if (GuiDriver is { } driver)
        {
            try { driver.RunGuiPass(this); }
            catch (Exception ex) { Log.Error("ENGINE gui_failed", ex); }
        }
        else
        {
            InvokeGuiHooks();
        }
    }

    private static void RunList<TCall>(HookList list, TCall call) where TCall : struct, IHookCall
    {
        var n = list.BeginPass();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (c == null) continue;
                try { call.Call(c); }
                catch (Exception ex) { HookFailed(c, list.Hook, ex); }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private interface IHookCall
    {
        void Call(Component c);
    }

    private readonly struct UpdateCall : IHookCall { public void Call(Component c) => c.RunUpdate(); }
    private readonly struct AfterAnimationCall : IHookCall { public void Call(Component c) => c.RunAfterAnimation(); }
    private readonly struct LateUpdateCall : IHookCall { public void Call(Component c) => c.RunLateUpdate(); }
    private readonly struct GuiCall : IHookCall { public void Call(Component c) => c.RunGui(); }
    private readonly struct BeforeCameraCall(Camera camera) : IHookCall { public void Call(Component c) => c.RunBeforeCameraRender(camera); }
    private readonly struct AfterCameraCall(Camera camera) : IHookCall { public void Call(Component c) => c.RunAfterCameraRender(camera); }
}
