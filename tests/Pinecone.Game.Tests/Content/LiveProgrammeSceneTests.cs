/*
 * Builds the town scene and the rehearsal scene in fresh worlds and checks that a live programme
 * player can run in each. One test attaches a hosted player to the town's director, starts the
 * beach programme and steps the world until the dog shows. The other inspects the rehearsal
 * scene's player, then moves it through the beach route by hand. Both open the log capture before
 * the world exists, so the closing check for errors also spans registration and scene building.
 */
using System.Numerics;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Panels;

namespace Pinecone.Game.Tests.Content;

public class LiveProgrammeSceneTests
{
    [Fact]
    public void TheTownsHostedPlayerFindsItsPiecesAndShowsTheBeachDogOnTheGround()
    {
        using var log = Log.Capture();
        var world = new World(new WorldOptions { RandomSeed = 7 });
        ContentScenes.RegisterAll(world);
        var town = TownScene.Create(world);
        world.Step(1f / 30f);
        Assert.NotNull(world.FindByName(TownPetPanelAttachment.ObjectName)?.GetComponent<TownPetInput414>());

        var player = TownLiveRehearsal460.CreateHosted463(town.Director);
        Assert.NotNull(player.run);
        Assert.Contains(TownLiveRehearsal460.MooredBoatName, player.boat!.SceneObject.Name, StringComparison.Ordinal);
        player.BeginHosted463("beach", 1, 1f);
        // Thirty steps of 1/30 s let one second of the programme pass before its state is read.
        for (var i = 0; i < 30; i++) world.Step(1f / 30f);
        Assert.True(player.HostedActive463, player.HostedError463);
        Assert.True(player.dog!.SceneObject.ActiveInHierarchy);
        Assert.All(player.dog.SceneObject.GetComponentsInChildren<Renderer>(true), r => Assert.True(r.Enabled && !r.ForceRenderingOff));
        // With directions of length one, the dot product is the cosine of the angle off the
        // camera's axis, so 0.8 accepts the dog up to about 37 degrees from the centre of view.
        var ahead = Vector3.Dot(Vector3.Normalize(player.dog.Position - town.Camera.Transform.Position), town.Camera.Transform.Forward);
        Assert.True(ahead > 0.8f, "the dog is in front of the camera");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheRehearsalSceneHasADormantDirectorNoSessionAndAFullPlayer()
    {
        using var log = Log.Capture();
        var world = new World(new WorldOptions { RandomSeed = 7 });
        ContentScenes.RegisterAll(world);
        var player = LiveRehearsalScene.Create(world);
        for (var i = 0; i < 3; i++) world.Step(1f / 30f);
        Assert.True(player.arrival!.rehearsalOnly460);
        Assert.Null(world.FindFirst<Game.Session.TownAccountClient383>(true));
        // The GUI pass shows the rehearsal window and nothing of the town's screens over the picture.
        var drawn = world.Gui().DrawList;
        Assert.True(drawn.HasText("直播节目预览"));
        Assert.False(drawn.HasText("Pinecone Town"));
        Assert.False(drawn.HasText("Family Table"));
        Assert.NotEmpty(player.fountains);
        Assert.NotEmpty(player.fountainEffects);
        Assert.NotNull(player.boat);
        Assert.NotNull(player.beachGround);
        Assert.Equal(0, player.selection);
        Assert.False(player.playing);
        // The beach route stays on the ground over its whole length.
        player.Select(1, false);
        // At 24 ticks to the second, k = 360 is 15 s and a stride of 12 samples every half second.
        // Setting the time and calling Sample directly covers the route without stepping the
        // world.
        for (var k = 0; k <= 360; k += 12)
        {
            player.time = k / 24f;
            player.Sample();
        }
        Assert.Equal("", player.error);
        Assert.Empty(log.Errors);
    }
}
