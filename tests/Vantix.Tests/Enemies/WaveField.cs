using System.Numerics;
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Enemies;

/// <summary>
/// A small real play scene: collision table, camera and starfield, a run controller with its
/// announcement line, and the wave controller laid out by <see cref="EnemyContent.AddWaveController"/>.
/// No player's ship, so nothing but the test shoots.
/// </summary>
internal sealed class WaveField : IDisposable
{
    private WaveField(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public EnemyController Waves { get; private set; } = null!;

    public GameController Run { get; private set; } = null!;

    public UiText Announcement { get; private set; } = null!;

    public float Now => (float)Engine.Time.Time;

    /// <param name="vantix">Run controller in the Vantix mode (it sets the wave controller's flags on creation).</param>
    /// <param name="configure">Adjusts the wave controller's settings inside the layout.</param>
    /// <param name="extra">Adds more objects to the layout.</param>
    public static WaveField Create(ulong seed = 1, bool vantix = false, Action<EnemyController>? configure = null, Action<Engine>? extra = null)
    {
        var field = new WaveField(new HeadlessHost(seed));
        field.Host.Register(new SceneDefinition("Game", engine =>
        {
            SceneParts.Begin(engine);
            var canvas = SceneParts.Canvas(engine, "Hud");
            field.Announcement = SceneParts.Text(canvas, "ScreenText", "", 40);
            var block = EnemyContent.AddWaveController(engine);
            field.Waves = block.GetComponent<EnemyController>()!;
            configure?.Invoke(field.Waves);
            var run = engine.CreateObject("GameController").AddComponent<GameController>();
            run.modeVantix = vantix;
            run.screenText = field.Announcement;
            field.Run = run;
            extra?.Invoke(engine);
        }));
        field.Host.Boot("Game");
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
