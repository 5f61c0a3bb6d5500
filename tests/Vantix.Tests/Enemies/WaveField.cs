using System.Numerics;
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Enemies;

/// <summary>
/// The real play scene without a player's ship, so nothing but the test shoots. The wave
/// controller runs unless a test holds it (<c>configure: w => w.allowSpawn = false</c>).
/// </summary>
internal sealed class WaveField : IDisposable
{
    private WaveField(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public EnemyController Waves { get; private set; } = null!;

    public GameController Run { get; private set; } = null!;

    /// <summary>The HUD's message line, where waves are announced.</summary>
    public UiText Announcement => Run.screenText!;

    public float Now => (float)Engine.Time.Time;

    /// <param name="vantix">A run of the Vantix mode, as the data store would choose it (the run controller sets the wave controller's flags on creation).</param>
    /// <param name="configure">Adjusts the wave controller's settings before its first frame.</param>
    /// <param name="extra">Adds more objects to the field before its first frame.</param>
    public static WaveField Create(ulong seed = 1, bool vantix = false, Action<EnemyController>? configure = null, Action<Engine>? extra = null)
    {
        var field = new WaveField(new HeadlessHost(seed));
        var host = field.Host;
        host.Register(GameScenes.With(new GameSceneOptions { Ship = false }));
        if (vantix)
        {
            host.Boot(SplashScene.Name);
            host.Step();
            var data = host.Engine.FindObjectOfType<DataController>()!;
            data.modeVantix = true;
            data.shipIndex = 0; // a ship is chosen; the scene just has none to spawn
            host.Engine.Scenes.Load(GameScene.Name);
            host.Step();
        }
        else
        {
            host.Boot(GameScene.Name);
        }
        field.Waves = host.Engine.FindObjectOfType<EnemyController>()!;
        field.Run = host.Engine.FindObjectOfType<GameController>()!;
        configure?.Invoke(field.Waves);
        extra?.Invoke(host.Engine);
        field.Run.initScore();
        GameController.playerAlive = true;
        return field;
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(float s) => Host.RunSeconds(s);

    public bool Until(Func<bool> condition, float maxSeconds = 60f) =>
        Host.RunUntil(condition, (int)MathF.Ceiling(maxSeconds / HeadlessHost.FrameSeconds));

    public Transform Formation(int k) => Waves.Transform.GetChild(k);

    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        Engine.FindObjectsOfType(list);
        return list;
    }

    public List<EnemyShip_01> Ships() => All<EnemyShip_01>().Where(s => !s.GameObject.IsRemovalPending).ToList();

    /// <summary>The nuke's way: every target on the field dies at once.</summary>
    public void KillAll()
    {
        foreach (var t in All<EnemyTarget>())
        {
            t.InstantlyKill();
        }
    }

    /// <summary>
    /// Plays whole waves until wave <paramref name="wave"/> has been announced: each earlier wave is
    /// left to fill its formation completely (so no fill chain outlives it), then shot down at once.
    /// </summary>
    public void PlayToWave(int wave)
    {
        Frames(1);
        while (Waves.waveCount < wave)
        {
            var w = Waves.waveCount;
            Assert.True(Until(() => Waves.spawningComplete && !Waves.IsInvoking(nameof(EnemyController.SpawnUntilFull)), 60f), $"wave {w} never filled");
            KillAll();
            Assert.True(Until(() => Waves.waveCount > w, 5f), $"wave {w} never ended");
        }
    }

    /// <summary>Spawns a template at a world position, as the game does.</summary>
    public GameObject Spawn(ObjectTemplate template, Vector3 at, Transform? parent = null) => Engine.Spawn(template, at, parent);

    public void Dispose()
    {
        GameController.playerAlive = true;
        Host.Dispose();
    }
}
