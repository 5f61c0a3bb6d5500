using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Screens;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// Panels and effects the menu screens spawn: the more-games panel and the rate prompt (spawned
/// over a screen's overlay canvas), the kill sheet's flash, the glow of a chosen entry, and the resolution controller of the
/// settings screen's developer trigger. Link buttons whose address the build does not configure
/// are left out.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>Keys of the more-games panel's buttons, in panel order.</summary>
    private static readonly (string Name, string Label, string Key)[] MoreGamesLinks =
    [
        ("FerroxButton", "FERROX", "ferrox"),
        ("TallowbyButton", "TALLOWBY", "tallowby"),
        ("LeaderboardsButton", "FERROX LEADERBOARDS", "leaderboards"),
        ("VantixButton", "VANTIX ON MOBILE", "vantix"),
    ];

    private static string MoreGamesSetting(string key, bool android) => key switch
    {
        "ferrox" => LinkBook.MoreGamesSetting(android ? "ferrox-android" : "ferrox-ios"),
        "vantix" => LinkBook.MoreGamesSetting(android ? "vantix-android" : "vantix-ios"),
        _ => LinkBook.MoreGamesSetting(key),
    };

    /// <summary>Whether the more-games panel would have a page to open: without one, its button is left out.</summary>
    public static bool HasMoreGames(Engine engine)
    {
        var android = BuildSettings.Of(engine).IsAndroid;
        return MoreGamesLinks.Any(l => LinkBook.Has(engine, MoreGamesSetting(l.Key, android)));
    }

    /// <summary>Whether this game's store page is configured, so the rate prompt can lead somewhere.</summary>
    public static bool HasRatePage(Engine engine) =>
        LinkBook.Has(engine, LinkBook.StartScreenSetting(BuildSettings.Of(engine).IsAndroid ? "rateandroid" : "rateapple"));

    public static readonly ObjectTemplate MoreGamesPanel = new("MoreGamesPanel", root =>
    {
        root.AddComponent<UiRect>().Stretch();
        var panel = root.AddComponent<MoreGames>();
        Backdrop(root);
        // Opens over the finish screen's social panel too: nothing of that may show through.
        var box = OpaquePanel(root, "Panel", 0, 640, 600, 720).GameObject;
        Text(box, "Title", "MORE GAMES", 44, 0, 70, 520, 60, bold: true);
        Text(box, "Subtitle", "More from the makers of Vantix", 24, 0, 125, 520, 36, Caption);

        var android = BuildSettings.Of(root.Engine).IsAndroid;
        var y = 220f;
        UiButton? first = null;
        foreach (var (name, label, key) in MoreGamesLinks)
        {
            if (!LinkBook.Has(root.Engine, MoreGamesSetting(key, android)))
            {
                continue;
            }
            Action open = key switch
            {
                "ferrox" => panel.Button_Ferrox,
                "vantix" => panel.Button_Vantix,
                "tallowby" => panel.Button_Tallowby,
                _ => () => panel.OpenURL(key),
            };
            var button = Button(box, name, label, open, 0, y, 460, 84, 28);
            first ??= button;
            y += 104f;
        }
        if (first == null)
        {
            Text(box, "NoLinks", "No pages are configured in this build.", 26, 0, 330, 500, 120, Caption).Wrap = true;
        }
        var close = Button(box, "CloseButton", "CLOSE", panel.Button_Close, 0, 640, 300, 76, 28);
        root.AddComponent<DefaultFocus>().button = first ?? close;
        Back(root, 20, close);
    });

    public static readonly ObjectTemplate RatePrompt = new("RatePrompt", root =>
    {
        root.AddComponent<UiRect>().Stretch();
        Backdrop(root);
        // Opens over the finish screen's social panel: nothing of that may show through.
        var box = OpaquePanel(root, "Panel", 0, 640, 600, 520).GameObject;
        Image(box, "Star", ArtCatalog.UiStar, 0, 95, 96, 96, Amber);
        Text(box, "Title", "RATE VANTIX", 44, 0, 190, 520, 60, bold: true);
        Text(box, "Body", "Enjoying the fight? A rating in the store helps other pilots find Vantix.", 26, 0, 275, 500, 100, Caption).Wrap = true;

        void Close() => root.Engine.Remove(root);
        void Rate()
        {
            var data = root.Engine.FindObjectOfType<DataController>();
            var android = data?.isAndroid ?? BuildSettings.Of(root.Engine).IsAndroid;
            root.Engine.FindObjectOfType<StartScreen>()?.OpenURL(android ? "rateandroid" : "rateapple");
            Close();
        }

        UiButton? rate = null;
        if (HasRatePage(root.Engine))
        {
            rate = Button(box, "RateButton", "RATE NOW", Rate, 0, 390, 400, 80, 30);
        }
        var later = Button(box, "LaterButton", "LATER", Close, 0, rate == null ? 400 : 470, 300, 64, 26);
        root.AddComponent<DefaultFocus>().button = rate ?? later;
        Back(root, 20, later);
    });

    /// <summary>The kill sheet's flash: spread over the revealed icon, fading out in under half a second.</summary>
    public static readonly ObjectTemplate BlipFlash = new("BlipFlash", root =>
    {
        var image = root.AddComponent<UiImage>();
        image.Sprite = Assets.Sprite(root.Engine, ArtCatalog.Flash);
        image.Color = new Color(0.7f, 1f, 0.85f, 0.95f);
        image.PreserveAspect = true;
        root.AddComponent<BlipFlash>();
    });

    /// <summary>
    /// A soft white glow over the element it is spawned under (a mission entry as it is chosen),
    /// quickly in and slowly out; it removes itself.
    /// </summary>
    public static readonly ObjectTemplate GlowBlip = new("GlowBlip", root =>
    {
        var image = root.AddComponent<UiImage>();
        image.Sprite = Assets.Sprite(root.Engine, ArtCatalog.Flash);
        image.Color = new Color(1f, 1f, 1f, 0f);
        image.Stretch();
        root.AddComponent<GlowBlip>();
    });

    /// <summary>What the settings screen's developer trigger spawns.</summary>
    public static readonly ObjectTemplate ResolutionControl = new("ResolutionController", root => root.AddComponent<ResolutionController>());
}
