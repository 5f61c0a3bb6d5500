using Vantix.Content.Scenes;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Run;

/// <summary>
/// The real play scene without a ship and with its waves held, so a test alone decides what the
/// ship reports. Class-wide counters are reset first: every test starts a fresh run.
/// </summary>
internal sealed class PlayFixture : IDisposable
{
    public PlayFixture()
    {
        ResetRunCounters();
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

    public static void ResetRunCounters()
    {
        GameController.playerAlive = true;
        GameController.timePlayed = 0f;
        GameController.score = 0;
        GameController.wavesCount = 0;
        GameController.hitsOnTarget = 0;
        GameController.hitsReceived = 0;
        GameController.shotsFired = 0;
        GameController.killCount = 0;
        GameController.kills_log = new Dictionary<int, int>();
        GameController.runKind = RunKind.Player;
    }

    public void Dispose() => Host.Dispose();
}
