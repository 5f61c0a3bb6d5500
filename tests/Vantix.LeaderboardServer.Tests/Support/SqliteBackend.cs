using System.Data.Common;
using Microsoft.Data.Sqlite;
using Vantix.LeaderboardServer.Hosting;

namespace Vantix.LeaderboardServer.Tests.Support;

public sealed class SqliteBackend : TestBackend
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-lb-" + Guid.NewGuid().ToString("N"));

    public SqliteBackend() => Directory.CreateDirectory(_folder);

    public string DatabasePath => Path.Combine(_folder, "leaderboard.db");

    public override void Apply(LeaderboardServerOptions options) => options.DatabasePath = DatabasePath;

    protected override async Task<DbConnection> OpenAsync()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        await connection.OpenAsync();
        return connection;
    }

    public override ValueTask DisposeAsync()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere only leaves a temp folder behind.
        }
        return ValueTask.CompletedTask;
    }
}
