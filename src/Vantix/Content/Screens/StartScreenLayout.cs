using System.Numerics;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;
using Vantix.Screens;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// The start screen: the bobbing logo, the best score, the main menu (MORE GAMES and RATE only
/// when the build has their pages) and the mode menu, the row of external links (only those the
/// build configures), two slowly turning planets, and an overlay
/// canvas for the more-games panel and the rate prompt.
/// </summary>
public static class StartScreenLayout
{
    private static readonly (string Name, string Label, string Key)[] SocialLinks =
    [
        ("FacebookButton", "FACEBOOK", "facebook"),
        ("TwitterButton", "TWITTER", "twitter"),
        ("InstagramButton", "INSTAGRAM", "instagram"),
        ("WebsiteButton", "WEBSITE", "website"),
    ];

    public static void Build(Engine engine)
    {
        Begin(engine);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        // After a minute without input the start screen plays a demonstration run.
        engine.CreateObject("AttractMode").AddComponent<Vantix.Dev.AttractMode>();
        engine.CreateObject("ResolutionController").AddComponent<ResolutionController>();

        var sphere = Planet(engine, "Sphere", new Vector3(-3.1f, -6.3f, 15f), 6.4f, new Color(1f, 1f, 1f, 0.9f));
        var sphere2 = Planet(engine, "Sphere2", new Vector3(3.75f, 7.05f, 16f), 1.7f, new Color(1f, 0.7f, 1f, 0.85f));

        var screen = engine.CreateObject("StartScreen").AddComponent<StartScreen>();
        screen.sphere = sphere;
        screen.sphere2 = sphere2;
        // A two-dozen-unit bob over the same 12.5 s a leg as the defaults.
        screen.titleTextMoveLimit = 24f;
        screen.titleTextMoveSpeed = 1.92f;
        screen.moreGamesPanel = ScreenTemplates.MoreGamesPanel;
        screen.rateGamePanel = ScreenTemplates.RatePrompt;

        var canvas = Canvas(engine, "Canvas");
        screen.titleText = Image(canvas, "Logo", ArtCatalog.Logo, 0, 215, 620, 165).GameObject;
        screen.statsText = Text(canvas, "StatsText", "BEST SCORE : 0", 30, 0, 345, 600, 40, Green, bold: true);

        var main = Group(canvas, "MenuMain");
        screen.menuMain = main;
        var play = Button(main, "PlayButton", "PLAY", screen.Button_PlayMode, 0, 480, 420, 92, 34);
        // MORE GAMES and RATE are there only when the build has pages for them to open; the
        // column closes up without them.
        var y = 590f;
        UiButton Next(string name, string label, Action onClick, float width = 420, float height = 84, float size = 30)
        {
            var button = Button(main, name, label, onClick, 0, y, width, height, size);
            y += 100f;
            return button;
        }
        Next("StatsButton", "STATS", () => levels.LoadLevel(SceneNames.Stats));
        Next("SettingsButton", "SETTINGS", () => levels.LoadLevel(SceneNames.Settings));
        if (ScreenTemplates.HasMoreGames(engine))
        {
            Next("MoreGamesButton", "MORE GAMES", screen.Button_MoreGamesOpen);
        }
        if (ScreenTemplates.HasRatePage(engine))
        {
            Next("RateButton", "RATE VANTIX", screen.Button_RateGameOpen);
        }
        Next("QuitButton", "QUIT", levels.QuitRequest, 300, 72, 26);
        screen.playButton = play;
        main.AddComponent<DefaultFocus>().button = play;

        var mode = Group(canvas, "MenuMode", active: false);
        screen.menuMode = mode;
        Text(mode, "Title", "SELECT MODE", 36, 0, 470, 600, 50, bold: true);
        var arcade = Button(mode, "ArcadeButton", "ARCADE", () => levels.LoadLevel(SceneNames.GetSet), 0, 570, 420, 92, 34);
        Text(mode, "ArcadeNote", "Endless waves, bosses every fifth wave", 22, 0, 635, 600, 30, Caption);
        Button(mode, "MissionsButton", "MISSIONS", () => levels.LoadLevel(SceneNames.Missions), 0, 720, 420, 92, 34);
        Text(mode, "MissionsNote", "Briefings and loadouts", 22, 0, 785, 600, 30, Caption);
        var back = Button(mode, "BackButton", "BACK", () =>
        {
            mode.SetActive(false);
            main.SetActive(true);
        }, 0, 900, 300, 72, 26);
        screen.arcadeButton = arcade;
        mode.AddComponent<DefaultFocus>().button = arcade;
        Back(mode, 0, back);

        var links = SocialLinks.Where(l => LinkBook.Has(engine, LinkBook.StartScreenSetting(l.Key))).ToList();
        var x = -(links.Count - 1) * 82f;
        foreach (var (name, label, key) in links)
        {
            Button(canvas, name, label, () => screen.OpenURL(key), x, 1130, 156, 54, 18);
            x += 164f;
        }
        var version = BuildSettings.Of(engine).GameVersion;
        if (version != "x")
        {
            Text(canvas, "Version", "VERSION " + version, 18, 0, 1235, 300, 26, Caption);
        }

        screen.canvasParent = Canvas(engine, "Overlay", OverlaySort).Transform;
    }

    private static GameObject Planet(Engine engine, string name, Vector3 position, float width, Color tint) =>
        BackgroundPicture(engine, name, ArtCatalog.Planet, position, width, tint).GameObject;
}
