/*
 * Checks the town's fixed tables against each other and against the layout, mostly without
 * building a scene. Building ids, order, names and paths are tested first for being complete and
 * unique. Geometry follows: footprints must keep clear of one another, the roads and the sea, and
 * known points must fall where the rest of the game expects them. Loops that collect problems into
 * a list report all offenders in one failure, while direct asserts stop at the first. The last
 * tests cover the point in front of a building, first on a made-up box and then on the whole
 * table.
 */
using System.Numerics;
using Pinecone.Content;
using Pinecone.Content.Town;

namespace Pinecone.Game.Tests.Content;

public class TownBuildingTableTests
{
    private static readonly IReadOnlyList<TownBuilding> Buildings = TownBuildingTable.All;

    [Fact]
    public void HoldsExactlyTheNinetyFourFixedIds()
    {
        // B01 to B90 give 90 ids, and the two halves of B46 and the two AP ids bring the total to
        // 94. The format 00 pads single digits, so 1 becomes B01.
        var expected = Enumerable.Range(1, 90).Select(i => $"B{i:00}").Concat(["B46a", "B46b", "AP01", "AP02"]).ToHashSet();
        var ids = Buildings.Select(b => b.Id).ToList();

        Assert.Equal(94, ids.Count);
        Assert.Equal(94, ids.Distinct(StringComparer.Ordinal).Count());
        // Set equality ignores order and repeats, which is why the total and the distinct count
        // are checked first.
        Assert.True(expected.SetEquals(ids), "unexpected ids: " + string.Join(", ", ids.Except(expected)));
    }

    /// <summary>
    /// These ids are looked up by name elsewhere, so removing or renaming one in the table has to
    /// fail here.
    /// </summary>
    [Theory]
    [InlineData("B16")]
    [InlineData("B21")]
    [InlineData("B69")]
    [InlineData("AP01")]
    [InlineData("B12")]
    [InlineData("B17")]
    [InlineData("B31")]
    [InlineData("B37")]
    [InlineData("B38")]
    [InlineData("B39")]
    [InlineData("B43")]
    [InlineData("B46a")]
    [InlineData("B51")]
    [InlineData("B54")]
    [InlineData("B62")]
    [InlineData("B66")]
    [InlineData("B68")]
    [InlineData("B70")]
    [InlineData("B73")]
    [InlineData("B08")]
    public void ContainsEveryIdTheGameNames(string id) => Assert.NotNull(TownBuildingTable.Find(id));

    [Fact]
    public void UnlockOrderStartsWithTheArrivalShellAndIsAPermutation()
    {
        Assert.Equal(["B16", "B21", "B69"], Buildings.Take(3).Select(b => b.Id));
        // Sorted construction orders must be exactly 0 to 93, which excludes gaps, repeats and
        // numbering from 1.
        Assert.Equal(Enumerable.Range(0, 94), Buildings.Select(b => b.ConstructionOrder).Order());
        Assert.Equal(["B16", "B21", "B69"], TownBuildingTable.ArrivalShell);
    }

    [Fact]
    public void NamesAreChineseDisplayNamesAndDistinct()
    {
        Assert.All(Buildings, b => Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", b.Name));
        Assert.Equal(Buildings.Count, Buildings.Select(b => b.Name).Distinct().Count());
    }

    [Fact]
    public void NoTwoBuildingFootprintsOverlap()
    {
        var clashes = new List<string>();
        // Starting j after i visits each pair once and never compares a building with itself: 94
        // buildings give 94 × 93 / 2 = 4371 pairs.
        for (var i = 0; i < Buildings.Count; i++)
            for (var j = i + 1; j < Buildings.Count; j++)
                if (Buildings[i].Box.FootprintOverlaps(Buildings[j].Box))
                    clashes.Add(Buildings[i].Id + "/" + Buildings[j].Id);
        Assert.Empty(clashes);
    }

    [Fact]
    public void NoBuildingStandsOnThePlazaTheRingRoadOrAStreet()
    {
        var plaza = new Vector2(38f, -246f);
        var problems = new List<string>();
        foreach (var b in Buildings)
        {
            // Distance is measured from the plaza's centre to the nearest part of the footprint,
            // so a building whose centre is far away still fails if a corner comes within 40.
            if (b.Box.FootprintDistance(plaza) <= 40f)
                problems.Add(b.Id + " on the plaza");
            foreach (var (from, to) in TownLayout.RingRoadSegments())
                if (TownLayout.FootprintDistance(b.Box, from, to) < TownLayout.RingRoadHalfWidth + TownLayout.RoadMargin)
                {
                    problems.Add(b.Id + " on the ring road");
                    // One touching segment is enough to report the building; going on would list
                    // it again for each neighbouring segment.
                    break;
                }
            foreach (var street in TownLayout.Streets)
            {
                // The spur is the home's own access road; it runs along the home's grounds.
                if (b.Id == "B16" && street.Name == "B16 spur")
                    continue;
                // The limit is half the street's width plus a margin, so a building must stand
                // back from the kerb and not merely off the roadway. Without a break here, a
                // building is reported for each street it crowds.
                if (TownLayout.FootprintDistance(b.Box, street.From, street.To) < TownLayout.StreetHalfWidth + TownLayout.RoadMargin)
                    problems.Add(b.Id + " on " + street.Name);
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void EveryBuildingStandsOnLandAndNorthOfTheSouthernShore()
    {
        foreach (var b in Buildings)
        {
            var min = b.Box.Min;
            var max = b.Box.Max;
            // Land is tested at the footprint's four corners; the points between them are not
            // sampled.
            foreach (var (x, z) in new[] { (min.X, min.Z), (min.X, max.Z), (max.X, min.Z), (max.X, max.Z) })
                Assert.True(TownLayout.IsOnLand(x, z), $"{b.Id} corner ({x}, {z}) is in the sea");
            // The shore rule applies only where the box overlaps the shore's span from -65 to 125
            // in x. A box from -80 to -60 is checked because -60 > -65; one from 130 to 150 is
            // skipped.
            if (max.X > -65f && min.X < 125f)
                Assert.True(min.Z >= -265f, $"{b.Id} crosses the southern shore");
        }
    }

    [Fact]
    public void PlazaAndShoreKeepTheirPlaces()
    {
        Assert.Equal(new Vector3(38f, 0f, -246f), TownLayout.PlazaCenter);
        Assert.Equal(-265f, TownLayout.ShoreZ);
        Assert.Equal(-65f, TownLayout.ShoreMinX);
        Assert.Equal(125f, TownLayout.ShoreMaxX);
        // The shore runs along z = -265, so each x is probed 1 to the north and 3 to the south.
        // The x range stops 1 short of both ends of the shore, away from the corners of the coast.
        for (var x = -64f; x <= 124f; x += 4f)
        {
            Assert.True(TownLayout.IsOnLand(x, -264f), $"land just north of the shore at x = {x}");
            Assert.False(TownLayout.IsOnLand(x, -268f), $"sea just south of the shore at x = {x}");
        }
        Assert.True(TownLayout.IsOnPlaza(38f, -246f));
        // This point is only 24 from the plaza's centre but lies south of the shore line, so being
        // near the centre does not make a place part of the plaza.
        Assert.False(TownLayout.IsOnPlaza(38f, -270f));
    }

    [Fact]
    public void HomePrivateBoxIsTheHomeFootprintAndHoldsNoOtherBuilding()
    {
        Assert.Equal(new Vector3(0f, 0f, -5f), TownBuildingTable.HomePrivateBoxCenter);
        Assert.Equal(new Vector3(17f, 1f, 22f), TownBuildingTable.HomePrivateBoxHalfExtents);

        var home = TownBuildingTable.Home;
        // These corners follow from the private box above: z runs from -5 - 22 = -27 to -5 + 22 =
        // 17, and x from -17 to 17.
        var min = TownBuildingTable.HomeToWorld(new Vector3(-17f, 0f, -27f));
        var max = TownBuildingTable.HomeToWorld(new Vector3(17f, 0f, 17f));
        // Conversion to world space can turn the axes, so the corner with the smaller home
        // coordinates may have the larger world ones. Min and Max put them in order before the
        // comparison.
        Assert.Equal(home.Box.Min.X, MathF.Min(min.X, max.X), 3);
        Assert.Equal(home.Box.Max.X, MathF.Max(min.X, max.X), 3);
        Assert.Equal(home.Box.Min.Z, MathF.Min(min.Z, max.Z), 3);
        Assert.Equal(home.Box.Max.Z, MathF.Max(min.Z, max.Z), 3);

        foreach (var b in Buildings.Where(b => b.Id != "B16"))
            Assert.False(b.Box.FootprintOverlaps(home.Box), b.Id + " intrudes on the home's grounds");
    }

    [Fact]
    public void CataloguePlacesFallInsideTheRightBuildings()
    {
        // The points are fixed places that must lie inside a building's box in all three
        // dimensions, so changing a building's height can break this as well as moving it.
        Assert.True(Building("B16").Box.Contains(new Vector3(-113.54f, 7f, -246.3f)), "home push target");
        Assert.True(Building("B07").Box.Contains(new Vector3(-57.43f, 5.6f, -210.63f)), "pizza shop orbit centre");
        Assert.True(Building("B03").Box.Contains(new Vector3(2f, 6.8f, -184.3f)), "café push target");
        Assert.True(TownBuildingTable.InHomePrivateBox(new Vector3(-101f, 4f, -232f)), "the home's road end");
        Assert.True(TownBuildingTable.InHomePrivateBox(new Vector3(-107f, 4f, -232f)), "the home's path");
        // A footprint distance of 0 means inside or on the edge, so this spot must be free of
        // buildings.
        Assert.DoesNotContain(Buildings, b => b.Box.FootprintDistance(new Vector2(-93f, -226f)) == 0f);
    }

    [Fact]
    public void FountainLighthouseAndBoatSitOnPlazaAndSea()
    {
        Assert.True(TownLayout.IsOnPlaza(60.8f, -221.25f), "the fountain stands on the plaza");
        // The fountain needs a clear radius of 11 round it, measured to each building's footprint
        // rather than to its centre.
        Assert.All(Buildings, b => Assert.True(b.Box.FootprintDistance(new Vector2(60.8f, -221.25f)) > 11f, b.Id + " crowds the fountain orbit"));
        Assert.False(TownLayout.IsOnLand(80.8f, -275.2f), "the lighthouse stands in the sea");

        var boat = TownSceneNames.Find("Cafe moored west 2")!;
        Assert.False(TownLayout.IsOnLand(boat.Position.X, boat.Position.Z));
        // The boat has to be off the land and also south of the shore at -265, which excludes
        // water on another side of the island.
        Assert.True(boat.Position.Z < -265f);
    }

    [Fact]
    public void BeachRunStaysOnClearCoastGround()
    {
        // Follows the run in a straight line for 15 s, from (-37, -234) to (35, -219.75), with a
        // sample every quarter second. A quarter is exact in binary, so the loop does reach t =
        // 15.
        for (var t = 0f; t <= 15f; t += 0.25f)
        {
            var x = 4.8f * t - 37f;
            var z = 0.95f * t - 234f;
            Assert.True(TownLayout.IsOnLand(x, z), $"beach run leaves the land at {t} s");
            Assert.All(Buildings, b => Assert.True(b.Box.FootprintDistance(new Vector2(x, z)) > 1f, $"{b.Id} blocks the beach run at {t} s"));
            // The run must stay off the ring road's surface; here only the half width counts,
            // without the margin used for buildings.
            foreach (var (from, to) in TownLayout.RingRoadSegments())
                Assert.True(TownLayout.PointSegmentDistance(new Vector2(x, z), from, to) > TownLayout.RingRoadHalfWidth);
        }
    }

    [Fact]
    public void RootsAreDistinctAndNoRootLiesInsideAnother()
    {
        // Buildings and shared scenery are checked as one list because their groups live in the
        // same scene hierarchy and a path may belong to only one of them.
        var roots = Buildings.Select(b => b.RootPath).Concat(TownSharedSceneryTable.All.Select(s => s.RootPath)).ToList();

        Assert.Equal(roots.Count, roots.Distinct(StringComparer.Ordinal).Count());
        // The added slash makes this a test of whole path parts: /Town/B1 is a parent of
        // /Town/B1/Roof but not of /Town/B10. Nested roots would let switching one group affect
        // another.
        foreach (var a in roots)
            foreach (var b in roots.Where(r => r != a))
                Assert.False(b.StartsWith(a + "/", StringComparison.Ordinal), $"{b} lies inside {a}");
    }

    [Fact]
    public void ExteriorReferencesPointIntoTheirOwnGroups()
    {
        foreach (var b in Buildings)
        {
            Assert.Equal(b.RootPath, b.IdentityPath);
            // The slash after the root means the target has to be a descendant of the building's
            // group, not the root itself.
            Assert.StartsWith(b.RootPath + "/", b.TargetPath, StringComparison.Ordinal);
            // The home's target is tested against its private box, including height; for other
            // buildings only the ground plan counts.
            if (b.Id == "B16")
                Assert.True(TownBuildingTable.InHomePrivateBox(b.TargetPosition));
            else
                Assert.True(b.Box.FootprintDistance(new Vector2(b.TargetPosition.X, b.TargetPosition.Z)) == 0f, b.Id);
        }
    }

    [Fact]
    public void CatalogueEntriesFrameAndRowEveryBuilding()
    {
        foreach (var b in Buildings)
        {
            // Approach has to be a unit vector, while ConstructionApproach below need only be
            // clearly longer than zero.
            Assert.Equal(1f, b.Approach.Length(), 3);
            Assert.True(b.Approach.Y > 0f, b.Id + " approach points up from the ground");
            Assert.True(b.ConstructionApproach.LengthSquared() > 0.1f, b.Id + " has a ceremony front");
            Assert.True(b.NavigationRow >= 1, b.Id);
            Assert.True(b.Box.Size.X > 0f && b.Box.Size.Y > 0f && b.Box.Size.Z > 0f, b.Id);
            // A centre at half the height means that the box stands on y = 0.
            Assert.Equal(b.Box.Size.Y / 2f, b.Box.Center.Y, 3);
        }
        // Rows are numbered 1, 2, ... without gaps, and the home is on the first.
        var rows = Buildings.Select(b => b.NavigationRow).Distinct().Order().ToList();
        // Distinct rows in order are compared with 1 up to their count, so rows 1, 2 and 4 would
        // fail against 1, 2 and 3.
        Assert.Equal(Enumerable.Range(1, rows.Count), rows);
        Assert.Equal(1, Building("B16").NavigationRow);
    }

    [Fact]
    public void SharedSceneryNamesBuildingsThatExist()
    {
        Assert.NotEmpty(TownSharedSceneryTable.All);
        foreach (var group in TownSharedSceneryTable.All)
        {
            Assert.NotEmpty(group.RequiredBuildingIds);
            // A misspelt building id in a group's requirements would match no building, so each
            // must resolve in the table.
            Assert.All(group.RequiredBuildingIds, id => Assert.NotNull(TownBuildingTable.Find(id)));
        }
        Assert.Contains(TownSharedSceneryTable.All, g => g.Name == "Regrounded13parasols26chairs V305");
    }

    [Fact]
    public void BeachFixturesAreThirteenParasolsAndTwentySixChairsOnFreeSand()
    {
        var fixtures = TownSharedSceneryTable.BeachFixtures;
        // Parasols and chairs are told apart only by the start of the name, so renaming fixtures
        // changes these counts.
        Assert.Equal(13, fixtures.Count(f => f.Name.StartsWith("Beach parasol", StringComparison.Ordinal)));
        Assert.Equal(26, fixtures.Count(f => f.Name.StartsWith("Beach chair", StringComparison.Ordinal)));
        Assert.Equal(fixtures.Count, fixtures.Select(f => f.Name).Distinct().Count());
        foreach (var (name, p) in fixtures)
        {
            Assert.True(TownLayout.IsOnLand(p.X, p.Z), name);
            // Fixtures need half a unit of free ground between them and the nearest footprint, on
            // top of standing on land.
            Assert.All(Buildings, b => Assert.True(b.Box.FootprintDistance(new Vector2(p.X, p.Z)) > 0.5f, $"{b.Id} covers {name}"));
        }
    }

    [Fact]
    public void SceneNamesHoldTheObjectsTheGameLooksUp()
    {
        string[] names =
        [
            "Pixel-traced main coast", "Cafe moored west 2", "Regrounded13parasols26chairs V305",
            "Continuous shallow water with gentle waves", "Ocean ground blue seabed", "V292 mainland depth atmosphere",
        ];
        // The game finds these objects by exact name, so a changed letter in the table breaks the
        // lookup.
        foreach (var name in names)
            Assert.NotNull(TownSceneNames.Find(name));

        Assert.Contains(TownSceneNames.All, o => o.Path == "/01 - A island landform and water");
        Assert.Equal("/01 - A island landform and water/Continuous shallow water with gentle waves",
            TownSceneNames.Find("Continuous shallow water with gentle waves")!.Path);
        Assert.Equal("/01 - A island landform and water/Ocean ground blue seabed", TownSceneNames.Find("Ocean ground blue seabed")!.Path);

        // Only entries that are not places have to own a path of their own; places are left out of
        // the uniqueness check.
        var objects = TownSceneNames.All.Where(o => !o.IsPlace).ToList();
        Assert.Equal(objects.Count, objects.Select(o => o.Path).Distinct().Count());
        // A building id is optional, but one that is given must exist in the building table.
        Assert.All(TownSceneNames.All.Where(o => o.BuildingId is not null), o => Assert.NotNull(TownBuildingTable.Find(o.BuildingId!)));
    }

    /// <summary>
    /// Throws with the id when the building is missing, so a test names the culprit instead of
    /// failing on a null reference.
    /// </summary>
    private static TownBuilding Building(string id) => TownBuildingTable.Find(id) ?? throw new InvalidOperationException(id);

    /// <summary>
    /// Each case gives a yaw and the expected offset from the box's centre: half the size along the
    /// facing axis plus the 2 of clearance. Yaw 0 faces +Z and uses half the depth, 6; yaw 90 faces
    /// +X and uses half the width, 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 6f + 2f)]
    [InlineData(90f, 5f + 2f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -(6f + 2f))]
    [InlineData(270f, -(5f + 2f), 0f, 0f)]
    public void TheFootInFrontStandsOutsideTheStreetFaceOnTheGround(float frontYaw, float x, float y, float z)
    {
        // A 10 m wide, 12 m deep box centred at (100, 3, 50) whose floor is at y = 1.
        var b = new TownBuilding("T1", "测试", TownDistrict.SeafrontWest, new ContentBox(new Vector3(100f, 3f, 50f), new Vector3(10f, 4f, 12f)), frontYaw, Vector3.Zero, 0f, 1);
        var foot = b.FootInFront(2f);
        // The floor is at 3 - 4 / 2 = 1, so for yaw 90 the foot is expected at (107, 1, 50).
        Assert.True(Vector3.Distance(new Vector3(100f + x, 1f + y, 50f + z), foot) < 1e-4f, foot.ToString());
        // Side must be of unit length and at right angles to Front, so that the two can serve as
        // axes for placing things along the face.
        Assert.True(MathF.Abs(Vector3.Dot(b.Side, b.Front)) < 1e-6f && MathF.Abs(b.Side.Length() - 1f) < 1e-6f);
    }

    [Fact]
    public void EveryBuildingsFootInFrontIsOutsideItsOwnBox()
    {
        foreach (var b in Buildings)
        {
            var foot = b.FootInFront(0.5f);
            var local = foot - b.Box.Center;
            // A point is outside the footprint as soon as it passes half the size on one axis;
            // requiring both would reject a foot straight in front of a face.
            Assert.True(MathF.Abs(local.X) > b.Box.Size.X / 2f || MathF.Abs(local.Z) > b.Box.Size.Z / 2f, b.Id);
        }
    }
}
