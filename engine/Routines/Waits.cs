namespace Pinecone.Engine;

/// <summary>Yield to resume once <see cref="Seconds"/> of scaled game time have passed (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume once <see cref="Seconds"/> of unscaled time have passed.</summary>
public sealed class WaitUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume in the first routine pass (from the next frame on) where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Yield to resume in the first routine pass (from the next frame on) where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Yield to resume at the end of the frame, after the GUI pass (screen captures read the finished frame here).</summary>
public sealed class WaitEndOfFrame
{
    public static WaitEndOfFrame Instance { get; } = new();
    private WaitEndOfFrame() { }
}

/// <summary>
/// Yield to resume in the routine pass of the first frame, after the one it was yielded in, that finds the task completed
/// (a yielded <see cref="System.Threading.Tasks.Task"/> does the same). The routine reads the outcome from the task.
/// </summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));
}
