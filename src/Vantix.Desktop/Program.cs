using System.CommandLine;
using System.Diagnostics;
using System.Reflection;
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Desktop.Dev;
using Vantix.Platform;
using Vantix.Platform.Raylib;

namespace Vantix.Desktop;

/// <summary>The desktop game: reads the command line and configuration, opens the window, and runs the game's scenes in it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var scene = new Option<string?>("--scene") { Description = "Start in the scene of this name (default: the first scene)" };
        var frames = new Option<long?>("--frames") { Description = "Exit after this many frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this PNG file before exiting" };
        var seed = new Option<ulong?>("--seed") { Description = "Seed of the game's random numbers" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start fullscreen (F11 or Alt+Enter toggles)" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep preferences, logs, the leaderboard database and caches in this folder" };
        var font = new Option<string?>("--font") { Description = "Draw text with this TrueType font file (\"builtin\": the backend's own font)" };
        var gallery = new Option<bool>("--gallery") { Description = "Show every sprite with its name (arrows or the mouse wheel scroll)" };
        var galleryPage = new Option<int>("--gallery-page") { Description = "Open the gallery scrolled down by this many screens", Hidden = true };
        var size = new Option<string?>("--size") { Description = "Window size in pixels, as WIDTHxHEIGHT (default 540x960)" };
        // Developer runs: the autopilot plays, scenes are photographed, the program ends after a run.
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play (menus and runs) with keys and clicks" };
        var surrender = new Option<float?>("--autoplay-surrender") { Description = "Seconds into a run after which the autopilot stops dodging", Hidden = true };
        var sceneShots = new Option<string?>("--scene-shots") { Description = "Save a screenshot of each scene a second after it loads into this folder" };
        var exitAfterFinish = new Option<bool>("--exit-after-finish") { Description = "Exit once a run has been through the finish screen" };
        var fast = new Option<int?>("--fast") { Description = "Run this many fixed 1/60 s game frames per drawn frame (with --autoplay)" };

        var root = new RootCommand("Vantix, a portrait space shooter")
        {
            scene, frames, screenshot, seed, windowed, fullscreen, dataDir, font, gallery, galleryPage, size,
            autoplay, surrender, sceneShots, exitAfterFinish, fast,
        };
        root.SetAction(result =>
        {
            var sizeText = result.GetValue(size);
            var windowSize = DesktopOptions.ParseSize(sizeText);
            if (sizeText != null && windowSize == null)
            {
                Console.Error.WriteLine($"--size {sizeText}: expected WIDTHxHEIGHT, such as 540x960");
                return 2;
            }
            var framesValue = result.GetValue(frames);
            if (framesValue is <= 0)
            {
                Console.Error.WriteLine("--frames must be at least 1");
                return 2;
            }
            var options = new DesktopOptions
            {
                Scene = result.GetValue(scene),
                Frames = framesValue,
                Screenshot = result.GetValue(screenshot),
                Seed = result.GetValue(seed),
                Fullscreen = result.GetValue(fullscreen) ? true : result.GetValue(windowed) ? false : null,
                DataDir = result.GetValue(dataDir),
                Font = result.GetValue(font),
                Gallery = result.GetValue(gallery),
                GalleryPage = Math.Max(0, result.GetValue(galleryPage)),
                WindowSize = windowSize,
                Autoplay = result.GetValue(autoplay),
                AutoplaySurrender = result.GetValue(surrender),
                SceneShots = result.GetValue(sceneShots),
                ExitAfterFinish = result.GetValue(exitAfterFinish),
                StepsPerFrame = Math.Clamp(result.GetValue(fast) ?? 1, 1, 16),
            };
            return Run(options);
        });
        return root.Parse(args).Invoke();
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    private static int Run(DesktopOptions options)
    {
        var clock = Stopwatch.StartNew();
        // The first scene lays out the music of every scene; its synthesis (over half a second) runs while the window opens and the art loads.
        // The music loops take a while to synthesise: render them side by side while the window opens.
        foreach (var track in Vantix.Content.Screens.MusicManagerLayout.SceneTracks.Values.Distinct())
        {
            _ = Task.Run(() => Assets.Track(track));
        }
        var folders = DesktopFolders.Resolve(options.DataDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        var log = new DevLog();
        var logFile = LogFile.Open(folders.LogFile);
        if (logFile != null)
        {
            log.AddSink(logFile);
        }
        log.Write($"Vantix {Version} starting ({DateTime.Now:yyyy-MM-dd HH:mm:ss}); data in {folders.Data}");
        Task<LocalLeaderboard>? leaderboardStart = null;
        try
        {
            Directory.CreateDirectory(folders.Data);
            var settings = DesktopSettings.Load(folders.SettingsFile, Environment.GetEnvironmentVariable, log);
            // The leaderboard server starts in the background while the window opens and the art is drawn.
            // (On a worker: building the web host is slow synchronous work before its first await.)
            leaderboardStart = Task.Run(() => LocalLeaderboard.StartAsync(folders.Data, settings.LeaderboardUrl, settings.LeaderboardKey, log));

            using var host = new RaylibHost(new WindowOptions
            {
                Width = options.WindowSize?.Width ?? 540,
                Height = options.WindowSize?.Height ?? 960,
                Fullscreen = options.Fullscreen ?? false,
                FontFile = options.Font ?? settings.Font,
                CacheFolder = folders.Cache,
            }, folders.Data, log);

            var windowMs = clock.ElapsedMilliseconds;
            using var http = new SystemHttpClient(TimeSpan.FromSeconds(10));
            var engine = new Engine(new EngineServices
            {
                Audio = host.Audio,
                Device = host.Device,
                Http = http,
                Preferences = PreferenceStore.Open(folders.PreferencesFile, log),
                Log = log,
                Seed = options.Seed ?? (ulong)Environment.TickCount64,
            });
            Assets.Load(engine);
            DevScenes.AddSprites(engine);
            DevScenes.Wheel = () => host.Input.Wheel;
            DevScenes.GalleryStartPage = options.GalleryPage;
            host.Prepare(engine);
            var artMs = clock.ElapsedMilliseconds;

            var leaderboard = leaderboardStart.GetAwaiter().GetResult();
            var boardMs = clock.ElapsedMilliseconds;
            try
            {
                BuildSettings.Current = settings.ToBuildSettings(leaderboard.BaseUrl, leaderboard.ApiKey, Version);
                foreach (var s in GameScenes.All)
                {
                    engine.Scenes.Register(s);
                }
                foreach (var s in DevScenes.All)
                {
                    engine.Scenes.Register(s);
                }
                var first = options.Gallery ? DevScenes.Gallery : options.Scene;
                if (first != null && engine.Scenes.IndexOf(first) < 0)
                {
                    log.Write($"No scene named {first}; scenes: {string.Join(", ", engine.Scenes.Scenes.Select(s => s.Name))}");
                    return 2;
                }
                if (options.Autoplay)
                {
                    Vantix.Dev.Autopilot.Attach(engine, options.Seed ?? 1).SurrenderAfterSeconds = options.AutoplaySurrender ?? float.PositiveInfinity;
                }
                if (options.SceneShots != null || options.ExitAfterFinish)
                {
                    Vantix.Dev.DevHooks.Install(engine, options.SceneShots, options.ExitAfterFinish);
                }
                host.StepsPerFrame = options.StepsPerFrame;
                engine.Boot(first);
                log.Write($"Started in {clock.ElapsedMilliseconds} ms (window open at {windowMs} ms, art ready at {artMs} ms, leaderboard at {boardMs} ms)");
                host.Run(engine, options.Frames, options.Screenshot);
                engine.Preferences.FlushIfDirty();
            }
            finally
            {
                leaderboard.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            return 0;
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith("The window could not be opened", StringComparison.Ordinal))
        {
            log.Write(e.Message);
            // A local leaderboard server may already be up; close its database cleanly.
            leaderboardStart?.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 3;
        }
        finally
        {
            logFile?.Dispose();
        }
    }
}
