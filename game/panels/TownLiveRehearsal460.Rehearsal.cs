using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Platform;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Settings;

namespace Pinecone.Game.Panels;

// Rehearsal mode: the start (sources, the tuning file, the command line), saving the tuning, and the control window
// beside the 9:16 picture.
public partial class TownLiveRehearsal460
{
    public const string SettingsFile = "broadcast-direction.json";
    public const string ProgrammeOption = "--programme";
    public const string AuditOption = "--broadcast-audit";
    public const string OutputOption = "--audit-output";
    public const string DefaultAuditFolder = "rehearsal-audit";
    public const string SavedText = "已保存当前镜头与音量调整";

    /// <summary>The tuning kept in the settings file, keys in this order.</summary>
    public sealed class Settings
    {
        public float music;
        public float voice;
        public float height;
        public float fov;
    }

    /// <summary>The settings file's path in the persistent data folder.</summary>
    public string SettingsPath => Path.Combine(World.DataFolder, SettingsFile);

    /// <summary>The programme "--programme" selects and whether it plays at once (it does whenever the option is present).</summary>
    public static (int Index, bool Play) ProgrammeChoice(IReadOnlyList<string> args)
    {
        var at = IndexOf(args, ProgrammeOption);
        if (at < 0) return (0, false);
        if (at + 1 < args.Count && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
            return (Math.Clamp(index, 0, 7), true);
        return (0, true);
    }

    /// <summary>The self-check's folder: "--audit-output" made absolute, else the data folder's "rehearsal-audit".</summary>
    public static string AuditFolder(IReadOnlyList<string> args, string dataFolder)
    {
        var at = IndexOf(args, OutputOption);
        if (at >= 0 && at + 1 < args.Count && args[at + 1].Length > 0) return Path.GetFullPath(args[at + 1]);
        return Path.GetFullPath(Path.Combine(dataFolder, DefaultAuditFolder));
    }

    private static int IndexOf(IReadOnlyList<string> args, string option)
    {
        for (var i = 0; i < args.Count; i++)
            if (args[i] == option) return i;
        return -1;
    }

    /// <summary>Reads a settings text into the four fields, each held in its range (a missing key reads as 0).</summary>
    public bool ApplySettings(string text)
    {
        var settings = JsonRecord.Read<Settings>(text) ?? throw new FormatException("not a settings record");
        musicGain = Math.Clamp(settings.music, 0f, 1f);
        voiceGain = Math.Clamp(settings.voice, 0f, 1f);
        followHeight = Math.Clamp(settings.height, 0.8f, 5f);
        fieldOfView = Math.Clamp(settings.fov, 40f, 80f);
        return true;
    }

    /// <summary>The longest settings file read; a longer one is unusable, as a malformed one is.</summary>
    public const int MaxSettingsBytes = 64 * 1024;

    /// <summary>
    /// Applies the settings file when there is one. It is read as a small regular file only (a FIFO or device never
    /// blocks or fills memory); an unreadable or malformed file is a warning and the scene's values stay.
    /// </summary>
    public void LoadSettings()
    {
        try
        {
            var text = SmallFile.ReadText(SettingsPath, MaxSettingsBytes);
            if (text != null) ApplySettings(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning("Could not load rehearsal settings: " + e.Message);
        }
    }

    private void StartRehearsal()
    {
        var platform = PlatformServices.Of(World);
        platform.RunInBackground = true;
        platform.TargetFrameRate = 60;
        view = arrival?.homeView?.view ?? view;
        if (music == null) MakeSources();
        LoadSettings();
        var (index, play) = ProgrammeChoice(World.CommandLine);
        Select(index, play);
        if (World.HasSwitch(AuditOption)) StartRoutine(Audit());
    }

    /// <summary>Writes the tuning to the settings file (replacing it); a failed write propagates.</summary>
    public void Save()
    {
        var text = JsonRecord.Write(new Settings { music = musicGain, voice = voiceGain, height = followHeight, fov = fieldOfView }, true);
        File.WriteAllText(SettingsPath, text);
        error = SavedText;
        Log.Info("BROADCAST_SETTINGS " + SettingsPath);
    }

    // ---- The control window ----

    private static readonly Color Selected = new(0.35f, 0.78f, 0.64f, 1f);

    private void DrawWindow()
    {
        var gui = GuiSystem.Of(World);
        MakeStyles(gui);
        var platform = PlatformServices.Of(World);
        float sw = platform.ScreenWidth, sh = platform.ScreenHeight;
        var p = MathF.Min(0.36f * sw, 340f);
        gui.Box(new Rect(0f, 0f, p + 10f, sh));
        var area = new Rect(20f, 22f, p - 30f, sh - 35f);
        var w = area.Width - 16f;
        menuScroll = gui.BeginScrollView(area, menuScroll, new Rect(0f, 0f, w, 1100f));
        var y = 0f;
        gui.Label(new Rect(0f, y, w, 34f), "直播节目预览", heading);
        y += 34f;
        gui.Label(new Rect(0f, y, w, 22f), "松果小镇 · 直播节目彩排", label);
        y += 22f + 14f;
        for (var i = 0; i < Names.Count; i++)
        {
            var tint = gui.BackgroundColor;
            if (i == selection) gui.BackgroundColor = Selected;
            if (gui.Button(new Rect(0f, y, w, 43f), Names[i], button)) Select(i, true);
            gui.BackgroundColor = tint;
            y += 43f + 2f;
        }
        y += 14f;
        if (gui.Button(new Rect(0f, y, w / 2f - 3f, 38f), playing ? "暂停" : "播放", button)) Toggle();
        if (gui.Button(new Rect(w / 2f + 3f, y, w / 2f - 3f, 38f), "从头开始", button)) Select(selection, true);
        y += 38f + 4f;
        gui.Label(new Rect(0f, y, w, 22f), string.Format(CultureInfo.InvariantCulture, "{0:F1} / {1:F1} 秒", time, Duration), label);
        y += 22f;
        var seek = Slider(gui, new Rect(0f, y, w, 18f), time, 0f, Duration);
        if (MathF.Abs(seek - time) > 0.03f)
        {
            time = seek;
            Sample();
            SyncAudio();
        }
        y += 24f;
        loop = gui.Toggle(new Rect(0f, y, w, 24f), loop, "循环当前节目", label);
        y += 28f;
        if (selection == 6)
        {
            y += 6f;
            for (var k = 0; k < TownLiveReferenceShots461.Names.Count; k++)
            {
                var text = (k + 1).ToString(CultureInfo.InvariantCulture) + ". " + TownLiveReferenceShots461.Names[k] + " · "
                    + TownLiveReferenceShots461.Lengths[k].ToString(CultureInfo.InvariantCulture) + "秒";
                if (gui.Button(new Rect(0f, y, w, 29f), text, button))
                {
                    playing = true;
                    time = TownLiveReferenceShots461.Starts[k];
                    Sample();
                    SyncAudio();
                }
                y += 31f;
            }
        }
        y += 9f;
        gui.Label(new Rect(0f, y, w, 22f), "主题曲音量  " + Percent(musicGain) + "%", label);
        y += 22f;
        musicGain = Slider(gui, new Rect(0f, y, w, 18f), musicGain, 0f, 1f);
        y += 24f;
        gui.Label(new Rect(0f, y, w, 22f), "开场配音音量  " + Percent(voiceGain) + "%", label);
        y += 22f;
        voiceGain = Slider(gui, new Rect(0f, y, w, 18f), voiceGain, 0f, 1f);
        y += 24f;
        if (selection is 1 or 5)
        {
            gui.Label(new Rect(0f, y, w, 22f), "跟拍高度  " + followHeight.ToString("F1", CultureInfo.InvariantCulture) + " 米", label);
            y += 22f;
            followHeight = Slider(gui, new Rect(0f, y, w, 18f), followHeight, 0.8f, 5f);
            y += 24f;
            gui.Label(new Rect(0f, y, w, 22f), "跟拍视角  " + fieldOfView.ToString("F0", CultureInfo.InvariantCulture) + "°", label);
            y += 22f;
            fieldOfView = Slider(gui, new Rect(0f, y, w, 18f), fieldOfView, 40f, 80f);
            y += 24f;
        }
        y += 10f;
        gui.Label(new Rect(0f, y, w, 44f), "空格：播放 / 暂停\n点击左侧节目即可进入", label);
        y += 48f;
        if (gui.Button(new Rect(0f, y, w, 35f), "保存当前调整", button)) Save();
        y += 39f;
        if (error.Length > 0) gui.Label(new Rect(0f, y, w, 44f), error, label);
        gui.EndScrollView();
    }

    private static readonly GuiStyle BareStyle = new();

    private static string Percent(float gain) => Math.Round(gain * 100f, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>A plain horizontal slider: a track with a thumb; pressing or dragging on the track sets the value.</summary>
    private static float Slider(GuiSystem gui, Rect track, float value, float min, float max)
    {
        var span = max - min;
        var u = span > 0f ? Maths.Clamp01((value - min) / span) : 0f;
        gui.FillRect(new Rect(track.X, track.Y + track.Height / 2f - 2f, track.Width, 4f), new Color(0.55f, 0.55f, 0.6f, 1f));
        gui.FillRect(new Rect(track.X + u * (track.Width - 12f), track.Y, 12f, track.Height), new Color(0.92f, 0.92f, 0.95f, 1f));
        if (!gui.RepeatButton(track, null, BareStyle)) return value;
        var mouse = gui.CurrentEvent.MousePosition;
        return min + Maths.Clamp01((mouse.X - track.X) / MathF.Max(1f, track.Width)) * span;
    }
}
