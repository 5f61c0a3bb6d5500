using System.Numerics;
using Vantix.Bosses;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Tests.Run;
using Vantix.Tests.Ship;
using ShipController = Vantix.Ship.PlayerController;

namespace Vantix.Tests.Bosses;

/// <summary>
/// The real play scene jumped to a boss wave with a chosen boss: wave 1's fill is called off, the
/// boss cycle is set to that boss, the wave controller is set to the wave before and begins the boss
/// wave itself, so the boss arrives the game's own way (spawned into the boss slot, sent
/// <c>IncreaseFirepower</c>, flown in). The ship is made too tough to die, so a long fight cannot
/// end the run under a test.
/// </summary>
internal class BossFight<TBoss> : IDisposable where TBoss : Boss
{
    protected BossFight(ShipWorld world) => World = world;

    public ShipWorld World { get; }

    public HeadlessHost Host => World.Host;

    public Engine Engine => World.Engine;

    public EnemyController Waves => Engine.FindObjectOfType<EnemyController>()!;

    public ShipController Ship => World.Ship;

    public TBoss Boss { get; private set; } = null!;

    public BossHealth Bar => Engine.FindObjectOfType<BossHealth>()!;

    public float BarY => Bar.GetComponent<UiRect>()!.Position.Y;

    public double Now => Engine.Time.Time;

    /// <param name="enemies">Let the wave controller run (so the wave ends when the boss goes).</param>
    protected static TFight Start<TFight>(Func<ShipWorld, TFight> make, ObjectTemplate boss, int wave, bool enemies, ulong seed, bool settle)
        where TFight : BossFight<TBoss>
    {
        PlayFixture.ResetRunCounters();
        var fight = make(ShipWorld.Start(enemies: enemies, seed: seed));
        fight.Ship.hitpoints = 1e7f;
        var waves = fight.Waves;
        waves.CancelInvoke(nameof(EnemyController.SpawnUntilFull));
        waves.bossTemplatesSpawn = [boss];
        waves.bossSpawnIndex = 0;
        waves.waveCount = wave - 1;
        waves.currentFormation = 3; // the next wave takes formation 4, the boss's
        waves.BeginNewWave();
        Assert.True(fight.Host.RunUntil(() => fight.Engine.FindObjectOfType<TBoss>() is { } b && Started(b), 60 * 6), "no boss arrived");
        fight.Boss = fight.Engine.FindObjectOfType<TBoss>()!;
        if (settle)
        {
            var move = fight.Boss.GetComponent<EnemyMovement>()!;
            Assert.True(fight.Host.RunUntil(() => !move.moveForward, 60 * 6), "the boss never reached its slot");
        }
        return fight;
    }

    // The set-up has run once the boss has found its partners.
    private static bool Started(TBoss b) => b.gameController != null;

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(float s) => Host.RunSeconds(s);

    public List<GameObject> Named(string name) => Engine.Objects.Where(o => o.IsAlive && o.Name == name).ToList();

    /// <summary>A real player shot placed on the boss, at an offset from its centre; it touches on the next physics step.</summary>
    public GameObject ShotAt(Vector2 offset, bool heavy = false)
    {
        var template = heavy ? ProjectileTemplates.Heavy : ProjectileTemplates.Laser;
        var p = Boss.Transform.Position;
        return Engine.Spawn(template, new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z));
    }

    /// <summary>Runs frame by frame, reporting every object of <paramref name="names"/> the first frame it is seen.</summary>
    public void Watch(float seconds, Action<GameObject, double> seen, params string[] names)
    {
        var known = Engine.Objects.Where(o => o.IsAlive).Select(o => o.Serial).ToHashSet();
        var frames = (int)MathF.Ceiling(seconds / HeadlessHost.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Frames(1);
            foreach (var o in Engine.Objects)
            {
                if (o.IsAlive && names.Contains(o.Name) && known.Add(o.Serial))
                {
                    seen(o, Now);
                }
            }
        }
    }

    public void Dispose()
    {
        GameController.playerAlive = true;
        World.Dispose();
    }
}

/// <summary>A fight with the first boss.</summary>
internal sealed class BossFight : BossFight<Boss_01>
{
    private BossFight(ShipWorld world) : base(world)
    {
    }

    public static BossFight AtWave(int wave, bool enemies = false, ulong seed = 7, bool settle = true) =>
        Start(w => new BossFight(w), BossTemplates.Boss01, wave, enemies, seed, settle);

    public static readonly Vector2 OnCore = BossTuning.CoreOffset;

    public static readonly Vector2 OnLeftWing = new(-2f, 0f);

    /// <summary>Kills the boss with one heavy core shot; returns the game time of the frame the sequence began.</summary>
    public double KillWithCoreShot()
    {
        Boss.hitpoints = 5f;
        ShotAt(OnCore, heavy: true);
        Assert.True(Host.RunUntil(() => !Boss.shipAlive, 10), "the death sequence did not start");
        return Now;
    }
}

/// <summary>A fight with the second boss (its template, or one built from another row).</summary>
internal sealed class Boss02Fight : BossFight<Boss_02>
{
    private Boss02Fight(ShipWorld world) : base(world)
    {
    }

    /// <summary>The game time of the frame the boss became active (its set-up ran).</summary>
    public double ActiveAt { get; private set; }

    public static Boss02Fight AtWave(int wave, bool settle = true, ulong seed = 7, ObjectTemplate? boss = null)
    {
        double activeAt = 0;
        var fight = Start(w => new Boss02Fight(w), boss ?? BossTemplates.Boss02, wave, enemies: false, seed, settle: false);
        activeAt = fight.Now;
        if (settle)
        {
            var move = fight.Boss.GetComponent<EnemyMovement>()!;
            Assert.True(fight.Host.RunUntil(() => !move.moveForward, 60 * 6), "the boss never reached its slot");
        }
        fight.ActiveAt = activeAt;
        return fight;
    }

    public List<Boss_02_weapons> Weapons => Boss.Transform.Children.Select(c => c.GameObject.GetComponent<Boss_02_weapons>()).OfType<Boss_02_weapons>().ToList();

    /// <summary>A real player shot placed on a weapon.</summary>
    public GameObject ShotOn(Boss_02_weapons weapon, bool heavy = false)
    {
        var template = heavy ? ProjectileTemplates.Heavy : ProjectileTemplates.Laser;
        return Engine.Spawn(template, weapon.Transform.Position);
    }
}
