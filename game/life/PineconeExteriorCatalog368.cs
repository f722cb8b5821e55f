/*
 * Joins an authored JSON catalogue with buildings and locators bound in the scene, and answers
 * which place and source clips belong to a scene id. Ensure parses the text once, checks its shape
 * and fills four ordinal dictionaries; the catalogue property, the lookups and Validate call it
 * first, so callers need no set-up beyond binding the fields. TryResolve goes from scene id to
 * route to locator, and GetSources from scene id to route to clips. Validate then cross-checks the
 * loaded indexes against the bound arrays and returns its findings as text, while a catalogue that
 * cannot be loaded throws instead.
 */
using Pinecone.Engine;
using Pinecone.Engine.Json;

namespace Pinecone.Game.Life;

/// <summary>
/// Maps the learning scenes onto the town's buildings: the authored catalogue JSON joined with the building references
/// and exterior locators bound in the town scene. The residents read <see cref="buildings"/>; the audits call
/// <see cref="Validate"/>.
/// </summary>
public sealed class PineconeExteriorCatalog368 : Component, IResidentBuildingSource
{
    /// <summary>
    /// Ensure refuses any other version, so this constant and the JSON must change together.
    /// </summary>
    public const int SchemaVersion = 2;
    public const string PreparationMode = "preparation_only_no_content_playback";
    /// <summary>
    /// Validate requires this exact state on each route and each source, so connecting even one of
    /// them makes it report a problem.
    /// </summary>
    public const string PreparedNotConnected = "prepared_not_connected";
    public const string OutOfScope = "out_of_scope";
    public const string SourceFileLocal = "source_file_local";
    /// <summary>
    /// The expected totals are compared exactly, and only in Validate; a catalogue of another size
    /// still loads and resolves. Adding a single route therefore means raising ExpectedRoutes too.
    /// </summary>
    public const int ExpectedTopics = 204;
    public const int ExpectedRoutes = 585;
    public const int ExpectedSources = 594;
    public const int ExpectedCarriers = 61;
    /// <summary>
    /// Compared with the bound buildings array and its distinct ids, not with the manifest's list
    /// of physical definitions.
    /// </summary>
    public const int ExpectedBuildings = 94;

    /// <summary>The catalogue JSON text.</summary>
    public string? data;
    /// <summary>
    /// Read afresh on each use and not indexed, so a changed binding shows up in the next read.
    /// </summary>
    public PhysicalReference[] buildings = [];

    /// <summary>The building references as the residents read them.</summary>
    public IReadOnlyList<ResidentBuilding> ResidentBuildings
        => (buildings ?? []).Where(b => b != null).Select(b => new ResidentBuilding(b.id, b.identity?.SceneObject, b.target)).ToArray();
    /// <summary>
    /// Ensure copies these into locatorIndex once; TryResolve does not see entries bound after
    /// that.
    /// </summary>
    public Locator[] locators = [];
    /// <summary>
    /// Doubles as the loaded flag: while it is null, Ensure parses again and rebuilds all four
    /// indexes.
    /// </summary>
    public Manifest? manifest;
    public Dictionary<string, Route>? routeIndex;
    public Dictionary<string, Source>? sourceIndex;
    public Dictionary<string, Topic>? topicIndex;
    public Dictionary<string, Locator>? locatorIndex;

    /// <summary>One physical building of the scene: it stands while <see cref="target"/> is active in the scene.</summary>
    public sealed class PhysicalReference
    {
        public string id = "";
        public Transform? identity;
        public Transform? target;

        /// <summary>
        /// Exists comes first, so the active state is asked only of a scene object that has not
        /// been destroyed.
        /// </summary>
        public bool Stands => Exists(target) && target!.SceneObject.ActiveInHierarchy;
    }

    /// <summary>A scene point where a building is framed.</summary>
    public sealed class Locator
    {
        public string id = "";
        public string physicalId = "";
        public string label = "";
        public string kind = "";
        public Transform? target;
        /// <summary>
        /// Must exist for the locator to resolve, but only target is also required by Validate to
        /// be active.
        /// </summary>
        public Transform? focus;
        public string state = "exterior_focus_verified_not_walkable_spawn";
    }

    public sealed class Manifest
    {
        public int schemaVersion;
        public string? catalogVersion;
        public string? mode;
        public Topic[]? topics;
        public Route[]? routes;
        public Carrier[]? carriers;
        public Source[]? sources;
        public Module[]? modules;
        public PhysicalDefinition[]? physicalBuildings;
    }

    public sealed class Topic
    {
        public string? topicId;
        public string? name;
        /// <summary>
        /// Each id must name a route whose topicId points back to this topic, or Validate reports
        /// the topic.
        /// </summary>
        public string[]? sceneIds;
    }

    public sealed class Route
    {
        public string? sceneId;
        public string? topicId;
        public string? carrierId;
        public string? physicalId;
        public string? locatorId;
        public string? moduleId;
        public string? canonicalTitle;
        public string? displayTitle;
        public string? secondaryContext;
        public string? mappingBasis;
        public string? connectionState;
        public string? interiorState;
        /// <summary>
        /// The order here is the order in which GetSources returns the clips.
        /// </summary>
        public string[]? sourceSegmentIds;
    }

    public sealed class Carrier
    {
        public string? carrierId;
        public string? kind;
        public string? name;
        /// <summary>
        /// Must equal the physicalId of the locator that locatorId leads to.
        /// </summary>
        public string? primaryPhysicalId;
        public string? locatorId;
        public string? scope;
    }

    public sealed class Source
    {
        public string? sourceSegmentId;
        public string? sceneId;
        public string? topicId;
        public string? corpusId;
        public string? sourceUnit;
        public string? mediaKey;
        public string? timebase;
        public string? subtitleSha256;
        public string? connectionState;
        /// <summary>
        /// Validate wants 0 &lt;= startMs &lt; endMs, so a clip from 500 to 500 is reported as
        /// invalid.
        /// </summary>
        public int startMs;
        public int endMs;
        public int sentenceCount;
    }

    public sealed class Module
    {
        public string? moduleId;
        public string? carrierId;
        public string? name;
        public string? implementationState;
    }

    public sealed class PhysicalDefinition
    {
        public string? id;
        public string? carrierId;
        public string? role;
    }

    /// <summary>The parsed catalogue (loaded on first use).</summary>
    public Manifest Catalog
    {
        get
        {
            Ensure();
            return manifest!;
        }
    }

    /// <summary>Loads the catalogue once; a failed load leaves it unloaded so the next call tries again.</summary>
    public void Ensure()
    {
        // Once loaded, later changes to data or locators are ignored here.
        if (manifest != null) return;
        if (data == null) throw new InvalidOperationException("Exterior catalog missing");
        var parsed = JsonRecord.Read<Manifest>(data);
        if (parsed == null || parsed.schemaVersion != SchemaVersion || parsed.mode != PreparationMode)
            throw new InvalidOperationException("Unsupported catalog");
        // Absent lists become empty ones before the checks below, because Array.Exists throws on a
        // null array; Validate relies on this when it reads them without null tests.
        parsed.topics ??= [];
        parsed.routes ??= [];
        parsed.carriers ??= [];
        parsed.sources ??= [];
        parsed.modules ??= [];
        parsed.physicalBuildings ??= [];
        // A null entry is refused here because the indexing loops and Validate dereference the
        // entries directly.
        if (Array.Exists(parsed.topics, t => t == null) || Array.Exists(parsed.routes, r => r == null)
            || Array.Exists(parsed.carriers, c => c == null) || Array.Exists(parsed.sources, s => s == null)
            || Array.Exists(parsed.modules, m => m == null) || Array.Exists(parsed.physicalBuildings, p => p == null))
            throw new InvalidOperationException("Unsupported catalog");

        // The indexes are built in locals with Add, which throws on a repeated key, so a duplicate
        // id fails the load. A missing id is stored under the empty key: one such entry passes, a
        // second throws.
        var routes = new Dictionary<string, Route>(StringComparer.Ordinal);
        foreach (var r in parsed.routes) routes.Add(r.sceneId ?? "", r);
        var sources = new Dictionary<string, Source>(StringComparer.Ordinal);
        foreach (var s in parsed.sources) sources.Add(s.sourceSegmentId ?? "", s);
        var topics = new Dictionary<string, Topic>(StringComparer.Ordinal);
        foreach (var t in parsed.topics) topics.Add(t.topicId ?? "", t);
        var scene = new Dictionary<string, Locator>(StringComparer.Ordinal);
        // Null locators are skipped here and left for Validate to report.
        foreach (var l in locators ?? []) if (l != null) scene.Add(l.id ?? "", l);

        routeIndex = routes;
        sourceIndex = sources;
        topicIndex = topics;
        locatorIndex = scene;
        // Assigned last because it marks the load as done; an exception above leaves it null and
        // the fields untouched.
        manifest = parsed;
    }

    /// <summary>The scene's route and its scene locator; false when either is missing or the locator is incomplete.</summary>
    public bool TryResolve(string? sceneId, out Route? route, out Locator? locator)
    {
        Ensure();
        // Both results stay null until all checks pass, so a route with an unusable locator is not
        // handed out alone.
        route = null;
        locator = null;
        if (string.IsNullOrEmpty(sceneId)) return false;
        if (!routeIndex!.TryGetValue(sceneId, out var r)) return false;
        // A dictionary lookup throws on a null key, hence the fallback to the empty key.
        if (!locatorIndex!.TryGetValue(r.locatorId ?? "", out var l)) return false;
        // Existence is enough here; an inactive target still resolves.
        if (!Exists(l.target) || !Exists(l.focus)) return false;
        route = r;
        locator = l;
        return true;
    }

    /// <summary>The scene's source clips in route order; empty when no route has the id (a missing source is skipped).</summary>
    public Source[] GetSources(string? sceneId)
    {
        Ensure();
        if (!routeIndex!.TryGetValue(sceneId ?? "", out var route)) return [];
        var result = new List<Source>();
        // With ids A, X, B and no source X, the result is A, B; an id listed twice is returned
        // twice.
        foreach (var id in route.sourceSegmentIds ?? [])
            if (sourceIndex!.TryGetValue(id ?? "", out var s)) result.Add(s);
        return [.. result];
    }

    /// <summary>A copy of the topic's scene ids; empty for an absent topic.</summary>
    public string[] GetScenesForTopic(string? topicId)
    {
        Ensure();
        if (!topicIndex!.TryGetValue(topicId ?? "", out var topic) || topic.sceneIds == null) return [];
        // A new array keeps callers from altering the indexed topic's own list.
        return [.. topic.sceneIds];
    }

    /// <summary>Every disagreement between catalogue and scene, in a fixed order; empty when they agree.</summary>
    public string[] Validate()
    {
        Ensure();
        var m = manifest!;
        var problems = new List<string>();
        var refs = buildings ?? [];
        var locs = locators ?? [];

        // One message covers all five totals, however many differ.
        if (m.topics!.Length != ExpectedTopics || m.routes!.Length != ExpectedRoutes || m.sources!.Length != ExpectedSources
            || m.carriers!.Length != ExpectedCarriers || refs.Length != ExpectedBuildings)
            problems.Add("Count mismatch");

        var ids = new HashSet<string>(StringComparer.Ordinal);
        var physicalOk = true;
        foreach (var b in refs)
        {
            // A null entry adds no id and a repeat adds none either, so the distinct count falls
            // below the array length.
            if (b == null || !ids.Add(b.id ?? "") || !Exists(b.identity) || !b.Stands) physicalOk = false;
        }
        // The count test catches a short but otherwise sound list: 93 good buildings leave
        // physicalOk true, yet 93 is not 94.
        if (!physicalOk || ids.Count != ExpectedBuildings) problems.Add("Missing or duplicate physical building");

        var locatorIds = new HashSet<string>(StringComparer.Ordinal);
        var locatorsOk = true;
        foreach (var l in locs)
        {
            if (l == null || !locatorIds.Add(l.id ?? "") || !Exists(l.target) || !Exists(l.focus)
                || !l.target!.SceneObject.ActiveInHierarchy)
                locatorsOk = false;
        }
        if (!locatorsOk) problems.Add("Missing or duplicate locator");

        foreach (var c in m.carriers!)
        {
            // Fails both when the locator is unknown and when it belongs to another building than
            // the carrier's primary one.
            if (!locatorIndex!.TryGetValue(c.locatorId ?? "", out var l) || !string.Equals(l.physicalId, c.primaryPhysicalId, StringComparison.Ordinal))
                problems.Add("Carrier locator mismatch: " + c.carrierId);
        }

        var defined = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in m.physicalBuildings!) defined.Add(p.id ?? "");
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in refs) if (b != null) present.Add(b.id ?? "");
        // Set equality works both ways: a definition without a building and a building without a
        // definition each count.
        if (!defined.SetEquals(present)) problems.Add("Physical inventory mismatch");

        var carriers = new Dictionary<string, Carrier>(StringComparer.Ordinal);
        // Carrier and module ids must be unique, since Add throws on a repeat and ends the
        // validation.
        foreach (var c in m.carriers) carriers.Add(c.carrierId ?? "", c);
        var modules = new Dictionary<string, Module>(StringComparer.Ordinal);
        foreach (var mod in m.modules!) modules.Add(mod.moduleId ?? "", mod);

        foreach (var r in m.routes!)
        {
            // The route must resolve to a live locator that frames the same building the route
            // names.
            if (!TryResolve(r.sceneId, out _, out var locator) || !string.Equals(locator!.physicalId, r.physicalId, StringComparison.Ordinal))
                problems.Add("Unresolved exterior: " + r.sceneId);
            // Known ids are not enough: the route's module must also belong to the route's own
            // carrier.
            if (!topicIndex!.ContainsKey(r.topicId ?? "") || !carriers.ContainsKey(r.carrierId ?? "")
                || !modules.TryGetValue(r.moduleId ?? "", out var module) || !string.Equals(module.carrierId, r.carrierId, StringComparison.Ordinal))
                problems.Add("Invalid content identity: " + r.sceneId);
            foreach (var id in r.sourceSegmentIds ?? [])
            {
                // The clip must point back to this very scene and topic, so one shared by routes
                // of two different scenes is reported for at least one of them. The null test is
                // needed because a null id was looked up under the empty key.
                if (!sourceIndex!.TryGetValue(id ?? "", out var s)
                    || !string.Equals(s.sceneId, r.sceneId, StringComparison.Ordinal)
                    || !string.Equals(s.topicId, r.topicId, StringComparison.Ordinal)
                    || s.startMs >= s.endMs || s.sentenceCount < 1
                    || id == null || !(id.StartsWith("KT-", StringComparison.Ordinal) || id.StartsWith("HN-", StringComparison.Ordinal)))
                    problems.Add("Invalid source: " + id);
            }
            if (r.connectionState != PreparedNotConnected || r.interiorState != OutOfScope)
                problems.Add("Activation outside scope: " + r.sceneId);
        }

        foreach (var t in m.topics!)
        {
            foreach (var sceneId in t.sceneIds ?? [])
            {
                if (!routeIndex!.TryGetValue(sceneId ?? "", out var r) || !string.Equals(r.topicId, t.topicId, StringComparison.Ordinal))
                    problems.Add("Invalid topic membership: " + t.topicId);
            }
        }

        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in m.routes) foreach (var id in r.sourceSegmentIds ?? []) listed.Add(id ?? "");
        var all = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in m.sources!) all.Add(s.sourceSegmentId ?? "");
        // Catches a source no route lists, and also a listed id without a source, which the route
        // loop has already reported as invalid.
        if (!listed.SetEquals(all)) problems.Add("Orphan source");

        foreach (var s in m.sources)
        {
            // Covers sources whether or not a route lists them. The length pattern also rejects a
            // null hash; 64 is the length of a SHA-256 in hex, and the characters themselves are
            // not examined.
            if (s.connectionState != PreparedNotConnected || s.timebase != SourceFileLocal || s.startMs < 0
                || s.startMs >= s.endMs || s.subtitleSha256 is not { Length: 64 })
            {
                problems.Add("Invalid source contract");
                // Stops at the first bad source, so this message appears at most once.
                break;
            }
        }
        return [.. problems];
    }

    /// <summary>
    /// A reference can be non-null while its scene object is already destroyed, so both are tested.
    /// </summary>
    private static bool Exists(Transform? t) => t != null && !t.SceneObject.IsDestroyed;
}
