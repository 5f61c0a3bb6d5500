/*
 * Checks that a replay survives writing and reading, that altered or foreign bytes are refused
 * with a reason, and that pruning the library keeps the right runs. Sample builds a replay, Bytes
 * serialises it, and the damage cases edit that array at offsets found by KindAt and LengthsAt.
 * Resealed has to be the last step of such an edit, since a later change would break the checksum
 * again. These helpers repeat the file layout by hand, so a change of format must be followed here
 * as well.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;

namespace Vantix.Tests.Replays;

public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder of its own and the pruning
    /// tests can compare its whole contents.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Passing frames or frameCount alone makes the header and the recorded frames disagree, which
    /// the refusal cases rely on.
    /// </summary>
    private static ReplayFile Sample(DateTime? started = null, bool vantix = false, int score = 1234, byte[]? frames = null, int? frameCount = null, string? build = null,
        RunKind kind = RunKind.Player)
    {
        var log = new FrameLog();
        var input = new InputFrame();
        // 600 frames at about 1/60 s match the 10 RealSeconds below. The input varies on purpose:
        // Left is held for 50 frames of every 100, the pointer moves each frame, frame times cycle
        // through three values, and focus is missing at frames 0, 200 and 400.
        for (var i = 0; i < 600; i++)
        {
            input.Held[(int)Key.Left] = i % 100 < 50;
            input.Pointer = new Vector2(i, 2 * i);
            log.Record(1f / 60f + i % 3 * 1e-4f, input, focused: i % 200 != 0);
        }
        return new ReplayFile
        {
            Build = build ?? ReplayBuild.Current,
            Started = started ?? new DateTime(2026, 12, 24, 15, 30, 0),
            ModeVantix = vantix,
            ShipIndex = vantix ? 2 : 0,
            AbilityIndex = 3,
            ScreenSize = new Vector2(540, 960),
            Start = new RunStart(new UInt128(0x1234, 0x5678), 12.5, 1f, 0.004),
            FrameCount = frameCount ?? log.FrameCount,
            RealSeconds = 10,
            Outcome = new ReplayOutcome(score, 3, 17, 10.2f, 0xDEADBEEFUL),
            Frames = frames ?? log.Bytes.ToArray(),
            Kind = kind,
        };
    }

    private static byte[] Bytes(ReplayFile file)
    {
        using var stream = new MemoryStream();
        file.Write(stream);
        return stream.ToArray();
    }

    /// <summary>A file changed on purpose, with its checksum made right again: what only the deeper checks can catch.</summary>
    private static byte[] Resealed(byte[] bytes)
    {
        // The checksum is the last four bytes, little-endian, over everything before them. The
        // array is changed in place and returned for convenience.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Of(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }

    /// <summary>Offset of the two frame lengths (unpacked, packed), which sit just before the packed frames.</summary>
    private static int LengthsAt(byte[] bytes)
    {
        // Searches backwards from the last place where two lengths and the checksum still fit, 12
        // bytes from the end.
        for (var at = bytes.Length - 12; at > 0; at--)
        {
            // The packed length at at + 4 must equal the bytes between at + 8 and the checksum. In
            // a 1000-byte file with the lengths at 100 it would have to read 1000 - 4 - 108 = 888.
            if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4)) == bytes.Length - 4 - (at + 8))
            {
                return at;
            }
        }
        throw new InvalidOperationException("no frame lengths");
    }

    /// <summary>Offset of the run kind, just after the choices: magic, version, build, date, mode, ship, ability, sound.</summary>
    private static int KindAt(byte[] bytes) => 8 + 2 + 1 + bytes[10] + 8 + 1 + 4 + 4 + 1;

    /// <summary>The same replay as the first format wrote it: no run kind, start wave or boss.</summary>
    private static byte[] FirstFormat(byte[] bytes)
    {
        // The build text has a length byte at offset 10, so the kind's place moves with it: a
        // build of 25 characters puts it at 8 + 2 + 1 + 25 + 8 + 1 + 4 + 4 + 1 = 54.
        var at = KindAt(bytes);
        // Cuts out the six bytes that hold the run kind, start wave and boss. The version at
        // offset 8 must then say 1, or the reader would look for them.
        var old = bytes[..at].Concat(bytes[(at + 6)..]).ToArray();
        old[8] = 1;
        return Resealed(old);
    }

    [Fact]
    public void A_replay_of_the_first_format_reads_as_a_players_run_from_wave_one()
    {
        var file = Sample();
        var read = ReplayFile.Read(FirstFormat(Bytes(file)), out var problem);
        Assert.True(read != null, problem);
        Assert.Equal((RunKind.Player, 1, (byte)0), (read.Kind, read.StartWave, read.StartBoss));
        Assert.Equal((file.Outcome, file.ShipIndex, file.ScreenSize, file.Start), (read.Outcome, read.ShipIndex, read.ScreenSize, read.Start));
        Assert.Equal(file.Frames, read.Frames);
    }

    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        var sample = Sample();
        // Kind, wave and boss differ from the Player, 1 and 0 that a first-format file reads as,
        // so a field lost on the way would show.
        var file = new ReplayFile
        {
            Started = sample.Started, ScreenSize = sample.ScreenSize, Start = sample.Start, FrameCount = sample.FrameCount,
            Outcome = sample.Outcome, Frames = sample.Frames, Kind = RunKind.Practice, StartWave = 15, StartBoss = 3,
        };
        var path = Path.Combine(_folder, "one.vxr");
        file.Save(path);

        var read = ReplayFile.Load(path, out var problem);

        Assert.Null(problem);
        Assert.NotNull(read);
        Assert.Equal((file.Build, file.Started, file.ModeVantix, file.ShipIndex, file.AbilityIndex, file.AudioEffectsOn, file.ScreenSize, file.Start, file.EndedWithScene, file.FrameCount, file.RealSeconds, file.Outcome),
            (read.Build, read.Started, read.ModeVantix, read.ShipIndex, read.AbilityIndex, read.AudioEffectsOn, read.ScreenSize, read.Start, read.EndedWithScene, read.FrameCount, read.RealSeconds, read.Outcome));
        Assert.Equal((file.Kind, file.StartWave, file.StartBoss), (read.Kind, read.StartWave, read.StartBoss));
        // Compared apart from the tuples, whose equality would compare the arrays by reference and
        // not by content.
        Assert.Equal(file.Frames, read.Frames);
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Each case gives a name, a function that makes the bytes, and a fragment of the expected
    /// reason. Cases that alter header fields are resealed so that they get past the checksum and
    /// reach the check they are meant for; the first three leave the checksum wrong.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused => new()
    {
        { "a byte changed", () => { var b = Bytes(Sample()); b[b.Length / 2] ^= 0x10; return b; }, "checksum" },
        { "cut in half", () => { var b = Bytes(Sample()); return b[..(b.Length / 2)]; }, "checksum" },
        { "the last byte missing", () => Bytes(Sample())[..^1], "checksum" },
        { "nothing but the magic", () => Bytes(Sample())[..10], "cut short" },
        { "empty", () => [], "not a replay" },
        { "some other file", () => "{\"not\": \"a replay\"}"u8.ToArray(), "not a replay" },
        { "a newer format", () => { var b = Bytes(Sample()); b[8] = 3; return Resealed(b); }, "format 3" },
        { "a run kind out of range", () => { var b = Bytes(Sample()); b[KindAt(b)] = 9; return Resealed(b); }, "run kind" },
        { "another build", () => Bytes(Sample(build: "0123456789ab:ba9876543210")), "another build" },
        { "frames that do not decode", () => Bytes(Sample(frames: [0x02, 0x01, 0xFF], frameCount: 1)), "frames are damaged" },
        { "fewer frames than the header says", () => Bytes(Sample(frameCount: 601)), "601" },
        {
            "frames that inflate past their stated length", () =>
            {
                // A mebibyte of zero bytes is packed, then the stated unpacked length is lowered
                // to 1000. The packed length stays right, so only unpacking can reveal the
                // mismatch.
                var b = Bytes(Sample(frames: new byte[1 << 20], frameCount: 1 << 20));
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(LengthsAt(b)), 1000);
                return Resealed(b);
            },
            "stated length"
        },
        {
            "a packed length past the end", () =>
            {
                var b = Bytes(Sample());
                // The packed length is the second of the two, four bytes on.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(LengthsAt(b) + 4), int.MaxValue);
                return Resealed(b);
            },
            "out of range"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Damaged_truncated_and_other_build_files_are_refused_with_a_reason(string what, Func<byte[]> make, string reason)
    {
        var path = Path.Combine(_folder, "bad.vxr");
        var bytes = make();
        File.WriteAllBytes(path, bytes);

        var read = ReplayFile.Load(path, out var problem);

        Assert.True(read == null, what + " was read");
        Assert.NotNull(problem);
        // The reason is checked as well, so a file refused by the wrong check fails the test.
        Assert.Contains(reason, problem);
        // Refusing it leaves it where it was, as it was.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_file_too_large_to_be_a_replay_is_not_read()
    {
        var path = Path.Combine(_folder, "huge.vxr");
        using (var f = File.Create(path))
        {
            // One byte over the limit. The using block closes the file before Load opens it.
            f.SetLength(ReplayFile.MaxFileBytes + 1L);
        }
        Assert.Null(ReplayFile.Load(path, out var problem));
        Assert.Contains("too large", problem);
    }

    [Fact]
    public void Pruning_keeps_the_last_twenty_runs_and_the_best_of_each_mode_and_every_unreadable_file()
    {
        var library = new ReplayLibrary(_folder, new DevLog(toStandardError: false));
        var start = new DateTime(2026, 12, 1, 12, 0, 0);
        var paths = new List<string>();
        for (var i = 0; i < 26; i++)
        {
            // The best normal run is the oldest; the best Vantix run the third; all others score little.
            var score = i == 0 ? 90_000 : i == 2 ? 80_000 : 100 + i;
            paths.Add(library.Add(Sample(start.AddMinutes(i), vantix: i % 2 == 0 && i > 0, score: score)));
        }
        // Two runs in the same second get names of their own.
        paths.Add(library.Add(Sample(start.AddMinutes(25), score: 5)));
        // Its name is dated before the other runs, so it can't survive merely by being recent.
        var damaged = Path.Combine(_folder, "run-20261130-000000" + ReplayFile.Extension);
        File.WriteAllBytes(damaged, [1, 2, 3]);
        var foreign = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(foreign, "mine");

        library.Prune();

        Assert.Equal(27, paths.Distinct().Count());
        var kept = Directory.GetFiles(_folder).Select(Path.GetFileName).ToHashSet();
        // The 27 runs have indices 0 to 26. Skipping 7 leaves the newest 20, and the two best
        // runs, 0 and 2, are older than those, so they survive by score alone. The two files that
        // aren't replays are left in place too.
        var expected = paths.Skip(7).Append(paths[0]).Append(paths[2]).Append(damaged).Append(foreign).Select(Path.GetFileName).ToHashSet();
        Assert.Equal(expected, kept);

        var listed = library.List();
        // 20 recent runs, 2 best ones and the damaged file make 23; notes.txt stays in the folder
        // but is not listed.
        Assert.Equal(23, listed.Count);
        Assert.Equal(start.AddMinutes(25), listed[0].Header!.Started);
        Assert.Equal(damaged, listed[^1].Path);
        Assert.False(listed[^1].Watchable);
        Assert.Contains("not a replay", listed[^1].Problem);
    }

    [Fact]
    public void The_autopilots_runs_do_not_push_the_players_out_nor_stand_as_the_best_of_a_mode()
    {
        var library = new ReplayLibrary(_folder, new DevLog(toStandardError: false));
        var start = new DateTime(2026, 12, 1, 12, 0, 0);
        var players = new List<string>();
        // Fills the quota exactly, with every fourth run a practice one, so a single demonstration
        // counted against it would push out a run.
        for (var i = 0; i < ReplayLibrary.KeepLast; i++)
        {
            var kind = i % 4 == 3 ? RunKind.Practice : RunKind.Player;
            players.Add(library.Add(Sample(start.AddMinutes(i), score: 100 + i, kind: kind)));
        }
        // An idle start screen's demonstrations afterwards, the first of them far above any player's score.
        var demos = new List<string>();
        // Dated an hour later, these are newer than all the players' runs, and they alternate
        // between the two unplayed kinds.
        for (var i = 0; i < 8; i++)
        {
            demos.Add(library.Add(Sample(start.AddHours(1).AddMinutes(i), score: i == 0 ? 2_000_000 : 50, kind: i % 2 == 0 ? RunKind.Autopilot : RunKind.DeveloperStart)));
        }

        library.Prune();

        var kept = Directory.GetFiles(_folder).ToHashSet();
        // Played runs all stay, practice included, while the demonstrations keep only their newest
        // KeepLastUnplayed. The 2,000,000 points of the first one earn it no place as a best run.
        Assert.Equal(players.Concat(demos.Skip(8 - ReplayLibrary.KeepLastUnplayed)).ToHashSet(), kept);
    }
}
