/*
 * Checks how the ability number chosen for a run ends up in the play scene. Each test starts a
 * ShipWorld, with the number in a data store or with no store at all, then reads the
 * AbilityController and the picture on the ButtonController's button four. The tests press nothing
 * and step no frame themselves, so they see the state that Start leaves behind.
 */
using Vantix.Abilities;
using Vantix.Content;
using Vantix.Content.Templates;
using Vantix.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Abilities;

public class AbilitySelectionTests
{
    [Theory]
    [InlineData(0, "icons/ability_nuke")]
    [InlineData(1, "icons/ability_overpower")]
    [InlineData(2, "icons/ability_immune")]
    [InlineData(3, "icons/ability_wingman")]
    [InlineData(4, "icons/ability_drone")]
    [InlineData(5, "icons/ability_barrier")]
    public void The_stored_ability_selects_itself_and_puts_its_icon_on_button_four(int index, string icon)
    {
        using var w = ShipWorld.Start(withDataStore: true, abilityIndex: index);
        var abilities = w.Engine.FindObjectOfType<AbilityController>()!;
        Assert.Equal(index, abilities.abilitySelected);
        Assert.Equal(icon, w.Engine.FindObjectOfType<ButtonController>()!.button4!.Sprite!.Name);
        Assert.True(abilities.abilityButton!.ActiveSelf);
        Assert.Same(w.Ship, abilities.playerController);
    }

    [Fact]
    public void Without_a_data_store_the_run_gets_the_nuke()
    {
        using var w = ShipWorld.Start();
        Assert.Equal(0, w.Engine.FindObjectOfType<AbilityController>()!.abilitySelected);
        Assert.Equal(ArtCatalog.AbilityNuke, w.Engine.FindObjectOfType<ButtonController>()!.button4!.Sprite!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ability_number_outside_the_table_means_no_ability_and_no_button(bool pastTheEnd)
    {
        // Count is the first number past the last row and -1 the one just before row 0, so both
        // edges are tried, and the upper one moves with the table.
        var index = pastTheEnd ? AbilityTable.Count : -1;
        using var w = ShipWorld.Start(withDataStore: true, abilityIndex: index);
        var abilities = w.Engine.FindObjectOfType<AbilityController>()!;
        Assert.Equal(index, abilities.abilitySelected);
        Assert.False(abilities.abilityButton!.ActiveSelf);
        // The rest of the set-up went on as usual.
        Assert.Equal(w.Ship.weaponNames![0], w.Gc.weaponText!.Text);
        Assert.Null(abilities.SpecialAbilityInit(index));
    }

    [Fact]
    public void The_button_icons_are_the_ability_tables_by_number()
    {
        using var w = ShipWorld.Start();
        var icons = w.Engine.FindObjectOfType<AbilityController>()!.ability!;
        // Comparing the sequences checks order and length as well as names, so two swapped icons
        // fail just as a missing one does.
        Assert.Equal(AbilityTable.Rows.Select(r => r.Icon), icons.Select(i => i.Name));
        Assert.Equal(ArtCatalog.AbilityBarrier, icons[5].Name);
    }
}
