using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Abilities;

/// <summary>How using an ability brings it into the run.</summary>
public enum AbilityUse
{
    /// <summary>A copy of its template at the ship's position, while the ship lives.</summary>
    SpawnAtShip,
    /// <summary>A copy of its template at the template's own position, ship or not.</summary>
    SpawnInPlace,
    /// <summary>An act of the ship itself, while it lives.</summary>
    ShipAction,
}

/// <summary>When the autopilot judges an ability worth its one use, as a player would from the screen.</summary>
public enum AbilityMoment
{
    /// <summary>A boss, a full field, heavy fire or a failing hull.</summary>
    Crowd,
    /// <summary>A boss or a fair number of enemies to hunt.</summary>
    Escort,
    /// <summary>A hull that is really hurt.</summary>
    Repair,
    /// <summary>A boss, or a wave that is up and firing; the ship first climbs to give the wall room to rise.</summary>
    Wall,
}

/// <summary>
/// One special ability, a row of the ability table: what the selection shows (name, icon,
/// description), what using it does (<see cref="Use"/> with its template or the ship's act) and
/// when the autopilot uses it. Its number is its place in the table.
/// </summary>
/// <param name="Template">The object it brings in (its template's own function, so a row can be read before any template is built).</param>
/// <param name="OnShip">The ship's act, for <see cref="AbilityUse.ShipAction"/>.</param>
public sealed record AbilityRow(
    string Name,
    string Icon,
    string Description,
    AbilityUse Use,
    AbilityMoment Moment,
    Func<ObjectTemplate>? Template = null,
    Action<PlayerController>? OnShip = null);
