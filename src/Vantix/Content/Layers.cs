using Vantix.Platform;

namespace Vantix.Content;

/// <summary>
/// The physics layers and the one table of who touches whom. Player-side shots touch only enemies
/// (and enemy-side things that can be shot: meteoroids); enemy shots touch only the player's side;
/// an enemy's own shots never touch it because enemies and their shots are on different layers
/// that do not touch. Pickups touch only the player's ship; shredders touch everything that moves
/// except meteoroids: those enter from far beyond the side bands, cross the field and end by their
/// own lifetime. The wingman is hit by enemy fire alone (it collects nothing and rocks pass it by)
/// and, leaving the field downward, ends in the bottom shredder; the barrier is reached by enemy
/// fire alone.
/// </summary>
public static class Layers
{
    public const string Default = "Default";
    public const string Player = "Player";
    public const string FriendlyLaser = "FriendlyLaser";
    public const string Enemy = "Enemy";
    public const string EnemyLaser = "EnemyLaser";
    public const string Debris = "Debris";
    public const string Pickup = "Pickup";
    public const string Meteoroid = "Meteoroid";
    public const string Shredder = "Shredder";
    public const string Barrier = "Barrier";
    public const string Wingman = "Wingman";

    /// <summary>Defines the layers and the table on an engine; every scene calls it (it is idempotent).</summary>
    public static void Apply(Engine engine)
    {
        var t = engine.Physics.Layers;
        t.SetOnly(Player, EnemyLaser, Pickup, Meteoroid);
        t.SetOnly(FriendlyLaser, Enemy, Meteoroid, Pickup, Shredder);
        t.SetOnly(Enemy, FriendlyLaser, Shredder);
        t.SetOnly(EnemyLaser, Player, Wingman, Barrier, Shredder);
        t.SetOnly(Debris, Debris, Shredder);
        t.SetOnly(Pickup, Player, FriendlyLaser, Shredder);
        t.SetOnly(Meteoroid, FriendlyLaser, Player);
        t.SetOnly(Wingman, EnemyLaser, Shredder);
        t.SetOnly(Barrier, EnemyLaser);
        t.SetOnly(Shredder, FriendlyLaser, Enemy, EnemyLaser, Debris, Pickup, Wingman);
        t.SetOnly(Default);
    }

    public static int Index(Engine engine, string name) => engine.Physics.Layers.Define(name);
}
