using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;

namespace Pinecone.Content.Scenes;

/// <summary>What the water attachment put into the town.</summary>
public sealed record WaterBuild(PineconeExteriorCatalog368 Catalog, TownCoastalOptics? Optics);

// The water: the exterior catalogue it is attached with and the scene camera's water optics.
public static partial class TownLifeAttachment
{
    public static WaterBuild AttachWater(World world, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(world);
        var catalog = TownLifeAttachment.AttachExteriorCatalog(world);
        return new WaterBuild(catalog, AttachOptics(world, camera));
    }

    /// <summary>
    /// Adds the per-camera pipeline data and <see cref="TownCoastalOptics"/> to the camera's object, bound to the
    /// shallow-water plane, its material's shader, the reef patches and the island motion's boats. None without a camera.
    /// </summary>
    public static TownCoastalOptics? AttachOptics(World world, Camera? camera)
    {
        if (camera == null) return null;
        // The camera stays live: the pipeline data comes first so that the optics find it when they are enabled.
        var o = camera.SceneObject;
        if (o.GetComponent<TownCameraPipelineData>() == null) o.AddComponent<TownCameraPipelineData>();
        var optics = o.GetComponent<TownCoastalOptics>() ?? o.AddComponent<TownCoastalOptics>();
        var water = world.FindByPath(TownSceneNames.IslandRoot + "/" + TownSceneNames.ShallowWater, true);
        optics.ocean = water?.GetComponent<MeshRenderer>();
        optics.waterShader = optics.ocean?.SharedMaterial?.Shader;
        optics.west = TownWaterOpticsTable.WestReef;
        optics.east = TownWaterOpticsTable.EastReef;
        optics.fleet = world.FindFirst<PineconeIslandMotion364>(true);
        if (optics.ocean?.SharedMaterial is { } material)
        {
            material.SetVector("_ReefWest", TownWaterOpticsTable.WestReef);
            material.SetVector("_ReefEast", TownWaterOpticsTable.EastReef);
            material.SetVector("_PierCoast", TownWaterOpticsTable.CoastRect);
            material.SetVector("_PierCoastSize", new System.Numerics.Vector4(TownWaterOpticsTable.CoastTexels, TownWaterOpticsTable.CoastTexels, 0f, 0f));
        }
        optics.pierTides = new TownPierTides
        {
            coastRect = TownWaterOpticsTable.CoastRect,
            coastSize = (TownWaterOpticsTable.CoastTexels, TownWaterOpticsTable.CoastTexels),
        };
        return optics;
    }
}
