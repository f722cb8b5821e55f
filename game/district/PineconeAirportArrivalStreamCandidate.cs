using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// A planned detail-streaming candidate of the airport island, review only; its selection box (local space) is the one
/// a streamed building of the retail backend would have.
/// </summary>
public sealed class PineconeAirportArrivalStreamCandidate : Component
{
    /// <summary>Colour of the selection box where the authoring tools draw it.</summary>
    public static readonly Vector4 SelectionColor = new(0.1f, 0.85f, 0.9f, 0.8f);

    public string candidateId = "PB-33";
    public string detailAddress = "district/airport-arrivals/detail";
    public string districtId = "airport_island";
    public Vector3 selectionOffset = new(0f, 1.5f, 0f);
    public Vector3 selectionSize = new(24f, 8f, 18f);
    public float enterSize = 34f;
    public float exitSize = 40f;
    public int fallbackLod = 2;
    public bool reviewOnly = true;
}
