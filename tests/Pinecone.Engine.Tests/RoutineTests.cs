/*
 * Pins down when routines start, wait, resume and end. Tests start iterators on a Host component,
 * step the World by hand and compare a log of ordered lines with the expected sequence.
 * StartRoutine runs the body up to its first wait at once, so entries can appear before any frame
 * has been stepped. Iterators with a finally block show how nested routines are unwound on a stop,
 * a failure or a normal end. Further tests cover each kind of wait and what deactivating or
 * destroying the owner does.
 */
using System.Collections;
using Pinecone.Engine;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Tests;

public sealed class RoutineTests
{
    /// <summary>A component that only hosts routines started by the tests.</summary>
    private sealed class Host : Component;

    /// <summary>
    /// The returned list is the world's live journal, so lines added later by routines or
    /// components show up in it without fetching it again.
    /// </summary>
    private static (World World, Host Host, List<string> Log) Setup()
    {
        var world = new World();
        var host = world.Spawn<Host>("host");
        return (world, host, Journal.Of(world).Lines);
    }

    /// <summary>
    /// Never ends by itself, with or without an inner iterator, so its finally line proves that it
    /// was stopped from outside or ended by a failure further in.
    /// </summary>
    private static IEnumerator Layer(List<string> log, string name, IEnumerator? inner)
    {
        log.Add("enter " + name);
        try
        {
            if (inner != null) yield return inner;
            while (true) yield return null;
        }
        finally
        {
            log.Add("finally " + name);
        }
    }

    [Fact]
    public void Stopping_a_nested_routine_runs_every_finally_from_the_inside_out()
    {
        var (world, host, log) = Setup();
        // Calling Layer only creates the iterator; no body runs until the routine reaches it,
        // which is why the log reads outer, middle, inner although the arguments are built the
        // other way round.
        var routine = host.StartRoutine(Layer(log, "outer", Layer(log, "middle", Layer(log, "inner", null))));
        world.RunFrames(3);
        Assert.True(routine.IsRunning);

        host.StopRoutine(routine);
        Assert.False(routine.IsRunning);
        Assert.Equal(["enter outer", "enter middle", "enter inner", "finally inner", "finally middle", "finally outer"], log);
    }

    /// <summary>
    /// Unlike Layer this one ends: it waits a frame, runs the inner iterator to its end, then
    /// either throws or waits once more and finishes.
    /// </summary>
    private static IEnumerator Step(List<string> log, string name, IEnumerator? inner, bool throws = false)
    {
        log.Add("enter " + name);
        try
        {
            yield return null;
            if (inner != null) yield return inner;
            if (throws) throw new InvalidOperationException(name + " broke");
            yield return null;
        }
        finally
        {
            log.Add("finally " + name);
        }
    }

    private static IEnumerator Caller(List<string> log, IEnumerator body)
    {
        try
        {
            log.Add("caller start");
            // On a failure in body the handler gets the exception and the caller carries on with
            // the next line; on a normal end the handler is skipped.
            yield return Routine.Guarded(body, ex => log.Add("failed: " + ex.Message));
            log.Add("caller end");
        }
        finally
        {
            log.Add("finally caller");
        }
    }

    [Fact]
    public void AGuardedFailureRunsEveryFinallyFromTheInsideOutBeforeItsHandlerAndTheCallerGoesOn()
    {
        var (world, host, log) = Setup();
        using var capture = Log.Capture();
        // Inner is the one that throws; middle and outer catch nothing and are unwound by its
        // exception, and the handler runs after the last of their finally blocks.
        var routine = host.StartRoutine(Caller(log, Step(log, "outer", Step(log, "middle", Step(log, "inner", null, throws: true)))));
        world.RunFrames(10);

        Assert.False(routine.IsRunning);
        Assert.Equal(["caller start", "enter outer", "enter middle", "enter inner", "finally inner", "finally middle", "finally outer",
            "failed: inner broke", "caller end", "finally caller"], log);
        // A failure passed to a handler counts as dealt with, so it must not be logged as an error
        // too.
        Assert.Empty(capture.Errors);
    }

    [Fact]
    public void StoppingACallerInsideAGuardedRoutineDisposesItFromTheInsideOutWithoutCallingTheHandler()
    {
        var (world, host, log) = Setup();
        var routine = host.StartRoutine(Caller(log, Step(log, "outer", Layer(log, "inner", null))));
        // Four frames are enough to pass outer's first wait and enter inner, which would go on
        // forever, so the stop lands in the middle of the guarded part.
        world.RunFrames(4);
        host.StopRoutine(routine);

        // Being stopped is not a failure: the finally lines appear, but neither the handler's line
        // nor "caller end".
        Assert.Equal(["caller start", "enter outer", "enter inner", "finally inner", "finally outer", "finally caller"], log);
        Assert.DoesNotContain(log, l => l.StartsWith("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void AGuardedRoutineThatEndsWellYieldsItsWaitsAndNeverCallsTheHandler()
    {
        var (world, host, log) = Setup();
        var routine = host.StartRoutine(Caller(log, Step(log, "outer", Step(log, "inner", null))));
        // Outer and inner hold two one-frame waits each, four in all. Still running after two
        // frames shows that a guarded body waits properly instead of being run through in one go.
        world.RunFrames(2);
        Assert.True(routine.IsRunning);
        world.RunFrames(8);

        Assert.False(routine.IsRunning);
        Assert.Equal(["caller start", "enter outer", "enter inner", "finally inner", "finally outer", "caller end", "finally caller"], log);
    }

    [Fact]
    public void Stop_all_routines_stops_only_that_components_routines()
    {
        var (world, host, log) = Setup();
        var other = world.Spawn<Host>("other");
        var a = host.StartRoutine(Layer(log, "a", null));
        var b = host.StartRoutine(Layer(log, "b", Layer(log, "b-inner", null)));
        var c = other.StartRoutine(Layer(log, "c", null));
        world.Step(0.1f);

        host.StopAllRoutines();
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.True(c.IsRunning);
        // Routines are stopped in the order they were started, and each is unwound from the inside
        // out, so b-inner comes before b.
        Assert.Equal(["finally a", "finally b-inner", "finally b"], log.Where(l => l.StartsWith("finally")));
    }

    /// <summary>
    /// Because StartRoutine already reaches the first yield, frames = 2 makes it throw during the
    /// second frame; with 0 it would throw at once.
    /// </summary>
    private static IEnumerator ThrowAfter(List<string> log, int frames)
    {
        try
        {
            for (var i = 0; i < frames; i++) yield return null;
            throw new InvalidOperationException("routine broke");
        }
        finally
        {
            log.Add("finally thrower");
        }
    }

    private static IEnumerator Counter(List<string> log, string name)
    {
        for (var i = 0; ; i++)
        {
            log.Add(name + " " + i);
            yield return null;
        }
    }

    [Fact]
    public void Throwing_routine_is_logged_runs_its_finally_blocks_and_leaves_others_running()
    {
        // Capturing begins before the routine starts, so the error is recorded whenever it is
        // raised.
        using var capture = Log.Capture();
        var (world, host, log) = Setup();
        var failing = host.StartRoutine(Layer(log, "parent", ThrowAfter(log, 2)));
        var counter = host.StartRoutine(Counter(log, "counter"));
        world.RunFrames(4);

        Assert.False(failing.IsRunning);
        Assert.True(counter.IsRunning);
        // The parent would loop forever, so its finally line shows that an unhandled failure ends
        // the whole nest, not just the inner iterator.
        Assert.Equal(["finally thrower", "finally parent"], log.Where(l => l.StartsWith("finally")));
        // One line from the start plus one for each of the four frames: the failure next to it
        // cost the counter no frame.
        Assert.Equal(5, log.Count(l => l.StartsWith("counter")));
        var error = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("routine_failed", error.Line);
        Assert.Contains("routine broke", error.Line);
        Assert.IsType<InvalidOperationException>(error.Exception);
    }

    private static IEnumerator Waits(List<string> log, string name, object wait)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_unscaled_waits_go_on()
    {
        var (world, host, log) = Setup();
        world.Time.TimeScale = 0;
        var scaled = host.StartRoutine(Waits(log, "scaled", new WaitSeconds(1)));
        var unscaled = host.StartRoutine(Waits(log, "unscaled", new WaitUnscaledSeconds(1)));
        // Eight frames of 0.25 s make two real seconds, enough for the unscaled wait of one
        // second, while game time stays at 0.
        world.Advance(2, 0.25f);
        Assert.Equal(["unscaled"], log);
        Assert.True(scaled.IsRunning);
        Assert.False(unscaled.IsRunning);
        Assert.Equal(0f, world.Time.TimeSinceStart);

        // At scale 2 a step of 0.25 s counts as 0.5 s, so the one-second wait, which has made no
        // progress so far, needs two steps.
        world.Time.TimeScale = 2;
        world.Step(0.25f); // 0.5 s of game time
        Assert.True(scaled.IsRunning);
        world.Step(0.25f); // 1.0 s
        Assert.Equal(["unscaled", "scaled"], log);
    }

    /// <summary>
    /// Waits in seconds round up to whole frames: 0.6 / 0.25 = 2.4 resumes in frame 3. A wait of 0
    /// seconds still costs one frame, as null does.
    /// </summary>
    public static TheoryData<string, int> WaitTable => new()
    {
        // wait kind, frames of 0.25 s after which the routine has resumed
        { "null", 1 },
        { "seconds 0", 1 },
        { "seconds 0.5", 2 },
        { "seconds 0.6", 3 },
        { "unscaled 1", 4 },
        { "until frame 3", 3 },
        { "while frame < 5", 5 },
        { "unknown value", 1 },
    };

    [Theory]
    [MemberData(nameof(WaitTable))]
    public void Each_wait_resumes_in_the_expected_frame(string kind, int expectedFrame)
    {
        var (world, host, log) = Setup();
        // The table holds names because the conditions for "until" and "while" need the world
        // created in this test. The last row falls to the default, where a yielded 42 acts like
        // null.
        object? wait = kind switch
        {
            "null" => null,
            "seconds 0" => new WaitSeconds(0),
            "seconds 0.5" => new WaitSeconds(0.5f),
            "seconds 0.6" => new WaitSeconds(0.6f),
            "unscaled 1" => new WaitUnscaledSeconds(1),
            "until frame 3" => new WaitUntil(() => world.Time.FrameCount >= 3),
            "while frame < 5" => new WaitWhile(() => world.Time.FrameCount < 5),
            _ => 42,
        };
        host.StartRoutine(Resume(wait));
        world.RunFrames(8, 0.25f);
        Assert.Equal(["resumed in frame " + expectedFrame], log);

        IEnumerator Resume(object? w)
        {
            yield return w;
            log.Add("resumed in frame " + world.Time.FrameCount);
        }
    }

    [Fact]
    public void Routine_waiting_for_another_resumes_after_it_ends_and_a_finished_one_does_not_wait()
    {
        var (world, host, log) = Setup();
        host.StartRoutine(Parent());
        world.RunFrames(6);
        // The child's three waits end in frame 3 and the parent resumes in that same frame.
        // Instant has finished before StartRoutine returns, so yielding it costs no frame either.
        Assert.Equal(["child done in frame 3", "parent resumed in frame 3", "instant", "parent went on in frame 3"], log);

        IEnumerator Child()
        {
            yield return null;
            yield return null;
            yield return null;
            log.Add("child done in frame " + world.Time.FrameCount);
        }

        IEnumerator Instant()
        {
            log.Add("instant");
            yield break;
        }

        IEnumerator Parent()
        {
            yield return host.StartRoutine(Child());
            log.Add("parent resumed in frame " + world.Time.FrameCount);
            yield return host.StartRoutine(Instant());
            log.Add("parent went on in frame " + world.Time.FrameCount);
        }
    }

    [Fact]
    public void Nested_iterator_runs_to_its_end_before_the_parent_resumes()
    {
        var (world, host, log) = Setup();
        host.StartRoutine(Parent());
        // No frame has run yet: starting the parent goes straight into the child and stops at the
        // child's first yield.
        Assert.Equal(["parent start", "child 0"], log);
        world.RunFrames(3);
        Assert.Equal(["parent start", "child 0", "child 1", "child 2", "parent end in frame 2"], log);

        IEnumerator Child()
        {
            for (var i = 0; i < 3; i++)
            {
                log.Add("child " + i);
                // Skipping the wait after the last line lets the child end in frame 2, so the
                // parent's line shows that it resumes without an extra frame.
                if (i < 2) yield return null;
            }
        }

        IEnumerator Parent()
        {
            log.Add("parent start");
            yield return Child();
            log.Add("parent end in frame " + world.Time.FrameCount);
        }
    }

    /// <summary>
    /// Writes a line in the update and GUI passes, giving the end-of-frame test fixed points to
    /// place its own lines between.
    /// </summary>
    private sealed class GuiMarker : Component
    {
        protected override void OnGui() => Journal.Of(World).Add("gui");
        protected override void OnUpdate() => Journal.Of(World).Add("update");
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_the_gui_pass_of_the_same_frame()
    {
        var (world, host, log) = Setup();
        world.Spawn<GuiMarker>("marker");
        // This step gets the marker's first frame out of the way; clearing the log afterwards
        // leaves frames 2 and 3 to be compared.
        world.Step(0.1f);
        log.Clear();
        host.StartRoutine(AtEnd());
        world.RunFrames(2);
        Assert.Equal(["update", "gui", "end 2", "update", "gui", "end 3"], log);

        IEnumerator AtEnd()
        {
            yield return WaitEndOfFrame.Instance;
            log.Add("end " + world.Time.FrameCount);
            // Yielding again at the end of a frame waits for the end of the next one, so the loop
            // cannot resume twice in the same frame.
            yield return WaitEndOfFrame.Instance;
            log.Add("end " + world.Time.FrameCount);
        }
    }

    /// <summary>
    /// Waits for a task from inside a component and notes the frame it resumed in; 0 means it has
    /// not resumed.
    /// </summary>
    private sealed class TaskWaiter : Component
    {
        public Task<int>? Task;
        public string Outcome = "";
        public int ResumedFrame;

        /// <summary>
        /// Starting here rather than on creation gives the test time to assign Task after
        /// AddComponent.
        /// </summary>
        protected override void OnFirstFrame() => StartRoutine(Wait());

        protected override void OnUpdate() => Journal.Of(World).Add("update " + Time.FrameCount);

        private IEnumerator Wait()
        {
            yield return new WaitForTask(Task!);
            ResumedFrame = Time.FrameCount;
            Journal.Of(World).Add("resumed " + Time.FrameCount);
            // Result would throw for a faulted task, so the fault is checked first.
            Outcome = Task!.IsFaulted ? "faulted" : Task.Result.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    [Fact]
    public void Task_wait_resumes_after_the_update_pass_of_the_frame_after_completion()
    {
        var world = new World();
        // With this option SetResult does not run continuations inline on the thread that calls
        // it, which keeps them off the helper thread.
        var source = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var waiter = world.CreateObject("w").AddComponent<TaskWaiter>();
        waiter.Task = source.Task;
        world.RunFrames(3);
        Assert.Equal(0, waiter.ResumedFrame);

        var thread = new Thread(() => source.SetResult(7)); // completes off the world's thread
        thread.Start();
        // Joining makes sure the task is complete before frame 4 begins, so the expected frame
        // does not depend on thread timing.
        thread.Join();
        Journal.Of(world).Clear();
        world.RunFrames(2);
        // Within frame 4 the update pass comes first and the routine resumes after it; frame 5
        // shows that it resumes just once.
        Assert.Equal(["update 4", "resumed 4", "update 5"], Journal.Of(world).Lines);
        Assert.Equal("7", waiter.Outcome);
    }

    /// <summary>
    /// A task can be yielded without a WaitForTask around it. A faulted one does not throw into the
    /// iterator, which has to look at the status itself.
    /// </summary>
    [Fact]
    public void Yielded_plain_task_and_faulted_task_both_resume()
    {
        var (world, host, log) = Setup();
        var faulted = Task.FromException(new TimeoutException());
        host.StartRoutine(Await(Task.CompletedTask, "done"));
        host.StartRoutine(Await(faulted, "faulted"));
        world.Step(0.1f);
        Assert.Equal(["done RanToCompletion", "faulted Faulted"], log);

        IEnumerator Await(Task t, string name)
        {
            yield return t;
            log.Add(name + " " + t.Status);
        }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_while_disabling_the_component_does_not()
    {
        var (world, host, log) = Setup();
        var routine = host.StartRoutine(Counter(log, "tick"));
        host.Enabled = false;
        world.RunFrames(2);
        Assert.True(routine.IsRunning);
        // One line from the start and one per frame: disabling the component did not hold the
        // counter back.
        Assert.Equal(3, log.Count);

        // Deactivation stops the routine at once, without waiting for a frame, and the count stays
        // at 3 afterwards.
        host.SceneObject.SetActive(false);
        Assert.False(routine.IsRunning);
        world.RunFrames(2);
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// A disabled component must still get its routines cleaned up on destruction, or their finally
    /// blocks would never run.
    /// </summary>
    [Fact]
    public void Destroying_a_disabled_component_stops_its_routines_and_runs_their_finally()
    {
        var (world, host, log) = Setup();
        var routine = host.StartRoutine(Layer(log, "r", null));
        host.Enabled = false;
        world.Destroy(host);
        Assert.True(routine.IsRunning); // deferred to the end of the frame
        world.Step(0.1f);
        Assert.False(routine.IsRunning);
        Assert.Equal(["enter r", "finally r"], log);
    }

    [Fact]
    public void Routine_on_an_inactive_object_is_refused_with_an_error()
    {
        using var capture = Log.Capture();
        var (world, host, log) = Setup();
        host.SceneObject.SetActive(false);
        var routine = host.StartRoutine(Counter(log, "never"));
        // A refusal still returns a routine object, one that is not running, so callers get no
        // null or exception; the body is never entered, as the empty log shows.
        Assert.False(routine.IsRunning);
        Assert.Empty(log);
        Assert.Contains(capture.Errors, l => l.Contains("routine_refused"));
    }

    [Fact]
    public void Routine_that_stops_all_routines_of_its_component_ends_at_its_next_yield()
    {
        var (world, host, log) = Setup();
        var sibling = host.StartRoutine(Layer(log, "sibling", null));
        var self = host.StartRoutine(Interrupter());
        world.RunFrames(3);
        Assert.False(self.IsRunning);
        Assert.False(sibling.IsRunning);
        Assert.Equal(["enter sibling", "finally sibling", "after stop", "finally self"], log);

        IEnumerator Interrupter()
        {
            try
            {
                yield return null;
                // The sibling is disposed during this call, so its finally line comes before
                // "after stop". The calling routine is in the middle of executing and cannot be
                // disposed yet; it runs on to its next yield, where its own finally block runs.
                host.StopAllRoutines();
                log.Add("after stop");
                yield return null;
                log.Add("never");
            }
            finally
            {
                log.Add("finally self");
            }
        }
    }
}
