using System.Text.Json;
using Vantix.Content;
using Vantix.Platform;

namespace Vantix.Desktop;

/// <summary>
/// The desktop's configuration: an optional JSON file (settings.json in the data folder) and
/// environment variables, which win over the file. Nothing is built in: without a setting its
/// feature is off or the game's default applies.
/// <code>
/// { "leaderboardUrl": "https://…/", "leaderboardKey": "…", "deviceId": 1, "gameVersion": "1.0",
///   "isAndroid": true, "font": "/path/to/font.ttf", "links": { "website": "https://…" } }
/// </code>
/// Environment: VANTIX_LEADERBOARD_URL, VANTIX_LEADERBOARD_KEY, VANTIX_FONT.
/// </summary>
public sealed record DesktopSettings
{
    public string? LeaderboardUrl { get; init; }

    public string? LeaderboardKey { get; init; }

    public int? DeviceId { get; init; }

    public string? GameVersion { get; init; }

    public bool? IsAndroid { get; init; }

    public string? Font { get; init; }

    public IReadOnlyDictionary<string, string> Links { get; init; } = new Dictionary<string, string>();

    /// <summary>Reads the file (if any) and the environment. A damaged file is reported and ignored, never changed.</summary>
    public static DesktopSettings Load(string path, Func<string, string?> env, DevLog log)
    {
        var file = DurableFile.ReadAll(path, MaxFileBytes);
        var settings = file.Outcome switch
        {
            FileReadOutcome.Missing => new DesktopSettings(),
            FileReadOutcome.Read => ReadFile(path, file.Bytes, log),
            _ => Refused(path, "it " + file.Problem, log),
        };
        string? Env(string name) => string.IsNullOrWhiteSpace(env(name)) ? null : env(name)!.Trim();
        return settings with
        {
            LeaderboardUrl = Env("VANTIX_LEADERBOARD_URL") ?? settings.LeaderboardUrl,
            LeaderboardKey = Env("VANTIX_LEADERBOARD_KEY") ?? settings.LeaderboardKey,
            Font = Env("VANTIX_FONT") ?? settings.Font,
        };
    }

    /// <summary>Far above any hand-written settings; a larger file is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static DesktopSettings Refused(string path, string problem, DevLog log)
    {
        log.Warn($"Settings file {path} could not be read ({problem}); using defaults");
        return new DesktopSettings();
    }

    private static DesktopSettings ReadFile(string path, byte[] bytes, DevLog log)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }
            var links = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("links", out var l) && l.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in l.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && ExternalAddress.IsAllowed(p.Value.GetString()))
                    {
                        links[p.Name] = p.Value.GetString()!;
                    }
                    else
                    {
                        log.Warn($"Settings: link \"{p.Name}\" is not an http or https address; left out");
                    }
                }
            }
            return new DesktopSettings
            {
                LeaderboardUrl = Text(root, "leaderboardUrl"),
                LeaderboardKey = Text(root, "leaderboardKey"),
                DeviceId = root.TryGetProperty("deviceId", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var n) ? n : null,
                GameVersion = Text(root, "gameVersion"),
                IsAndroid = root.TryGetProperty("isAndroid", out var a) && a.ValueKind is JsonValueKind.True or JsonValueKind.False ? a.GetBoolean() : null,
                Font = Text(root, "font"),
                Links = links,
            };
        }
        catch (JsonException e)
        {
            return Refused(path, e.Message, log);
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString()) ? v.GetString()!.Trim() : null;

    /// <summary>The game's build settings, with the leaderboard the desktop actually talks to.</summary>
    public BuildSettings ToBuildSettings(string leaderboardBaseUrl, string deviceKey, string fallbackVersion) => new()
    {
        DeviceId = DeviceId ?? 1,
        DeviceKey = deviceKey,
        GameVersion = GameVersion ?? fallbackVersion,
        IsAndroid = IsAndroid ?? true,
        LeaderboardBaseUrl = leaderboardBaseUrl,
        Links = Links,
    };
}
