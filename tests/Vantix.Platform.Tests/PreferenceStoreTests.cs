/*
 * Checks that PreferenceStore keeps integers and strings by key in a JSON file and loses as little
 * as possible when that file is bad, cannot be written, or its writer is killed. Most tests put
 * something at the path, open the store there, and look at its values, its log and the files left
 * in the folder. Values live in memory until Flush or FlushIfDirty writes them, so tests open a
 * second store on the same path to see what reached the disk. The crash test starts this assembly
 * again as a child process, whose Program.Main writes until it is killed.
 */
using System.Diagnostics;
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// A random folder for each test case keeps the searches for files set aside from finding those
    /// of another case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantix-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesReadBackAfterReopening()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var log = new DevLog(false);
        var store = PreferenceStore.Open(path, log);
        Assert.False(store.HasKey("stats_score"));
        store.SetInt("stats_score", -250);
        store.SetString("player_name", "A|B \"q\" ✓");
        store.SetInt("both", 1);
        store.SetString("both", "now text");
        store.Flush();

        var again = PreferenceStore.Open(path, log);
        Assert.Equal(-250, again.GetInt("stats_score"));
        Assert.Equal("A|B \"q\" ✓", again.GetString("player_name"));
        Assert.Equal("now text", again.GetString("both"));
        // A key has one value of one type: storing text under "both" removed the integer 1, so
        // GetInt gives its default of 0.
        Assert.Equal(0, again.GetInt("both"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 1}")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFileIsKeptAsideLoggedAndTheGameStartsFromDefaults(string content)
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, content);
        var log = new DevLog(false);
        var store = PreferenceStore.Open(path, log);
        Assert.False(store.HasKey("a"));
        var aside = Directory.GetFiles(_dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        // The damaged text must survive unchanged, so that whatever can still be rescued from it
        // is not lost.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(log.Lines, l => l.Contains("damaged") && l.Contains(aside[0]));

        // The store must stay usable after the damage: the next save makes a new file at the old
        // path.
        store.SetInt("a", 5);
        store.Flush();
        Assert.Equal(5, PreferenceStore.Open(path, log).GetInt("a"));
    }

    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// The clock stands still until a test moves it, which makes the retry pauses exact and
        /// lets the test skip real waiting.
        /// </summary>
        public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void OneBadValueDropsOnlyItselfTheRestIsKeptAndTheFileAsItWasIsKeptBeside()
    {
        var path = Path.Combine(_dir, "prefs.json");
        const string content = """
            {"version": 1,
             "ints": {"stats_score": 900, "text": "12", "fraction": 1.5, "huge": 1e20, "ship_index": 2, "nothing": null},
             "strings": {"player_data": "ACE|17|key", "number": 5, "object": {}, "stats_data": "2|150|7|40|300|120"}}
            """;
        File.WriteAllText(path, content);
        var log = new DevLog(false);
        var store = PreferenceStore.Open(path, log);

        // The good values stand before, between and after the bad ones, so reading has to go on
        // past each bad entry.
        Assert.Equal((900, 2), (store.GetInt("stats_score"), store.GetInt("ship_index")));
        Assert.Equal(("ACE|17|key", "2|150|7|40|300|120"), (store.GetString("player_data"), store.GetString("stats_data")));
        // Four integers and two strings are bad. Even "12" is refused though it could be parsed,
        // and 1.5 is not rounded, so a value of the wrong type counts as absent.
        foreach (var bad in new[] { "text", "fraction", "huge", "nothing", "number", "object" })
        {
            Assert.False(store.HasKey(bad), bad);
        }
        // All six are reported in a single line, which also names the copy.
        var line = Assert.Single(log.Lines);
        Assert.Contains("6 bad entries", line);
        Assert.Contains("ints.fraction (not a 32-bit integer)", line);
        Assert.Contains("strings.object (not a string)", line);
        var copy = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.Contains(copy, line);
        Assert.Equal(content, File.ReadAllText(copy));

        // The cleaned file is written at the next save and reads back without complaint.
        store.FlushIfDirty();
        var quiet = new DevLog(false);
        var again = PreferenceStore.Open(path, quiet);
        Assert.Equal("ACE|17|key", again.GetString("player_data"));
        Assert.Empty(quiet.Lines);
    }

    [Fact]
    public void ASectionOfTheWrongShapeIsDroppedAndTheOtherKept()
    {
        var path = Path.Combine(_dir, "prefs.json");
        // There is no version here and the file is still accepted, because one section is usable;
        // a file with a version and neither section is treated as damaged.
        File.WriteAllText(path, "{\"ints\": [1, 2], \"strings\": {\"player_data\": \"ACE|0|\"}}");
        var log = new DevLog(false);
        var store = PreferenceStore.Open(path, log);
        Assert.Equal("ACE|0|", store.GetString("player_data"));
        Assert.Contains("ints (not an object)", Assert.Single(log.Lines));
    }

    public static TheoryData<string> UnreadableFiles => new() { "larger than 2 GB", "just over the limit", "reads fail" };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AFileTooLargeOrUnreadableIsMovedAsideWholeAndTheGameStartsFromDefaults(string kind)
    {
        var path = Path.Combine(_dir, "prefs.json");
        long length = 0;
        switch (kind)
        {
            case "reads fail":
                // Reading this fails with an I/O error even for root, whose permissions cannot be taken away.
                File.CreateSymbolicLink(path, "/proc/self/mem");
                break;
            default:
                // The L keeps the product out of int arithmetic, where 3,221,225,472 would not
                // fit. The other case is one byte over the limit, the smallest size that must be
                // refused.
                length = kind == "larger than 2 GB" ? 3L * 1024 * 1024 * 1024 : PreferenceStore.MaxFileBytes + 1;
                using (var sparse = new FileStream(path, FileMode.CreateNew))
                {
                    // The file begins with valid JSON, so it is the size that has to stop it being
                    // read as an empty store.
                    sparse.Write("{\"ints\":{}}"u8);
                    sparse.SetLength(length); // sparse: no gigabytes are written
                }
                break;
        }
        var log = new DevLog(false);
        var store = PreferenceStore.Open(path, log);

        Assert.False(store.HasKey("a"));
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.damaged-*"));
        Assert.Contains(log.Lines, l => l.Contains(aside) && l.Contains("starting from defaults"));
        if (kind == "reads fail")
        {
            // The link itself was moved, and it still points to the same target.
            Assert.Equal("/proc/self/mem", new FileInfo(aside).LinkTarget);
        }
        else
        {
            // The full length shows that the file was moved whole, with nothing cut off to fit the
            // limit.
            Assert.Equal(length, new FileInfo(aside).Length);
        }

        store.SetInt("a", 5);
        store.Flush();
        Assert.False(store.SaveFailing);
        Assert.Equal(5, PreferenceStore.Open(path, new DevLog(false)).GetInt("a"));
    }

    [Fact]
    public void AReadOnlyFileIsReadAndItsValuesKept()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var first = PreferenceStore.Open(path, new DevLog(false));
        first.SetString("player_data", "ACE|3|k");
        first.Flush();
        // Each system has its own way to make a file read-only, and SetUnixFileMode throws on
        // Windows.
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, FileAttributes.ReadOnly);
        }
        else
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        var log = new DevLog(false);
        var store = PreferenceStore.Open(path, log);
        Assert.Equal("ACE|3|k", store.GetString("player_data"));
        Assert.Empty(log.Lines);
        // Opening must not mark the store dirty, or the next FlushIfDirty would try to write a
        // file the player may only read.
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void AValueTooLongToKeepIsRefusedAndTheOldOneKept()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var log = new DevLog(false);
        var store = PreferenceStore.Open(path, log);
        store.SetString("player_data", "ACE|0|");
        // One character over the limit is refused whole, not shortened, since a cut value could be
        // read back as something else. Exactly the limit is accepted further down.
        store.SetString("player_data", new string('x', PreferenceStore.MaxValueChars + 1));
        Assert.Equal("ACE|0|", store.GetString("player_data"));
        Assert.Contains(log.Lines, l => l.StartsWith("Preference player_data not stored", StringComparison.Ordinal));
        store.SetString("longest", new string('y', PreferenceStore.MaxValueChars));
        store.Flush();
        Assert.Equal(PreferenceStore.MaxValueChars, PreferenceStore.Open(path, log).GetString("longest").Length);
    }

    [Fact]
    public void PreferencesTooLargeForAFileAreNotWrittenAndTheLastGoodFileStays()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var log = new DevLog(false);
        var store = PreferenceStore.Open(path, log);
        store.SetString("player_data", "ACE|1|k");
        store.Flush();
        // Each value is allowed; together (and escaped) they would be more than a file may hold.
        for (var i = 0; i < 8; i++)
        {
            store.SetString("big" + i, new string('\u0001', PreferenceStore.MaxValueChars));
        }
        store.Flush();

        Assert.True(store.SaveFailing);
        Assert.Contains("more than the", store.SaveProblem);
        // Only a fresh store shows what is on disk: the earlier save is intact and no part of the
        // refused one was written.
        var reopened = PreferenceStore.Open(path, new DevLog(false));
        Assert.Equal("ACE|1|k", reopened.GetString("player_data"));
        Assert.False(reopened.HasKey("big0"));
    }

    public static TheoryData<string> Unwritable => new() { "a folder where the file goes", "a file where the folder goes" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void AFailingSaveIsLoggedOnceRetriedAfterGrowingPausesAndLoggedAgainWhenItWorks(string kind)
    {
        var folder = Path.Combine(_dir, "data");
        var path = Path.Combine(folder, "prefs.json");
        // Both cases block the save, one by a folder under the file's own name, the other by a
        // file where the parent folder should be.
        if (kind.StartsWith("a folder", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            File.WriteAllText(folder, "not a folder");
        }
        var log = new DevLog(false);
        var time = new ManualTime();
        var store = PreferenceStore.Open(path, log, time);
        // Opening may already log something about what is in the way, so only lines added after
        // this count are judged.
        var linesAtOpen = log.Lines.Count;
        store.SetInt("stats_score", 1234);

        // 25 seconds of frames, the store asked to save at the end of each.
        for (var frame = 0; frame < 25 * 60; frame++)
        {
            store.FlushIfDirty();
            time.Now += TimeSpan.FromSeconds(1.0 / 60);
        }

        Assert.True(store.SaveFailing);
        Assert.NotNull(store.SaveProblem);
        // Tried at 0, 1, 3, 7 and 15 s: the pause doubles.
        Assert.Equal(5, store.FailedWriteCount);
        // Five failures give one line, so a lasting problem does not fill the log.
        var failure = Assert.Single(log.Lines.Skip(linesAtOpen));
        Assert.StartsWith("Preferences could not be saved to " + path, failure);
        Assert.Contains("progress is not being saved", failure);
        // The value stays in memory through the failures, which is why the later save can still
        // write it.
        Assert.Equal(1234, store.GetInt("stats_score"));

        // The way is cleared: the next attempt saves, says so once, and the value is on disk.
        if (Directory.Exists(path))
        {
            Directory.Delete(path);
        }
        else
        {
            // With the blocking file gone there is no folder at all, so the save has to create it
            // before it can write.
            File.Delete(folder);
        }
        // No pause is longer than MaxRetryDelay, so after this step a try is due however far the
        // pause had grown.
        time.Now += PreferenceStore.MaxRetryDelay;
        store.FlushIfDirty();
        Assert.False(store.SaveFailing);
        Assert.Null(store.SaveProblem);
        Assert.Equal("Preferences saved again to " + path, log.Lines.Last());
        Assert.Equal(1234, PreferenceStore.Open(path, new DevLog(false)).GetInt("stats_score"));
    }

    [Fact]
    public async Task KilledInTheMiddleOfAStormOfWritesTheFileAlwaysReadsBackWhole()
    {
        var path = Path.Combine(_dir, "storm.json");
        // The child is this same test assembly run with "storm" and the path, which Program.Main
        // takes as the order to write without end.
        var testAssembly = typeof(Program).Assembly.Location;
        var last = 0;
        // The fixed seed repeats the same delays in each run, though where in a write the kill
        // lands still depends on the machine.
        var random = new Random(1234);
        for (var round = 0; round < 12; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", ["exec", testAssembly, "storm", path])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // A child that never reports must fail the test, not hang it.
            var firstLine = child.StandardOutput.ReadLineAsync();
            // WhenAny returns the task that finished first, so the comparison is true only if the
            // child's line came before the minute was up.
            var reported = await Task.WhenAny(firstLine, Task.Delay(TimeSpan.FromSeconds(60))) == firstLine;
            // The child prints "writing" after its third flush, so the kill always comes when
            // saves are under way and not during startup.
            var started = reported && await firstLine == "writing";
            if (!started)
            {
                // The child is killed before the assertion below throws, since nothing after it
                // would run to stop the process.
                child.Kill(entireProcessTree: true);
            }
            Assert.True(started, "the writer did not start within a minute");
            await Task.Delay(random.Next(5, 120));
            child.Kill(entireProcessTree: true); // SIGKILL: no chance to tidy up
            child.WaitForExit();

            var log = new DevLog(false);
            var store = PreferenceStore.Open(path, log);
            Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
            var a = store.GetInt("a");
            // The child sets a, b and c from one counter before each flush, so values from two
            // different saves would not agree. For a = 501, b must be "value-501" followed by one
            // x, as 501 % 500 is 1.
            Assert.Equal(a, store.GetInt("c"));
            Assert.Equal("value-" + a + new string('x', a % 500), store.GetString("b"));
            // Each child goes on from the stored a plus one, so a smaller number would mean that a
            // finished save was lost.
            Assert.True(a >= last, $"went back from {last} to {a}");
            last = a;
        }
        // Every round flushes at least three new numbers before the kill, 36 over twelve rounds,
        // so a result of 12 or less would mean that saves were not lasting.
        Assert.True(last > 12);
    }
}
