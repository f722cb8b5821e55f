using System.Collections;
using Pinecone.Engine;

namespace Pinecone.Game.Review;

/// <summary>A check of a review script that cannot go on (a wait that timed out, a missing scene part).</summary>
public sealed class ProbeFailure(string message) : Exception(message);

/// <summary>Routine pieces the review scripts share: an error guard, waits with a watchdog, end-of-frame counts.</summary>
public static class ProbeScript
{
    /// <summary>
    /// Runs <paramref name="script"/> with its nested iterators flattened into this one, so that an exception thrown at
    /// any depth reaches <paramref name="onError"/> (after the iterators' finally blocks have run) instead of only the
    /// log; the guard then ends. Waits the script yields are passed on to the routine scheduler unchanged.
    /// </summary>
    public static IEnumerator Guard(IEnumerator script, Action<Exception> onError)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(onError);
        var stack = new List<IEnumerator> { script };
        try
        {
            while (stack.Count > 0)
            {
                var top = stack[^1];
                object? current;
                Exception? failure = null;
                var moved = false;
                current = null;
                try
                {
                    moved = top.MoveNext();
                    if (moved) current = top.Current;
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
                if (failure != null)
                {
                    stack.RemoveAt(stack.Count - 1);
                    DisposeAll(stack);
                    onError(failure);
                    yield break;
                }
                if (!moved)
                {
                    stack.RemoveAt(stack.Count - 1);
                    continue;
                }
                if (current is IEnumerator nested)
                {
                    stack.Add(nested);
                    continue;
                }
                yield return current;
            }
        }
        finally
        {
            DisposeAll(stack);
        }
    }

    private static void DisposeAll(List<IEnumerator> stack)
    {
        for (var i = stack.Count - 1; i >= 0; i--)
        {
            try { (stack[i] as IDisposable)?.Dispose(); }
            catch (Exception) { /* an iterator that fails while unwinding is already being abandoned */ }
        }
        stack.Clear();
    }

    /// <summary>Waits a frame at a time while <paramref name="condition"/> holds; after <paramref name="maxFrames"/> frames fails with "timeout: " + what.</summary>
    public static IEnumerator WaitWhile(Func<bool> condition, int maxFrames, string what)
    {
        var frames = 0;
        while (condition())
        {
            if (++frames > maxFrames) throw new ProbeFailure("timeout: " + what);
            yield return null;
        }
    }

    /// <summary>Waits for the end of <paramref name="frames"/> frames in turn.</summary>
    public static IEnumerator EndOfFrames(int frames)
    {
        for (var i = 0; i < frames; i++) yield return WaitEndOfFrame.Instance;
    }

    /// <summary>
    /// Runs <paramref name="routine"/> (a routine of the game, such as a walk) to its end inside the script, failing with
    /// "timeout: " + what when it takes more than <paramref name="maxFrames"/> yields.
    /// </summary>
    public static IEnumerator RunWithin(IEnumerator routine, int maxFrames, string what)
    {
        var stack = new List<IEnumerator> { routine };
        var yields = 0;
        try
        {
            while (stack.Count > 0)
            {
                var top = stack[^1];
                if (!top.MoveNext())
                {
                    stack.RemoveAt(stack.Count - 1);
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    stack.Add(nested);
                    continue;
                }
                if (++yields > maxFrames) throw new ProbeFailure("timeout: " + what);
                yield return top.Current;
            }
        }
        finally
        {
            DisposeAll(stack);
        }
    }
}
