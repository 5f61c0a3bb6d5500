using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Vantix.Content.Audio;
using Vantix.Platform;

namespace Vantix.Desktop;

/// <summary>
/// The rendered music loops in the cache folder, one file per track ("music-menu.bin"), so a launch
/// reads them in a few milliseconds instead of synthesising them for half a second. Each file names
/// the revision that rendered it and ends with a checksum of its samples: a file from another build
/// is rendered again and replaced, and a damaged one is logged, deleted and rendered again, so a
/// loop is played whole and as rendered or not taken from the cache at all.
/// </summary>
public sealed class MusicLoopCache : IMusicLoopStore
{
    // Layout: "VXMUS", format, revision (length-prefixed UTF-8), sample count, the samples as
    // little-endian 32-bit floats, then the SHA-256 of those sample bytes. Raw, as reading beats decoding.
    private const int Format = 1;
    private const int ChecksumBytes = 32;
    private static readonly byte[] Magic = "VXMUS"u8.ToArray();

    private readonly string _folder;
    private readonly DevLog _log;

    public MusicLoopCache(string folder, DevLog log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>The file a track's loop is kept in.</summary>
    public string PathOf(string name)
    {
        // Names are the game's own track names; anything else must not reach the file system.
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
        {
            throw new ArgumentException($"Not a music loop name: {name}", nameof(name));
        }
        return Path.Combine(_folder, $"music-{name}.bin");
    }

    public float[]? Load(string name, string revision, int length)
    {
        var path = PathOf(name);
        // The samples are read straight into the float array, which needs this machine's byte order to be the file's.
        if (!BitConverter.IsLittleEndian || !File.Exists(path))
        {
            return null;
        }
        try
        {
            // A pipe would block the open for ever; a device would be read as samples.
            if (DurableFile.KindOf(path) != FileKind.Regular)
            {
                throw new InvalidDataException("it is not a regular file");
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || reader.ReadInt32() != Format)
            {
                throw new InvalidDataException("not a music loop file of this version");
            }
            var kept = reader.ReadString();
            if (kept != revision)
            {
                _log.Write($"Music loop {name} in the cache was rendered by another build; rendering it again");
                return null;
            }
            var count = reader.ReadInt32();
            if (count != length || stream.Length - stream.Position != (long)count * sizeof(float) + ChecksumBytes)
            {
                throw new InvalidDataException($"it holds {count} samples in {stream.Length} bytes where a loop of {length} samples was expected");
            }
            var samples = new float[count];
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            stream.ReadExactly(bytes);
            Span<byte> checksum = stackalloc byte[ChecksumBytes];
            stream.ReadExactly(checksum);
            if (!SHA256.HashData(bytes).AsSpan().SequenceEqual(checksum))
            {
                throw new InvalidDataException("its samples do not match their checksum");
            }
            return samples;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.Warn($"Music cache {path} was not usable ({e.Message}); rendering again");
            TryDelete(path);
            return null;
        }
    }

    public void Save(string name, string revision, float[] samples)
    {
        if (!BitConverter.IsLittleEndian)
        {
            return;
        }
        var path = PathOf(name);
        // Each launch writes its own temporary file, so two games starting at once cannot mix their bytes.
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var writer = new BinaryWriter(stream, Encoding.UTF8))
            {
                writer.Write(Magic);
                writer.Write(Format);
                writer.Write(revision);
                writer.Write(samples.Length);
                writer.Write(bytes);
                writer.Write(SHA256.HashData(bytes));
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Music cache could not be written to {path}: {e.Message}");
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
