/*
 * Checks the exterior catalogue component, which loads a JSON manifest, answers lookups by scene
 * and topic, and reports disagreements between manifest and scene as text lines. The Fixture
 * builds a scene and a manifest that agree; a test then spoils one link and compares the exact
 * lines, in order. Its Validate rewrites the component's text from the manifest object, so edits
 * to that object take effect only through it or through assigning data by hand. The last two tests
 * apply the same checks to the shipped catalogue and the generated town.
 */
using Pinecone.Content.Scenes;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Json;
using Pinecone.Game.Life;
using Catalog = Pinecone.Game.Life.PineconeExteriorCatalog368;
using Pinecone.Game.Tests.Support;

namespace Pinecone.Game.Tests.Life;

public class ExteriorCatalogTests
{
    /// <summary>A scene of <paramref name="count"/> buildings B0.. (the town's 94 by default) with one locator per carrier building and a catalogue that agrees with it.</summary>
    private sealed class Fixture
    {
        public readonly World World = new(new WorldOptions { RandomSeed = 1 });
        public readonly Catalog Component;
        public readonly Catalog.Manifest Manifest;

        /// <summary>
        /// Needs a count of at least 2, since the locators and routes use the first two buildings.
        /// </summary>
        public Fixture(int count = PineconeExteriorCatalog368.ExpectedBuildings)
        {
            var o = World.CreateObject("Catalogue");
            Component = o.AddComponent<Catalog>();
            var refs = new List<Catalog.PhysicalReference>();
            for (var i = 0; i < count; i++)
            {
                var root = World.CreateObject("B" + i);
                var body = World.CreateObject("Body", root);
                // The identity is the building's root and the target a body beneath it. Whether a
                // building stands depends on both being active.
                refs.Add(new Catalog.PhysicalReference { id = "B" + i, identity = root.Transform, target = body.Transform });
            }
            Component.buildings = [.. refs];
            Component.locators =
            [
                Locator("L0", refs[0]),
                Locator("L1", refs[1]),
            ];
            // S1 and S3 share carrier C0 with B0, L0 and M0, while S2 uses C1 with B1, L1 and M1.
            // Buildings from B2 on have no locator or route, so tests can break them without
            // causing further lines.
            Manifest = new Catalog.Manifest
            {
                schemaVersion = 2,
                catalogVersion = "test",
                mode = Catalog.PreparationMode,
                topics =
                [
                    new() { topicId = "T1", name = "one", sceneIds = ["S1", "S2"] },
                    new() { topicId = "T2", name = "two", sceneIds = ["S3"] },
                ],
                routes =
                [
                    Route("S1", "T1", "C0", "B0", "L0", "M0", "KT-1", "HN-2"),
                    Route("S2", "T1", "C1", "B1", "L1", "M1", "KT-3"),
                    Route("S3", "T2", "C0", "B0", "L0", "M0", "HN-4"),
                ],
                carriers =
                [
                    new() { carrierId = "C0", kind = "house", name = "zero", primaryPhysicalId = "B0", locatorId = "L0", scope = "exterior" },
                    new() { carrierId = "C1", kind = "hall", name = "one", primaryPhysicalId = "B1", locatorId = "L1", scope = "exterior" },
                ],
                sources = [Source("KT-1", "S1", "T1"), Source("HN-2", "S1", "T1"), Source("KT-3", "S2", "T1"), Source("HN-4", "S3", "T2")],
                modules =
                [
                    new() { moduleId = "M0", carrierId = "C0", name = "m0", implementationState = "prepared" },
                    new() { moduleId = "M1", carrierId = "C1", name = "m1", implementationState = "prepared" },
                ],
                physicalBuildings = [.. refs.Select(r => new Catalog.PhysicalDefinition { id = r.id, carrierId = "", role = "shop" })],
            };
        }

        private Catalog.Locator Locator(string id, Catalog.PhysicalReference building)
        {
            var focus = World.CreateObject(id + " focus");
            return new Catalog.Locator { id = id, physicalId = building.id, label = id, kind = "front", target = building.target, focus = focus.Transform };
        }

        private static Catalog.Route Route(string scene, string topic, string carrier, string physical, string locator, string module, params string[] sources) => new()
        {
            sceneId = scene, topicId = topic, carrierId = carrier, physicalId = physical, locatorId = locator, moduleId = module,
            canonicalTitle = scene, displayTitle = scene, secondaryContext = "", mappingBasis = "",
            connectionState = Catalog.PreparedNotConnected, interiorState = Catalog.OutOfScope, sourceSegmentIds = sources,
        };

        /// <summary>
        /// Holds values that pass: a digest of 64 characters, a start before the end and a positive
        /// sentence count. Tests break them one by one.
        /// </summary>
        private static Catalog.Source Source(string id, string scene, string topic) => new()
        {
            sourceSegmentId = id, sceneId = scene, topicId = topic, corpusId = "c", sourceUnit = "u", mediaKey = "k",
            timebase = Catalog.SourceFileLocal, subtitleSha256 = new string('a', 64), connectionState = Catalog.PreparedNotConnected,
            startMs = 100, endMs = 900, sentenceCount = 2,
        };

        /// <summary>Writes the manifest as the component's text and returns the validation lines other than the count line.</summary>
        public string[] Validate()
        {
            Component.data = JsonRecord.Write(Manifest);
            // Dropping the loaded manifest makes the next access parse the new text. Without this,
            // a second call on the same fixture would judge the earlier manifest.
            Component.manifest = null;
            // The fixture has 3 routes and 2 carriers, fewer than the town's catalogue, so the
            // count line is expected and filtered out here.
            return Component.Validate().Where(p => p != "Count mismatch").ToArray();
        }
    }

    [Fact]
    public void AnAgreeingCatalogueValidatesAndAnswersItsLookups()
    {
        var f = new Fixture();
        Assert.Empty(f.Validate());
        // Only the size differs from the town's full catalogue.
        Assert.Equal(["Count mismatch"], f.Component.Validate());

        Assert.True(f.Component.TryResolve("S2", out var route, out var locator));
        Assert.Equal("B1", route!.physicalId);
        Assert.Equal("L1", locator!.id);
        Assert.Equal(["KT-1", "HN-2"], f.Component.GetSources("S1").Select(s => s.sourceSegmentId));
        Assert.Equal(["S1", "S2"], f.Component.GetScenesForTopic("T1"));
        // The lookup hands out a copy, so a caller that changes the array does not alter the
        // loaded manifest.
        Assert.NotSame(f.Component.Catalog.topics![0].sceneIds, f.Component.GetScenesForTopic("T1"));

        Assert.Empty(f.Component.GetSources("S9"));
        Assert.Empty(f.Component.GetSources(null));
        Assert.Empty(f.Component.GetScenesForTopic("T9"));
        // The out values are asserted to be null because they still hold the S2 results from
        // above: a failed lookup must clear them.
        Assert.False(f.Component.TryResolve("", out route, out locator));
        Assert.Null(route);
        Assert.Null(locator);
        Assert.False(f.Component.TryResolve(null, out _, out _));
        Assert.False(f.Component.TryResolve("S9", out _, out _));
    }

    [Fact]
    public void FewerBuildingsThanTheTownsAreReportedAsMissing()
    {
        // Scene and manifest both list the same 4 buildings, so the inventories agree and the
        // shortfall against the expected number is the one complaint.
        var f = new Fixture(4);
        Assert.Equal(["Missing or duplicate physical building"], f.Validate());
    }

    /// <summary>
    /// Null text has its own message, while empty text, broken JSON, a wrong root, version, mode or
    /// value type, and a null list entry share the other.
    /// </summary>
    public static TheoryData<string?, string> BadTexts => new()
    {
        { null, "Exterior catalog missing" },
        { "", "Unsupported catalog" },
        { "{ not json", "Unsupported catalog" },
        { "[1, 2]", "Unsupported catalog" },
        { "{\"schemaVersion\":3,\"mode\":\"preparation_only_no_content_playback\"}", "Unsupported catalog" },
        { "{\"schemaVersion\":2,\"mode\":\"playback\"}", "Unsupported catalog" },
        { "{\"schemaVersion\":\"two\",\"mode\":\"preparation_only_no_content_playback\"}", "Unsupported catalog" },
        { "{\"schemaVersion\":2,\"mode\":\"preparation_only_no_content_playback\",\"routes\":[null]}", "Unsupported catalog" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void AMissingOrMalformedCatalogueFailsWithItsErrorAndStaysUnloaded(string? text, string message)
    {
        var f = new Fixture();
        f.Component.data = text;
        var e = Assert.Throws<InvalidOperationException>(() => f.Component.Ensure());
        Assert.Equal(message, e.Message);
        Assert.Null(f.Component.manifest);
        // Validate throws the same error here instead of returning it as a line, so callers have
        // to expect both outcomes.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => f.Component.Validate()).Message);

        // The next call tries again.
        f.Component.data = JsonRecord.Write(f.Manifest);
        Assert.Equal(3, f.Component.Catalog.routes!.Length);
    }

    [Fact]
    public void AMinimalCatalogueWithAbsentListsLoadsEmpty()
    {
        var f = new Fixture();
        f.Component.data = "{\"schemaVersion\":2,\"mode\":\"preparation_only_no_content_playback\"}";
        // Lists absent from the text come back as empty arrays, so lookups work without null
        // checks. The scene's 94 buildings then face an empty inventory, hence the mismatch below.
        Assert.Empty(f.Component.Catalog.routes!);
        Assert.Empty(f.Component.GetSources("S1"));
        Assert.Contains("Physical inventory mismatch", f.Component.Validate());
    }

    [Fact]
    public void ADuplicateKeyFailsTheLoadAndKeepsNothing()
    {
        var f = new Fixture();
        // KT-1 now appears twice. The load throws on the repeated key, and neither the manifest
        // nor the route index may remain half built.
        f.Manifest.sources = [.. f.Manifest.sources!, f.Manifest.sources![0]];
        f.Component.data = JsonRecord.Write(f.Manifest);
        Assert.Throws<ArgumentException>(() => f.Component.Ensure());
        Assert.Null(f.Component.manifest);
        Assert.Null(f.Component.routeIndex);
    }

    [Fact]
    public void DuplicateCarriersOrModulesFailTheValidation()
    {
        var f = new Fixture();
        f.Manifest.modules = [.. f.Manifest.modules!, f.Manifest.modules![1]];
        f.Component.data = JsonRecord.Write(f.Manifest);
        // A repeated module id ends validation with an exception, where most other disagreements
        // become lines.
        Assert.Throws<ArgumentException>(() => f.Component.Validate());
    }

    [Fact]
    public void SourceLinesFollowTheirRoutes()
    {
        var f = new Fixture();
        // The route is renamed along with the source, so the link between them still holds and the
        // line for XX-3 is about the id itself. KT-1 fails for its sentence count of 0. The lines
        // follow the order of the sources.
        f.Manifest.sources![2].sourceSegmentId = "XX-3";
        f.Manifest.routes![1].sourceSegmentIds = ["XX-3"];
        f.Manifest.sources[0].sentenceCount = 0;
        Assert.Equal(["Invalid source: KT-1", "Invalid source: XX-3"], f.Validate());

        // Two routes listing one source is no orphan; a source no route lists is.
        f = new Fixture();
        // KT-1 belongs to scene S1 and topic T1, so being listed by S3 as well is a conflict over
        // its scene.
        f.Manifest.routes![2].sourceSegmentIds = ["HN-4", "KT-1"];
        Assert.Equal(["Invalid source: KT-1"], f.Validate());
        f = new Fixture();
        f.Manifest.routes![2].sourceSegmentIds = [];
        Assert.Equal(["Orphan source"], f.Validate());

        f = new Fixture();
        // Two sources break the contract in different ways, a short digest and another timebase,
        // yet the line appears once for the whole catalogue.
        f.Manifest.sources![3].subtitleSha256 = "abc";
        f.Manifest.sources[1].timebase = "global";
        Assert.Equal(["Invalid source contract"], f.Validate());
        f.Manifest.sources[1].timebase = Catalog.SourceFileLocal;
        f.Manifest.sources[3].subtitleSha256 = new string('b', 64);
        // The start now equals the end at 900. An empty interval fails both the check of the
        // single source and the shared contract.
        f.Manifest.sources[3].startMs = 900;
        Assert.Equal(["Invalid source: HN-4", "Invalid source contract"], f.Validate());
    }

    [Fact]
    public void RouteAndTopicLinesNameTheirScenes()
    {
        var f = new Fixture();
        // One fault per route: an interior state out of scope, module M0 which belongs to C0 while
        // S2 uses C1, and building B1 while locator L0 shows B0. Each gives one line, in route
        // order.
        f.Manifest.routes![0].interiorState = "walkable";
        f.Manifest.routes[1].moduleId = "M0";
        f.Manifest.routes[2].physicalId = "B1";
        Assert.Equal(["Activation outside scope: S1", "Invalid content identity: S2", "Unresolved exterior: S3"], f.Validate());

        // A topic listing two scenes of another topic gets one line per scene.
        f = new Fixture();
        f.Manifest.topics![1].sceneIds = ["S3", "S1", "S2"];
        Assert.Equal(["Invalid topic membership: T2", "Invalid topic membership: T2"], f.Validate());
    }

    [Fact]
    public void SceneBindingsAreCheckedAtEachValidation()
    {
        var f = new Fixture();
        Assert.Empty(f.Validate());

        // Hiding the body is enough for B2 to count as missing, although its root stays active and
        // its entry remains.
        f.Component.buildings[2].target!.SceneObject.SetActive(false);
        Assert.False(f.Component.buildings[2].Stands);
        Assert.Equal(["Missing or duplicate physical building"], f.Validate());
        f.Component.buildings[2].target!.SceneObject.SetActive(true);
        Assert.True(f.Component.buildings[2].Stands);

        f.Component.buildings[3].identity = null;
        Assert.Equal(["Missing or duplicate physical building"], f.Validate());
        // B3 becomes a second B2. That is a duplicate building, and because no entry is left for
        // B3 the inventory differs from the manifest as well.
        f.Component.buildings[3].identity = f.Component.buildings[2].identity;
        f.Component.buildings[3].id = "B2";
        Assert.Equal(["Missing or duplicate physical building", "Physical inventory mismatch"], f.Validate());

        f = new Fixture();
        // A locator without a focus is unusable, so the route that relies on it fails too, in
        // validation and in lookup.
        f.Component.locators[1].focus = null;
        Assert.Equal(["Missing or duplicate locator", "Unresolved exterior: S2"], f.Validate());
        Assert.False(f.Component.TryResolve("S2", out _, out _));

        f = new Fixture();
        // L1 now points at B3 while carrier C1 and route S2 expect B1, so both are reported.
        f.Component.locators[1].physicalId = "B3";
        Assert.Equal(["Carrier locator mismatch: C1", "Unresolved exterior: S2"], f.Validate());

        f = new Fixture();
        // Only the carrier line appears: routes S1 and S3 name L0 themselves and still resolve.
        f.Manifest.carriers![0].locatorId = "L9";
        Assert.Equal(["Carrier locator mismatch: C0"], f.Validate());
    }

    [Fact]
    public void TheShippedCatalogueAgreesWithTheGeneratedTownOnceEveryBuildingStands()
    {
        using var town = TownSceneFixture.Load(4, frames: 1);
        var world = town.World;

        var catalog = Assert.Single(world.FindAll<Catalog>(true));
        Assert.NotNull(catalog.data);
        // The component's buildings must match the table in order as well as in content.
        Assert.Equal(TownBuildingTable.All.Select(b => b.Id), catalog.buildings.Select(b => b.id));
        Assert.All(catalog.buildings, b =>
        {
            Assert.NotNull(b.identity);
            Assert.Equal(b.id, b.identity!.SceneObject.Name);
            Assert.Same(b.identity, b.target!.Parent);
        });
        // Buildings the session has not unlocked are hidden: they do not stand, nor do the locators that frame them.
        string[] expected = catalog.buildings.All(b => b.Stands) ? [] : ["Missing or duplicate physical building", "Missing or duplicate locator"];
        Assert.Equal(expected, catalog.Validate());
        Assert.True(catalog.TryResolve("S001", out var route, out var locator));
        Assert.Equal("B16", route!.physicalId);
        Assert.Same(catalog.buildings.Single(b => b.id == "B16").target, locator!.target);
        Assert.Equal(TownExteriorLocatorTable.All.Count, catalog.locators.Length);

        // The building visibility of the session decides which buildings stand.
        var standing = catalog.buildings.Count(b => b.Stands);
        var hidden = catalog.buildings.First(b => b.Stands);
        hidden.target!.SceneObject.SetActive(false);
        Assert.False(hidden.Stands);
        Assert.Equal(standing - 1, catalog.buildings.Count(b => b.Stands));
        Assert.Contains("Missing or duplicate physical building", catalog.Validate());
        // The reverse case: the body is active again but its root is not, and the building still
        // does not stand.
        hidden.identity!.SceneObject.SetActive(false);
        hidden.target.SceneObject.SetActive(true);
        Assert.False(hidden.Stands);

        // With every building standing, catalogue and town agree in full.
        foreach (var b in catalog.buildings)
        {
            b.identity!.SceneObject.SetActive(true);
            b.target!.SceneObject.SetActive(true);
        }
        Assert.Empty(catalog.Validate());
    }

    [Fact]
    public void TheShippedCatalogueReadsAsAValidManifest()
    {
        var text = TownLifeAttachment.ReadAsset();
        Assert.NotNull(text);
        var manifest = JsonRecord.Read<Catalog.Manifest>(text);
        Assert.NotNull(manifest);
        Assert.Equal(94, manifest!.physicalBuildings!.Length);
        Assert.Equal((Catalog.ExpectedTopics, Catalog.ExpectedRoutes, Catalog.ExpectedSources, Catalog.ExpectedCarriers),
            (manifest.topics!.Length, manifest.routes!.Length, manifest.sources!.Length, manifest.carriers!.Length));
        // Carriers and the locator table must agree in order, while the building ids below are
        // sorted first and may be listed in any order.
        Assert.Equal(manifest.carriers.Select(c => c.locatorId), TownExteriorLocatorTable.All.Select(l => l.Id));
        Assert.Equal(TownBuildingTable.All.Select(b => b.Id).Order(StringComparer.Ordinal), manifest.physicalBuildings.Select(p => p.id!).Order(StringComparer.Ordinal));
    }
}
