namespace Pinecone.TownServer.Wire;

/// <summary>"sync" and "arrival-complete" carry an empty object.</summary>
public sealed class EmptyBody
{
}
