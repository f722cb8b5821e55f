/*
 * Tests three district components on bare objects: the controller that shows the roots of a
 * building state, the contract that holds a building's size and detail limits, and a marker whose
 * defaults are fixed here. Each case creates its own World, so nothing carries over between them.
 * Values arrive either through Configure or by setting fields directly, and the tests cover both
 * ways as well as components left untouched.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.District;

namespace Pinecone.Game.Tests.District;

public class AuthoringMarkerTests
{
    /// <summary>
    /// Upgraded keeps the completed roots visible and adds the upgrade root; the other three states
    /// show one kind of root and hide the rest.
    /// </summary>
    [Theory]
    [InlineData(PineconeBuildingVisualState.Planned, true, false, false, false)]
    [InlineData(PineconeBuildingVisualState.Construction, false, true, false, false)]
    [InlineData(PineconeBuildingVisualState.Open, false, false, true, false)]
    [InlineData(PineconeBuildingVisualState.Upgraded, false, false, true, true)]
    public void Each_state_shows_exactly_its_roots(PineconeBuildingVisualState state, bool planned, bool construction, bool completed, bool upgrade)
    {
        var world = new World();
        var roots = new[] { "Planned", "Construction", "CompletedA", "CompletedB", "Upgrade" }.Select(n => world.CreateObject(n)).ToArray();
        var controller = world.CreateObject("Building").AddComponent<PineconeBuildingStateController>();
        // The null between the completed roots must be skipped without stopping the loop, since
        // roots[3] after it has to be switched too.
        controller.Configure(roots[0], roots[1], [roots[2], null, roots[3]], roots[4], state);
        Assert.Equal(state, controller.CurrentState);
        Assert.Equal([planned, construction, completed, completed, upgrade], roots.Select(r => r.ActiveSelf));
    }

    [Fact]
    public void A_controller_without_roots_applies_any_state()
    {
        // Configure is not called, so no root is set and SetState has nothing to switch, but it
        // must still record the state.
        var controller = new World().CreateObject("Bare").AddComponent<PineconeBuildingStateController>();
        // Enum.GetValues returns the values in ascending order, so the last one applied is the
        // highest, Upgraded.
        foreach (var state in Enum.GetValues<PineconeBuildingVisualState>()) controller.SetState(state);
        Assert.Equal(PineconeBuildingVisualState.Upgraded, controller.CurrentState);
    }

    [Fact]
    public void Enabling_applies_the_authored_state()
    {
        var world = new World();
        var o = world.CreateObject("Building");
        // The object is switched off before the component is added, so that enabling happens after
        // the fields are filled in. Done the other way round, the component would be enabled with
        // its defaults.
        o.SetActive(false);
        var planned = world.CreateObject("Planned");
        var controller = o.AddComponent<PineconeBuildingStateController>();
        controller.plannedRoot = planned;
        controller.currentState = PineconeBuildingVisualState.Open;
        o.SetActive(true);
        Assert.False(planned.ActiveSelf);
    }

    /// <summary>
    /// PB-27 and PB-99 both end at 80000, which is also the field's default; PB-25 and PB-30 get
    /// lower limits.
    /// </summary>
    [Theory]
    [InlineData("PB-25", 55000)]
    [InlineData("PB-27", 80000)]
    [InlineData("PB-30", 70000)]
    [InlineData("PB-99", 80000)]
    public void The_contract_takes_its_limits_from_the_carrier(string carrier, int triangles)
    {
        var contract = new World().CreateObject("Contract").AddComponent<PineconeBuildingVisualContract>();
        // Set before Configure and read at the end: Configure leaves this limit as it was.
        contract.maximumMaterialSlots = 7;
        contract.Configure(new CarrierDefinition { id = carrier, footprintWidth = 12f, footprintDepth = 9f, height = 6f, hasServiceEntry = true }, "bakery", true, null);
        Assert.Equal(carrier, contract.carrierId);
        Assert.Equal("bakery", contract.intendedUse);
        Assert.Equal(new Vector2(12f, 9f), contract.maximumFootprintMeters);
        // The carrier is 6 high and the limit is 9, so the visual may rise above the carrier's own
        // height.
        Assert.Equal(9f, contract.maximumVisualHeightMeters);
        Assert.Equal(triangles, contract.maximumLod0Triangles);
        Assert.True(contract.requiresServiceEntrance);
        Assert.True(contract.externalVisualInstalled);
        // A null path is stored as an empty string.
        Assert.Equal("", contract.externalVisualAssetPath);
        Assert.Equal(7, contract.maximumMaterialSlots);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.1f, true)]
    public void Bounds_sunk_5_cm_fit_only_within_the_tolerance(float tolerance, bool fits)
    {
        var contract = new World().CreateObject("Contract").AddComponent<PineconeBuildingVisualContract>();
        contract.Configure(new CarrierDefinition { id = "PB-25", footprintWidth = 12f, footprintDepth = 9f, height = 6f }, "shop", false, "");
        // The bottom lies at 3.95 − 8 / 2 = −0.05, below the ground by less than the 0.1 tolerance
        // but by more than 0. The depth of 9 equals the footprint and still fits.
        var bounds = new Bounds(new Vector3(0f, 3.95f, 0f), new Vector3(11f, 8f, 9f));
        Assert.Equal(fits, contract.FitsLocalBounds(bounds, tolerance));
        // Here the width alone breaks the limit: 12.2 is more than 12 + 0.1, while the box stands
        // between 1 and 9.
        Assert.False(contract.FitsLocalBounds(new Bounds(new Vector3(0f, 5f, 0f), new Vector3(12.2f, 8f, 9f)), 0.1f));
        // A height of 9.2 is more than 9 + 0.1; the box reaches from 0.4 to 9.6.
        Assert.False(contract.FitsLocalBounds(new Bounds(new Vector3(0f, 5f, 0f), new Vector3(11f, 9.2f, 9f)), 0.1f));
    }

    [Fact]
    public void Marker_defaults_are_the_authored_ones()
    {
        var world = new World();
        // The fields are read straight after AddComponent, so these are the values an object has
        // before anyone configures it.
        var candidate = world.CreateObject("Candidate").AddComponent<PineconeAirportArrivalStreamCandidate>();
        Assert.Equal("PB-33", candidate.candidateId);
        Assert.Equal("district/airport-arrivals/detail", candidate.detailAddress);
        Assert.Equal((34f, 40f), (candidate.enterSize, candidate.exitSize));
        var contract = world.CreateObject("Contract").AddComponent<PineconeBuildingVisualContract>();
        Assert.Equal((3, 80000, 12, 2048), (contract.requiredLodCount, contract.maximumLod0Triangles, contract.maximumMaterialSlots, contract.maximumTextureSize));
        Assert.True(contract.requiresMainEntrance && contract.requiresSignSocket && !contract.requiresServiceEntrance);
        Assert.Equal(PineconeBuildingVisualState.Open, world.CreateObject("State").AddComponent<PineconeBuildingStateController>().currentState);
    }
}
