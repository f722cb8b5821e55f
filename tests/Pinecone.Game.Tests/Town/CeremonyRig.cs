using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Input;
using Pinecone.Engine.Net;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Session;
using Pinecone.Game.Tests.Session;
using Pinecone.Game.Town;
using BuildingView418 = Pinecone.Game.Town.TownArrival388.BuildingView418;

namespace Pinecone.Game.Tests.Town;

/// <summary>
/// The director rig with a building catalogue (B30 … B37, 10 m high boxes in a row; orders given per test), a box
/// renderer under every catalogued building's group root, and a server double that answers every request with
/// <see cref="Server"/>. The town opens unlocked on the first state.
/// </summary>
internal sealed class CeremonyRig
{
    public static readonly string[] Ids = ["B30", "B31", "B32", "B33", "B34", "B35", "B36", "B37"];

    public readonly DirectorRig Rig;
    public TownAccountState383 Server;
    public readonly Dictionary<string, MeshRenderer> Bodies = new(StringComparer.Ordinal);
    public readonly Material Paint = new("Pinecone/Lit", "Wall paint");

    public CeremonyRig(int[]? orders = null, Action<TownArrival388>? setup = null)
    {
        Rig = new DirectorRig(d =>
        {
            d.buildingViews418 = [.. Ids.Select((id, i) => new BuildingView418
            {
                id = id,
                name = "楼" + id,
                bounds = new Bounds(new Vector3(i * 30f, 5f, 100f), new Vector3(12f, 10f, 12f)),
                approach = new Vector3(0f, 1f, -1f),
                constructionOrder427 = orders != null && i < orders.Length ? orders[i] : i,
            })];
            d.growthShader418 = "Pinecone/Growth418";
            setup?.Invoke(d);
        });
        World.Input().Injector.SetScreen(720, 1280);
        for (var i = 0; i < Ids.Length; i++)
        {
            var body = World.CreateObject("Body", Rig.Session.Groups[Ids[i]]);
            body.Transform.Position = new Vector3(i * 30f, 5f, 100f);
            body.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(12f, 10f, 12f));
            var renderer = body.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = Paint;
            Bodies[Ids[i]] = renderer;
        }
        Server = DirectorRig.State(true, true);
        Server.notices = [];
        Rig.Session.Http.Handler = Answer;
    }

    public World World => Rig.World;
    public TownArrival388 Director => Rig.Director;
    public TownAccountClient383 Client => Rig.Client;
    public GuiDrawList Draw => World.Gui().DrawList;

    private HttpResult? Answer(HttpRequestData request) => HttpResult.Answer(200, SessionRig.Answer(Server));

    /// <summary>Connects with <see cref="Server"/> as the first state.</summary>
    public CeremonyRig Open()
    {
        Rig.Connect(Server);
        Rig.Step();
        if (!Director.Unlocked) throw new InvalidOperationException("the town did not open");
        return this;
    }

    /// <summary>The server now lists these buildings (and the shell) with a notice each, ids "n-" + building.</summary>
    public void Build(params string[] ids)
    {
        Server.visibleBuildingIds = [.. new[] { "B16", "B21", "B69" }.Concat(Server.visibleBuildingIds ?? []).Concat(ids).Distinct()];
        Server.notices = [.. (Server.notices ?? []).Concat(ids.Select(id => new TownAccountState383.Notice { id = "n-" + id, buildingId = id, message = id }))];
    }

    /// <summary>Syncs so that the client holds <see cref="Server"/>, then runs a frame for the director.</summary>
    public void Sync()
    {
        Client.Refresh();
        Rig.Step(3);
    }

    public int Requests(string path) => Rig.Requests(path);

    public IEnumerable<string> AckIds() => Rig.Session.Http.Requests
        .Where(r => r.Url.EndsWith("/notice-ack", StringComparison.Ordinal))
        .Select(r => Engine.Json.JsonRecord.Read<ActionBody>(r.Body)!.noticeId!);

    /// <summary>Clicks the control drawn with this caption in the last repaint and runs two frames.</summary>
    public void Click(string caption)
    {
        var rect = Draw.TextsOf(caption).First().Clip;
        World.Input().Injector.ClickGui(rect.Center.X, rect.Center.Y);
        Rig.Step(2);
    }
}
