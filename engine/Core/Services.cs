namespace Pinecone.Engine;

/// <summary>
/// One slot per service type, so that later subsystems (HTTP, host bridge, settings, input, GUI, audio) plug into a
/// world without the core knowing them. Main thread only.
/// </summary>
public sealed class ServiceSlots
{
    private readonly Dictionary<Type, object> slots = [];

    /// <summary>Puts <paramref name="service"/> in the slot of <typeparamref name="T"/>, replacing what was there.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        slots[typeof(T)] = service;
    }

    /// <summary>The service in the slot of <typeparamref name="T"/>; throws when the slot is empty.</summary>
    public T Get<T>() where T : class
        => TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No {typeof(T).Name} service is set in this world.");

    public bool TryGet<T>(out T service) where T : class
    {
        if (slots.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null!;
        return false;
    }

    public bool Has<T>() where T : class => slots.ContainsKey(typeof(T));

    /// <summary>Empties the slot of <typeparamref name="T"/>; returns whether it held a service.</summary>
    public bool Remove<T>() where T : class => slots.Remove(typeof(T));
}
