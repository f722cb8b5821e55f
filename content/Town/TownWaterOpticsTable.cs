using System.Numerics;

namespace Pinecone.Content.Town;

/// <summary>Authored values of the town camera's water optics.</summary>
public static class TownWaterOpticsTable
{
    /// <summary>The reef patch off the western beach: (world x, world z, half-extent x, half-extent z).</summary>
    public static readonly Vector4 WestReef = new(-40f, -282f, 14f, 8f);

    /// <summary>The reef patch by the lighthouse breakwater.</summary>
    public static readonly Vector4 EastReef = new(96f, -286f, 12f, 8f);

    /// <summary>The coast pile map's world rectangle (corner x, corner z, size x, size z): the harbour basin.</summary>
    public static readonly Vector4 CoastRect = new(100f, 60f, 128f, 128f);

    /// <summary>The coast pile map's size in texels: two texels a metre.</summary>
    public const int CoastTexels = 256;
}
