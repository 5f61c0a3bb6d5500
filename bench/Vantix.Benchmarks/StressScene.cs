using System.Numerics;
using Vantix.Content;
using Vantix.Platform;

namespace Vantix.Benchmarks;

/// <summary>
/// The busiest screen the game is built for, run headless: 2,000 shots in flight (half the
/// player's, half the enemies'), 300 pieces of solid debris tumbling and knocking into each other,
/// a full formation of 30 enemies and one boss. Shots that hit something or leave the field come
/// back in at the edge they started from, so the count stays where it was put.
///
/// What the objects are is the seam: <see cref="StressTemplates"/> names one template per kind, and
/// <see cref="StressTemplates.PlatformOnly"/> builds them from the platform alone. Swap in the
/// game's own templates there and the scene, its counts and its measurements stay the same.
/// </summary>
public sealed class StressScene : IDisposable
{
    public const int Shots = 2_000;
    public const int DebrisCount = 300;
    public const int FormationColumns = 6;
    public const int FormationRows = 5;

    /// <summary>The field things wrap around in: the visible 9 × 16 plus a margin on every side.</summary>
    public const float HalfWidth = 6f;
    public const float HalfHeight = 10f;

    private StressScene(HeadlessHost host, StressDirector director)
    {
        Host = host;
        Director = director;
    }

    public HeadlessHost Host { get; }

    public StressDirector Director { get; }

    /// <summary>Boots a headless host whose one scene is the stress scene.</summary>
    public static StressScene Start(StressTemplates? templates = null, ulong seed = 7)
    {
        templates ??= StressTemplates.PlatformOnly();
        var host = new HeadlessHost(seed);
        StressDirector? director = null;
        host.Register(new SceneDefinition("Stress", engine => director = LayOut(engine, templates)));
        host.Boot();
        return new StressScene(host, director!);
    }

    /// <summary>
    /// The stress scene for a host of its own (the window): lays the scene out with a camera over the
    /// visible field and hands its director to <paramref name="ready"/>.
    /// </summary>
    public static SceneDefinition Windowed(StressTemplates templates, Action<StressDirector> ready) =>
        new("Stress", engine =>
        {
            engine.CreateObject("Camera").AddComponent(new Camera { OrthographicSize = 8f });
            ready(LayOut(engine, templates));
        });

    private static StressDirector LayOut(Engine engine, StressTemplates templates)
    {
        Layers.Apply(engine);
        var random = engine.Random;
        var director = engine.CreateObject("StressDirector").AddComponent<StressDirector>();
        director.Templates = templates;

        var formation = engine.CreateObject("Formation");
        formation.Transform.Position = new Vector3(0f, 5f, 0f);
        director.Formation = formation.Transform;
        for (var row = 0; row < FormationRows; row++)
        {
            for (var column = 0; column < FormationColumns; column++)
            {
                var local = new Vector3((column - (FormationColumns - 1) * 0.5f) * 1.2f, row * 0.9f - 1.8f, 0f);
                var enemy = engine.Spawn(templates.Enemy, local, formation.Transform, localToParent: true);
                director.Enemies.Add(enemy);
            }
        }

        director.Boss = engine.Spawn(templates.Boss, new Vector3(0f, 8.2f, 0f));
        director.Player = engine.Spawn(templates.Player, new Vector3(0f, -7f, 0f));

        for (var i = 0; i < Shots; i++)
        {
            var friendly = i % 2 == 0;
            var position = new Vector3(random.Range(-HalfWidth, HalfWidth), random.Range(-HalfHeight, HalfHeight), 0f);
            director.AddShot(engine.Spawn(friendly ? templates.FriendlyShot : templates.EnemyShot, position), friendly);
        }

        for (var i = 0; i < DebrisCount; i++)
        {
            var position = new Vector3(random.Range(-HalfWidth, HalfWidth), random.Range(-HalfHeight, HalfHeight), 0f);
            var debris = engine.Spawn(templates.Debris, position);
            var body = debris.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Velocity = new Vector2(random.Range(-1.5f, 1.5f), random.Range(-2.5f, -0.5f));
                body.AngularVelocity = random.Range(-120f, 120f);
            }
            director.Debris.Add(debris);
        }
        return director;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>One template per kind of object in the stress scene; the seam where the game's own templates go.</summary>
public sealed class StressTemplates
{
    public required ObjectTemplate FriendlyShot { get; init; }
    public required ObjectTemplate EnemyShot { get; init; }
    public required ObjectTemplate Debris { get; init; }
    public required ObjectTemplate Enemy { get; init; }
    public required ObjectTemplate Boss { get; init; }
    public required ObjectTemplate Player { get; init; }

    /// <summary>
    /// Stand-ins built from the platform layer only, shaped and layered like the game's objects;
    /// <paramref name="drawn"/> gives them sprite renderers with the game's art, sized and ordered as the game draws them.
    /// </summary>
    public static StressTemplates PlatformOnly(bool drawn = false) => new()
    {
        FriendlyShot = Shot("FriendlyShot", Layers.FriendlyLaser, drawn ? ArtCatalog.LaserPlayer : null, 0.12f),
        EnemyShot = Shot("EnemyShot", Layers.EnemyLaser, drawn ? ArtCatalog.LaserEnemy : null, 0.13f),
        Debris = new ObjectTemplate("Debris", go =>
        {
            var engine = go.Engine;
            var random = engine.Random;
            go.Layer = Layers.Index(engine, Layers.Debris);
            // Shapes first, then the body, as a template would list them.
            if (random.Range(0, 2) == 0)
            {
                go.AddComponent(new CircleCollider { Radius = random.Range(0.12f, 0.22f) });
            }
            else
            {
                go.AddComponent(new PolygonCollider { Vertices = Shard(random) });
            }
            go.AddComponent(new Rigidbody { Mass = random.Range(0.5f, 2f) });
            go.AddComponent<StressDebris>();
            if (drawn)
            {
                go.AddComponent(new SpriteRenderer { Sprite = Assets.Sprite(engine, ArtCatalog.Debris01), Width = 0.4f, SortOrder = 20 });
            }
        }),
        Enemy = new ObjectTemplate("Enemy", go =>
        {
            go.Layer = Layers.Index(go.Engine, Layers.Enemy);
            go.AddComponent(new Rigidbody { IsKinematic = true });
            go.AddComponent(new CircleCollider { Radius = 0.4f, IsTrigger = true });
            go.AddComponent<StressTarget>();
            if (drawn)
            {
                go.AddComponent(new SpriteRenderer { Sprite = Assets.Sprite(go.Engine, ArtCatalog.Enemy01), Width = 0.9f, SortOrder = 30 });
            }
        }),
        Boss = new ObjectTemplate("Boss", go =>
        {
            go.Layer = Layers.Index(go.Engine, Layers.Enemy);
            go.AddComponent(new Rigidbody { IsKinematic = true, Velocity = new Vector2(1.5f, 0f) });
            go.AddComponent(new PolygonCollider { IsTrigger = true, Vertices = RegularPolygon(8, 1.8f) });
            go.AddComponent<StressTarget>();
            if (drawn)
            {
                go.AddComponent(new SpriteRenderer { Sprite = Assets.Sprite(go.Engine, ArtCatalog.Boss01Hull), Width = 6f, SortOrder = 30 });
            }
        }),
        Player = new ObjectTemplate("Player", go =>
        {
            go.Layer = Layers.Index(go.Engine, Layers.Player);
            go.AddComponent(new Rigidbody { IsKinematic = true, Velocity = new Vector2(2.5f, 0f) });
            go.AddComponent(new CircleCollider { Radius = 0.45f, IsTrigger = true });
            go.AddComponent<StressTarget>();
            if (drawn)
            {
                go.AddComponent(new SpriteRenderer { Sprite = Assets.Sprite(go.Engine, ArtCatalog.ShipNormalLevel), Width = 0.9f, SortOrder = 50 });
            }
        }),
    };

    private static ObjectTemplate Shot(string name, string layer, string? sprite, float width) => new(name, go =>
    {
        go.Layer = Layers.Index(go.Engine, layer);
        go.AddComponent<Rigidbody>();
        go.AddComponent(new CircleCollider { Radius = 0.08f, IsTrigger = true });
        go.AddComponent<StressShot>();
        if (sprite != null)
        {
            go.AddComponent(new SpriteRenderer { Sprite = Assets.Sprite(go.Engine, sprite), Width = width, SortOrder = 40 });
        }
    });

    private static Vector2[] Shard(GameRandom random)
    {
        var corners = random.Range(3, 6);
        var size = random.Range(0.14f, 0.26f);
        var outline = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            var angle = (i + random.Range(-0.25f, 0.25f)) * MathF.Tau / corners;
            outline[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * size;
        }
        return outline;
    }

    private static Vector2[] RegularPolygon(int corners, float radius)
    {
        var outline = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            var angle = i * MathF.Tau / corners;
            outline[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        return outline;
    }
}

/// <summary>
/// Keeps the scene busy: brings shots and debris back in at the edge, sways the formation, walks
/// the boss and the player from side to side, and replaces any shot whose template removed it.
/// </summary>
public sealed class StressDirector : Component
{
    private readonly List<GameObject> _shots = new(StressScene.Shots);
    private readonly List<bool> _friendly = new(StressScene.Shots);

    public StressTemplates Templates = null!;
    public Transform Formation = null!;
    public GameObject Boss = null!;
    public GameObject Player = null!;
    public readonly List<GameObject> Enemies = new();
    public readonly List<GameObject> Debris = new(StressScene.DebrisCount);

    /// <summary>Shots replaced because their own template removed them (zero with the platform stand-ins).</summary>
    public long Respawned;

    public int ShotCount => _shots.Count;

    public void AddShot(GameObject shot, bool friendly)
    {
        _shots.Add(shot);
        _friendly.Add(friendly);
        Launch(shot, friendly, shot.Transform.Position);
    }

    public override void OnUpdate()
    {
        var t = (float)Engine.Time.Time;
        Formation.Position = new Vector3(MathF.Sin(t * 0.8f) * 1.2f, 5f + MathF.Sin(t * 1.7f) * 0.3f, 0f);
        Bounce(Boss, 3.5f);
        Bounce(Player, 4f);

        for (var i = 0; i < _shots.Count; i++)
        {
            var shot = _shots[i];
            if (!shot.IsAlive || shot.IsRemovalPending)
            {
                var template = _friendly[i] ? Templates.FriendlyShot : Templates.EnemyShot;
                shot = Engine.Spawn(template, EntryPoint(_friendly[i]));
                _shots[i] = shot;
                Launch(shot, _friendly[i], shot.Transform.Position);
                Respawned++;
                continue;
            }
            var p = shot.Transform.Position;
            if (p.Y > StressScene.HalfHeight || p.Y < -StressScene.HalfHeight || p.X > StressScene.HalfWidth || p.X < -StressScene.HalfWidth)
            {
                Recycle(shot, _friendly[i]);
            }
        }

        for (var i = 0; i < Debris.Count; i++)
        {
            var t2 = Debris[i].Transform;
            var p = t2.Position;
            var x = Wrap(p.X, StressScene.HalfWidth);
            var y = Wrap(p.Y, StressScene.HalfHeight);
            if (x != p.X || y != p.Y)
            {
                t2.Position = new Vector3(x, y, p.Z);
            }
        }
    }

    /// <summary>Sends a shot back in at the edge it flies in from, with a fresh course.</summary>
    public void Recycle(GameObject shot, bool friendly) => Launch(shot, friendly, EntryPoint(friendly));

    private Vector3 EntryPoint(bool friendly) =>
        new(Engine.Random.Range(-StressScene.HalfWidth, StressScene.HalfWidth), friendly ? -StressScene.HalfHeight : StressScene.HalfHeight, 0f);

    private void Launch(GameObject shot, bool friendly, Vector3 at)
    {
        shot.Transform.Position = at;
        var body = shot.GetComponent<Rigidbody>();
        if (body != null)
        {
            var speed = Engine.Random.Range(9f, 14f);
            body.Velocity = new Vector2(Engine.Random.Range(-0.6f, 0.6f), friendly ? speed : -speed);
        }
        var own = shot.GetComponent<StressShot>();
        if (own != null)
        {
            own.Director = this;
            own.Friendly = friendly;
        }
    }

    private static void Bounce(GameObject go, float limit)
    {
        var body = go.GetComponent<Rigidbody>();
        if (body == null)
        {
            return;
        }
        var x = go.Transform.Position.X;
        var v = body.Velocity;
        if ((x > limit && v.X > 0) || (x < -limit && v.X < 0))
        {
            body.Velocity = new Vector2(-v.X, v.Y);
        }
    }

    private static float Wrap(float v, float half) => v > half ? v - 2 * half : v < -half ? v + 2 * half : v;
}

/// <summary>A stand-in shot: on a hit it goes back to its entry edge instead of being removed.</summary>
public sealed class StressShot : Component
{
    public StressDirector? Director;
    public bool Friendly;
    public static long Hits;

    public override void OnTriggerEnter(Collider other)
    {
        Hits++;
        Director?.Recycle(GameObject, Friendly);
    }
}

/// <summary>Counts what hit it, as an enemy, the boss or the ship would.</summary>
public sealed class StressTarget : Component
{
    public int Hits;

    public override void OnTriggerEnter(Collider other) => Hits++;
}

/// <summary>Counts its knocks, as the game's debris reacts to its collisions.</summary>
public sealed class StressDebris : Component
{
    public static long Knocks;

    public override void OnCollisionEnter(Collision collision) => Knocks++;
}
