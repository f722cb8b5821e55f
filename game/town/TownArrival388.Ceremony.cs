using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// Construction ceremonies: the running ceremony record, its framing hooks, the residents' readiness during a
// ceremony, and the queue's idle refresh. The queue, notices, growth and effects come with the ceremonies.
public partial class TownArrival388
{
    /// <summary>Seconds of unscaled time between two idle refreshes of the unlocked town.</summary>
    public const float IdleRefreshSeconds = 15f;

    /// <summary>A renderer grown by a ceremony, with the material it had before.</summary>
    public sealed class GrowthRenderer418
    {
        public Renderer? renderer;
        public Material? original;
    }

    /// <summary>The running ceremony: its building groups, the group shown and its clock, and its four poses.</summary>
    public sealed class Ceremony418
    {
        public List<string[]> groups = [];
        public int group;
        /// <summary>Seconds into the current group.</summary>
        public float time;
        public bool finished;
        public Bounds bounds;
        public Pose start, close, raised, wide;
        public List<GrowthRenderer418> renderers = [];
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

    /// <summary>Forgets the running ceremony and the acknowledgement queue (an entry reset).</summary>
    public void ResetConstruction418()
    {
        RestoreConstruction418();
        construction418 = null;
        acknowledge418.Clear();
        ackInFlight418 = null;
        retryAck418 = 0f;
        recruitRefreshAt = 0f;
        StopRecruitmentNotice418();
        recruitmentNoticeSounds418.Clear();
    }

    /// <summary>Puts grown renderers back as they were.</summary>
    public void RestoreConstruction418()
    {
        if (construction418 == null) return;
        foreach (var grown in construction418.renderers)
            if (grown.renderer is { IsDestroyed: false } r && grown.original != null) r.SharedMaterial = grown.original;
        construction418.renderers.Clear();
    }

    /// <summary>
    /// The construction test tick and queue. Until ceremonies run this is the queue's idle refresh: every 15 s while
    /// the unlocked town is idle (arrival completed, dog view closed, no ceremony, no request in flight).
    /// </summary>
    private void TickConstruction418()
    {
        if (!Unlocked || petPanel || construction418 != null) return;
        if (account is not { NetworkBusy: false, State.arrival.completed: true } client) return;
        var now = Time.UnscaledTime;
        if (recruitRefreshAt <= 0f) recruitRefreshAt = now + IdleRefreshSeconds;
        if (now < recruitRefreshAt) return;
        recruitRefreshAt = now + IdleRefreshSeconds;
        client.Refresh();
    }

    /// <summary>The ceremony's camera: its wide pose (held once finished).</summary>
    private void PoseCeremony418()
    {
        if (construction418 != null) Apply(construction418.wide);
    }

    /// <summary>The box of the ceremony's current group.</summary>
    private Bounds? CeremonyBounds418() => construction418?.bounds;

    /// <summary>Stops and destroys the recruitment notice sound.</summary>
    public void StopRecruitmentNotice418()
    {
        if (recruitmentNoticeSound418 is not { } source) return;
        recruitmentNoticeSound418 = null;
        if (source.IsDestroyed) return;
        source.Stop();
        World.Destroy(source);
    }

    /// <summary>The ceremony overlay in the GUI pass; true when it drew (the rest of the interface waits).</summary>
    public virtual bool DrawConstruction418(float h) => false;

    /// <summary>Opens the repeatable ceremony sample of test accounts.</summary>
    public virtual void OpenConstructionTest418() { }

    /// <summary>The first current recruitment affair whose building is not yet approved; none without one.</summary>
    public Session.TownAffairs459.Item? PendingRecruitmentApproval
    {
        get
        {
            var affairs = account?.State?.affairs;
            if (affairs?.currentAffairs == null) return null;
            var approved = affairs.approvedBuildingIds ?? [];
            return affairs.currentAffairs.FirstOrDefault(a => a is { kind: "recruitment" } && Array.IndexOf(approved, a.buildingId) < 0);
        }
    }

    /// <summary>A recruitment notice is up: a pending approval, or a unit flagged with one while no recruitment is open.</summary>
    public bool RecruitmentNoticeActive =>
        PendingRecruitmentApproval != null
        || (account?.State?.affairs?.openedUnits?.Any(u => u is { recruitmentNotice: true }) == true && account is { RecruitmentOpen459: false });
}
