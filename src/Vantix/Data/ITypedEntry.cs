namespace Vantix.Data;

/// <summary>
/// What a keyboard types into: one key press at a time, as the on-screen keys pass it (a single
/// character, or "DEL", "SPACE", "DONE"). The name entry takes it, so the real keyboard's typing
/// needs nothing of the screens that show the entry.
/// </summary>
public interface ITypedEntry
{
    void AddChar(string input);
}
