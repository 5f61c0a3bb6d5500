/*
 * Exercises the start screen: its two menus, the pages its buttons open, the panels shown over it
 * and the moving title. Links builds settings with a table of link names and addresses, which
 * ScreenHost passes to the engine before booting, because the table also decides which buttons are
 * on the screen. Opened addresses are read from the headless device's list, so no browser is
 * involved. Menu tests use clicks, Escape or the gamepad, while the link tests mostly call OpenURL
 * with a key.
 */
using Vantix.Content;
using Vantix.Platform;
using Vantix.Screens;

namespace Vantix.Tests.Screens;

public class StartScreenTests
{
    /// <summary>
    /// ToDictionary throws on a repeated key, so each link name may be given once.
    /// </summary>
    private static BuildSettings Links(params (string Key, string Url)[] links) =>
        new() { Links = links.ToDictionary(l => l.Key, l => l.Url) };

    /// <summary>
    /// The best score comes from a preference seeded before boot. The rest follows the menus there
    /// and back, then on to the selection scene.
    /// </summary>
    [Fact]
    public void Shows_the_best_score_and_switches_to_the_mode_menu()
    {
        using var game = new ScreenHost(p => p.SetInt("stats_score", 123456));
        var screen = game.Find<StartScreen>();
        Assert.Equal("BEST SCORE : 123456", screen.statsText!.Text);

        game.Click(game.Button("Canvas/MenuMain/PlayButton"));
        Assert.False(screen.menuMain!.ActiveSelf);
        Assert.True(screen.menuMode!.ActiveSelf);

        // Escape (or B) goes back to the main menu; ARCADE leads to the selection.
        game.Press(Key.Escape);
        Assert.True(screen.menuMain.ActiveSelf);
        game.Click(game.Button("Canvas/MenuMain/PlayButton"));
        game.Click(game.Button("Canvas/MenuMode/ArcadeButton"));
        Assert.Equal("GetSet", game.Engine.Scenes.CurrentName);
    }

    /// <summary>
    /// The screen's keys are not the link names: "rateandroid" looks up "vantix-android" and
    /// "rateapple" looks up "vantix-ios". A key it does not know falls back to "website".
    /// </summary>
    [Theory]
    [InlineData("rateandroid", "https://example.test/vantix-android")]
    [InlineData("rateapple", "https://example.test/vantix-ios")]
    [InlineData("twitter", "https://example.test/twitter")]
    [InlineData("RATEANDROID", "https://example.test/website")] // keys are exact, case included
    [InlineData("anything", "https://example.test/website")]
    public void Start_screen_keys_open_their_configured_page(string key, string expected)
    {
        using var game = new ScreenHost(settings: Links(("vantix-android", "https://example.test/vantix-android"), ("vantix-ios", "https://example.test/vantix-ios"),
            ("twitter", "https://example.test/twitter"), ("website", "https://example.test/website")));
        game.Find<StartScreen>().OpenURL(key);
        // Comparing the whole list also proves that one call opens one page and no more.
        Assert.Equal([expected], game.Host.Device.OpenedUrls);
    }

    /// <summary>
    /// The same keys mean other pages on this panel: "rateandroid" leads to "ferrox-android" here,
    /// and an unknown key falls back to "ferrox-website".
    /// </summary>
    [Theory]
    [InlineData("rateandroid", "https://example.test/ferrox-android")] // rates Ferrox here, not this game
    [InlineData("rateapple", "https://example.test/ferrox-ios")]
    [InlineData("leaderboards", "https://example.test/ferrox-leaderboards")]
    [InlineData("vantix-android", "https://example.test/vantix-android")]
    [InlineData("other", "https://example.test/ferrox-website")]
    public void More_games_keys_open_their_configured_page(string key, string expected)
    {
        using var game = new ScreenHost(settings: Links(("ferrox-android", "https://example.test/ferrox-android"), ("ferrox-ios", "https://example.test/ferrox-ios"),
            ("ferrox-leaderboards", "https://example.test/ferrox-leaderboards"), ("vantix-android", "https://example.test/vantix-android"),
            ("ferrox-website", "https://example.test/ferrox-website")));
        // The panel has to be opened by its button before it can be found. That button is there
        // because pages for it are configured.
        game.Click(game.Button("Canvas/MenuMain/MoreGamesButton"));
        var panel = game.Find<MoreGames>();
        panel.OpenURL(key);
        Assert.Equal([expected], game.Host.Device.OpenedUrls);
    }

    /// <summary>
    /// Three kinds of entry are compared: a web address, a file address and a blank one.
    /// "rateandroid" adds a fourth case, a link with no entry at all and no "website" to fall back
    /// on.
    /// </summary>
    [Fact]
    public void Unconfigured_or_unsafe_addresses_open_nothing_and_their_buttons_are_left_out()
    {
        using var game = new ScreenHost(settings: Links(("facebook", "https://example.test/fb"), ("twitter", "file:///etc/passwd"), ("instagram", "  ")));
        var screen = game.Find<StartScreen>();
        screen.OpenURL("twitter");
        screen.OpenURL("instagram");
        screen.OpenURL("rateandroid");
        Assert.Empty(game.Host.Device.OpenedUrls);

        var canvas = game.Object("Canvas").Transform;
        Assert.NotNull(canvas.Find("FacebookButton"));
        Assert.NotNull(canvas.Find("TwitterButton")); // configured, refused by the device when pressed
        // A blank address counts as none, so this button is missing just like the website button,
        // which has no entry.
        Assert.Null(canvas.Find("InstagramButton"));
        Assert.Null(canvas.Find("WebsiteButton"));

        // Shows that the device does record an opened page, which gives the empty list above its
        // meaning.
        game.Click(game.Button("Canvas/FacebookButton"));
        Assert.Equal(["https://example.test/fb"], game.Host.Device.OpenedUrls);
    }

    /// <summary>A build with a page for MORE GAMES and this game's store page, so both buttons are there.</summary>
    private static BuildSettings WithPages() =>
        Links(("ferrox-android", "https://example.test/ferrox-android"), ("vantix-android", "https://example.test/vantix-android"));

    /// <summary>
    /// Compares a game without links to one with both pages.
    /// </summary>
    [Fact]
    public void Without_pages_to_open_more_games_and_rate_are_left_out_and_the_menu_closes_up()
    {
        using var bare = new ScreenHost();
        var menu = bare.Object("Canvas/MenuMain").Transform;
        Assert.Null(menu.Find("MoreGamesButton"));
        Assert.Null(menu.Find("RateButton"));
        var settings = menu.Find("SettingsButton")!.GameObject.GetComponent<UiRect>()!;
        var quit = menu.Find("QuitButton")!.GameObject.GetComponent<UiRect>()!;
        // Y grows down the screen, so quit sits 100 units below settings, with no gap left where a
        // button was omitted.
        Assert.Equal(100f, quit.Position.Y - settings.Position.Y);

        using var full = new ScreenHost(settings: WithPages());
        Assert.NotNull(full.Object("Canvas/MenuMain").Transform.Find("MoreGamesButton"));
        Assert.NotNull(full.Object("Canvas/MenuMain").Transform.Find("RateButton"));
    }

    [Fact]
    public void More_games_and_rate_prompt_open_over_the_screen_and_close()
    {
        using var game = new ScreenHost(settings: WithPages());
        var overlay = game.Object("Overlay").Transform;

        game.Click(game.Button("Canvas/MenuMain/MoreGamesButton"));
        // Assert.Single returns the one child, so this both proves that a single panel is open and
        // picks it out.
        var panel = Assert.Single(overlay.Children).GameObject;
        Assert.NotNull(panel.GetComponent<MoreGames>());
        // The expected value is taken from the game's own build settings, so the check holds
        // whichever platform they report.
        Assert.Equal(BuildSettings.Of(game.Engine).IsAndroid, panel.GetComponent<MoreGames>()!.onAndroid);

        // Keyboard: Escape closes the panel, and only the panel.
        game.Press(Key.Escape);
        Assert.Empty(overlay.Children);
        Assert.Equal("Start", game.Engine.Scenes.CurrentName);

        game.Click(game.Button("Canvas/MenuMain/RateButton"));
        var prompt = Assert.Single(overlay.Children);
        game.Click(prompt.Find("Panel/LaterButton")!.GameObject.GetComponent<UiButton>()!);
        Assert.Empty(overlay.Children);
    }

    /// <summary>
    /// Runs the title through one whole leg, checking halfway and again just after the turn.
    /// </summary>
    [Fact]
    public void The_title_bobs_down_first_and_turns_at_the_end_of_each_leg()
    {
        using var game = new ScreenHost();
        var screen = game.Find<StartScreen>();
        var title = screen.titleText!.GetComponent<UiRect>()!;
        var start = title.Position.Y;
        // Distance divided by speed gives the seconds for one leg, so the test follows the
        // screen's own numbers if they are retuned.
        var leg = screen.titleTextMoveLimit / screen.titleTextMoveSpeed;

        game.Host.RunSeconds(leg / 2);
        Assert.True(title.Position.Y > start, "moves down the screen first");
        Assert.False(screen.titleTextGoingUp);

        // The second half of the leg plus a tenth of a second, so that the turn has surely
        // happened by the time it is checked.
        game.Host.RunSeconds(leg / 2 + 0.1f);
        Assert.True(screen.titleTextGoingUp);
        // Compared in whole units, because the title moves in frame-sized steps and need not stop
        // exactly on its limit.
        Assert.Equal(start + screen.titleTextMoveLimit, title.Position.Y, 0);
        Assert.True(screen.sphere!.Transform.LocalRotation > 0 && screen.sphere2!.Transform.LocalRotation < 0);
    }

    [Fact]
    public void Every_main_menu_button_is_reachable_with_the_d_pad()
    {
        using var game = new ScreenHost(settings: WithPages());
        var seen = new HashSet<string>();
        // Eight rounds for six buttons. The name is noted before each press, so the button focused
        // at the start counts too, and the set ignores repeats.
        for (var i = 0; i < 8; i++)
        {
            if (game.Engine.Ui.Focused is { } focused)
            {
                seen.Add(focused.GameObject.Name);
            }
            game.Press(Key.GamepadDpadDown);
        }
        // The first argument is the required part: all six names must have been seen, and others
        // are allowed.
        Assert.Superset(new HashSet<string> { "PlayButton", "StatsButton", "SettingsButton", "MoreGamesButton", "RateButton", "QuitButton" }, seen);

        // A presses the focused button: back up to PLAY and into the mode menu.
        for (var i = 0; i < 8; i++)
        {
            game.Press(Key.GamepadDpadUp);
        }
        // Eight presses up must end on PLAY, wherever the way down stopped.
        Assert.Equal("PlayButton", game.Engine.Ui.Focused!.GameObject.Name);
        game.Press(Key.GamepadA);
        Assert.True(game.Find<StartScreen>().menuMode!.ActiveSelf);
    }
}
