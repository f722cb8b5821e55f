/*
 * Pins down the command line of the desktop program: its defaults, the value each option yields,
 * the error for a bad value and the window size fitted to a display. Parse returns null and fills
 * the error text when it refuses the arguments; otherwise the error is empty. Arguments it does
 * not know are handed on in PassedOn. The second class keeps the help text in step with the README
 * and with the scene that loads by default.
 */
namespace Pinecone.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void WithoutArgumentsTheWindowIsAPortraitPhoneAndNothingIsPassedOn()
    {
        var o = DesktopOptions.Parse([], out var error)!;
        Assert.Equal("", error);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        // WindowSizeChosen separates the default size from one given with --window, even if the
        // numbers are the same.
        Assert.False(o.WindowSizeChosen);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Empty(o.PassedOn);
    }

    [Fact]
    public void EveryOptionIsReadAndTheGameSwitchesArePassedOnInOrder()
    {
        // Three strangers are mixed in: -batchmode stands between known options, and --account
        // comes last with its value. They must come out of PassedOn in the order given, with dog
        // still behind --account.
        var o = DesktopOptions.Parse(
            ["--scene", "ZiroHome", "-batchmode", "--headless", "--frames", "12", "--seconds", "2.5", "--window", "1280x720",
             "--fixed-dt", "0.02", "--data-dir", "d", "--log", "l.txt", "--capture", "c.png", "--check-capture", "k.png",
             "--input-script", "i.txt", "--demo-boxes", "7", "--account", "dog"], out _)!;
        Assert.Equal("ZiroHome", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(12, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal((1280, 720, true), (o.WindowWidth, o.WindowHeight, o.WindowSizeChosen));
        Assert.Equal(0.02f, o.FixedDt);
        Assert.Equal(("d", "l.txt", "c.png", "k.png", "i.txt"), (o.DataDir, o.LogFile, o.Capture, o.CheckCapture, o.InputScript));
        Assert.Equal(7, o.DemoBoxes);
        Assert.Equal(["-batchmode", "--account", "dog"], o.PassedOn);
    }

    [Theory]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--frames", "many", "--frames")]
    [InlineData("--seconds", "0", "--seconds")]
    [InlineData("--seconds", "Infinity", "--seconds")]
    [InlineData("--seconds", "NaN", "--seconds")]
    [InlineData("--window", "1280", "--window")]
    [InlineData("--window", "8x8", "--window")]
    [InlineData("--window", "99999x720", "--window")]
    [InlineData("--window", "-720x1280", "--window")]
    [InlineData("--fixed-dt", "0", "--fixed-dt")]
    [InlineData("--fixed-dt", "11", "--fixed-dt")]
    [InlineData("--demo-boxes", "100001", "--demo-boxes")]
    [InlineData("--scene", null, "--scene")]
    [InlineData("--data-dir", null, "--data-dir")]
    [InlineData("--log", null, "--log")]
    [InlineData("--capture", null, "--capture")]
    [InlineData("--check-capture", null, "--check-capture")]
    [InlineData("--input-script", null, "--input-script")]
    public void ABadOrMissingValueIsAnErrorNamingTheOption(string option, string? value, string named)
    {
        // A null value stands for an option at the end of the line with nothing after it, which
        // must fail just as an unusable value does.
        string[] args = value == null ? [option] : [option, value];
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.StartsWith(named + " needs", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1280, 1280, true, 720, 1280)]
    [InlineData(1920, 1080, true, 607, 1080)]
    [InlineData(600, 2000, true, 599, 1066)]
    [InlineData(1920, 1080, false, 1920, 1080)]
    [InlineData(1280, 1280, false, 1280, 720)]
    [InlineData(1000, 500, false, 888, 499)]
    public void TheDefaultWindowIsTheLargestPhoneShapeThatFitsTheDisplay(int displayW, int displayH, bool portrait, int w, int h)
    {
        // The shape is 9:16 or 16:9, with fractions cut off, never rounded up, so the window
        // cannot outgrow the display. For 600x2000 in portrait the width limits: 600 * 16 / 9
        // gives 1066, and 1066 * 9 / 16 gives 599. For 1000x500 in landscape the height limits:
        // 888 wide, then 499 high.
        Assert.Equal((w, h), DesktopOptions.FitWindow(displayW, displayH, portrait));
        Assert.True(w <= displayW && h <= displayH);
    }
}

public class DesktopHelpTests
{
    private static string RepositoryFile(string name)
    {
        // Tests run from a build output folder, so the search climbs from there until a folder
        // holds the solution file. Above the drive's root Parent is null, which ends the loop and
        // leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pinecone.slnx"))) return File.ReadAllText(Path.Combine(dir.FullName, name));
        }
        throw new FileNotFoundException("no repository above " + AppContext.BaseDirectory, name);
    }

    [Fact]
    public void TheReadmeShowsTheHelpTextAsItIs()
    {
        // The README holds the help as an indented Markdown block: four spaces before each line
        // that has text, none on blank lines. Any edit to Usage therefore has to be repeated
        // there, character for character.
        var block = string.Join("\n", DesktopOptions.Usage.TrimEnd('\n').Split('\n').Select(l => l.Length == 0 ? "" : "    " + l));
        Assert.Contains(block, RepositoryFile("README.md").Replace("\r\n", "\n"), StringComparison.Ordinal);
        Assert.Contains("--account NAME", DesktopOptions.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void TheHelpNamesTheSceneThatLoadsWithoutScene()
    {
        var world = new Pinecone.Engine.World();
        DesktopSetup.RegisterScenes(world, DesktopOptions.Parse([], out _)!);
        // The scene registered first is the one the help calls the default, so reordering
        // RegisterScenes breaks this test until the help follows.
        Assert.Equal(Pinecone.Game.Town.TownArrival388.DaylightScene, world.Scenes.Names[0]);
        Assert.Contains("(default: the town, \"" + world.Scenes.Names[0] + "\")", DesktopOptions.Usage, StringComparison.Ordinal);
    }
}
