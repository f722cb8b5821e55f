using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.District;

/// <summary>
/// Desktop review keys for the review navigator: Page Up and Page Down step to the previous and next view, and the
/// switch "-reviewViews" with a list such as "+1@1,+1@2.5,-1@4" steps by each amount at that many real seconds after
/// start (so a scripted run can capture the close-up views). Each step is logged with the view it reached.
/// </summary>
public sealed class PineconeReviewViewKeys : Component
{
    public const string ViewsSwitch = "-reviewViews";

    public PineconeReviewNavigator? navigator;

    private readonly List<(double At, int Step)> script = [];
    private double start;

    /// <summary>Parses "step@seconds" entries separated by commas; malformed entries are logged and skipped.</summary>
    public static List<(double At, int Step)> ParseScript(string? text)
    {
        var steps = new List<(double, int)>();
        if (string.IsNullOrWhiteSpace(text)) return steps;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.LastIndexOf('@');
            if (at <= 0
                || !int.TryParse(part.AsSpan(0, at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var step)
                || !double.TryParse(part.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0))
            {
                Log.Warning("REVIEW view_script_skipped entry=" + part);
                continue;
            }
            steps.Add((seconds, step));
        }
        steps.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return steps;
    }

    /// <summary>On creation: the script read from the command line.</summary>
    protected override void OnCreated()
    {
        script.AddRange(ParseScript(World.SwitchValue(ViewsSwitch)));
        start = Time.RealtimeSinceStartup;
    }

    /// <summary>Update pass: due script steps, then the keys.</summary>
    protected override void OnUpdate()
    {
        if (navigator == null) return;
        var now = Time.RealtimeSinceStartup - start;
        while (script.Count > 0 && script[0].At <= now)
        {
            var step = script[0].Step;
            script.RemoveAt(0);
            Step(step);
        }
        var input = InputState.Of(World);
        if (input.IsKeyPressed(Key.PageUp)) Step(-1);
        if (input.IsKeyPressed(Key.PageDown)) Step(1);
    }

    private void Step(int step)
    {
        if (navigator == null || step == 0) return;
        navigator.ChangeAnchor(step);
        Log.Event(LogLevel.Info, "REVIEW", "view", ("scene", World.ActiveSceneName ?? ""), ("view", navigator.ViewLabel));
    }
}
