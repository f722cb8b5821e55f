/*
 * Follows a building ceremony from its start to the grown building. CeremonyRig supplies the
 * bodies, Open begins the session, and Build followed by Sync starts the ceremony, so changes to
 * bodies or materials that the start should see come before those calls. SampleConstruction418
 * then moves the ceremony to a time, and the tests read materials, cut heights, visibility and
 * outlines from the renderers. While it grows, a body wears a temporary growth material and gets
 * its own back afterwards.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Town;

/// <summary>Building growth: the renderers collected under the visibility roots, the growth materials, the cut height and the outlines.</summary>
public class CeremonyGrowthTests
{
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.2f, false)]
    public void A_low_lamp_below_the_building_bottom_plus_two_point_two_is_a_fixture(float height, bool fixture)
    {
        // Its top lies 2.0 above the catalogue bottom (0).
        var lamp = new Bounds(new Vector3(0f, 2f - height / 2f, 0f), new Vector3(0.3f, height, 0.3f));
        // Both lamps end at 2.0, below the limit of 2.2, so the result turns on the height alone:
        // 1.0 still counts as a fixture and 1.2 does not.
        Assert.Equal(fixture, TownArrival388.IsFixture418(lamp, 0f));
    }

    [Fact]
    public void A_renderer_under_two_ceremony_roots_is_recorded_once_for_the_first_root()
    {
        var c = new CeremonyRig();
        // The fence is a child of B30's body and later also a root of a shared group, so
        // collecting visits it twice.
        var inner = c.World.CreateObject("Shared fence", c.Bodies["B30"].SceneObject);
        inner.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One);
        inner.AddComponent<MeshRenderer>().SharedMaterial = c.Paint;
        c.Open();
        // Added after the session began, whose bindings refuse nested roots: the ceremony still records it once.
        c.Rig.Session.Visibility.shared!.Add(new TownBuildingVisibility382.SharedGroup { requiredBuildingIds = ["B31", "B30"], roots = [inner] });
        c.Build("B30", "B31");
        c.Sync();

        var recorded = c.Director.construction418!.renderers;
        // Two bodies and one fence. A second record for the fence would make it four and let two
        // buildings drive the same renderer.
        Assert.Equal(3, recorded.Count);
        var fence = Assert.Single(recorded, r => r.renderer!.SceneObject == inner);
        Assert.Equal("B30", fence.id);
    }

    [Fact]
    public void At_three_and_a_half_seconds_a_ten_high_body_is_cut_at_its_bottom_plus_five()
    {
        var c = new CeremonyRig().Open();
        c.Build("B30");
        c.Sync();
        var body = c.Bodies["B30"];
        Assert.Equal("Wall paint · growth418", body.SharedMaterial!.Name);
        Assert.Equal("Pinecone/Growth418", body.SharedMaterial.Shader);

        c.Director.SampleConstruction418(3.5f);
        // The cut is a world height, bottom plus grown part: half of the 10 units at 3.5 seconds.
        Assert.Equal(0f + 5f, body.GetDrawnFloat(0, "_GrowthHeight"), 3);
        Assert.False(body.ForceRenderingOff);
        // Before the growth starts it is not drawn at all.
        c.Director.SampleConstruction418(1f);
        Assert.True(body.ForceRenderingOff);
        // Grown, it is itself again.
        c.Director.SampleConstruction418(5.01f);
        Assert.Same(c.Paint, body.SharedMaterial);
        // Leftover property overrides would keep affecting the original material, so they must be
        // gone together with the growth copy.
        Assert.False(body.HasPropertyBlock);
    }

    [Fact]
    public void With_a_light_profile_a_grown_renderer_keeps_its_growth_material_until_five_point_eight()
    {
        var c = new CeremonyRig(setup: d => d.lightProfile421 = new TownLightProfile421()).Open();
        c.Build("B30");
        c.Sync();
        var body = c.Bodies["B30"];
        Assert.Equal(TownArrival388.LightGrowthQueue, body.SharedMaterial!.RenderQueue);
        Assert.Equal(6.5f, c.Director.ConstructionDuration419);
        Assert.NotNull(c.World.FindByName("Architectural construction421"));
        // The light construction takes the place of the line outlines, so none are created.
        Assert.Empty(c.Director.construction418!.lines);

        // Without a light profile the body has its own paint back by 5.01 seconds; here it must
        // still wear the growth material. At 5.8 it changes back, and residents may appear from
        // the same moment.
        c.Director.SampleConstruction418(5.2f);
        Assert.NotSame(c.Paint, body.SharedMaterial);
        c.Director.SampleConstruction418(5.8f);
        Assert.Same(c.Paint, body.SharedMaterial);
        Assert.True(c.Director.ResidentsReady418("B30"));
    }

    [Fact]
    public void A_glTF_material_gives_its_colour_texture_and_roughness_to_the_growth_copy_made_once_per_ceremony()
    {
        var c = new CeremonyRig();
        var gltf = new Material("Pinecone/Lit", "glTF paint");
        gltf.SetColor("baseColorFactor", new Color(0.2f, 0.4f, 0.6f, 1f));
        gltf.SetFloat("roughnessFactor", 0.25f);
        // One material instance on both bodies, so a copy made for each body would show up in the
        // last assertion.
        c.Bodies["B30"].SharedMaterial = gltf;
        c.Bodies["B31"].SharedMaterial = gltf;
        c.Open();
        c.Build("B30", "B31");
        c.Sync();
        var copy = c.Bodies["B30"].SharedMaterial!;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), copy.GetColor("_BaseColor"));
        // Smoothness is the complement of roughness: 1 - 0.25.
        Assert.Equal(0.75f, copy.GetFloat("_Smoothness"));
        c.Director.SampleConstruction418(9f);
        Assert.Same(copy, c.Bodies["B31"].SharedMaterial);
    }

    [Fact]
    public void The_outline_traces_the_catalogue_footprint_and_swells_between_one_and_a_half_and_six_point_seven()
    {
        var c = new CeremonyRig().Open();
        c.Build("B30");
        c.Sync();
        var line = Assert.Single(c.Director.construction418!.lines);
        Assert.Equal("Building outline418 B30", line.SceneObject.Name);
        Assert.True(line.Loop);
        Assert.Equal(4, line.PositionCount);
        // Corners 0 and 2 are opposite each other, so together they fix the whole footprint of 12
        // by 12 units, drawn 0.12 above the ground.
        Assert.Equal(new Vector3(-6f, 0.12f, 94f), line.GetPosition(0));
        Assert.Equal(new Vector3(6f, 0.12f, 106f), line.GetPosition(2));
        Assert.False(line.Enabled);

        // The outline is visible from 1.5 to 6.7 seconds, and 4.1 is the middle of that span.
        // There the swelling adds its full 0.065 to the base width of 0.08.
        c.Director.SampleConstruction418(1.5f + 2.6f);
        Assert.True(line.Enabled);
        Assert.Equal(0.08f + 0.065f, line.WidthMultiplier, 4);
        c.Director.SampleConstruction418(6.7f);
        Assert.False(line.Enabled);
    }

    [Fact]
    public void A_refused_start_leaves_a_disabled_renderer_alone()
    {
        var c = new CeremonyRig();
        // Disabled before the session opens, so the ceremony finds no renderer to grow. It must
        // not force the body's rendering off either, since without a record nothing would turn it
        // on again.
        c.Bodies["B31"].Enabled = false;
        c.Open();
        c.Build("B31");
        c.Sync();
        Assert.Empty(c.Director.construction418!.renderers);
        Assert.False(c.Bodies["B31"].ForceRenderingOff);
    }
}
