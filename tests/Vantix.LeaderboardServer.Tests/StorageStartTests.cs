using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>
/// A SQLite file that must not be used stops the start with one line naming the file and the
/// cause, and is left exactly as it was; the standalone program says it on stderr and exits 2.
/// </summary>
public sealed class StorageStartTests
{
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty file", "empty (0 bytes)" },
        { "empty file beside its WAL", "empty (0 bytes)" },
        { "another program's database", "no leaderboard tables" },
        { "8 bytes overwritten in a score row", "damaged" },
        { "not a database at all", "damaged or not a SQLite database" },
        { "a newer schema", "schema version 99" },
        { "read-only file", "read-only" },
        { "read-only folder", "folder's rights" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_file_that_must_not_be_used_stops_the_start_and_is_left_as_it_was(string problem, string cause)
    {
        await using var backend = new SqliteBackend();
        await PrepareAsync(backend, problem);
        var before = await File.ReadAllBytesAsync(backend.DatabasePath);
        try
        {
            var error = await Assert.ThrowsAsync<LeaderboardStorageException>(() => TestServer.StartAsync(backend));

            Assert.StartsWith("SQLite database " + backend.DatabasePath + ": ", error.Message);
            Assert.Contains(cause, error.Message);
            Assert.DoesNotContain('\n', error.Message);
            // Only a file that holds nothing usable may be moved aside by a program that owns it.
            Assert.Equal(cause is "empty (0 bytes)" or "damaged" or "damaged or not a SQLite database", error.IsDamaged);
        }
        finally
        {
            if (problem == "read-only file") SetReadOnly(backend.DatabasePath, false);
            if (problem == "read-only folder") SetReadOnly(backend.Folder, false);
        }
        Assert.Equal(before, await File.ReadAllBytesAsync(backend.DatabasePath));
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_stops_the_start_with_one_line()
    {
        // Nobody, root included, may make files in /proc.
        var options = new LeaderboardServerOptions { ApiKeys = ["k-123456"], DatabasePath = "/proc/self/vantix/leaderboard.db" };

        var error = await Assert.ThrowsAsync<LeaderboardStorageException>(() => LeaderboardServerHost.StartAsync(options));

        Assert.StartsWith("SQLite database /proc/self/vantix/leaderboard.db: ", error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public async Task A_new_database_left_half_made_by_a_crash_is_made_again()
    {
        await using var backend = new SqliteBackend();
        await File.WriteAllTextAsync(backend.DatabasePath + ".new", "half a database");

        await using var server = await TestServer.StartAsync(backend);

        Assert.Single((await server.PostScoreAsync(1, ScoreForm.New(5))).Rows);
        Assert.False(File.Exists(backend.DatabasePath + ".new"));
    }

    public static TheoryData<string, string[]> LeftOvers => new()
    {
        { "-wal", ["leaderboard.db-wal"] },
        { "-shm", ["leaderboard.db-shm"] },
        { "-wal and -shm", ["leaderboard.db-wal", "leaderboard.db-shm"] },
    };

    /// <summary>
    /// A database deleted while its log stayed: a new file beside that log would be joined to it
    /// by SQLite at the next open, which either brings back part of the old board or breaks the new.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeftOvers))]
    public async Task A_missing_database_beside_a_left_over_log_is_not_made_again(string problem, string[] names)
    {
        await using var backend = new SqliteBackend();
        await MakeLeftOverLogAsync(backend, problem);
        var before = Listing(backend.Folder);

        var error = await Assert.ThrowsAsync<LeaderboardStorageException>(() => TestServer.StartAsync(backend));

        Assert.StartsWith("SQLite database " + backend.DatabasePath + ": ", error.Message);
        foreach (var name in names) Assert.Contains(Path.Combine(backend.Folder, name), error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.False(error.IsDamaged);
        Assert.Equal(before, Listing(backend.Folder));
    }

    [Fact]
    public async Task A_folder_at_the_database_path_is_named_as_one_and_nothing_is_left_beside_it()
    {
        await using var backend = new SqliteBackend();
        Directory.CreateDirectory(backend.DatabasePath);
        var before = Listing(backend.Folder);

        var error = await Assert.ThrowsAsync<LeaderboardStorageException>(() => TestServer.StartAsync(backend));

        Assert.Equal("SQLite database " + backend.DatabasePath + ": a folder is there, not a database file; move it away or set another path", error.Message);
        Assert.Equal(before, Listing(backend.Folder));
    }

    /// <summary>The program itself, as an operator runs it: one line on stderr and exit code 2.</summary>
    [Theory]
    [InlineData("8 bytes overwritten in a score row", "damaged")]
    [InlineData("missing driver", "native library")]
    [InlineData("left-over -wal", "leaderboard.db-wal")]
    [InlineData("port in use", "address already in use")]
    public async Task The_program_refuses_a_start_it_cannot_make_with_one_line_and_exit_code_2(string problem, string cause)
    {
        await using var backend = new SqliteBackend();
        string? program = null;
        var port = 0;
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        if (problem == "missing driver")
        {
            // The program's files without the native SQLite library (and without the manifest that
            // would name where it was).
            program = Path.Combine(backend.Folder, "program");
            Directory.CreateDirectory(program);
            foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory))
            {
                if (file.EndsWith(".dll") || file.EndsWith(".runtimeconfig.json"))
                    File.Copy(file, Path.Combine(program, Path.GetFileName(file)));
            }
        }
        else if (problem == "left-over -wal")
        {
            await MakeLeftOverLogAsync(backend, "-wal");
        }
        else if (problem == "port in use")
        {
            holder.Start();
            port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        }
        else
        {
            await PrepareAsync(backend, problem);
        }

        await using var server = ServerProgram.Start(backend.Folder, new Dictionary<string, string>
        {
            [LeaderboardServerOptions.ApiKeysEnvironmentVariable] = "k-123456",
            ["Leaderboard__DatabasePath"] = backend.DatabasePath,
        }, program, "--urls", "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (exitCode, lines) = await server.WaitForExitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(2, exitCode);
        var line = Assert.Single(lines);
        Assert.StartsWith("Leaderboard server not started: ", line);
        if (problem != "port in use")
            Assert.StartsWith("Leaderboard server not started: SQLite database " + backend.DatabasePath + ": ", line);
        Assert.Contains(cause, line, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A real database whose file was deleted while the server held it open, so its log stayed.</summary>
    private static async Task MakeLeftOverLogAsync(SqliteBackend backend, string problem)
    {
        await MakeAsync(backend);
        File.Delete(backend.DatabasePath);
        if (problem.Contains("-wal")) await File.WriteAllBytesAsync(backend.DatabasePath + "-wal", new byte[4096]);
        if (problem.Contains("-shm")) await File.WriteAllBytesAsync(backend.DatabasePath + "-shm", new byte[32768]);
    }

    private static string[] Listing(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];

    private static async Task PrepareAsync(SqliteBackend backend, string problem)
    {
        var path = backend.DatabasePath;
        switch (problem)
        {
            case "empty file":
                await File.WriteAllBytesAsync(path, []);
                break;
            case "empty file beside its WAL":
                await File.WriteAllBytesAsync(path, []);
                await File.WriteAllBytesAsync(path + "-wal", new byte[4096]);
                break;
            case "another program's database":
                Execute(path, "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('mine')");
                break;
            case "not a database at all":
                await File.WriteAllTextAsync(path, new string('x', 8192));
                break;
            case "8 bytes overwritten in a score row":
                {
                    await MakeAsync(backend);
                    var bytes = await File.ReadAllBytesAsync(path);
                    var marker = System.Text.Encoding.ASCII.GetBytes("MARKED");
                    var at = bytes.AsSpan().IndexOf(marker);
                    Assert.True(at > 8, "the marked row is in the file");
                    // The bytes before a row's name hold its header and its leading columns.
                    for (var i = at - 8; i < at; i++) bytes[i] = 0xFF;
                    await File.WriteAllBytesAsync(path, bytes);
                    break;
                }
            case "a newer schema":
                await MakeAsync(backend);
                Execute(path, "UPDATE schema_version SET version = 99");
                break;
            case "read-only file":
                await MakeAsync(backend);
                SetReadOnly(path, true);
                break;
            case "read-only folder":
                // The file may be written, but SQLite cannot make its -wal and -shm files beside it.
                await MakeAsync(backend);
                SetReadOnly(backend.Folder, true);
                break;
            default:
                throw new ArgumentException(problem);
        }
    }

    /// <summary>A real database with a few posts, closed (so its WAL is folded into the file).</summary>
    private static async Task MakeAsync(SqliteBackend backend)
    {
        await using (var server = await TestServer.StartAsync(backend))
        {
            for (var i = 0; i < 5; i++) await server.PostScoreAsync(1, ScoreForm.New(i * 10, i == 2 ? "MARKED" : "PLAIN" + i));
        }
        SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(backend.DatabasePath + "-wal") && new FileInfo(backend.DatabasePath + "-wal").Length > 0);
    }

    private static void Execute(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Root ignores file modes, so as root the file is made immutable instead (ext4's "i"
    /// attribute), which SQLite meets exactly as a file it may only read.
    /// </summary>
    private static void SetReadOnly(string path, bool readOnly)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("file modes and chattr are Unix only");
        }
        if (Environment.UserName != "root")
        {
            var execute = Directory.Exists(path) ? UnixFileMode.UserExecute : UnixFileMode.None;
            File.SetUnixFileMode(path, execute | (readOnly ? UnixFileMode.UserRead : UnixFileMode.UserRead | UnixFileMode.UserWrite));
            return;
        }
        using var chattr = Process.Start(new ProcessStartInfo("chattr", [readOnly ? "+i" : "-i", path]))!;
        chattr.WaitForExit();
        Assert.Equal(0, chattr.ExitCode);
    }
}
