using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>The limits an outside visual model of a building must meet; set up by the authoring tools from the carrier.</summary>
public sealed class PineconeBuildingVisualContract : Component
{
    public string carrierId = "";
    public string intendedUse = "";
    public Vector2 maximumFootprintMeters;
    public float maximumVisualHeightMeters;
    public Vector3 localFrontDirection = new(0f, 0f, 1f);
    public int requiredLodCount = 3;
    public int maximumLod0Triangles = 80000;
    public int maximumMaterialSlots = 12;
    public int maximumTextureSize = 2048;
    public bool requiresMainEntrance = true;
    public bool requiresServiceEntrance;
    public bool requiresSignSocket = true;
    public bool externalVisualInstalled;
    public string externalVisualAssetPath = "";

    /// <summary>Triangle limit of the finest level for a carrier type.</summary>
    public static int Lod0TrianglesFor(string? carrierId) => carrierId switch
    {
        "PB-25" => 55000,
        "PB-27" => 80000,
        "PB-30" => 70000,
        _ => 80000,
    };

    /// <summary>Limits from the carrier: its footprint, its height plus 3 m, its triangle limit and its service entry.</summary>
    public void Configure(CarrierDefinition carrier, string? use, bool hasExternalVisual, string? assetPath)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        carrierId = carrier.id;
        intendedUse = use ?? "";
        maximumFootprintMeters = new Vector2(carrier.footprintWidth, carrier.footprintDepth);
        maximumVisualHeightMeters = carrier.height + 3f;
        maximumLod0Triangles = Lod0TrianglesFor(carrier.id);
        requiresServiceEntrance = carrier.hasServiceEntry;
        externalVisualInstalled = hasExternalVisual;
        externalVisualAssetPath = assetPath ?? "";
    }

    /// <summary>Whether local bounds fit the footprint and height limits (plus the tolerance) and do not sink below the ground.</summary>
    public bool FitsLocalBounds(Bounds bounds, float toleranceMeters)
    {
        var size = bounds.Size;
        return size.X <= maximumFootprintMeters.X + toleranceMeters
            && size.Z <= maximumFootprintMeters.Y + toleranceMeters
            && size.Y <= maximumVisualHeightMeters + toleranceMeters
            && bounds.Center.Y - size.Y / 2f >= -toleranceMeters;
    }
}
