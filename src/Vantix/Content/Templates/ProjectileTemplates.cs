using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Content.Templates;

/// <summary>
/// The player's projectiles, all on the "FriendlyLaser" layer with <c>isPlayer</c> set, so they get
/// the ship's damage bonus when they appear. The ship's weapon adds their upward speed; a shot
/// lives until it hits, its lifetime runs out or a shredder takes it. The bomb hurts only through
/// its pieces, which carry <see cref="PlayerLaser"/>. Every value sits in the table at the top.
/// </summary>
public static class ProjectileTemplates
{
    /// <summary>One shot: art, contact radius, damage and seconds of life.</summary>
    public sealed record ShotSpec(string Name, string Art, float Radius, float Damage, float Lifetime);

    public static readonly ShotSpec LaserShot = new("player_laser", ArtCatalog.LaserPlayer, Radius: 0.1f, Damage: 10f, Lifetime: 2f);
    public static readonly ShotSpec DualShot = new("player_dual_laser", ArtCatalog.LaserDual, Radius: 0.1f, Damage: 8f, Lifetime: 1.6f);
    public static readonly ShotSpec HeavyShot = new("player_heavy_shot", ArtCatalog.LaserHeavy, Radius: 0.22f, Damage: 90f, Lifetime: 2.5f);
    public static readonly ShotSpec BombPieceShot = new("player_bomb_piece", ArtCatalog.BombPiece, Radius: 0.1f, Damage: 14f, Lifetime: 0.7f);

    /// <summary>The bomb bursts after its fuse or on its first contact.</summary>
    public sealed record BombSpec(string Name, string Art, float Radius, float Damage, float Fuse, int Pieces);

    public static readonly BombSpec BombShot = new("player_bomb", ArtCatalog.Bomb, Radius: 0.22f, Damage: 10f, Fuse: 1.1f, Pieces: 8);

    /// <summary>Player shots draw under the ship and over the backdrop.</summary>
    public const int ShotSortOrder = 5;

    public static ObjectTemplate Laser(Engine engine) => Shot(engine, LaserShot);

    public static ObjectTemplate DualLaser(Engine engine) => Shot(engine, DualShot);

    public static ObjectTemplate Heavy(Engine engine) => Shot(engine, HeavyShot);

    public static ObjectTemplate BombPiece(Engine engine) => Shot(engine, BombPieceShot);

    public static ObjectTemplate Bomb(Engine engine)
    {
        var piece = BombPiece(engine);
        var burst = EffectTemplates.BombExplosion(engine);
        var spec = BombShot;
        return new ObjectTemplate(spec.Name, root =>
        {
            Body(engine, root, spec.Art, spec.Radius);
            var bomb = root.AddComponent<PlayerBomb>();
            bomb.isPlayer = true;
            bomb.damage = spec.Damage;
            bomb.laserLifetime = spec.Fuse;
            bomb.piece = piece;
            bomb.pieceCount = spec.Pieces;
            bomb.explosion = burst;
        });
    }

    public static ObjectTemplate Shot(Engine engine, ShotSpec spec) => new(spec.Name, root =>
    {
        Body(engine, root, spec.Art, spec.Radius);
        var laser = root.AddComponent<PlayerLaser>();
        laser.isPlayer = true;
        laser.damage = spec.Damage;
        laser.laserLifetime = spec.Lifetime;
    });

    /// <summary>Picture, a body moved by its velocity alone, and a trigger area: receivers act on the contact.</summary>
    private static void Body(Engine engine, GameObject root, string art, float radius)
    {
        root.Layer = Layers.Index(engine, Layers.FriendlyLaser);
        var r = root.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(engine, art);
        r.Width = ArtCatalog.WorldWidth[art];
        r.SortOrder = ShotSortOrder;
        root.AddComponent<Rigidbody>();
        var area = root.AddComponent<CircleCollider>();
        area.IsTrigger = true;
        area.Radius = radius;
    }
}
