/*
 * Checks how messages queued on a host bridge reach components by object and method name.
 * HostWorld.Install ties the bridge to a world, and world.Step then delivers the queue. One test
 * queues a message for each outcome (handled, failed, dropped, refused) and reads the results from
 * the receiver and the captured log.
 */
using Pinecone.Engine.Host;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Tests.Host;

public class HostWorldTests
{
    /// <summary>
    /// Home is private and takes no argument, yet it must be found and called even though its
    /// message carries text.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Got = [];
        public void Command(string text) => Got.Add("Command:" + text);
        private void Home() => Got.Add("Home");
        public void Fail(string text) => throw new InvalidOperationException(text);
        public bool Take(string text) => text == "yes";
    }

    [Fact]
    public void MessagesReachTheNamedObjectAtTheStartOfTheNextFrame()
    {
        using var log = Log.Capture();
        var world = new World();
        var bridge = new InMemoryHostBridge();
        HostWorld.Install(world, bridge);
        var receiver = world.CreateObject("Town pet input").AddComponent<Receiver>();
        receiver.Enabled = false; // disabled components still receive messages

        bridge.Messages.Enqueue("Town pet input", "Command", "坐下");
        bridge.Messages.Enqueue("Town pet input", "Home", "ignored");
        bridge.Messages.Enqueue("Town pet input", "Fail", "boom");
        bridge.Messages.Enqueue("Nobody", "Command", "x");
        bridge.Messages.Enqueue("Town pet input", "Missing", "x");
        // Take returns true for this text, which logs nothing, so the single refused line below
        // comes from the next message.
        bridge.Messages.Enqueue("Town pet input", "Take", "yes");
        bridge.Messages.Enqueue("Town pet input", "Take", "no secret");
        Assert.Empty(receiver.Got);

        world.Step(1f / 60f);

        Assert.Equal(["Command:坐下", "Home"], receiver.Got);
        Assert.Same(bridge, world.Host());
        // The exception from Fail must not stop the frame's delivery: the messages queued after it
        // still leave their own log lines.
        Assert.Contains(log.Errors, l => l.StartsWith("ENGINE message_failed object=Town pet input method=Fail", StringComparison.Ordinal));
        Assert.Contains("HOST message_dropped object=Nobody method=Command", log.Lines);
        Assert.Contains("HOST message_dropped object=Town pet input method=Missing", log.Lines);
        // A receiver answering false refused the message: logged once, without its text.
        Assert.Single(log.Lines, l => l.StartsWith("HOST message_refused ", StringComparison.Ordinal));
        Assert.Contains("HOST message_refused object=Town pet input method=Take", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains("secret", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("boom", StringComparison.Ordinal) && l.StartsWith("HOST message_dropped", StringComparison.Ordinal));
    }
}
