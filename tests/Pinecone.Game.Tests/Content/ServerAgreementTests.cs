using Pinecone.Content.Dog;
using Pinecone.Content.Town;
using Pinecone.Game.Pet;
using Pinecone.TownServer.Domain;

namespace Pinecone.Game.Tests.Content;

/// <summary>
/// The town server keeps its own lists of coats, commands and reactions; these tests catch drift between them and the
/// game. Its buildings are the shared catalogue's, which the scene must place one for one.
/// </summary>
public class ServerAgreementTests
{
    [Fact]
    public void TheServerKnowsExactlyTheTownsBuildings()
        => Assert.Equal(TownBuildingTable.All.Select(b => b.Id).Order(StringComparer.Ordinal),
                        TownCatalog.Buildings.Select(b => b.Id).Order(StringComparer.Ordinal));

    [Fact]
    public void TheServerOffersTheCoatsInThePortraitsOrder()
        => Assert.Equal(DogCoatTable.All.Select(c => c.AccountName), TownCatalog.Coats);

    [Fact]
    public void TheServerGrantsTheCatalogueCommandsAndPlansKnownReactions()
    {
        Assert.Equal(ZiroActions371.All.Select(a => a.name), TownCatalog.CommandLabels);
        Assert.Equal(DogEmotion435.Actions.Keys, TownCatalog.ReactionIds);
        Assert.All(TownCatalog.PlannedReactions, id => Assert.True(DogEmotion435.Actions.ContainsKey(id), id));
        Assert.Equal(TownBuildingTable.ArrivalShell, TownCatalog.ArrivalShell);
    }
}
