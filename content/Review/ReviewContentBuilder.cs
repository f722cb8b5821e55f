using System.Numerics;
using Pinecone.Content.Graybox;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.District;

namespace Pinecone.Content.Review;

/// <summary>
/// The review world's generated content: registers, for every address of the review manifest and of the retail
/// streaming, a builder of its template in the world's addressable content (once per world). The templates are made
/// from the district and retail tables with graybox pieces; every streamed template carries its
/// <see cref="PineconeStreamAssetMarker"/>. Detail meshes are built per load and named after their building
/// ("&lt;id&gt;_High_…", "&lt;id&gt;_Middle_…", "&lt;id&gt;_SignMesh"), so releasing the content unloads them; proxies and
/// grounds share the graybox kit's unit meshes and materials. One file per family: the world, the districts, the retail
/// buildings.
/// </summary>
public static partial class ReviewContentBuilder
{
    /// <summary>The review scenes' content registered, so the scenes and later review tools can load by address.</summary>
    private sealed class Registered;

    /// <summary>What other review content adds to the district details of one world (walkers, task entries…).</summary>
    private sealed class Decorators
    {
        public List<Action<ReviewDistrict, SceneObject>> DistrictDetail { get; } = [];
    }

    /// <summary>
    /// Adds <paramref name="decorate"/> to every district detail template built from now on in <paramref name="world"/>
    /// (the airport island's included): it gets the district and the template's root, after the buildings and places.
    /// </summary>
    public static void DecorateDistrictDetail(World world, Action<ReviewDistrict, SceneObject> decorate)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(decorate);
        DecoratorsOf(world).DistrictDetail.Add(decorate);
    }

    private static Decorators DecoratorsOf(World world)
    {
        if (!world.Services.TryGet<Decorators>(out var decorators))
        {
            decorators = new Decorators();
            world.Services.Set(decorators);
        }
        return decorators;
    }

    /// <summary>Registers every review address in <paramref name="world"/>'s addressable content; later calls do nothing.</summary>
    public static AddressableContent Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var content = AddressableContent.Of(world);
        if (world.Services.TryGet<Registered>(out _)) return content;
        world.Services.Set(new Registered());
        DecorateDistrictDetail(world, ReviewLifeContent.Decorate);
        RegisterWorld(content);
        RegisterDistricts(content);
        RegisterRetail(content);
        return content;
    }

    /// <summary>Marks a template as the content of <paramref name="address"/>.</summary>
    public static PineconeStreamAssetMarker Mark(SceneObject root, string address, string districtId, PineconeStreamAssetTier tier, int carriers = 0)
    {
        root.Name = address.Replace('/', '_');
        var marker = root.AddComponent<PineconeStreamAssetMarker>();
        marker.address = address;
        marker.districtId = districtId;
        marker.tier = tier;
        marker.sourceCarrierCount = carriers;
        return marker;
    }

    /// <summary>A flat slab of the given size whose top is at <paramref name="top"/>.</summary>
    public static SceneObject Slab(GrayboxKit kit, SceneObject parent, string name, Vector2 center, Vector2 size, float top, Material material)
        => kit.Box(parent, name, new Vector3(center.X, top - 0.05f, center.Y), new Vector3(size.X, 0.1f, size.Y), material);

    /// <summary>A box of its own mesh named <paramref name="meshName"/>, standing on <paramref name="foot"/>.</summary>
    public static MeshRenderer OwnBox(SceneObject parent, string name, string meshName, Vector3 foot, Vector3 size, Material material)
    {
        var o = parent.World.CreateObject(name, parent);
        return GrayboxKit.Draw(o, GrayboxKit.BoxMesh(size, foot + new Vector3(0f, size.Y / 2f, 0f), meshName), material);
    }

    public static Color Shade(Color c, float f) => new(Math.Clamp(c.R * f, 0f, 1f), Math.Clamp(c.G * f, 0f, 1f), Math.Clamp(c.B * f, 0f, 1f), c.A);
}
