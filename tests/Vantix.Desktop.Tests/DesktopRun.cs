using System.Diagnostics;
using SkiaSharp;

namespace Vantix.Desktop.Tests;

/// <summary>Runs the built desktop program (as a user would, in its own process) and reads its screenshot.</summary>
internal static class DesktopRun
{
    /// <summary>The desktop build that sits next to this test build (same configuration).</summary>
    public static string ProgramPath()
    {
        var here = AppContext.BaseDirectory;
        // tests/Vantix.Desktop.Tests/bin/<Configuration>/<tfm>/
        var tfmDir = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = tfmDir.Parent!.Name;
        var repo = tfmDir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var candidates = new[]
        {
            Path.Combine(repo, "src", "Vantix.Desktop", "bin", configuration, tfmDir.Name, "Vantix.Desktop.dll"),
            Path.Combine(here, "Vantix.Desktop.dll"),
        };
        foreach (var c in candidates)
        {
            if (File.Exists(c) && File.Exists(Path.ChangeExtension(c, ".runtimeconfig.json")))
            {
                return c;
            }
        }
        throw new FileNotFoundException("The desktop build was not found; looked at " + string.Join(", ", candidates));
    }

    public sealed record Result(int ExitCode, string Output, SKBitmap? Screenshot, string DataDir);

    public static Result Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    public static Result Run(IReadOnlyDictionary<string, string> environment, params string[] args) => RunIn(null, environment, args);

    /// <summary>Runs with a given data folder (kept between runs), or a fresh one.</summary>
    public static Result RunIn(string? dataFolder, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        if (!WindowFactAttribute.DisplayPresent)
        {
            Assert.Fail("VANTIX_REQUIRE_WINDOW=1 but there is no display (DISPLAY is not set): start Xvfb and export DISPLAY");
        }
        var dataDir = dataFolder ?? Path.Combine(Path.GetTempPath(), "vantix-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dataDir, "shot-" + Guid.NewGuid().ToString("N") + ".png");
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(ProgramPath());
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        // The tests read diagnostic lines from the output, and count frames, not seconds: every
        // line, and no frame cap unless the test sets its own.
        info.ArgumentList.Add("--verbose");
        if (!args.Contains("--fps"))
        {
            info.ArgumentList.Add("--fps");
            info.ArgumentList.Add("0");
        }
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        info.ArgumentList.Add("--screenshot");
        info.ArgumentList.Add(shot);
        // A configured leaderboard keeps the run from starting a local server it does not need.
        info.Clean();
        info.Environment["VANTIX_LEADERBOARD_URL"] = "http://127.0.0.1:9/";
        foreach (var (k, v) in environment)
        {
            info.Environment[k] = v;
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The desktop program did not finish within 3 minutes");
        }
        var output = stdout.Result + stderr.Result;
        var bitmap = File.Exists(shot) ? SKBitmap.Decode(shot) : null;
        return new Result(process.ExitCode, output, bitmap, dataDir);
    }

    public static void Cleanup(Result r)
    {
        r.Screenshot?.Dispose();
        try
        {
            Directory.Delete(r.DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
