namespace Pinecone.Content.Scenes;

/// <summary>
/// What brings the town to life, attached to a built town scene: the moving island (bus, boats, sea grid), the coast
/// (fly-bys, surf, the dog's gull adapter, the fountain), the water and exterior catalogue, the residents and the
/// seaside details. One file per concern; each attaches its part and answers what it made.
/// </summary>
public static partial class TownLifeAttachment;
