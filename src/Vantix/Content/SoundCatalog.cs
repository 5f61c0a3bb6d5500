namespace Vantix.Content;

/// <summary>
/// Names of every sound effect, as <see cref="ArtCatalog"/> names the art: templates, layouts and
/// scene rows name sounds through these constants. Each name is a generator of
/// <see cref="Audio.SoundSynth"/>; the content check at boot holds the two lists together.
/// </summary>
public static class SoundCatalog
{
    // Player weapons
    public const string Laser = "Laser";
    public const string DualLaser = "DualLaser";
    public const string HeavyShot = "HeavyShot";

    // Enemies and hits
    public const string EnemyLaser = "EnemyLaser";
    public const string Hit = "Hit";
    public const string Explosion = "Explosion";
    public const string BigExplosion = "BigExplosion";
    public const string PodCharge = "PodCharge";

    // Meteoroids
    public const string RockHit = "RockHit";
    public const string RockBreak = "RockBreak";

    // Ship, pickups and abilities
    public const string Pickup = "Pickup";
    public const string PowerUp = "PowerUp";
    public const string ShieldAlarm = "ShieldAlarm";
    public const string ShieldChargeUp = "ShieldChargeUp";
    public const string WeaponSwitch = "WeaponSwitch";
    public const string Nuke = "Nuke";
    public const string WingmanLaser = "WingmanLaser";

    // Menus and the finish screen
    public const string Click = "Click";
    public const string CounterTick = "CounterTick";
    public const string Thud = "Thud";
    public const string Lock = "Lock";

    public static IReadOnlyList<string> All { get; } =
    [
        Laser, DualLaser, HeavyShot,
        EnemyLaser, Hit, Explosion, BigExplosion, PodCharge,
        RockHit, RockBreak,
        Pickup, PowerUp, ShieldAlarm, ShieldChargeUp, WeaponSwitch, Nuke, WingmanLaser,
        Click, CounterTick, Thud, Lock,
    ];

    public static bool Contains(string name) => All.Contains(name, StringComparer.Ordinal);
}
