using System.Collections;

namespace Pinecone.Engine;

/// <summary>
/// A running iterator routine, owned by the component that started it (<see cref="Component.StartRoutine"/>).
/// Yielding another routine waits for it; see the wait classes for the other yield values.
/// </summary>
public sealed partial class Routine
{
    internal readonly List<IEnumerator> stack = new(2);
    internal RoutineWait wait;
    internal double until;
    internal object? waitObject;
    internal int yieldFrame;
    internal int yieldEndPass;
    internal bool running;
    internal bool stepping;
    internal bool stopRequested;
    internal List<Routine>? waiters;

    internal Routine(Component owner, RoutineScheduler scheduler)
    {
        Owner = owner;
        Scheduler = scheduler;
    }

    /// <summary>The component that owns this routine.</summary>
    public Component Owner { get; }

    internal RoutineScheduler Scheduler { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning => running;
}

internal enum RoutineWait
{
    NextFrame,
    ScaledTime,
    UnscaledTime,
    Until,
    While,
    Routine,
    Task,
    EndOfFrame,
}
