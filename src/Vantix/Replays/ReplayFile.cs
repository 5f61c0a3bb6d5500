using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Starts;

namespace Vantix.Replays;

/// <summary>
/// One recorded run as it is kept on disk and shared: which build of the game played it, the
/// choices, the run's kind and start wave and the engine state it started from, what it ended with (score, waves and a digest of
/// the world), and every frame's time and input (<see cref="FrameLog"/> bytes, deflated).
///
/// Layout, little-endian: the magic "VXREPLAY", a format version (uint16), the build (a short
/// UTF-8 string), the header fields in the order of <see cref="Write"/>, the frame bytes (length,
/// then deflated bytes) and a CRC-32 of everything before it. A file comes from outside the game,
/// so <see cref="Read"/> checks the size of every part before it reads it and refuses anything
/// out of place with a message a player can read; a file names no path and runs nothing.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".vxr";

    /// <summary>The format this build writes; it reads this one and <see cref="OldestVersion"/> on, and refuses newer ones.</summary>
    public const ushort FormatVersion = 2;

    /// <summary>Format 1 had no run kind nor start: its runs were all the player's, from wave 1.</summary>
    public const ushort OldestVersion = 1;

    /// <summary>No run starts later than this wave (a developer start's --wave is checked against nothing else).</summary>
    public const int MaxStartWave = 1_000_000;

    /// <summary>No replay file is larger than this (a six-hour run at 60 frames a second is a few megabytes).</summary>
    public const int MaxFileBytes = 32 << 20;

    public const int MaxFrameBytes = 128 << 20;

    public const int MaxFrames = 24 * 60 * 60 * 60;

    private const int MaxBuildBytes = 200;

    private static ReadOnlySpan<byte> Magic => "VXREPLAY"u8;

    /// <summary>The build that recorded the run; a replay plays only in the same build (see <see cref="ReplayBuild"/>).</summary>
    public string Build { get; init; } = ReplayBuild.Current;

    /// <summary>Local date and time the run started.</summary>
    public DateTime Started { get; init; }

    public bool ModeVantix { get; init; }

    public int ShipIndex { get; init; }

    public int AbilityIndex { get; init; }

    public bool AudioEffectsOn { get; init; } = true;

    /// <summary>What the run was: a player's, practice, a developer start or the autopilot's.</summary>
    public RunKind Kind { get; init; }

    /// <summary>The wave the run began at (1: from the start).</summary>
    public int StartWave { get; init; } = 1;

    /// <summary>The boss the run's first boss wave brought by choice (<see cref="StartAtWave.BossNumber"/>), 0 for the shuffle's.</summary>
    public byte StartBoss { get; init; }

    /// <summary>The game area in pixels the run was played in.</summary>
    public Vector2 ScreenSize { get; init; }

    public RunStart Start { get; init; }

    /// <summary>The run's scene ended (death, or quitting it); otherwise the recording was saved part-way (a failing soak run).</summary>
    public bool EndedWithScene { get; init; } = true;

    public int FrameCount { get; init; }

    public ReplayOutcome Outcome { get; init; }

    /// <summary><see cref="FrameLog"/> bytes, not compressed.</summary>
    public byte[] Frames { get; init; } = [];

    /// <summary>Seconds of play recorded (the sum of the frame times, as the host measured them).</summary>
    public double RealSeconds { get; init; }

    public void Write(Stream stream)
    {
        using var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        var build = Encoding.UTF8.GetBytes(Build);
        w.Write((byte)Math.Min(build.Length, MaxBuildBytes));
        w.Write(build, 0, Math.Min(build.Length, MaxBuildBytes));
        w.Write(Started.Ticks);
        w.Write(ModeVantix);
        w.Write(ShipIndex);
        w.Write(AbilityIndex);
        w.Write(AudioEffectsOn);
        w.Write((byte)Kind);
        w.Write(StartWave);
        w.Write(StartBoss);
        w.Write(ScreenSize.X);
        w.Write(ScreenSize.Y);
        w.Write((ulong)(Start.Random >> 64));
        w.Write((ulong)Start.Random);
        w.Write(Start.Time);
        w.Write(Start.TimeScale);
        w.Write(Start.PhysicsDebt);
        w.Write(EndedWithScene);
        w.Write(FrameCount);
        w.Write(RealSeconds);
        w.Write(Outcome.Score);
        w.Write(Outcome.Waves);
        w.Write(Outcome.Kills);
        w.Write(Outcome.TimePlayed);
        w.Write(Outcome.Digest);
        using (var packed = new MemoryStream())
        {
            using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                deflate.Write(Frames);
            }
            w.Write(Frames.Length);
            w.Write((int)packed.Length);
            w.Write(packed.GetBuffer(), 0, (int)packed.Length);
        }
        w.Flush();
        var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        stream.Write(bytes);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Of(bytes));
        stream.Write(crc);
    }

    /// <summary>Writes the file next to its final name and renames it over, so a crash leaves no half a replay.</summary>
    public void Save(string path)
    {
        DurableFile.Replace(path, Write);
    }

    /// <summary>Reads and checks a replay; <paramref name="problem"/> says what is wrong with one that is refused.</summary>
    public static ReplayFile? Load(string path, out string? problem, bool headerOnly = false)
    {
        var file = DurableFile.ReadAll(path, MaxFileBytes);
        switch (file.Outcome)
        {
            case FileReadOutcome.Read:
                break;
            case FileReadOutcome.Missing:
                problem = "there is no such file";
                return null;
            case FileReadOutcome.TooLarge:
                problem = "it is too large to be a replay";
                return null;
            default:
                problem = "it " + file.Problem;
                return null;
        }
        var bytes = file.Bytes;
        return Read(bytes, out problem, headerOnly);
    }

    /// <summary>
    /// Parses a replay. Refused, with the reason in <paramref name="problem"/>: a file that is not a
    /// replay, of another format version, damaged or cut short (checksum, sizes, frames that do not
    /// decode or do not add up to the header's count), or recorded by another build of the game.
    /// With <paramref name="headerOnly"/> the frames are not inflated (listing the kept replays).
    /// </summary>
    public static ReplayFile? Read(byte[] bytes, out string? problem, bool headerOnly = false)
    {
        try
        {
            var file = Parse(bytes, headerOnly);
            if (file.Build != ReplayBuild.Current)
            {
                problem = "it was recorded by another build of the game (" + file.Build + ")";
                return null;
            }
            problem = null;
            return file;
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Parses a replay of any build from outside (an upload), refusing frames that would inflate
    /// past <paramref name="maxFrameBytes"/> before a byte of them is inflated.
    /// </summary>
    public static ReplayFile? ReadAnyBuild(byte[] bytes, int maxFrameBytes, out string? problem)
    {
        try
        {
            problem = null;
            return Parse(bytes, headerOnly: false, Math.Min(maxFrameBytes, MaxFrameBytes));
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Parses without the build check (the list shows other builds' replays, marked as such).</summary>
    internal static ReplayFile Parse(byte[] bytes, bool headerOnly, int maxFrameBytes = MaxFrameBytes)
    {
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new InvalidDataException("it is not a replay file");
        }
        if (bytes.Length < Magic.Length + 2 + 4)
        {
            throw new InvalidDataException("it is cut short");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(Magic.Length));
        if (version < OldestVersion || version > FormatVersion)
        {
            throw new InvalidDataException($"it is a replay of format {version}; this game reads formats {OldestVersion} to {FormatVersion}");
        }
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        if (Crc32.Of(bytes.AsSpan(0, bytes.Length - 4)) != stored)
        {
            throw new InvalidDataException("it is damaged or cut short (its checksum does not match)");
        }
        var r = new Cursor(bytes, Magic.Length + 2, bytes.Length - 4);
        var buildLength = r.Byte();
        var build = Encoding.UTF8.GetString(r.Take(buildLength));
        var startedTicks = r.Int64();
        if (startedTicks < DateTime.MinValue.Ticks || startedTicks > DateTime.MaxValue.Ticks)
        {
            throw new InvalidDataException("its date is out of range");
        }
        var modeVantix = r.Bool();
        var ship = r.Int32();
        var ability = r.Int32();
        var effects = r.Bool();
        var kind = RunKind.Player;
        var startWave = 1;
        byte startBoss = 0;
        if (version >= 2)
        {
            var k = r.Byte();
            startWave = r.Int32();
            startBoss = r.Byte();
            if (k > (byte)RunKinds.Last || startWave < 1 || startWave > MaxStartWave || startBoss > BossCycle.Rows.Count)
            {
                throw new InvalidDataException("its run kind or start is out of range");
            }
            kind = (RunKind)k;
        }
        var screen = new Vector2(r.Single(), r.Single());
        if (!(screen.X >= 16f && screen.Y >= 16f && screen.X <= 16384f && screen.Y <= 16384f))
        {
            throw new InvalidDataException("its screen size is out of range");
        }
        var upper = r.UInt64();
        var lower = r.UInt64();
        var random = new UInt128(upper, lower);
        if (random == UInt128.Zero)
        {
            throw new InvalidDataException("its random state is empty");
        }
        var time = r.Double();
        var scale = r.Single();
        var debt = r.Double();
        if (!double.IsFinite(time) || time < 0 || !float.IsFinite(scale) || scale < 0 || !double.IsFinite(debt) || debt < 0 || debt > 1)
        {
            throw new InvalidDataException("its start state is out of range");
        }
        var ended = r.Bool();
        var frameCount = r.Int32();
        if (frameCount < 0 || frameCount > MaxFrames)
        {
            throw new InvalidDataException("its frame count is out of range");
        }
        var seconds = r.Double();
        var outcome = new ReplayOutcome(r.Int32(), r.Int32(), r.Int32(), r.Single(), r.UInt64());
        var frameBytes = r.Int32();
        var packedBytes = r.Int32();
        if (frameBytes < 0 || frameBytes > MaxFrameBytes || packedBytes < 0 || packedBytes != r.Remaining)
        {
            throw new InvalidDataException("its frames are out of range");
        }
        if (frameBytes > maxFrameBytes)
        {
            throw new InvalidDataException($"its frames would inflate to {frameBytes} bytes, more than the {maxFrameBytes} allowed");
        }
        var frames = Array.Empty<byte>();
        if (!headerOnly)
        {
            frames = Inflate(r.Take(packedBytes), frameBytes);
            int counted;
            try
            {
                counted = FrameLogReader.Count(frames);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException("its frames are damaged (" + e.Message + ")");
            }
            if (counted != frameCount)
            {
                throw new InvalidDataException($"it holds {counted} frames where its header says {frameCount}");
            }
        }
        return new ReplayFile
        {
            Build = build,
            Started = new DateTime(startedTicks),
            ModeVantix = modeVantix,
            ShipIndex = ship,
            AbilityIndex = ability,
            AudioEffectsOn = effects,
            Kind = kind,
            StartWave = startWave,
            StartBoss = startBoss,
            ScreenSize = screen,
            Start = new RunStart(random, time, scale, debt),
            EndedWithScene = ended,
            FrameCount = frameCount,
            RealSeconds = seconds,
            Outcome = outcome,
            Frames = frames,
        };
    }

    private static byte[] Inflate(ReadOnlySpan<byte> packed, int length)
    {
        var frames = new byte[length];
        try
        {
            using var source = new MemoryStream(packed.ToArray());
            using var inflate = new DeflateStream(source, CompressionMode.Decompress);
            var read = 0;
            while (read < length)
            {
                var n = inflate.Read(frames, read, length - read);
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
            // Exactly the stated length: no less, and nothing left over (a bomb stops at the bound).
            if (read != length || inflate.ReadByte() != -1)
            {
                throw new InvalidDataException("its frames do not have the stated length");
            }
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (IOException e)
        {
            throw new InvalidDataException("its frames are damaged (" + e.Message + ")");
        }
        return frames;
    }

    /// <summary>Bounded reads over the file's bytes: every read checks that the bytes are there.</summary>
    private ref struct Cursor(byte[] bytes, int at, int end)
    {
        private int _at = at;

        public readonly int Remaining => end - _at;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > end - _at)
            {
                throw new InvalidDataException("it is cut short");
            }
            var span = bytes.AsSpan(_at, n);
            _at += n;
            return span;
        }

        public byte Byte() => Take(1)[0];

        public bool Bool() => Byte() switch
        {
            0 => false,
            1 => true,
            _ => throw new InvalidDataException("a yes-or-no field holds something else"),
        };

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    }
}
