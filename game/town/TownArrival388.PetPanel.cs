using Pinecone.Engine.Gui;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// The town-drawn pet panel above the bottom bar: the dog's activity, feeding, the kennel, its coat, the account's
// status and one button per available action in three columns.
public partial class TownArrival388
{
    public const string FeedButtonText = "喂粮 2,000";
    public const string KennelButtonText = "回窝休息";
    private GuiStyle? actionButton414;

    /// <summary>The rectangle of action button <paramref name="i"/> inside the panel's scroll view.</summary>
    public static Rect PetActionRect414(int i) => new(8 + i % 3 * 171, 229 + i / 3 * 61, 163, 55);

    private void DrawPetPanel(float h)
    {
        var gui = World.Gui();
        var d = PetPanelHeight(h);
        var top = h - NavigationHeight - d;
        Panel(new Rect(0, top, 600, d));
        var actions = Home?.dog is { IsDestroyed: false } dog ? dog.AvailableActions : [];
        var n = actions.Length;
        petScroll = gui.BeginScrollView(new Rect(26, top + 9, 548, d - 18), petScroll, new Rect(0, 0, 520, (n + 2) / 3 * 61 + 232));
        gui.Label(new Rect(10, 0, 500, 48), Home?.activity ?? "", body);
        if (gui.Button(new Rect(8, 53, 246, 48), FeedButtonText, button)) account?.Feed();
        if (gui.Button(new Rect(264, 53, 246, 48), KennelButtonText, button)) Home?.ReturnHome();
        gui.Label(new Rect(8, 112, 504, 47), "我的小狗 · " + account?.State?.pet?.coat + "（领养时选定）", body);
        gui.Label(new Rect(8, 170, 504, 50), account?.Status ?? "", small);
        actionButton414 ??= Sized(button!, 18);
        for (var i = 0; i < n; i++)
        {
            var name = actions[i].name;
            var label = account != null ? account.CommandLabel(name) : name;
            if (gui.Button(PetActionRect414(i), label, actionButton414)) account?.Interact(name);
        }
        gui.EndScrollView();
    }
}
