/*
 * Builds a small stand-alone scene in one pass and returns its main parts in a record. Create lays
 * the ground and the stone ring, makes the dog, adds sun and daylight, then the camera, and last
 * the holder object that links the dog and the camera to the showcase component. That order
 * matters, because the holder's fields need the dog and the camera to exist already. Build is the
 * same path for callers that don't want the record.
 */
using System.Numerics;
using Pinecone.Content.Audio;
using Pinecone.Content.Dog;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;
using Pinecone.Game.Review;

namespace Pinecone.Content.Scenes;

/// <summary>What the playground scene holds, for tests.</summary>
public sealed record ZiroPlaygroundBuild(GeneratedDog Dog, Camera Camera, ZiroShowcase370 Showcase, ZiroCapture370 Capture, ZiroCapture371 Review);

/// <summary>
/// The dog playground "ZiroPlayground": the playground dog on a round lawn at the world origin, without the dog
/// home's garden life; an orthographic camera that the playground interface orbits round the dog; the capture
/// tools beside the interface (idle without their switches).
/// </summary>
public static class ZiroPlaygroundScene
{
    public const string Name = "ZiroPlayground";
    public const string CameraName = "Playground camera";
    public const string InterfaceName = "Playground";

    public static void Build(World world) => Create(world);

    public static ZiroPlaygroundBuild Create(World world)
    {
        ContentSounds.RegisterBuiltIns(world);
        var kit = GrayboxKit.Of(world);
        var lawn = world.CreateObject("Lawn");
        GrayboxKit.Shape(lawn, "Grass", kit.UnitCylinder, new Vector3(0f, -0.05f, 0f), new Vector3(9f, 0.1f, 9f),
            kit.Paint("Playground grass", GrayboxKit.Rgb(118, 172, 92)), Quaternion.Identity);
        // The plane lies at -0.11, lower than the grass disc centred at -0.05, so the two surfaces
        // don't share a height and flicker where they overlap.
        GrayboxKit.Shape(lawn, "Meadow", kit.UnitPlane, new Vector3(0f, -0.11f, 0f), new Vector3(80f, 1f, 80f),
            kit.Paint("Playground meadow", GrayboxKit.Rgb(150, 190, 120)), Quaternion.Identity);
        var trim = kit.Paint("Playground trim", GrayboxKit.Rgb(232, 224, 200));
        for (var i = 0; i < 12; i++)
        {
            // Twelve steps of 30 degrees make one full turn with no stone doubled: i = 0 lands at
            // (0, 4.6) in x and z, i = 3 at (4.6, 0).
            var angle = i * MathF.PI / 6f;
            kit.Ball(lawn, "Stone", new Vector3(MathF.Sin(angle) * 4.6f, 0.02f, MathF.Cos(angle) * 4.6f), new Vector3(0.5f, 0.18f, 0.4f), trim);
        }

        var dog = DogFactory.Create(world, null, DogSetupTable.PlaygroundDog, DogSetupTable.PlaygroundDog.SelectedCoat);
        var sun = SceneParts.Sun(world, new Vector3(0f, 30f, 0f));
        SceneParts.Daylight(world, sun, 40f, 200f);
        var camera = SceneParts.Camera(world, CameraName, new Vector3(0f, 1.08f, 3.8f), new Vector3(0f, 0.18f, 0f), 40f, 0.05f, 200f);
        // Under an orthographic projection the framing comes from OrthographicSize, so the 40
        // passed above as field of view doesn't set how large the dog appears.
        camera.Orthographic = true;
        camera.OrthographicSize = 0.9f;

        var holder = world.CreateObject(InterfaceName);
        // The holder stays inactive until the showcase has its dog and view, so no component on it
        // starts with those fields empty.
        holder.SetActive(false);
        var showcase = holder.AddComponent<ZiroShowcase370>();
        showcase.dog = dog.Companion;
        showcase.view = camera;
        var capture = holder.AddComponent<ZiroCapture370>();
        var review = holder.AddComponent<ZiroCapture371>();
        holder.SetActive(true);
        return new ZiroPlaygroundBuild(dog, camera, showcase, capture, review);
    }
}
