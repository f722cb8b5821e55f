namespace Pinecone.Engine.Content;

/// <summary>Where a load of addressable content stands.</summary>
public enum ContentLoadStatus
{
    /// <summary>Still loading.</summary>
    None,
    Succeeded,
    Failed,
}

/// <summary>
/// One load of addressable content by address. It completes on a later frame (never inside <see cref="AddressableContent.Load"/>);
/// a successful handle keeps its template resident until it is released. A handle is valid from the load until
/// <see cref="AddressableContent.Release"/>, whatever the outcome.
/// </summary>
public sealed class ContentLoadHandle
{
    private Action<ContentLoadHandle>? completed;

    internal ContentLoadHandle(AddressableContent owner, string address)
    {
        Owner = owner;
        Address = address;
    }

    internal AddressableContent Owner { get; }

    /// <summary>The address asked for.</summary>
    public string Address { get; }

    /// <summary>True once the load finished, with or without success.</summary>
    public bool IsDone { get; private set; }

    public ContentLoadStatus Status { get; private set; }

    /// <summary>The loaded template (an inactive object tree that survives scene loads); null unless the load succeeded.</summary>
    public SceneObject? Result { get; private set; }

    /// <summary>Why the load failed; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>False once released: the handle then holds nothing.</summary>
    public bool IsValid { get; internal set; } = true;

    /// <summary>Raised once when the load finishes; a listener added after that is called at once.</summary>
    public event Action<ContentLoadHandle> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Finish(SceneObject? result, string? error)
    {
        Result = result;
        Error = error;
        Status = result != null ? ContentLoadStatus.Succeeded : ContentLoadStatus.Failed;
        IsDone = true;
        var listeners = completed;
        completed = null;
        listeners?.Invoke(this);
    }

    internal void Forget() => Result = null;

    public override string ToString() => $"{Address} ({(IsDone ? Status.ToString() : "loading")})";
}
