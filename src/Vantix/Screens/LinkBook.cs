using Vantix.Content;
using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>
/// External pages. The game only knows link keys; every address is a build setting
/// (<see cref="BuildSettings.Links"/>, by the setting names below). A key whose address is not
/// configured opens nothing, and layouts hide the buttons that would lead nowhere. Addresses go
/// out through the device, which opens only http and https.
/// </summary>
public static class LinkBook
{
    // Setting names of the addresses.
    public const string Instagram = "instagram";
    public const string Twitter = "twitter";
    public const string Facebook = "facebook";
    public const string VantixIos = "vantix-ios";
    public const string VantixAndroid = "vantix-android";
    public const string VantixWebsite = "website";
    public const string VantixLeaderboards = "leaderboards";
    public const string FerroxAndroid = "ferrox-android";
    public const string FerroxIos = "ferrox-ios";
    public const string FerroxWebsite = "ferrox-website";
    public const string FerroxLeaderboards = "ferrox-leaderboards";
    public const string Tallowby = "tallowby";

    /// <summary>The start screen's keys: social pages, this game's store pages, otherwise this game's web page.</summary>
    public static string StartScreenSetting(string key) => key switch
    {
        "instagram" => Instagram,
        "twitter" => Twitter,
        "facebook" => Facebook,
        "rateapple" => VantixIos,
        "rateandroid" => VantixAndroid,
        _ => VantixWebsite,
    };

    /// <summary>The more-games panel's keys; "rateandroid" and "rateapple" rate Ferrox here, not this game.</summary>
    public static string MoreGamesSetting(string key) => key switch
    {
        "rateandroid" => FerroxAndroid,
        "vantix-android" => VantixAndroid,
        "tallowby" => Tallowby,
        "facebook" => Facebook,
        "ferrox-android" => FerroxAndroid,
        "rateapple" => FerroxIos,
        "ferrox-ios" => FerroxIos,
        "vantix-ios" => VantixIos,
        "twitter" => Twitter,
        "instagram" => Instagram,
        "leaderboards" => FerroxLeaderboards,
        _ => FerroxWebsite,
    };

    /// <summary>The configured address of a setting, or null.</summary>
    public static string? Address(Engine engine, string setting) =>
        BuildSettings.Of(engine).Links.TryGetValue(setting, out var url) && !string.IsNullOrWhiteSpace(url) ? url : null;

    public static bool Has(Engine engine, string setting) => Address(engine, setting) != null;

    /// <summary>Opens the address of a setting; false (with a log line) when none is configured or the device refuses it.</summary>
    public static bool Open(Engine engine, string setting)
    {
        var url = Address(engine, setting);
        if (url == null)
        {
            engine.Log.Write("No address for link " + setting);
            return false;
        }
        if (!engine.Device.OpenUrl(url))
        {
            engine.Log.Warn("Link " + setting + " refused");
            return false;
        }
        return true;
    }
}
