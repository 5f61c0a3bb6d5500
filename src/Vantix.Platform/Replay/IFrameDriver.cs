namespace Vantix.Platform;

/// <summary>
/// Takes a host's frames over from its engine for a while (a replay being watched): the host hands
/// it each frame's real time and the window's input instead of stepping its engine, draws
/// <see cref="World"/> and then <see cref="Overlay"/>'s user interface on top, and goes back to
/// its own engine, which has stood still meanwhile, once <see cref="Done"/>.
/// </summary>
public interface IFrameDriver
{
    /// <summary>The world drawn this frame.</summary>
    Engine World { get; }

    /// <summary>An engine whose user interface is drawn over the world (the driver's own controls), or null.</summary>
    Engine? Overlay { get; }

    bool Done { get; }

    void RunFrame(float realSeconds, IInputSource input);
}
