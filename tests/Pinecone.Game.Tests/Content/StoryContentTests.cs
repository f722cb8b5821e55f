/*
 * Checks the story content that the built town carries: venues, the arrival aircraft, the flight
 * clouds and the audio. The tests share one town through the class fixture and find the director
 * and other components in its world, so a change made to that world by one test would be seen by
 * the next. Most checks follow a reference to its target, such as a venue's building id to the
 * director or a material's shader to the shader library.
 */
using Pinecone.Content.Story;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Content;

public class StoryContentTests(TownSceneFixture town) : IClassFixture<TownSceneFixture>
{
    private World World => town.World;
    private TownArrival388 Director => World.FindFirst<TownArrival388>(true)!;

    [Fact]
    public void EveryVenueNamesABuildingOfTheCatalogueInBothLanguagesWithItsRenderedPortrait()
    {
        var catalogue = TownStoryPresentation497.Of(World);
        Assert.True(catalogue.venues.Count >= 5);
        // Building ids must be unique because Find looks a venue up by its building and has to
        // lead back to one record.
        Assert.Equal(catalogue.venues.Count, catalogue.venues.Select(v => v.buildingId).Distinct().Count());
        foreach (var venue in catalogue.venues)
        {
            Assert.NotNull(Director.Building418(venue.buildingId));
            // The English pattern is anchored and allows letters and spaces only, while the
            // Chinese one below needs just one ideograph somewhere in the name.
            Assert.Matches("^[A-Za-z ]+$", venue.nameEn);
            Assert.Matches("\\p{IsCJKUnifiedIdeographs}", venue.nameZh);
            Assert.False(string.IsNullOrWhiteSpace(venue.operatorName));
            Assert.False(string.IsNullOrWhiteSpace(venue.operatorId));
            // The portrait is loaded by its path as a general texture, then required to be exactly
            // a RenderTexture, which tells a rendered picture from another kind of texture.
            var portrait = Assert.IsType<RenderTexture>(World.Content().Load<Texture>(venue.portrait));
            Assert.Equal(StoryContent.PortraitSize, portrait.Width);
        }
        Assert.Same(catalogue.venues[0], TownStoryPresentation497.Find(World, catalogue.venues[0].buildingId));
    }

    [Fact]
    public void TheDirectorGetsAHiddenAirlinerTemplateOfSeveralParts()
    {
        var template = Director.arrivalAircraftPrefab506;
        Assert.NotNull(template);
        Assert.False(template!.ActiveSelf);
        Assert.True(template.GetComponentsInChildren<MeshRenderer>(true).Count() >= 10);
    }

    [Fact]
    public void TheCloudFeatureCarriesTheCloudMaterialWhosePassesAreRegistered()
    {
        var feature = World.FindFirst<TownFlightClouds506>(true);
        Assert.NotNull(feature);
        Assert.NotNull(feature!.runtimeMaterial);
        var shader = feature.cloudMaterial!.Shader;
        // The material's shader yields a separate name for each pass, and both must resolve in the
        // library.
        Assert.NotNull(ShaderLibrary.Find(TownFlightClouds506.PassShader(shader, 0)));
        Assert.NotNull(ShaderLibrary.Find(TownFlightClouds506.PassShader(shader, 1)));
        Assert.Contains(feature.pass!.raymarchPass, RenderWorld.Of(World).FullScreenPasses);
    }

    [Fact]
    public void TheFlightEngineLoopAndTheThemeSongAreBuiltIn()
    {
        var engine = World.Content().Load<AudioClip>(TownArrival388.FlightEnginePath506);
        Assert.NotNull(engine);
        Assert.True(engine!.Length >= 3f);
        Assert.NotNull(World.Content().Load<AudioClip>(TownArrival388.StoryMusicPath487));
    }
}
