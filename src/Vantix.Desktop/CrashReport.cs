using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Vantix.Platform;
using Vantix.Replays;

namespace Vantix.Desktop;

/// <summary>
/// What a crash leaves behind: a text report in the state folder's "crashes" folder (the time,
/// the game's version and build, the system, the exception with its inner ones, and the last lines
/// of the log), and a note beside it that the next launch reads to name the report once.
/// </summary>
public static class CrashReport
{
    public const string FolderName = "crashes";

    /// <summary>The note that the last launch crashed: the report's path, one line.</summary>
    public const string UnreadNote = "unread-crash.txt";

    /// <summary>Log lines carried into a report.</summary>
    public const int LogLines = 60;

    public static string Folder(string stateFolder) => Path.Combine(stateFolder, FolderName);

    /// <summary>Writes the report and the note; the report's path, or null when the folder cannot be written (said on standard error).</summary>
    public static string? Write(string stateFolder, Exception error, IEnumerable<string> recentLog, string version, DateTime now)
    {
        var folder = Folder(stateFolder);
        var text = Compose(error, recentLog, version, now);
        try
        {
            Directory.CreateDirectory(folder);
            var stem = Path.Combine(folder, "crash-" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));
            var path = stem + ".txt";
            for (var n = 2; File.Exists(path); n++)
            {
                path = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt";
            }
            DurableFile.Replace(path, Encoding.UTF8.GetBytes(text));
            DurableFile.Replace(Path.Combine(folder, UnreadNote), Encoding.UTF8.GetBytes(path + "\n"));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The terminal is all that is left; it gets the report itself.
            Console.Error.WriteLine($"The crash report could not be written in {folder}: {e.Message}");
            Console.Error.WriteLine(text);
            return null;
        }
    }

    public static string Compose(Exception error, IEnumerable<string> recentLog, string version, DateTime now)
    {
        var b = new StringBuilder();
        b.Append("Vantix crash report\n\n");
        b.Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        b.Append("version: ").Append(version).Append('\n');
        b.Append("build: ").Append(ReplayBuild.Current).Append(' ').Append(RuntimeInformation.RuntimeIdentifier).Append('\n');
        b.Append("system: ").Append(RuntimeInformation.OSDescription).Append(", ").Append(RuntimeInformation.FrameworkDescription).Append('\n');
        b.Append("\nexception:\n").Append(error).Append('\n');
        var lines = recentLog.ToArray();
        b.Append("\nlast log lines:\n");
        foreach (var line in lines.Skip(Math.Max(0, lines.Length - LogLines)))
        {
            b.Append(line).Append('\n');
        }
        return b.ToString();
    }

    /// <summary>
    /// The report the last launch left and no launch has named yet, then forgotten: null when there
    /// is none (or its note points at a report that is gone).
    /// </summary>
    public static string? TakeUnread(string stateFolder)
    {
        var note = Path.Combine(Folder(stateFolder), UnreadNote);
        try
        {
            if (!File.Exists(note))
            {
                return null;
            }
            var path = File.ReadAllText(note).Trim();
            File.Delete(note);
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
