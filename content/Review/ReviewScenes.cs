using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Content.Scenes;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

/// <summary>Pieces every review scene uses: the orthographic review camera, the light, and the retail streaming over the base.</summary>
public static class ReviewScenes
{
    /// <summary>The orthographic review camera, posed on the island until a tour or the streaming poses it.</summary>
    public static Camera ReviewCamera(World world, string name)
    {
        var o = world.CreateObject(name);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 250f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = PineconeReviewView.IslandFarClip;
        camera.ClearFlags = CameraClearFlags.Skybox;
        PineconeReviewView.Pose(camera, new Vector3(-23f, 0f, 154f), PineconeReviewView.IslandDistance);
        return camera;
    }

    /// <summary>The sun over the island and daylight without fog (the review views look from far away).</summary>
    public static Light Light(World world)
    {
        var sun = SceneParts.Sun(world, new Vector3(0f, 300f, 0f));
        SceneParts.Daylight(world, sun, 3000f, 6000f);
        RenderWorld.Of(world).Settings.Fog = false;
        return sun;
    }

    /// <summary>
    /// The retail streaming backend on <paramref name="camera"/> for <paramref name="buildings"/>, made while inactive and
    /// switched on (it loads the resident base from its first frame).
    /// </summary>
    public static PineconeRetailStreaming Retail(World world, Camera camera, IReadOnlyList<ReviewRetailBuilding> buildings, Vector3 overviewFocus, float overviewSize, bool positionCameraOnStart = true)
    {
        var o = world.CreateObject("Retail streaming");
        o.SetActive(false);
        var retail = o.AddComponent<PineconeRetailStreaming>();
        retail.viewCamera = camera;
        retail.pipeline = new PipelineSettings("Review pipeline") { ShadowDistance = 120f, ShadowCascadeCount = 2 };
        retail.residentAddress = ReviewRetailTable.BaseAddress;
        retail.overviewFocus = overviewFocus;
        retail.overviewSize = overviewSize;
        retail.positionCameraOnStart = positionCameraOnStart;
        retail.buildings = buildings.Select(b => new PineconeRetailStreaming.Building
        {
            id = b.Id,
            detailAddress = b.DetailAddress,
            enterSize = b.EnterSize,
            exitSize = b.ExitSize,
            selectionSize = b.SelectionSize,
        }).ToArray();
        o.SetActive(true);
        return retail;
    }

    /// <summary>Static blocks at a tour's focus points (the review scenes that do not stream the island).</summary>
    public static void FocusBlocks(World world, IEnumerable<Vector3> foci)
    {
        var kit = GrayboxKit.Of(world);
        var root = world.CreateObject("Tour focus blocks");
        var pale = kit.Paint("Review focus block", GrayboxKit.Rgb(214, 206, 190));
        var i = 0;
        foreach (var f in foci) kit.Block(root, "Focus " + i++, new Vector3(f.X, 0f, f.Z + 14f), new Vector3(8f, 4f, 6f), pale);
    }
}
