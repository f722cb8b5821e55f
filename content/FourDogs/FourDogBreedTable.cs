using System.Numerics;

namespace Pinecone.Content.FourDogs;

/// <summary>
/// One breed of the four-dog prototype: its coat colours and the proportions of its graybox coat (the skeleton is the
/// same for every breed, so the leg solver's bind lengths hold for all).
/// </summary>
/// <param name="Ears">"up" (pointed), "fold" (tipped) or "drop" (hanging).</param>
public sealed record FourDogBreed(string Name, Vector3 Coat, Vector3 Accent, float Bulk, float CoatLength, string Ears, float Tail);

public static class FourDogBreedTable
{
    /// <summary>Left to right along the x axis.</summary>
    public static readonly IReadOnlyList<FourDogBreed> All =
    [
        new("Chinese Village Dog", new(0.78f, 0.55f, 0.3f), new(0.96f, 0.9f, 0.8f), 1f, 1f, "up", 1f),
        new("Border Collie", new(0.1f, 0.1f, 0.11f), new(0.95f, 0.95f, 0.93f), 1.05f, 1.1f, "fold", 1.2f),
        new("Shiba Inu", new(0.86f, 0.46f, 0.2f), new(0.98f, 0.93f, 0.84f), 0.95f, 0.95f, "up", 0.8f),
        new("Golden Retriever", new(0.9f, 0.7f, 0.36f), new(0.95f, 0.82f, 0.58f), 1.15f, 1.15f, "drop", 1.3f),
    ];

    /// <summary>Metres between neighbouring dogs.</summary>
    public const float Spacing = 1.3f;
}
