using System.Globalization;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Session;

namespace Pinecone.Game.Town;

// Construction ceremonies: the ceremony record and its timeline, the per-frame queue (notice acknowledgements, the
// idle refresh, new notices), starting, sampling, advancing, finishing and dismissing a ceremony, replays and
// skip-all, the residents' readiness, the recruitment predicates and the notice sounds.
public partial class TownArrival388
{
    /// <summary>Seconds of unscaled time between two idle refreshes of the unlocked town.</summary>
    public const float IdleRefreshSeconds = 15f;

    /// <summary>Seconds between two sends of an unconfirmed notice acknowledgement (and of a refused approval).</summary>
    public const float AcknowledgeRetrySeconds = 8f;

    public const string NoticeFanfarePath = "Pinecone/Construction/NoticeFanfare";
    public const string ResumeVictoryPath = "Pinecone/Recruitment/ResumeVictory";

    /// <summary>The arrival shell never gets a ceremony.</summary>
    public static bool IsArrivalShell(string? id) => id is "B16" or "B21" or "B69";

    /// <summary>The running ceremony: its buildings and notices, the groups and the group shown with its clock, its poses and what it changed.</summary>
    public sealed class Ceremony418
    {
        public List<string> ids = [];
        public List<string> notices = [];
        public bool replay;
        public bool finished;
        public bool awaitingView;
        /// <summary>Seconds into the current group.</summary>
        public float time;
        public int group;
        public bool noticeSoundPlayed;
        public AudioSource? noticeSound;
        public List<string[]> groups = [];
        /// <summary>The current group's box.</summary>
        public Bounds bounds;
        public Pose start, close, raised, wide;
        public List<GrowthRenderer418> renderers = [];
        public Dictionary<Material, Material> materials = new(ReferenceEqualityComparer.Instance);
        public List<LineRenderer> lines = [];
        public TownCelebration419? celebration;
        public TownLightConstruction421? light;
    }

    /// <summary>A ceremony exists, finished or not.</summary>
    public bool ConstructionActive418 => construction418 != null;

    /// <summary>"idle", "complete", or by group time "approach" (below 2), "grow" (below 5), "fixtures" (below 6), "admire".</summary>
    public string ConstructionStage418 => construction418 switch
    {
        null => "idle",
        { finished: true } => "complete",
        { time: < 2f } => "approach",
        { time: < 5f } => "grow",
        { time: < 6f } => "fixtures",
        _ => "admire",
    };

    /// <summary>Seconds per group: the light duration + 2, else the celebration duration + 6, else 9.</summary>
    public float ConstructionDuration419 =>
        lightProfile421 != null ? lightProfile421.duration + 2f
        : celebrationProfile419 != null ? celebrationProfile419.duration + 6f
        : 9f;

    /// <summary>The interface's progress count: the arrival, the dog and every visible catalogue building outside the shell.</summary>
    public int TaskProgressCount419
    {
        get
        {
            if (account?.State is not { } state) return 0;
            var count = (state.arrival is { completed: true } ? 1 : 0) + (state.pet is { adopted: true } ? 1 : 0);
            var visible = state.visibleBuildingIds ?? [];
            foreach (var view in buildingViews418)
                if (view != null && !IsArrivalShell(view.id) && Array.IndexOf(visible, view.id) >= 0) count++;
            return count;
        }
    }

    /// <summary>The first current recruitment affair whose building is not approved yet; null without one.</summary>
    public TownAffairs459.Item? PendingRecruitmentApproval
    {
        get
        {
            if (account?.State?.affairs is not { currentAffairs: { } items } affairs) return null;
            var approved = affairs.approvedBuildingIds ?? [];
            foreach (var item in items)
                if (item is { kind: "recruitment" } && Array.IndexOf(approved, item.buildingId) < 0) return item;
            return null;
        }
    }

    /// <summary>A pending approval, or a finished recruitment to announce while no recruitment is open.</summary>
    public bool RecruitmentNoticeActive => PendingRecruitmentApproval != null || RecruitmentNoticeUnit418() != null;

    private TownAffairs459.Unit? RecruitmentNoticeUnit418()
    {
        if (account is not { RecruitmentOpen459: false, State.affairs.openedUnits: { } units }) return null;
        foreach (var unit in units)
            if (unit is { recruitmentNotice: true }) return unit;
        return null;
    }

    /// <summary>
    /// Whether the residents of building <paramref name="id"/> may appear: always without a running ceremony; during
    /// one, for earlier groups and for ids in no group, and for the current group once its growth has shown them
    /// (5.8 s with a light profile, else 6 s).
    /// </summary>
    public bool ResidentsReady418(string id)
    {
        if (construction418 is not { finished: false } ceremony) return true;
        for (var g = 0; g < ceremony.groups.Count; g++)
        {
            if (Array.IndexOf(ceremony.groups[g], id) < 0) continue;
            if (g < ceremony.group) return true;
            if (g > ceremony.group) return false;
            return ceremony.time >= (lightProfile421 != null ? 5.8f : 6f);
        }
        return true;
    }

    /// <summary>The update pass's ceremony work: a queued replay first, then the queue's step.</summary>
    private void TickConstruction418()
    {
        TickConstructionTest418();
        UpdateConstruction418();
    }

    /// <summary>Starts a queued replay; a celebration-only one opens at the light show (t = 2) or the celebration (t = 6).</summary>
    public void TickConstructionTest418()
    {
        if (!testReplayQueued418) return;
        testReplayQueued418 = false;
        StartConstruction418([.. queuedReplay425], null, true);
        if (testCelebrationOnly419 && construction418 != null) SampleConstruction418(lightProfile421 != null ? 2f : 6f);
        testCelebrationOnly419 = false;
    }

    /// <summary>
    /// The per-frame step of the unlocked, idle town: one notice acknowledgement at a time (re-sent every 8 s while the
    /// server still lists it), the running ceremony's clock, and without a ceremony the idle refresh and new notices.
    /// </summary>
    public void UpdateConstruction418()
    {
        if (!Unlocked || Playing || petPanel) return;
        if (account is not { State: { arrival.completed: true } state } client) return;
        var now = Time.UnscaledTime;

        if (ackInFlight418 != null && !client.NetworkBusy)
        {
            if (HasNotice418(state, ackInFlight418))
            {
                if (now >= retryAck418)
                {
                    client.AcknowledgeNotice(ackInFlight418);
                    retryAck418 = now + AcknowledgeRetrySeconds;
                }
            }
            else
            {
                ackInFlight418 = null;
            }
        }
        if (ackInFlight418 == null && acknowledge418.Count > 0 && !client.NetworkBusy)
        {
            ackInFlight418 = acknowledge418.Dequeue();
            client.AcknowledgeNotice(ackInFlight418);
            retryAck418 = now + AcknowledgeRetrySeconds;
        }

        if (construction418 is { } ceremony)
        {
            if (ceremony.finished || ceremony.awaitingView) return;
            var speed = lightProfile421 == null && ceremony.time < 6f ? MathF.Max(1f, ceremony.groups.Count * 6f / 18f) : 1f;
            SampleConstruction418(ceremony.time + Time.UnscaledDeltaTime * speed);
            return;
        }

        // The first refresh waits a whole interval after the town opens: the answer that opened it is fresh.
        if (recruitRefreshAt <= 0f) recruitRefreshAt = now + IdleRefreshSeconds;
        if (now >= recruitRefreshAt && !client.NetworkBusy)
        {
            recruitRefreshAt = now + IdleRefreshSeconds;
            client.Refresh();
        }

        if (ConstructionTestPrompt418) return;
        // Made only when a notice is due: the idle frame allocates nothing.
        List<string>? ids = null, notices = null;
        var visible = state.visibleBuildingIds ?? [];
        foreach (var notice in state.notices ?? [])
        {
            if (notice?.id is not { } noticeId || notice.buildingId is not { } building) continue;
            if (completedNotices418.Contains(noticeId) || Building418(building) == null) continue;
            if (Array.IndexOf(visible, building) < 0 || IsArrivalShell(building)) continue;
            (ids ??= []).Add(building);
            (notices ??= []).Add(noticeId);
        }
        if (ids == null) return;
        if (state.pet is not { adopted: true } && state.arrival.version != 2) return;
        StartConstruction418(ids, notices, false);
    }

    private static bool HasNotice418(TownAccountState383 state, string id)
    {
        foreach (var notice in state.notices ?? [])
            if (notice?.id == id) return true;
        return false;
    }

    /// <summary>
    /// Begins a ceremony of the catalogued ids in construction order: ends any running one, closes the panels,
    /// hides every renderer of the buildings and prepares the first group. A new ceremony waits for "查看建设".
    /// </summary>
    public void StartConstruction418(IEnumerable<string>? ids, IEnumerable<string>? notices, bool replay)
    {
        RestoreConstruction418();
        ConstructionTestPrompt418 = false;
        var groups = Cluster418(ids, buildingViews418);
        if (groups.Count == 0) return;

        Home?.ReleaseFocus410();
        testPanel406 = false;
        explanation = false;
        petPanel = false;
        planning402 = false;
        petFocusReady = false;
        menu405 = Menu405.None;

        var ceremony = new Ceremony418
        {
            ids = [.. groups.Select(g => g[0])],
            notices = [.. (notices ?? []).Where(n => n != null)],
            replay = replay,
            groups = groups,
        };
        construction418 = ceremony;
        CollectGrowthRenderers418(ceremony);
        PrepareGroup418();
        SampleConstruction418(0f);
        ceremony.awaitingView = !replay;
        Log.Info("TOWN_BUILD418 begin replay=" + (replay ? "True" : "False") + " buildings=" + string.Join(",", ceremony.ids)
            + " renderers=" + ceremony.renderers.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Shows time <paramref name="t"/> of the current group: the camera, the growth, the outlines and the effects; at the
    /// ceremony duration the group ends and the next one is prepared, or the ceremony finishes on its wide pose.
    /// </summary>
    public void SampleConstruction418(float t)
    {
        if (construction418 is not { finished: false } c) return;
        c.time = t;
        PoseConstruction418(c, t);
        SampleGrowth418(c, t);
        var duration = ConstructionDuration419;
        if (t < duration) return;

        foreach (var line in c.lines) Destroy418(World, line.SceneObject);
        c.lines.Clear();
        if (c.celebration != null) Destroy418(World, c.celebration.SceneObject);
        c.celebration = null;
        if (c.group + 1 < c.groups.Count)
        {
            DestroyLight418(c);
            c.group++;
            c.time = 0f;
            PrepareGroup418();
            Log.Info("TOWN_BUILD418 next group=" + c.group.ToString(CultureInfo.InvariantCulture));
            return;
        }
        c.finished = true;
        blend = 1f;
        from = to = c.wide;
        CameraIndex = 4;
        Log.Info("TOWN_BUILD418 complete replay=" + (c.replay ? "True" : "False") + " buildings=" + string.Join(",", c.ids));
    }

    /// <summary>The ceremony camera of the current group at time t (the group's box B and the framing aspect).</summary>
    private void PoseConstruction418(Ceremony418 c, float t)
    {
        var aspect = Aspect418;
        Pose pose;
        if (t < 2f) pose = ConstructionLerp524(c.start, c.close, Smooth(t / 2f), c.bounds, aspect);
        else if (lightProfile421 != null)
            pose = ConstructionLerp524(c.close, c.wide, Smooth((t - 2f) / MathF.Max(lightProfile421.duration, 1e-3f)), c.bounds, aspect);
        else if (t < 6f) pose = ConstructionLerp524(c.close, c.raised, Smooth((t - 2f) / 4f), c.bounds, aspect);
        else pose = ConstructionLerp524(c.raised, c.wide, Smooth((t - 6f) / MathF.Max(ConstructionDuration419 - 6f, 1e-3f)), c.bounds, aspect);
        Apply(pose);
    }

    /// <summary>Dismisses a finished ceremony: acknowledges its notices, restores, and opens the travel strip at its last building when the town travels.</summary>
    public void CompleteConstruction418()
    {
        if (construction418 is not { finished: true } c) return;
        AcknowledgeConstruction437(c);
        var last = c.ids.Count > 0 ? c.ids[^1] : null;
        RestoreConstruction418();
        if (progressiveNavigation428) OpenTravel428(last, false);
        Log.Info("TOWN_BUILD418 dismissed");
    }

    /// <summary>Jumps a running replay to its end, one group per sample.</summary>
    public void SkipAllConstruction437()
    {
        if (construction418 is not { replay: true, finished: false } c) return;
        while (construction418 == c && !c.finished) SampleConstruction418(ConstructionDuration419);
        Log.Info("TOWN_BUILD437 skipped animation buildings=" + c.ids.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Queues a replay of <paramref name="ids"/> for the next update pass; <paramref name="only"/> opens it at the effects.</summary>
    public void QueueConstructionReplay425(IEnumerable<string> ids, bool only)
    {
        queuedReplay425 = [.. ids ?? []];
        testCelebrationOnly419 = only;
        testReplayQueued418 = true;
    }

    /// <summary>Marks a new ceremony's notices as shown and queues each newly shown one for acknowledgement.</summary>
    public void AcknowledgeConstruction437(Ceremony418 c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.replay) return;
        foreach (var notice in c.notices)
            if (completedNotices418.Add(notice)) acknowledge418.Enqueue(notice);
    }

    /// <summary>Opens the ceremony test panel for a test account's visible catalogued buildings, the last one selected.</summary>
    public void OpenConstructionTest418()
    {
        if (account?.State is not { testTools.enabled: true } state || !Unlocked || construction418 != null) return;
        var offered = (state.visibleBuildingIds ?? []).Where(id => id != null && !IsArrivalShell(id) && Building418(id) != null).ToList();
        if (offered.Count == 0) return;
        testBuildings425 = offered;
        testBuildingIndex425 = offered.Count - 1;
        ChooseCamera(1);
        menu405 = Menu405.None;
        ConstructionTestPrompt418 = true;
    }

    /// <summary>Ends the current ceremony and puts every renderer, material, outline and effect back.</summary>
    public void RestoreConstruction418()
    {
        if (construction418 is not { } c) return;
        StopConstructionNotice418(c);
        foreach (var grown in c.renderers)
            if (grown.renderer is { IsDestroyed: false }) RestoreRenderer418(grown);
        c.renderers.Clear();
        c.materials.Clear();
        foreach (var line in c.lines) Destroy418(World, line.SceneObject);
        c.lines.Clear();
        if (c.celebration != null) Destroy418(World, c.celebration.SceneObject);
        c.celebration = null;
        DestroyLight418(c);
        construction418 = null;
    }

    /// <summary>Forgets every ceremony state (an entry reset): the ceremony, the notices shown and queued, the test panel and the recruitment sounds.</summary>
    public void ResetConstruction418()
    {
        StopRecruitmentNotice418();
        recruitmentNoticeSounds418.Clear();
        RestoreConstruction418();
        ConstructionTestPrompt418 = false;
        recruitApprovalQueued = false;
        recruitRetryAt418 = 0f;
        recruitSent418 = null;
        testReplayQueued418 = false;
        testCelebrationOnly419 = false;
        completedNotices418.Clear();
        acknowledge418.Clear();
        ackInFlight418 = null;
        retryAck418 = 0f;
        recruitRefreshAt = 0f;
    }

    private void DestroyLight418(Ceremony418 c)
    {
        if (c.light == null) return;
        if (!c.light.IsDestroyed) c.light.Cleanup();
        Destroy418(World, c.light.SceneObject);
        c.light = null;
    }

    /// <summary>Destroys a ceremony object: nothing when gone, deferred inside a frame, immediate otherwise.</summary>
    public static void Destroy418(World world, SceneObject? o)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (o is not { IsDestroyed: false }) return;
        if (world.IsInFrame) world.Destroy(o);
        else world.DestroyImmediate(o);
    }

    /// <summary>The ceremony's camera in the late pass: the current sample, or the wide pose once finished.</summary>
    private void PoseCeremony418()
    {
        if (construction418 is not { } c) return;
        if (c.finished) Apply(c.wide);
        else SampleConstruction418(c.time);
    }

    /// <summary>The box of the ceremony's current group.</summary>
    private Bounds? CeremonyBounds418() => construction418?.bounds;

    // ---- Notice sounds ----

    /// <summary>The notice fanfare, once per new ceremony while it awaits the view.</summary>
    public void PlayConstructionNotice418(Ceremony418 c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (!World.IsInFrame || c.noticeSoundPlayed || !c.awaitingView || c.replay) return;
        c.noticeSoundPlayed = true;
        var clip = World.Content().Load<AudioClip>(NoticeFanfarePath);
        if (clip == null)
        {
            Log.Warning("Construction notice fanfare is missing");
            return;
        }
        c.noticeSound = NoticeSource418(clip);
    }

    /// <summary>Stops and destroys the fanfare.</summary>
    public void StopConstructionNotice418(Ceremony418 c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.noticeSound is not { } source) return;
        c.noticeSound = null;
        if (source.IsDestroyed) return;
        source.Stop();
        World.Destroy(source);
    }

    /// <summary>The résumé sound of a finished recruitment, once per recruitment until the next reset.</summary>
    public void PlayRecruitmentNotice418(string? recruitmentId)
    {
        if (!World.IsInFrame || string.IsNullOrEmpty(recruitmentId) || !recruitmentNoticeSounds418.Add(recruitmentId)) return;
        StopRecruitmentNotice418();
        var clip = World.Content().Load<AudioClip>(ResumeVictoryPath);
        if (clip == null)
        {
            Log.Warning("Recruitment resume notice audio is missing");
            return;
        }
        recruitmentNoticeSound418 = NoticeSource418(clip);
    }

    /// <summary>Stops and destroys the recruitment notice sound.</summary>
    public void StopRecruitmentNotice418()
    {
        if (recruitmentNoticeSound418 is not { } source) return;
        recruitmentNoticeSound418 = null;
        if (source.IsDestroyed) return;
        source.Stop();
        World.Destroy(source);
    }

    private AudioSource NoticeSource418(AudioClip clip)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Loop = false;
        source.SpatialBlend = 0f;
        source.Volume = 0.7f;
        source.Pitch = 1f;
        source.Clip = clip;
        source.Play();
        return source;
    }
}
