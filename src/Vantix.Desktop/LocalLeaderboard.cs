using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Vantix.LeaderboardServer.Hosting;
using Vantix.Platform;

namespace Vantix.Desktop;

/// <summary>
/// The leaderboard the desktop game talks to. With no server configured it runs one in this
/// process on loopback, over a SQLite file in the data folder, with an API key made on first
/// launch and kept in the user's configuration. With a configured server it starts nothing.
/// Any failure leaves the leaderboard off (empty <see cref="BaseUrl"/>); the game plays on.
/// </summary>
public sealed class LocalLeaderboard : IAsyncDisposable
{
    public const string ConfigFileName = "leaderboard.json";
    public const string DatabaseFileName = "leaderboard.db";

    private const string KeyProperty = "apiKey";

    private readonly LeaderboardServerHandle? _server;

    private LocalLeaderboard(string baseUrl, string apiKey, LeaderboardServerHandle? server)
    {
        BaseUrl = baseUrl;
        ApiKey = apiKey;
        _server = server;
    }

    /// <summary>Base URL of the leaderboard, ending in "/"; empty when the leaderboard is off.</summary>
    public string BaseUrl { get; }

    /// <summary>The API key the game sends with every request; empty when the leaderboard is off.</summary>
    public string ApiKey { get; }

    /// <summary>Whether a server runs in this process.</summary>
    public bool IsInProcess => _server is not null;

    public bool IsOff => BaseUrl.Length == 0;

    public static Task<LocalLeaderboard> StartAsync(string dataFolder, string? configuredUrl, string? configuredKey, DevLog log) =>
        StartAsync(Plan(dataFolder, configuredUrl, configuredKey, log), log);

    /// <summary>
    /// Settles what needs no server: a configured server's address and key, or the local server's
    /// key (read from an earlier launch or made now). Quick, so the key is known before the window
    /// opens while the local server itself can start later.
    /// </summary>
    public static LeaderboardPlan Plan(string dataFolder, string? configuredUrl, string? configuredKey, DevLog log)
    {
        if (!string.IsNullOrWhiteSpace(configuredUrl))
        {
            return UseConfigured(configuredUrl.Trim(), configuredKey ?? "", log);
        }

        try
        {
            Directory.CreateDirectory(dataFolder);
            return new LeaderboardPlan("", LoadOrCreateKey(dataFolder, log), dataFolder);
        }
        catch (Exception error)
        {
            return Failed(error, log);
        }
    }

    /// <summary>Starts the local server a plan asks for (nothing for a configured or an off leaderboard).</summary>
    public static async Task<LocalLeaderboard> StartAsync(LeaderboardPlan plan, DevLog log)
    {
        if (plan.LocalDataFolder is not { } dataFolder)
        {
            return new LocalLeaderboard(plan.BaseUrl, plan.ApiKey, null);
        }

        var database = Path.Combine(dataFolder, DatabaseFileName);
        // SQLite would block on a pipe for ever and take a device for an empty database.
        if (DurableFile.KindOf(database) == FileKind.Special && !MoveDatabaseAside(database, "it is not a regular file", log))
        {
            return Off();
        }
        try
        {
            return await StartServerAsync(database, plan.ApiKey, log);
        }
        catch (Exception error)
        {
            if (!IsDamagedDatabase(error) || !MoveDatabaseAside(database, error.Message, log))
            {
                Failed(error, log);
                return Off();
            }
        }
        // The scores in the damaged file are kept beside it; the player's identity is unknown to the
        // fresh database, which issues a new one at the next post.
        try
        {
            return await StartServerAsync(database, plan.ApiKey, log);
        }
        catch (Exception again)
        {
            Failed(again, log);
            return Off();
        }
    }

    private static async Task<LocalLeaderboard> StartServerAsync(string database, string apiKey, DevLog log)
    {
        var server = await LeaderboardServerHost.StartAsync(new LeaderboardServerOptions
        {
            DatabasePath = database,
            ApiKeys = [apiKey],
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = logging => logging.AddProvider(new ServerLogBridge(log)),
        });
        log.Write("Leaderboard server running at " + server.BaseUrl);
        return new LocalLeaderboard(server.BaseUrl, apiKey, server);
    }

    /// <summary>
    /// SQLite says the file is not a database or is corrupt. Other failures (a locked file, a full
    /// disk, a database from a newer game) are not damage, and moving such a file aside would hide
    /// good scores, so they leave the leaderboard off as before.
    /// </summary>
    private static bool IsDamagedDatabase(Exception error)
    {
        for (var e = error; e != null; e = e.InnerException)
        {
            // The server checks the file before use and says so when it is empty or fails the check.
            if (e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase } or LeaderboardStorageException { IsDamaged: true })
            {
                return true;
            }
        }
        return false;
    }

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Moves the database, with its write-ahead log and shared-memory files (they belong to it and
    /// would be replayed into a new one), aside under one name; false when it cannot be moved.
    /// </summary>
    private static bool MoveDatabaseAside(string database, string problem, DevLog log)
    {
        // Pooled connections keep the file open; on some systems it cannot be renamed until they close.
        SqliteConnection.ClearAllPools();
        string aside;
        try
        {
            aside = DurableFile.MoveAside(database);
            foreach (var companion in new[] { "-wal", "-shm", "-journal" })
            {
                if (DurableFile.Exists(database + companion))
                {
                    DurableFile.Move(database + companion, aside + companion);
                }
            }
        }
        catch (Exception moveError)
        {
            log.Warn("Leaderboard database was damaged (" + problem + ") and could not be moved aside (" + moveError.Message + ")");
            return false;
        }
        log.Warn("Leaderboard database was damaged (" + problem + "); moved it to " + Path.GetFileName(aside) + " and started a fresh one");
        return true;
    }

    private static LeaderboardPlan Failed(Exception error, DevLog log)
    {
        // The leaderboard is an extra: a locked database or a full disk must not stop the game.
        log.Warn("Leaderboard off: the local server did not start (" + error.GetType().Name + ": " + error.Message + ")");
        return LeaderboardPlan.Off;
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    private static LocalLeaderboard Off() => new("", "", null);

    private static LeaderboardPlan UseConfigured(string url, string key, DevLog log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warn("Leaderboard off: the configured server address is not an http or https URL");
            return LeaderboardPlan.Off;
        }
        if (!IsUrlSafe(key))
        {
            // The key travels unescaped in the query string; anything else would change the URL.
            log.Warn("Leaderboard off: the configured API key may hold only letters, digits, '-' and '_'");
            return LeaderboardPlan.Off;
        }
        return new LeaderboardPlan(url.EndsWith('/') ? url : url + "/", key, null);
    }

    /// <summary>
    /// Reads the key kept from an earlier launch, or makes and stores a new one. A damaged file is
    /// moved aside (not deleted) so nothing the user may want is lost.
    /// </summary>
    private static string LoadOrCreateKey(string dataFolder, DevLog log)
    {
        var path = Path.Combine(dataFolder, ConfigFileName);
        var file = DurableFile.ReadAll(path, MaxConfigBytes);
        if (file.Outcome != FileReadOutcome.Missing)
        {
            var kept = file.Ok ? TryReadKey(file.Bytes) : null;
            if (kept is not null)
            {
                DurableFile.RestrictToUser(path);
                return kept;
            }
            var aside = DurableFile.MoveAside(path);
            log.Warn("Leaderboard configuration was damaged" + (file.Ok ? "" : " (it " + file.Problem + ")") + "; moved it to " + Path.GetFileName(aside) + " and made a new key");
        }

        var key = NewKey();
        var json = JsonSerializer.Serialize(new Dictionary<string, string> { [KeyProperty] = key });
        DurableFile.Replace(path, Encoding.UTF8.GetBytes(json), userOnly: true);
        return key;
    }

    /// <summary>Far above the key's few dozen bytes; a larger file is not the configuration.</summary>
    private const long MaxConfigBytes = 64 * 1024;

    private static string? TryReadKey(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(KeyProperty, out var value)
                && value.ValueKind == JsonValueKind.String)
            {
                var key = value.GetString();
                if (!string.IsNullOrEmpty(key) && IsUrlSafe(key)) return key;
            }
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>32 bytes from the system's CSPRNG, base64url without padding: safe in a URL as it stands.</summary>
    private static string NewKey() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool IsUrlSafe(string key)
    {
        foreach (var c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        }
        return true;
    }
}
