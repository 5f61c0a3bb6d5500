using System.Runtime.InteropServices;

namespace Vantix.Platform;

/// <summary>What a path names, after following any links to their end.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,

    /// <summary>A device, a named pipe or a socket: reading one may never end or never stop.</summary>
    Special,
}

public enum FileReadOutcome
{
    Read,
    Missing,
    Folder,

    /// <summary>A device, a pipe or a socket; nothing was opened.</summary>
    NotAFile,
    TooLarge,

    /// <summary>The file could not be read (no access, a disk fault).</summary>
    Failed,
}

/// <summary>The bytes of a file read whole, or why they were not.</summary>
public readonly record struct FileRead(FileReadOutcome Outcome, byte[] Bytes, string Problem)
{
    public bool Ok => Outcome == FileReadOutcome.Read;
}

/// <summary>
/// The game's one way to the disk. <see cref="Replace"/> writes a file whole (the bytes go to
/// "PATH.tmp", are flushed to the disk, and the temporary file is renamed over the old one, so a
/// crash or a pulled plug leaves the old contents or the new, never a mix of both; the folder is made
/// when missing); <see cref="ReadAll"/> reads one only when it is a regular file, and never more than
/// the caller's limit, whatever length the file reports (a device reports none and never ends, a
/// named pipe blocks whoever opens it); <see cref="AsideName"/> names the place a damaged one is kept.
/// Failures are the caller's to report.
/// </summary>
public static class DurableFile
{
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>
    /// A free name beside <paramref name="path"/> for keeping a damaged copy of it:
    /// "PATH.damaged-TIMESTAMP", with "-2", "-3"… when that is taken by a file or a folder.
    /// </summary>
    public static string AsideName(string path)
    {
        var stem = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var name = stem;
        for (var n = 2; Taken(name); n++)
        {
            name = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return name;
    }

    /// <summary>Moves the entry at <paramref name="path"/> (a link itself, not what it points at) to a free aside name, which is returned.</summary>
    public static string MoveAside(string path)
    {
        var aside = AsideName(path);
        File.Move(path, aside);
        return aside;
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole file; <paramref name="userOnly"/> keeps it from other users (a key).</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, bool userOnly = false)
    {
        var copy = bytes.ToArray();
        Replace(path, stream => stream.Write(copy), userOnly);
    }

    /// <summary>Writes the whole file from what <paramref name="write"/> puts in the stream it is given.</summary>
    public static void Replace(string path, Action<Stream> write, bool userOnly = false)
    {
        var tmp = TemporaryPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Whatever a crash or someone else left at the temporary name goes first, and the new one is
        // made afresh: a pipe there would block the open, and a link would be written through and
        // then renamed over the file itself.
        File.Delete(tmp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, Options = FileOptions.WriteThrough };
        if (userOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var stream = new FileStream(tmp, options))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Makes the file readable and writable by its owner only (nothing on Windows, where the profile is the user's).</summary>
    public static void RestrictToUser(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>Renames a file, replacing one already at <paramref name="to"/>.</summary>
    public static void Move(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Deletes a file (a link itself); nothing there is not a failure.</summary>
    public static void Delete(string path) => File.Delete(path);

    /// <summary>Deletes a file when it can; a failure is left for the next write to overwrite.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing depends on it being gone.
        }
    }

    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>The entries of <paramref name="folder"/> that are not folders, matching <paramref name="pattern"/>; none when it is missing.</summary>
    public static IEnumerable<string> Files(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, pattern) : [];

    /// <summary>
    /// Reads a regular file whole, at most <paramref name="maxBytes"/> of it. Anything else (a link
    /// to a device, a named pipe) is not opened at all, so the read ends at once and takes no memory.
    /// Never throws for what is on the disk; the outcome and a problem text say what was found.
    /// </summary>
    public static FileRead ReadAll(string path, long maxBytes)
    {
        try
        {
            switch (KindOf(path))
            {
                case FileKind.Missing:
                    return new FileRead(FileReadOutcome.Missing, [], "does not exist");
                case FileKind.Folder:
                    return new FileRead(FileReadOutcome.Folder, [], "is a folder, not a file");
                case FileKind.Special:
                    return NotAFile();
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // Swapped for something else between the look and the open: still not read.
            if (KindOf(stream.SafeFileHandle) != FileKind.Regular)
            {
                return NotAFile();
            }
            using var taken = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                if (taken.Length + read > maxBytes)
                {
                    return new FileRead(FileReadOutcome.TooLarge, [], $"is larger than the {maxBytes} bytes it may have");
                }
                taken.Write(buffer, 0, read);
            }
            return new FileRead(FileReadOutcome.Read, taken.ToArray(), "");
        }
        catch (FileNotFoundException)
        {
            return new FileRead(FileReadOutcome.Missing, [], "does not exist");
        }
        catch (DirectoryNotFoundException)
        {
            return new FileRead(FileReadOutcome.Missing, [], "does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new FileRead(FileReadOutcome.Failed, [], $"could not be read ({e.Message})");
        }
    }

    private static FileRead NotAFile() =>
        new(FileReadOutcome.NotAFile, [], "is not a regular file (a device, a pipe or a socket), so it was not read");

    /// <summary>What <paramref name="path"/> is, following links; a dangling link is missing.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (!File.Exists(path))
            {
                return Directory.Exists(path) ? FileKind.Folder : FileKind.Missing;
            }
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
            return (File.GetAttributes(target) & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
        }
        try
        {
            var status = new byte[StatusBytes];
            return NativeStat(path, status) != 0 ? FileKind.Missing : KindOfMode(status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A runtime without its portable stat: what the managed calls can tell, no more.
            return File.Exists(path) ? FileKind.Regular : Directory.Exists(path) ? FileKind.Folder : FileKind.Missing;
        }
    }

    private static FileKind KindOf(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows())
        {
            return FileKind.Regular;
        }
        try
        {
            var status = new byte[StatusBytes];
            return NativeFStat(handle, status) != 0 ? FileKind.Special : KindOfMode(status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FileKind.Regular;
        }
    }

    public static bool Exists(string path) => KindOf(path) != FileKind.Missing;

    /// <summary>True when something (a file, a folder, a link, even a dangling one) has the name.</summary>
    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    // The runtime's own portable stat (the one File and Directory use on every Unix): a status
    // record whose second 32-bit field is the mode with the type bits below, the same on every
    // system and processor. The record is smaller than this buffer.
    private const int StatusBytes = 256;
    private const int TypeMask = 0xF000;
    private const int TypeFolder = 0x4000;
    private const int TypeRegular = 0x8000;

    private static FileKind KindOfMode(byte[] status)
    {
        var mode = BitConverter.ToInt32(status, 4) & TypeMask;
        return mode switch
        {
            TypeRegular => FileKind.Regular,
            TypeFolder => FileKind.Folder,
            _ => FileKind.Special,
        };
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeFStat(Microsoft.Win32.SafeHandles.SafeFileHandle handle, [Out] byte[] status);
}
