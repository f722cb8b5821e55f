using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using Pinecone.Game.Panels;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;
using Pinecone.Game.Town;

namespace Pinecone.Game.Tests.Support;

/// <summary>
/// A town director whose answers to the life and panel code are fields: the gull adapter's (unlocked, playing,
/// account, home), the crowd's (playing, the buildings whose ceremony holds their residents back, the route book) and
/// the stable shadows' (it counts its calls and writes 2 MSAA samples and a 333 m shadow distance).
/// </summary>
public sealed class TownDirectorDouble : TownArrival388, ITownGullDirector412, ITownResidentsDirector418, IShadowBudgetDirector
{
    public bool unlocked = true;
    public bool playing;
    public new TownAccountClient383? account;
    public ZiroHome373? home;
    public HashSet<string> waiting = [];
    public TownResidentRouteBook? routes;
    public int configured, applied;

    public new bool Unlocked => unlocked;
    public new bool Playing => playing;
    public new TownAccountClient383? Account => account;
    public new ZiroHome373? Home => home;

    public new bool ResidentsReady418(string id) => !waiting.Contains(id);
    public new Camera? ResidentView => null;
    public new TownResidentRouteBook? ResidentRoutes => routes;

    public new void ConfigureMobileTown(PipelineSettings settings)
    {
        configured++;
        settings.MsaaSampleCount = 2;
    }

    public new void ApplyShadowBudget426(PipelineSettings settings)
    {
        applied++;
        settings.ShadowDistance = 333f;
    }
}
