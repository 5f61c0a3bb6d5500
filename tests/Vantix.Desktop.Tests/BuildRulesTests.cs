/*
 * Builds a throwaway clone in the temp folder and asks msbuild what TreatWarningsAsErrors
 * evaluates to for a project at a given path inside it. The test copies the repository's real
 * Directory.Build.props there, writes an empty SDK project below it, and passes that project to
 * Evaluate, which runs the dotnet command. xUnit makes a new instance for each case, so each has
 * its own folder, removed by Dispose.
 */
using System.Diagnostics;

namespace Vantix.Desktop.Tests;

/// <summary>
/// The repository's shared build rules, evaluated in a copy laid under a folder named "src": where
/// a clone lies must not change which projects build with warnings as errors.
/// </summary>
public sealed class BuildRulesTests : IDisposable
{
    private readonly string _outer = Path.Combine(Path.GetTempPath(), "vantix-build-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_outer, recursive: true);

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder until a folder holds Vantix.slnx; Parent is null
        // at the file system root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no Vantix.slnx above " + AppContext.BaseDirectory);
    }

    private static string Evaluate(string project, string property)
    {
        // With -getProperty and no target, msbuild only evaluates the project and prints the
        // value; nothing is built.
        var start = new ProcessStartInfo("dotnet", ["msbuild", project, "-getProperty:" + property, "-nologo"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs: a full pipe would block msbuild and the
        // wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "msbuild did not finish");
        Assert.True(process.ExitCode == 0, "msbuild failed: " + output.Result + errors.Result);
        return output.Result.Trim();
    }

    [Theory]
    [InlineData("src/Game/Game.csproj", "true")]
    [InlineData("tests/Game.Tests/Game.Tests.csproj", "")]
    [InlineData("bench/Game.Benchmarks/Game.Benchmarks.csproj", "")]
    public void Warnings_are_errors_for_shipping_projects_only_wherever_the_clone_lies(string project, string expected)
    {
        // A clone at OUTER/src/vantix: every project path contains "/src/".
        var clone = Path.Combine(_outer, "src", "vantix");
        Directory.CreateDirectory(clone);
        File.Copy(Path.Combine(RepositoryRoot(), "Directory.Build.props"), Path.Combine(clone, "Directory.Build.props"));
        var path = Path.Combine(clone, project);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "<Project Sdk=\"Microsoft.NET.Sdk\"></Project>");

        var value = Evaluate(path, "TreatWarningsAsErrors");
        // A property nobody sets prints as nothing, which here means the same as "false".
        Assert.Equal(expected, value is "false" ? "" : value);
    }
}
