namespace Vantix.Platform;

/// <summary>
/// What the files the game keeps have in common: <see cref="Replace"/> writes one whole (the bytes go
/// to "PATH.tmp", are flushed to the disk, and the temporary file is renamed over the old one, so a
/// crash or a pulled plug leaves the old contents or the new, never a mix of both; the folder is made
/// when missing), and <see cref="AsideName"/> names the place a damaged one is kept. Failures are the
/// caller's to report.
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
        for (var n = 2; File.Exists(name) || Directory.Exists(name); n++)
        {
            name = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return name;
    }

    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TemporaryPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
