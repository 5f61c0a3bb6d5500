namespace Vantix.Content.Audio;

/// <summary>
/// Keeps rendered music loops between launches, so a start reads them instead of synthesising
/// them again. The host supplies one (the desktop keeps files in its cache folder); without one
/// every launch renders. A loop is kept by track name together with the revision of the code that
/// rendered it, and only that revision's loop of exactly the expected length is ever handed back.
/// </summary>
public interface IMusicLoopStore
{
    /// <summary>
    /// The loop kept for <paramref name="name"/> if it was rendered by <paramref name="revision"/>
    /// and is whole: exactly <paramref name="length"/> samples, as they were saved. Null otherwise;
    /// a damaged one is reported and dropped by the store, never returned.
    /// </summary>
    float[]? Load(string name, string revision, int length);

    /// <summary>Keeps a freshly rendered loop. A store that cannot write reports it and carries on.</summary>
    void Save(string name, string revision, float[] samples);
}
