using System.Collections;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine;

/// <summary>
/// Runs a world's routines. A started routine runs at once to its first yield; then every wait resumes no earlier
/// than the next frame: in the routine pass after the update pass, or for <see cref="WaitEndOfFrame"/> at the end of
/// the frame. A nested iterator runs on top of its parent's stack and the parent resumes as soon as it ends; a routine
/// waiting for another routine that ends inside a routine pass resumes at once too, so both forms run a child to its end.
/// Stopping a routine disposes its stack from the inside out, so every <c>finally</c> runs; an exception is logged,
/// disposes the rest of that stack and leaves other routines alone.
/// </summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Routine> routines = [];
    private int endPass;
    private int deadCount;
    private int passDepth;

    public int Count => routines.Count - deadCount;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, this);
        if (owner.destroyed || owner.owner == null || !owner.owner.ActiveInHierarchy)
        {
            Log.Error($"ENGINE routine_refused object={owner.owner?.Path ?? ""} component={owner.GetType().Name} reason=inactive");
            return routine;
        }
        routine.running = true;
        routine.stack.Add(body);
        routines.Add(routine);
        (owner.routines ??= []).Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.running) return;
        if (routine.stepping)
        {
            routine.stopRequested = true;
            return;
        }
        Finish(routine);
    }

    public void StopAll(Component owner)
    {
        if (owner.routines == null || owner.routines.Count == 0) return;
        foreach (var routine in owner.routines.ToArray()) Stop(routine);
    }

    /// <summary>The routine pass after the update pass.</summary>
    public void ResumeAfterUpdate()
    {
        passDepth++;
        var frame = world.Time.FrameCount;
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.running || r.stepping || r.wait == RoutineWait.EndOfFrame || r.yieldFrame >= frame) continue;
            bool ready;
            try { ready = Ready(r); }
            catch (Exception ex)
            {
                Fail(r, ex);
                continue;
            }
            if (ready) Advance(r);
        }
        passDepth--;
        Compact();
    }

    /// <summary>The end-of-frame pass, after the GUI pass.</summary>
    public void ResumeEndOfFrame()
    {
        passDepth++;
        endPass++;
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.running && !r.stepping && r.wait == RoutineWait.EndOfFrame && r.yieldEndPass < endPass) Advance(r);
        }
        passDepth--;
        Compact();
    }

    private bool Ready(Routine r) => r.wait switch
    {
        RoutineWait.NextFrame => true,
        RoutineWait.ScaledTime => world.Time.TimeSinceStartDouble >= r.until,
        RoutineWait.UnscaledTime => world.Time.UnscaledTimeDouble >= r.until,
        RoutineWait.Until => ((Func<bool>)r.waitObject!)(),
        RoutineWait.While => !((Func<bool>)r.waitObject!)(),
        RoutineWait.Routine => !((Routine)r.waitObject!).running,
        RoutineWait.Task => ((Task)r.waitObject!).IsCompleted,
        _ => false,
    };

    /// <summary>Steps the routine's top iterator until it yields a wait, ends, fails or is stopped.</summary>
    private void Advance(Routine r)
    {
        r.stepping = true;
        r.waitObject = null;
        try
        {
            while (true)
            {
                var top = r.stack[^1];
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception ex)
                {
                    r.stack.RemoveAt(r.stack.Count - 1); // a throwing iterator has already run its finally blocks
                    r.stepping = false;
                    Fail(r, ex);
                    return;
                }
                if (r.stopRequested)
                {
                    r.stepping = false;
                    if (!moved) r.stack.RemoveAt(r.stack.Count - 1);
                    Finish(r);
                    return;
                }
                if (!moved)
                {
                    r.stack.RemoveAt(r.stack.Count - 1);
                    if (r.stack.Count == 0)
                    {
                        r.stepping = false;
                        Finish(r);
                        return;
                    }
                    continue; // the parent resumes at once
                }
                if (Suspend(r, top.Current)) return;
            }
        }
        finally
        {
            r.stepping = false;
        }
    }

    /// <summary>Records the wait for a yielded value; false when the routine goes on at once (a nested iterator, a finished routine).</summary>
    private bool Suspend(Routine r, object? yielded)
    {
        var time = world.Time;
        r.yieldFrame = time.FrameCount;
        r.yieldEndPass = endPass;
        switch (yielded)
        {
            case null:
                r.wait = RoutineWait.NextFrame;
                return true;
            case IEnumerator nested:
                r.stack.Add(nested);
                return false;
            case Routine other:
                if (!other.running) return false;
                r.wait = RoutineWait.Routine;
                r.waitObject = other;
                (other.waiters ??= []).Add(r);
                return true;
            case WaitSeconds seconds:
                r.wait = RoutineWait.ScaledTime;
                r.until = time.TimeSinceStartDouble + seconds.Seconds;
                return true;
            case WaitUnscaledSeconds seconds:
                r.wait = RoutineWait.UnscaledTime;
                r.until = time.UnscaledTimeDouble + seconds.Seconds;
                return true;
            case WaitUntil until:
                r.wait = RoutineWait.Until;
                r.waitObject = until.Condition;
                return true;
            case WaitWhile whilst:
                r.wait = RoutineWait.While;
                r.waitObject = whilst.Condition;
                return true;
            case WaitEndOfFrame:
                r.wait = RoutineWait.EndOfFrame;
                return true;
            case WaitForTask forTask:
                r.wait = RoutineWait.Task;
                r.waitObject = forTask.Task;
                return true;
            case Task task:
                r.wait = RoutineWait.Task;
                r.waitObject = task;
                return true;
            default:
                r.wait = RoutineWait.NextFrame;
                return true;
        }
    }

    private void Fail(Routine r, Exception ex)
    {
        var owner = r.Owner;
        Log.Error($"ENGINE routine_failed object={owner.owner?.Path ?? ""} component={owner.GetType().Name}", ex);
        Finish(r);
    }

    /// <summary>Ends the routine: disposes what is left of its stack from the inside out.</summary>
    private void Finish(Routine r)
    {
        if (!r.running) return;
        r.running = false;
        r.stopRequested = false;
        r.waitObject = null;
        deadCount++;
        for (var i = r.stack.Count - 1; i >= 0; i--)
        {
            if (r.stack[i] is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception ex)
            {
                Log.Error($"ENGINE routine_dispose_failed object={r.Owner.owner?.Path ?? ""} component={r.Owner.GetType().Name}", ex);
            }
        }
        r.stack.Clear();
        r.Owner.routines?.Remove(r);
        WakeWaiters(r);
    }

    /// <summary>Inside a routine pass, resumes at once the routines that wait for <paramref name="ended"/>; otherwise the next pass finds them ready.</summary>
    private void WakeWaiters(Routine ended)
    {
        var waiters = ended.waiters;
        if (waiters == null) return;
        ended.waiters = null;
        if (passDepth == 0) return;
        foreach (var w in waiters)
            if (w.running && !w.stepping && w.wait == RoutineWait.Routine && w.waitObject == ended) Advance(w);
    }

    private void Compact()
    {
        if (deadCount == 0) return;
        routines.RemoveAll(static r => !r.running);
        deadCount = 0;
    }
}
