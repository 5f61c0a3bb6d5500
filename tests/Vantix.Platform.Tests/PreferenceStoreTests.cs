using System.Diagnostics;
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantix-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesReadBackAfterReopening()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var log = new DevLog(false);
        var store = PreferenceStore.Open(path, log);
        Assert.False(store.HasKey("stats_score"));
        store.SetInt("stats_score", -250);
        store.SetString("player_name", "A|B \"q\" ✓");
        store.SetInt("both", 1);
        store.SetString("both", "now text");
        store.Flush();

        var again = PreferenceStore.Open(path, log);
        Assert.Equal(-250, again.GetInt("stats_score"));
        Assert.Equal("A|B \"q\" ✓", again.GetString("player_name"));
        Assert.Equal("now text", again.GetString("both"));
        Assert.Equal(0, again.GetInt("both"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}, \"strings\": {}}")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFileIsKeptAsideLoggedAndTheGameStartsFromDefaults(string content)
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, content);
        var log = new DevLog(false);
        var store = PreferenceStore.Open(path, log);
        Assert.False(store.HasKey("a"));
        var aside = Directory.GetFiles(_dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(log.Lines, l => l.Contains("damaged") && l.Contains(aside[0]));

        store.SetInt("a", 5);
        store.Flush();
        Assert.Equal(5, PreferenceStore.Open(path, log).GetInt("a"));
    }

    [Fact]
    public async Task KilledInTheMiddleOfAStormOfWritesTheFileAlwaysReadsBackWhole()
    {
        var path = Path.Combine(_dir, "storm.json");
        var testAssembly = typeof(Program).Assembly.Location;
        var last = 0;
        var random = new Random(1234);
        for (var round = 0; round < 12; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", ["exec", testAssembly, "storm", path])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // A child that never reports must fail the test, not hang it.
            var firstLine = child.StandardOutput.ReadLineAsync();
            var reported = await Task.WhenAny(firstLine, Task.Delay(TimeSpan.FromSeconds(60))) == firstLine;
            var started = reported && await firstLine == "writing";
            if (!started)
            {
                child.Kill(entireProcessTree: true);
            }
            Assert.True(started, "the writer did not start within a minute");
            await Task.Delay(random.Next(5, 120));
            child.Kill(entireProcessTree: true); // SIGKILL: no chance to tidy up
            child.WaitForExit();

            var log = new DevLog(false);
            var store = PreferenceStore.Open(path, log);
            Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
            var a = store.GetInt("a");
            Assert.Equal(a, store.GetInt("c"));
            Assert.Equal("value-" + a + new string('x', a % 500), store.GetString("b"));
            Assert.True(a >= last, $"went back from {last} to {a}");
            last = a;
        }
        Assert.True(last > 12);
    }
}
