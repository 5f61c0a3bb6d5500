using Vantix.Abilities;

namespace Vantix.Content.Templates;

/// <summary>
/// The special abilities, one row each, numbered by their place: the stored choice, the selection
/// grid, the HUD's ability button, the use step and the autopilot all read this table, and the
/// count of abilities is its length.
/// </summary>
public static class AbilityTable
{
    public static readonly ContentTable<AbilityRow> Rows = new(
        new AbilityRow("NUKE", ArtCatalog.AbilityNuke, "A rising bomb that destroys every enemy on the field.",
            AbilityUse.SpawnAtShip, AbilityMoment.Crowd, () => AbilityTemplates.Nuke),
        new AbilityRow("OVERPOWER", ArtCatalog.AbilityOverpower, "Your weapons run at full power for a while.",
            AbilityUse.ShipAction, AbilityMoment.Crowd, OnShip: ship => ship.OverpowerActivate()),
        new AbilityRow("IMMUNE SHIELD", ArtCatalog.AbilityImmune, "A shield that takes every hit for a while.",
            AbilityUse.ShipAction, AbilityMoment.Crowd, OnShip: ship => ship.ImmuneShieldActivate()),
        new AbilityRow("WINGMAN", ArtCatalog.AbilityWingman, "A wingman flies in and hunts enemies beside you.",
            AbilityUse.SpawnInPlace, AbilityMoment.Escort, () => AbilityTemplates.WingmanShip),
        new AbilityRow("REPAIR DRONE", ArtCatalog.AbilityDrone, "A drone that boosts and then steadily repairs your hull.",
            AbilityUse.SpawnAtShip, AbilityMoment.Repair, () => AbilityTemplates.RepairDroneCraft),
        new AbilityRow("BARRIER", ArtCatalog.AbilityBarrier, "A wall that absorbs enemy fire and throws part of it back.",
            AbilityUse.SpawnAtShip, AbilityMoment.Wall, () => AbilityTemplates.BarrierWall));

    /// <summary>Abilities are numbered from 0 to one below this.</summary>
    public static int Count => Rows.Count;

    /// <summary>Every row: its icon, its texts and what its use needs.</summary>
    public static void Check(ContentFaults f)
    {
        foreach (var a in Rows)
        {
            var row = "Ability " + a.Name;
            f.Check(ArtCatalog.Exists(a.Icon), row, $"no icon named {a.Icon}");
            f.Check(!string.IsNullOrWhiteSpace(a.Name) && !string.IsNullOrWhiteSpace(a.Description), row, "needs a name and a description");
            f.Check(a.Use == AbilityUse.ShipAction ? a.OnShip != null : a.Template != null, row,
                a.Use == AbilityUse.ShipAction ? "a ship's act needs its action" : "a spawned ability needs its template");
        }
    }
}
