using Microsoft.Data.Sqlite;

namespace Pinecone.TownServer.Store;

/// <summary>
/// What a write step decided: its value, whether its changes are kept (false rolls them back), and what to do on the
/// writer's thread once they are committed, before any step of the batch is answered.
/// </summary>
internal readonly record struct WriteStep<T>(T Value, bool Keep, Action? Committed = null);

/// <summary>
/// The one writer of the store: write steps queue here and a thread of its own runs them on one connection, as many
/// as are waiting at once inside one transaction, each step inside a savepoint of its own. The transaction is
/// committed (and, with full sync, on disk) before any step of it is answered; a step that throws or refuses rolls
/// back its savepoint alone, and a commit that fails fails every step of the batch. While one batch commits, the
/// next one gathers, so concurrent writers share each sync to disk.
/// </summary>
internal sealed class GroupCommit : IDisposable
{
    /// <summary>Steps in one transaction at most; a longer queue is taken in turns.</summary>
    public const int MaxBatch = 128;

    private readonly SqliteConnection connection;
    private readonly Queue<IWriteJob> queue = new();
    private readonly object gate = new();
    private readonly Thread thread;
    private bool closing;

    /// <param name="connection">An open connection that only this writer uses; disposed with it.</param>
    /// <param name="failedCommit">Called on the writer thread when a batch could not commit or an after-commit step failed: what is cached of the store is stale.</param>
    public GroupCommit(SqliteConnection connection, Action? failedCommit = null)
    {
        this.connection = connection;
        FailedCommit = failedCommit;
        thread = new Thread(Loop) { IsBackground = true, Name = "town-store-writer" };
        thread.Start();
    }

    private Action? FailedCommit { get; }

    /// <summary>Batches committed so far, and the steps they held (for the load figures).</summary>
    public long Batches { get; private set; }

    public long Steps { get; private set; }

    /// <summary>Runs <paramref name="step"/> in the next batch; completes once the batch is committed (or failed).</summary>
    public Task<T> RunAsync<T>(Func<SqliteConnection, SqliteTransaction, WriteStep<T>> step)
    {
        var job = new Job<T>(step);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closing, this);
            queue.Enqueue(job);
            if (queue.Count == 1)
                Monitor.Pulse(gate);
        }
        return job.Task;
    }

    /// <summary>Runs a step and waits for it (for the synchronous callers of the store).</summary>
    public T Run<T>(Func<SqliteConnection, SqliteTransaction, WriteStep<T>> step) => RunAsync(step).GetAwaiter().GetResult();

    private void Loop()
    {
        var batch = new List<IWriteJob>(MaxBatch);
        while (true)
        {
            lock (gate)
            {
                while (queue.Count == 0 && !closing)
                    Monitor.Wait(gate);
                if (queue.Count == 0)
                    return;
                while (queue.Count > 0 && batch.Count < MaxBatch)
                    batch.Add(queue.Dequeue());
            }
            RunBatch(batch);
            batch.Clear();
        }
    }

    private void RunBatch(List<IWriteJob> batch)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = connection.BeginTransaction();
            foreach (var job in batch)
            {
                tx.Save("step");
                bool keep;
                try
                {
                    keep = job.Run(connection, tx);
                }
                catch (Exception e)
                {
                    job.Error = e;
                    keep = false;
                }
                if (!keep)
                    tx.Rollback("step");
                tx.Release("step");
            }
            tx.Commit();
            Batches++;
            Steps += batch.Count;
        }
        catch (Exception e)
        {
            // Nothing of the batch is on disk: every step fails, and what was cached from it is dropped.
            try
            {
                tx?.Rollback();
            }
            catch (Exception rollback) when (rollback is SqliteException or InvalidOperationException)
            {
                // The transaction is already gone.
            }
            FailedCommit?.Invoke();
            foreach (var job in batch)
                job.Error ??= e;
            foreach (var job in batch)
                job.Fail(job.Error!);
            tx?.Dispose();
            return;
        }
        tx.Dispose();
        foreach (var job in batch)
        {
            if (job.Error is not null || job.Committed is null)
                continue;
            try
            {
                job.Committed();
            }
            catch (Exception e)
            {
                // The step is on disk whatever a cache made of it; what was cached is dropped instead.
                FailedCommit?.Invoke();
                System.Diagnostics.Trace.TraceError("town store: after-commit step failed: " + e.GetType().Name);
                break;
            }
        }
        foreach (var job in batch)
        {
            if (job.Error is { } error)
                job.Fail(error);
            else
                job.Finish();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closing)
                return;
            closing = true;
            Monitor.PulseAll(gate);
        }
        // The queue is drained before the thread ends: every accepted step is committed or failed.
        thread.Join();
        connection.Dispose();
    }

    private interface IWriteJob
    {
        Exception? Error { get; set; }
        Action? Committed { get; }
        bool Run(SqliteConnection c, SqliteTransaction tx);
        void Finish();
        void Fail(Exception e);
    }

    private sealed class Job<T>(Func<SqliteConnection, SqliteTransaction, WriteStep<T>> step) : IWriteJob
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T value = default!;

        public Task<T> Task => done.Task;

        public Exception? Error { get; set; }

        public Action? Committed { get; private set; }

        public bool Run(SqliteConnection c, SqliteTransaction tx)
        {
            var result = step(c, tx);
            value = result.Value;
            Committed = result.Keep ? result.Committed : null;
            return result.Keep;
        }

        public void Finish() => done.TrySetResult(value);

        public void Fail(Exception e) => done.TrySetException(e);
    }
}
