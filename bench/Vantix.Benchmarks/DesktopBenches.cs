using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantix.Content;
using Vantix.Platform;
using Vantix.Platform.Raylib;
using Color = Raylib_cs.Color;

namespace Vantix.Benchmarks;

/// <summary>
/// Start-up, drawing and frame pacing measure the desktop build in a real window (under Xvfb on a
/// machine without a screen). Without a display they report as skipped, with the reason, rather
/// than print a number that was never measured.
/// </summary>
internal static class DesktopBenches
{
    private const int Launches = 5;
    private const int WarmUpFrames = 60;
    private const int DrawingFrames = 300;
    private const int DrawingRounds = 6;
    private const int AllocationFrames = 600;
    private const int PacingFrames = 1200;
    private const string FirstFrameLine = "First frame drawn ";

    public static void StartUp(Report report)
    {
        if (Missing() is { } why)
        {
            report.Skipped("start-up", why);
            return;
        }
        var desktop = Built("src/Vantix.Desktop/bin/Release/net10.0/Vantix.Desktop.dll");
        var probe = Built("bench/Vantix.StartupProbe/bin/Release/net10.0/Vantix.StartupProbe.dll");
        if (desktop == null || probe == null)
        {
            report.Skipped("start-up", "Release builds missing: run `dotnet build -c Release src/Vantix.Desktop` and `dotnet build -c Release bench/Vantix.StartupProbe`");
            return;
        }
        var data = Directory.CreateTempSubdirectory("vantix-startup-");
        try
        {
            // The first launch rasterises the art into the cache; a player's every later start reads it.
            var (cold, coldLines) = Launch(desktop, ["--frames", "1", "--fps", "0", "--verbose", "--data-dir", data.FullName]);
            var game = new double[Launches];
            var bare = new double[Launches];
            var gamePhases = new List<Phases>();
            var barePhases = new List<Phases>();
            for (var i = 0; i < Launches; i++)
            {
                (bare[i], var probeLines) = Launch(probe, []);
                barePhases.Add(Phases.Of(probeLines));
                (game[i], var gameLines) = Launch(desktop, ["--frames", "1", "--fps", "0", "--verbose", "--data-dir", data.FullName]);
                gamePhases.Add(Phases.Of(gameLines));
            }
            Report.Info($"probe launches (ms): {string.Join(", ", bare.Select(Report.Number))}");
            Report.Info($"game launches (ms): {string.Join(", ", game.Select(Report.Number))}; first launch with an empty art cache {Report.Number(cold)} ms");
            Report.Info(Phases.Where(gamePhases, barePhases));
            var coldPhases = Phases.Of(coldLines);
            Report.Info($"first launch: {coldPhases.Describe()}; {coldLines.FirstOrDefault(l => l.StartsWith("Art: ", StringComparison.Ordinal)) ?? "no art line"}");
            var g = Percentiles.Of(game, 50);
            var p = Percentiles.Of(bare, 50);
            report.Absolute("start-up, launch to first frame (median of 5)", g, "ms", 1000, "");
            report.Absolute("start-up over the bare raylib probe (median of 5)", g - p, "ms", 50, $" (probe median {Report.Number(p)} ms)");
            report.Absolute("start-up, first launch with an empty art cache", cold, "ms", 400, "");
        }
        catch (StartUpFailed e)
        {
            report.Skipped("start-up", e.Message);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    public static void Drawing(Report report)
    {
        if (Missing() is { } why)
        {
            report.Skipped("drawing", why);
            return;
        }
        // Neither loop is held to a frame rate (the host's cap is off, see Open).
        using var run = WindowedStress.Open(vsync: false);
        var game = run.Measure(WarmUpFrames, DrawingFrames);
        run.BareLoop(WarmUpFrames, 0);
        // Alternating stretches of the game and the bare loop, so that what the rest of the machine
        // does (it is shared, and renders in software) falls on both alike.
        var gameSeconds = 0.0;
        var bareSeconds = 0.0;
        var costs = run.Costs();
        for (var round = 0; round < DrawingRounds; round++)
        {
            const int stretch = DrawingFrames / DrawingRounds;
            gameSeconds += run.Stretch(stretch);
            bareSeconds += stretch / run.BareLoop(0, stretch);
        }
        var gameFps = DrawingFrames / gameSeconds;
        var bare = DrawingFrames / bareSeconds;
        Report.Info($"stress scene in the window: {run.Host.LastFrameQuads} quads, {run.Sprites.Count} world sprites on screen, " +
                    $"{Report.Number(gameFps)} frames/s; bare raylib loop with the same sprites from the same atlas: {Report.Number(bare)} frames/s " +
                    $"({DrawingRounds} alternating stretches of {DrawingFrames / DrawingRounds} frames each; the first stretch alone: {Report.Number(game.Fps)} frames/s)");
        report.AtLeast("drawing, stress scene frame rate", gameFps, "frames/s", "bare raylib loop, same sprites", bare, 0.95);
        costs = run.Costs() - costs;
        // What the game's frame does that the bare loop does not, measured over the same stretches.
        Report.Info($"of the game's {Report.Number(1000 / gameFps)} ms frame (the bare loop's: {Report.Number(1000 / bare)} ms): " +
                    $"{Report.Number(costs.StepMs / DrawingFrames)} ms its own step ({costs.PhysicsSteps} physics steps of 0.02 s in {DrawingFrames} frames, " +
                    $"{Report.Number(costs.StepMs / Math.Max(1, costs.PhysicsSteps))} ms of step per physics step), " +
                    $"{Report.Number(costs.WorldMs / DrawingFrames)} ms laying out and sending the world's sprites");
        Report.Info($"draw calls per frame (most in a frame): {game.DrawCalls} (one when the frame goes straight to the window, two through the off-screen picture)");
        report.Absolute("drawing, texture switches per frame", game.TextureSwitches, "", 8, "");
        FrameLoopAllocations(report, run, "drawing");
    }

    /// <summary>
    /// Bytes the game's thread allocates per frame once warm: after the measured frames, when the
    /// runtime has also finished tiering the code (its profiling stage allocates a little, once).
    /// </summary>
    private static void FrameLoopAllocations(Report report, WindowedStress run, string what)
    {
        var bytes = run.AllocatedPerFrame(AllocationFrames);
        report.Absolute($"frame loop allocations, {what} run", bytes, "B", 0, $" per frame over {AllocationFrames} frames after {run.Host.Frames - AllocationFrames} of warm-up, the game's thread");
    }

    public static void Pacing(Report report)
    {
        if (Missing() is { } why)
        {
            report.Skipped("frame pacing", why);
            return;
        }
        using (var run = WindowedStress.Open(vsync: true, frameCap: null))
        {
            // The frames a player gets: vsync asked for and the host's pacer at the display's rate,
            // as the desktop game runs by default.
            var m = run.Measure(WarmUpFrames, PacingFrames);
            var times = m.FrameMs;
            Report.Info($"stress scene: {times.Length} frames with vsync asked for and the default pacer ({Report.Number(run.Host.FrameCap)} frames/s), " +
                        $"mean {Report.Number(Percentiles.Mean(times))} ms, median {Report.Number(Percentiles.Of(times, 50))} ms, " +
                        $"{times.Count(t => t > 1000 / run.Host.FrameCap * 1.2)} frames over 1.2 frame periods");
            report.Absolute("frame pacing, stress scene, p99.9 frame time", Percentiles.Of(times, 99.9), "ms", 20, $" (p99 {Report.Number(Percentiles.Of(times, 99))} ms)");
            report.Absolute("frame pacing, stress scene, longest frame after the first", m.LongestAfterFirst, "ms", 25, $" (the first, art and code warming up: {Report.Number(m.FirstFrameMs)} ms)");
            FrameLoopAllocations(report, run, "pacing");
        }
        // Beside it, the game's own scripts: the Release game in its own process, fresh, the autopilot playing.
        var desktop = Built("src/Vantix.Desktop/bin/Release/net10.0/Vantix.Desktop.dll");
        if (desktop == null)
        {
            report.Skipped("frame pacing, the game's own scene", "Release build missing: run `dotnet build -c Release src/Vantix.Desktop`");
            return;
        }
        if (FirstRunBench.BuildProblem(desktop) is { } stale)
        {
            report.Skipped("frame pacing, the game's own scene", stale);
            return;
        }
        var data = Directory.CreateTempSubdirectory("vantix-pacing-");
        try
        {
            FirstRunBench.Figures(report, "the game's own scene (30 s of a fresh launch)", FirstRunBench.Play(desktop, data.FullName, 30));
        }
        catch (FirstRunBench.PlayFailed e)
        {
            report.Skipped("frame pacing, the game's own scene", e.Message);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static string? Missing() => DisplayCheck.Problem();

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
            {
                return dir.FullName;
            }
        }
        return Directory.GetCurrentDirectory();
    }

    /// <summary>The full path of a build output under the repository, or null where it has not been built.</summary>
    public static string? Built(string relative)
    {
        var path = Path.Combine(RepoRoot(), relative);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Milliseconds from starting the program to its "First frame drawn" line (the program then exits
    /// by itself), and every line it wrote.
    /// </summary>
    private static (double Ms, List<string> Lines) Launch(string dll, string[] args)
    {
        var exe = Path.ChangeExtension(dll, null);
        var info = File.Exists(exe) ? new ProcessStartInfo(exe) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        var seen = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        var lines = new List<string>();
        void OnLine(string? line)
        {
            if (line == null)
            {
                return;
            }
            if (line.StartsWith(FirstFrameLine, StringComparison.Ordinal))
            {
                seen.TrySetResult(Stopwatch.GetTimestamp());
            }
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 5) tail.Dequeue();
                lines.Add(line);
            }
        }
        var start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info) ?? throw new StartUpFailed($"{exe} could not be started");
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new StartUpFailed($"{Path.GetFileName(exe)} did not exit within 60 s");
        }
        process.WaitForExit();
        if (!seen.Task.IsCompleted)
        {
            lock (tail)
            {
                throw new StartUpFailed($"{Path.GetFileName(exe)} exited ({process.ExitCode}) without drawing a frame: {string.Join(" | ", tail)}");
            }
        }
        lock (tail)
        {
            return (Percentiles.Milliseconds(start, seen.Task.Result), lines.ToList());
        }
    }

    /// <summary>
    /// The moments a launch reports after its first frame (its "Start-up phases" line and its "First
    /// frame drawn" line), in milliseconds from the process's start; NaN where a launch did not say.
    /// Where the game's start goes beyond the probe's is printed from these: what a missed target is made of.
    /// </summary>
    private sealed record Phases(double Program, double Asked, double Open, double Booted, double ArtUp, double Drawn)
    {
        public static Phases Of(List<string> lines)
        {
            var phases = lines.FirstOrDefault(l => l.StartsWith("Start-up phases", StringComparison.Ordinal)) ?? "";
            var drawn = lines.FirstOrDefault(l => l.StartsWith(FirstFrameLine, StringComparison.Ordinal)) ?? "";
            return new Phases(At(phases, "command line read at "), At(phases, "window asked for at "), At(phases, "open at "),
                At(phases, "engine booted at "), At(phases, "art up at "), At(drawn, FirstFrameLine));
        }

        private static double At(string line, string label)
        {
            var i = line.IndexOf(label, StringComparison.Ordinal);
            if (i < 0)
            {
                return double.NaN;
            }
            var digits = new string(line.AsSpan(i + label.Length).ToArray().TakeWhile(c => char.IsAsciiDigit(c) || c == '.').ToArray());
            return double.TryParse(digits, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
        }

        public string Describe() =>
            $"window asked for at {Report.Number(Asked)} ms, open at {Report.Number(Open)} ms, engine booted at {Report.Number(Booted)} ms, " +
            $"art up at {Report.Number(ArtUp)} ms, first frame drawn at {Report.Number(Drawn)} ms (from the process's start)";

        public static string Where(List<Phases> game, List<Phases> probe)
        {
            static double M(IEnumerable<double> v) => v.Any(x => !double.IsNaN(x)) ? Percentiles.Of(v.Where(x => !double.IsNaN(x)).ToArray(), 50) : double.NaN;
            var askedG = M(game.Select(p => p.Asked));
            var askedP = M(probe.Select(p => p.Asked));
            var openingG = M(game.Select(p => p.Open - p.Asked));
            var openingP = M(probe.Select(p => p.Open - p.Asked));
            var afterG = M(game.Select(p => p.Drawn - p.Open));
            var afterP = M(probe.Select(p => p.Drawn - p.Open));
            return $"where the start goes (medians, ms from the process's start, game vs probe): window asked for at {Report.Number(askedG)} vs {Report.Number(askedP)} " +
                   $"(the game read its command line by {Report.Number(M(game.Select(p => p.Program)))}), opening it {Report.Number(openingG)} vs {Report.Number(openingP)}, " +
                   $"window open to first frame {Report.Number(afterG)} vs {Report.Number(afterP)}; the game's engine booted at {Report.Number(M(game.Select(p => p.Booted)))} " +
                   $"(beside the window), art up at {Report.Number(M(game.Select(p => p.ArtUp)))}";
        }
    }

    private sealed class StartUpFailed(string message) : Exception(message);
}

/// <summary>Milliseconds in the game's steps and in the world's drawing, and physics steps taken; subtract two readings for a stretch.</summary>
internal readonly record struct FrameCosts(double StepMs, double WorldMs, long PhysicsSteps)
{
    public static FrameCosts operator -(FrameCosts a, FrameCosts b) => new(a.StepMs - b.StepMs, a.WorldMs - b.WorldMs, a.PhysicsSteps - b.PhysicsSteps);
}

/// <summary>What one measured stretch of frames gave.</summary>
internal sealed record FrameMeasure(double[] FrameMs, double Fps, double FirstFrameMs, double LongestAfterFirst, int DrawCalls, int TextureSwitches);

/// <summary>
/// The stress scene with the game's art in a real window, run by <see cref="RaylibHost"/> as the
/// desktop game runs it, plus the bare raylib loop it is compared with.
/// </summary>
internal sealed class WindowedStress : IDisposable
{
    private readonly Engine _engine;
    private readonly FrameClock _clock;
    private readonly DirectoryInfo _data;

    private WindowedStress(DirectoryInfo data, RaylibHost host, Engine engine, FrameClock clock)
    {
        _data = data;
        Host = host;
        _engine = engine;
        _clock = clock;
    }

    public RaylibHost Host { get; }

    /// <summary>The world sprites the last frame drew: sprite and size in render pixels.</summary>
    public List<(Sprite Sprite, Vector2 Size)> Sprites { get; } = new();

    /// <summary>The window and the scene; <paramref name="frameCap"/> as the desktop's --fps (0: no cap, null: the display's rate).</summary>
    public static WindowedStress Open(bool vsync, double? frameCap = 0)
    {
        var data = Directory.CreateTempSubdirectory("vantix-draw-");
        var log = new DevLog(toStandardError: false);
        var host = new RaylibHost(new WindowOptions { Width = 540, Height = 960, CacheFolder = Path.Combine(data.FullName, "cache"), FrameCap = frameCap }, data.FullName, log);
        if (!vsync)
        {
            // Throughput, not pacing: both loops run as fast as the renderer lets them.
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        var engine = new Engine(new EngineServices { Audio = host.Audio, Device = host.Device, Log = log, Seed = 7 });
        Assets.Load(engine);
        FrameClock? clock = null;
        engine.Scenes.Register(StressScene.Windowed(StressTemplates.PlatformOnly(drawn: true), director =>
        {
            clock = director.GameObject.AddComponent<FrameClock>();
            clock.Host = host;
        }));
        host.Prepare(engine);
        engine.Boot();
        return new WindowedStress(data, host, engine, clock!);
    }

    /// <summary>Runs <paramref name="warmUp"/> frames unmeasured, then <paramref name="frames"/> measured ones.</summary>
    public FrameMeasure Measure(int warmUp, int frames)
    {
        _clock.Begin(warmUp + frames + 1);
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var collections = GC.CollectionCount(0);
        Host.Run(_engine, Host.Frames + warmUp + frames + 1);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        collections = GC.CollectionCount(0) - collections;
        Report.Info($"managed allocations in the window's frame loop, warm-up included and every thread: {Report.Number(allocated / (double)(warmUp + frames + 1))} bytes per frame, {collections} gen-0 collections in {warmUp + frames + 1} frames");
        var all = _clock.Intervals();
        var first = all.Length > 0 ? all[0] : double.NaN;
        var measured = all.Skip(warmUp).ToArray();
        var seconds = measured.Sum() / 1000.0;
        var longest = all.Length > 1 ? all.Skip(1).Max() : double.NaN;
        SnapshotSprites();
        return new FrameMeasure(measured, measured.Length / seconds, first, longest, _clock.MaxDrawCalls, _clock.MaxTextureSwitches);
    }

    /// <summary>Time the host has spent so far in the game's steps and in the world's drawing, and the physics steps taken.</summary>
    public FrameCosts Costs() => new(Percentiles.Milliseconds(0, Host.StepTicks), Percentiles.Milliseconds(0, Host.WorldTicks), _engine.Physics.StepCount);

    /// <summary>Bytes the game's thread allocates per frame over the next <paramref name="frames"/> frames.</summary>
    public double AllocatedPerFrame(int frames)
    {
        _clock.Begin(frames + 1);
        Host.Run(_engine, Host.Frames + frames + 1);
        return _clock.AllocatedAfter(0) / (double)frames;
    }

    /// <summary>Seconds the game takes for <paramref name="frames"/> more frames, run as the desktop runs them.</summary>
    public double Stretch(int frames)
    {
        var start = Stopwatch.GetTimestamp();
        Host.Run(_engine, Host.Frames + frames);
        return Percentiles.Milliseconds(start, Stopwatch.GetTimestamp()) / 1000.0;
    }

    private void SnapshotSprites()
    {
        Sprites.Clear();
        var camera = _engine.MainCamera!;
        var k = _engine.Device.RenderScale;
        var ppu = camera.PixelsPerUnit * k;
        var target = _engine.Device.ScreenSize * k;
        foreach (var r in _engine.Drawing.Sorted())
        {
            if (r.Sprite == null || !r.IsActiveAndEnabled)
            {
                continue;
            }
            // Only what the game put on screen: it skips sprites wholly outside the picture.
            var size = r.WorldSize * ppu;
            var centre = camera.WorldToScreen(r.Transform.Position) * k;
            var reach = 0.5f * size.Length();
            if (centre.X + reach >= 0 && centre.Y + reach >= 0 && centre.X - reach <= target.X && centre.Y - reach <= target.Y)
            {
                Sprites.Add((r.Sprite, size));
            }
        }
    }

    /// <summary>
    /// Frames per second of a plain raylib loop in the same window: the same sprites at the same
    /// sizes from the same atlas, moving and turning, drawn with DrawTexturePro straight to the screen.
    /// </summary>
    public double BareLoop(int warmUp, int frames)
    {
        var count = Sprites.Count;
        var sources = new (Texture2D Texture, Rectangle Source)[count];
        var sizes = new Vector2[count];
        var at = new Vector2[count];
        var velocity = new Vector2[count];
        var random = new Random(7);
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        for (var i = 0; i < count; i++)
        {
            var (texture, tw, th, source) = Host.AtlasSource(Sprites[i].Sprite);
            sources[i] = (new Texture2D { Id = texture, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, source);
            sizes[i] = Sprites[i].Size;
            at[i] = new Vector2(random.NextSingle() * w, random.NextSingle() * h);
            velocity[i] = new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 12 - 6);
        }
        var start = 0L;
        for (var f = 0; f < warmUp + frames; f++)
        {
            if (f == warmUp)
            {
                start = Stopwatch.GetTimestamp();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            for (var i = 0; i < count; i++)
            {
                var p = at[i] + velocity[i];
                p.X = p.X < 0 ? p.X + w : p.X > w ? p.X - w : p.X;
                p.Y = p.Y < 0 ? p.Y + h : p.Y > h ? p.Y - h : p.Y;
                at[i] = p;
                var size = sizes[i];
                Raylib.DrawTexturePro(sources[i].Texture, sources[i].Source, new Rectangle(p.X, p.Y, size.X, size.Y), size * 0.5f, f * 0.5f * (i % 7), Color.White);
            }
            Raylib.EndDrawing();
        }
        return frames / (Percentiles.Milliseconds(start, Stopwatch.GetTimestamp()) / 1000.0);
    }

    public void Dispose()
    {
        Host.Dispose();
        _data.Delete(recursive: true);
    }

    /// <summary>
    /// Time between consecutive frames, taken at the same point of every frame (its update), so each
    /// interval is one whole frame: simulation, drawing and the buffer swap. Also keeps the previous
    /// frame's draw calls and texture switches.
    /// </summary>
    private sealed class FrameClock : Component
    {
        private long[] _stamps = [];
        private long[] _allocated = [];
        private int _count;

        public RaylibHost Host = null!;
        public int MaxDrawCalls;
        public int MaxTextureSwitches;

        public void Begin(int frames)
        {
            _stamps = new long[frames];
            _allocated = new long[frames];
            _count = 0;
            MaxDrawCalls = 0;
            MaxTextureSwitches = 0;
        }

        public override void OnUpdate()
        {
            if (_count < _stamps.Length)
            {
                _allocated[_count] = GC.GetAllocatedBytesForCurrentThread();
                _stamps[_count++] = Stopwatch.GetTimestamp();
            }
            if (_count > 1)
            {
                MaxDrawCalls = Math.Max(MaxDrawCalls, Host.LastFrameDrawCalls);
                MaxTextureSwitches = Math.Max(MaxTextureSwitches, Host.LastFrameTextureSwitches);
            }
        }

        /// <summary>Bytes the game's thread allocated from the frame after <paramref name="warmUp"/> frames to the last one stamped.</summary>
        public long AllocatedAfter(int warmUp) => _count > warmUp + 1 ? _allocated[_count - 1] - _allocated[warmUp] : 0;

        public double[] Intervals()
        {
            var result = new double[Math.Max(0, _count - 1)];
            for (var i = 1; i < _count; i++)
            {
                result[i - 1] = Percentiles.Milliseconds(_stamps[i - 1], _stamps[i]);
            }
            return result;
        }
    }
}
