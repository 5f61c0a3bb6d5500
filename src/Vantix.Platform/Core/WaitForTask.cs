namespace Vantix.Platform;

/// <summary>Wraps a task so a routine can wait until it has completed.</summary>
public sealed class WaitForTask : IWaitable
{
    private readonly Task _task;

    public WaitForTask(Task task) => _task = task;

    public bool IsDone => _task.IsCompleted;
}
