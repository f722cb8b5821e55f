using Pinecone.Content.Dog;
using Pinecone.Content.Garden;
using Pinecone.Game.Pet;

namespace Pinecone.Content.Scenes;

/// <summary>Where the generated scenes put the dog home onto the dog.</summary>
public static class DogHomeAttachment
{
    /// <summary>
    /// Adds the dog home to the dog's object, beside the companion, and binds its scene fields to the garden. Call it
    /// while the dog's object is still inactive, so that both components read their fields when it is activated.
    /// </summary>
    public static ZiroHome373 AttachDogHome(GeneratedDog dog, GardenBuild garden)
    {
        ArgumentNullException.ThrowIfNull(dog);
        ArgumentNullException.ThrowIfNull(garden);
        var home = dog.Object.AddComponent<ZiroHome373>();
        // The dog home's garden fields (yard, kennel, bowls, stops, ground grid, fixtures, pool) are bound here from
        // the garden as the dog home gains them.
        return home;
    }
}
