namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>
/// Where the PostgreSQL cases get their database. VANTIX_TEST_POSTGRES holds a connection string
/// (.ci/postgres.sh prints one); without it they are skipped, unless VANTIX_REQUIRE_POSTGRES=1
/// asks for them, in which case they run and fail.
/// </summary>
public static class PostgresEnvironment
{
    public const string ConnectionVariable = "VANTIX_TEST_POSTGRES";
    public const string RequireVariable = "VANTIX_REQUIRE_POSTGRES";

    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(ConnectionVariable) is { Length: > 0 } value ? value : null;

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Null when the PostgreSQL cases should run.</summary>
    public static string? SkipReason => ConnectionString is null && !Required
        ? $"PostgreSQL not configured: set {ConnectionVariable} to a connection string (bash .ci/postgres.sh prints one); " +
          $"set {RequireVariable}=1 to fail instead of skipping"
        : null;

    public static string RequireConnectionString() => ConnectionString ?? throw new InvalidOperationException(
        $"{RequireVariable}=1 but {ConnectionVariable} is not set: the PostgreSQL cases cannot run.");
}
