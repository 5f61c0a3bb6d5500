using System.Text.Json;
using Vantix.Desktop.Dev;

namespace Vantix.Desktop.Tests;

/// <summary>A crash as a player meets it: the program writes a report and keeps the save data; the next launch names the report, once.</summary>
public sealed class CrashReportTests
{
    [WindowTheory]
    [InlineData(CrashTest.InGame)]
    [InlineData(CrashTest.OnThread)]
    public void A_crash_leaves_a_report_that_the_next_launch_names_once_and_the_save_data_is_kept(string where)
    {
        var crash = DesktopRun.Run("--scene", "Start", "--frames", "600", "--crash-test", where);
        try
        {
            Assert.NotEqual(0, crash.ExitCode);
            var folder = Path.Combine(crash.DataDir, CrashReport.FolderName);
            var report = Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
            Assert.Contains($"The crash report is {report}", crash.Output);
            var text = File.ReadAllText(report);
            Assert.Matches(@"(?m)^time: \d{4}-\d\d-\d\d \d\d:\d\d:\d\d ", text);
            Assert.Contains("version: " + Program.Version, text);
            Assert.Matches(@"(?m)^build: [0-9a-f]{12}:[0-9a-f]{12} \S+$", text);
            Assert.Contains($"System.InvalidOperationException: Crash test (--crash-test {where})", text);
            Assert.Contains("CrashTest", text.Split("last log lines:")[0]);
            // The log's own lines up to the crash, the start's first.
            Assert.Contains("last log lines:\nVantix " + Program.Version + " starting", text);

            if (where == CrashTest.InGame)
            {
                // A change made in the crash's own frame was saved, as a whole file.
                using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(crash.DataDir, "preferences.json")));
                Assert.Contains(CrashTest.MarkerKey, saved.RootElement.GetRawText());
            }

            var next = DesktopRun.RunIn(crash.DataDir, new Dictionary<string, string>(), "--scene", "Start", "--frames", "1");
            Assert.Equal(0, next.ExitCode);
            Assert.Contains($"Vantix crashed last time. The crash report is {report}", next.Output);
            Assert.Contains(CrashNote.ShownLine, next.Output);
            var after = DesktopRun.RunIn(crash.DataDir, new Dictionary<string, string>(), "--scene", "Start", "--frames", "1");
            Assert.DoesNotContain("crashed last time", after.Output);
            Assert.DoesNotContain(CrashNote.ShownLine, after.Output);
            Assert.True(File.Exists(report), "the report was removed once named");
        }
        finally
        {
            DesktopRun.Cleanup(crash);
        }
    }
}
