using Vantix.Platform;

namespace Vantix.Desktop.Dev;

/// <summary>
/// The developer's way to see the crash report work: once the first frame is on screen, an
/// exception out of a component's step (the game loop) or out of a thread of its own.
/// </summary>
public static class CrashTest
{
    public const string InGame = "game";
    public const string OnThread = "thread";

    public static bool IsKnown(string where) => where is InGame or OnThread;

    public static void Arm(Engine engine, string where)
    {
        if (where == OnThread)
        {
            new Thread(() => throw new InvalidOperationException("Crash test (--crash-test thread)")) { IsBackground = true }.Start();
            return;
        }
        engine.CreateObject("CrashTest").AddComponent<Thrower>();
    }

    /// <summary>A preference the in-game crash sets in its own frame, just before it throws, so a check can see that the change was saved.</summary>
    public const string MarkerKey = "devCrashTest";

    private sealed class Thrower : Component
    {
        public override void OnUpdate()
        {
            Engine.Preferences.SetInt(MarkerKey, 1);
            throw new InvalidOperationException("Crash test (--crash-test game)");
        }
    }
}
