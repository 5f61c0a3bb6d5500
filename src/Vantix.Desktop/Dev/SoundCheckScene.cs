using System.Numerics;
using Vantix.Platform;

namespace Vantix.Desktop.Dev;

/// <summary>Plays music, a loop and panned one-shots, and writes what the sound device reports to the log.</summary>
public static class SoundCheckScene
{
    public static void Build(Engine engine)
    {
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        cameraObject.AddComponent<Camera>();
        var go = engine.CreateObject("SoundCheck");
        go.AddComponent<AudioSource>();
        go.AddComponent<SoundCheck>();
    }
}
