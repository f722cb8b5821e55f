using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Input;
using Pinecone.Engine.Platform;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Town;
using View = Pinecone.Game.Town.TownArrival388.BuildingView418;

namespace Pinecone.Game.Tests.Town;

/// <summary>
/// The director rig with a small strip catalogue on a portrait screen (720x1280, canvas scale 1.2): the arrival shell
/// and four buildings over three rows, built in the order B01, B02, B03, B04. Ids are visible only when listed.
/// </summary>
internal sealed class TravelRig
{
    public readonly DirectorRig Rig;

    public TravelRig(bool freeBrowse = false)
    {
        Rig = new DirectorRig(d =>
        {
            d.buildingViews418 = Views();
            d.progressiveNavigation428 = true;
            d.freeBrowse432 = freeBrowse;
        });
        PlatformServices.Of(Rig.World).SetScreenSize(720, 1280);
    }

    public TownArrival388 Director => Rig.Director;
    public TownAccountClient383 Client => Rig.Client;

    public static View V(string id, int order, int row, float x, float z, string name = "") => new()
    {
        id = id,
        name = name.Length > 0 ? name : id + " 店",
        bounds = new Bounds(new Vector3(x, 4f, z), new Vector3(10f, 8f, 10f)),
        approach = new Vector3(0f, 0.6f, -1f),
        constructionOrder427 = order,
        navigationRow428 = row,
        navigationCenter428 = new Vector3(x, 4f, z),
    };

    public static List<View> Views() =>
    [
        V("B16", 0, 1, 0f, -40f, "海边的家"),
        V("B21", 0, 1, 20f, -40f, "海滨公交站"),
        V("B69", 0, 0, -30f, -40f, "小镇迎宾中心"),
        V("B01", 1, 1, 40f, -40f),
        V("B03", 3, 2, 30f, 0f),
        V("B02", 2, 2, -10f, 0f),
        V("B04", 4, 3, 5f, 40f),
    ];

    /// <summary>An unlocked town whose state lists the shell and <paramref name="built"/>, with no notice to show.</summary>
    public TravelRig Unlocked(params string[] built)
    {
        var state = State(built);
        Rig.Connect(state);
        Assert.True(Director.Unlocked);
        return this;
    }

    public void Sync(params string[] built) => Rig.Sync(State(built));

    private static TownAccountState383 State(string[] built)
    {
        var state = DirectorRig.State(started: true, completed: true);
        state.visibleBuildingIds = ["B16", "B21", "B69", .. built];
        state.notices = [];
        return state;
    }

    /// <summary>A touch in screen pixels (y up).</summary>
    public static Touch T(int id, float x, float y, TouchPhase phase = TouchPhase.Moved) => new(id, new Vector2(x, y), Vector2.Zero, phase, new Vector2(x, y));
}
