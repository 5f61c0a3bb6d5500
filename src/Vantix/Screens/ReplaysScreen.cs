using System.Globalization;
using Vantix.Content;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;

namespace Vantix.Screens;

/// <summary>
/// The list of kept replays (<see cref="ReplayLibrary"/>), read when the screen opens. A row shows
/// when the run was played, its mode and ship, its score and the waves it completed; pressing it
/// reads the whole file and starts watching it, or says in the message line why it cannot be
/// watched (another build of the game, a damaged file), and nothing else happens.
/// </summary>
public sealed class ReplaysScreen : Component
{
    public const int RowsPerPage = 10;

    public readonly List<UiButton> rows = new();
    public UiText? empty;
    public UiText? message;
    public UiButton? previous;
    public UiButton? next;

    /// <summary>The folder read; the recorder's when there is one.</summary>
    public string? folder;

    public List<ReplayEntry> entries = new();
    public int page;

    public override void OnStart()
    {
        var path = folder ?? FindObjectOfType<ReplayRecorder>()?.Folder ?? Path.Combine(Engine.StateFolder, ReplayLibrary.FolderName);
        entries = new ReplayLibrary(path, Engine.Log).List();
        Show();
    }

    public void Page(int by)
    {
        var pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page + by, 0, pages - 1);
        Show();
    }

    /// <summary>The row's replay is read whole (the list read only headers) and watched, or refused with the reason.</summary>
    public void Watch(int row)
    {
        var index = page * RowsPerPage + row;
        if (index < 0 || index >= entries.Count)
        {
            return;
        }
        var entry = entries[index];
        var problem = entry.Problem;
        ReplayFile? file = null;
        if (entry.Watchable)
        {
            file = ReplayFile.Load(entry.Path, out problem);
        }
        if (file == null)
        {
            Say("This replay cannot be watched: " + (problem ?? "it could not be read") + ".");
            Warn("Replay " + entry.Path + " refused: " + problem);
            return;
        }
        Say("");
        ReplayWatch.Begin(Engine, file);
    }

    private void Say(string text)
    {
        if (message != null)
        {
            message.Text = text;
        }
    }

    private void Show()
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var index = page * RowsPerPage + i;
            var shown = index < entries.Count;
            rows[i].GameObject.SetActive(shown);
            if (shown && TabLook.Label(rows[i]) is { } label)
            {
                label.Text = Describe(entries[index]);
                label.Color = entries[index].Watchable ? Color.White : new Color(1f, 1f, 1f, 0.45f);
            }
        }
        empty?.GameObject.SetActive(entries.Count == 0);
        previous?.GameObject.SetActive(page > 0);
        next?.GameObject.SetActive((page + 1) * RowsPerPage < entries.Count);
    }

    /// <summary>
    /// "2026-12-24 15:30   VANTIX / SHIP 3   59044   5", then for a run that was not the player's own
    /// its mark ("AUTOPILOT", "PRACTICE W10": begun at wave 10); or the file's name and why it cannot be read.
    /// </summary>
    public static string Describe(ReplayEntry entry)
    {
        if (entry.Header is not { } h)
        {
            return Path.GetFileName(entry.Path) + "   (unreadable)";
        }
        var mode = h.ModeVantix ? "VANTIX / SHIP " + (h.ShipIndex + 1).ToString(CultureInfo.InvariantCulture) : "NORMAL";
        var marked = !h.Kind.Counts();
        // A marked row holds more: its fields stand closer.
        var gap = marked ? "  " : "    ";
        var text = h.Started.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + gap + mode + gap
            + GameMath.IntText(h.Outcome.Score) + gap + GameMath.IntText(Math.Max(0, h.Outcome.Waves));
        if (marked)
        {
            // The wave it began at, short: the row is full.
            text += gap + h.Kind.ListMark();
            if (h.StartWave > 1)
            {
                text += " W" + GameMath.IntText(h.StartWave);
            }
        }
        return entry.Problem == null ? text : text + "   (other build)";
    }
}
