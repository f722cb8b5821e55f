/*
 * Pins down the behaviour of InMemoryHostBridge, the in-memory host that other tests script and
 * inspect, and of the HostMessageQueue it carries. A test sets extras or failures, makes the calls
 * that engine code would make, then reads the recorded calls, intents and URLs. The queue tests
 * cover the other direction, from host to engine: order, messages added during a drain, failing
 * handlers and many sending threads.
 */
using Pinecone.Engine.Host;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Tests;

public class HostBridgeTests
{
    [Fact]
    public void Extras_can_be_tested_read_and_removed_once()
    {
        IHostBridge bridge = new InMemoryHostBridge("com.songguo.rurovoz");
        // The same object seen twice: the interface has the calls under test, the class adds the
        // setters and records.
        var host = (InMemoryHostBridge)bridge;
        host.SetExtra("pinecone.account.v1", "{\"protocolVersion\":1}");
        host.SetExtra("pinecone.loading", null);

        Assert.Equal("com.songguo.rurovoz", bridge.PackageName);
        Assert.True(bridge.HasExtra("pinecone.loading"));
        Assert.Null(bridge.GetStringExtra("pinecone.loading")); // present, but no text
        Assert.Equal("{\"protocolVersion\":1}", bridge.GetStringExtra("pinecone.account.v1"));
        Assert.False(bridge.HasExtra("PINECONE.ACCOUNT.V1"));

        bridge.RemoveExtra("pinecone.account.v1");
        // Removing an extra again, or one that was never there, must neither throw nor be
        // recorded, so RemovedExtras below holds a single entry after three calls.
        bridge.RemoveExtra("pinecone.account.v1");
        bridge.RemoveExtra("never.there");
        Assert.False(bridge.HasExtra("pinecone.account.v1"));
        Assert.Null(bridge.GetStringExtra("pinecone.account.v1"));
        Assert.Equal(["pinecone.account.v1"], host.RemovedExtras);
        Assert.Equal(["pinecone.loading"], host.Extras.Keys);
    }

    [Fact]
    public void Without_an_intent_or_an_activity_nothing_is_there()
    {
        // The flag hides extras without deleting them. One set while it is false stays stored, and
        // the removal below has no effect on it, so it shows up once the flag is true.
        var host = new InMemoryHostBridge { HasIntent = false };
        host.SetExtra("pinecone.loading", "1");
        Assert.Null(host.PackageName);
        Assert.False(host.HasExtra("pinecone.loading"));
        Assert.Null(host.GetStringExtra("pinecone.loading"));
        host.RemoveExtra("pinecone.loading");
        Assert.Empty(host.RemovedExtras);

        host.HasIntent = true;
        Assert.True(host.HasExtra("pinecone.loading"));
    }

    [Fact]
    public void Activity_calls_intents_and_urls_are_recorded_in_order_with_copied_arguments()
    {
        var host = new InMemoryHostBridge("com.example.other");
        var args = new object?[] { true };
        host.CallActivity("returnToConversation", args);
        // Changed after the call to prove that the bridge recorded a copy: the first call must
        // still show true.
        args[0] = false;
        host.CallActivity("townLoadingFinished");
        host.CallActivity("openTownScene", "8c1f8a3e-2b7d-4d8e-9a55-3f0c2d1e4b6a");
        // The cast makes this one null argument. A bare null would be taken as the whole argument
        // array, and the record could not show a list holding one null.
        host.CallActivity("setPetPanel414", (object?)null);
        host.StartActivity("android.intent.action.VIEW", "songguo://pinecone/town", "com.songguo.rurovoz");
        host.OpenUrl("songguo://pinecone/source-prep?a=1");

        Assert.Equal(["returnToConversation", "townLoadingFinished", "openTownScene", "setPetPanel414"], host.Calls.Select(c => c.Method));
        Assert.Equal([true], host.Calls[0].Args);
        Assert.Empty(host.Calls[1].Args);
        Assert.Equal([null], host.Calls[3].Args);
        Assert.Equal("returnToConversation(true)", host.Calls[0].ToString());
        Assert.Single(host.CallsTo("openTownScene"));
        Assert.Equal(new HostIntent("android.intent.action.VIEW", "songguo://pinecone/town", "com.songguo.rurovoz"), Assert.Single(host.StartedIntents));
        Assert.Equal(["songguo://pinecone/source-prep?a=1"], host.OpenedUrls);

        host.ClearRecords();
        Assert.Empty(host.Calls);
        Assert.Empty(host.StartedIntents);
    }

    [Fact]
    public void Scripted_failures_throw_bridge_errors_after_recording_the_attempt()
    {
        var host = new InMemoryHostBridge("com.example.other");
        // A failure is tied to one method name and stays until ClearFailures. The failed attempt
        // is recorded before the throw, so it still appears in Calls.
        host.FailActivityMethod("openTownScene");
        host.FailStartActivity();

        Assert.Throws<HostBridgeException>(() => host.CallActivity("openTownScene", "x"));
        host.CallActivity("townLoadingFinished"); // other methods still work
        Assert.Throws<HostBridgeException>(() => host.StartActivity("android.intent.action.VIEW", "songguo://pinecone/town", "com.songguo.rurovoz"));
        Assert.Equal(["openTownScene", "townLoadingFinished"], host.Calls.Select(c => c.Method));
        Assert.Single(host.StartedIntents);

        var custom = new InvalidOperationException("no such method");
        // A supplied exception is thrown as that same instance, not wrapped in a
        // HostBridgeException.
        host.FailActivityMethod("storyShotReady488", custom);
        Assert.Same(custom, Assert.Throws<InvalidOperationException>(() => host.CallActivity("storyShotReady488")));

        host.SetExtra("pinecone.story487", "{}");
        // Makes testing, reading and removing extras all throw. The stored extra survives, as the
        // last assertion shows after the failures are cleared.
        host.FailIntent();
        Assert.Throws<HostBridgeException>(() => host.HasExtra("pinecone.story487"));
        Assert.Throws<HostBridgeException>(() => host.GetStringExtra("pinecone.story487"));
        Assert.Throws<HostBridgeException>(() => host.RemoveExtra("pinecone.story487"));

        host.ClearFailures();
        host.CallActivity("openTownScene", "x");
        host.StartActivity("a", "d", null);
        Assert.True(host.HasExtra("pinecone.story487"));
    }

    [Fact]
    public void Messages_are_delivered_in_order_and_those_queued_while_draining_wait_for_the_next_drain()
    {
        var host = new InMemoryHostBridge();
        host.SendMessage("TownAccount", "BeginEmbeddedIOS436", "{\"ticket\":\"t\"}");
        host.SendMessage("TownPetInput", "Feed", null);

        var seen = new List<HostMessage>();
        // A drain takes just the messages that were waiting when it began. Feed's handler queues
        // Home meanwhile, so this drain returns 2 and leaves 1; otherwise a handler that always
        // queues another message would keep it running for ever.
        var delivered = host.Messages.DrainTo(m =>
        {
            seen.Add(m);
            if (m.Method == "Feed") host.SendMessage("TownPetInput", "Home", "");
        });

        Assert.Equal(2, delivered);
        // The null text sent with Feed arrives as an empty string, so handlers need no null check.
        Assert.Equal([new HostMessage("TownAccount", "BeginEmbeddedIOS436", "{\"ticket\":\"t\"}"), new HostMessage("TownPetInput", "Feed", "")], seen);
        Assert.Equal(1, host.Messages.Count);

        seen.Clear();
        Assert.Equal(1, host.Messages.DrainTo(seen.Add));
        Assert.Equal("Home", Assert.Single(seen).Method);
        Assert.Equal(0, host.Messages.DrainTo(seen.Add));
    }

    [Fact]
    public void A_failing_delivery_is_logged_without_its_text_and_the_rest_are_delivered()
    {
        var queue = new HostMessageQueue();
        queue.Enqueue("TownAccount", "BeginEmbeddedIOS436", "secret-ticket-text");
        queue.Enqueue("TownAccount", "SuspendEmbedded", "");

        using var log = Log.Capture();
        var seen = new List<string>();
        // DrainTo catches what a handler throws and goes on. The log line names the exception's
        // type but neither its message nor the text, which may hold a ticket.
        queue.DrainTo(m =>
        {
            if (m.Method == "BeginEmbeddedIOS436") throw new FormatException("broken");
            seen.Add(m.Method);
        });

        Assert.Equal(["SuspendEmbedded"], seen);
        var line = Assert.Single(log.Errors);
        Assert.Equal("HOST message_failed object=TownAccount method=BeginEmbeddedIOS436 error=FormatException", line);
        Assert.DoesNotContain("secret", line);
    }

    [Fact]
    public async Task Messages_enqueued_from_many_threads_all_arrive()
    {
        var queue = new HostMessageQueue();
        // Eight senders with 250 messages each. The object name tells the senders apart, because
        // their messages may interleave in any way.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 250; i++) queue.Enqueue("obj" + t, "M", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        })));

        var perThread = new Dictionary<string, List<int>>();
        // Drains until a pass delivers nothing. The senders have finished by now, so a count of 0
        // means that the queue is empty.
        while (queue.DrainTo(m =>
        {
            if (!perThread.TryGetValue(m.ObjectName, out var list)) perThread[m.ObjectName] = list = [];
            list.Add(int.Parse(m.Text, System.Globalization.CultureInfo.InvariantCulture));
        }) > 0) { }

        Assert.Equal(8, perThread.Count);
        // Each sender's messages keep their order.
        Assert.All(perThread.Values, list => Assert.Equal(Enumerable.Range(0, 250), list));
    }
}
