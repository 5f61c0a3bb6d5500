using Vantix.Platform;
using Vantix.Ship;
using static Vantix.Content.Templates.ProjectileTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>
/// The projectiles of every shooter, one template per row of <see cref="ProjectileTuning"/> (and of
/// the enemies' and bosses' shot rows). Every shot is a picture, a body moved by its velocity alone
/// and a trigger area, carrying <see cref="PlayerLaser"/> so that whatever it touches reads its damage.
/// </summary>
public static class ProjectileTemplates
{
    public static readonly ObjectTemplate Laser = PlayerShot(LaserShot);
    public static readonly ObjectTemplate DualLaser = PlayerShot(DualShot);
    public static readonly ObjectTemplate Heavy = PlayerShot(HeavyShot);
    public static readonly ObjectTemplate BombPiece = PlayerShot(BombPieceShot);

    public static readonly ObjectTemplate Bomb = new(BombShot.Name, root =>
    {
        Body(root, Layers.FriendlyLaser, BombShot.Art, BombShot.Radius);
        var bomb = root.AddComponent<PlayerBomb>();
        bomb.isPlayer = true;
        bomb.damage = BombShot.Damage;
        bomb.laserLifetime = BombShot.Fuse;
        bomb.piece = BombPiece;
        bomb.pieceCount = BombShot.Pieces;
        bomb.explosion = EffectTemplates.BombExplosion;
    });

    /// <summary>The template a weapon of that kind fires.</summary>
    public static ObjectTemplate For(PlayerShotKind kind) => kind switch
    {
        PlayerShotKind.Laser => Laser,
        PlayerShotKind.Dual => DualLaser,
        PlayerShotKind.Heavy => Heavy,
        PlayerShotKind.Bomb => Bomb,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    public static ObjectTemplate PlayerShot(PlayerShotSpec spec) => new(spec.Name, root =>
    {
        Body(root, Layers.FriendlyLaser, spec.Art, spec.Radius);
        var laser = root.AddComponent<PlayerLaser>();
        laser.isPlayer = true;
        laser.damage = spec.Damage;
        laser.laserLifetime = spec.Lifetime;
    });

    /// <summary>An enemy or boss shot: it hurts only the player's side.</summary>
    public static ObjectTemplate EnemyShot(EnemyShotSpec spec) => new(spec.Name, root =>
    {
        Body(root, Layers.EnemyLaser, spec.Art, spec.Radius);
        var laser = root.AddComponent<PlayerLaser>();
        laser.damage = spec.Damage;
        laser.isPlayer = false;
    });

    private static void Body(GameObject root, string layer, string art, float radius)
    {
        root.Layer = Layers.Index(root.Engine, layer);
        Picture(root, art, ShotSortOrder);
        root.AddComponent<Rigidbody>();
        TriggerCircle(root, radius);
    }
}
