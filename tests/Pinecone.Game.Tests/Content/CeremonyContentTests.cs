/*
 * Checks the ceremony content in two ways: against a town scene that has already been built, and
 * against the static tables of shaders and programs. The scene tests share one town through the
 * class fixture, so they must leave it unchanged; a test that altered an object there could alter
 * what another one finds. The program test follows each shader from its table row, through
 * registration, to the program the renderer's library hands out.
 */
using System.Numerics;
using Pinecone.Content.Ceremony;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Particles;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Content;

/// <summary>The ceremony content of the town: the director's fields, the cannon template, the clips, the edges and the programs.</summary>
public class CeremonyContentTests(TownSceneFixture town) : IClassFixture<TownSceneFixture>
{
    [Fact]
    public void The_town_gives_its_director_the_growth_shader_the_outline_and_a_celebration_with_a_silent_cannon()
    {
        var director = Assert.Single(town.World.FindAll<TownArrival388>(true));
        Assert.Equal(CeremonyContent.GrowthShader, director.growthShader418);
        Assert.True(director.celebrationLine418!.IsTransparent);
        Assert.NotNull(director.completionSound418);
        Assert.Null(director.lightProfile421);
        var profile = director.celebrationProfile419!;
        Assert.Equal(11f, director.ConstructionDuration419);
        Assert.InRange(profile.applause!.Length, 3f, 5f);
        var cannon = profile.authoredPrefab420!;
        // The cannon is an inactive template, which is why the search below passes true: it has to
        // reach components on an object that is switched off.
        Assert.False(cannon.ActiveSelf);
        var systems = cannon.GetComponentsInChildren<ParticleSystem>(true);
        Assert.Equal(2, systems.Length);
        Assert.All(systems, s => Assert.False(s.Main.PlayOnAwake || s.Main.Looping));
        Assert.Equal(ConfettiCannon.ConfettiParticles + ConfettiCannon.SparkParticles, systems.Sum(s => s.Main.MaxParticles));
    }

    [Fact]
    public void The_light_profile_traces_each_building_s_walls_eaves_and_roof_and_carries_a_three_second_victory()
    {
        var buildings = town.World.FindByPath(TownBuildingTable.BuildingsParent, true)!;
        var root = buildings.Find("B07")!;
        var outline = CeremonyContent.Outline("B07", root);
        // Whole boxes only: twelve edges (24 points) each.
        Assert.NotEmpty(outline.points);
        Assert.Equal(0, outline.points.Length % 24);
        // The town box gives the limits: no point may lie below height 0 or above the centre plus
        // half the height, with 0.01 of slack for rounding. A box centred at 3 and 6 high would
        // allow points up to 6.01.
        var box = TownBuildingTable.All.First(b => b.Id == "B07").Box;
        Assert.All(outline.points, p => Assert.InRange(p.Y, -0.01f, box.Center.Y + box.Size.Y / 2f + 0.01f));

        // Three different sides make each edge recognisable: an edge along X must measure 2 there
        // and nothing on the other axes, and a diagonal would have two non-zero parts and match
        // none of the three.
        var edges = CeremonyContent.BoxEdges(new Bounds(Vector3.Zero, new Vector3(2f, 4f, 6f)));
        Assert.Equal(24, edges.Length);
        // Points come in pairs, one for each end of an edge, so the loop steps by two; Abs drops
        // the direction in which the edge was drawn.
        for (var i = 0; i < 24; i += 2)
        {
            var d = Vector3.Abs(edges[i + 1] - edges[i]);
            Assert.Contains(d, new[] { new Vector3(2f, 0f, 0f), new Vector3(0f, 4f, 0f), new Vector3(0f, 0f, 6f) });
        }
        // No outlines are passed in, so the victory sound and the four materials have to exist
        // without any building.
        var light = CeremonyContent.Light([]);
        Assert.Equal(3f, light.victory!.Length, 2);
        Assert.All(new[] { light.ribbons, light.blackout, light.flash, light.stars }, m => Assert.NotNull(CeremonyShaders.Find(m!.Shader)));
    }

    [Fact]
    public void Every_ceremony_program_reads_the_properties_its_materials_are_given()
    {
        Assert.Equal(4, CeremonyShaders.All.Count);
        Assert.All(CeremonyShaders.All, p =>
        {
            Assert.StartsWith("#version 330", p.Vertex);
            Assert.StartsWith("#version 330", p.Fragment);
        });
        Assert.Contains("uniform float _GrowthHeight;", CeremonyShaders.Find(CeremonyContent.GrowthShader)!.Fragment);
        var ribbon = CeremonyShaders.Find(CeremonyContent.RibbonShader)!;
        foreach (var name in new[] { "_Opacity", "_Clock", "_RevealY" }) Assert.Contains("uniform float " + name + ";", ribbon.Fragment);
        Assert.Contains("aUv2", ribbon.Vertex);
        Assert.Contains("uniform float _Opacity;", CeremonyShaders.Find(CeremonyContent.ScreenShader)!.Fragment);

        // The renderer's programs carry the engine's vertex layout and lighting in place of their markers.
        CeremonyShaders.Register();
        // Registration comes first because the library is asked by shader name here, and the
        // instance it returns must be the very one held in Programs, not an equal copy.
        foreach (var p in CeremonyShaders.All)
        {
            var program = ShaderLibrary.Find(p.Shader)!;
            Assert.Same(CeremonyShaders.Programs.Single(q => q.Name == p.Shader), program);
            Assert.Contains("pineconeModel()", program.VertexSource);
            Assert.DoesNotContain("// @", program.VertexSource + program.FragmentSource);
        }
        var growth = ShaderLibrary.Find(CeremonyContent.GrowthShader)!;
        Assert.True(growth.TwoSided && growth.ReceivesShadows);
        Assert.Contains("pineconeLight(", growth.FragmentSource);
        Assert.False(ShaderLibrary.Find(CeremonyContent.RibbonShader)!.ReceivesShadows);
    }
}
