/*
 * Checks the store of built-in assets by path: lookups are case-sensitive and typed, and a miss
 * gives null instead of an exception. One test takes the store from a world, which hands out the
 * same one each time; the other creates it directly.
 */
using Pinecone.Engine.Content;

namespace Pinecone.Engine.Tests.Content;

public class BuiltinContentTests
{
    [Fact]
    public void PathsAreExactAndTypedLoadsOfTheWrongTypeAreMissing()
    {
        var world = new World();
        var content = world.Content();
        Assert.Same(content, world.Content());
        content.Register("Pinecone/Story/Venues", "venues-json").Register("DogPortraits438/黑白", new object());

        Assert.Equal("venues-json", content.Load<string>("Pinecone/Story/Venues"));
        Assert.Null(content.Load<string>("pinecone/story/venues"));
        // The path exists but holds a plain object, so asking for a string counts as missing.
        Assert.Null(content.Load<string>("DogPortraits438/黑白"));
        Assert.Null(content.Load<string>(null));
        Assert.Equal(["DogPortraits438/黑白"], content.PathsUnder("DogPortraits438/"));
    }

    [Fact]
    public void LazyAssetsAreMadeOnceOnFirstLoad()
    {
        var content = new BuiltinContent();
        var made = 0;
        content.RegisterLazy("Pinecone/Broadcast/ThemeSong", () => { made++; return "song"; });
        Assert.True(content.Contains("Pinecone/Broadcast/ThemeSong"));
        // Neither registering nor Contains runs the factory; only the first Load does, and its
        // result is kept.
        Assert.Equal(0, made);
        Assert.Equal("song", content.Load<string>("Pinecone/Broadcast/ThemeSong"));
        Assert.Equal("song", content.Load<string>("Pinecone/Broadcast/ThemeSong"));
        Assert.Equal(1, made);
    }
}
