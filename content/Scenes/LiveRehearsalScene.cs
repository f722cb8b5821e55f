using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Game.District;
using Pinecone.Game.Life;
using Pinecone.Game.Panels;

namespace Pinecone.Content.Scenes;

/// <summary>
/// The live-programme rehearsal scene: the generated town with a dormant director and no session, every building
/// standing, the plaza fountain driven by programme time, and one programme player in rehearsal mode with a posable copy
/// of the dog for the beach run.
/// </summary>
public static class LiveRehearsalScene
{
    public const string Name = "PineconeLiveRehearsal";
    public const string PlayerName = "Live programme rehearsal";
    public const string DogName = "Rehearsal beach dog";

    public static void Build(World world) => Create(world);

    public static TownLiveRehearsal460 Create(World world)
    {
        var town = TownScene.Create(world, rehearsal: true);
        // The dormant director leaves the town's restaurant preview alone; the rehearsal has no use for its button.
        if (world.FindFirst<PineconeRestaurantRehearsal362>(true) is { } restaurant) restaurant.Enabled = false;
        var o = world.CreateObject(PlayerName);
        o.SetActive(false);
        var player = o.AddComponent<TownLiveRehearsal460>();
        player.arrival = town.Director;
        player.view = town.Camera;
        player.font = town.Director.homeView?.font;
        var content = world.Content();
        player.theme = content.Load<AudioClip>(TownLiveRehearsal460.ThemePath);
        player.narration = content.Load<AudioClip>(TownLiveRehearsal460.VoicePath);
        var companion = town.DogHome.dog!;
        player.dog = TownLiveRehearsal460.PosableCopy(companion.SceneObject, o, DogName).Transform;
        player.animationRoot = player.dog;
        player.run = companion.clips.FirstOrDefault(c => c?.Name == TownLiveRehearsal460.RunClip);
        player.boat = town.Director.worldMotion?.moored?.FirstOrDefault(m => m?.boat?.SceneObject.Name.Contains(TownLiveRehearsal460.MooredBoatName, StringComparison.Ordinal) == true)?.boat;
        player.beachGround = TownLiveRehearsal460.GroundOf(world);
        player.fountains = world.FindAll<PineconeFountain363>(true);
        player.fountainEffects = world.FindAll<PineconeFountainEffects366>(true);
        player.dog.SceneObject.SetActive(false);
        o.SetActive(true);
        return player;
    }
}
