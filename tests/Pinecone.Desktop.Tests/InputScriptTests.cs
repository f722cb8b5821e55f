/*
 * Tests the timed input script from text to its effect on the engine. InputScript.Parse turns
 * lines into actions and gathers errors, and InputScriptLayer plays the actions that are due
 * before each world step. Player wraps both and records what the input showed during a frame.
 * Script positions count pixels from the top of the window, while the world's mouse position
 * counts from the bottom. The last class checks how Ctrl with the mouse becomes a two-finger
 * pinch.
 */
using System.Numerics;
using Pinecone.Desktop.Input;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Tests.Shared;

namespace Pinecone.Desktop.Tests;

public class InputScriptTests
{
    /// <summary>A script one line longer than a script may be.</summary>
    internal static readonly string OversizedScript = "# a script\n" + new string('#', ScriptText.MaxScriptBytes) + "\n";

    [Fact]
    public void EveryActionIsRead()
    {
        // Covers the optional parts as well: a button may stand before or after the position, and
        // press, release and touch-up work without a position.
        var script = InputScript.Parse(
        [
            "# comment", "",
            "0.5 move 10 20", "1 press", "1 press right 3 4", "1 release middle", "1 release 5 6", "1 click 7 8", "1 click 7 8 right",
            "2 wheel -1", "2 wheel 1 0.5", "3 keydown escape", "3 keyup LeftControl", "3 key A", "4 text 你好, world",
            "5 touch-down 3 1 2", "5 touch-move 3 4 5", "5 touch-up 3", "5 touch-up 4 9 9",
        ]);
        Assert.Empty(script.Errors);
        var l = script.Lines;
        Assert.Equal(17, l.Count);
        Assert.Equal(new InputScriptLine(3, 0.5, InputScriptAction.Move, new Vector2(10, 20), true), l[0]);
        Assert.Equal((InputScriptAction.Press, MouseButton.Left, false), (l[1].Action, l[1].Button, l[1].HasPosition));
        Assert.Equal((MouseButton.Right, new Vector2(3, 4), true), (l[2].Button, l[2].Position, l[2].HasPosition));
        Assert.Equal((InputScriptAction.Release, MouseButton.Middle, false), (l[3].Action, l[3].Button, l[3].HasPosition));
        Assert.Equal((MouseButton.Left, new Vector2(5, 6)), (l[4].Button, l[4].Position));
        Assert.Equal((InputScriptAction.Click, MouseButton.Right), (l[6].Action, l[6].Button));
        // One wheel number is vertical. With two, the vertical comes first in the script but lands
        // in Y, so 1 0.5 becomes (0.5, 1).
        Assert.Equal(new Vector2(0, -1), l[7].Wheel);
        Assert.Equal(new Vector2(0.5f, 1), l[8].Wheel);
        // Key names are matched without regard to case: escape gives Key.Escape.
        Assert.Equal((InputScriptAction.KeyDown, Key.Escape), (l[9].Action, l[9].Key));
        Assert.Equal((InputScriptAction.KeyUp, Key.LeftControl), (l[10].Action, l[10].Key));
        // The text is the rest of the line, with its comma and inner space kept.
        Assert.Equal("你好, world", l[12].Text);
        Assert.Equal((InputScriptAction.TouchDown, 3, new Vector2(1, 2)), (l[13].Action, l[13].FingerId, l[13].Position));
        Assert.False(l[15].HasPosition);
        Assert.Equal((InputScriptAction.TouchUp, 4, new Vector2(9, 9), true), (l[16].Action, l[16].FingerId, l[16].Position, l[16].HasPosition));
    }

    /// <summary>
    /// Some cases guard against lenient number parsing: NaN parses as a float, and the bare 5 would
    /// pass as a key through Enum.TryParse, yet both are refused.
    /// </summary>
    [Theory]
    [InlineData("soon move 1 2", "\"soon\" is not a number of seconds")]
    [InlineData("-1 move 1 2", "\"-1\" is not a number of seconds")]
    [InlineData("1", "expected \"SECONDS ACTION ARGUMENTS\"")]
    [InlineData("1 jump 2", "unknown action \"jump\"")]
    [InlineData("1 move 1", "bad arguments for \"move\"")]
    [InlineData("1 move 1 2 3", "bad arguments for \"move\"")]
    [InlineData("1 move a b", "bad arguments for \"move\"")]
    [InlineData("1 move NaN 2", "bad arguments for \"move\"")]
    [InlineData("1 press sideways", "bad arguments for \"press\"")]
    [InlineData("1 release left 1", "bad arguments for \"release\"")]
    [InlineData("1 click 1 2 thumb", "bad arguments for \"click\"")]
    [InlineData("1 wheel", "bad arguments for \"wheel\"")]
    [InlineData("1 key Hyper", "bad arguments for \"key\"")]
    [InlineData("1 key 5", "bad arguments for \"key\"")]
    [InlineData("1 keydown", "bad arguments for \"keydown\"")]
    [InlineData("1 text", "bad arguments for \"text\"")]
    [InlineData("1 touch-down -1 2 3", "bad arguments for \"touch-down\"")]
    [InlineData("1 touch-move 1 2", "bad arguments for \"touch-move\"")]
    [InlineData("1 touch-up 1 2", "bad arguments for \"touch-up\"")]
    public void ABadLineIsReportedWithItsNumberAndSkipped(string bad, string message)
    {
        // Unlike a host script, a bad line here does not reject the file. The good lines around it
        // remain with their own numbers, 1 and 3, and the error goes into a list.
        var script = InputScript.Parse(["0 move 1 1", bad, "2 key Enter"], "in.txt");
        var error = Assert.Single(script.Errors);
        Assert.StartsWith("in.txt line 2: " + message, error, StringComparison.Ordinal);
        Assert.Equal([1, 3], script.Lines.Select(l => l.LineNumber));
    }

    [Fact]
    public void AMissingFileIsAnIoErrorNamingIt()
    {
        var path = Path.Combine(Path.GetTempPath(), "pinecone-missing-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<IOException>(() => InputScript.Load(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(UnusableFile.Kinds), MemberType = typeof(UnusableFile))]
    public async Task AFileThatIsNotASmallRegularFileIsAnIoErrorAtOnce(string kind)
    {
        var path = Path.Combine(Path.GetTempPath(), "pinecone-input-" + Guid.NewGuid().ToString("N"));
        if (!UnusableFile.Make(path, kind, OversizedScript)) return;
        try
        {
            // Record.Exception returns the exception as a value, so it can be examined after the
            // guarded read has ended.
            var e = await UnusableFile.ReadWithinAsync(path, () => Task.FromResult(Record.Exception(() => InputScript.Load(path))));
            // exactMatch: false accepts subclasses of IOException too.
            var io = Assert.IsType<IOException>(e, exactMatch: false);
            Assert.Contains(path + ": cannot be read", io.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>What the input showed during one frame (pressed and typed states last only for their frame).</summary>
    private sealed record Seen(bool LeftDown, bool LeftPressed, bool LeftReleased, Vector2 Mouse, bool EscapePressed, bool BackPressed,
        bool EnterPressed, string Typed, Vector2 Scroll, Touch[] Touches);

    /// <summary>A world with a 720x1280 screen and the script's layer; <see cref="Frame"/> plays and steps one 0.1 s frame.</summary>
    private sealed class Player
    {
        public readonly World World = new();
        public readonly InputScriptLayer Layer;
        private Seen? seen;

        /// <summary>
        /// The lines are joined to a world before any frame runs, so the first Frame call plays
        /// what is due at 0 s.
        /// </summary>
        public Player(params string[] lines)
        {
            var input = World.Input();
            input.Injector.SetScreen(720, 1280);
            World.BeforeUpdate += _ => seen = new Seen(input.IsMouseDown(MouseButton.Left), input.IsMousePressed(MouseButton.Left),
                input.IsMouseReleased(MouseButton.Left), input.MousePosition, input.IsKeyPressed(Key.Escape), input.IsKeyPressed(Key.Back),
                input.IsKeyPressed(Key.Enter), input.TypedText, input.ScrollDelta, [.. input.Touches]);
            Layer = new InputScriptLayer(InputScript.Parse(lines));
            Layer.Attach(new DesktopContext(World, DesktopOptions.Parse(["--headless"], out _)!));
        }

        public Seen Frame()
        {
            // The layer has to come first: it injects the input that the following step then sees.
            // Frames start at 0, 0.1, 0.2 s and so on, and a line plays in the first frame that
            // starts at or after its time.
            Layer.BeforeFrame(World);
            World.Step(0.1f);
            return seen!;
        }
    }

    [Fact]
    public void TheMousePlaysAsOnTheDesktopAndTheLeftButtonIsAlsoAFinger()
    {
        // By that timing the press falls in the first frame, the move at 0.15 s in the third and
        // the release at 0.25 s in the fourth.
        var p = new Player("0 press 100 200", "0.15 move 150 200", "0.25 release");
        var f = p.Frame();
        Assert.True(f.LeftDown && f.LeftPressed);
        // The vertical axis is flipped: 200 from the top of a 1280 high screen is 1280 - 200 =
        // 1080 from the bottom.
        Assert.Equal(new Vector2(100, 1080), f.Mouse);
        Assert.Equal(TouchPhase.Began, Assert.Single(f.Touches).Phase);
        p.Frame();
        f = p.Frame();
        Assert.Equal(new Vector2(150, 1080), f.Mouse);
        Assert.Equal(TouchPhase.Moved, Assert.Single(f.Touches).Phase);
        f = p.Frame();
        Assert.True(f.LeftReleased && !f.LeftDown);
        Assert.Equal(TouchPhase.Ended, Assert.Single(f.Touches).Phase);
    }

    [Fact]
    public void AClickIsAPressAndReleaseWithinOneFrame()
    {
        var f = new Player("0 click 30 40").Frame();
        // Both edges show in one frame although the button is no longer held. Code that looks at
        // IsMouseDown alone would miss such a click.
        Assert.True(f.LeftPressed && f.LeftReleased && !f.LeftDown);
        Assert.Equal(new Vector2(30, 1240), f.Mouse);
    }

    [Fact]
    public void KeysTextWheelAndFingersReachTheInput()
    {
        var p = new Player("0 key Escape", "0 text 小狗", "0 wheel 2", "0 touch-down 3 10 10", "0 touch-down 4 50 10", "0.15 touch-up 3");
        var f = p.Frame();
        // Escape also counts as the Back key, so one script line sets both states.
        Assert.True(f.EscapePressed && f.BackPressed);
        Assert.Equal("小狗", f.Typed);
        Assert.Equal(new Vector2(0, 2), f.Scroll);
        // The ids are sorted before comparing, so the order of the touches is left open.
        Assert.Equal([3, 4], f.Touches.Select(t => t.FingerId).Order());
        p.Frame();
        f = p.Frame();
        // The touch-up at 0.15 s plays in the third frame. Lifting finger 3 must leave finger 4 on
        // the screen, where it has not moved.
        Assert.Equal(TouchPhase.Ended, f.Touches.Single(t => t.FingerId == 3).Phase);
        Assert.Equal(TouchPhase.Stationary, f.Touches.Single(t => t.FingerId == 4).Phase);
    }

    [Fact]
    public void LinesWaitForTheirSecondAndAreLoggedAsTheyPlay()
    {
        using var log = Log.Capture();
        var p = new Player("0.25 key Enter", "bad");
        // The skipped line is logged while Player is being built, before any frame runs.
        Assert.True(log.Contains("INPUT line_skipped input script line 2: expected"));
        Assert.False(p.Frame().EnterPressed);
        Assert.False(p.Frame().EnterPressed);
        Assert.False(p.Frame().EnterPressed);
        Assert.False(log.Contains("INPUT play"));
        // 0.25 s has not been reached in the frames at 0, 0.1 and 0.2 s, so the key plays in the
        // fourth, at 0.3 s, and is logged there.
        Assert.True(p.Frame().EnterPressed);
        Assert.True(log.Contains("INPUT play line=1 action=key"));
    }
}

/// <summary>The script's Ctrl + drag and Ctrl + wheel reach the world as the two touches of a pinch.</summary>
public class InputScriptPinchTests
{
    private static List<(int count, float spread)> Play(params string[] lines)
    {
        var world = new World();
        world.Input().Screen.Set(720, 1280);
        var layer = new InputScriptLayer(InputScript.Parse(lines));
        var frames = new List<(int, float)>();
        // 24 frames of 0.05 s cover 1.2 s, which leaves a few frames after the latest script line,
        // at 1 s, for the fingers to lift.
        for (var i = 0; i < 24; i++)
        {
            layer.BeforeFrame(world);
            world.Step(0.05f);
            var t = world.Input().Touches;
            // The spread is measured for exactly two touches and is 0 otherwise, so the indexes
            // are in range.
            frames.Add((t.Count, t.Count == 2 ? Vector2.Distance(t[0].Position, t[1].Position) : 0f));
        }
        return frames;
    }

    [Fact]
    public void CtrlDragPlaysTwoFingersThatSpreadWithTheDrag()
    {
        var frames = Play("0 keydown LeftControl", "0.1 press left 360 600", "0.3 move 440 600", "0.5 release left 440 600", "0.6 keyup LeftControl");
        // The fingers start 160 pixels apart and the drag of 80 pixels to the right widens that to
        // 320. Exact comparison works because both distances are whole numbers.
        Assert.Contains((2, 160f), frames);
        Assert.Contains((2, 320f), frames);
        // The pinch must be over by the last frame, or a finger would stay down after the script.
        Assert.Equal(0, frames[^1].count);
    }

    [Fact]
    public void CtrlWheelPlaysTwoFingersThatSpreadByANotch()
    {
        var frames = Play("0 keydown LeftControl", "0.1 move 360 600", "0.2 wheel 1", "1 keyup LeftControl");
        // One notch up takes the spread from 300 to 345, a factor of 1.15, which binary floats do
        // not hold exactly; hence the small tolerance.
        Assert.Contains(frames, f => f.count == 2 && MathF.Abs(f.spread - 300f) < 0.01f);
        Assert.Contains(frames, f => f.count == 2 && MathF.Abs(f.spread - 345f) < 0.01f);
        Assert.Equal(0, frames[^1].count);
    }
}
