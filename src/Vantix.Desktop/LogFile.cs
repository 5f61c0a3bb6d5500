namespace Vantix.Desktop;

/// <summary>The developer log's file: appended to across launches, the old part kept once aside when it grows past a limit.</summary>
public static class LogFile
{
    public const long Limit = 2 * 1024 * 1024;

    /// <summary>Opens the log for appending; null (and a note on standard error) when it cannot be written.</summary>
    public static StreamWriter? Open(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > Limit)
            {
                File.Move(path, path + ".1", overwrite: true);
            }
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file {path} cannot be written: {e.Message}");
            return null;
        }
    }
}
