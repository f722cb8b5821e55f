namespace Pinecone.Game.Town;

// The host-drawn town menu: its snapshot and action records, whether the host is to draw it, and its actions.
public partial class TownArrival388
{
    /// <summary>The town menu the host draws (pushed as JSON by the pet-panel bridge), fields in this order.</summary>
    public sealed class MenuSnapshot466
    {
        public string kind = "town-menu";
        public string page = "";
        public string session = "";
        public string state = "";
        public string recruitment = "";
        public string recruitmentId = "";
        public string history = "";
        public string status = "";
        public bool visible = true;
        public bool busy;
        public bool connected;
        public bool surf;
        public bool freeBrowse;
        public float top;
        public float height;
        public Progress466[]? progress;
    }

    /// <summary>One row of the task record.</summary>
    public sealed class Progress466
    {
        public string name = "";
        public bool done;
    }

    /// <summary>One action of the host menu.</summary>
    public sealed class MenuAction466
    {
        public string action = "";
        public string id = "";
        public string session = "";
        public int slot;
    }

    /// <summary>
    /// The host is to draw the town menu: the idle unlocked town, the host drawing the panels, a menu open, and no
    /// story shot, ceremony, test panel, prompt, plan, explanation or pending notice.
    /// </summary>
    public bool NativeMenuVisible466 =>
        NativePetInput414 && Unlocked && !Playing && menu405 != Menu405.None && story487 == null && construction418 == null
        && !testPanel406 && activePrompt408.Length == 0 && !planning402 && !explanation && noticeIndex406 >= entryNotices406.Count;

    /// <summary>The host menu snapshot as JSON.</summary>
    public virtual string NativeMenuSnapshot466() => "{\"visible\":false}";

    /// <summary>Applies one host menu action (none are handled yet).</summary>
    public virtual void NativeMenuAction466(string json) { }
}
