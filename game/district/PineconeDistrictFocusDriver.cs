using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.District;

/// <summary>
/// Lets a reviewer move the streaming focus of the district streaming scene: keys 1 to 7 focus "ZD-01" to "ZD-07",
/// 0 returns to the overview, and the switch "-districtFocus" with a list such as "ZD-02@1.5,WORLD@4" asks for each
/// focus at that many real seconds after start. After each settled pass it logs how many detail meshes
/// ("_High_" in the name) the world holds.
/// </summary>
public sealed class PineconeDistrictFocusDriver : Component
{
    public const string FocusSwitch = "-districtFocus";
    public const string HighMeshMarker = "_High_";

    public PineconeStreamingController? controller;
    public PineconeAddressableStreamingLoader? loader;

    private readonly List<(double At, string Focus)> script = [];
    private double start;
    private bool residencyChanged;

    /// <summary>Foci still to be asked for by the command-line script.</summary>
    public int PendingScriptSteps => script.Count;

    /// <summary>Parses "focus@seconds" entries separated by commas; malformed entries are logged and skipped.</summary>
    public static List<(double At, string Focus)> ParseScript(string? text)
    {
        var steps = new List<(double, string)>();
        if (string.IsNullOrWhiteSpace(text)) return steps;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.LastIndexOf('@');
            if (at <= 0 || !double.TryParse(part.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0))
            {
                Log.Warning("DISTRICT_STREAM focus_script_skipped entry=" + part);
                continue;
            }
            steps.Add((seconds, part[..at]));
        }
        steps.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return steps;
    }

    /// <summary>On creation: the script read from the command line; residency changes heard.</summary>
    protected override void OnCreated()
    {
        script.AddRange(ParseScript(World.SwitchValue(FocusSwitch)));
        start = Time.RealtimeSinceStartup;
        if (loader != null) loader.ResidencyChanged += OnResidency;
    }

    /// <summary>Update pass: the high-mesh count of last frame's pass, due script steps, then the keys.</summary>
    protected override void OnUpdate()
    {
        if (residencyChanged)
        {
            // Logged a frame after the pass, once the released copies are gone.
            residencyChanged = false;
            Log.Event(LogLevel.Info, "DISTRICT_STREAM", "memory", ("focus", controller?.CurrentPlan?.focusId ?? ""),
                ("high_meshes", MeshMemory.Of(World).Find(n => n.Contains(HighMeshMarker, StringComparison.Ordinal)).Count),
                ("resident", loader?.LoadedAddresses.Length ?? 0));
        }
        var now = Time.RealtimeSinceStartup - start;
        while (script.Count > 0 && script[0].At <= now)
        {
            var focus = script[0].Focus;
            script.RemoveAt(0);
            Focus(focus);
        }
        var input = InputState.Of(World);
        if (input.IsKeyPressed(Key.Digit0)) Focus(controller?.Manifest?.overviewFocusId);
        for (var i = 1; i <= 7; i++)
            if (input.IsKeyPressed(Key.Digit0 + i)) Focus("ZD-0" + i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>On destruction: stops listening.</summary>
    protected override void OnDestroyed()
    {
        if (loader != null) loader.ResidencyChanged -= OnResidency;
    }

    private void OnResidency(string[] addresses) => residencyChanged = true;

    private void Focus(string? focus)
    {
        if (controller == null) return;
        try
        {
            controller.FocusDistrict(focus);
        }
        catch (ArgumentException ex)
        {
            Log.Warning("DISTRICT_STREAM focus_refused focus=" + focus + " error=" + ex.Message);
        }
    }
}
