using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.District;

// Data markers of the authored graybox content: review tools, tours and probes find them by type and read them.

/// <summary>One graybox element; the tools count the categories "permanent_building", "pilot_building" and "outdoor_node".</summary>
public sealed class PineconeGrayboxMarker : Component
{
    public const string PermanentBuilding = "permanent_building";
    public const string PilotBuilding = "pilot_building";
    public const string OutdoorNode = "outdoor_node";

    public string stableId = "";
    public string displayName = "";
    public string category = "";
    public string districtId = "";
    public string loadingGroup = "";
    public string activationWave = "";
}

/// <summary>Counts of one graybox scene; nothing reads it at run time.</summary>
public sealed class PineconeGrayboxMetrics : Component
{
    public string schemaVersion = "";
    public int physicalCarrierCount;
    public int permanentBuildingCount;
    public int outdoorNodeCount;
    public int roadCount;
    public int cameraAnchorCount;
    public int externalInstanceCount;
}

/// <summary>A review viewpoint: the point looked at and the orthographic size.</summary>
public sealed class PineconeCameraAnchor : Component
{
    public string anchorId = "";
    public string purpose = "";
    public Vector3 focus;
    public float orthographicSize;
}

/// <summary>A box, in the object's local space, that occludes the camera.</summary>
public sealed class PineconeCameraOccluderBounds : Component
{
    public Vector3 localCenter;
    public Vector3 size;
}

public enum PineconeAnchorKind { MainEntrance = 0, ServiceEntrance = 1, Interaction = 2, Sign = 3, CameraFocus = 4, Effect = 5 }

/// <summary>A point of a building.</summary>
public sealed class PineconeInteractionAnchor : Component
{
    public PineconeAnchorKind kind;
    public string anchorId = "";
}

/// <summary>A building placed on its carrier; the streaming probe counts these as a district's formal buildings.</summary>
public sealed class PineconeBuildingAuthoring : Component, IPineconeBuildingName
{
    public string carrierId = "";
    public string displayName = "";
    public string DisplayName => displayName;
    public Vector2 footprintMeters;
    public Vector2 reservedPlotMeters;
    public float plannedHeightMeters;
    public float frontageRotationY;
    public string navGroup = "";
    public string occlusionRule = "";
    public Transform? mainEntrance;
    public Transform? serviceEntrance;
    public Transform? cameraFocus;
    public PineconeCameraOccluderBounds? cameraOccluderBounds;
    public LodGroup? lodGroup;
    public PineconeBuildingStateController? visualStateController;
}

/// <summary>The role of a streamed content template, matching the lists of a streaming plan.</summary>
public enum PineconeStreamAssetTier { Shared = 0, High = 1, NearProxy = 2, FarProxy = 3, NavMesh = 4, SatelliteHigh = 5, SatelliteProxy = 6 }

/// <summary>The marker of a streamed content template, on the object that holds its content.</summary>
public sealed class PineconeStreamAssetMarker : Component
{
    public string address = "";
    public string districtId = "";
    public PineconeStreamAssetTier tier;
    public int sourceCarrierCount;
}

/// <summary>A carrier type ("PB-" and a number) and its size in metres.</summary>
public sealed class CarrierDefinition
{
    public string id = "";
    public float footprintWidth;
    public float footprintDepth;
    public float height;
    public bool hasServiceEntry;
}
