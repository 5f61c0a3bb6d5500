using System.Data.Common;
using Microsoft.Data.Sqlite;
using Vantix.LeaderboardServer.Hosting;

namespace Vantix.LeaderboardServer.Tests.Support;

public sealed class SqliteBackend : TestBackend
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-lb-" + Guid.NewGuid().ToString("N"));

    public SqliteBackend() => Directory.CreateDirectory(_folder);

    public string DatabasePath => Path.Combine(_folder, "leaderboard.db");

    private volatile bool _full;

    public string Folder => _folder;

    public override void Apply(LeaderboardServerOptions options)
    {
        options.DatabasePath = DatabasePath;
        // SQLite's size limit answers SQLITE_FULL exactly as a full disk does. It cannot go below the
        // file's size, so 1 means "not one page more"; it is per connection, hence set on each.
        options.SqliteConnectionSettings = () => _full ? " PRAGMA max_page_count = 1;" : " PRAGMA max_page_count = 2147483646;";
    }

    public override Task FillUpAsync()
    {
        _full = true;
        return Task.CompletedTask;
    }

    public override Task FreeUpAsync()
    {
        _full = false;
        return Task.CompletedTask;
    }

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
