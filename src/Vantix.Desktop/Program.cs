using System.CommandLine;
using System.Diagnostics;
using System.Reflection;
using Vantix.Desktop.Dev;
using Vantix.Platform;
using Vantix.Platform.Raylib;
using Vantix.Replays;

namespace Vantix.Desktop;

/// <summary>The desktop game: reads the command line and configuration, opens the window, and runs the game's scenes in it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartUpMemory.LimitNativeHeaps();
        // The display is tested and raylib loaded while the command line is read; on a first
        // launch the SVG library sets itself up meanwhile, ahead of rasterising the art.
        RaylibHost.PrepareAhead();
        RaylibHost.PrepareArtAhead(ResolveFolders(DesktopOptions.PeekDataDir(args)).Cache);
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
        var date = new Option<string?>("--date") { Description = "Play as if today were this day, as YYYY-MM-DD (to see a dated event)" };
        // Developer runs: the autopilot plays, scenes are photographed, the program ends after a run.
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play (menus and runs) with keys and clicks" };
        var autoplayPosts = new Option<bool>("--autoplay-posts")
        {
            Description = "With --autoplay: its runs post their scores and count in the statistics as a player's would, "
                + "for end-to-end tests of the leaderboard (without it they post nothing and change nothing)",
        };
        var surrender = new Option<float?>("--autoplay-surrender") { Description = "Seconds into a run after which the autopilot stops dodging", Hidden = true };
        var autoplayAbility = new Option<int?>("--autoplay-ability") { Description = "The ability (0 nuke … 5 barrier) the autopilot picks for every run" };
        var sceneShots = new Option<string?>("--scene-shots") { Description = "Save a screenshot of each scene a second after it loads into this folder" };
        var exitAfterFinish = new Option<bool>("--exit-after-finish") { Description = "Exit once a run has been through the finish screen" };
        var replay = new Option<string?>("--replay") { Description = "Watch this replay file (a recorded run), then carry on to the start screen" };
        var startWave = new Option<int?>("--wave") { Description = "Begin every run at this wave (developer start: such runs post no score and change no statistics)" };
        var fps = new Option<int?>("--fps") { Description = "Draw at most this many frames per second (default: the display's refresh rate; 0: no cap, for benchmarks)" };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line in the terminal, not only warnings and errors" };
        var startBoss = new Option<int?>("--boss") { Description = "The boss the first boss wave of every run brings, by its place in the boss cycle from 1 (developer start: posts no score)" };
        var fast = new Option<int?>("--fast") { Description = "Run this many fixed 1/60 s game frames per drawn frame (with --autoplay)" };
        // Packaging: the launcher icon is drawn from the game's own art, without a window.
        var writeIcon = new Option<string?>("--write-icon") { Description = "Write the launcher icon to this file (.png, .ico, .icns or .svg) and exit", Hidden = true };
        var iconSize = new Option<int?>("--icon-size") { Description = "Size of --write-icon in pixels (default 256)", Hidden = true };
        var crashTest = new Option<string?>("--crash-test")
        {
            Description = "Crash on purpose once the first frame is drawn, in the game loop (game) or on a thread (thread), to check the crash report",
        };

        var root = new RootCommand("Vantix, a portrait space shooter")
        {
            scene, frames, screenshot, seed, windowed, fullscreen, dataDir, font, gallery, galleryPage, size, date,
            autoplay, autoplayPosts, surrender, autoplayAbility, sceneShots, exitAfterFinish, startWave, startBoss, fast, writeIcon, iconSize, replay, fps, verbose, crashTest,
        };
        root.SetAction(result =>
        {
            if (result.GetValue(writeIcon) is { } iconFile)
            {
                return WriteIcon(iconFile, result.GetValue(iconSize) ?? 256);
            }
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
            var dateText = result.GetValue(date);
            var day = DesktopOptions.ParseDate(dateText);
            if (dateText != null && day == null)
            {
                Console.Error.WriteLine($"--date {dateText}: expected YYYY-MM-DD, such as 2026-07-20");
                return 2;
            }
            if (result.GetValue(startWave) is < 1)
            {
                Console.Error.WriteLine("--wave must be at least 1");
                return 2;
            }
            if (result.GetValue(autoplayPosts) && !result.GetValue(autoplay))
            {
                Console.Error.WriteLine("--autoplay-posts goes with --autoplay");
                return 2;
            }
            var abilityValue = result.GetValue(autoplayAbility);
            if (abilityValue < 0 || abilityValue >= VantixGame.AbilityCount)
            {
                Console.Error.WriteLine($"--autoplay-ability must be from 0 to {VantixGame.AbilityCount - 1}");
                return 2;
            }
            if (result.GetValue(startBoss) is int boss && (boss < 1 || boss > VantixGame.BossCount))
            {
                Console.Error.WriteLine($"--boss must be from 1 to {VantixGame.BossCount}");
                return 2;
            }
            var fpsValue = result.GetValue(fps);
            if (fpsValue is < 0 or > 1000)
            {
                Console.Error.WriteLine("--fps must be 0 (no cap) to 1000");
                return 2;
            }
            if (result.GetValue(crashTest) is { } crashWhere && !CrashTest.IsKnown(crashWhere))
            {
                Console.Error.WriteLine($"--crash-test must be {CrashTest.InGame} or {CrashTest.OnThread}");
                return 2;
            }
            var options = new DesktopOptions
            {
                Date = day,
                Scene = result.GetValue(scene),
                Frames = framesValue,
                Screenshot = FullPath(result.GetValue(screenshot)),
                Seed = result.GetValue(seed),
                Fullscreen = result.GetValue(fullscreen) ? true : result.GetValue(windowed) ? false : null,
                DataDir = result.GetValue(dataDir),
                Font = result.GetValue(font),
                Gallery = result.GetValue(gallery),
                GalleryPage = Math.Max(0, result.GetValue(galleryPage)),
                WindowSize = windowSize,
                Autoplay = result.GetValue(autoplay),
                AutoplayPosts = result.GetValue(autoplayPosts),
                AutoplaySurrender = result.GetValue(surrender),
                AutoplayAbility = abilityValue,
                SceneShots = FullPath(result.GetValue(sceneShots)),
                ExitAfterFinish = result.GetValue(exitAfterFinish),
                Replay = result.GetValue(replay),
                StartWave = result.GetValue(startWave),
                StartBoss = result.GetValue(startBoss),
                StepsPerFrame = Math.Clamp(result.GetValue(fast) ?? 1, 1, 16),
                FrameCap = fpsValue,
                Verbose = result.GetValue(verbose),
                CrashTest = result.GetValue(crashTest),
            };
            return Run(options);
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>A path from the command line, relative to the working folder (the device saves bare picture names elsewhere).</summary>
    private static string? FullPath(string? path) => string.IsNullOrWhiteSpace(path) ? path : Path.GetFullPath(path);

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    private static readonly int[] WindowIconSizes = [32, 48, 64, 128];

    private static int WriteIcon(string path, int size)
    {
        if (size is < 16 or > 1024)
        {
            Console.Error.WriteLine("--icon-size must be 16 to 1024");
            return 2;
        }
        var library = new SpriteLibrary();
        VantixGame.AddArt(library);
        AppIcon.Write(library.Get(VantixGame.IconArt), path, size);
        return 0;
    }

    /// <summary>
    /// The game and its engine, with the first scene laid out: made on a worker while the window
    /// opens. Null (after a log line) when the first scene asked for does not exist.
    /// </summary>
    private static Engine? Boot(
        DesktopOptions options, DesktopSettings settings, LeaderboardLaunch leaderboard, DesktopFolders folders, DevLog log, RaylibHost host,
        Task<SpriteLibrary> sprites, Task<PreferenceStore> preferences, PlayerSettings player, Task<SystemHttpClient> client, string? lastCrash)
    {
        // The game (its first use of the scene rows builds every family's tables) is made beside the engine.
        var making = Task.Run(() => MakeGame(options, settings, leaderboard, folders, log));
        var engine = new Engine(new EngineServices
        {
            Audio = host.Audio,
            Device = host.Device,
            Http = client.GetAwaiter().GetResult(),
            Rumble = host.Rumble,
            Preferences = preferences.GetAwaiter().GetResult(),
            PlayerSettings = player,
            Log = log,
            Seed = options.Seed ?? (ulong)Environment.TickCount64,
            Sprites = sprites.GetAwaiter().GetResult(),
            StateFolder = folders.State,
        });
        var game = making.GetAwaiter().GetResult();
        game.Install(engine);
        foreach (var s in DevScenes.All(options.GalleryPage))
        {
            engine.Scenes.Register(s);
        }
        var first = options.Gallery ? DevScenes.Gallery : options.Scene;
        if (first != null && engine.Scenes.IndexOf(first) < 0)
        {
            log.Warn($"No scene named {first}; scenes: {string.Join(", ", engine.Scenes.Scenes.Select(s => s.Name))}");
            return null;
        }
        engine.Boot(first);
        if (lastCrash != null)
        {
            CrashNote.Add(engine, lastCrash);
        }
        return engine;
    }

    private static VantixGame MakeGame(DesktopOptions options, DesktopSettings settings, LeaderboardLaunch leaderboard, DesktopFolders folders, DevLog log)
    {
        var game = new VantixGame(new GameOptions
        {
            // The address travels on its own (a local server's is known only once it runs).
            Settings = settings.ToBuildSettings("", leaderboard.ApiKey, Version),
            MusicStore = new MusicLoopCache(folders.Cache, log),
            Leaderboard = leaderboard.Address,
            AutoplaySeed = options.Autoplay ? options.Seed ?? 1 : null,
            AutoplayPosts = options.AutoplayPosts,
            AutoplaySurrenderAfter = options.AutoplaySurrender ?? float.PositiveInfinity,
            StartWave = options.StartWave,
            AutoplayAbility = options.AutoplayAbility,
            StartBoss = options.StartBoss,
            SceneShots = options.SceneShots,
            ExitAfterFinish = options.ExitAfterFinish,
        });
        // The splash scene lays out the music of every scene: the loops are read from the cache (on a
        // first launch, rendered) side by side from now on, and a track asked for before it is whole
        // starts once it is.
        game.WarmMusic();
        return game;
    }

    /// <summary>
    /// ReadyToRun leaves a method that hands a <see cref="ReplayFile"/> to the game's assembly to the
    /// JIT (the file's run-start state holds a UInt128, whose layout may change with the runtime), and
    /// would leave all of <see cref="Run"/> so, compiled on the main thread at every start. These two
    /// keep that to launches that watch a replay.
    /// </summary>
    private static object? LoadReplay(string path, out string? problem) => ReplayFile.Load(path, out problem);

    private static void WatchReplay(Engine engine, object replay, bool quitWhenFinished) =>
        ReplayWatch.Begin(engine, (ReplayFile)replay).QuitWhenFinished = quitWhenFinished;

    /// <summary>
    /// ReadyToRun cannot hold the framework's generic code made for the game's own types (lists of
    /// our structs, dictionaries of ints) nor a few methods of ours, so a start compiles some
    /// hundreds of methods, a good part of them on the main thread and on the worker that boots the
    /// engine. The runtime records which (in the cache folder, at exit) and on the next launch
    /// compiles them ahead on a spare core, in the order they were first needed; a profile from
    /// another build of the game is ignored by the runtime.
    /// </summary>
    private static void CompileAhead(string cacheFolder)
    {
        try
        {
            Directory.CreateDirectory(cacheFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The caches' own writers report the folder; compiling as the code is reached is only slower.
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(cacheFolder);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfile);
    }

    /// <summary>The file in the cache folder that lists what the last launch compiled, for <see cref="CompileAhead"/>.</summary>
    private const string StartupProfile = "startup.jitprofile";

    private static DesktopFolders ResolveFolders(string? dataDir) =>
        DesktopFolders.Resolve(dataDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static int Run(DesktopOptions options)
    {
        var clock = Stopwatch.StartNew();
        var folders = ResolveFolders(options.DataDir);
        CompileAhead(folders.Cache);
        var log = new DevLog(verbose: options.Verbose);
        var logFile = LogFile.Open(folders.LogFile);
        if (logFile != null)
        {
            log.AddSink(logFile);
        }
        log.Write($"Vantix {Version} starting ({DateTime.Now:yyyy-MM-dd HH:mm:ss}); data in {folders.Data}");
        var lastCrash = CrashReport.TakeUnread(folders.State);
        if (lastCrash != null)
        {
            log.Warn($"Vantix crashed last time. The crash report is {lastCrash}");
        }
        // What the player has is saved on a crash as on a quit; set once the engine holds it.
        Action? saveData = null;
        var crashed = 0;
        void Crashed(Exception error)
        {
            if (Interlocked.Exchange(ref crashed, 1) != 0)
            {
                return;
            }
            var report = CrashReport.Write(folders.State, error, log.Lines, Version, DateTime.Now);
            log.Warn($"Vantix crashed ({error.GetType().Name}: {error.Message}). " + (report != null ? $"The crash report is {report}" : "No crash report could be written."));
            try
            {
                saveData?.Invoke();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                log.Warn($"Saving after the crash failed: {e.Message}");
            }
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Crashed(e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject.ToString()));
        // A replay that cannot be watched is refused before anything else happens. It is held as an
        // object here (see LoadReplay), so that this method stays precompiled.
        object? replay = null;
        if (options.Replay != null)
        {
            replay = LoadReplay(options.Replay, out var problem);
            if (replay == null)
            {
                var refusal = $"The replay {options.Replay} cannot be watched: {problem}.";
                log.Warn(refusal);
                logFile?.Dispose();
                return 2;
            }
        }
        Task<LeaderboardPlan>? planning = null;
        LeaderboardLaunch? leaderboard = null;
        Task<Engine?>? booting = null;
        long bootMs = 0;
        try
        {
            Directory.CreateDirectory(folders.Data);
            var settings = DesktopSettings.Load(folders.SettingsFile, Environment.GetEnvironmentVariable, log);

            // What needs no window is made beside it while it opens: the leaderboard's key (its
            // server starts only once the first frame is on screen, as loading a web host would hold
            // up the window), the sprite library (whose cached pixels the host reads meanwhile), the
            // stored preferences and the HTTP client.
            planning = Task.Run(() => LocalLeaderboard.Plan(folders.Data, settings.LeaderboardUrl, settings.LeaderboardKey, log));
            var sprites = Task.Run(() =>
            {
                var library = new SpriteLibrary();
                VantixGame.AddArt(library);
                DevScenes.AddSprites(library);
                return library;
            });
            var preferences = Task.Run(() => PreferenceStore.Open(folders.PreferencesFile, log));
            var player = PlayerSettings.Open(folders.PlayerSettingsFile, log);
            var client = Task.Run(() => new SystemHttpClient(TimeSpan.FromSeconds(10)));

            using var host = RaylibHost.BeforeWindow(new WindowOptions
            {
                // The command line wins for this launch; the player's settings are kept as they are.
                Width = options.WindowSize?.Width ?? player.WindowSize.Width,
                Height = options.WindowSize?.Height ?? player.WindowSize.Height,
                Fullscreen = options.Fullscreen ?? player.Fullscreen,
                FontFile = options.Font ?? settings.Font,
                CacheFolder = folders.Cache,
                FrameCap = options.FrameCap,
            }, folders.Data, log, () => sprites.GetAwaiter().GetResult().All);
            // F12: a portable or test run (--data-dir) keeps its pictures beside its other files.
            host.ScreenshotFolder = options.DataDir != null
                ? Path.Combine(folders.Data, "screenshots")
                : DesktopFolders.Screenshots(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            // The game's own pictures by bare name (the promotional camera's) go there too.
            host.Device.PicturesFolder = host.ScreenshotFolder;
            host.Device.Date = options.Date;

            // Opening the window is most of a start and keeps the main thread to itself; the engine
            // is made and its first scene laid out on a worker meanwhile. Nothing of it needs the
            // window: the game area is measured, the art goes up and the music starts only after it.
            // A thread of its own: the pool is busy with the art, the font and the music meanwhile.
            booting = Task.Factory.StartNew(() =>
            {
                // Scenes lay out without waiting for the local server: a leaderboard request made before
                // it runs waits for its address.
                leaderboard = new LeaderboardLaunch(planning.GetAwaiter().GetResult(), log);
                var booted = Boot(options, settings, leaderboard, folders, log, host, sprites, preferences, player, client, lastCrash);
                bootMs = clock.ElapsedMilliseconds;
                return booted;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            // The window's icon is drawn from the ship's art beside the window's opening.
            var icon = Task.Run(() =>
            {
                var art = sprites.GetAwaiter().GetResult().Get(VantixGame.IconArt);
                return WindowIconSizes.Select(s => (AppIcon.Rgba(art, s), s)).ToArray();
            });
            var askedMs = clock.ElapsedMilliseconds;
            host.OpenWindow();
            var windowMs = clock.ElapsedMilliseconds;
            host.SetIcon(icon.GetAwaiter().GetResult());
            // Pads the window library does not know, from the player's own mapping file.
            host.LoadGamepadMappings(Path.Combine(folders.Data, GamepadMappings.FileName));
            // The art goes up while the engine may still be booting (on a busy machine it often is).
            host.PrepareArt(sprites.GetAwaiter().GetResult().All);
            var engine = booting.GetAwaiter().GetResult();
            using var http = client.GetAwaiter().GetResult();
            if (engine == null)
            {
                return 2;
            }
            host.Prepare(engine);
            saveData = () =>
            {
                engine.Preferences.FlushIfDirty();
                player.SaveIfDirty();
            };
            var artMs = clock.ElapsedMilliseconds;
            host.StepsPerFrame = options.StepsPerFrame;
            host.Follow(player);
            host.FirstFrameDrawn += leaderboard!.Begin;
            // Once the window shows the game, and long before a player can start a run: the sounds
            // are rendered ahead, and what start-up let go is given back when that and the music are done.
            host.FirstFrameDrawn += () => StartUpMemory.ReturnWhenSettled(engine, Task.WhenAll(
                VantixGame.WarmSounds(), Task.Run(() => VantixGame.FinishMusic(TimeSpan.FromSeconds(30)))), log);
            if (replay != null)
            {
                WatchReplay(engine, replay, options.ExitAfterFinish);
            }
            log.Write($"Started in {clock.ElapsedMilliseconds} ms (window open at {windowMs} ms, art ready at {artMs} ms)");
            // For the start-up benchmark, once the first frame is on screen (finding the process's
            // start costs a read of the system's process table): the same moments from the process's start.
            host.FirstFrameDrawn += () =>
            {
                var before = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds - clock.ElapsedMilliseconds;
                log.Write($"Start-up phases after the process started: command line read at {before:0} ms, window asked for at {before + askedMs:0} ms, " +
                          $"open at {before + windowMs:0} ms, engine booted at {before + bootMs:0} ms, art up at {before + artMs:0} ms");
            };
            using var signals = QuitSignals.Register(host.Device.Quit, log);
            if (options.CrashTest is { } crashWhere)
            {
                host.FirstFrameDrawn += () => CrashTest.Arm(engine, crashWhere);
            }
            host.Run(engine, options.Frames, options.Screenshot);
            // A run the window closed on is kept too, as far as it went.
            engine.FindObjectOfType<ReplayRecorder>()?.SaveUnfinished();
            engine.Preferences.FlushIfDirty();
            player.SaveIfDirty();
            return 0;
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith("The window could not be opened", StringComparison.Ordinal))
        {
            log.Warn(e.Message);
            return 3;
        }
        catch (Exception e)
        {
            // Anything else out of the game: reported and the save data kept; the program then
            // ends as it would after a quit, closing the local leaderboard's database.
            Crashed(e);
            return 70;
        }
        finally
        {
            // A worker still booting (the window failed meanwhile) is let finish, so what it made is closed.
            if (booting != null)
            {
                ((IAsyncResult)booting).AsyncWaitHandle.WaitOne();
            }
            // Music loops a first launch is still rendering are finished and kept for the next.
            VantixGame.FinishMusic(TimeSpan.FromSeconds(20));
            if (leaderboard != null)
            {
                // A local server (running, or still starting) closes its database cleanly.
                leaderboard.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            else
            {
                // Not left half-way through writing a new key.
                planning?.Wait();
            }
            logFile?.Dispose();
        }
    }
}
