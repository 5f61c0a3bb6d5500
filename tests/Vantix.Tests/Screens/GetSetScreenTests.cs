/*
 * Drives the GetSet scene through a ScreenHost and checks how ship and ability choices reach the
 * stored preferences, the session data and the run that starts. Tests get their host from Open,
 * which seeds the preferences before the scene loads because the screen reads them at start. Input
 * goes in as clicks, key presses or direct calls to the screen's handlers, and results are read
 * from the screen's fields, game.Prefs, game.Data and the current scene name. Two ways of choosing
 * a ship are covered: the grid, tracked by shipIndexPrevious, and the carousel, tracked by
 * shipIndex. Both write the same ship_index preference, so several tests check which of the values
 * a run really uses.
 */
using Vantix.Platform;
using Vantix.Screens;

namespace Vantix.Tests.Screens;

public class GetSetScreenTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do with a using on
    /// the Game half of the tuple.
    /// </summary>
    private static (ScreenHost Game, GetSetScreen Screen) Open(int bestScore = 0, Action<PreferenceStore>? seed = null)
    {
        var game = new ScreenHost(p =>
        {
            // Written before the seed runs, so a seed that sets stats_score itself would replace
            // this value.
            p.SetInt("stats_score", bestScore);
            seed?.Invoke(p);
        });
        game.Load("GetSet");
        return (game, game.Find<GetSetScreen>());
    }

    /// <summary>
    /// Reads the hierarchy state, where most other checks here read the object's own ActiveSelf
    /// flag, so the answer also depends on the parents being active.
    /// </summary>
    private static bool Shown(UiButton? b) => b!.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The rows sit on both sides of each limit: ship 3 is locked at 249999 and free at 250000,
    /// ship 4 is locked at 499999 and free at 500000. The limits are therefore inclusive. Ship 2 is
    /// free even with a score of 0.
    /// </summary>
    [Theory]
    [InlineData(3, 249999, GetSetScreen.Locked05Message)]
    [InlineData(3, 250000, null)]
    [InlineData(4, 499999, GetSetScreen.Locked06Message)]
    [InlineData(4, 500000, null)]
    [InlineData(2, 0, null)]
    public void Ships_lock_by_best_score(int ship, int best, string? message)
    {
        var (game, screen) = Open(best);
        using var _ = game;
        screen.ButtonSwitch_Mode2();
        screen.SetShip(ship);

        // A null message in the data means "not locked", and the error text must then be empty.
        Assert.Equal(message ?? "", screen.selectErrorText!.Text);
        Assert.True(screen.ShipPreview(ship)!.ActiveSelf, "the preview shows, locked or not");
        // The screen remembers a locked ship as its current selection too; the lock shows only in
        // the message, the continue buttons and the stored index.
        Assert.Equal(ship, screen.shipIndexPrevious);
        var locked = message != null;
        Assert.Equal(!locked, screen.continueOn!.GameObject.ActiveSelf);
        Assert.Equal(locked, screen.continueOff!.GameObject.ActiveSelf);
        // Here -1 stands for "no key stored". Ship 3 at 249999 must leave ship_index unwritten,
        // while at 250000 the same call stores 3.
        Assert.Equal(locked ? -1 : ship, game.Prefs.HasKey("ship_index") ? game.Prefs.GetInt("ship_index") : -1);
    }

    /// <summary>
    /// The selection works as a toggle. The first press selects and stores, and the second clears
    /// the selection on screen but leaves the preference alone, so the two can differ afterwards.
    /// </summary>
    [Fact]
    public void Pressing_the_selected_ship_again_deselects_it_and_keeps_the_stored_index()
    {
        var (game, screen) = Open();
        using var _ = game;
        game.Click(game.Button("Canvas/Button2"));
        // Ship object names run two ahead of the index: buttonShip03 and player03 belong to index
        // 1, and player06 to index 4. Keep this offset in mind when reading the other ship tests.
        var cell = screen.buttonShip03!;
        game.Click(cell);
        Assert.Equal(1, game.Prefs.GetInt("ship_index"));
        // A selected cell has its image at full alpha and the "on" frame sprite; after deselection
        // the alpha drops to 0.5 and the "off" sprite returns.
        Assert.Equal(1f, cell.Transform.Find("Image")!.GameObject.GetComponent<UiImage>()!.Color.A);
        Assert.Same(screen.selectButtonOn, cell.Transform.Find("ButtonFrame")!.GameObject.GetComponent<UiImage>()!.Sprite);
        Assert.True(Shown(screen.continueOn));

        game.Click(cell);
        Assert.Equal(-1, screen.shipIndexPrevious);
        Assert.True(screen.playerNull!.ActiveSelf);
        Assert.False(screen.player03!.ActiveSelf);
        Assert.True(Shown(screen.continueOff));
        Assert.Equal(0.5f, cell.Transform.Find("Image")!.GameObject.GetComponent<UiImage>()!.Color.A);
        Assert.Same(screen.selectButtonOff, cell.Transform.Find("ButtonFrame")!.GameObject.GetComponent<UiImage>()!.Sprite);
        // Still 1 from the first press, although shipIndexPrevious is already -1.
        Assert.Equal(1, game.Prefs.GetInt("ship_index"));

        // The disabled continue says what is missing; a locked ship pressed twice is deselected too.
        game.Click(screen.continueOff!);
        Assert.Equal("Please select your Ship!", screen.selectErrorText!.Text);
        // The best score is 0 here, so ship 4 is locked. The first call selects it with its lock
        // message, and the second must both return the selection to -1 and clear that text.
        screen.SetShip(4);
        screen.SetShip(4);
        Assert.Equal(-1, screen.shipIndexPrevious);
        Assert.Equal("", screen.selectErrorText.Text);
    }

    /// <summary>
    /// Both indices come from the preferences alone, with no click. Ability fields carry their
    /// index unshifted, so ability 5 is ability05, whereas ship 2 is player04.
    /// </summary>
    [Fact]
    public void A_stored_selection_is_shown_selected_at_start()
    {
        var (game, screen) = Open(seed: p =>
        {
            p.SetInt("ship_index", 2);
            p.SetInt("ability_index", 5);
        });
        using var _ = game;
        Assert.Equal(2, screen.shipIndexPrevious);
        Assert.Equal(5, screen.abilityIndexPrevious);
        Assert.True(screen.player04!.ActiveSelf);
        Assert.True(screen.ability05!.ActiveSelf);
        Assert.False(screen.abilityNull!.ActiveSelf);
        Assert.True(screen.continueAbilityOn!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A score of 600000 passes both limits, so both notices open on the first load. The flags in
    /// the preferences are what keeps them closed on the second.
    /// </summary>
    [Fact]
    public void Unlock_notices_open_once_in_the_games_lifetime()
    {
        var (game, screen) = Open(600000);
        using var _ = game;
        Assert.True(screen.newUnlock_05!.ActiveSelf);
        Assert.True(screen.newUnlock_06!.ActiveSelf);
        // The flags are already set while the notices are still open, so showing a notice is
        // enough to mark it and pressing OK is not needed.
        Assert.Equal(1, game.Prefs.GetInt("alert_05"));
        Assert.Equal(1, game.Prefs.GetInt("alert_06"));

        // The notices' OK buttons sit on the overlay and take the focus alone; A closes the top one.
        game.Press(Key.GamepadA);
        Assert.False(screen.newUnlock_06.ActiveSelf);
        game.Click(screen.newUnlock_05.Transform.Find("Panel/OkButton")!.GameObject.GetComponent<UiButton>()!);
        Assert.False(screen.newUnlock_05.ActiveSelf);

        // Leaving and returning within one host keeps its preferences. The screen has to be looked
        // up again, because the earlier reference belongs to the first load.
        game.Load("Start");
        game.Load("GetSet");
        screen = game.Find<GetSetScreen>();
        Assert.False(screen.newUnlock_05!.ActiveSelf);
        Assert.False(screen.newUnlock_06!.ActiveSelf);
    }

    /// <summary>
    /// 300000 lies between 250000 and 500000. The second notice must stay closed and its flag must
    /// be absent, not merely zero.
    /// </summary>
    [Fact]
    public void Only_the_first_notice_opens_between_the_two_scores()
    {
        var (game, screen) = Open(300000);
        using var _ = game;
        Assert.True(screen.newUnlock_05!.ActiveSelf);
        Assert.False(screen.newUnlock_06!.ActiveSelf);
        Assert.False(game.Prefs.HasKey("alert_06"));
    }

    /// <summary>
    /// Steps run -1 to 0, then down from 0 to 3, then up from 3 back to 0. Ship 4 exists on the
    /// grid but is never reached this way.
    /// </summary>
    [Fact]
    public void Ship_carousel_wraps_over_ships_0_to_3_and_stores_each_step()
    {
        var (game, screen) = Open(100);
        using var _ = game;
        // With no ship_index stored, the carousel has no ship until it is stepped or opened.
        Assert.Equal(-1, screen.shipIndex);
        screen.ChangeShip_Up();
        Assert.Equal(0, screen.shipIndex);
        Assert.Equal(0, game.Prefs.GetInt("ship_index"));

        screen.ChangeShip_Down();
        Assert.Equal(3, screen.shipIndex);
        Assert.Equal(3, game.Prefs.GetInt("ship_index")); // stored without a lock test
        // Ship 3 needs 250000 and the score is 100, so the reserved mark replaces START. The
        // preview still appears, as it does for locked ships on the grid.
        Assert.True(screen.shipReserved!.ActiveSelf);
        Assert.False(screen.startButton!.GameObject.ActiveSelf);
        Assert.True(screen.player05!.ActiveSelf);

        screen.ChangeShip_Up();
        Assert.Equal(0, screen.shipIndex);
        Assert.False(screen.shipReserved.ActiveSelf);
        Assert.True(screen.startButton.GameObject.ActiveSelf);
        Assert.True(screen.player02!.ActiveSelf);
        Assert.False(screen.player05.ActiveSelf);
    }

    /// <summary>
    /// Pages run from 1 to 4. From the default 2, two steps back give 1 and then 4, and one step
    /// forward from 4 gives 1.
    /// </summary>
    [Fact]
    public void Ability_carousel_wraps_and_its_page_lives_in_the_data_store_for_the_session()
    {
        var (game, screen) = Open();
        using var _ = game;
        Assert.Equal(2, screen.abilitySelectCurrent); // the default page
        Assert.True(screen.abilitySelect02!.ActiveSelf);

        screen.Button_AbilityPrev();
        screen.Button_AbilityPrev();
        Assert.Equal(4, screen.abilitySelectCurrent);
        Assert.True(screen.abilitySelect04!.ActiveSelf);
        Assert.False(screen.abilitySelect01!.ActiveSelf);
        screen.Button_AbilityNext();
        Assert.Equal(1, screen.abilitySelectCurrent);
        // This is the page number, not the ability's index; page 2, for example, flies with
        // ability 1.
        Assert.Equal(1, game.Data.abilityNumber);

        game.Load("Start");
        game.Load("GetSet");
        // A freshly loaded screen takes its page from the host's data store, so it shows 1 and not
        // the default 2.
        Assert.Equal(1, game.Find<GetSetScreen>().abilitySelectCurrent);
    }

    /// <summary>
    /// No ship is picked anywhere in this test, so a normal run must start without one, unlike a
    /// vantix run.
    /// </summary>
    [Fact]
    public void The_grid_stores_the_ability_and_the_normal_play_button_starts_a_normal_run()
    {
        var (game, screen) = Open();
        using var _ = game;
        // Set to true first so that the final check proves the play button clears the flag;
        // otherwise a flag that was never touched could pass.
        game.Data.modeVantix = true;
        game.Click(game.Button("Canvas/Content/Mode1/ChooseAbilityButton"));
        Assert.True(screen.screenAbilities!.ActiveSelf);
        game.Click(screen.continueAbilityOff!);
        Assert.Equal("Please select a special ability!", screen.selectErrorText!.Text);

        // The choice is stored on the click itself, before continue is pressed, and it also clears
        // the message left by the disabled button.
        game.Click(screen.buttonAbility04!);
        Assert.Equal(4, game.Prefs.GetInt("ability_index"));
        Assert.Equal("", screen.selectErrorText.Text);
        game.Click(screen.continueAbilityOn!);
        Assert.Equal("Game", game.Engine.Scenes.CurrentName);
        Assert.False(game.Data.modeVantix);
        Assert.Equal(4, game.Data.abilityIndex);
    }

    /// <summary>
    /// Continue on the ship page hides mode2 and opens the same ability screen that the normal
    /// route uses. The route taken decides the mode, so this run must end with modeVantix true.
    /// </summary>
    [Fact]
    public void The_vantix_grid_goes_ship_then_ability_then_a_vantix_run()
    {
        var (game, screen) = Open();
        using var _ = game;
        game.Click(game.Button("Canvas/Button2"));
        game.Click(screen.buttonShip04!);
        game.Click(screen.continueOn!);
        Assert.True(screen.screenAbilities!.ActiveSelf);
        Assert.False(screen.mode2!.ActiveSelf);
        game.Click(screen.buttonAbility00!);
        game.Click(screen.continueAbilityOn!);
        Assert.Equal("Game", game.Engine.Scenes.CurrentName);
        Assert.True(game.Data.modeVantix);
        // Index 2 follows from buttonShip04 by the two-step offset in the ship names.
        Assert.Equal(2, game.Data.shipIndex);
        Assert.Equal(0, game.Prefs.GetInt("ability_index"));
    }

    /// <summary>
    /// The stored ability is 5 and the carousel picks 3, so the two numbers show which source the
    /// run used. Ship 1 is seeded because a vantix run is refused without a ship.
    /// </summary>
    [Fact]
    public void A_carousel_ability_is_used_for_the_run_without_being_stored()
    {
        var (game, screen) = Open(seed: p =>
        {
            p.SetInt("ability_index", 5);
            p.SetInt("ship_index", 1);
        });
        using var _ = game;
        screen.ButtonSwitch_Mode2();
        screen.OpenCarousel();
        screen.AbilityPrompt();
        screen.SelectAbility(3);
        // After a direct handler call the test advances the host itself before it reads the scene
        // name; the click-based tests need no such step.
        game.Host.Step();
        Assert.Equal("Game", game.Engine.Scenes.CurrentName);
        Assert.True(game.Data.modeVantix);
        Assert.Equal(3, game.Data.abilityIndex);
        Assert.Equal(5, game.Prefs.GetInt("ability_index"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Tabs_show_their_page_with_the_active_look(int tab)
    {
        var (game, screen) = Open();
        using var _ = game;
        // The tabs and pages are paired by position, so both arrays must keep the same order. The
        // tab parameter counts from 1, hence the tab - 1 below.
        var tabs = new[] { screen.button1!, screen.button2!, screen.button3! };
        var pages = new[] { screen.mode1!, screen.mode2!, screen.controls! };
        game.Click(tabs[tab - 1]);
        for (var i = 0; i < 3; i++)
        {
            var active = i == tab - 1;
            Assert.Equal(active, pages[i].ActiveSelf);
            var label = tabs[i].Transform.Find("Text")!.GameObject.GetComponent<UiText>()!;
            // The active label is green and the others are white; 0.254902 is 65/255.
            Assert.Equal(active ? new Color(0f, 1f, 0.254902f, 1f) : new Color(1f, 1f, 1f, 1f), label.Color);
            Assert.Equal(active, tabs[i].Transform.Find("Line")!.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// The name is the first field of player_data, which is split at "|": "ZED|4|k" gives "//ZED".
    /// With no record, "000" takes its place.
    /// </summary>
    [Fact]
    public void The_name_shows_as_slashes_and_the_name_or_000()
    {
        var (game, screen) = Open();
        // A using block, not a using declaration, so that the first host is disposed before the
        // second one is created.
        using (game)
        {
            Assert.Equal("//000", screen.playerNameText!.Text);
        }
        var (named, namedScreen) = Open(seed: p => p.SetString("player_data", "ZED|4|k"));
        using (named)
        {
            Assert.Equal("//ZED", namedScreen.playerNameText!.Text);
        }
    }

    /// <summary>
    /// Focus starts on index 0, and one step to the right reaches the neighbouring cell, so A must
    /// select index 1.
    /// </summary>
    [Fact]
    public void The_grid_works_from_the_gamepad()
    {
        var (game, screen) = Open();
        using var _ = game;
        game.Click(game.Button("Canvas/Button2"));
        // The ship page focuses its first ship; right moves along the row, A selects.
        Assert.Same(screen.buttonShip02, game.Engine.Ui.Focused);
        game.Press(Key.GamepadDpadRight);
        game.Press(Key.GamepadA);
        Assert.Equal(1, screen.shipIndexPrevious);
        // B leaves for the start screen.
        game.Press(Key.GamepadB);
        Assert.Equal("Start", game.Engine.Scenes.CurrentName);
    }

    /// <summary>
    /// Stored ship 4 can be shown by the grid but not by the carousel, which covers 0 to 3. Opening
    /// quick start therefore has to clear the grid's preview and fall back to ship 0, since both
    /// use the same player objects.
    /// </summary>
    [Fact]
    public void Quick_start_steps_the_carousel_opens_the_ability_window_and_flies()
    {
        var (game, screen) = Open(seed: p => p.SetInt("ship_index", 4));
        using var _ = game;
        game.Click(game.Button("Canvas/Button2"));
        Assert.True(screen.player06!.ActiveSelf);
        game.Click(game.Button("Canvas/Content/Mode2/ScreenShips/QuickStartButton"));
        Assert.False(screen.player06.ActiveSelf);
        Assert.False(screen.playerNull!.ActiveSelf);

        // Ship 4 is not one of the carousel's: it opens on the first ship.
        Assert.Equal(0, screen.shipIndex);
        Assert.True(screen.player02!.ActiveSelf);

        // One step up from the fallback ship 0 gives 1, which is the index that must reach the run
        // at the end.
        game.Click(game.Button("Canvas/Content/Mode2/QuickStart/ShipUp"));
        Assert.Equal(1, screen.shipIndex);
        Assert.True(screen.player03!.ActiveSelf);
        game.Click(screen.startButton!);
        Assert.True(screen.abilitySelect!.ActiveSelf);
        Assert.True(screen.abilitySelect02!.ActiveSelf);

        // The window takes the focus alone: A flies with the page's ability (page 2: overpower, 1).
        game.Press(Key.GamepadA);
        Assert.Equal("Game", game.Engine.Scenes.CurrentName);
        Assert.Equal(1, game.Data.abilityIndex);
        Assert.Equal(1, game.Data.shipIndex);
        Assert.True(game.Data.modeVantix);
    }

    private static UiButton QuickStart(ScreenHost game) => game.Button("Canvas/Content/Mode2/ScreenShips/QuickStartButton");

    /// <summary>
    /// The button argument is the last part of the path, such as "ShipDown" or "GridButton".
    /// </summary>
    private static UiButton Carousel(ScreenHost game, string button) => game.Button("Canvas/Content/Mode2/QuickStart/" + button);

    /// <summary>
    /// Looks at the object that carries the PlayerController in the running scene, so it confirms
    /// the ship actually flown and not just the index in game.Data. It returns "none" when there is
    /// no controller.
    /// </summary>
    private static string FlownShip(ScreenHost game) =>
        game.Engine.FindObjectOfType<Vantix.Ship.PlayerController>()?.GameObject.Name ?? "none";

    /// <summary>
    /// With nothing stored and no step taken, the carousel displays ship 0. The run must use that
    /// displayed ship instead of failing for lack of a stored one.
    /// </summary>
    [Fact]
    public void A_new_player_quick_starts_with_the_ship_the_carousel_shows()
    {
        var (game, screen) = Open();
        using var _ = game;
        Assert.False(game.Prefs.HasKey("ship_index"));
        game.Click(game.Button("Canvas/Button2"));
        game.Click(QuickStart(game));
        Assert.Equal(0, screen.shipIndex);
        Assert.True(screen.player02!.ActiveSelf);

        game.Click(screen.startButton!);
        game.Click(game.Button("Overlay/AbilitySelect/Panel/AbilitySelect02/FlyButton"));
        Assert.Equal("Game", game.Engine.Scenes.CurrentName);
        Assert.Equal(0, game.Data.shipIndex);
        Assert.Equal("player_02", FlownShip(game));
    }

    /// <summary>
    /// The handlers are called directly, past the hidden buttons, so each must refuse by itself;
    /// hiding START alone would not satisfy this test.
    /// </summary>
    [Fact]
    public void Without_a_ship_no_control_starts_a_vantix_run()
    {
        var (game, screen) = Open();
        using var _ = game;
        screen.ButtonSwitch_Mode2();

        // A carousel with no ship offers no START, and its pages do not fly.
        screen.shipIndex = -1;
        screen.SetVantixShip();
        Assert.False(screen.startButton!.GameObject.ActiveSelf);
        screen.AbilityPrompt();
        screen.SelectAbility(1);
        // Gives a wrongly requested scene change time to happen; checked at once, the scene name
        // could still read GetSet.
        game.Host.RunFrames(2);
        Assert.Equal("GetSet", game.Engine.Scenes.CurrentName);
        Assert.False(screen.abilitySelect!.ActiveSelf);
        Assert.Equal("Please select your Ship!", screen.selectErrorText!.Text);

        // Nor do the play handlers with nothing stored.
        screen.PlayMode2();
        screen.Button_PlayGame();
        game.Host.RunFrames(2);
        Assert.Equal("GetSet", game.Engine.Scenes.CurrentName);
        Assert.False(game.Data.modeVantix);
    }

    /// <summary>
    /// The grid picks ship 0, then a step down wraps the carousel to 3 and stores 3. Back on the
    /// grid, the preview and the run must both use 0 again, although the preference was overwritten
    /// in between.
    /// </summary>
    [Fact]
    public void A_ship_stepped_to_on_the_carousel_does_not_replace_the_grids_choice()
    {
        var (game, screen) = Open();
        using var _ = game;
        game.Click(game.Button("Canvas/Button2"));
        game.Click(screen.buttonShip02!);
        game.Click(QuickStart(game));
        game.Click(Carousel(game, "ShipDown"));
        Assert.Equal(3, game.Prefs.GetInt("ship_index")); // each step is stored, without a lock test
        // Ship 3 is locked at score 0, so the carousel itself could not start this run.
        Assert.False(screen.startButton!.GameObject.ActiveSelf);

        game.Click(Carousel(game, "GridButton"));
        Assert.True(screen.player02!.ActiveSelf);
        game.Click(screen.continueOn!);
        game.Click(screen.buttonAbility00!);
        game.Click(screen.continueAbilityOn!);
        Assert.Equal("Game", game.Engine.Scenes.CurrentName);
        Assert.Equal(0, game.Data.shipIndex);
        Assert.Equal("player_02", FlownShip(game));
    }

    /// <summary>
    /// Seeding puts a locked ship straight into the preferences, a state the carousel can produce
    /// because it stores each step. The scores are one below the limits, so the play handlers have
    /// to test the lock again.
    /// </summary>
    [Theory]
    [InlineData(3, 249999, GetSetScreen.Locked05Message)]
    [InlineData(4, 499999, GetSetScreen.Locked06Message)]
    public void A_stored_locked_ship_starts_no_run(int ship, int best, string message)
    {
        var (game, screen) = Open(best, p => p.SetInt("ship_index", ship));
        using var _ = game;
        screen.ButtonSwitch_Mode2();
        screen.PlayMode2();
        screen.Button_PlayGame();
        game.Host.RunFrames(2);
        Assert.Equal("GetSet", game.Engine.Scenes.CurrentName);
        Assert.Equal(message, screen.selectErrorText!.Text);

        // The carousel's pages refuse it as well.
        screen.shipIndex = ship;
        screen.SelectAbility(0);
        game.Host.RunFrames(2);
        Assert.Equal("GetSet", game.Engine.Scenes.CurrentName);
    }

    /// <summary>
    /// The seed is ship 0 and the grid click picks ship 2. Expecting 2 shows that the carousel
    /// follows the latest pick when it opens, not the value present when the screen loaded.
    /// </summary>
    [Fact]
    public void Quick_start_shows_and_flies_the_ship_picked_on_the_grid()
    {
        var (game, screen) = Open(seed: p => p.SetInt("ship_index", 0));
        using var _ = game;
        game.Click(game.Button("Canvas/Button2"));
        game.Click(screen.buttonShip04!);
        game.Click(QuickStart(game));
        Assert.Equal(2, screen.shipIndex);
        Assert.True(screen.player04!.ActiveSelf);
        Assert.False(screen.player02!.ActiveSelf);

        game.Click(screen.startButton!);
        game.Click(game.Button("Overlay/AbilitySelect/Panel/AbilitySelect02/FlyButton"));
        Assert.Equal("Game", game.Engine.Scenes.CurrentName);
        Assert.Equal(2, game.Data.shipIndex);
        Assert.Equal("player_04", FlownShip(game));
    }
}
