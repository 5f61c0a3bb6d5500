using Vantix.Content.Scenes;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Run;

/// <summary>
/// The real play scene without a ship and with its waves held, so a test alone decides what the
/// ship reports. Its engine counts a fresh run of its own (<see cref="RunState"/>).
/// </summary>
internal sealed class PlayFixture : IDisposable
{
    public PlayFixture()
    {
        Host = new HeadlessHost(seed: 7);
        Host.Register(GameScenes.With(new GameSceneOptions { Waves = false, Ship = false }));
        Host.Boot(GameScene.Name);
        Gc = Host.Engine.FindObjectOfType<GameController>()!;
    }

    public HeadlessHost Host { get; }

    public GameController Gc { get; }

    public Engine Engine => Host.Engine;

    public T Named<T>(string name) where T : class =>
        Host.Engine.Objects.First(o => o.IsAlive && o.Name == name).GetComponent<T>()!;

    /// <summary>The current engine's run state as a fresh engine has it (a test's next engine starts so anyway).</summary>
    public static void ResetRunCounters() => RunState.Current.Reset();

    public void Dispose() => Host.Dispose();
}
