/*
 * Checks the mission list that MissionControl builds into its panel, obj_loadout: layout,
 * selection, rebuilding and scrolling. Open loads the scene, Entries collects the entry objects
 * under the panel's wrapper, and Highlighted turns their colours into one flag per entry. Pressing
 * F replaces the whole panel, so entries taken from the old one must be fetched again afterwards.
 * Tests that need unusual ids change control.missions first and then rebuild, because the list is
 * made from those objects at build time.
 */
using Vantix.Content.Scenes;
using Vantix.Content.Screens;
using Vantix.Platform;
using Vantix.Screens;

namespace Vantix.Tests.Screens;

public class MissionsScreenTests
{
    private static (ScreenHost Game, MissionControl Control) Open()
    {
        var game = new ScreenHost();
        game.Load(MissionsScene.Name);
        return (game, game.Find<MissionControl>());
    }

    /// <summary>
    /// Returns a snapshot in child order, which the tests treat as mission order. Entries that are
    /// dead or waiting for removal are left out, so they cannot distort the counts.
    /// </summary>
    private static List<GameObject> Entries(MissionControl control) =>
        control.obj_loadout!.Transform.Find(MissionControl.WrapperPath)!.Children
            .Select(c => c.GameObject).Where(g => g.IsAlive && !g.IsRemovalPending).ToList();

    private static string Label(GameObject entry, string name) => entry.Transform.Find(name)!.GameObject.GetComponent<UiText>()!.Text;

    /// <summary>Which entries are highlighted: background at full alpha and a white name; the rest dimmed.</summary>
    private static bool[] Highlighted(MissionControl control) => Entries(control).Select(e =>
    {
        var bg = e.Transform.Find("BG")!.GameObject.GetComponent<UiImage>()!.Color.A;
        var name = e.Transform.Find("MissionName")!.GameObject.GetComponent<UiText>()!.Color;
        // Each entry must have one complete look: alpha 1 with the selected name colour, or alpha
        // 0.02 with the dimmed one. A mixture fails here, before the caller compares the flags.
        Assert.True(bg == 1f ? name == MissionControl.SelectedName : bg == 0.02f && name == MissionControl.DimmedName);
        return bg == 1f;
    }).ToArray();

    private static void Rebuild(ScreenHost game) => game.Press(Key.F);

    [Fact]
    public void Opens_on_mission_one_and_an_entry_selects_its_mission()
    {
        var (game, control) = Open();
        using var _ = game;
        var missions = MissionsScreenLayout.Missions;
        // Guards the fixed positions used in these tests, such as entries[2], missions[3] and the
        // four-element slices.
        Assert.True(missions.Length >= 6);
        var entries = Entries(control);
        Assert.Equal(missions.Length, entries.Count);
        // Numbered by position, named after their missions, one block apart.
        for (var i = 0; i < entries.Count; i++)
        {
            Assert.Equal((i + 1).ToString(), Label(entries[i], "MissionNumber"));
            Assert.Equal(missions[i].Name, Label(entries[i], "MissionName"));
            // The third entry, for example, sits at twice the block size. The wrapper's height
            // below is the block size times the number of missions, so it covers the last entry
            // exactly.
            Assert.Equal(control.missionBlockSize * i, entries[i].GetComponent<UiRect>()!.Position.Y);
        }
        Assert.Equal(control.missionBlockSize * missions.Length, control.obj_loadout!.Transform.Find(MissionControl.WrapperPath)!.GameObject.GetComponent<UiRect>()!.Height);

        Assert.Equal(1, control.missionSelectedID);
        Assert.Equal(missions[0].Name, control.missionPreviewTitle!.Text);
        Assert.Equal(missions[0].Description, control.missionPreviewDescription!.Text);
        Assert.Same(control.missions[0].GameObject, control.missionSelected);
        Assert.Equal([true, false, false], Highlighted(control)[..3]);

        // The entry at position 2 belongs to the mission with id 3; the selection holds the id,
        // not the position.
        game.Click(entries[2].GetComponent<UiButton>()!);
        Assert.Equal(3, control.missionSelectedID);
        Assert.Equal(missions[2].Name, control.missionPreviewTitle.Text);
        Assert.Equal(missions[2].Description, control.missionPreviewDescription.Text);
        Assert.Equal([false, false, true, false], Highlighted(control)[..4]);
    }

    [Fact]
    public void Without_a_mission_one_every_entry_is_dimmed_and_the_panel_keeps_its_own_texts()
    {
        var (game, control) = Open();
        using var _ = game;
        for (var i = 0; i < control.missions.Length; i++)
        {
            // Ids from 10 upwards leave no mission with id 1, the one a new panel looks for. The
            // change shows only after the rebuild.
            control.missions[i].missionID = 10 + i;
        }
        Rebuild(game);
        Assert.All(Highlighted(control), h => Assert.False(h));
        Assert.Equal("NO MISSION SELECTED", control.missionPreviewTitle!.Text);
        Assert.Equal("Pick a mission from the list above.", control.missionPreviewDescription!.Text);
        // The selection from the first build stands: nothing replaced it.
        Assert.Equal(1, control.missionSelectedID);
    }

    /// <summary>
    /// Highlighting goes by id, so both entries light up, while the preview and missionSelected
    /// take the first match in list order.
    /// </summary>
    [Fact]
    public void Two_missions_with_one_id_show_the_first_and_highlight_both()
    {
        var (game, control) = Open();
        using var _ = game;
        control.missions[3].missionID = 1;
        Rebuild(game);
        Assert.Equal([true, false, false, true], Highlighted(control)[..4]);
        Assert.Equal(control.missions[0].missionName, control.missionPreviewTitle!.Text);
        Assert.Same(control.missions[0].GameObject, control.missionSelected);
    }

    [Fact]
    public void The_rebuild_key_replaces_the_panel_and_next_changes_nothing()
    {
        var (game, control) = Open();
        using var _ = game;
        // Moves the selection to mission 2 first, so that finding 1 after the rebuild proves it
        // was reset.
        game.Click(Entries(control)[1].GetComponent<UiButton>()!);
        var first = control.obj_loadout!;
        Rebuild(game);
        Assert.False(first.IsAlive);
        Assert.NotSame(first, control.obj_loadout);
        // Exactly one live panel may remain; a rebuild that only hid the old one would leave two.
        Assert.Single(game.Engine.Objects, o => o.IsAlive && o.GetComponent<MissionLoadout>() != null);
        Assert.Equal(MissionsScreenLayout.Missions.Length, Entries(control).Count);
        Assert.Equal(1, control.missionSelectedID); // a new panel starts on mission 1 again

        game.Click(game.Button("Canvas/MissionLoadout/NextButton"));
        Assert.Equal(MissionsScene.Name, game.Engine.Scenes.CurrentName);
        Assert.Equal(1, control.missionSelectedID);
        Assert.True(control.obj_loadout!.IsAlive);
    }

    [Fact]
    public void The_list_shows_what_fits_and_the_arrows_scroll_it_to_the_focused_entry()
    {
        var (game, control) = Open();
        using var _ = game;
        var entries = Entries(control);
        var shown = entries.Count(e => e.ActiveSelf);
        // At least one entry must be hidden, otherwise the list would fit completely and the
        // scrolling below would prove nothing.
        Assert.InRange(shown, 1, entries.Count - 1);
        Assert.All(entries.Take(shown), e => Assert.True(e.ActiveSelf));

        game.Engine.Ui.Focus(entries[0].GetComponent<UiButton>());
        for (var i = 1; i < entries.Count; i++)
        {
            game.Press(Key.Down);
            Assert.Same(entries[i].GetComponent<UiButton>(), game.Engine.Ui.Focused);
            // Entries outside the view are inactive, so each newly focused entry must have been
            // scrolled in by the key press that reached it.
            Assert.True(entries[i].ActiveSelf);
        }
        // With focus on the last entry, the first has scrolled out of view and is inactive.
        Assert.False(entries[0].ActiveSelf);
        // Enter presses the focused entry, so the last mission becomes the selected one.
        game.Press(Key.Enter);
        Assert.Equal(MissionsScreenLayout.Missions[^1].Id, control.missionSelectedID);
    }
}
