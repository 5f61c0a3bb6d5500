/*
 * Checks how DevLog shares out its lines: the terminal writer given to the constructor receives
 * only warnings, while an added sink and the log's own Lines receive both plain lines and
 * warnings, in the order written.
 */
namespace Vantix.Platform.Tests;

public class DevLogTests
{
    [Fact]
    public void The_terminal_gets_the_warnings_and_the_file_every_line()
    {
        var terminal = new StringWriter();
        var file = new StringWriter();
        var log = new DevLog(terminal);
        log.AddSink(file);
        log.Write("SHIELD DOWN");
        log.Warn("Preferences file p.json is damaged; kept as p.json.damaged-1; starting from defaults");
        log.Write("Scene Start loaded");

        Assert.Equal(["Preferences file p.json is damaged; kept as p.json.damaged-1; starting from defaults"], Lines(terminal));
        Assert.Equal(["SHIELD DOWN", "Preferences file p.json is damaged; kept as p.json.damaged-1; starting from defaults", "Scene Start loaded"], Lines(file));
        // The texts stay as they were written: no level is added to them.
        Assert.Equal(Lines(file), log.Lines);
    }

    /// <summary>
    /// Dropping empty entries removes the one that follows the last line break.
    /// </summary>
    private static string[] Lines(StringWriter w) => w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
