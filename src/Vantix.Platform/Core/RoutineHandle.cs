using System.Collections;

namespace Vantix.Platform;

/// <summary>A running routine; it can be checked and stopped. It ends with its owner's object.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; }

    internal double ResumeAt { get; set; }

    internal IWaitable? WaitingOn { get; set; }

    internal long StartedFrame { get; set; }

    public bool IsRunning { get; internal set; } = true;
}
