namespace Vantix.Replays;

/// <summary>A file in the replays folder: its header (null when unreadable) and why it cannot be watched, if it cannot.</summary>
public sealed record ReplayEntry(string Path, ReplayFile? Header, string? Problem)
{
    public bool Watchable => Header != null && Problem == null;
}
