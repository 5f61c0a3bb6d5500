namespace Vantix.Content.Templates;

/// <summary>
/// Every projectile's values. The player's shots are on the "FriendlyLaser" layer with
/// <c>isPlayer</c> set, so they get the ship's damage bonus when they appear; the ship's weapon adds
/// their upward speed, and a shot lives until it hits, its lifetime runs out or a shredder takes it.
/// The bomb hurts only through its pieces. Enemy and boss shots are on "EnemyLaser"; their rows sit
/// with their shooters (<see cref="EnemyTuning"/>, <see cref="BossTuning"/>) and use the record here.
/// </summary>
public static class ProjectileTuning
{
    /// <summary>Which of the player's projectiles a weapon fires.</summary>
    public enum PlayerShotKind { Laser, Dual, Heavy, Bomb }

    /// <summary>One player projectile: art, contact radius, damage and seconds of life.</summary>
    public sealed record PlayerShotSpec(string Name, string Art, float Radius, float Damage, float Lifetime);

    /// <summary>One enemy-side projectile: picture, damage the player's ship takes, hit-area radius.</summary>
    public sealed record EnemyShotSpec(string Name, string Art, float Damage, float Radius);

    /// <summary>The bomb bursts after its fuse or on its first contact.</summary>
    public sealed record BombSpec(string Name, string Art, float Radius, float Damage, float Fuse, int Pieces);

    public static readonly PlayerShotSpec LaserShot = new("player_laser", ArtCatalog.LaserPlayer, Radius: 0.1f, Damage: 10f, Lifetime: 2f);
    public static readonly PlayerShotSpec DualShot = new("player_dual_laser", ArtCatalog.LaserDual, Radius: 0.1f, Damage: 8f, Lifetime: 1.6f);
    public static readonly PlayerShotSpec HeavyShot = new("player_heavy_shot", ArtCatalog.LaserHeavy, Radius: 0.22f, Damage: 90f, Lifetime: 2.5f);
    public static readonly PlayerShotSpec BombPieceShot = new("player_bomb_piece", ArtCatalog.BombPiece, Radius: 0.1f, Damage: 14f, Lifetime: 0.7f);

    public static readonly BombSpec BombShot = new("player_bomb", ArtCatalog.Bomb, Radius: 0.22f, Damage: 10f, Fuse: 1.1f, Pieces: 8);

    /// <summary>Every shot draws under the ships and over the backdrop.</summary>
    public const int ShotSortOrder = 5;

    public static void Check(ContentFaults f)
    {
        foreach (var shot in new[] { LaserShot, DualShot, HeavyShot, BombPieceShot })
        {
            var row = "Projectile template " + shot.Name;
            f.Art(row, shot.Art);
            f.Check(shot.Radius > 0f, row, "needs a contact radius above 0");
            f.Check(shot.Damage >= 0f, row, "damage must not be negative");
            f.Check(shot.Lifetime > 0f, row, "needs a lifetime above 0");
        }
        var bomb = "Projectile template " + BombShot.Name;
        f.Art(bomb, BombShot.Art);
        f.Check(BombShot.Radius > 0f, bomb, "needs a contact radius above 0");
        f.Check(BombShot.Fuse > 0f, bomb, "needs a fuse above 0");
        f.Check(BombShot.Pieces >= 0, bomb, "the piece count must not be negative");
    }

    public static void Check(ContentFaults f, EnemyShotSpec shot)
    {
        var row = "Projectile template " + shot.Name;
        f.Art(row, shot.Art);
        f.Check(shot.Radius > 0f, row, "needs a contact radius above 0");
        f.Check(shot.Damage >= 0f, row, "damage must not be negative");
    }
}
