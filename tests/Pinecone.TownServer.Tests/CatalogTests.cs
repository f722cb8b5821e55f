/*
 * Keeps the server's TownCatalog in step with the TownFacts lists that the tests rely on, then
 * opens each seed account on a live server to see that it yields a usable state.
 */
using Pinecone.TownServer.Domain;

namespace Pinecone.TownServer.Tests;

public sealed class CatalogTests
{
    [Fact]
    public void TheServersTablesAreTheTownsLists()
    {
        Assert.Equal(94, TownCatalog.Buildings.Count);
        // Both sides are sorted ordinally, so only membership counts here.
        Assert.Equal(TownFacts.BuildingSet.Order(StringComparer.Ordinal), TownCatalog.Buildings.Select(b => b.Id).Order(StringComparer.Ordinal));
        Assert.Equal(TownFacts.Shell, TownCatalog.ArrivalShell);
        Assert.Equal(TownFacts.Labels, TownCatalog.CommandLabels);
        Assert.Equal(TownFacts.ReactionIds, TownCatalog.ReactionIds);
        Assert.Equal(TownFacts.Coats, TownCatalog.Coats);
        Assert.All(TownCatalog.StarterCommands, l => Assert.Contains(l, TownFacts.LabelSet));
        Assert.All(TownCatalog.PlannedReactions, r => Assert.Contains(r, TownFacts.ReactionSet));
        Assert.All(TownCatalog.FrontRow, id => Assert.Contains(id, TownFacts.BuildingSet));
        // Building names must be unique, not just their ids.
        Assert.Equal(TownCatalog.Buildings.Count, TownCatalog.Buildings.Select(b => b.Name).Distinct().Count());
    }

    /// <summary>
    /// The cases come from AccountSeeds.Names, so a seed added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Seeds => new(AccountSeeds.Names);

    [Theory]
    [MemberData(nameof(Seeds))]
    public async Task EverySeedAccountAnswersAValidState(string account)
    {
        await using var server = await TestServer.StartAsync();
        var s = await server.OpenAsync(account);
        var a = await s.SyncAsync();
        // Intersect keeps the order of the visible list, so this asks for the whole shell in its
        // own order and allows further buildings.
        Assert.Equal(TownFacts.Shell, a.Visible.Intersect(TownFacts.Shell));
        Assert.Equal(account.Contains("tester"), a.State.GetProperty("testTools").GetProperty("enabled").GetBoolean());
    }
}
