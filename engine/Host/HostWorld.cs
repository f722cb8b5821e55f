using System.Collections.Concurrent;
using System.Reflection;
using Pinecone.Engine.Logging;

namespace Pinecone.Engine.Host;

/// <summary>
/// Plugs a host bridge into a world: the bridge becomes the world's <see cref="IHostBridge"/> service, and its
/// queued messages are delivered at the start of every frame (before input) to the named scene object, as a call of
/// the method of that name, with the text, on each of the object's components that has one.
/// </summary>
public static class HostWorld
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Receivers = new();

    /// <summary>Sets <paramref name="bridge"/> as the world's host bridge and starts delivering its messages.</summary>
    public static void Install(World world, IHostBridge bridge)
    {
        world.Services.Set(bridge);
        world.BeforeUpdate += w => bridge.Messages.DrainTo(m => Deliver(w, m));
    }

    /// <summary>The world's host bridge, or null when the world runs without a host.</summary>
    public static IHostBridge? Host(this World world) => world.Services.TryGet<IHostBridge>(out var bridge) ? bridge : null;

    /// <summary>
    /// Delivers one message: the first active object of that name receives it; every component with a method of that
    /// name taking one text (or nothing) is called, enabled or not. Without an object or a receiver the message is dropped with a warning.
    /// </summary>
    public static void Deliver(World world, HostMessage message)
    {
        var target = world.FindByName(message.ObjectName);
        var received = false;
        if (target != null)
        {
            foreach (var component in target.GetComponents<Component>())
            {
                var method = Receivers.GetOrAdd((component.GetType(), message.Method), static key => FindReceiver(key.Item1, key.Item2));
                if (method == null) continue;
                received = true;
                try
                {
                    method.Invoke(component, method.GetParameters().Length == 1 ? [message.Text] : []);
                }
                catch (TargetInvocationException ex)
                {
                    Log.Error($"HOST message_failed object={message.ObjectName} method={message.Method} error={ex.InnerException?.GetType().Name}", ex.InnerException ?? ex);
                }
            }
        }
        if (!received)
            Log.Warning($"HOST message_dropped object={message.ObjectName} method={message.Method}");
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) && m.ReturnType != typeof(System.Collections.IEnumerator)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
            }
        }
        return null;
    }
}
