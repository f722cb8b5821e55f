using System.Collections.Concurrent;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Randomness;
using Pinecone.Engine.Settings;

namespace Pinecone.Engine;

/// <summary>
/// One running engine instance: its scene objects, components, routines, clocks, scenes and services.
/// Worlds share nothing, so tests may run many side by side. A world is driven from one thread (its main thread):
/// <see cref="Step"/> runs one whole frame; only <see cref="Post"/> may be called from other threads.
/// </summary>
public sealed partial class World
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly PhaseHandlers beforeUpdate = new("BeforeUpdate");
    private readonly PhaseHandlers animationStep = new("AnimationStep");
    private readonly PhaseHandlers frameEnded = new("FrameEnded");

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        CommandLine = Options.CommandLine.ToArray();
        DataFolder = Options.DataFolder ?? WorldOptions.DefaultDataFolder;
        Random = Options.RandomSeed is int seed ? new GameRandom(seed) : new GameRandom();
        Time = new FrameTime(this, Options.RealtimeClock);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneRegistry(this);
        lists = [updateList, afterAnimationList, lateList, guiList, beforeCameraList, afterCameraList];
    }

    public WorldOptions Options { get; }

    /// <summary>The world's clocks.</summary>
    public FrameTime Time { get; }

    /// <summary>Typed slots where subsystems (HTTP, host bridge, settings, input, GUI, audio) put their services.</summary>
    public ServiceSlots Services { get; } = new();

    /// <summary>The scenes this world can load, and the load-time entry points.</summary>
    public SceneRegistry Scenes { get; }

    /// <summary>The command-line arguments given in <see cref="WorldOptions.CommandLine"/>.</summary>
    public string[] CommandLine { get; }

    /// <summary>The persistent data folder (a path; the world does not create it).</summary>
    public string DataFolder { get; }

    /// <summary>The world's shared random generator.</summary>
    public GameRandom Random { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>The part of the frame running now (<see cref="FramePhase.Idle"/> between frames).</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsInFrame => Phase != FramePhase.Idle;

    /// <summary>Whether the application has focus (initially true).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the application is paused (initially false).</summary>
    public bool Paused { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The exit code of the first <see cref="Quit"/> call (0 before any).</summary>
    public int ExitCode { get; private set; }

    /// <summary>The render seam; null (headless) draws nothing.</summary>
    public IRenderBackend? RenderBackend { get; set; }

    /// <summary>The GUI seam; null calls every OnGui once per frame.</summary>
    public IGuiDriver? GuiDriver { get; set; }

    /// <summary>Input phase: runs first in every frame, after posted actions (the input system fills it).</summary>
    public event Action<World> BeforeUpdate { add => beforeUpdate.Add(value); remove => beforeUpdate.Remove(value); }

    /// <summary>Animation phase: runs after the routines resumed after update, before the after-animation hooks.</summary>
    public event Action<World> AnimationStep { add => animationStep.Add(value); remove => animationStep.Remove(value); }

    /// <summary>Runs last in every frame, after deferred destroys and a pending scene load.</summary>
    public event Action<World> FrameEnded { add => frameEnded.Add(value); remove => frameEnded.Remove(value); }

    /// <summary>
    /// Queues an action to run on the world's thread at the start of the next frame, before input.
    /// Safe from any thread (host messages, finished transfers).
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    /// <summary>
    /// Asks the application to end with <paramref name="exitCode"/>: the current frame finishes, then
    /// <see cref="QuitRequested"/> tells the frame loop to stop. The first call's code holds.
    /// </summary>
    public void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
        Log.Event(LogLevel.Info, "ENGINE", "quit", ("code", exitCode));
    }

    /// <summary>True once <see cref="Shutdown"/> has begun.</summary>
    public bool IsShuttingDown { get; private set; }

    /// <summary>
    /// Tears the world down when the application ends, between frames, once: every active, enabled component gets
    /// <see cref="Component.OnApplicationQuitting"/>, stored settings with unsaved changes are saved, then every object
    /// (those kept across scene loads too) is destroyed. The program calls it whatever ended the run.
    /// </summary>
    public void Shutdown()
    {
        if (IsInFrame) throw new InvalidOperationException("Shutdown cannot run inside a frame.");
        if (IsShuttingDown) return;
        IsShuttingDown = true;
        Log.Event(LogLevel.Info, "ENGINE", "application_quitting", ("code", ExitCode));
        Broadcast(Hooks.ApplicationQuitting, true);
        if (Services.TryGet<StoredSettings>(out var settings) && settings.HasUnsavedChanges) settings.Save();
        foreach (var root in roots.ToArray()) DestroyImmediate(root);
    }

    /// <summary>Sets the focus flag; a change raises <see cref="Component.OnFocusChanged"/> on every active, enabled component.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        Broadcast(Hooks.FocusChanged, focused);
    }

    /// <summary>Sets the pause flag; a change raises <see cref="Component.OnPauseChanged"/> on every active, enabled component.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Broadcast(Hooks.PauseChanged, paused);
    }

    /// <summary>Whether the command line holds <paramref name="name"/> as a whole argument.</summary>
    public bool HasSwitch(string name) => Array.IndexOf(CommandLine, name) >= 0;

    /// <summary>The argument after the first occurrence of <paramref name="name"/>, or null when absent or last.</summary>
    public string? SwitchValue(string name)
    {
        var i = Array.IndexOf(CommandLine, name);
        return i >= 0 && i + 1 < CommandLine.Length ? CommandLine[i + 1] : null;
    }

    /// <summary>Per-frame phase handlers: copy-on-write, so a frame invokes them without allocating.</summary>
    private sealed class PhaseHandlers(string name)
    {
        private Action<World>[] handlers = [];

        public void Add(Action<World> handler)
        {
            ArgumentNullException.ThrowIfNull(handler);
            handlers = [.. handlers, handler];
        }

        public void Remove(Action<World> handler)
        {
            var i = Array.LastIndexOf(handlers, handler);
            if (i < 0) return;
            var copy = handlers.ToList();
            copy.RemoveAt(i);
            handlers = copy.ToArray();
        }

        public void Invoke(World world)
        {
            var current = handlers;
            for (var i = 0; i < current.Length; i++)
            {
                try { current[i](world); }
                catch (Exception ex) { Log.Error($"ENGINE phase_failed phase={name}", ex); }
            }
        }
    }
}
