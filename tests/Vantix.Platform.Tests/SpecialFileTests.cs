/*
 * Checks what DurableFile, PreferenceStore and PlayerSettings do when a device, a pipe or a link
 * is at the path of their file. SpecialFiles.Make puts such a thing in a folder made for the test,
 * and calls that might read without end or wait forever are run through SpecialFiles.Bounded. The
 * lowest level, DurableFile, must refuse to read it; the two stores must then move it aside and go
 * on with defaults. The last test puts the obstacle at the temporary name a save uses instead of
 * at the file itself.
 */
using Vantix.TestSupport;

namespace Vantix.Platform.Tests;

/// <summary>The platform's stores meet a device or a pipe where their file should be.</summary>
public sealed class SpecialFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantix-special-" + Guid.NewGuid().ToString("N"));

    public SpecialFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Kinds => SpecialFiles.Kinds;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_file_service_refuses_it_without_opening_it(string kind)
    {
        var path = Path.Combine(_dir, "some.json");
        SpecialFiles.Make(kind, path);
        FileRead read = default;
        // The read is allowed 1 GiB but may allocate less than 1 MiB, so a buffer sized by the
        // limit, or reading from an endless device before refusing it, would fail.
        var allocated = SpecialFiles.Bounded(() => read = DurableFile.ReadAll(path, 1L << 30));
        Assert.Equal(FileReadOutcome.NotAFile, read.Outcome);
        Assert.Empty(read.Bytes);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes taken");
        Assert.Equal(FileKind.Special, DurableFile.KindOf(path));
    }

    [Fact]
    public void Regular_files_folders_and_links_are_told_apart_and_reads_are_held_to_the_limit()
    {
        var file = Path.Combine(_dir, "file");
        File.WriteAllBytes(file, [1, 2, 3]);
        File.CreateSymbolicLink(Path.Combine(_dir, "link"), file);
        File.CreateSymbolicLink(Path.Combine(_dir, "dangling"), Path.Combine(_dir, "nowhere"));
        // Links are judged by what they lead to: one to a file counts as Regular, and one that
        // leads nowhere counts as Missing, just like a name that does not exist.
        Assert.Equal(
            [FileKind.Regular, FileKind.Regular, FileKind.Folder, FileKind.Missing, FileKind.Missing],
            new[] { "file", "link", ".", "dangling", "nowhere" }.Select(n => DurableFile.KindOf(Path.Combine(_dir, n))));
        // The limit is inclusive: three bytes pass a limit of 3 and are TooLarge for a limit of 2.
        Assert.Equal([1, 2, 3], DurableFile.ReadAll(Path.Combine(_dir, "link"), 3).Bytes);
        Assert.Equal(FileReadOutcome.TooLarge, DurableFile.ReadAll(file, 2).Outcome);
        Assert.Equal(FileReadOutcome.Folder, DurableFile.ReadAll(_dir, 2).Outcome);
        Assert.Equal(FileReadOutcome.Missing, DurableFile.ReadAll(Path.Combine(_dir, "dangling"), 2).Outcome);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_preference_store_moves_it_aside_and_starts_from_defaults(string kind)
    {
        var path = Path.Combine(_dir, "prefs.json");
        SpecialFiles.Make(kind, path);
        var log = new DevLog(false);
        // Assigned inside the lambda, because Bounded takes the call as a delegate; null! only
        // satisfies the compiler until then.
        PreferenceStore store = null!;
        SpecialFiles.Bounded(() => store = PreferenceStore.Open(path, log));
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.damaged-*"));
        Assert.Contains(log.Lines, l => l.Contains("not a regular file") && l.Contains(aside));
        store.SetInt("a", 1);
        store.Flush();
        Assert.False(store.SaveFailing);
        // The save made an ordinary file at the path, so nothing was written into the device or
        // pipe that had been there.
        Assert.Equal(FileKind.Regular, DurableFile.KindOf(path));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_player_settings_move_it_aside_and_use_the_defaults(string kind)
    {
        var path = Path.Combine(_dir, "player-settings.json");
        SpecialFiles.Make(kind, path);
        var log = new DevLog(false);
        PlayerSettings settings = null!;
        SpecialFiles.Bounded(() => settings = PlayerSettings.Open(path, log));
        Assert.Equal(1f, settings.MusicVolume);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "player-settings.json.damaged-*"));
        Assert.Contains(log.Lines, l => l.Contains("not a regular file") && l.Contains(aside));
    }

    /// <summary>
    /// All but the last are kinds that SpecialFiles.Make can create; the test makes the link to
    /// another file itself, as it needs a target whose contents it can check.
    /// </summary>
    public static TheoryData<string> LeftAtTheTemporaryName => new()
    {
        "link to /dev/zero", "link to /dev/urandom", "named pipe", "link to a named pipe", "link to another file",
    };

    [Theory]
    [MemberData(nameof(LeftAtTheTemporaryName))]
    public void A_save_replaces_whatever_is_left_at_the_temporary_name_without_writing_through_it(string kind)
    {
        var path = Path.Combine(_dir, "prefs.json");
        var other = Path.Combine(_dir, "someone-elses.txt");
        File.WriteAllText(other, "theirs");
        if (kind == "link to another file")
        {
            File.CreateSymbolicLink(DurableFile.TemporaryPath(path), other);
        }
        else
        {
            SpecialFiles.Make(kind, DurableFile.TemporaryPath(path));
        }
        var store = PreferenceStore.Open(path, new DevLog(false));
        store.SetInt("a", 7);
        // Opening a pipe for writing waits until someone reads from it, so a save that opened the
        // leftover instead of replacing it would hang here.
        SpecialFiles.Bounded(store.Flush);
        Assert.False(store.SaveFailing, store.SaveProblem);
        Assert.Equal(FileKind.Regular, DurableFile.KindOf(path));
        // Had the save kept the leftover link and renamed it into place, the preference file would
        // now be a link itself.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(7, PreferenceStore.Open(path, new DevLog(false)).GetInt("a"));
        // Writing through the link would have replaced this text with the preferences.
        Assert.Equal("theirs", File.ReadAllText(other));
    }
}
