namespace Pinecone.Game.District;

/// <summary>What the building stream queue asks of its backend, in this order of a building's life.</summary>
public interface IBuildingStreamBackend
{
    /// <summary>Starts loading the detail of building <paramref name="id"/>; may throw.</summary>
    IBuildingStreamLoad Load(string id);

    /// <summary>Creates the detail instance from a finished, successful load; null or an exception is a failure.</summary>
    object? Instantiate(string id, IBuildingStreamLoad load);

    /// <summary>Shows (true) or hides the detail instance, keeping the building's proxy in the opposite state.</summary>
    void Show(string id, object? instance, bool detailVisible);

    /// <summary>Destroys the instance (which may be null) and releases the load; called exactly once per queue entry.</summary>
    void Release(IBuildingStreamLoad load, object? instance);
}

/// <summary>A detail load of the building stream contract.</summary>
public interface IBuildingStreamLoad
{
    /// <summary>The load finished, with or without success.</summary>
    bool Done { get; }

    /// <summary>The load finished with success.</summary>
    bool Succeeded { get; }
}
