namespace Pinecone.Content.Dog;

/// <summary>How one scene's dog companion is set up.</summary>
/// <param name="Curated">The companion's <c>curated</c> flag: a curated dog eats with the full eating routine.</param>
/// <param name="Playground">The dog of the action playground scene (which the action review runs in).</param>
/// <param name="SelectedCoat">The coat index the companion starts with.</param>
public sealed record DogSetup(string Name, string Scenes, bool Curated, bool Playground, int SelectedCoat, string Reason);

public static class DogSetupTable
{
    public static readonly DogSetup Home = new(
        "Ziro", "town, dog home", Curated: true, Playground: false, SelectedCoat: 0,
        "The dog-home and polish audits count frames of the eating loop during a meal, and only a curated dog's meal plays it.");

    public static readonly DogSetup PlaygroundDog = new(
        "Ziro playground", "dog playground", Curated: false, Playground: true, SelectedCoat: 0,
        "Not curated, so the action review's extra refusals for curated dogs do not apply and the dog keeps every clip but the rolling one and those of the actions only a dog home performs (fixtures, swimming); the review then runs its seven-step transition chain.");

    public static readonly IReadOnlyList<DogSetup> All = [Home, PlaygroundDog];
}
