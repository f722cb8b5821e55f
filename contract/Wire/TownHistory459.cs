namespace Pinecone.Contract.Wire;

/// <summary>One page of the record history.</summary>
public sealed class TownHistory459
{
    public Item[]? items;
    /// <summary>Sent as "after" to fetch the next page.</summary>
    public string? nextCursor;

    public sealed class Item
    {
        public string? id;
        public string? kind;
        public string? created_at;
        public Payload? payload;
    }

    public sealed class Payload
    {
        public string? label;
    }
}
