using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Vantix.LeaderboardServer.Hosting;

/// <summary>
/// Everything the leaderboard server needs to run. The standalone program fills it from the
/// "Leaderboard" configuration section; the desktop game fills it in code.
/// </summary>
public sealed class LeaderboardServerOptions
{
    /// <summary>Environment variable with extra API keys, separated by commas, semicolons or whitespace.</summary>
    public const string ApiKeysEnvironmentVariable = "VANTIX_LEADERBOARD_API_KEYS";

    /// <summary>SQLite database file. Used when no PostgreSQL connection string is given.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>PostgreSQL connection string; when set, the server stores everything there.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Accepted API keys (the game's build setting travels as ?api_key=).</summary>
    public List<string> ApiKeys { get; set; } = [];

    public LeaderboardRateLimits RateLimits { get; set; } = new();

    /// <summary>Replay uploads and their verification (the "Verification" subsection).</summary>
    public Verification.VerificationSettings Verification { get; set; } = new();

    /// <summary>
    /// Connections held open at once. Each holds a file descriptor; past the process's limit the
    /// runtime fails, so the server also keeps to half of that limit when it is lower. 0: no cap.
    /// </summary>
    public int MaxConnections { get; set; } = 2_000;

    /// <summary>Connections one client address may hold open at once (0: no cap).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>How long an idle keep-alive connection stays open; a game sends a request now and then.</summary>
    public int KeepAliveSeconds { get; set; } = 10;

    /// <summary>
    /// How long an idempotency key is remembered after its post, and how many are kept at most
    /// (the oldest go first). A game resends a post whose reply it lost, also at its next launch.
    /// </summary>
    public int IdempotencyDays { get; set; } = 30;

    public int IdempotencyMaxKeys { get; set; } = 1_000_000;

    /// <summary>Largest request body accepted; a score post is a few hundred bytes.</summary>
    public int MaxBodyBytes { get; set; } = 8 * 1024;

    /// <summary>Rows of a board request (top lists).</summary>
    public int TopRows { get; set; } = 50;

    /// <summary>Rows from the top of the board that a score post's reply starts with.</summary>
    public int PostTopRows { get; set; } = 3;

    /// <summary>Rows above and below the new score in a score post's reply.</summary>
    public int AroundRows { get; set; } = 4;

    /// <summary>Length of the "weekly" window, counted back from the moment of the request.</summary>
    public int WeeklyDays { get; set; } = 7;

    /// <summary>Most posts committed together in one transaction.</summary>
    public int MaxBatch { get; set; } = 256;

    /// <summary>
    /// PostgreSQL only: how long posts through other instances over the same database take to show
    /// here. Each board is held in memory and reloaded in the background once its copy is this old;
    /// 0 reloads it before every request. This instance's own posts show at once either way.
    /// </summary>
    public int PeerRefreshMilliseconds { get; set; } = 1000;

    /// <summary>
    /// Addresses (such as "10.0.0.5") or networks ("10.0.0.0/24") of reverse proxies in front of
    /// the server. Only a request that comes from one of them has its X-Forwarded-For and
    /// X-Forwarded-Proto taken as the client's; from anywhere else those headers are ignored.
    /// Empty (the default): no forwarded header is trusted.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>How metrics leave the process.</summary>
    public LeaderboardMetricsOptions Metrics { get; set; } = new();

    /// <summary>
    /// Whether to follow the other instances' change signal; off, only the refresh by age brings
    /// their posts (the tests use it to show that fallback).
    /// </summary>
    internal bool FollowPeerSignal { get; set; } = true;

    /// <summary>Path prefix the server answers under (for example "/leaderboard"); empty for the root.</summary>
    public string? PathBase { get; set; }

    /// <summary>
    /// Address to listen on when started in-process. Defaults to loopback with a free port; the
    /// standalone program takes --urls / Urls instead.
    /// </summary>
    public string? Urls { get; set; }

    /// <summary>Clock for posting times and the weekly window. Not read from configuration.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>
    /// Extra SQLite settings run on every connection as it is handed out, read afresh each time;
    /// the tests use it to run the database out of room (max_page_count) and give it back.
    /// </summary>
    internal Func<string>? SqliteConnectionSettings { get; set; }

    /// <summary>
    /// Adds logging providers when the server runs in-process (by default it logs nowhere).
    /// Not read from configuration.
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Reads the "Leaderboard" section and the API key environment variable.</summary>
    public static LeaderboardServerOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new LeaderboardServerOptions();
        configuration.GetSection("Leaderboard").Bind(options);
        var fromEnvironment = Environment.GetEnvironmentVariable(ApiKeysEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            options.ApiKeys.AddRange(fromEnvironment.Split([',', ';', ' ', '\t', '\n', '\r'],
                StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        return options;
    }

    /// <summary>Throws <see cref="LeaderboardConfigurationException"/> naming the first bad setting.</summary>
    public void Validate()
    {
        if (ApiKeys.Count == 0)
            throw new LeaderboardConfigurationException(
                $"No API key configured: set Leaderboard:ApiKeys or {ApiKeysEnvironmentVariable}.");
        if (ApiKeys.Any(string.IsNullOrWhiteSpace))
            throw new LeaderboardConfigurationException("An API key is empty; every key must have characters.");
        ValidateStorage();
        Verification.Validate();
        ValidateLimits();
    }

    /// <summary>The storage settings alone (a verification worker needs no API key).</summary>
    internal void ValidateStorage()
    {
        if (string.IsNullOrWhiteSpace(PostgresConnectionString) && string.IsNullOrWhiteSpace(DatabasePath))
            throw new LeaderboardConfigurationException(
                "No storage configured: set Leaderboard:DatabasePath or Leaderboard:PostgresConnectionString.");
        if (!string.IsNullOrWhiteSpace(PostgresConnectionString) && !string.IsNullOrWhiteSpace(DatabasePath))
            throw new LeaderboardConfigurationException(
                "Both Leaderboard:DatabasePath and Leaderboard:PostgresConnectionString are set; choose one.");
    }

    private void ValidateLimits()
    {
        Require(MaxBodyBytes is >= 1024 and <= 1024 * 1024, "MaxBodyBytes must be 1024 to 1048576.");
        Require(TopRows is >= 1 and <= 500, "TopRows must be 1 to 500.");
        Require(PostTopRows is >= 0 and <= 100, "PostTopRows must be 0 to 100.");
        Require(AroundRows is >= 0 and <= 100, "AroundRows must be 0 to 100.");
        Require(WeeklyDays is >= 1 and <= 366, "WeeklyDays must be 1 to 366.");
        Require(MaxBatch is >= 1 and <= 10_000, "MaxBatch must be 1 to 10000.");
        Require(PeerRefreshMilliseconds is >= 0 and <= 60_000, "PeerRefreshMilliseconds must be 0 to 60000.");
        Require(MaxConnections >= 0, "MaxConnections must not be negative.");
        Require(MaxConnectionsPerAddress >= 0, "MaxConnectionsPerAddress must not be negative.");
        Require(KeepAliveSeconds is >= 1 and <= 600, "KeepAliveSeconds must be 1 to 600.");
        Require(IdempotencyDays is >= 1 and <= 366, "IdempotencyDays must be 1 to 366.");
        Require(IdempotencyMaxKeys is >= 1_000 and <= 100_000_000, "IdempotencyMaxKeys must be 1000 to 100000000.");
        RateLimits.Validate();
        foreach (var proxy in TrustedProxies)
            Require(System.Net.IPNetwork.TryParse(proxy, out _) || System.Net.IPAddress.TryParse(proxy, out _),
                $"TrustedProxies: \"{proxy}\" is neither an address nor a network such as 10.0.0.0/24.");
        Metrics.Validate();
    }

    /// <summary>The trusted proxies as networks (an address is a network of one).</summary>
    internal IEnumerable<System.Net.IPNetwork> TrustedNetworks() => TrustedProxies.Select(proxy =>
        System.Net.IPNetwork.TryParse(proxy, out var network) ? network
            : new System.Net.IPNetwork(System.Net.IPAddress.Parse(proxy), System.Net.IPAddress.Parse(proxy).GetAddressBytes().Length * 8));

    internal static void Require(bool condition, string message)
    {
        if (!condition) throw new LeaderboardConfigurationException(message);
    }
}
