using Pinecone.Engine;
using Pinecone.Engine.Json;

namespace Pinecone.Game.Session;

/// <summary>
/// Shows exactly the building groups the server lists. The scene binds all 94 groups and any shared scenery;
/// a session id and a sequence number keep a state of an older session, or an older state, from changing the view.
/// The story preview and the broadcast view lie on top of the listed set.
/// </summary>
public sealed class TownBuildingVisibility382 : Component
{
    public const string PolicyVersion = TownAccountState383.PolicyVersion;
    public const int GroupCount = 94;

    /// <summary>The arrival shell shown before any state: the seaside home and its two neighbours.</summary>
    public static readonly IReadOnlyList<string> ArrivalShell = ["B16", "B21", "B69"];

    public sealed class BuildingGroup
    {
        public string id = "";
        public List<SceneObject?>? roots;
    }

    public sealed class SharedGroup
    {
        public List<string>? requiredBuildingIds;
        public List<SceneObject?>? roots;
        /// <summary>Shown when any required building is shown; otherwise only when all are.</summary>
        public bool anyOwner;
    }

    /// <summary>The part of a state's JSON this component reads.</summary>
    public sealed class Snapshot
    {
        public string? policyVersion;
        public bool entered;
        public string[]? visibleBuildingIds;
    }

    /// <summary>Scene: must hold exactly 94 entries.</summary>
    public List<BuildingGroup?>? buildings;

    /// <summary>Scene: scenery that depends on several buildings.</summary>
    public List<SharedGroup?>? shared = [];

    /// <summary>Raised once per building that a later state of the session adds.</summary>
    public event Action<string>? BuildingRevealed;

    private HashSet<string>? visible;
    private string? session;
    private long lastSequence = -1;
    private bool broadcast459;
    private bool arrivalShell459;
    private string? storyPreview487;
    private List<string>? storyWorld487;

    public bool BroadcastVisible459 => broadcast459;
    public string? Session => session;
    public long LastSequence => lastSequence;

    /// <summary>The set of the last applied state; null until the first state of a session.</summary>
    public IReadOnlySet<string>? Visible => visible;

    /// <summary>Every problem of the scene bindings, in checking order; empty when the bindings are sound.</summary>
    public List<string> ValidateBindings() => Bind(out _);

    public void BeginSession(string? sessionId, bool showArrivalShell)
    {
        if (string.IsNullOrEmpty(sessionId)) throw new ArgumentException("Session ID required", nameof(sessionId));
        var problems = ValidateBindings();
        if (problems.Count > 0) throw new InvalidOperationException(string.Join("; ", problems));
        session = sessionId;
        lastSequence = -1;
        visible = null;
        broadcast459 = false;
        arrivalShell459 = showArrivalShell;
        storyPreview487 = null;
        storyWorld487 = null;
        Project(CurrentSet());
    }

    /// <summary>Reads a state once so that the JSON reader has its metadata before the first answer (<see cref="TownAnswerReaderWarmUp"/>).</summary>
    internal static void WarmReader(string stateJson) => JsonRecord.Read<Snapshot>(stateJson);

    /// <summary>Offers a state of <paramref name="sessionId"/>; true when it was shown.</summary>
    public bool ApplyState(string? sessionId, long sequence, string? stateJson)
    {
        if (session == null || !string.Equals(session, sessionId, StringComparison.Ordinal) || sequence <= lastSequence) return false;
        var snapshot = JsonRecord.Read<Snapshot>(stateJson);
        if (snapshot == null) return false;
        if (!string.Equals(snapshot.policyVersion, PolicyVersion, StringComparison.Ordinal) || snapshot.visibleBuildingIds == null) return false;
        var known = KnownIds();
        foreach (var id in snapshot.visibleBuildingIds)
            if (id == null || !known.Contains(id)) return false;
        if (!snapshot.entered && snapshot.visibleBuildingIds.Length > 0) return false;

        var listed = new HashSet<string>(snapshot.visibleBuildingIds, StringComparer.Ordinal);
        var revealed = new List<string>();
        if (visible != null)
            foreach (var id in snapshot.visibleBuildingIds)
                if (!visible.Contains(id) && !revealed.Contains(id, StringComparer.Ordinal)) revealed.Add(id);

        Project(listed);
        visible = listed;
        lastSequence = sequence;
        foreach (var id in revealed) BuildingRevealed?.Invoke(id);
        return true;
    }

    /// <summary>Shows one extra building inside a selected world (none clears the preview).</summary>
    public void SetStoryPreview487(string? buildingId, IEnumerable<string>? world)
    {
        storyPreview487 = string.IsNullOrEmpty(buildingId) ? null : buildingId;
        storyWorld487 = storyPreview487 == null || world == null ? null : world.ToList();
        Project(visible ?? CurrentSet());
    }

    /// <summary>Everything on for the live programmes; only while a session exists.</summary>
    public void SetBroadcastVisible459(bool on)
    {
        broadcast459 = on && session != null;
        Project(visible ?? CurrentSet());
    }

    public void EndSession()
    {
        session = null;
        visible = null;
        broadcast459 = false;
        arrivalShell459 = false;
        storyPreview487 = null;
        storyWorld487 = null;
        lastSequence = -1;
        foreach (var root in AllRoots()) root.SetActive(false);
    }

    /// <summary>The roots of one building's group (the ceremonies collect its renderers from them).</summary>
    public IReadOnlyList<SceneObject> RootsOf(string buildingId)
    {
        var found = new List<SceneObject>();
        if (buildings == null) return found;
        foreach (var group in buildings)
            if (group?.roots != null && string.Equals(group.id, buildingId, StringComparison.Ordinal))
                foreach (var root in group.roots)
                    if (root != null && !root.IsDestroyed) found.Add(root);
        return found;
    }

    private HashSet<string> CurrentSet()
        => arrivalShell459 ? new HashSet<string>(ArrivalShell, StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal);

    private HashSet<string> KnownIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (buildings != null)
            foreach (var group in buildings)
                if (group != null && !string.IsNullOrEmpty(group.id)) ids.Add(group.id);
        return ids;
    }

    private void Project(HashSet<string> set)
    {
        if (storyPreview487 != null)
        {
            set = storyWorld487 != null ? new HashSet<string>(storyWorld487, StringComparer.Ordinal) : new HashSet<string>(set, StringComparer.Ordinal);
            set.Add(storyPreview487);
        }
        if (buildings != null)
            foreach (var group in buildings)
            {
                if (group?.roots == null) continue;
                var on = broadcast459 || set.Contains(group.id);
                foreach (var root in group.roots)
                    if (root != null && !root.IsDestroyed) root.SetActive(on);
            }
        if (shared != null)
            foreach (var group in shared)
            {
                if (group?.roots == null) continue;
                var on = broadcast459 || SharedRuleHolds(group, set);
                foreach (var root in group.roots)
                    if (root != null && !root.IsDestroyed) root.SetActive(on);
            }
    }

    private static bool SharedRuleHolds(SharedGroup group, HashSet<string> set)
    {
        if (group.requiredBuildingIds == null || group.requiredBuildingIds.Count == 0) return false;
        return group.anyOwner ? group.requiredBuildingIds.Any(set.Contains) : group.requiredBuildingIds.All(set.Contains);
    }

    private IEnumerable<SceneObject> AllRoots()
    {
        if (buildings != null)
            foreach (var group in buildings)
                if (group?.roots != null)
                    foreach (var root in group.roots)
                        if (root != null && !root.IsDestroyed) yield return root;
        if (shared != null)
            foreach (var group in shared)
                if (group?.roots != null)
                    foreach (var root in group.roots)
                        if (root != null && !root.IsDestroyed) yield return root;
    }

    private List<string> Bind(out List<SceneObject> bound)
    {
        var problems = new List<string>();
        bound = [];
        if (buildings == null || buildings.Count != GroupCount)
        {
            problems.Add("Expected 94 building groups");
            return problems;
        }
        var seenIds = new HashSet<string>(StringComparer.Ordinal);
        var boundSet = new HashSet<SceneObject>();
        foreach (var group in buildings)
        {
            if (group == null || string.IsNullOrEmpty(group.id) || !seenIds.Add(group.id))
            {
                problems.Add("Missing/duplicate building ID");
                continue;
            }
            if (group.roots == null || group.roots.Count == 0)
            {
                problems.Add("No roots for " + group.id);
                continue;
            }
            foreach (var root in group.roots)
            {
                if (root == null || root.IsDestroyed) problems.Add("Missing root for " + group.id);
                else if (!boundSet.Add(root)) problems.Add("Duplicate visibility root: " + root.Name);
                else bound.Add(root);
            }
        }
        if (shared != null)
            foreach (var group in shared)
            {
                if (group == null || group.requiredBuildingIds == null || group.requiredBuildingIds.Count == 0
                    || group.requiredBuildingIds.Any(id => id == null || !seenIds.Contains(id)))
                    problems.Add("Invalid shared prerequisites");
                if (group?.roots == null || group.roots.Count == 0)
                {
                    problems.Add("Missing shared roots");
                    continue;
                }
                foreach (var root in group.roots)
                {
                    if (root == null || root.IsDestroyed || !boundSet.Add(root)) problems.Add("Missing/duplicate shared root");
                    else bound.Add(root);
                }
            }
        foreach (var a in bound)
            foreach (var b in bound)
                if (a != b && b.Transform.IsChildOf(a.Transform))
                    problems.Add("Overlapping visibility roots: " + a.Name + " / " + b.Name);
        return problems;
    }
}
