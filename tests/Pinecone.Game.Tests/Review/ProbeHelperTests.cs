/*
 * Tests the helpers that the review tools share: command line switches, guarded routines, image
 * checks, the frame writer and the choice of scene. A last class checks the engine behaviour that
 * captures at time scale zero depend on. Routines are stepped by hand with MoveNext, so frames can
 * be counted exactly. Tests that write files use a uniquely named temporary folder and delete it
 * in a finally block.
 */
using System.Collections;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Review;

namespace Pinecone.Game.Tests.Review;

public class ProbeHelperTests
{
    /// <summary>
    /// Matching is by whole argument and exact case, and the first occurrence gives the value. A
    /// switch in last place is present but has no value, so Has is true while Value is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-home-review", "out" }, "out")]
    [InlineData(new[] { "x", "-home-review", "a", "-home-review", "b" }, "a")]
    [InlineData(new[] { "-home-review" }, null)]
    [InlineData(new[] { "out", "-home-review" }, null)]
    [InlineData(new[] { "-home-review=out" }, null)]
    [InlineData(new[] { "-HOME-REVIEW", "out" }, null)]
    public void ASwitchIsAWholeArgumentAndItsValueTheNextOne(string[] args, string? value)
    {
        Assert.Equal(value, ProbeSwitch.Value(args, "-home-review"));
        Assert.Equal(args.Contains("-home-review"), ProbeSwitch.Has(args, "-home-review"));
    }

    [Fact]
    public void TheFolderIsMadeAbsoluteAndCreatedWithItsSubfolders()
    {
        var root = Path.Combine(Path.GetTempPath(), "w21-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = ProbeSwitch.Folder(["-ziro-capture", root + "/run"], "-ziro-capture", "frames");
            Assert.Equal(Path.GetFullPath(root + "/run"), folder);
            Assert.True(Directory.Exists(Path.Combine(folder!, "frames")));
            // Without a value there is no folder to create, so the answer is null.
            Assert.Null(ProbeSwitch.Folder(["-ziro-capture"], "-ziro-capture"));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Yields once before it throws, so the error comes on a later step, when the outer routine is
    /// already suspended.
    /// </summary>
    private static IEnumerator Throws()
    {
        yield return null;
        throw new ProbeFailure("boom");
    }

    private static IEnumerator Outer(List<string> trail)
    {
        try
        {
            trail.Add("start");
            // The inner routine is handed over as a yielded value, so whoever drives the outer one
            // must run it and deal with its error.
            yield return Throws();
            trail.Add("after");
        }
        finally
        {
            trail.Add("finally");
        }
    }

    [Fact]
    public void TheGuardCatchesAnErrorThrownInANestedRoutineAndUnwindsTheOuterOne()
    {
        var trail = new List<string>();
        Exception? caught = null;
        var guard = ProbeScript.Guard(Outer(trail), e => caught = e);
        var yields = 0;
        while (guard.MoveNext()) yields++;
        // Only the inner routine's single null comes out; the yielded routine itself is run by the
        // guard and not passed on.
        Assert.Equal(1, yields);
        Assert.Equal("boom", caught?.Message);
        // The missing "after" shows that the outer routine was not resumed. Its finally block ran
        // because the guard disposed of it; a suspended iterator that is merely dropped would not
        // run it.
        Assert.Equal(["start", "finally"], trail);
    }

    [Fact]
    public void AWaitWithAWatchdogFailsAfterItsFrames()
    {
        // The condition never clears, so three frames pass and the fourth step throws with the
        // label in its message. A condition that is false from the start ends the wait without
        // using a frame.
        var wait = ProbeScript.WaitWhile(() => true, 3, "the dog");
        for (var i = 0; i < 3; i++) Assert.True(wait.MoveNext());
        var error = Assert.Throws<ProbeFailure>(() => wait.MoveNext());
        Assert.Equal("timeout: the dog", error.Message);
        Assert.False(ProbeScript.WaitWhile(() => false, 3, "idle").MoveNext());
    }

    [Fact]
    public void AFlatImageIsOneColour()
    {
        var image = new Texture2D(4, 3, TextureFormat.Rgb24);
        image.Fill(new Color(0.2f, 0.4f, 0.6f));
        Assert.True(ProbeCapture.IsFlat(image));
        // The changed pixel is the last one of the 4 × 3 image, so a scan that stops early would
        // miss it. In eight bits 0.6 is 153 and 0.61 is about 155.6, so the difference survives
        // rounding.
        image.SetPixel(3, 2, new Color(0.2f, 0.4f, 0.61f));
        Assert.False(ProbeCapture.IsFlat(image));
    }

    [Fact]
    public void TheFrameWriterWritesEveryFrameAndReportsAFailedOneAtTheFlush()
    {
        var root = Path.Combine(Path.GetTempPath(), "w21-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var image = new Texture2D(8, 4, TextureFormat.Rgb24);
            var writer = new ProbeFrameWriter();
            for (var i = 0; i < 10; i++) writer.Write(Path.Combine(root, i + ".png"), image);
            // The count and the files are checked only after the flush, which is when the writes
            // are known to be complete.
            writer.Flush();
            Assert.Equal(10, writer.Written);
            Assert.Equal(10, Directory.GetFiles(root, "*.png").Length);

            writer.Write(Path.Combine(root, "missing", "x.png"), image);
            // Write itself does not throw for the missing folder; the error is kept until the
            // flush. Assert.Throws wants exactly IOException, so a derived
            // DirectoryNotFoundException would not pass.
            Assert.Throws<IOException>(writer.Flush);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Two tools conflict even when they share a scene, as the terrace and window reviews do, while
    /// -ziro-movie may accompany -ziro-review. The scene is still given when there is a conflict,
    /// so a caller has to ask for both answers.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "-home-review", "out" }, "ZiroHome", null)]
    [InlineData(new[] { "-ziro-review", "out", "-ziro-movie" }, "ZiroPlayground", null)]
    [InlineData(new[] { "-dog-self-test" }, "PineconeFourDogs", null)]
    [InlineData(new[] { "-terrace-review", "a", "-window-review", "b" }, "ZiroHome", "-terrace-review, -window-review")]
    [InlineData(new[] { "-home-review", "a", "-ziro-capture", "b" }, "ZiroHome", "-home-review, -ziro-capture")]
    public void AToolSwitchImpliesItsSceneAndTwoToolsAreRefused(string[] args, string? scene, string? conflict)
    {
        Assert.Equal(scene, ReviewSwitches.ImpliedScene(args));
        var error = ReviewSwitches.Conflict(args);
        if (conflict == null) Assert.Null(error);
        else Assert.Contains(conflict, error);
    }
}

/// <summary>
/// Checks that a world frozen by its time scale still runs its frame passes, which a capture of a
/// still scene needs.
/// </summary>
public class FrozenFrameTests
{
    /// <summary>
    /// Counts the late passes and the ends of frame separately, since one comes from an override
    /// and the other from a routine.
    /// </summary>
    private sealed class Counter : Pinecone.Engine.Component
    {
        public int Late, EndOfFrame;

        protected override void OnFirstFrame() => StartRoutine(Ends());

        protected override void OnLateUpdate() => Late++;

        private IEnumerator Ends()
        {
            while (true)
            {
                yield return Pinecone.Engine.WaitEndOfFrame.Instance;
                // Stands after the yield, so it counts ends of frame that were reached and not
                // waits that were begun.
                EndOfFrame++;
            }
        }
    }

    [Fact]
    public void AtTimeScaleZeroTheLatePassAndTheEndOfFrameStillRunWhileGameTimeStandsStill()
    {
        var world = new Pinecone.Engine.World();
        var counter = world.CreateObject("Counter").AddComponent<Counter>();
        world.Time.CaptureFramerate = 30;
        // These frames let OnFirstFrame start the routine before the freeze. The counts are read
        // afterwards, so start-up does not affect the differences.
        world.RunFrames(2);
        world.Time.TimeScale = 0f;
        var time = world.Time.TimeSinceStartDouble;
        var (late, ends) = (counter.Late, counter.EndOfFrame);
        // The real step of 0.5 s differs from 1/30 s on purpose, so the last assert can tell which
        // of the two was used.
        world.RunFrames(16, 0.5f);
        Assert.Equal(time, world.Time.TimeSinceStartDouble);
        Assert.Equal(late + 16, counter.Late);
        Assert.Equal(ends + 16, counter.EndOfFrame);
        // With a capture rate every frame is 1/30 s of unscaled time, whatever the real step.
        Assert.Equal(1f / 30f, world.Time.UnscaledDeltaTime, 6);
    }
}
