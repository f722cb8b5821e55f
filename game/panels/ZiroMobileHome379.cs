using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Settings;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;

namespace Pinecone.Game.Panels;

/// <summary>
/// The phone overlay of the dog-home scene that can also work with an account client: then feeding and actions go
/// through the town server, the header offers return and refresh, and the coat is the account's. Without an account
/// the player chooses one of the dog's coats, and the choice is kept in the stored settings.
/// </summary>
[ExecutionOrder(100)]
public class ZiroMobileHome379 : PhoneHomeOverlay
{
    /// <summary>The stored setting holding the offline coat choice.</summary>
    public const string ChoiceKey = "Pinecone.B16.ZiroCoat.v1";

    public const string Title = "B16 · 我的家与小狗";
    public const string AccountTitle = "我的小镇";
    public const string BackCaption = "返回";
    public const string RefreshCaption = "刷新";
    public const string FeedCaption = "喂食演示";
    public const string UnfeedCaption = "未喂食演示";
    public const string FedTodayCaption = "今天已吃饱";
    public const string FeedAccountCaption = "喂粮 2,000";
    public const string ChooseCaption = "选择小狗";
    public const string CloseChooserCaption = "收起选择";
    public const string AdoptCaption = "去领养小狗";
    public const string ChooserLabel = "Ziro 幼犬 · 三种毛色";
    public const string ChosenPrefix = "已选 · ";

    /// <summary>Tint of the current coat's button.</summary>
    public static readonly Color ChosenTint = new(0.55f, 1f, 0.7f);

    /// <summary>Panel fill colour.</summary>
    public static readonly Color PanelColor = new(0.045f, 0.05f, 0.055f);

    public string versionLabel = "V379";

    /// <summary>The account client, or none (scene).</summary>
    public TownAccountClient383? account;

    /// <summary>The coat chooser is open.</summary>
    public bool choosing;

    /// <summary>Style of the action grid's buttons.</summary>
    public GuiStyle? actionButton;

    /// <summary>500 units with the grid open, else 340 while choosing, else 238.</summary>
    public override float Footer => expanded ? 500f : choosing ? 340f : 238f;

    protected override float DogViewReach => 1.1f;

    private bool coatRestored;

    private ZiroCompanion370? Dog => Home?.dog;

    private int CoatCount => Dog?.originalCoats?.Length ?? 0;

    public override void Select(int mode)
    {
        choosing = false;
        base.Select(mode);
    }

    /// <summary>Offline: gives the dog coat <paramref name="index"/> and stores the choice at once.</summary>
    public void ChooseDog(int index)
    {
        if (account != null || index < 0 || index >= CoatCount || Dog is not { } dog) return;
        dog.SetCoat(index);
        var settings = Settings();
        settings.SetInt(ChoiceKey, index);
        settings.Save();
        Log.Info("B16_DOG_CHOICE " + index.ToString(CultureInfo.InvariantCulture) + " " + CoatName(dog, index));
    }

    /// <summary>A dark panel: the rectangle filled and a box over it.</summary>
    public void Panel(Rect rect)
    {
        var gui = World.Gui();
        gui.FillRect(rect, PanelColor);
        gui.Box(rect);
    }

    protected override void Started() => RestoreCoat();

    /// <summary>
    /// Offline: gives the dog the stored coat, held to its coats (default: its current coat); once. The overlay does it
    /// when it starts; a scene that keeps the overlay disabled (a landscape window) calls it itself, since the stored
    /// choice is the dog's, not the layout's.
    /// </summary>
    public void RestoreCoat()
    {
        if (coatRestored || account != null || Dog is not { } dog) return;
        coatRestored = true;
        var stored = Settings().GetInt(ChoiceKey, dog.selectedCoat);
        dog.SetCoat(Math.Clamp(stored, 0, Math.Max(CoatCount - 1, 0)));
        Log.Info("B16_DOG_RESTORED " + dog.selectedCoat.ToString(CultureInfo.InvariantCulture));
    }

    protected override void ActionToggled() => choosing = false;

    /// <summary>The sea view widens and narrows with the zoom (field of view 60 × zoom, held within 40..90).</summary>
    protected override void FrameCamera(Camera camera)
    {
        if (Mode == (int)ZiroHomeViewMode.Terrace) camera.FieldOfView = Math.Clamp(60f * zoom, 40f, 90f);
        base.FrameCamera(camera);
    }

    protected override void MakeStyles(GuiSystem gui)
    {
        base.MakeStyles(gui);
        actionButton ??= new GuiStyle(button!) { FontSize = 19 };
    }

    protected override void DrawOverlay(GuiSystem gui, float a)
    {
        Panel(new Rect(0, 0, CanvasWidth, HeaderHeight));
        if (account == null)
        {
            gui.Label(new Rect(16, 7, 480, 36), Title, title);
            gui.Label(new Rect(506, 12, 84, 30), versionLabel, small);
        }
        else
        {
            if (gui.Button(new Rect(10, 7, 68, 38), BackCaption, button)) account.ReturnToConversation();
            gui.Label(new Rect(88, 7, 245, 36), AccountTitle, title);
            if (gui.Button(new Rect(340, 7, 92, 38), RefreshCaption, button)) account.Refresh();
        }
        DrawViewButtons(gui);
        if (InTown) return;

        var footer = Footer;
        var d = a - footer;
        Panel(new Rect(0, d, CanvasWidth, footer));
        var home = Home;
        gui.Label(new Rect(14, d + 8, 572, 31), home?.activity ?? "", text);

        var y = d + 46;
        var canAct = home != null && !home.Busy && (account == null || account.HasPet);
        gui.Enabled = canAct;
        if (gui.Button(new Rect(10, y, 183, 48), KennelCaption, button)) home?.ReturnHome();
        if (account == null)
        {
            var fed = home?.hasMeal ?? false;
            if (gui.Button(new Rect(203, y, 183, 48), fed ? UnfeedCaption : FeedCaption, button)) home?.SetMealPreview(!fed);
        }
        else
        {
            var full = account.SameFoodDay && account.State?.pet is { fedToday: true };
            if (gui.Button(new Rect(203, y, 183, 48), full ? FedTodayCaption : FeedAccountCaption, button)) account.Feed();
        }
        DrawActionToggle(gui, y);
        DrawCoatRow(gui, d);
        if (choosing && account == null) DrawChooser(gui, d);

        if (expanded) DrawActions(gui, d, home);
        DrawHints(gui, a, account?.Status ?? HintPreview);
    }

    // Apart from the overlay, so that its closures are made only while the grid is open.
    private void DrawActions(GuiSystem gui, float d, ZiroHome373? home)
        => DrawActionGrid(gui, d + 164, d + 218, _ => home != null && !home.Busy && home.hasMeal,
            name => account?.CommandLabel(name) ?? name, actionButton,
            name =>
            {
                if (account != null) account.Interact(name);
                else home?.Interact(name);
            });

    // The coat row's caption, made again only when the chooser opens or closes or the coat changes (read every GUI event).
    private string? coatCaption, coatCaptionName;
    private bool coatCaptionChoosing;

    private void DrawCoatRow(GuiSystem gui, float d)
    {
        gui.Enabled = true;
        var rect = new Rect(10, d + 102, 580, 50);
        if (account != null && !account.HasPet)
        {
            if (gui.Button(rect, AdoptCaption, button)) account.OpenHost();
            return;
        }
        var dog = Dog;
        var coat = dog != null ? CoatName(dog, dog.selectedCoat) : "";
        if (coatCaption == null || coatCaptionChoosing != choosing || !ReferenceEquals(coatCaptionName, coat))
        {
            coatCaption = (choosing ? CloseChooserCaption : ChooseCaption) + " · " + coat;
            coatCaptionChoosing = choosing;
            coatCaptionName = coat;
        }
        if (!gui.Button(rect, coatCaption, button)) return;
        expanded = false;
        choosing = !choosing;
        if (!choosing) return;
        zoom = 1f;
        ui?.SetView((int)ZiroHomeViewMode.Dog);
    }

    private void DrawChooser(GuiSystem gui, float d)
    {
        gui.Label(new Rect(14, d + 157, 572, 40), ChooserLabel, text);
        if (Dog is not { } dog) return;
        var tint = gui.Color;
        for (var i = 0; i < CoatCount; i++)
        {
            var name = CoatName(dog, i).Replace("幼犬", "", StringComparison.Ordinal);
            var current = i == dog.selectedCoat;
            gui.Color = current ? tint * ChosenTint : tint;
            var pressed = gui.Button(new Rect(10 + 197 * i, d + 198, 187, 54), current ? ChosenPrefix + name : name, button);
            gui.Color = tint;
            if (pressed) ChooseDog(i);
        }
    }

    private static string CoatName(ZiroCompanion370 dog, int index)
        => index >= 0 && index < dog.coatNames.Length ? dog.coatNames[index] : "";

    /// <summary>The world's stored settings, created in the data folder when there are none yet.</summary>
    private StoredSettings Settings()
    {
        if (World.Services.TryGet<StoredSettings>(out var settings)) return settings;
        settings = new StoredSettings(World.DataFolder);
        World.Services.Set(settings);
        return settings;
    }
}
