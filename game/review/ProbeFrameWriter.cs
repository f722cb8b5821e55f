using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Review;

/// <summary>
/// Writes a long numbered frame sequence without holding the frame loop up: each image, already read back on the
/// main thread, is PNG-encoded and written by a pool worker, at most <see cref="MaxPending"/> at a time (a new write
/// waits for the oldest). <see cref="Flush"/> waits for every write and throws the first failure, so a tool that
/// flushes before its report never reports a frame that was not written.
/// </summary>
public sealed class ProbeFrameWriter
{
    public const int MaxPending = 6;

    private readonly Queue<Task> pending = new();
    private Exception? failure;

    public int Written { get; private set; }

    public void Write(string path, Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Rethrow();
        while (pending.Count >= MaxPending) Settle(pending.Dequeue());
        pending.Enqueue(Task.Run(() => File.WriteAllBytes(path, image.EncodeToPng())));
    }

    /// <summary>Waits for every write; throws the first that failed.</summary>
    public void Flush()
    {
        while (pending.Count > 0) Settle(pending.Dequeue());
        Rethrow();
    }

    private void Settle(Task task)
    {
        try
        {
            task.GetAwaiter().GetResult();
            Written++;
        }
        catch (Exception ex)
        {
            failure ??= ex;
        }
    }

    private void Rethrow()
    {
        if (failure != null) throw new IOException("A capture frame could not be written: " + failure.Message, failure);
    }
}
