/*
 * Drives the dogs from a review panel, from keys and from an optional self test. Keys and buttons
 * go through Select and Send, which leave their outcome in the message shown at the bottom of the
 * panel. The first frame records the starting places that the reset button uses, and starts
 * SelfTest if its switch is given. The self test commands the dogs directly and ends in Finish, or
 * in Failed on an exception; both quit the program.
 */
using System.Collections;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Review;

/// <summary>
/// The four-dog prototype's panel: select a dog, command one or all four, feed or starve them, reset their places.
/// With "-dog-self-test" on the command line it puts all four dogs through the six tricks and the feeding gate, logs
/// one result line, writes it to "dog369_self_test.txt" in the persistent data folder and quits with 0 or 1.
/// </summary>
public sealed class PineconeDogShowcase369 : Component
{
    public const string SelfTestSwitch = "-dog-self-test";
    public const string ResultFile = "dog369_self_test.txt";
    public const int WindowWidth = 1440, WindowHeight = 900;
    /// <summary>
    /// One text serves every refusal by Command: a hungry dog, a trick in play, a missing clip or
    /// an unknown word.
    /// </summary>
    public const string WaitMessage = "Wait for the current action, feed first, or use a supported command.";

    public PineconeDog369?[] dogs = [];
    public Camera? view;
    public int selected;
    public bool showAll = true;
    public string input = "shake";
    public string message = "Choose a dog, then an action. Keys 1–4 select breeds.";
    /// <summary>
    /// Used both as button labels and as command words, so each name, lower-cased, must be a key of
    /// PineconeDog369.Words, as "rollover" is for "RollOver".
    /// </summary>
    public string[] actions = [.. PineconeDog369.Tricks];
    public Vector3[] home = [];

    /// <summary>The result line of a self test.</summary>
    public static string ResultLine(bool passed) =>
        "DOG369_STANDALONE_" + (passed ? "PASS" : "FAIL") + " four breeds, six commands, animation playback, feeding gate";

    protected override void OnFirstFrame()
    {
        var platform = PlatformServices.Of(World);
        platform.RunInBackground = true;
        platform.TargetFrameRate = 60;
        if (!platform.IsBatchMode) platform.RequestWindowSize(WindowWidth, WindowHeight);
        // An empty slot still gets an entry, which keeps the indices of home and dogs in step.
        home = dogs.Select(d => d?.Transform.Position ?? Vector3.Zero).ToArray();
        if (ProbeSwitch.Has(World.CommandLine, SelfTestSwitch)) StartRoutine(ProbeScript.Guard(SelfTest(), Failed));
    }

    protected override void OnUpdate()
    {
        var keys = World.Input();
        Key[] digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];
        // With fewer than four dogs a higher digit selects the last one, since Select clamps the
        // index.
        for (var i = 0; i < digits.Length; i++)
            if (keys.IsKeyPressed(digits[i])) Select(i);
        if (keys.IsKeyPressed(Key.Space)) Send("Bark");
    }

    public void Select(int i)
    {
        // Math.Clamp throws when its upper limit is below its lower one, as it would be here with
        // no dogs.
        if (dogs.Length == 0) return;
        selected = Math.Clamp(i, 0, dogs.Length - 1);
        message = dogs[selected]?.breed ?? "";
    }

    /// <summary>Commands every dog (all are tried) or only the selected one; one refusal shows the waiting message.</summary>
    public void Send(string command)
    {
        // With showAll on, a refusal does not stop the loop, so the remaining dogs still get the
        // command although the message reports a refusal.
        var refused = false;
        if (showAll)
        {
            foreach (var d in dogs)
                if (d == null || !d.Command(command)) refused = true;
        }
        else if (selected >= 0 && selected < dogs.Length)
        {
            refused = dogs[selected] is not { } d || !d.Command(command);
        }
        message = refused ? WaitMessage : "Playing: " + command;
    }

    private IEnumerator SelfTest()
    {
        yield return null;
        var pass = dogs.Length == 4 && dogs.All(d => d != null);
        foreach (var trick in actions)
        {
            foreach (var d in dogs)
            {
                if (d == null) continue;
                // Ends the previous trick by clearing its remaining time; Command would otherwise
                // refuse the next one.
                d.SetFed(true);
                if (!d.Command(trick)) pass = false;
            }
            // The check below needs the trick still in play, so every trick's clip must last
            // longer than this wait.
            yield return new WaitSeconds(0.8f);
            foreach (var d in dogs)
                if (d == null || d.currentAction != trick || !(d.actionRemaining > 0f) || d.player == null || !d.player.IsPlayingClip(trick)) pass = false;
        }
        foreach (var d in dogs)
        {
            if (d == null) continue;
            // SetFed also clears the trick left over from the loop above, so the refusal expected
            // next comes from hunger and not from a busy dog. Feeding the dog must then make the
            // same command work.
            d.SetFed(false);
            if (d.Command("shake")) pass = false;
            d.SetFed(true);
            if (!d.Command("shake")) pass = false;
        }
        Finish(pass);
    }

    /// <summary>
    /// Writes the file before asking to quit. It runs inside SelfTest, so an exception from the
    /// write reaches Failed through the guard.
    /// </summary>
    private void Finish(bool pass)
    {
        var line = ResultLine(pass);
        Log.Info(line);
        Directory.CreateDirectory(World.DataFolder);
        File.WriteAllText(Path.Combine(World.DataFolder, ResultFile), line);
        World.Quit(pass ? 0 : 1);
    }

    /// <summary>A failed write or an unexpected error fails the self test with exit code 1 instead of leaving it hanging.</summary>
    private void Failed(Exception error)
    {
        Log.Error("DOG369 self_test_failed", error);
        Log.Info(ResultLine(false));
        World.Quit(1);
    }

    protected override void OnGui()
    {
        var gui = World.Gui();
        // The layout is written for a width of 1200 and scaled to the screen: 1440 by 900 gives a
        // scale of 1.2 and a layout area of 1200 by 750. A 600 wide screen would need 0.5 but is
        // held at 0.7, so the area is then about 857 wide.
        var s = Math.Clamp(gui.ScreenWidth / 1200f, 0.7f, 2f);
        var w = gui.ScreenWidth / s;
        var h = gui.ScreenHeight / s;
        // Restored in the finally block, so an exception while drawing does not leave the scale on
        // for whatever is drawn next.
        var previous = gui.Matrix;
        gui.Matrix = Matrix4x4.CreateScale(s, s, 1f);
        try
        {
            gui.Box(new Rect(12, 12, w - 24, 122), "PINECONE • FOUR DOGS / REAL-TIME MODEL & ANIMATION REVIEW");
            for (var i = 0; i < dogs.Length; i++)
            {
                var name = dogs[i]?.breed ?? "";
                if (gui.Button(new Rect(25 + 220 * i, 42, 210, 30), i == selected ? "● " + name : name)) Select(i);
            }
            showAll = gui.Toggle(new Rect(25, 82, 220, 25), showAll, "Command all four dogs");
            if (gui.Button(new Rect(265, 80, 130, 30), "Fed / active"))
            {
                foreach (var d in dogs) d?.SetFed(true);
                message = "Fed demo state — no coins charged.";
            }
            if (gui.Button(new Rect(405, 80, 150, 30), "Hungry / resting"))
            {
                foreach (var d in dogs) d?.SetFed(false);
                message = "Hungry: commands disabled.";
            }
            if (gui.Button(new Rect(565, 80, 130, 30), "Reset positions"))
            {
                for (var i = 0; i < dogs.Length; i++)
                {
                    if (dogs[i] is not { } d) continue;
                    // Stops a running trick first, so a BackUp that finishes later cannot shift
                    // the dog away from the place restored here. Position is restored, rotation is
                    // not.
                    d.SetFed(true);
                    // Dogs added after the first frame have no recorded place and stay where they
                    // are.
                    if (i < home.Length) d.Transform.Position = home[i];
                }
            }
            gui.Box(new Rect(12, h - 122, w - 24, 110));
            for (var i = 0; i < actions.Length; i++)
                if (gui.Button(new Rect(25 + 145 * i, h - 110, 135, 32), actions[i])) Send(actions[i]);
            // Free text goes the same way as the buttons; Resolve trims and lower-cases it, so "
            // Roll Over " works.
            input = gui.TextField(new Rect(25, h - 67, 250, 28), input);
            if (gui.Button(new Rect(285, h - 67, 100, 28), "Command")) Send(input);
            gui.Label(new Rect(405, h - 64, w - 440, 35), message);
        }
        finally
        {
            gui.Matrix = previous;
        }
    }
}
