/*
 * Checks how command line arguments become server options. Program.TryParse writes into the
 * TownServerOptions it is handed and returns true with a null error, or returns false with a
 * non-empty reason; the tests start no server.
 */
using System.Net;

namespace Pinecone.TownServer.Tests;

public sealed class ProgramTests
{
    [Fact]
    public void TheCommandLineSetsPortDataControlAndAddress()
    {
        var o = new TownServerOptions();
        Assert.True(Program.TryParse(["--port", "8080", "--data", "some/dir", "--control", "--bind", "::1"], o, out string? error));
        Assert.Null(error);
        Assert.Equal(8080, o.Port);
        // The relative folder comes out absolute, so the expected value is resolved against the
        // working directory too.
        Assert.Equal(Path.GetFullPath("some/dir"), o.DataFolder);
        Assert.True(o.EnableControl);
        Assert.Equal(IPAddress.IPv6Loopback, o.BindAddress);

        var plain = new TownServerOptions();
        // An empty command line is valid and leaves control off and the address on loopback.
        Assert.True(Program.TryParse([], plain, out _));
        Assert.False(plain.EnableControl);
        Assert.Equal(IPAddress.Loopback, plain.BindAddress);
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "eighty")]
    [InlineData("--data")]
    [InlineData("--bind", "localhost")]
    [InlineData("--verbose")]
    public void BadCommandLinesAreRefusedWithAReason(params string[] args)
    {
        Assert.False(Program.TryParse(args, new TownServerOptions(), out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
