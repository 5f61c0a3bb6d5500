namespace Vantix.Platform;

/// <summary>Something a routine can wait on until it completes (an HTTP request, a task).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
