using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Logging;

namespace Pinecone.Content.Interface;

/// <summary>
/// Presses the town interface by its drawn texts, for captures of the interface scene: the switch "-interfaceClicks"
/// gives the texts, separated by "|" (a text ending in "*" matches any drawn text that begins with it). From the frame
/// the account client is connected, each text is clicked, through the same input path as a real mouse, once it is
/// drawn, no request of the account is in flight and the previous click is <see cref="spacing"/> frames old.
/// </summary>
public sealed class TownInterfaceReview : Component
{
    public const string Switch = "-interfaceClicks";
    public int spacing = 30;
    public Game.Session.TownAccountClient383? account;
    private string[] clicks = [];
    private int next;
    private int wait;

    protected override void OnCreated()
    {
        var value = World.SwitchValue(Switch);
        clicks = string.IsNullOrEmpty(value) ? [] : value.Split('|', StringSplitOptions.RemoveEmptyEntries);
        wait = spacing;
    }

    protected override void OnUpdate()
    {
        // A request in flight disables the town's buttons: a click then would be lost, so it waits for the answer.
        if (next >= clicks.Length || account is not { Connected: true, NetworkBusy: false }) return;
        if (--wait > 0) return;
        var text = clicks[next];
        var draw = World.Gui().DrawList;
        var prefix = text.EndsWith('*') ? text[..^1] : null;
        GuiDrawCommand? found = null;
        foreach (var c in draw.Texts)
            if (prefix != null ? c.SourceText.StartsWith(prefix, StringComparison.Ordinal) : c.SourceText == text)
                found = c;
        if (found is not { } hit) return;
        World.Input().Injector.ClickGui(hit.Rect.X + hit.Rect.Width / 2f, hit.Rect.Y + hit.Rect.Height / 2f);
        Log.Info("TOWN_INTERFACE_REVIEW click text=" + text.Replace(' ', '_'));
        next++;
        wait = spacing;
    }
}
