using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Review;

namespace Pinecone.Content.FourDogs;

/// <summary>
/// The four-dog prototype "PineconeFourDogs": four graybox dogs of different breeds side by side on a stage, a
/// camera in front of them, a synthesised bark and the showcase panel (which runs the self test with its switch).
/// </summary>
public static class FourDogScene
{
    public const string Name = "PineconeFourDogs";

    public static void Build(World world) => Create(world);

    public static PineconeDogShowcase369 Create(World world)
    {
        var kit = GrayboxKit.Of(world);
        var stage = world.CreateObject("Stage");
        GrayboxKit.Shape(stage, "Floor", kit.UnitPlane, Vector3.Zero, new Vector3(12f, 1f, 8f), kit.Paint("Stage floor", GrayboxKit.Rgb(196, 210, 180)), Quaternion.Identity);
        kit.Box(stage, "Backdrop", new Vector3(0f, 1.5f, 2.5f), new Vector3(12f, 3f, 0.1f), kit.Paint("Stage backdrop", GrayboxKit.Rgb(225, 232, 240)));

        var bark = Bark();
        var dogs = new PineconeDog369?[FourDogBreedTable.All.Count];
        for (var i = 0; i < dogs.Length; i++)
        {
            var x = (i - (dogs.Length - 1) / 2f) * FourDogBreedTable.Spacing;
            dogs[i] = FourDogRig.Build(world, FourDogBreedTable.All[i], new Vector3(x, 0f, 0f), bark);
            dogs[i]!.Transform.Rotation = Maths.Euler(0f, 180f, 0f);
        }

        var sun = SceneParts.Sun(world, new Vector3(0f, 20f, 0f));
        SceneParts.Daylight(world, sun, 30f, 120f);
        var camera = SceneParts.Camera(world, "Four dogs camera", new Vector3(0f, 1.5f, -4.6f), new Vector3(0f, 0.35f, 0f), 42f, 0.05f, 100f);

        var panel = world.CreateObject("Four dogs");
        panel.SetActive(false);
        var showcase = panel.AddComponent<PineconeDogShowcase369>();
        showcase.dogs = dogs;
        showcase.view = camera;
        panel.SetActive(true);
        return showcase;
    }

    /// <summary>Two short falling yelps over a little noise: the prototype's own bark.</summary>
    public static AudioClip Bark()
    {
        var yelp = AudioSynth.Sweep("Dog369 bark", 720f, 380f, 0.16f, 0.6f, Envelope.Pluck);
        return yelp;
    }
}
