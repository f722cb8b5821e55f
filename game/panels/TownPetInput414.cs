using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Host;
using Pinecone.Engine.Logging;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Panels;

/// <summary>
/// The town's side of the host app's native pet panel: after every frame's updates it pushes the pet snapshot (or the
/// director's host-drawn menu snapshot, or the hide payload) to the host activity through "setPetPanel414", and it
/// receives the host's pet-panel messages. It also runs the live training quiz. It never talks to the town server
/// itself: commands, reactions and meals go through the account client, direct dog actions through the dog home.
/// <para>One file per concern: fields, lifecycle, push and host messages (here); the snapshot (Snapshot); the quiz (Quiz).</para>
/// </summary>
public partial class TownPetInput414 : Component
{
    /// <summary>The host app's package; only inside it does the bridge push anything.</summary>
    public const string HostPackage = TownAccountClient383.HostPackage;

    /// <summary>The host activity method that receives every payload.</summary>
    public const string PushMethod = "setPetPanel414";

    /// <summary>What the host hides its panel on.</summary>
    public const string HidePayload = "{\"visible\":false}";

    /// <summary>Seconds of unscaled time between two looks at an unchanged visible panel.</summary>
    public const float PushInterval = 0.25f;

    /// <summary>Longest reaction key the host may send.</summary>
    public const int MaxReactionKey = 120;

    /// <summary>The town director; through it the account client, the dog home and the live programme player.</summary>
    public TownArrival388? arrival;
    /// <summary>A pet or menu payload is shown by the host (the last push was not the hide payload).</summary>
    public bool visible;
    /// <summary>Game audio is muted while the host records the player's voice.</summary>
    public bool recording;
    /// <summary>The listener volume saved when muting.</summary>
    public float previousVolume = 1f;
    /// <summary>Unscaled time before which an unchanged visible panel is not looked at again; 0 looks at once.</summary>
    public float nextPush;
    /// <summary>The last payload the host accepted.</summary>
    public string? lastPayload;

    private TownAccountClient383? Account => arrival?.account is { IsDestroyed: false } account ? account : null;
    private ZiroHome373? DogHome => arrival?.Home;
    private TownLiveRehearsal460? Player => arrival?.broadcastDirector463 is { IsDestroyed: false } player ? player : null;
    private bool PanelVisible => arrival is { IsDestroyed: false } director && director.PetInputVisible414;

    /// <summary>
    /// Created: asks the host activity for its package; only the host app's package lets the bridge talk to the host.
    /// A failing bridge call propagates (the engine logs it) and the flag stays false.
    /// </summary>
    protected override void OnCreated()
    {
        if (arrival == null) return;
        arrival.NativePetInput414 = false;
        var host = World.Host();
        if (host == null) return;
        arrival.NativePetInput414 = host.PackageName == HostPackage;
    }

    /// <summary>Late pass (after the account client's pet projection, before the director poses the camera).</summary>
    protected override void OnLateUpdate() => LatePass();

    /// <summary>Paused: recording off and the quiz ends; resuming pushes whatever is current on the next late pass.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        if (!paused) return;
        Recording("0");
        EndQuiz454();
    }

    /// <summary>Disabled: the quiz ends, recording off, and a shown panel is hidden.</summary>
    protected override void OnDisabled()
    {
        EndQuiz454();
        Recording("0");
        if (visible && arrival is { NativePetInput414: true })
        {
            visible = false;
            Push(HidePayload);
        }
    }

    /// <summary>One late pass: the quiz tick, then the menu snapshot, the pet snapshot or the hide payload.</summary>
    public void LatePass()
    {
        TickQuiz454();
        if (arrival is not { IsDestroyed: false, NativePetInput414: true } director) return;
        var now = Time.UnscaledTime;
        if (director.NativeMenuVisible466)
        {
            Recording("0");
            if (visible && now < nextPush) return;
            visible = true;
            nextPush = now + PushInterval;
            var menu = director.NativeMenuSnapshot466();
            if (menu != lastPayload) Push(menu);
            return;
        }
        if (director.PetInputVisible414)
        {
            if (visible && now < nextPush) return;
            visible = true;
            nextPush = now + PushInterval;
            var pet = BuildSnapshot().ToJson();
            if (pet != lastPayload) Push(pet);
            return;
        }
        if (!visible) return;
        visible = false;
        Recording("0");
        Push(HidePayload);
    }

    /// <summary>
    /// Hands one payload to the host activity. The payload counts as sent only once the call returned, so a failed
    /// call is tried again on the next look rather than being taken for delivered.
    /// </summary>
    public void Push(string json)
    {
        var host = World.Host() ?? throw new HostBridgeException("no host activity");
        host.CallActivity(PushMethod, json);
        lastPayload = json;
    }

    // ---- Host messages ----

    /// <summary>Host message: a dog command label (a catalogue name or alias, or the go-to-kennel command).</summary>
    public void Command(string? label)
    {
        label ??= "";
        if (quizActive454 || !PanelVisible) return;
        if (!ZiroSelection372.Contains(label) && label != ZiroHome373.KennelCommand) return;
        Log.Info("DOG_RUROVOZ414 command=" + label);
        Account?.Interact(label);
        nextPush = 0f;
    }

    /// <summary>Host message: throw the frisbee.</summary>
    public void ThrowFrisbee(string? ignored)
    {
        if (!quizActive454 && PanelVisible) DogHome?.ThrowFrisbee447();
        nextPush = 0f;
    }

    /// <summary>Host message: a free reaction key (at most 120 characters) for the town server's approval.</summary>
    public void Reaction(string? key)
    {
        if (!quizActive454 && PanelVisible && !string.IsNullOrEmpty(key) && key.Length <= MaxReactionKey) Account?.QueueReaction435(key);
        nextPush = 0f;
    }

    /// <summary>Host message: buy today's food.</summary>
    public void Feed(string? ignored)
    {
        if (!quizActive454 && PanelVisible) Account?.Feed();
        nextPush = 0f;
    }

    /// <summary>Host message: the dog goes back to its kennel.</summary>
    public void Home(string? ignored)
    {
        if (!quizActive454 && PanelVisible) DogHome?.ReturnHome();
        nextPush = 0f;
    }

    /// <summary>
    /// Host message and rule: "1" while the pet panel shows mutes the listener (its volume saved once); anything else,
    /// or a hidden panel, puts the saved volume back when muted.
    /// </summary>
    public void Recording(string? value)
    {
        var audio = World.Audio();
        if (value == "1" && PanelVisible)
        {
            if (recording) return;
            previousVolume = audio.ListenerVolume;
            audio.ListenerVolume = 0f;
            recording = true;
            return;
        }
        if (!recording) return;
        audio.ListenerVolume = previousVolume;
        recording = false;
    }

    /// <summary>Host message: one host-drawn menu action, handed to the director unchanged.</summary>
    public void MenuAction466(string? json)
    {
        arrival?.NativeMenuAction466(json ?? "");
        nextPush = 0f;
    }
}
