/*
 * Checks how the game settles on a leaderboard: a configured server, one run inside the process on
 * loopback, or none, with the reason logged. Tests call LocalLeaderboard.StartAsync, or Plan
 * followed by a later start, on a temporary folder, then judge the outcome by the board's
 * properties, real HTTP requests, the files left behind and the log lines. xUnit builds a new
 * instance for each test case, so the folder and log belong to one case, while the HTTP client is
 * shared. Within a case the folder carries the key, scores or damage from one start to the next.
 * Boards are disposed when their scope ends, before Dispose deletes the folder.
 */
using System.Net;
using Vantix.Platform;

namespace Vantix.Desktop.Tests;

public sealed class LocalLeaderboardTests : IDisposable
{
    /// <summary>
    /// Only a name: nothing is created here, so a test can begin with no folder or put a file or
    /// damaged data there first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-local-lb-" + Guid.NewGuid().ToString("N"));
    private readonly DevLog _log = new(toStandardError: false);
    /// <summary>
    /// A request that hangs ends in a TaskCanceledException, which is not an HttpRequestException,
    /// so it fails a test instead of passing for a refused connection.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        // Some tests never create the folder. The DirectoryNotFoundException this then raises is
        // an IOException, so it is swallowed too.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string ConfigFile => Path.Combine(_folder, LocalLeaderboard.ConfigFileName);

    /// <summary>
    /// Returns the status instead of throwing on an error code, so refusals can be asserted. A
    /// failed connection still throws HttpRequestException. With no pairs the body is empty.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> Post(string url, params (string Key, string Value)[] form)
    {
        using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var reply = await Http.PostAsync(url, content);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_local_servers_warnings_reach_the_games_log_and_its_routine_lines_do_not()
    {
        await using var board = await LocalLeaderboard.StartAsync(_folder, null, null, _log);
        Assert.True(board.IsInProcess);
        var uri = new Uri(board.BaseUrl);
        // One address may hold 32 connections; those past it are closed, and the server says so.
        var held = new List<System.Net.Sockets.TcpClient>();
        try
        {
            // The clients stay open in the list, because closing one would free its place under
            // the cap. 40 connections put 8 over the 32 allowed.
            for (var i = 0; i < 40; i++)
            {
                var client = new System.Net.Sockets.TcpClient();
                await client.ConnectAsync(uri.Host, uri.Port);
                held.Add(client);
            }
            // The warning is logged by the server at its own pace, so the test polls. Running out
            // of time is not an error here; the assertion after the loop then fails.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!_log.Lines.Any(l => l.Contains("Connection cap reached", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
        finally
        {
            foreach (var c in held)
            {
                c.Dispose();
            }
        }
        // Eight connections are refused, yet exactly one line is expected, so the warning must not
        // repeat for each of them.
        var line = Assert.Single(_log.Lines, l => l.Contains("Connection cap reached", StringComparison.Ordinal));
        Assert.StartsWith("Leaderboard server warning (Vantix.LeaderboardServer.Connections): ", line);
        // Kestrel's and the host's information lines (listening, started) are not carried over.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("Now listening", StringComparison.Ordinal) || l.Contains("Application started", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_configured_server_it_runs_one_on_loopback_with_a_key_made_once_and_kept_for_the_user()
    {
        // Declared outside the block so that it can be compared after the first board is disposed.
        string key;
        await using (var board = await LocalLeaderboard.StartAsync(_folder, null, null, _log))
        {
            Assert.True(board.IsInProcess);
            Assert.StartsWith("http://127.0.0.1:", board.BaseUrl);
            // The slash matters: callers append "v1/..." straight to the address.
            Assert.EndsWith("/", board.BaseUrl);
            // None of these characters needs escaping, so the key can go into a query string as it
            // is.
            Assert.Matches("^[A-Za-z0-9_-]{43}$", board.ApiKey);
            key = board.ApiKey;

            // Player 0 with an empty key is posted as a new player, and the reply names the player
            // that was made.
            var (status, body) = await Post(board.BaseUrl + "v1/corvane/endgame/1/?api_key=" + board.ApiKey,
                ("player_id", "0"), ("player_key", ""), ("player_name", "ACE"), ("device_id", "1"), ("score", "500"),
                ("waves", "3"), ("time", "40"), ("kills", "9"), ("playerShipIndex", "-1"), ("kills_log", "1:9|"),
                ("ability", "0"), ("game_version", "t"));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains("\"player\"", body);

            var (wrong, _) = await Post(board.BaseUrl + "v1/corvane/top/1/?api_key=guess");
            Assert.Equal(HttpStatusCode.Unauthorized, wrong);
        }

        Assert.Contains(key, await File.ReadAllTextAsync(ConfigFile));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must match exactly,
        // so any group or other permission fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ConfigFile));
        }
        Assert.DoesNotContain(_log.Lines, l => l.Contains(key, StringComparison.Ordinal));
        // Saving the key must leave no temporary file beside the configuration.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        // The next launch keeps the key and the scores.
        await using (var again = await LocalLeaderboard.StartAsync(_folder, "", null, _log))
        {
            // This start passes an empty URL where the first passed null; both mean that no server
            // is configured.
            Assert.Equal(key, again.ApiKey);
            // The address is taken from the new board, since nothing here promises the same port
            // twice.
            var (status, body) = await Post(again.BaseUrl + "v1/corvane/top/1/?api_key=" + again.ApiKey);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains("\"ACE\"", body);
        }
    }

    [Fact]
    public async Task Each_installation_gets_its_own_random_key()
    {
        var other = _folder + "-b";
        try
        {
            await using var a = await LocalLeaderboard.StartAsync(_folder, null, null, _log);
            await using var b = await LocalLeaderboard.StartAsync(other, null, null, _log);
            Assert.NotEqual(a.ApiKey, b.ApiKey);
            // Both servers run at the same time, so they cannot share a port.
            Assert.NotEqual(a.BaseUrl, b.BaseUrl);
        }
        finally
        {
            // Dispose knows only the main folder, so this one is removed here. The boards are
            // declared inside the try block and are therefore disposed before the delete.
            Directory.Delete(other, recursive: true);
        }
    }

    /// <summary>
    /// The first case gains a trailing slash, and the second already has one and keeps it. A null
    /// key becomes an empty string.
    /// </summary>
    [Theory]
    [InlineData("https://scores.example.org/vantix", "build-key", "https://scores.example.org/vantix/", "build-key")]
    [InlineData("http://127.0.0.1:5080/", null, "http://127.0.0.1:5080/", "")]
    public async Task With_a_configured_server_it_starts_nothing_and_uses_its_address_and_key(string url, string? key, string baseUrl, string apiKey)
    {
        await using var board = await LocalLeaderboard.StartAsync(_folder, url, key, _log);
        Assert.False(board.IsInProcess);
        Assert.Equal(baseUrl, board.BaseUrl);
        Assert.Equal(apiKey, board.ApiKey);
        // The folder may exist, but only empty. The existence check comes first because
        // enumerating a missing folder throws.
        Assert.False(Directory.Exists(_folder) && Directory.EnumerateFileSystemEntries(_folder).Any());
    }

    /// <summary>
    /// The cases are a wrong scheme, no scheme at all, and a key that would add a second parameter,
    /// player_id=1, once placed after "?api_key=".
    /// </summary>
    [Theory]
    [InlineData("ftp://scores.example.org/", "k", "not an http or https URL")]
    [InlineData("scores.example.org", "k", "not an http or https URL")]
    [InlineData("https://scores.example.org/", "k&player_id=1", "may hold only letters")]
    public async Task A_configured_server_that_cannot_be_used_leaves_the_leaderboard_off_with_a_log_line(string url, string key, string reason)
    {
        await using var board = await LocalLeaderboard.StartAsync(_folder, url, key, _log);
        Assert.True(board.IsOff);
        Assert.Equal("", board.ApiKey);
        Assert.Contains(_log.Lines, l => l.StartsWith("Leaderboard off", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// In order: JSON that breaks off, a root that is an array, a key with a character outside the
    /// allowed set, and an empty key. The last two are valid JSON, so parsing alone does not find
    /// them.
    /// </summary>
    [Theory]
    [InlineData("{\"apiKey\": ")]
    [InlineData("[\"key\"]")]
    [InlineData("{\"apiKey\": \"has space\"}")]
    [InlineData("{\"apiKey\": \"\"}")]
    public async Task A_damaged_configuration_is_moved_aside_and_a_new_key_is_made(string damaged)
    {
        Directory.CreateDirectory(_folder);
        await File.WriteAllTextAsync(ConfigFile, damaged);

        await using var board = await LocalLeaderboard.StartAsync(_folder, null, null, _log);

        Assert.Matches("^[A-Za-z0-9_-]{43}$", board.ApiKey);
        var aside = Assert.Single(Directory.GetFiles(_folder, LocalLeaderboard.ConfigFileName + ".damaged-*"));
        // The old file is kept with its content unchanged, not deleted or rewritten.
        Assert.Equal(damaged, await File.ReadAllTextAsync(aside));
        Assert.Contains(board.ApiKey, await File.ReadAllTextAsync(ConfigFile));
        Assert.Contains(_log.Lines, l => l.StartsWith("Leaderboard configuration was damaged", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_that_cannot_start_is_logged_and_leaves_the_leaderboard_off()
    {
        // A folder where the database file should be: SQLite cannot open it.
        Directory.CreateDirectory(Path.Combine(_folder, LocalLeaderboard.DatabaseFileName));

        await using var board = await LocalLeaderboard.StartAsync(_folder, null, null, _log);

        Assert.True(board.IsOff);
        // Off is a state of its own: neither a configured server nor one in the process.
        Assert.False(board.IsInProcess);
        Assert.Equal("", board.ApiKey);
        Assert.Contains(_log.Lines, l => l.StartsWith("Leaderboard off: the local server did not start", StringComparison.Ordinal));
    }

    /// <summary>
    /// The test branches on these labels, and "cut short" is handled by the final else. A new label
    /// without its own branch would run as that case.
    /// </summary>
    public static TheoryData<string> DamagedDatabases => new() { "not a database", "cut short", "emptied" };

    [Theory]
    [MemberData(nameof(DamagedDatabases))]
    public async Task A_damaged_database_is_moved_aside_with_a_log_line_and_a_fresh_one_serves_the_boards(string damage)
    {
        var database = Path.Combine(_folder, LocalLeaderboard.DatabaseFileName);
        if (damage == "not a database")
        {
            Directory.CreateDirectory(_folder);
            await File.WriteAllTextAsync(database, "These are not the scores you are looking for.\n" + new string('x', 5000));
        }
        else if (damage == "emptied")
        {
            // 0 bytes, as a crash or a careless copy leaves it: the server refuses it rather than
            // taking it for a new database.
            Directory.CreateDirectory(_folder);
            await File.WriteAllBytesAsync(database, []);
        }
        else
        {
            // A real database with scores in it, cut off after its first pages. One player posts
            // them (the server makes only a few players a minute per address), with long kill logs
            // so that the file spans many pages.
            var killsLog = string.Concat(Enumerable.Range(1000, 280).Select(id => $"{id}:1|"));
            // The log has 280 entries of 7 characters, such as "1000:1|", so each post carries
            // 1,960 characters and the 50 posts 98,000.
            await using (var board = await LocalLeaderboard.StartAsync(_folder, null, null, _log))
            {
                var (playerId, playerKey) = ("0", "");
                for (var i = 0; i < 50; i++)
                {
                    var (posted, reply) = await Post(board.BaseUrl + "v1/corvane/endgame/1/?api_key=" + board.ApiKey,
                        ("player_id", playerId), ("player_key", playerKey), ("player_name", "ACE"), ("device_id", "1"), ("score", (500 + i).ToString()),
                        ("waves", "3"), ("time", "40"), ("kills", "9"), ("playerShipIndex", "-1"), ("kills_log", killsLog),
                        ("ability", "0"), ("game_version", "t"));
                    Assert.Equal(HttpStatusCode.OK, posted);
                    if (i == 0)
                    {
                        // The reply's "player" value holds the id and key separated by '|'. The 49
                        // later posts use them, so only the first one makes a player.
                        var identity = System.Text.Json.JsonDocument.Parse(reply).RootElement.GetProperty("player").GetString()!.Split('|');
                        (playerId, playerKey) = (identity[0], identity[1]);
                    }
                }
            }
            // Disposed connections go back to a pool that can keep the database file open.
            // Clearing the pools closes them before the file is opened and cut.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            await using (var file = new FileStream(database, FileMode.Open))
            {
                // The first half keeps the SQLite header, so the file still looks like a database
                // at its start.
                file.SetLength(file.Length / 2);
            }
        }
        // Read before the next start, which moves the file, so that the copy set aside can be
        // compared byte for byte.
        var damagedBytes = await File.ReadAllBytesAsync(database);

        await using var fresh = await LocalLeaderboard.StartAsync(_folder, null, null, _log);

        Assert.True(fresh.IsInProcess, string.Join("\n", _log.Lines));
        // SQLite's -wal and -shm companions may be set aside under similar names; only the main
        // file is counted.
        var aside = Assert.Single(Directory.GetFiles(_folder, LocalLeaderboard.DatabaseFileName + ".damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(damagedBytes, await File.ReadAllBytesAsync(aside));
        Assert.Contains(_log.Lines, l => l.StartsWith("Leaderboard database was damaged", StringComparison.Ordinal)
            && l.Contains(Path.GetFileName(aside)) && l.Contains("started a fresh one"));
        var (status, body) = await Post(fresh.BaseUrl + "v1/corvane/top/1/?api_key=" + fresh.ApiKey);
        Assert.Equal(HttpStatusCode.OK, status);
        // An empty board shows that no scores were carried over from the damaged file.
        Assert.Equal("{}", body);
    }

    /// <summary>
    /// The built-in server keeps the program's caps: 40 connections from this one address get 32
    /// served, and the seventh new player in a minute is refused.
    /// </summary>
    [Fact]
    public async Task The_built_in_server_caps_connections_and_new_players_as_the_program_does()
    {
        await using var board = await LocalLeaderboard.StartAsync(_folder, null, null, _log);
        var uri = new Uri(board.BaseUrl);
        var sockets = new List<System.Net.Sockets.Socket>();
        try
        {
            for (var i = 0; i < 40; i++)
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, uri.Port);
                sockets.Add(socket);
            }
            // HTTP/1.1 keeps a connection open after the reply unless told otherwise, so a served
            // socket goes on holding its place while the others are tried.
            var request = System.Text.Encoding.ASCII.GetBytes($"GET {uri.AbsolutePath}v1/ping?api_key={board.ApiKey} HTTP/1.1\r\nHost: x\r\n\r\n");
            var served = await Task.WhenAll(sockets.Select(async socket =>
            {
                try
                {
                    await socket.SendAsync(request);
                    var buffer = new byte[512];
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                    // A refused connection shows up either as a read of 0 bytes or as a
                    // SocketException, and both count as not served. A timeout is caught by
                    // neither and fails the test.
                    var read = await socket.ReceiveAsync(buffer, timeout.Token);
                    return read > 0 && System.Text.Encoding.ASCII.GetString(buffer, 0, read).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
                }
                catch (System.Net.Sockets.SocketException)
                {
                    return false;
                }
            }));
            Assert.Equal(32, served.Count(ok => ok));
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }

        // The server notices the closes a moment later; until then a new connection is over the cap.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The posts below need a free connection. A refused ping throws, and the filter swallows
        // that only before the deadline; afterwards the exception ends the test.
        while (true)
        {
            try
            {
                using var ping = await Http.GetAsync(board.BaseUrl + "v1/ping?api_key=" + board.ApiKey);
                if (ping.StatusCode == HttpStatusCode.OK) break;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
            }
            await Task.Delay(50);
        }
        var statuses = new List<HttpStatusCode>();
        // Each post uses player 0 with an empty key, so seven posts ask for seven new players. The
        // pings above make none, which leaves the whole allowance of six.
        for (var i = 0; i < 7; i++)
        {
            var (status, _) = await Post(board.BaseUrl + "v1/corvane/endgame/1/?api_key=" + board.ApiKey,
                ("player_id", "0"), ("player_key", ""), ("player_name", "NEW"), ("device_id", "1"), ("score", "10"),
                ("waves", "1"), ("time", "5"), ("kills", "1"), ("playerShipIndex", "0"), ("kills_log", ""),
                ("ability", "0"), ("game_version", "t"));
            statuses.Add(status);
        }
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 6), HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_leaves_the_leaderboard_off()
    {
        // A file already holding the folder's path makes it impossible to create the directory.
        await File.WriteAllTextAsync(_folder, "a file, not a folder");
        try
        {
            await using var board = await LocalLeaderboard.StartAsync(_folder, null, null, _log);
            Assert.True(board.IsOff);
        }
        finally
        {
            // Dispose removes only a directory, so the file has to be deleted here.
            File.Delete(_folder);
        }
    }

    [Fact]
    public async Task The_key_is_settled_before_any_server_runs_and_the_server_started_later_takes_it()
    {
        // Planning settles the key but starts nothing, so the address is still empty and no
        // database file exists.
        var plan = LocalLeaderboard.Plan(_folder, null, null, _log);

        Assert.True(plan.NeedsLocalServer);
        Assert.Equal("", plan.BaseUrl);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", plan.ApiKey);
        Assert.False(File.Exists(Path.Combine(_folder, LocalLeaderboard.DatabaseFileName)), "planning started a server");

        await using var board = await LocalLeaderboard.StartAsync(plan, _log);
        Assert.Equal(plan.ApiKey, board.ApiKey);
        var (status, _) = await Post(board.BaseUrl + "v1/corvane/top/1/?api_key=" + plan.ApiKey);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task The_address_is_pending_until_the_server_started_after_the_first_frame_runs_and_is_published_then()
    {
        var plan = LocalLeaderboard.Plan(_folder, null, null, _log);
        string url;
        await using (var launch = new LeaderboardLaunch(plan, _log))
        {
            Assert.Equal(plan.ApiKey, launch.ApiKey);
            // Creating the launch must not start the server; that waits for Begin.
            Assert.False(launch.Address.IsKnown);
            Assert.DoesNotContain(_log.Lines, l => l.StartsWith("Leaderboard server running", StringComparison.Ordinal));

            // What the host does once the first frame is on screen.
            launch.Begin();
            // Begin returns without waiting for the server, so the address is polled until it is
            // published.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!launch.Address.IsKnown && DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }
            url = launch.Address.BaseUrl;
            Assert.StartsWith("http://127.0.0.1:", url);
            var (status, _) = await Post(url + "v1/corvane/top/1/?api_key=" + launch.ApiKey);
            Assert.Equal(HttpStatusCode.OK, status);
        }

        // Closed with the launch: the address no longer answers.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Post(url + "v1/corvane/top/1/?api_key=" + plan.ApiKey));
    }

    [Fact]
    public async Task A_configured_server_is_known_at_once_and_nothing_is_started()
    {
        var plan = LocalLeaderboard.Plan(_folder, "https://board.example/api", "key-1", _log);
        await using var launch = new LeaderboardLaunch(plan, _log);
        // Begin is called here too, to show that it starts nothing when the plan already has an
        // address. The address is then checked without any wait.
        launch.Begin();
        Assert.True(launch.Address.IsKnown);
        Assert.Equal(("https://board.example/api/", "key-1"), (launch.Address.BaseUrl, launch.ApiKey));
        // A local server would have created its database file, so its absence shows that none ran.
        Assert.False(File.Exists(Path.Combine(_folder, LocalLeaderboard.DatabaseFileName)));
    }
}
