using System.Numerics;
using Pinecone.Content.Garden;
using Pinecone.Content.Graybox;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Platform;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;

namespace Pinecone.Content.Scenes;

/// <summary>What <see cref="ZiroHomeAttachment.AttachPanels"/> added to the dog-home scene.</summary>
public sealed record ZiroHomePanels(ZiroMobileHome379 Overlay, ZiroMobileHome378 Demo, ZiroStableShadows376 Shadows, ZiroTerraceLife379 Terrace);

/// <summary>The phone overlays, the stable-shadow holder and the terrace's sea view of the stand-alone dog-home scene.</summary>
public static class ZiroHomeAttachment
{
    public const string PanelsName = "Phone overlays";
    public const string TerraceName = "Terrace life";
    public const string FlockName = "Terrace gulls";
    public const int GullCount = 5;

    /// <summary>
    /// Adds, next to <paramref name="view"/>: the offline phone overlay <see cref="ZiroMobileHome379"/> (it hides the
    /// view's own panel; enabled on a portrait screen only), the demonstration overlay <see cref="ZiroMobileHome378"/> kept disabled so that only one
    /// overlay draws, the stable-shadow holder over the view's free camera, and the terrace ambience in the terrace
    /// viewpoint's frame: two boats far out on the water and a flock of gulls.
    /// </summary>
    public static ZiroHomePanels? AttachPanels(World world, GardenBuild garden)
    {
        ArgumentNullException.ThrowIfNull(garden);
        if (world.FindByPath("/" + ZiroHomeScene.ViewName, true)?.GetComponent<ZiroHomeView373>() is not { } view) return null;
        var holder = world.CreateObject(PanelsName);
        holder.SetActive(false);
        var overlay = holder.AddComponent<ZiroMobileHome379>();
        overlay.ui = view;
        // The overlays are phone layouts: a portrait screen gets the offline overlay, a landscape window (one the
        // player chose) keeps the dog-home view's own panel, which the overlay would hide and cover whole. The stored
        // coat comes back either way.
        var platform = PlatformServices.Of(world);
        overlay.Enabled = platform.ScreenHeight > platform.ScreenWidth;
        if (!overlay.Enabled) world.Post(overlay.RestoreCoat);
        var demo = holder.AddComponent<ZiroMobileHome378>();
        demo.ui = view;
        demo.Enabled = false;
        var shadows = holder.AddComponent<ZiroStableShadows376>();
        shadows.ui = view;

        var terrace = Terrace(world, garden);
        holder.SetActive(true);
        terrace.SceneObject.SetActive(true);
        return new ZiroHomePanels(overlay, demo, shadows, terrace);
    }

    /// <summary>The terrace ambience, built inactive: its frame stands at the terrace viewpoint, level, facing the sea.</summary>
    private static ZiroTerraceLife379 Terrace(World world, GardenBuild garden)
    {
        var kit = GrayboxKit.Of(world);
        var yard = garden.Yard;
        var viewpoint = yard.Find("Terrace view")?.Transform;
        var root = world.CreateObject(TerraceName);
        root.SetActive(false);
        var frame = world.CreateObject("Terrace frame", root).Transform;
        if (viewpoint != null)
            frame.SetPositionAndRotation(viewpoint.Position, Maths.Euler(0f, viewpoint.EulerAngles.Y, 0f));

        var hull = kit.Paint("Boat hull", GrayboxKit.Rgb(236, 236, 230));
        var cabin = kit.Paint("Boat cabin", GrayboxKit.Rgb(60, 96, 140));
        var boats = new Transform?[2];
        for (var i = 0; i < boats.Length; i++)
        {
            var boat = world.CreateObject("Terrace boat " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            GrayboxKit.Shape(boat, "Hull", kit.UnitBox, new Vector3(0f, 0.6f, 0f), new Vector3(3.2f, 1.2f, 9f), hull, Quaternion.Identity);
            GrayboxKit.Shape(boat, "Cabin", kit.UnitBox, new Vector3(0f, 1.8f, 1f), new Vector3(2.2f, 1.2f, 3f), cabin, Quaternion.Identity);
            boats[i] = boat.Transform;
        }

        var feather = kit.Paint("Gull feather", GrayboxKit.Rgb(244, 244, 240));
        var flock = world.CreateObject(FlockName, root);
        var left = new Transform?[GullCount];
        var right = new Transform?[GullCount];
        for (var j = 0; j < GullCount; j++)
        {
            var gull = GrayboxKit.Node(world, flock, "Gull " + (j + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector3((j % 2 == 0 ? 1f : -1f) * 1.4f * ((j + 1) / 2), 0.4f * (j % 3), -1.6f * ((j + 1) / 2)));
            GrayboxKit.Shape(gull, "Body", kit.UnitSphere, Vector3.Zero, new Vector3(0.22f, 0.2f, 0.5f), feather, Quaternion.Identity);
            left[j] = Wing(world, kit, gull, "Left wing", -1f, feather);
            right[j] = Wing(world, kit, gull, "Right wing", 1f, feather);
        }

        var life = root.AddComponent<ZiroTerraceLife379>();
        life.frame = frame;
        life.boats = boats;
        life.gulls = flock.Transform;
        life.leftWings = left;
        life.rightWings = right;
        life.waterY = TownLayout.SeaLevel;
        flock.SetActive(false);
        return life;
    }

    private static Transform Wing(World world, GrayboxKit kit, SceneObject gull, string name, float side, Engine.Rendering.Material feather)
    {
        var hinge = world.CreateObject(name, gull);
        GrayboxKit.Shape(hinge, "Feathers", kit.UnitBox, new Vector3(side * 0.35f, 0f, 0f), new Vector3(0.7f, 0.03f, 0.28f), feather, Quaternion.Identity);
        return hinge.Transform;
    }
}
