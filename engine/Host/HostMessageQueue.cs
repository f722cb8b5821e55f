using System.Collections.Concurrent;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Host;

/// <summary>One message from the host: a method name and one text, addressed to a scene object by name.</summary>
public readonly record struct HostMessage(string ObjectName, string Method, string Text);

/// <summary>
/// Host messages waiting for delivery. The host side may enqueue from any thread; the engine drains the
/// queue on its main thread between frames, so a message is always handled in order and never mid-frame.
/// </summary>
public sealed class HostMessageQueue
{
    private readonly ConcurrentQueue<HostMessage> queue = new();

    public int Count => queue.Count;

    /// <summary>Queues a message; a null text arrives as "".</summary>
    public void Enqueue(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        queue.Enqueue(new HostMessage(objectName, method, text ?? ""));
    }

    /// <summary>
    /// Hands every message queued before the call to <paramref name="deliver"/>, in order; messages queued
    /// meanwhile wait for the next drain. A delivery that throws is logged (without the message text,
    /// which may carry a ticket) and the next message is still delivered. Returns the number handed over.
    /// </summary>
    public int DrainTo(Action<HostMessage> deliver)
    {
        ArgumentNullException.ThrowIfNull(deliver);
        var count = queue.Count;
        var delivered = 0;
        for (var i = 0; i < count && queue.TryDequeue(out var message); i++)
        {
            delivered++;
            try
            {
                deliver(message);
            }
            catch (Exception e)
            {
                Log.Event(LogLevel.Error, "HOST", "message_failed", ("object", message.ObjectName), ("method", message.Method), ("error", e.GetType().Name));
            }
        }
        return delivered;
    }
}
