using System.Collections;

namespace Pinecone.Engine;

public sealed partial class Routine
{
    /// <summary>
    /// Runs <paramref name="body"/> (with the routines it yields, each waited for in turn) as one step of the caller, and
    /// turns an exception inside it into a call of <paramref name="failed"/>, so that the caller's own end steps still
    /// run. The failed routine's finally blocks run first, then those of the routines that were waiting on it, from the
    /// inside out, and only then <paramref name="failed"/>. Stopping the caller disposes the nested routines the same way.
    /// </summary>
    public static IEnumerator Guarded(IEnumerator body, Action<Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(failed);
        return Run(body, failed);

        static IEnumerator Run(IEnumerator body, Action<Exception> failed)
        {
            var stack = new Stack<IEnumerator>();
            stack.Push(body);
            try
            {
                while (stack.Count > 0)
                {
                    var top = stack.Peek();
                    bool moved;
                    try
                    {
                        moved = top.MoveNext();
                    }
                    catch (Exception ex)
                    {
                        stack.Pop(); // a throwing iterator has already run its finally blocks
                        DisposeAll(stack);
                        failed(ex);
                        yield break;
                    }
                    if (!moved)
                    {
                        stack.Pop();
                        continue;
                    }
                    if (top.Current is IEnumerator nested)
                    {
                        stack.Push(nested);
                        continue;
                    }
                    yield return top.Current;
                }
            }
            finally
            {
                DisposeAll(stack);
            }
        }
    }

    private static void DisposeAll(Stack<IEnumerator> stack)
    {
        while (stack.Count > 0)
            if (stack.Pop() is IDisposable disposable) disposable.Dispose();
    }
}
