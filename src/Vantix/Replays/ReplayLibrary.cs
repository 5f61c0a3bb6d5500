using System.Globalization;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Replays;

/// <summary>
/// The replays kept in one folder: the last <see cref="KeepLast"/> runs a person played (their own
/// and practice), the last <see cref="KeepLastUnplayed"/> of the autopilot's and developer starts
/// (an idle start screen plays a demonstration every few minutes, which must not push the player's
/// runs out), and the best player's run of each mode; older ones are pruned after each new run. A file that cannot be read is listed as such
/// and never deleted (it may be a shared replay, or one worth a look), and only files named like
/// the game's own replays are ever touched.
/// </summary>
public sealed class ReplayLibrary(string folder, DevLog log)
{
    public const string FolderName = "replays";

    public const int KeepLast = 20;

    public const int KeepLastUnplayed = 5;

    private const string Prefix = "run-";

    public string Folder { get; } = folder;

    /// <summary>Saves a new replay under a name made of its start time; returns the path.</summary>
    public string Add(ReplayFile file)
    {
        DurableFile.CreateFolder(Folder);
        var stem = Prefix + file.Started.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, stem + ReplayFile.Extension);
        for (var n = 2; DurableFile.Exists(path); n++)
        {
            path = Path.Combine(Folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);
        }
        file.Save(path);
        return path;
    }

    /// <summary>The kept replays, newest first. Unreadable files come last, with their problem.</summary>
    public List<ReplayEntry> List()
    {
        var entries = new List<ReplayEntry>();
        foreach (var path in DurableFile.Files(Folder, Prefix + "*" + ReplayFile.Extension))
        {
            entries.Add(Describe(path));
        }
        entries.Sort(static (a, b) =>
        {
            if ((a.Header == null) != (b.Header == null))
            {
                return a.Header == null ? 1 : -1;
            }
            var byDate = (b.Header?.Started ?? default).CompareTo(a.Header?.Started ?? default);
            return byDate != 0 ? byDate : string.CompareOrdinal(b.Path, a.Path);
        });
        return entries;
    }

    /// <summary>Deletes the readable replays that are neither among the last <see cref="KeepLast"/> nor the best of their mode.</summary>
    public void Prune()
    {
        var readable = List().Where(e => e.Header != null).ToList();
        var keep = new HashSet<string>(readable.Where(e => PlayedByAPerson(e.Header!.Kind)).Take(KeepLast).Select(e => e.Path));
        keep.UnionWith(readable.Where(e => !PlayedByAPerson(e.Header!.Kind)).Take(KeepLastUnplayed).Select(e => e.Path));
        foreach (var mode in new[] { false, true })
        {
            // The highest score; between equal scores the earlier run, which set it first.
            var best = readable.Where(e => e.Header!.ModeVantix == mode && e.Header.Kind.Counts())
                .OrderByDescending(e => e.Header!.Outcome.Score)
                .ThenBy(e => e.Header!.Started)
                .FirstOrDefault();
            if (best != null)
            {
                keep.Add(best.Path);
            }
        }
        foreach (var entry in readable)
        {
            if (keep.Contains(entry.Path))
            {
                continue;
            }
            try
            {
                DurableFile.Delete(entry.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn("Could not prune the replay " + entry.Path + ": " + e.Message);
            }
        }
    }

    private static bool PlayedByAPerson(RunKind kind) => kind is RunKind.Player or RunKind.Practice;

    private ReplayEntry Describe(string path)
    {
        try
        {
            var file = DurableFile.ReadAll(path, ReplayFile.MaxFileBytes);
            switch (file.Outcome)
            {
                case FileReadOutcome.Read:
                    break;
                case FileReadOutcome.TooLarge:
                    return new ReplayEntry(path, null, "it is too large to be a replay");
                default:
                    log.Warn("Replay " + path + " is not readable: it " + file.Problem);
                    return new ReplayEntry(path, null, "it " + file.Problem);
            }
            var header = ReplayFile.Parse(file.Bytes, headerOnly: true);
            return new ReplayEntry(path, header, header.Build == ReplayBuild.Current ? null : "it was recorded by another build of the game");
        }
        catch (InvalidDataException e)
        {
            log.Warn("Replay " + path + " is not readable: " + e.Message);
            return new ReplayEntry(path, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReplayEntry(path, null, "it could not be read (" + e.Message + ")");
        }
    }
}
