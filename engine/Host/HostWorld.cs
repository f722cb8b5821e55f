using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Host;

/// <summary>
/// Plugs a host bridge into a world: the bridge becomes the world's <see cref="IHostBridge"/> service, and its
/// queued messages are delivered at the start of every frame (before input) to the named scene object, as a call of
/// the method of that name, with the text, on each of the object's components that has one.
/// </summary>
public static class HostWorld
{
    /// <summary>Sets <paramref name="bridge"/> as the world's host bridge and starts delivering its messages.</summary>
    public static void Install(World world, IHostBridge bridge)
    {
        world.Services.Set(bridge);
        // One delivery delegate for the world's life: a frame without messages allocates nothing.
        Action<HostMessage> deliver = m => Deliver(world, m);
        world.BeforeUpdate += _ => bridge.Messages.DrainTo(deliver);
    }

    /// <summary>The world's host bridge, or null when the world runs without a host.</summary>
    public static IHostBridge? Host(this World world) => world.Services.TryGet<IHostBridge>(out var bridge) ? bridge : null;

    /// <summary>
    /// Delivers one message: the first active object of that name receives it; every component with a method of that
    /// name taking one text (or nothing) is called, enabled or not. Without an object or a receiver the message is dropped with a warning;
    /// a receiver that answers false (a busy dog, say) is logged as having refused it (the text is not logged).
    /// </summary>
    public static void Deliver(World world, HostMessage message)
    {
        var target = world.FindByName(message.ObjectName);
        if (target == null || !target.SendMessage(message.Method, message.Text, out var refused))
            Log.Warning($"HOST message_dropped object={message.ObjectName} method={message.Method}");
        else if (refused)
            Log.Info($"HOST message_refused object={message.ObjectName} method={message.Method}");
    }
}
