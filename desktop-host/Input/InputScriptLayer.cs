using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;

namespace Pinecone.Desktop.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> into the world's input, windowed or headless, through the same path as the real
/// devices: the mouse as a sampled <see cref="DesktopPointer"/> through a <see cref="DesktopPointerMapper"/> (so the left
/// button is also a finger and Ctrl + drag a pinch), keys, text and touches as queued input events. Each frame, before
/// the world's step, the lines due at the world's unscaled time are played; a line is logged as it plays.
/// </summary>
public sealed class InputScriptLayer(InputScript script) : IDesktopLayer
{
    private readonly DesktopPointerMapper mapper = new();
    private int next;
    private Vector2 mouse;
    private bool left, right, middle, control, pointerUsed;
    private readonly HashSet<Key> controlKeys = [];
    private double lastTime = -1;

    public InputScript Script => script;

    public void Attach(DesktopContext context)
    {
        foreach (var error in script.Errors) Log.Warning("INPUT line_skipped " + error);
        Log.Event(LogLevel.Info, "INPUT", "script", ("lines", script.Lines.Count), ("skipped", script.Errors.Count));
    }

    public void BeforeFrame(World world)
    {
        var now = world.Time.UnscaledTimeDouble;
        var dt = lastTime < 0 ? 0f : (float)(now - lastTime);
        lastTime = now;
        var inject = world.Input().Injector;
        var screen = world.Input().Screen;
        int pressed = 0, released = 0;
        var wheel = Vector2.Zero;
        var lines = script.Lines;
        while (next < lines.Count && lines[next].Seconds <= now)
        {
            var line = lines[next++];
            var at = screen.FromGui(line.Position);
            // Typed text is not logged: a script may type a password.
            Log.Event(LogLevel.Info, "INPUT", "play", ("line", line.LineNumber), ("action", line.Action.ToString().ToLowerInvariant()),
                ("x", line.HasPosition ? line.Position.X : (float?)null), ("y", line.HasPosition ? line.Position.Y : (float?)null));
            switch (line.Action)
            {
                case InputScriptAction.Move:
                    mouse = at;
                    pointerUsed = true;
                    break;
                case InputScriptAction.Press or InputScriptAction.Release or InputScriptAction.Click:
                    if (line.HasPosition) mouse = at;
                    pointerUsed = true;
                    var bit = 1 << (int)line.Button;
                    var down = line.Action == InputScriptAction.Press;
                    if (line.Action != InputScriptAction.Release) pressed |= bit;
                    if (line.Action != InputScriptAction.Press) released |= bit;
                    if (line.Action != InputScriptAction.Click) SetButton(line.Button, down);
                    break;
                case InputScriptAction.Wheel:
                    wheel += line.Wheel;
                    pointerUsed = true;
                    break;
                case InputScriptAction.KeyDown:
                    KeyDown(inject, line.Key);
                    break;
                case InputScriptAction.KeyUp:
                    KeyUp(inject, line.Key);
                    break;
                case InputScriptAction.Key:
                    KeyDown(inject, line.Key);
                    KeyUp(inject, line.Key);
                    break;
                case InputScriptAction.Text:
                    inject.Type(line.Text);
                    break;
                case InputScriptAction.TouchDown:
                    inject.TouchBegin(line.FingerId, at);
                    break;
                case InputScriptAction.TouchMove:
                    inject.TouchMove(line.FingerId, at);
                    break;
                case InputScriptAction.TouchUp:
                    inject.TouchEnd(line.FingerId, line.HasPosition ? at : null);
                    break;
            }
        }
        if (pointerUsed)
            mapper.Update(inject, new DesktopPointer(mouse, left, right, middle, wheel, control, pressed, released), dt);
    }

    private void SetButton(MouseButton button, bool down)
    {
        switch (button)
        {
            case MouseButton.Left: left = down; break;
            case MouseButton.Right: right = down; break;
            default: middle = down; break;
        }
    }

    // As from the keyboard: Escape is also the Android back key, and a held Control key makes the mouse pinch.
    private void KeyDown(InputInjector inject, Key key)
    {
        inject.KeyDown(key);
        if (key == Key.Escape) inject.KeyDown(Key.Back);
        if (key is Key.LeftControl or Key.RightControl) control = controlKeys.Add(key) || control;
    }

    private void KeyUp(InputInjector inject, Key key)
    {
        inject.KeyUp(key);
        if (key == Key.Escape) inject.KeyUp(Key.Back);
        if (key is Key.LeftControl or Key.RightControl)
        {
            controlKeys.Remove(key);
            control = controlKeys.Count > 0;
        }
    }
}
