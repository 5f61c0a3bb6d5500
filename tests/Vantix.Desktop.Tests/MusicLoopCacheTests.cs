/*
 * Checks that a rendered loop saved under a track name and a revision comes back from disk
 * unchanged, and that a missing, foreign, damaged or wrong-length file gives null instead of
 * samples. Tests build repeatable samples, write them through one MusicLoopCache and mostly read
 * them through another on the same folder, so the result has to come from the file and not from
 * memory. xUnit makes a new instance of the class for each test case, which gives each its own
 * folder and log; Dispose then removes the folder.
 */
using Vantix.Content.Audio;
using Vantix.Platform;

namespace Vantix.Desktop.Tests;

/// <summary>The rendered music loops kept in the cache folder between launches.</summary>
public sealed class MusicLoopCacheTests : IDisposable
{
    private const string Revision = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The folder is named here but not created, so Save has to create it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-music-cache-" + Guid.NewGuid().ToString("N"));
    private readonly DevLog _log = new(toStandardError: false);

    public void Dispose()
    {
        // Tests that never save leave no folder; the resulting DirectoryNotFoundException is an
        // IOException and is swallowed.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A loop with the awkward values too: signed zero, the extremes, a tiny subnormal.</summary>
    private static float[] Loop(int length)
    {
        var samples = new float[length];
        var random = new GameRandom(42);
        for (var i = 0; i < length; i++)
        {
            samples[i] = random.Range(-1f, 1f);
        }
        // The four fixed slots need a length of at least 4; the shortest loop asked for is 10.
        samples[0] = -0f;
        samples[1] = 1f;
        samples[2] = -1f;
        samples[3] = float.Epsilon;
        return samples;
    }

    private MusicLoopCache Cache() => new(_folder, _log);

    [Fact]
    public void A_saved_loop_reads_back_bit_for_bit_and_leaves_no_temporary_file()
    {
        var loop = Loop(50_000);
        Cache().Save("menu", Revision, loop);

        var read = new MusicLoopCache(_folder, _log).Load("menu", Revision, loop.Length);

        Assert.NotNull(read);
        // Compared as raw bits because float equality takes -0f and 0f as equal, so a lost sign
        // would go unnoticed.
        Assert.Equal(loop.Select(BitConverter.SingleToInt32Bits), read.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(["music-menu.bin"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Nothing_kept_yet_is_no_loop_and_no_complaint()
    {
        Assert.Null(Cache().Load("menu", Revision, 100));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_loop_from_another_build_is_not_played_and_the_next_save_replaces_it()
    {
        var old = Loop(1000);
        Cache().Save("play", "another-build", old);

        // The length asked for matches the saved one, which leaves the revision as the reason for
        // null.
        Assert.Null(Cache().Load("play", Revision, old.Length));
        Assert.Contains(_log.Lines, l => l.Contains("rendered by another build", StringComparison.Ordinal));

        var fresh = Loop(1200);
        Cache().Save("play", Revision, fresh);
        Assert.Equal(fresh, Cache().Load("play", Revision, fresh.Length));
    }

    /// <summary>
    /// The last case flips the byte at 5 + 4 + 1 + 32 = 42, so its target moves if Revision changes
    /// length.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut short", b => b[..(b.Length / 2)] },
        { "last byte gone", b => b[..^1] },
        { "a sample changed", b => Flip(b, b.Length / 2) },
        { "the checksum changed", b => Flip(b, b.Length - 3) },
        { "a byte too many", b => [.. b, 0] },
        { "not a loop file", _ => "hello, this is not music"u8.ToArray() },
        { "empty", _ => [] },
        { "a sample count that does not fit", b => Flip(b, 5 + 4 + 1 + Revision.Length) },
    };

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Theory]
    // Delegates cannot be serialised: the cases are enumerated when run, not listed one by one.
    [MemberData(nameof(Damages), DisableDiscoveryEnumeration = true)]
    public void A_damaged_file_is_reported_deleted_and_rendered_again(string damage, Func<byte[], byte[]> harm)
    {
        var loop = Loop(4000);
        var cache = Cache();
        cache.Save("finish", Revision, loop);
        var path = cache.PathOf("finish");
        File.WriteAllBytes(path, harm(File.ReadAllBytes(path)));

        // Compared inside Assert.True so that a failure names the kind of damage.
        Assert.True(cache.Load("finish", Revision, loop.Length) == null, damage);
        Assert.Contains(_log.Lines, l => l.StartsWith("Music cache ", StringComparison.Ordinal) && l.Contains("was not usable", StringComparison.Ordinal));
        Assert.False(File.Exists(path), $"{damage}: the damaged file was kept");

        // The loop rendered again is kept and read as usual.
        cache.Save("finish", Revision, loop);
        Assert.Equal(loop, cache.Load("finish", Revision, loop.Length));
    }

    [Fact]
    public void A_loop_of_another_length_than_asked_for_is_not_returned()
    {
        Cache().Save("menu", Revision, Loop(1000));
        Assert.Null(Cache().Load("menu", Revision, 1001));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_is_reported_and_the_game_goes_on()
    {
        // A file at the folder's path makes creating the folder fail even for a user whom
        // permissions would not stop.
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            Cache().Save("menu", Revision, Loop(10));
            Assert.Contains(_log.Lines, l => l.StartsWith("Music cache could not be written", StringComparison.Ordinal));
            Assert.Null(Cache().Load("menu", Revision, 10));
        }
        finally
        {
            // Dispose deletes directories and ignores the IOException a plain file causes, so the
            // file has to go here.
            File.Delete(_folder);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("../menu")]
    [InlineData("a/b")]
    [InlineData("Menu")]
    public void Only_plain_track_names_become_file_names(string name)
    {
        Assert.Throws<ArgumentException>(() => Cache().PathOf(name));
    }

    [Fact]
    public void The_game_renders_a_loop_once_and_plays_the_kept_one_on_the_next_launch()
    {
        var first = MusicSynth.RenderOrLoad(MusicTrack.Menu, Cache());
        Assert.True(File.Exists(Cache().PathOf("menu")));

        // Loaded straight from the cache: RenderOrLoad would render again on a miss and hide it.
        var next = new MusicLoopCache(_folder, _log).Load("menu", MusicSynth.Revision, MusicSynth.LoopLength(MusicTrack.Menu));

        Assert.Equal(first, next);
        Assert.Empty(_log.Lines);
    }
}
