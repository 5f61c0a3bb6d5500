/*
 * Runs packaging/install.sh as a separate process and checks what it leaves on disk: an installed
 * game, a Windows zip, a macOS bundle, or nothing at all when it must refuse. Script calls the
 * shell script through Exec, which starts a process with a cleaned environment and a temporary
 * home, and returns its exit code and output. Each test that runs the script makes its own home
 * folder and deletes it at the end, so the tests share no state. The metainfo test reads the
 * repository's file directly. The remaining helpers decode what .NET offers no ready call for
 * here: a PE resource root and a desktop entry's Exec value.
 */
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
    /// <summary>
    /// The steps build on each other: install, check the files, start the installed program, then
    /// uninstall. The last check on the player's data means something only because the game has run
    /// in between.
    /// </summary>
    [WindowFact]
    public void Install_puts_a_starting_game_with_a_valid_menu_entry_under_the_users_folders_and_uninstall_removes_it()
    {
        var home = Path.Combine(Path.GetTempPath(), "vantix-install-" + Guid.NewGuid().ToString("N")[..8]);
        // A folder name with a space, a quote and a dollar: the menu entry must still run it.
        var prefix = Path.Combine(home, "my games", "va$n\"tix");
        // Exec uses the home as its working directory, so it must exist before the script starts.
        // The prefix is left for the script to make.
        Directory.CreateDirectory(home);
        try
        {
            var (code, log) = Script(home, prefix, "install");
            output.WriteLine(log);
            Assert.Equal(0, code);

            // The default XDG place under the home: Clean has removed any XDG_DATA_HOME of the
            // developer's shell.
            var desktop = Path.Combine(home, ".local", "share", "applications", "vantix.desktop");
            Assert.True(File.Exists(desktop), "no menu entry");
            var entry = File.ReadAllLines(desktop);
            if (Which("desktop-file-validate") is { } validate)
            {
                // Output must be empty as well, so a warning that leaves the exit code at 0 still
                // fails the test.
                var (vcode, vlog) = Exec(validate, home, null, desktop);
                Assert.True(vcode == 0 && vlog.Trim().Length == 0, "desktop-file-validate: " + vlog);
            }
            else
            {
                output.WriteLine("desktop-file-validate is not installed (apt-get install desktop-file-utils); the entry was checked by its fields only");
            }

            // The Exec line, unquoted as a launcher would, names the installed program.
            var exec = entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
            // Comparing the decoded path with the real one proves that the space, quote and dollar
            // in the prefix survived both layers of escaping.
            var program = UnquoteExec(exec);
            Assert.Equal(Path.Combine(prefix, "Vantix.Desktop"), program);
            Assert.Contains("Icon=vantix", entry);
            // The running game's window is this entry's (the window tests read its class as "Vantix").
            Assert.Contains("StartupWMClass=Vantix", entry);
            // Loading it as XML also proves that the file is well formed, since Load throws
            // otherwise.
            var svg = System.Xml.Linq.XDocument.Load(Path.Combine(home, ".local", "share", "icons", "hicolor", "scalable", "apps", "vantix.svg"));
            Assert.Equal("svg", svg.Root!.Name.LocalName);
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "metainfo", "io.vantix.vantix.metainfo.xml")), "no AppStream metainfo");
            foreach (var size in new[] { 48, 64, 128, 256 })
            {
                // Decode gives null for a missing or unreadable picture. The size is checked too,
                // because a desktop picks the icon by its folder's name.
                using var icon = SKBitmap.Decode(Path.Combine(home, ".local", "share", "icons", "hicolor", $"{size}x{size}", "apps", "vantix.png"));
                Assert.NotNull(icon);
                Assert.Equal((size, size), (icon.Width, icon.Height));
            }
            // The launcher must be a symbolic link holding the program's full path; LinkTarget is
            // null for an ordinary file.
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
                // Only the middle third is sampled, at every second pixel both ways, so about one
                // pixel in four. 200 hits therefore stand for some 800 cyan pixels.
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
            // The log belongs to the state folder and the save data to the data folder; one read
            // covers both places.
            var log2 = File.ReadAllText(Path.Combine(home, ".local", "state", "vantix", "vantix.log"));
            Assert.Contains("data in " + Path.Combine(home, ".local", "share", "vantix"), log2);

            (code, log) = Script(home, prefix, "uninstall");
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.False(File.Exists(desktop));
            // The whole prefix must go, not just the program in it.
            Assert.False(Directory.Exists(prefix));
            Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "vantix")));
            Assert.False(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "vantix.png")));
            Assert.False(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "scalable", "apps", "vantix.svg")));
            Assert.False(File.Exists(Path.Combine(home, ".local", "share", "metainfo", "io.vantix.vantix.metainfo.xml")));
            // This is the folder the game's log named above as its data folder.
            Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "vantix")), "the player's data went with the program");
        }
        finally
        {
            // An exception thrown from this block would replace a failed assertion from the test,
            // so a folder that will not go is left behind.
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
        // Makes the home too, as its parent. The prefix must exist and hold a foreign file before
        // the script sees it.
        Directory.CreateDirectory(prefix);
        File.WriteAllText(Path.Combine(prefix, "letter.txt"), "keep me");
        try
        {
            var (code, log) = Script(home, prefix, "install");
            Assert.NotEqual(0, code);
            Assert.Contains("holds other files", log);
            // A refusal has to come before anything is written or removed, so the letter must
            // still read the same.
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(prefix, "letter.txt")));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void The_windows_download_is_a_windowed_program_with_the_games_icon_and_no_debug_files()
    {
        var home = Path.Combine(Path.GetTempPath(), "vantix-package-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        try
        {
            // Script always sets a prefix, but packaging writes to the folder given last; hence
            // the name "unused".
            var (code, log) = Script(home, Path.Combine(home, "unused"), "package", "win-x64", Path.Combine(home, "out"));
            output.WriteLine(log);
            Assert.Equal(0, code);
            var zip = Path.Combine(home, "out", "Vantix-" + Program.Version + "-win-x64.zip");
            var unpacked = Path.Combine(home, "unpacked");
            System.IO.Compression.ZipFile.ExtractToDirectory(zip, unpacked);
            var folder = Path.Combine(unpacked, "Vantix");
            // Searches from the top of the unpacked zip, so a debug file beside the Vantix folder
            // is found as well.
            Assert.Empty(Directory.GetFiles(unpacked, "*.pdb", SearchOption.AllDirectories));
            Assert.True(File.Exists(Path.Combine(folder, "raylib.dll")), "the window library is missing");

            // The reader owns the file stream and is disposed when the try block ends, before the
            // folder is deleted below.
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(Path.Combine(folder, "Vantix.Desktop.exe")));
            var headers = pe.PEHeaders;
            // The subsystem decides whether Windows opens a console beside the game; WindowsGui
            // means it does not.
            Assert.Equal(System.Reflection.PortableExecutable.Subsystem.WindowsGui, headers.PEHeader!.Subsystem);
            // The header holds a virtual address. This turns it into an offset in the same bytes
            // that GetEntireImage returns, which ResourceTypes can index.
            Assert.True(headers.TryGetDirectoryOffset(headers.PEHeader.ResourceTableDirectory, out var offset), "no resources");
            var types = ResourceTypes(pe.GetEntireImage().GetContent().AsSpan(), offset);
            Assert.Contains(14, types); // an icon group: what Explorer shows
            Assert.Contains(3, types);  // its pictures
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
    public void The_macos_download_is_an_application_bundle_with_its_property_list_and_icon()
    {
        var home = Path.Combine(Path.GetTempPath(), "vantix-package-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        try
        {
            var (code, log) = Script(home, Path.Combine(home, "unused"), "package", "osx-arm64", Path.Combine(home, "out"));
            output.WriteLine(log);
            Assert.Equal(0, code);
            var contents = Path.Combine(home, "out", "Vantix.app", "Contents");
            var plist = System.Xml.Linq.XDocument.Load(Path.Combine(contents, "Info.plist"));
            var dict = plist.Root!.Element("dict")!.Elements().ToList();
            var keys = new Dictionary<string, System.Xml.Linq.XElement>();
            // A property list's dict has no pair elements: keys and values alternate as siblings,
            // hence the step of two. Add throws on a repeated key.
            for (var i = 0; i + 1 < dict.Count; i += 2)
            {
                Assert.Equal("key", dict[i].Name.LocalName);
                keys.Add(dict[i].Value, dict[i + 1]);
            }
            Assert.Equal("APPL", keys["CFBundlePackageType"].Value);
            Assert.Equal("Vantix", keys["CFBundleName"].Value);
            Assert.Equal(Program.Version, keys["CFBundleShortVersionString"].Value);
            Assert.Matches(@"^[a-z0-9]+(\.[a-z0-9]+)+$", keys["CFBundleIdentifier"].Value);
            // A property list writes a boolean as an empty element, so the answer is the element's
            // name and not its text.
            Assert.Equal("true", keys["NSHighResolutionCapable"].Name.LocalName);

            // The file name is taken from the property list, so this also proves that the list
            // names a program that is there.
            var program = Path.Combine(contents, "MacOS", keys["CFBundleExecutable"].Value);
            // GetUnixFileMode is not supported on Windows and would throw there.
            if (!OperatingSystem.IsWindows())
            {
                Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute), "the program cannot be started");
            }
            Assert.True(File.Exists(Path.Combine(contents, "MacOS", "libraylib.dylib")), "the window library is missing");
            Assert.Empty(Directory.GetFiles(contents, "*.pdb", SearchOption.AllDirectories));

            // An icns file opens with four letters and its total length, big-endian and counting
            // this 8-byte header.
            var icns = File.ReadAllBytes(Path.Combine(contents, "Resources", keys["CFBundleIconFile"].Value));
            Assert.Equal("icns"u8.ToArray(), icns[..4]);
            Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
            var entries = new List<string>();
            // Entries start at 8, each with a four-letter type and a length that includes its own
            // 8 bytes. A 100-byte picture has length 108, so the next entry starts at 116.
            for (var at = 8; at < icns.Length; at += System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
            {
                entries.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
                Assert.True(icns.AsSpan(at + 8).StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']), "an icon entry is not a PNG");
            }
            Assert.Contains("ic10", entries); // 1024 pixels, for Retina screens
            // Exactly eight characters, package type then creator; a trailing line break would
            // fail.
            Assert.Equal("APPL????", File.ReadAllText(Path.Combine(contents, "PkgInfo")));

            // The zip a player downloads keeps the program's execute bit.
            using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(home, "out", "Vantix-" + Program.Version + "-osx-arm64.zip"));
            var entry = zip.GetEntry("Vantix.app/Contents/MacOS/Vantix.Desktop")!;
            // The upper 16 bits of the attributes hold the Unix mode, and the mask is the owner's
            // execute bit. Mode 755 is 111_101_101 in binary, which leaves 64.
            Assert.NotEqual(0, (entry.ExternalAttributes >> 16) & 0b001_000_000);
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
    public void The_appstream_metainfo_passes_the_validator_without_a_remark_and_names_this_version()
    {
        // Taken from the repository, not from an installed copy, so this test needs no build by
        // the script.
        var metainfo = Path.Combine(Repo(), "packaging", "vantix.metainfo.xml");
        if (Which("appstreamcli") is not { } validator)
        {
            // CI installs it (.ci/run); elsewhere the file is checked by its fields below only.
            Assert.NotEqual("true", Environment.GetEnvironmentVariable("CI"));
            output.WriteLine("appstreamcli is not installed (apt-get install appstream)");
        }
        else
        {
            // Without the network the result does not depend on whether linked pages answer;
            // pedantic brings out the smallest remarks.
            var (code, log) = Exec(validator, Path.GetTempPath(), null, "validate", "--no-net", "--pedantic", metainfo);
            // The success line must be the whole output, so a remark fails the test even with exit
            // code 0.
            Assert.True(code == 0 && log.Trim() == "✔ Validation was successful.", "appstreamcli: " + log);
        }
        var component = System.Xml.Linq.XDocument.Load(metainfo).Root!;
        // First in document order: a new program version needs its release entry at the top of the
        // list.
        Assert.Equal(Program.Version, component.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        // Must match the file name the install test finds in the applications folder.
        Assert.Equal("vantix.desktop", component.Element("launchable")!.Value);
    }

    /// <summary>
    /// Both commands must refuse, not only the one that makes the download.
    /// </summary>
    [Theory]
    [InlineData("publish", "linux-arm64")]
    [InlineData("publish", "win-arm64")]
    [InlineData("package", "win-arm64")]
    public void Builds_without_a_window_library_are_not_offered(string command, string rid)
    {
        var home = Path.Combine(Path.GetTempPath(), "vantix-package-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        try
        {
            var (code, log) = Script(home, Path.Combine(home, "unused"), command, rid, Path.Combine(home, "out"));
            Assert.NotEqual(0, code);
            Assert.Contains($"no build for {rid}", log);
            // The refusal must come before the output folder is made, so no half-built download is
            // left.
            Assert.False(Directory.Exists(Path.Combine(home, "out")));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>The type ids at the root of a PE file's resource tree (14: icon groups, 3: icons).</summary>
    private static List<int> ResourceTypes(ReadOnlySpan<byte> image, int root)
    {
        // A resource directory starts with 16 bytes, with the count of named entries at 12 and of
        // numbered ones at 14. Its 8-byte entries follow, the named ones first.
        var named = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(image[(root + 12)..]);
        var ids = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(image[(root + 14)..]);
        var types = new List<int>();
        // Skips the named entries, whose first field is not a type id. With 1 named and 3
        // numbered, i runs from 1 to 3 and reads at root + 24, 32 and 40.
        for (var i = named; i < named + ids; i++)
        {
            types.Add((int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(image[(root + 16 + 8 * i)..]));
        }
        return types;
    }

    /// <summary>The argument of a desktop entry's Exec key: string escapes first, then the quoting rule.</summary>
    private static string UnquoteExec(string value)
    {
        // Each escaped backslash becomes one marker character first, so that the "s" after it is
        // not taken for the \s escape. In the file the test's folder reads va\\$n\\"tix; here it
        // becomes va, marker, $n, marker, "tix.
        var s = value.Replace("\\\\", "\u0001").Replace("\\s", " ");
        Assert.True(s.StartsWith('"') && s.EndsWith('"'), "Exec is not one quoted argument: " + value);
        s = s[1..^1];
        var result = new System.Text.StringBuilder();
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            // Inside the quotes a backslash escapes only a quote, backtick, dollar or another
            // backslash. The length check keeps a marker at the very end from reading past the
            // string.
            if (c == '\u0001' && i + 1 < s.Length && "\"`$\u0001".Contains(s[i + 1]))
            {
                // Marker and dollar give a dollar; two markers give one backslash. The step below
                // then passes over the second character, so it is not read twice.
                result.Append(s[i + 1] == '\u0001' ? '\\' : s[i + 1]);
                i++;
            }
            else
            {
                // A marker before any other character is a plain backslash.
                result.Append(c == '\u0001' ? '\\' : c);
            }
        }
        // Field codes come last: a literal percent sign is doubled in an Exec line.
        return result.ToString().Replace("%%", "%");
    }

    private static (int, string) Script(string home, string prefix, params string[] command)
    {
        var script = Path.Combine(Repo(), "packaging", "install.sh");
        // The package cache stays the user's own: the temporary home would otherwise download it all again.
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        // DOTNET_CLI_HOME keeps the dotnet command's own files in the temporary home. Script and
        // command go to bash as separate arguments, so a path with spaces stays whole.
        return Exec("bash", home, new()
        {
            ["VANTIX_PREFIX"] = prefix,
            ["NUGET_PACKAGES"] = packages,
            ["DOTNET_CLI_HOME"] = home,
        }, [script, .. command]);
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with its output; the caller judges both.
    /// The home serves as HOME and as working directory.
    /// </summary>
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
        // Must follow Clean, which removes VANTIX_PREFIX: set earlier, the prefix that Script
        // passes would be lost. A null env adds nothing.
        foreach (var (k, v) in env ?? new())
        {
            info.Environment[k] = v;
        }
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. Were they read one after the other or only
        // after the exit, a full pipe could block the child for good.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(6)))
        {
            // The whole tree, because bash starts further programs that would outlive it.
            process.Kill(entireProcessTree: true);
            Assert.Fail(file + " did not finish within 6 minutes");
        }
        // Errors follow all of the normal output, so the text does not show the order in which
        // lines were written.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when the tool is not installed, which callers
    /// use to skip a validator.
    /// </summary>
    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's build folder to the one holding the solution file, so it does not
        // depend on how deep the build output lies. Past the file system's root dir is null, and
        // the return below throws.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
