namespace Vantix.Platform;

/// <summary>
/// Sees what each frame ran on, in the engine's input phase: the real frame time as the host gave
/// it (before the cap and the time scale), the input as the game reads it (after any override),
/// and whether the window had the focus. Called once per <see cref="Engine.Step"/>.
/// </summary>
public interface IFrameRecorder
{
    void Record(float realSeconds, InputFrame input, bool focused);
}
