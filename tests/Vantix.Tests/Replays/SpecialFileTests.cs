/*
 * Checks that opening the kept scores or a replay copes with a path that is not a regular file.
 * SpecialFiles.Make puts each kind in place, and SpecialFiles.Bounded runs the call under test and
 * returns the bytes it took. The two owners react differently: the score queue moves the thing
 * aside and starts empty, while a replay is refused and left alone.
 */
using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.TestSupport;

namespace Vantix.Tests.Replays;

/// <summary>The game's own files (kept scores, replays) meet a device or a pipe where a file should be.</summary>
public sealed class SpecialFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the fresh GUID gives each one a directory of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantix-special-game-" + Guid.NewGuid().ToString("N"));

    public SpecialFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Kinds => SpecialFiles.Kinds;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_kept_scores_queue_moves_it_aside_and_starts_empty(string kind)
    {
        var path = Path.Combine(_dir, PendingScores.FileName);
        SpecialFiles.Make(kind, path);
        var log = new DevLog(false);
        PendingScores queue = null!;
        var allocated = SpecialFiles.Bounded(() => queue = PendingScores.Open(path, log));
        Assert.Equal(0, queue.Count);
        // The limit is 1,048,576 bytes, which a read that kept on going would exceed.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes taken");
        // The entry comes back with its directory in front, and the log has to name that same full
        // path.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, PendingScores.FileName + ".damaged-*"));
        Assert.Contains(log.Lines, l => l.Contains("not a regular file") && l.Contains("kept as " + aside));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_replay_is_refused_when_opened_and_when_listed_and_left_where_it_is(string kind)
    {
        var path = Path.Combine(_dir, "run-20261224-153000" + ReplayFile.Extension);
        SpecialFiles.Make(kind, path);
        string? problem = null;
        ReplayFile? opened = null;
        var allocated = SpecialFiles.Bounded(() => opened = ReplayFile.Load(path, out problem));
        Assert.Null(opened);
        Assert.Contains("not a regular file", problem);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes taken");

        var log = new DevLog(false);
        List<ReplayEntry> listed = null!;
        // Listing must not throw or skip the entry: it comes back without a header, with its
        // problem filled in, and is logged once.
        SpecialFiles.Bounded(() => listed = new ReplayLibrary(_dir, log).List());
        var entry = Assert.Single(listed);
        Assert.Null(entry.Header);
        Assert.Contains("not a regular file", entry.Problem);
        Assert.Single(log.Lines, l => l.Contains(path));
        Assert.Equal(FileKind.Special, DurableFile.KindOf(path));
    }
}
