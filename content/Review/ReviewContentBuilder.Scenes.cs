using Pinecone.Engine;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

// The graybox review scenes place the same content as the streamed world, built in place instead of loaded by address.
public static partial class ReviewContentBuilder
{
    /// <summary>Builds the world content (land, sea, ring road, lighting marker, landmarks) under new roots of <paramref name="world"/>.</summary>
    public static void PlaceWorld(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Terrain(world.CreateObject("world"));
        Sea(world.CreateObject("world"));
        RingRoad(world.CreateObject("world"));
        Landmarks(world.CreateObject("world"));
    }

    /// <summary>Builds a district piece's full detail and its navigation data under new roots; returns the detail root.</summary>
    public static SceneObject PlaceDetail(World world, ReviewDistrict d)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(d);
        Register(world);
        var island = IsIsland(d);
        var high = world.CreateObject("detail");
        HighDetail(high, d, island ? ReviewManifest.SatelliteHighAddress : ReviewManifest.HighAddress(d), island ? PineconeStreamAssetTier.SatelliteHigh : PineconeStreamAssetTier.High);
        NavMesh(world.CreateObject("navmesh"), d);
        return high;
    }

    /// <summary>Builds a district piece's far proxy under a new root (the neighbours seen around a district scene).</summary>
    public static SceneObject PlaceFarProxy(World world, ReviewDistrict d)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(d);
        var root = world.CreateObject("far");
        var island = IsIsland(d);
        FarProxy(root, d, island ? ReviewManifest.SatelliteProxyAddress : ReviewManifest.FarAddress(d), island ? PineconeStreamAssetTier.SatelliteProxy : PineconeStreamAssetTier.FarProxy);
        return root;
    }
}
