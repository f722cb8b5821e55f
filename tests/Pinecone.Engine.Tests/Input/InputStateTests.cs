using Pinecone.Engine.Rendering;
using System.Numerics;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;

namespace Pinecone.Engine.Tests.Input;

public class InputStateTests
{
    private static (World World, InputState Input) Make()
    {
        var world = new World();
        return (world, world.Input());
    }

    /// <summary>Runs one frame and returns what <paramref name="read"/> saw inside it (after the update pass).</summary>
    private static T During<T>(World world, Func<T> read)
    {
        T seen = default!;
        void Look(World _) => seen = read();
        world.AnimationStep += Look;
        world.Step(1f / 60f);
        world.AnimationStep -= Look;
        return seen;
    }

    [Fact]
    public void InjectedKeysAreSeenInTheNextFrameAndPressedFlagsLastOneFrame()
    {
        var (world, input) = Make();
        input.Injector.KeyDown(Key.Escape);
        Assert.False(input.IsKeyDown(Key.Escape)); // queued, not applied

        Assert.Equal((true, true, false), During(world, () => (input.IsKeyDown(Key.Escape), input.IsKeyPressed(Key.Escape), input.IsKeyReleased(Key.Escape))));
        Assert.False(input.IsKeyPressed(Key.Escape)); // cleared after the frame
        Assert.True(input.IsKeyDown(Key.Escape));

        Assert.Equal((true, false), During(world, () => (input.IsKeyDown(Key.Escape), input.IsKeyPressed(Key.Escape))));

        input.Injector.KeyUp(Key.Escape);
        Assert.Equal((false, true), During(world, () => (input.IsKeyDown(Key.Escape), input.IsKeyReleased(Key.Escape))));
        Assert.False(During(world, () => input.IsKeyReleased(Key.Escape)));
    }

    [Fact]
    public void AKeyTappedWithinOneFrameIsPressedAndReleasedButNotHeld()
    {
        var (world, input) = Make();
        input.Injector.PressKey(Key.Space).KeyDown(Key.A).KeyDown(Key.A).Type("你好");
        var seen = During(world, () => (input.IsKeyPressed(Key.Space), input.IsKeyReleased(Key.Space), input.IsKeyDown(Key.Space), input.TypedText,
            input.FrameEvents.Count(e => e is { Kind: InputEventKind.KeyDown, Key: Key.A, Repeat: true }), input.AnyKeyPressed));
        Assert.Equal((true, true, false, "你好", 1, true), seen);
        Assert.Equal("", input.TypedText);
        Assert.False(input.AnyKeyPressed);
    }

    [Fact]
    public void InputInjectedDuringAFrameWaitsForTheNextOne()
    {
        var (world, input) = Make();
        var injected = false;
        world.AnimationStep += _ =>
        {
            if (injected) return;
            injected = true;
            input.Injector.KeyDown(Key.F1);
        };
        world.Step(0.016f);
        Assert.False(input.IsKeyDown(Key.F1));
        Assert.True(During(world, () => input.IsKeyPressed(Key.F1)));
    }

    [Fact]
    public void MousePositionMovementButtonsAndWheel()
    {
        var (world, input) = Make();
        input.Injector.MoveMouse(100, 100);
        world.Step(0.016f);
        input.Injector.MouseDown(MouseButton.Right, new Vector2(110, 95)).MoveMouse(130, 90).Scroll(1).Scroll(2);
        var seen = During(world, () => (input.MousePosition, input.MouseDelta, input.IsMouseDown(MouseButton.Right), input.IsMousePressed(MouseButton.Right), input.ScrollDelta));
        Assert.Equal((new Vector2(130, 90), new Vector2(30, -10), true, true, new Vector2(0, 3)), seen);
        Assert.Equal((Vector2.Zero, Vector2.Zero, false), (input.MouseDelta, input.ScrollDelta, input.IsMousePressed(MouseButton.Right)));

        input.Injector.Click(new Vector2(5, 5));
        var click = During(world, () => (input.IsMousePressed(MouseButton.Left), input.IsMouseReleased(MouseButton.Left), input.IsMouseDown(MouseButton.Left)));
        Assert.Equal((true, true, false), click);
        Assert.True(input.IsMouseDown(MouseButton.Right));
    }

    [Fact]
    public void TouchPhasesFollowTheFingerAcrossFrames()
    {
        var (world, input) = Make();
        input.SimulateMouseWithTouches = false;
        Touch Frame() => During(world, () => input.TouchCount == 1 ? input.GetTouch(0) : default);

        input.Injector.TouchBegin(7, new Vector2(10, 20));
        Assert.Equal((7, TouchPhase.Began, Vector2.Zero), Describe(Frame()));
        Assert.Equal((7, TouchPhase.Stationary, Vector2.Zero), Describe(Frame()));
        input.Injector.TouchMove(7, new Vector2(13, 24)).TouchMove(7, new Vector2(16, 28));
        var moved = Frame();
        Assert.Equal((7, TouchPhase.Moved, new Vector2(6, 8)), Describe(moved));
        Assert.Equal(new Vector2(10, 20), moved.PreviousPosition);
        Assert.Equal(new Vector2(10, 20), moved.StartPosition);
        input.Injector.TouchEnd(7);
        var ended = Frame();
        Assert.Equal((7, TouchPhase.Ended, Vector2.Zero), Describe(ended));
        Assert.Equal(new Vector2(16, 28), ended.Position);
        Assert.Equal(0, During(world, () => input.TouchCount));

        static (int, TouchPhase, Vector2) Describe(Touch t) => (t.FingerId, t.Phase, t.DeltaPosition);
    }

    [Fact]
    public void ATapWithinOneFrameBeginsThenEndsInTheNext()
    {
        var (world, input) = Make();
        input.SimulateMouseWithTouches = false;
        input.Injector.TouchBegin(0, new Vector2(5, 5)).TouchEnd(0).TouchBegin(1, new Vector2(50, 50)).TouchCancel(1);
        Assert.Equal([(0, TouchPhase.Began), (1, TouchPhase.Began)], During(world, () => input.Touches.Select(t => (t.FingerId, t.Phase)).ToArray()));
        Assert.Equal([(0, TouchPhase.Ended), (1, TouchPhase.Canceled)], During(world, () => input.Touches.Select(t => (t.FingerId, t.Phase)).ToArray()));
        Assert.Empty(During(world, () => input.Touches.ToArray()));
    }

    [Fact]
    public void TwoFingersKeepTheirIdsAndTheCountIncludesEndingTouches()
    {
        var (world, input) = Make();
        input.Injector.TouchBegin(3, new Vector2(100, 100)).TouchBegin(8, new Vector2(200, 100));
        world.Step(0.016f);
        input.Injector.TouchMove(8, new Vector2(220, 100)).TouchEnd(3);
        var seen = During(world, () => input.Touches.Select(t => (t.FingerId, t.Phase, t.DeltaPosition.X)).ToArray());
        Assert.Equal([(3, TouchPhase.Ended, 0f), (8, TouchPhase.Moved, 20f)], seen);
        Assert.True(input.TryGetTouch(8, out var eight) && eight.Position == new Vector2(220, 100));
        Assert.Equal(1, During(world, () => input.TouchCount));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstFingerActsAsTheLeftButtonOnlyWhenAsked(bool simulate)
    {
        var (world, input) = Make();
        input.SimulateMouseWithTouches = simulate;
        input.Injector.TouchBegin(0, new Vector2(40, 60)).TouchBegin(1, new Vector2(400, 60));
        Assert.Equal(simulate, During(world, () => input.IsMousePressed(MouseButton.Left)));
        Assert.Equal(simulate ? new Vector2(40, 60) : Vector2.Zero, input.MousePosition); // the second finger does not move the mouse
        input.Injector.TouchEnd(0);
        Assert.Equal(simulate, During(world, () => input.IsMouseReleased(MouseButton.Left)));
    }

    [Fact]
    public void TouchesDriveGuiButtonsLikeAPhone()
    {
        var world = new World();
        var gui = world.Gui();
        var input = world.Input();
        input.Injector.SetScreen(1080, 2340);
        var clicks = 0;
        gui.AddHandler(g => { if (g.Button(new Rect(100, 100, 300, 100), "喂粮 2,000")) clicks++; });
        input.Injector.TouchBeginGui(0, 200, 150);
        world.Step(0.016f);
        input.Injector.TouchEnd(0);
        world.Step(0.016f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ReleaseAllLetsGoOfEverythingHeld()
    {
        var (world, input) = Make();
        input.Injector.KeyDown(Key.W).MouseDown(MouseButton.Middle).TouchBegin(2, new Vector2(1, 1));
        world.Step(0.016f);
        input.ReleaseAll();
        var seen = During(world, () => (input.IsKeyReleased(Key.W), input.IsMouseReleased(MouseButton.Middle), input.GetTouch(0).Phase));
        Assert.Equal((true, true, TouchPhase.Canceled), seen);
        Assert.False(input.AnyKeyDown);
    }

    [Fact]
    public void ScreenConvertsBetweenScreenAndGuiCoordinatesAndKeepsTheSafeAreaOnScreen()
    {
        var world = new World();
        var screen = world.Input().Screen;
        screen.Set(1080, 2340, new Rect(0, 60, 1080, 2200));
        Assert.Equal(new Rect(0, 60, 1080, 2200), Platform.PlatformServices.Of(world).SafeArea);
        Assert.Equal(new Vector2(10, 2330), screen.ToGui(new Vector2(10, 10)));
        Assert.Equal(new Vector2(10, 10), screen.FromGui(screen.ToGui(new Vector2(10, 10))));
        Assert.Equal(new Rect(0, 80, 1080, 2200), screen.SafeAreaGui); // 2340 − (60 + 2200) from the top
        screen.Set(800, 600, new Rect(-10, -10, 2000, 2000));
        Assert.Equal(new Rect(0, 0, 800, 600), screen.SafeArea);
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.Set(0, 600));
    }
}
