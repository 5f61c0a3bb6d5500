using Vantix.Content.Scenes;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Run;

/// <summary>
/// The play screen's real HUD and run controller without a ship or waves, so a test alone decides
/// what the ship reports. Class-wide counters are reset first: every test starts a fresh run.
/// </summary>
internal sealed class PlayFixture : IDisposable
{
    public PlayFixture(bool withFinishScene = false)
    {
        ResetRunCounters();
        Host = new HeadlessHost(seed: 7);
        Host.Register(new SceneDefinition("Play", engine =>
        {
            SceneParts.Begin(engine);
            var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
            var run = engine.CreateObject("GameController");
            var sfx = run.AddComponent<AudioSource>();
            var gc = run.AddComponent<GameController>();
            gc.sfxAudio = sfx;
            gc.shieldAlarm = new AudioClip("sfx/ShieldAlarm", new float[8]);
            gc.shieldChargeup = new AudioClip("sfx/ShieldChargeUp", new float[8]);
            PlayHud.Build(engine, gc, levels);
        }));
        if (withFinishScene)
        {
            Host.Register(FinishScene.Definition);
        }
        Host.Boot("Play");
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
    }

    public void Dispose() => Host.Dispose();
}
