namespace Vantix.Platform;

/// <summary>
/// Replaces a file whole: the bytes go to "PATH.tmp", are flushed to the disk, and the temporary file
/// is renamed over the old one, so a crash or a pulled plug leaves the old contents or the new, never
/// a mix of both. The folder is made when missing. Failures are the caller's to report.
/// </summary>
public static class DurableFile
{
    public static string TemporaryPath(string path) => path + ".tmp";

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
