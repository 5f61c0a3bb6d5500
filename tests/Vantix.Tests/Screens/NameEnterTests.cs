/*
 * Checks the three-character name panel that the settings screen opens, using its on-screen keys,
 * typed text and the gamepad. Characters collect in curr_name, name_input displays them, and DONE
 * accepts only a full name. Accepting writes game.Data.playerName and the player_data record, then
 * refreshes the label on the settings screen. The record separates its fields with "|", so the
 * panel must not let that character into a name.
 */
using Vantix.Content.Screens;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Screens;

namespace Vantix.Tests.Screens;

public class NameEnterTests
{
    /// <summary>
    /// Opens the panel by clicking the name button, so the entry is already active on return. A
    /// stored name becomes the record "name|0|".
    /// </summary>
    private static (ScreenHost Game, SettingsScreen Settings, NameEnter Entry) Open(string stored = "")
    {
        var game = new ScreenHost(p =>
        {
            // An empty argument writes no record at all, which gives the state of a player without
            // a name.
            if (stored != "")
            {
                p.SetString("player_data", stored + "|0|");
            }
        });
        game.Load("Settings");
        var settings = game.Find<SettingsScreen>();
        game.Click(settings.button_name!);
        Assert.True(settings.nameEnter!.ActiveSelf);
        return (game, settings, settings.nameEnter.GetComponent<NameEnter>()!);
    }

    /// <summary>
    /// The colour tells whether the name can be confirmed: green at three characters, white below
    /// that.
    /// </summary>
    private static Color Done(NameEnter e) => e.done_button!.Color;

    [Fact]
    public void Keys_respect_the_three_character_limit()
    {
        var (game, _, entry) = Open();
        using var __ = game;
        Assert.Equal("___", entry.name_input!.Text);
        // Deleting from an empty entry must leave it empty.
        entry.AddChar("DEL");
        Assert.Equal("", entry.curr_name);

        entry.AddChar("A");
        entry.AddChar("SPACE");
        // The displayed text is read after a frame, while curr_name is checked right after a call.
        // "A" and a space leave one free place, shown as "_", hence "A _".
        game.Host.Step();
        Assert.Equal("A _", entry.name_input.Text);
        entry.AddChar("DONE");
        Assert.True(entry.GameObject.ActiveSelf, "two characters are not a name");
        Assert.Equal(new Color(1, 1, 1, 1), Done(entry));

        // Only one place is free, so "B" is taken and "CD" is dropped.
        entry.AddChar("BCD");
        Assert.Equal("A B", entry.curr_name);
        Assert.Equal(new Color(0, 1, 0.254902f, 1), Done(entry));
        entry.AddChar("Q");
        entry.AddChar("SPACE");
        Assert.Equal("A B", entry.curr_name);
        entry.AddChar("DEL");
        Assert.Equal("A ", entry.curr_name);
        Assert.Equal(new Color(1, 1, 1, 1), Done(entry));
    }

    /// <summary>
    /// A space counts as a character and is not trimmed: "Z9 " is a full name and keeps its
    /// trailing space in the data store, the record and the label.
    /// </summary>
    [Fact]
    public void Done_saves_closes_and_tells_the_settings_screen()
    {
        var (game, settings, entry) = Open();
        using var _ = game;
        foreach (var key in new[] { "Key_Z", "Key_9", "Key_SPACE", "Key_DONE" })
        {
            game.Click(game.Button("Overlay/NameEnter/Panel/" + key));
        }
        Assert.False(entry.GameObject.ActiveSelf);
        Assert.Equal("Z9 ", game.Data.playerName);
        Assert.Equal("Z9 |0|", game.Prefs.GetString("player_data"));
        Assert.Equal("Name: Z9 ", settings.name_text!.Text);

        // Opened again on the same screen, it continues from the last entry.
        settings.Open_nameEnter();
        game.Host.Step();
        Assert.Equal("Z9 ", entry.curr_name);
    }

    /// <summary>
    /// load_name keeps the stored name whole and only curr_name is cut, from "ABCDE" to "ABC". That
    /// is already a full entry, so it can be confirmed at once.
    /// </summary>
    [Fact]
    public void A_long_stored_name_starts_the_entry_with_its_first_three_characters()
    {
        var (game, _, entry) = Open("ABCDE");
        using var __ = game;
        Assert.Equal("ABCDE", entry.load_name);
        Assert.Equal("ABC", entry.curr_name);
        Assert.Equal(new Color(0, 1, 0.254902f, 1), Done(entry));
    }

    [Fact]
    public void The_keyboard_offers_no_key_that_the_player_record_cannot_hold()
    {
        var (game, settings, _) = Open();
        using var __ = game;
        var labels = new List<UiText>();
        settings.nameEnter!.GetComponentsInChildren(labels);
        var keys = settings.nameEnter.Transform.Find("Panel")!.Children.Where(c => c.GameObject.Name.StartsWith("Key_")).ToList();
        // One key for each character plus three more, among them Key_SPACE and Key_DONE.
        Assert.Equal(NameEntryLayout.Characters.Length + 3, keys.Count);
        Assert.DoesNotContain(labels, l => l.Text.Contains('|'));
        Assert.DoesNotContain('|', NameEntryLayout.Characters);
    }

    /// <summary>
    /// Typed letters are raised to upper case and obey the same limit: after "A", typing "x y" adds
    /// "X" and the space, and the "y" no longer fits.
    /// </summary>
    [Fact]
    public void Typing_backspace_and_enter_work_from_a_real_keyboard()
    {
        var (game, settings, entry) = Open();
        using var _ = game;
        game.Host.Input.Type("a|b");
        game.Host.RunFrames(2);
        Assert.Equal("AB", entry.curr_name); // "|" is not a key of the panel
        game.Press(Key.Backspace);
        Assert.Equal("A", entry.curr_name);
        game.Host.Input.Type("x y");
        game.Host.RunFrames(2);
        Assert.Equal("AX ", entry.curr_name);

        game.Press(Key.Enter);
        Assert.False(entry.GameObject.ActiveSelf);
        Assert.Equal("AX ", game.Data.playerName);
        Assert.Equal("Name: AX ", settings.name_text!.Text);
    }

    [Fact]
    public void The_enter_that_opens_the_panel_does_not_also_confirm_it()
    {
        // Builds its own host because Open uses a click, and this case needs Enter to open the
        // panel. The stored name already has three characters, so an Enter that also reached the
        // panel would confirm and close it.
        using var game = new ScreenHost(p => p.SetString("player_data", "OLD|0|"));
        game.Load("Settings");
        var settings = game.Find<SettingsScreen>();
        game.Engine.Ui.Focus(settings.button_name);
        game.Press(Key.Enter);
        Assert.True(settings.nameEnter!.ActiveSelf);
        Assert.Equal("OLD", settings.nameEnter.GetComponent<NameEnter>()!.curr_name);
    }

    [Fact]
    public void The_d_pad_moves_over_the_keys_and_a_presses_them()
    {
        var (game, _, entry) = Open();
        using var __ = game;
        Assert.Equal("Key_A", game.Engine.Ui.Focused!.GameObject.Name);
        // Right and then down from Key_A must land on Key_H, so this depends on how many keys the
        // layout puts in a row.
        game.Press(Key.GamepadDpadRight);
        game.Press(Key.GamepadDpadDown);
        Assert.Equal("Key_H", game.Engine.Ui.Focused!.GameObject.Name);
        game.Press(Key.GamepadA);
        game.Press(Key.GamepadA);
        Assert.Equal("HH", entry.curr_name);
        game.Press(Key.GamepadB); // B takes back a character
        Assert.Equal("H", entry.curr_name);
        // B was used up by the panel as a delete and did not also leave the settings screen.
        Assert.Equal("Settings", game.Engine.Scenes.CurrentName);
    }
}
