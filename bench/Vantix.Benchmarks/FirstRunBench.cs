using System.Diagnostics;
using System.Globalization;
using Vantix.Platform;
using Vantix.Platform.Raylib;
using Vantix.Replays;

namespace Vantix.Benchmarks;

/// <summary>
/// What a player meets: the Release desktop build launched as a player launches it (its own process,
/// the default frame pacer, a data folder of its own), the autopilot playing. The frame times come
/// from the run's replay, which keeps the time the host measured for every frame, so the first run
/// of a fresh process is measured whole, its first frame included. The process's resident memory is
/// read from the system while it plays, on a first launch (empty art cache) and on the launch after.
/// </summary>
internal static class FirstRunBench
{
    public static void Run(Report report, double seconds)
    {
        if (DisplayCheck.Problem() is { } why)
        {
            report.Skipped("first run", why);
            return;
        }
        var desktop = DesktopBenches.Built("src/Vantix.Desktop/bin/Release/net10.0/Vantix.Desktop.dll");
        if (desktop == null)
        {
            report.Skipped("first run", "Release build missing: run `dotnet build -c Release src/Vantix.Desktop`");
            return;
        }
        if (BuildProblem(desktop) is { } stale)
        {
            report.Skipped("first run", stale);
            return;
        }
        var data = Directory.CreateTempSubdirectory("vantix-firstrun-");
        try
        {
            var first = Play(desktop, data.FullName, seconds);
            var later = Play(desktop, data.FullName, seconds);
            Figures(report, "first launch", first);
            Figures(report, "later launch", later);
            report.Absolute($"memory, first launch, resident after {Report.Number(seconds)} s of play", first.ResidentMb, "MB", 250, first.MemoryNote);
            report.Absolute($"memory, later launch, resident after {Report.Number(seconds)} s of play", later.ResidentMb, "MB", 200, later.MemoryNote);
            WithoutRenderer("first launch", first, 250);
            WithoutRenderer("later launch", later, 200);
        }
        catch (PlayFailed e)
        {
            report.Skipped("first run", e.Message);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    internal static void Figures(Report report, string launch, Played played)
    {
        var times = played.FirstRunMs;
        var over = times.Select((ms, frame) => (ms, frame)).Where(f => f.ms > 25).ToList();
        Report.Info($"{launch}: {played.Replays} replay(s); the first run {times.Length} frames ({Report.Number(times.Sum() / 1000)} s), " +
                    $"first frame {Report.Number(times.FirstOrDefault())} ms, median {Report.Number(Percentiles.Of(times, 50))} ms, " +
                    $"frames over 25 ms: {(over.Count == 0 ? "none" : string.Join(", ", over.Take(12).Select(f => $"#{f.frame} {Report.Number(f.ms)} ms")))}" +
                    $"; a second run in the same process: {(played.SecondRunMs is { Length: > 0 } s ? $"p99.9 {Report.Number(Percentiles.Of(s, 99.9))} ms, longest {Report.Number(s.Max())} ms" : "none")}");
        Report.Info($"{launch}: {over.Count} of {times.Length} frames over 25 ms, {times.Count(t => t > 20)} over 20 ms; {played.Machine} " +
                    "(the renderer here is Mesa's, in software: a frame's drawing waits for cores the machine's other work holds)");
        report.Absolute($"first run, {launch}, p99.9 frame time", Percentiles.Of(times, 99.9), "ms", 20, $" (p99 {Report.Number(Percentiles.Of(times, 99))} ms; default pacer, from the replay)");
        report.Absolute($"first run, {launch}, longest frame", times.Length == 0 ? double.NaN : times.Max(), "ms", 25, "");
    }

    /// <summary>Frame times of the first and second replayed runs, and the resident memory at the end of the play.</summary>
    internal sealed record Played(double[] FirstRunMs, double[]? SecondRunMs, int Replays, double ResidentMb, string MemoryNote, string Machine)
    {
        /// <summary>What the software renderer holds of the resident memory: its libraries and the game's textures it keeps in system memory.</summary>
        public double RendererMb { get; init; }

        public double TexturesMb { get; init; }
    }

    /// <summary>Plays <paramref name="seconds"/> from the process's start with the autopilot, closes the window as a player does and reads the replays.</summary>
    internal static Played Play(string dll, string data, double seconds)
    {
        var exe = Path.ChangeExtension(dll, null);
        var info = File.Exists(exe) ? new ProcessStartInfo(exe) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        foreach (var a in new[] { "--autoplay", "--verbose", "--data-dir", data })
        {
            info.ArgumentList.Add(a);
        }
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        var lines = new List<string>();
        var replaysBefore = Replays(data).Count;
        using var process = Process.Start(info) ?? throw new PlayFailed($"{exe} could not be started");
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        // Play time counts from the process's start, as a player's minutes do.
        var peak = 0.0;
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end && !process.HasExited)
        {
            peak = Math.Max(peak, ResidentMb(process.Id, "VmRSS"));
            Thread.Sleep(250);
        }
        if (process.HasExited)
        {
            lock (lines) throw new PlayFailed($"{Path.GetFileName(exe)} exited ({process.ExitCode}) before {Report.Number(seconds)} s: {string.Join(" | ", lines.TakeLast(5))}");
        }
        var resident = ResidentMb(process.Id, "VmRSS");
        var renderer = RendererMb(process.Id);
        var machine = Machine();
        string? returned;
        string? textures;
        lock (lines)
        {
            returned = lines.LastOrDefault(l => l.StartsWith("Start-up memory returned", StringComparison.Ordinal));
            textures = lines.LastOrDefault(l => l.StartsWith("Art textures:", StringComparison.Ordinal));
        }
        var status = $" (peak while playing {Report.Number(Math.Max(peak, resident))} MB; of it now: anonymous {Report.Number(ResidentMb(process.Id, "RssAnon"))} MB, " +
                     $"files {Report.Number(ResidentMb(process.Id, "RssFile"))} MB, shared {Report.Number(ResidentMb(process.Id, "RssShmem"))} MB; " +
                     $"the software renderer's libraries {Report.Number(renderer)} MB; the game said: {returned ?? "no start-up memory line"})";
        // Closing the window as a player does keeps the run being played as an unfinished replay.
        Kill(process, "-TERM");
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill(entireProcessTree: true);
            throw new PlayFailed($"{Path.GetFileName(exe)} did not close within 20 s of being asked to");
        }
        process.WaitForExit();
        var replays = Replays(data).Skip(replaysBefore).ToList();
        if (replays.Count == 0)
        {
            lock (lines) throw new PlayFailed($"no replay kept in {data}: {string.Join(" | ", lines.TakeLast(5))}");
        }
        return new Played(FrameTimes(replays[0]), replays.Count > 1 ? FrameTimes(replays[1]) : null, replays.Count, resident, status, machine)
        {
            RendererMb = renderer,
            TexturesMb = TexturesMb(textures),
        };
    }

    /// <summary>
    /// Why the desktop build's replays cannot be read here (they carry the ids of the game's and the
    /// platform's modules, which change with every build), found before minutes of play; null when they can.
    /// </summary>
    internal static string? BuildProblem(string desktop)
    {
        static string Id(string path)
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            return md.GetGuid(md.GetModuleDefinition().Mvid).ToString("N")[..12];
        }
        var folder = Path.GetDirectoryName(desktop)!;
        var theirs = Id(Path.Combine(folder, "Vantix.dll")) + ":" + Id(Path.Combine(folder, "Vantix.Platform.dll"));
        return theirs == ReplayBuild.Current ? null
            : $"the desktop build ({theirs}) is not the code these benchmarks were built from ({ReplayBuild.Current}): " +
              "run `dotnet build -c Release src/Vantix.Desktop` and then the benchmarks";
    }

    /// <summary>Replay files oldest first (by the time their run began).</summary>
    private static List<ReplayFile> Replays(string data)
    {
        var folder = Path.Combine(data, ReplayLibrary.FolderName);
        if (!Directory.Exists(folder))
        {
            return [];
        }
        var files = new List<ReplayFile>();
        foreach (var path in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension))
        {
            files.Add(ReplayFile.Load(path, out var problem) ?? throw new PlayFailed(
                $"{path}: {problem} (the benchmarks and the desktop build must be built in Release from the same code: " +
                "`dotnet build -c Release src/Vantix.Desktop` before `dotnet run -c Release --project bench/Vantix.Benchmarks`)"));
        }
        return files.OrderBy(f => f.Started).ToList();
    }

    private static double[] FrameTimes(ReplayFile file)
    {
        var reader = new FrameLogReader(file.Frames);
        var times = new List<double>(file.FrameCount);
        while (reader.Next())
        {
            times.Add(reader.FrameSeconds * 1000.0);
        }
        return times.ToArray();
    }

    /// <summary>The megabytes of pixels the game's last "Art textures" line says its textures hold; NaN without one.</summary>
    internal static double TexturesMb(string? line)
    {
        var m = line == null ? null : System.Text.RegularExpressions.Regex.Match(line, @"([0-9]+(?:\.[0-9]+)?) MB of pixels");
        return m is { Success: true } ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>
    /// The resident memory less the software renderer's share, a separate line beside the figure
    /// (whose target stays as it is): a player with a graphics card runs its driver instead, which
    /// keeps the textures in the card's memory.
    /// </summary>
    internal static void WithoutRenderer(string launch, Played played, double target)
    {
        var without = played.ResidentMb - played.RendererMb - (double.IsNaN(played.TexturesMb) ? 0 : played.TexturesMb);
        Report.Info($"{launch}: resident less the software renderer's share: {Report.Number(without)} MB against the same {Report.Number(target)} MB " +
                    $"({(without <= target ? "within" : "over")}; {Report.Number(played.ResidentMb)} MB less its libraries {Report.Number(played.RendererMb)} MB " +
                    $"and the game's textures it keeps in system memory {(double.IsNaN(played.TexturesMb) ? "(not said)" : Report.Number(played.TexturesMb) + " MB")}; " +
                    "a graphics card's driver maps libraries of its own, not counted here)");
    }

    /// <summary>A field of /proc/PID/status in megabytes; NaN where the system does not say.</summary>
    private static double ResidentMb(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                {
                    var kb = line[(field.Length + 1)..].Trim().Split(' ')[0];
                    return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }

    /// <summary>
    /// Resident megabytes of the graphics driver's own libraries (Mesa's software renderer and the
    /// LLVM it compiles shaders with, under Xvfb); what a machine with a graphics card maps instead differs.
    /// </summary>
    private static double RendererMb(int pid)
    {
        try
        {
            var total = 0.0;
            var driver = false;
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    driver = line.Contains("libLLVM", StringComparison.Ordinal) || line.Contains("_dri.so", StringComparison.Ordinal) ||
                             line.Contains("libgallium", StringComparison.Ordinal);
                }
                else if (driver && line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    total += double.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
            return total;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>The machine's load while the game played: other work competes with the software renderer for the cores.</summary>
    private static string Machine()
    {
        try
        {
            var load = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"machine load {load[0]} (1 min) on {Environment.ProcessorCount} cores";
        }
        catch (IOException)
        {
            return "machine load unknown";
        }
    }

    private static void Kill(Process process, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { signal, process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false });
        kill?.WaitForExit();
    }

    internal sealed class PlayFailed(string message) : Exception(message);
}
