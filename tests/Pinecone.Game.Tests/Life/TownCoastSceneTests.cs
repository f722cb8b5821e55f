/*
 * Loads the whole town scene and checks that its coast and fountain are present once and wired
 * together. The first half reads the state after two frames, when the gulls and the airplane are
 * still hidden but the surf already plays. The second half moves the coast's camera to the
 * fountain and advances time, because the water runs only for a nearby viewer.
 */
using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Tests.Support;

namespace Pinecone.Game.Tests.Life;

public class TownCoastSceneTests
{
    [Fact]
    public void TheTownHoldsTheCoastWithItsFlyByObjectsVoicesAndTheFountain()
    {
        using var town = TownSceneFixture.Load(4, frames: 2);
        var world = town.World;

        var coast = Assert.Single(world.FindAll<PineconeCoastalLife361>(true));
        Assert.True(coast.IsActiveAndEnabled);
        Assert.NotNull(coast.gulls);
        Assert.NotNull(coast.airplane);
        Assert.NotNull(coast.propeller);
        Assert.False(coast.gulls!.SceneObject.ActiveSelf);
        Assert.False(coast.airplane!.SceneObject.ActiveSelf);
        // The wing arrays must have equal lengths, as a gull needs one of each.
        Assert.Equal(7, coast.leftWings.Length);
        Assert.Equal(coast.leftWings.Length, coast.rightWings.Length);
        Assert.NotNull(coast.gullVoice?.Clip);
        Assert.NotNull(coast.planeVoice?.Clip);
        Assert.NotNull(coast.surfVoice?.Clip);
        Assert.True(coast.surfVoice!.IsPlaying);
        Assert.True(coast.SurfEnabled);
        Assert.Equal(world.FindFirst<Camera>(true), coast.viewCamera);

        var adapter = Assert.Single(world.FindAll<TownDogGull412>(true));
        Assert.Same(coast, adapter.coast);

        var effects = Assert.Single(world.FindAll<PineconeFountainEffects366>(true));
        var fountain = Assert.Single(world.FindAll<PineconeFountain363>(true));
        Assert.NotNull(fountain.jets);
        Assert.Equal(464, effects.spray!.ParticleCount);
        Assert.Equal(24, effects.rings!.ParticleCount);
        Assert.False(effects.spray.UseAutoRandomSeed);

        // The overview camera is over 300 m away; close by, the water shows and runs.
        var camera = coast.viewCamera!;
        // The offset puts the camera about 26 m from the fountain. The second of stepping that
        // follows lets the effects notice the new distance and the fountain's clock start.
        camera.Transform.Position = effects.Transform.Position + new Vector3(0f, 8f, -25f);
        world.Advance(1f, 0.1f);
        Assert.True(effects.visible);
        Assert.True(effects.spray.Renderer.Enabled);
        Assert.True(fountain.nearby);
        Assert.True(fountain.clock > 0f);
    }
}
