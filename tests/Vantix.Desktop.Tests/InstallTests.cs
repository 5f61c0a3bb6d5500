using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace Vantix.Desktop.Tests;

/// <summary>
/// The install command as a player runs it, under a home folder of its own: a self-contained
/// build, a valid menu entry that starts it, icons, a launcher; the installed game draws the start
/// screen; uninstalling takes all of it away again and leaves the player's data.
/// </summary>
public sealed class InstallTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Install_puts_a_starting_game_with_a_valid_menu_entry_under_the_users_folders_and_uninstall_removes_it()
    {
        var home = Path.Combine(Path.GetTempPath(), "vantix-install-" + Guid.NewGuid().ToString("N")[..8]);
        // A folder name with a space, a quote and a dollar: the menu entry must still run it.
        var prefix = Path.Combine(home, "my games", "va$n\"tix");
        Directory.CreateDirectory(home);
        try
        {
            var (code, log) = Script(home, prefix, "install");
            output.WriteLine(log);
            Assert.Equal(0, code);

            var desktop = Path.Combine(home, ".local", "share", "applications", "vantix.desktop");
            Assert.True(File.Exists(desktop), "no menu entry");
            var entry = File.ReadAllLines(desktop);
            if (Which("desktop-file-validate") is { } validate)
            {
                var (vcode, vlog) = Exec(validate, home, null, desktop);
                Assert.True(vcode == 0 && vlog.Trim().Length == 0, "desktop-file-validate: " + vlog);
            }
            else
            {
                output.WriteLine("desktop-file-validate is not installed (apt-get install desktop-file-utils); the entry was checked by its fields only");
            }

            // The Exec line, unquoted as a launcher would, names the installed program.
            var exec = entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
            var program = UnquoteExec(exec);
            Assert.Equal(Path.Combine(prefix, "Vantix.Desktop"), program);
            Assert.Contains("Icon=vantix", entry);
            foreach (var size in new[] { 48, 64, 128, 256 })
            {
                using var icon = SKBitmap.Decode(Path.Combine(home, ".local", "share", "icons", "hicolor", $"{size}x{size}", "apps", "vantix.png"));
                Assert.NotNull(icon);
                Assert.Equal((size, size), (icon.Width, icon.Height));
            }
            Assert.Equal(program, new FileInfo(Path.Combine(home, ".local", "bin", "vantix")).LinkTarget);

            // The installed build is self-contained: it starts with no dotnet on the way, and
            // keeps its data under the (temporary) home's XDG folders.
            var shot = Path.Combine(home, "start.png");
            var (gcode, glog) = Exec(program, home, new() { ["PATH"] = "/usr/bin:/bin", ["DOTNET_ROOT"] = "" },
                "--scene", "Start", "--frames", "90", "--screenshot", shot);
            output.WriteLine(glog);
            Assert.Equal(0, gcode);
            using (var picture = SKBitmap.Decode(shot))
            {
                Assert.NotNull(picture);
                // The start screen's buttons: bright cyan frames on the dark sky in the middle band.
                var bright = 0;
                for (var y = picture.Height / 3; y < picture.Height * 2 / 3; y += 2)
                {
                    for (var x = 0; x < picture.Width; x += 2)
                    {
                        var c = picture.GetPixel(x, y);
                        bright += c.Blue > 180 && c.Green > 150 && c.Red < 120 ? 1 : 0;
                    }
                }
                Assert.True(bright > 200, $"the start screen's buttons were not drawn ({bright} cyan pixels)");
            }
            var log2 = File.ReadAllText(Path.Combine(home, ".local", "state", "vantix", "vantix.log"));
            Assert.Contains("data in " + Path.Combine(home, ".local", "share", "vantix"), log2);

            (code, log) = Script(home, prefix, "uninstall");
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.False(File.Exists(desktop));
            Assert.False(Directory.Exists(prefix));
            Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "vantix")));
            Assert.False(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "vantix.png")));
            Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "vantix")), "the player's data went with the program");
        }
        finally
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void Install_refuses_a_folder_that_holds_other_files()
    {
        var home = Path.Combine(Path.GetTempPath(), "vantix-install-" + Guid.NewGuid().ToString("N")[..8]);
        var prefix = Path.Combine(home, "documents");
        Directory.CreateDirectory(prefix);
        File.WriteAllText(Path.Combine(prefix, "letter.txt"), "keep me");
        try
        {
            var (code, log) = Script(home, prefix, "install");
            Assert.NotEqual(0, code);
            Assert.Contains("holds other files", log);
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(prefix, "letter.txt")));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>The argument of a desktop entry's Exec key: string escapes first, then the quoting rule.</summary>
    private static string UnquoteExec(string value)
    {
        var s = value.Replace("\\\\", "\u0001").Replace("\\s", " ");
        Assert.True(s.StartsWith('"') && s.EndsWith('"'), "Exec is not one quoted argument: " + value);
        s = s[1..^1];
        var result = new System.Text.StringBuilder();
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\u0001' && i + 1 < s.Length && "\"`$\u0001".Contains(s[i + 1]))
            {
                result.Append(s[i + 1] == '\u0001' ? '\\' : s[i + 1]);
                i++;
            }
            else
            {
                result.Append(c == '\u0001' ? '\\' : c);
            }
        }
        return result.ToString().Replace("%%", "%");
    }

    private static (int, string) Script(string home, string prefix, string command)
    {
        var script = Path.Combine(Repo(), "packaging", "install.sh");
        // The package cache stays the user's own: the temporary home would otherwise download it all again.
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        return Exec("bash", home, new()
        {
            ["VANTIX_PREFIX"] = prefix,
            ["NUGET_PACKAGES"] = packages,
            ["DOTNET_CLI_HOME"] = home,
        }, script, command);
    }

    private static (int, string) Exec(string file, string home, Dictionary<string, string>? env, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = home,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        // The installed game's files go under the temporary home whatever the shell sets.
        info.Clean(home);
        foreach (var (k, v) in env ?? new())
        {
            info.Environment[k] = v;
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(6)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail(file + " did not finish within 6 minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
