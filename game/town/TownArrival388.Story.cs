using System.Globalization;
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Host;
using Pinecone.Engine.Input;
using Pinecone.Engine.Json;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// Host-requested story shots: the camera glides to a building (or the flight opening flies), the town shows only the
// story's buildings, the theme song plays and an overlay names the place, the person in charge or the scene's role and
// the story's title. Every request gets exactly one "finishStoryShot487" answer: a refusal answers false and leaves a
// running story alone, a replacing request answers the story it replaces with false before the new one begins.
public partial class TownArrival388
{
    /// <summary>A story shot request from the host (fields missing from the JSON keep their defaults).</summary>
    public sealed class StoryRequest487
    {
        public string buildingId = "";
        public string title = "";
        /// <summary>"flight" for the cloud-sea flight; "immigration" and "customs" for the airport scenes; else a building shot.</summary>
        public string openingScene = "";
        /// <summary>Scene number within the traveller's arrival (1 first); 0 or less for an ordinary story.</summary>
        public int arrivalOrder;
        /// <summary>5 selects the five-scene arrival, any other value the six-scene one.</summary>
        public int arrivalSceneCount;
        public List<string> visibleBuildingIds = [];
    }

    public const string StoryMusicPath487 = "Pinecone/Broadcast/ThemeSong";
    public const string StoryAtmosphereName538 = "V292 mainland depth atmosphere";
    public const float StoryGlideSeconds487 = 4.6f;
    public const float StoryMusicVolume487 = 0.55f;
    public const float StoryReportSeconds488 = 10f;
    public const string FlightLabel489 = "你正在前往松果小镇的航班上";
    public const string OperatorHeading497 = "负责人 · In charge";

    private static readonly HashSet<string> ReversedStoryApproach538 = new(StringComparer.Ordinal) { "B73", "B62", "B66" };

    private static readonly Dictionary<string, float> StoryYaw538 = new(StringComparer.Ordinal)
    {
        ["AP01"] = 20f, ["B17"] = -20f, ["B31"] = -20f, ["B37"] = 70f, ["B38"] = 70f,
        ["B39"] = 160f, ["B43"] = 70f, ["B46a"] = -90f, ["B51"] = 70f, ["B54"] = 90f,
        ["B62"] = 20f, ["B68"] = 20f, ["B70"] = 90f, ["B73"] = 20f, ["M05"] = -45f,
    };

    private GuiStyle? storyText487, storyLabel489, storyButton487, storySmallButton487, storyHeading497, storyName497, storyCast506, storyCastLine506;

    /// <summary>A story shot is active.</summary>
    public bool StoryActive487 => story487 != null;

    /// <summary>The active story is a scene of the traveller's arrival.</summary>
    public bool Opening506 => story487 is { arrivalOrder: > 0 };

    /// <summary>Seconds before the enter button works: 9.5 in the flight opening's first scene, else 5.2.</summary>
    public float EntryDuration506 => Flight506 && story487!.arrivalOrder == 1 ? CloudRevealDuration506 : StoryDuration487;

    /// <summary>The active story is the cloud-sea flight.</summary>
    public bool Flight506 => story487 is { openingScene: "flight" };

    /// <summary>Starts a story shot, or answers false when the request cannot be shown (nothing else changes then).</summary>
    public virtual void BeginStory487(string json)
    {
        if (!JsonRecord.TryRead<StoryRequest487>(json, out var request))
        {
            RefuseStory487("unreadable");
            return;
        }
        request.buildingId ??= "";
        request.title ??= "";
        request.openingScene ??= "";
        request.visibleBuildingIds ??= [];
        var flight = request.openingScene == "flight";
        var building = Building418(request.buildingId);
        if (building == null && !flight)
        {
            RefuseStory487("unknown_building");
            return;
        }
        if (flight && arrivalAircraftPrefab506 == null)
        {
            RefuseStory487("no_aircraft");
            return;
        }
        if (Playing)
        {
            RefuseStory487("arrival_playing");
            return;
        }
        if (construction418 != null)
        {
            RefuseStory487("ceremony");
            return;
        }

        // The story this one replaces gets its own answer, so that every request is answered once.
        if (story487 != null) FinishStory487(false);

        storyReturn487 = Current;
        story487 = request;
        storyTime487 = 0f;
        storyClock487 = Time.RealtimeSinceStartup;
        if (!flight)
        {
            var aspect = Aspect418;
            storyStart487 = StoryPose487(building!, aspect, true);
            storyEnd487 = StoryPose487(building!, aspect, false);
        }
        account?.buildings?.SetStoryPreview487(request.buildingId, request.visibleBuildingIds);
        if (Home is { } home)
        {
            storyDogAutomatic487 = home.automatic;
            home.PauseAutonomy();
        }
        PrepareStoryPresentation497(request.buildingId);
        if (!flight && World.FindByName(StoryAtmosphereName538, true)?.GetComponent<Renderer>() is { } atmosphere)
        {
            storyAtmosphere538 = atmosphere;
            storyAtmosphereEnabled538 = atmosphere.Enabled;
            atmosphere.Enabled = false;
        }
        StartStoryMusic487();
        storyAudioReport488 = 0f;
        storyAudioPrevious488 = 0f;
        storyAudioLoops488 = 0;

        TakeCamera();
        if (flight) BeginFlight506();
        else Apply(storyStart487);
        Log.Info("TOWN_STORY487 begin " + request.buildingId);
        CallHost487("storyShotReady488");
    }

    /// <summary>The host's cancel: finishes an active story as not completed; without one it does nothing.</summary>
    public void CancelStory487(string text)
    {
        if (story487 != null) FinishStory487(false);
    }

    /// <summary>Ends the story (when one runs) and tells the host whether the player entered.</summary>
    public void FinishStory487(bool completed)
    {
        if (story487 != null) EndStory487();
        AnswerStory487(completed);
    }

    /// <summary>Puts the town back as it was before the story; the host hears nothing.</summary>
    public void EndStory487()
    {
        EndFlight506();
        storyMusic487?.Stop();
        account?.buildings?.SetStoryPreview487(null, null);
        if (storyAtmosphere538 is { IsDestroyed: false } atmosphere) atmosphere.Enabled = storyAtmosphereEnabled538;
        storyAtmosphere538 = null;
        var wasActive = story487 != null;
        story487 = null;
        if (wasActive && Home is { } home) home.automatic = storyDogAutomatic487;
        Apply(storyReturn487);
    }

    private void RefuseStory487(string reason)
    {
        Log.Info("TOWN_STORY487 refused reason=" + reason);
        AnswerStory487(false);
    }

    private void AnswerStory487(bool completed)
    {
        Log.Info("TOWN_STORY487 end completed=" + (completed ? "True" : "False"));
        CallHost487("finishStoryShot487", completed);
    }

    /// <summary>A host activity call; a failing host is logged, never thrown into the story's state changes.</summary>
    private void CallHost487(string method, params object?[] args)
    {
        try
        {
            World.Host()?.CallActivity(method, args);
        }
        catch (Exception e)
        {
            Log.Error("TOWN_STORY487 host_call_failed method=" + method, e);
        }
    }

    private void StartStoryMusic487()
    {
        var clip = World.Content().Load<AudioClip>(StoryMusicPath487);
        if (clip == null)
        {
            Log.Error("TOWN_STORY488 theme missing");
            return;
        }
        if (storyMusic487 is not { IsDestroyed: false }) storyMusic487 = SceneObject.AddComponent<AudioSource>();
        var music = storyMusic487;
        music.PlayOnEnable = false;
        music.SpatialBlend = 0f;
        music.Loop = true;
        music.Clip = clip;
        music.Volume = StoryMusicVolume487;
        music.Stop();
        music.PlaybackTime = MathF.Max(0f, MathF.Min(TownStoryPresentation497.MusicStart, clip.Length - 0.1f));
        music.Play();
    }

    /// <summary>The venue of the building and its portrait (none when the catalogue lacks either).</summary>
    public void PrepareStoryPresentation497(string? buildingId)
    {
        storyVenue497 = TownStoryPresentation497.Find(World, buildingId);
        storyPortrait497 = string.IsNullOrEmpty(storyVenue497?.portrait) ? null : World.Content().Load<Texture>(storyVenue497.portrait);
    }

    /// <summary>The late pass of a story: at most 0.1 s of real time a frame, a building shot held at 5.2 s.</summary>
    public void TickStory487()
    {
        if (story487 == null) return;
        var now = Time.RealtimeSinceStartup;
        var dt = (float)Math.Min(0.1, Math.Max(0.0, now - storyClock487));
        storyClock487 = now;
        var t = storyTime487 + dt;
        if (!Flight506) t = MathF.Min(t, StoryDuration487);
        SampleStory487(t);
        ReportStoryMusic488(dt);
    }

    private void ReportStoryMusic488(float dt)
    {
        if (storyMusic487 is not { IsDestroyed: false, IsPlaying: true, Clip: { } clip } music) return;
        var position = music.PlaybackTime;
        if (storyAudioPrevious488 > position + 1f) storyAudioLoops488++;
        storyAudioPrevious488 = position;
        storyAudioReport488 += dt;
        if (storyAudioReport488 < StoryReportSeconds488) return;
        storyAudioReport488 = 0f;
        var audio = World.Audio();
        audio.GetOutputData(storySamples488, 0);
        var sum = 0.0;
        foreach (var s in storySamples488) sum += s * (double)s;
        var rms = Math.Sqrt(sum / storySamples488.Length);
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "TOWN_STORY488 holding music={0} length={1:F2} time={2:F2} loops={3} rms={4:F5} listener={5:F2}",
            clip.Name, clip.Length, position, storyAudioLoops488, rms, audio.ListenerVolume));
    }

    /// <summary>Poses the camera for story time <paramref name="t"/>: the flight, or the 4.6 s glide that then rests.</summary>
    public void SampleStory487(float t)
    {
        storyTime487 = t;
        if (Flight506)
        {
            SampleFlight506(t);
            return;
        }
        Apply(Lerp(storyStart487, storyEnd487, Smooth(t / StoryGlideSeconds487)));
    }

    /// <summary>The horizontal direction from the building towards the story camera.</summary>
    public static Vector3 StoryDirection538(BuildingView418 building)
    {
        var a = building.storyApproach488.LengthSquared() > 0.1f ? building.storyApproach488
            : building.constructionApproach427.LengthSquared() > 0.1f ? building.constructionApproach427
            : building.approach;
        float x = a.X, z = a.Z;
        if (x * x + z * z < 0.01f) (x, z) = (-1f, -1f);
        var d = NormalizedOrZero(new Vector3(x, 0f, z));
        if (ReversedStoryApproach538.Contains(building.id)) d = -d;
        var yaw = StoryYaw538.GetValueOrDefault(building.id);
        return yaw == 0f ? d : Vector3.Transform(d, Maths.Euler(0f, yaw, 0f));
    }

    /// <summary>The story camera: the overview fit from high and far (<paramref name="high"/>) or low and close.</summary>
    public static Pose StoryPose487(BuildingView418 building, float aspect, bool high)
    {
        var d = StoryDirection538(building);
        return high
            ? FitBounds418(building.bounds, new Vector3(d.X, 1.1f, d.Z), aspect, 1.5f)
            : FitBounds418(building.bounds, new Vector3(d.X, 0.48f, d.Z), aspect, 1.02f);
    }

    // ---- Overlay ----

    private void StoryStyles487()
    {
        Styles();
        if (storyText487 != null) return;
        var gui = World.Gui();
        var font = homeView is { IsDestroyed: false } view ? view.InterfaceFont : gui.Skin.Font;
        GuiStyle Label(int size, GuiAlignment anchor, Color color, string name)
        {
            var style = new GuiStyle(gui.Skin.Label) { Font = font, FontSize = size, Alignment = anchor, WordWrap = true, Name = name };
            style.SetTextColor(color);
            return style;
        }
        storyText487 = Label(25, GuiAlignment.MiddleCenter, Color.White, "story text");
        storyLabel489 = Label(20, GuiAlignment.MiddleCenter, Color.White, "story location");
        storyHeading497 = Label(18, GuiAlignment.UpperLeft, new Color(0.72f, 0.86f, 0.81f, 1f), "story operator heading");
        storyName497 = Label(25, GuiAlignment.UpperLeft, Color.White, "story operator");
        storyCast506 = Label(18, GuiAlignment.MiddleCenter, new Color(0.73f, 0.88f, 0.83f, 1f), "story cast");
        storyCastLine506 = Label(17, GuiAlignment.MiddleCenter, new Color(0.86f, 0.91f, 0.93f, 1f), "story cast line");
        storyButton487 = Sized(button!, 24);
        storySmallButton487 = Sized(button!, 18);
    }

    /// <summary>The story overlay on the town canvas: location label, panel with operator or cast, title and buttons.</summary>
    protected virtual void DrawStory487()
    {
        if (story487 is not { } story) return;
        StoryStyles487();
        var gui = World.Gui();
        var before = gui.Matrix;
        var colour = gui.Color;
        gui.Matrix = CanvasMatrix;
        try
        {
            var h = CanvasHeight;
            if (Flight506 && story.arrivalOrder == 1 && storyTime487 < CloudRevealDuration506) return;
            DrawStoryLocation489(h);
            gui.Color = new Color(0.04f, 0.08f, 0.1f, 0.86f);
            gui.DrawTexture(new Rect(18, h - 272, 564, 254), gui.WhiteTexture);
            gui.Color = colour;
            if (story.arrivalOrder > 0) DrawOpeningCast506(h - 262);
            else DrawStoryOperator497(h - 252);
            gui.Label(new Rect(38, h - 180, 524, 70), story.title, storyText487);

            var enabled = gui.Enabled;
            gui.Enabled = enabled && storyTime487 >= EntryDuration506;
            var enter = gui.Button(new Rect(170, h - 92, 260, 54), "进入", storyButton487);
            gui.Enabled = enabled;
            if (enter)
            {
                FinishStory487(true);
                return;
            }
            if (Flight506 && story.arrivalOrder == 1 && gui.Button(new Rect(452, 14, 130, 48), "重播镜头", storySmallButton487))
                ReplayFlight506();
            if (gui.Button(new Rect(18, 14, 66, 48), "返回", storySmallButton487)) FinishStory487(false);
        }
        finally
        {
            gui.Color = colour;
            gui.Matrix = before;
        }
    }

    /// <summary>The location label's text for the active story.</summary>
    public string StoryLocationText489()
    {
        if (story487 is not { } story) return "";
        if (Flight506) return FlightLabel489;
        if (story.arrivalOrder > 0)
            return story.openingScene switch
            {
                "immigration" => "机场 · 入境检查",
                "customs" => "机场 · 海关通道",
                _ => "抵达服务站",
            };
        if (storyVenue497 is { } venue) return venue.nameEn + "\n" + venue.nameZh;
        return Building418(story.buildingId)?.name ?? "";
    }

    /// <summary>The location label: a box with a leader line down to a pulsing marker over the place.</summary>
    protected void DrawStoryLocation489(float h)
    {
        if (story487 is not { } story || View is not { IsDestroyed: false } camera) return;
        Vector3 anchor;
        if (Flight506)
        {
            if (aircraft506 is not { IsDestroyed: false } plane) return;
            anchor = plane.Transform.Position + 2f * Vector3.UnitY;
        }
        else
        {
            if (Building418(story.buildingId) is not { } building) return;
            var box = building.bounds;
            anchor = new Vector3(box.Center.X, box.Max.Y + 0.15f, box.Center.Z);
        }
        var screenPoint = camera.WorldToScreenPoint(anchor);
        if (screenPoint.Z <= 0f) return;
        var gui = World.Gui();
        var screen = World.Input().Screen;
        var safe = screen.SafeArea;
        var scale = CanvasScale;
        // Screen pixels count from the bottom; the canvas from the safe area's top-left corner, downwards.
        var ax = (screenPoint.X - safe.X) / scale;
        var ay = (screen.Height - screenPoint.Y - (screen.Height - (safe.Y + safe.Height))) / scale;

        var text = StoryLocationText489();
        var boxHeight = MathF.Max(storyLabel489!.CalcHeight(text, 456f) + 16f, 76f);
        var d = Smooth((storyTime487 - 0.5f) / 0.8f);
        var x = Math.Clamp(ax + 65f - 240f, 24f, 96f);
        var cx = x + 240f;
        var y = Math.Clamp(ay - boxHeight - 60f, 86f, MathF.Max(86f, h - 300f - boxHeight));
        var before = gui.Color;
        try
        {
            gui.Color = new Color(0.8f, 1f, 0.92f, 0.9f * d);
            StoryLine489(new Vector2(ax, ay), new Vector2(cx, y + boxHeight + 18f));
            StoryLine489(new Vector2(cx, y + boxHeight + 18f), new Vector2(cx, y + boxHeight));
            gui.Color = new Color(0.04f, 0.09f, 0.08f, 0.88f * d);
            gui.DrawTexture(new Rect(x, y, 480f, boxHeight), gui.WhiteTexture);
            gui.Color = new Color(1f, 1f, 1f, d);
            gui.Label(new Rect(x + 12f, y + 8f, 456f, boxHeight - 16f), text, storyLabel489);

            storyDot489 ??= StoryMarker489();
            var p = 0.5f + 0.5f * MathF.Sin(3.8f * Time.UnscaledTime);
            var halo = 11f + 5f * p;
            gui.Color = new Color(0.28f, 1f, 0.66f, d * (0.16f + 0.2f * p));
            gui.DrawTexture(new Rect(ax - halo, ay - halo, 2f * halo, 2f * halo), storyDot489);
            var dot = 3.5f + p;
            gui.Color = new Color(0.84f, 1f, 0.93f, d * (0.65f + 0.35f * p));
            gui.DrawTexture(new Rect(ax - dot, ay - dot, 2f * dot, 2f * dot), storyDot489);
        }
        finally
        {
            gui.Color = before;
        }
    }

    /// <summary>The location marker: a 32 × 32 white soft disc.</summary>
    public static Texture2D StoryMarker489()
    {
        var texture = new Texture2D(32, 32, TextureFormat.Rgba32, "Story location marker") { Wrap = WrapMode.Clamp };
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var distance = Vector2.Distance(new Vector2(x, y), new Vector2(15.5f, 15.5f));
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(15.5f - distance, 0f, 1f)));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>A line 1.5 canvas units thick from <paramref name="from"/> to <paramref name="to"/>, in the GUI colour.</summary>
    protected void StoryLine489(Vector2 from, Vector2 to)
    {
        var gui = World.Gui();
        var before = gui.Matrix;
        var delta = to - from;
        var angle = MathF.Atan2(delta.Y, delta.X);
        gui.Matrix = Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(from.X, from.Y, 0f) * before;
        gui.DrawTexture(new Rect(0f, -0.75f, delta.Length(), 1.5f), gui.WhiteTexture);
        gui.Matrix = before;
    }

    /// <summary>The person in charge: portrait, heading and name (only with a venue).</summary>
    protected void DrawStoryOperator497(float top)
    {
        if (storyVenue497 is not { } venue) return;
        var gui = World.Gui();
        if (storyPortrait497 != null) gui.DrawTexture(new Rect(40, top, 64, 64), storyPortrait497, GuiScaleMode.ScaleAndCrop);
        gui.Label(new Rect(120, top, 430, 26), OperatorHeading497, storyHeading497);
        gui.Label(new Rect(120, top + 27, 430, 35), venue.operatorName, storyName497);
    }

    /// <summary>The scene count of the arrival: 5 or 6.</summary>
    public int OpeningSceneCount506 => story487 is { arrivalSceneCount: 5 } ? 5 : 6;

    /// <summary>The two cast lines of the arrival scene: "第 k 场 / n · role" and what the scene asks of the player.</summary>
    public (string first, string second) OpeningCast506()
    {
        var order = story487?.arrivalOrder ?? 0;
        var n = OpeningSceneCount506;
        var k = order + (n == 5 && order >= 2 ? 1 : 0);
        var role = k switch
        {
            1 or 2 => "乘务员 · Flight attendant",
            3 => "邻座旅客 · Alex",
            4 => "入境检查人员 · Immigration officer",
            5 => "海关工作人员 · Customs officer",
            _ => "抵达接待员 · Arrival host",
        };
        var line = k switch
        {
            1 => n == 5 ? "询问饮品与餐食配料，选好饮料和机餐。" : "问问有哪些饮品，再选一杯自己想喝的。",
            2 => "了解餐食配料，再选择一份机餐。",
            3 => n == 5 ? "礼貌换座，再介绍称呼和来自哪里。" : "礼貌协商换座，再互相介绍称呼。",
            4 => "你将来到小镇长期生活，开启建设之旅。",
            5 => "行李已领取：衣物与日用品，无需申报。",
            _ => "报上姓名，了解海边的家与小镇生活。",
        };
        return ("第 " + order.ToString(CultureInfo.InvariantCulture) + " 场 / " + n.ToString(CultureInfo.InvariantCulture) + " · " + role, line);
    }

    /// <summary>The cast lines of an arrival scene.</summary>
    protected void DrawOpeningCast506(float top)
    {
        var gui = World.Gui();
        var (first, second) = OpeningCast506();
        gui.Label(new Rect(38, top, 524, 38), first, storyCast506);
        gui.Label(new Rect(38, top + 38, 524, 38), second, storyCastLine506);
    }

    /// <summary>The story building's box.</summary>
    private Bounds? StoryBounds487() => story487 != null && Building418(story487.buildingId) is { } view ? view.bounds : null;
}
