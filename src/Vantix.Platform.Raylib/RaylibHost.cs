using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Vantix.Platform.Raylib;

/// <summary>
/// The desktop window around an engine: a resizable portrait window (black bars beyond the game's
/// aspect range), fullscreen on F11 and Alt+Enter, sharp on high-density screens, vsync on and frames held to the display's
/// refresh rate (<see cref="FramePacer"/>) where vsync does not hold them. Each frame: window keys,
/// layout, <see cref="Engine.Step"/> with this window's input, audio, drawing the game area (world
/// sprites back to front, then the user interface), then the wait for the next frame. When the area is
/// the whole window at full resolution it is drawn straight into the window; with bars or a lower
/// render scale it goes into an off-screen picture, which is put in the window between the bars.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly DevLog _log;
    private readonly PadRumble _rumble;
    private readonly WindowOptions _options;
    private readonly int _width;
    private readonly int _height;
    private readonly ArtCache _art;
    private readonly Task<GlyphCache> _glyphsMade;
    private IDisposable? _testedDisplay;
    private bool _windowOpen;
    private Task? _audioOpening;
    // Made once the window is open (see OpenWindow).
    private GlyphCache _glyphs = null!;
    private Shapes _shapes = null!;
    private TextRenderer _text = null!;
    private WorldRenderer _world = null!;
    private UiRenderer _ui = null!;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _hasLayout;
    private bool _direct;
    private GameArea _area;
    // What the last frame showed: the engine's own world, or a driver's world and its overlay.
    private Engine? _drawnWorld;
    private Engine? _drawnOverlay;
    private float _dpi = 1f;
    private float _pendingLevel;
    private double _pendingSince;
    private bool _disposed;
    private readonly UiText _notice = new() { Color = Color.White, Align = TextAlign.Center, Bold = true };
    private double _noticeUntil;
    private PlayerSettings? _settings;
    private int _settingsSeen;
    private bool _fullscreenSeen;
    private (int Width, int Height) _sizeSeen;
    private readonly FramePacer _pacer = FramePacer.System();
    private readonly double? _frameCap;

    /// <summary>How long the note naming a saved screenshot stays on screen, in seconds.</summary>
    private const double NoticeSeconds = 3.0;

    /// <param name="art">
    /// The sprites the game will draw, when the host can have them before the window is open: their
    /// pixels are then read from the disk cache while it opens (called on a worker, once).
    /// </param>
    public RaylibHost(WindowOptions options, string dataFolder, DevLog log, Func<IReadOnlyCollection<Sprite>>? art = null)
        : this(options, dataFolder, log, art, open: true)
    {
    }

    private RaylibHost(WindowOptions options, string dataFolder, DevLog log, Func<IReadOnlyCollection<Sprite>>? art, bool open)
    {
        _log = log;
        _rumble = new PadRumble(log);
        _options = options;
        _frameCap = options.FrameCap;
        var (problem, tested) = TakeDisplayCheck();
        _testedDisplay = tested;
        if (problem != null)
        {
            throw new InvalidOperationException("The window could not be opened: " + problem);
        }
        _width = Math.Max(90, options.Width);
        _height = Math.Max(160, options.Height);
        _art = new ArtCache(log, options.CacheFolder);
        // Asking fontconfig (a child process per face) and reading the faces take about as long
        // as opening the window does, and need no window: they run beside it. So does finding
        // GLFW's button setter in raylib's symbol table.
        _glyphsMade = Task.Run(() => new GlyphCache(_art, FontFaces.Find(options.FontFile, log), log));
        RaylibInput.FindTapHook();
        if (art != null && !options.Fullscreen)
        {
            // The scale is a guess until the window is open (a high-density screen has more
            // pixels); a wrong guess costs only the read, as the build then ignores it.
            _art.Prefetch(art, ArtCache.LevelFor(GameArea.Fit(_width, _height).Height));
        }
        // Until the window is measured, the game area is what a window of the asked size holds.
        var guess = GameArea.Fit(_width, _height).Size;
        Device = new RaylibDevice(dataFolder, log) { ScreenSize = guess, DisplaySize = new Vector2(_width, _height) };
        Device.SetScreenshotter(SaveScreenshot);
        Audio = new RaylibAudio(log, open: false);
        if (open)
        {
            OpenWindow();
            UpdateLayout();
        }
    }

    private static Task<(string? Problem, IDisposable? Held)>? _displayCheck;

    /// <summary>
    /// Starts, on a worker, what a window needs first and can be done before the program knows what
    /// window it wants: loading raylib's library and testing the display (see DisplayCheck), so that a
    /// host made later finds both done. For a program's first lines, before it reads its command line.
    /// </summary>
    public static void PrepareAhead() => _displayCheck ??= Task.Run(() =>
    {
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
        var problem = DisplayCheck.Problem(out var held);
        return (problem, held);
    });

    /// <summary>
    /// On a first launch (no cached art in <paramref name="cacheFolder"/>), starts the SVG library's
    /// one-time set-up on a worker now, so that it runs beside the command line and the settings
    /// instead of in front of every rasterising thread. With cached art it does nothing: the library
    /// is then not needed before the first frame, and its set-up would only compete with the window.
    /// </summary>
    public static void PrepareArtAhead(string cacheFolder)
    {
        if (ArtCache.WillRasterise(cacheFolder))
        {
            _ = Task.Run(() =>
            {
                try
                {
                    SvgRasterizer.WarmUp();
                }
                catch (Exception)
                {
                    // Only a head start: the art's own rasterising meets and reports whatever went wrong.
                }
            });
        }
    }

    private static (string? Problem, IDisposable? Held) TakeDisplayCheck()
    {
        var ahead = Interlocked.Exchange(ref _displayCheck, null);
        if (ahead != null)
        {
            return ahead.GetAwaiter().GetResult();
        }
        var problem = DisplayCheck.Problem(out var held);
        return (problem, held);
    }

    /// <summary>
    /// A host whose window is not open yet, for a program that makes its engine and lays out its
    /// first scene on a worker while the window opens: <see cref="Device"/> and <see cref="Audio"/>
    /// exist (the audio silent until the window is open; nothing plays before the first frame), and
    /// the disk cache and the font are read meanwhile. <see cref="OpenWindow"/> follows on the
    /// program's main thread, then <see cref="Prepare"/> with the engine.
    /// </summary>
    public static RaylibHost BeforeWindow(WindowOptions options, string dataFolder, DevLog log, Func<IReadOnlyCollection<Sprite>>? art = null) =>
        new(options, dataFolder, log, art, open: false);

    /// <summary>
    /// Opens the window (on the main thread: raylib's window belongs to the thread that made it),
    /// then the sound device, and takes the font made meanwhile. The game area is measured by the
    /// next <see cref="Prepare"/> or frame, as the engine may still be in the making on a worker.
    /// </summary>
    public void OpenWindow()
    {
        if (_windowOpen)
        {
            return;
        }
        // The tested connection stays open until the window has its own (see DisplayCheck).
        using (_testedDisplay)
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
            Raylib_cs.Raylib.InitWindow(_width, _height, _options.Title);
        }
        _testedDisplay = null;
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened: raylib reported a failure");
        }
        _windowOpen = true;
        if (!_art.ReadAhead)
        {
            DrawOpeningPicture(_options.Title);
        }
        Raylib_cs.Raylib.SetWindowMinSize(180, 240);
        // Escape belongs to the game (pause, back), not to raylib's quit.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        if (_options.Fullscreen)
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        }
        Input = new RaylibInput { MapPointer = MapPointer };
        RaylibInput.WatchTaps(_log);
        // The sound device (a server connection on most desktops) opens beside the art's upload and
        // the first frame's set-up; it needs no window, and nothing plays before the first frame.
        _audioOpening = Task.Factory.StartNew(Audio.Open, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _glyphs = _glyphsMade.GetAwaiter().GetResult();
        _shapes = new Shapes(_art);
        _text = new TextRenderer(_glyphs, _art);
        _world = new WorldRenderer(_art);
        _ui = new UiRenderer(_art, _shapes, _text);
    }

    /// <summary>
    /// The window's first picture, put up the moment it opens when the art is still being made: the
    /// night sky of the menus with the game's name. A first launch rasterises every sprite, and a
    /// window left black meanwhile looks hung. raylib's own font is the only one there is yet.
    /// When the cached art was read while the window opened, the game's own first frame follows
    /// within a few frames' time, and this picture would only hold it up.
    /// </summary>
    private static void DrawOpeningPicture(string title)
    {
        var w = Raylib_cs.Raylib.GetScreenWidth();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        var size = Math.Max(20, Math.Min(w, h) / 7);
        title = title.ToUpperInvariant();
        var textW = Raylib_cs.Raylib.MeasureText(title, size);
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(9, 11, 30, 255));
        Raylib_cs.Raylib.DrawText(title, (w - textW) / 2, h / 6, size, new Raylib_cs.Color(150, 220, 255, 255));
        Raylib_cs.Raylib.DrawRectangle((w - textW) / 2, h / 6 + size + size / 4, textW, Math.Max(2, size / 14), new Raylib_cs.Color(200, 90, 230, 255));
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>The window's own icon (title bar, task bar, window switcher): square straight-RGBA pictures of several sizes; after the window opens.</summary>
    public unsafe void SetIcon(IReadOnlyList<(byte[] Rgba, int Size)> pictures)
    {
        var handles = pictures.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[pictures.Count];
            for (var i = 0; i < images.Length; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = pictures[i].Size,
                    Height = pictures[i].Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images)
            {
                // The window system copies the pixels.
                Raylib_cs.Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var h in handles)
            {
                h.Free();
            }
        }
    }

    /// <summary>Adds the pads of a mapping file (see <see cref="GamepadMappings"/>) to those the window library knows; after the window opens.</summary>
    public int LoadGamepadMappings(string path) =>
        GamepadMappings.Load(path, _log, line => Raylib_cs.Raylib.SetGamepadMappings(line) > 0);

    public RaylibDevice Device { get; }

    /// <summary>The first gamepad's motors.</summary>
    public IRumble Rumble => _rumble;

    public RaylibInput Input { get; private set; } = null!;

    public RaylibAudio Audio { get; }

    public string FontDescription => _glyphs.Description;

    public long Frames { get; private set; }

    /// <summary>Developer fast-forward (--fast): this many fixed 1/60 s game frames per drawn frame; 1 plays in real time.</summary>
    public int StepsPerFrame { get; set; } = 1;

    /// <summary>
    /// Follows the player's window settings from now on: a change of fullscreen or window size
    /// made on the settings screen is carried out in the next frame, and F11 or Alt+Enter is written
    /// back into them. What they hold now is left as the window is (the command line may have
    /// asked for something else for this launch).
    /// </summary>
    public void Follow(PlayerSettings settings)
    {
        _settings = settings;
        _settingsSeen = settings.Version;
        _fullscreenSeen = settings.Fullscreen;
        _sizeSeen = settings.WindowSize;
    }

    private static bool Borderless => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void ApplySettings()
    {
        if (_settings is not { } settings || settings.Version == _settingsSeen)
        {
            return;
        }
        _settingsSeen = settings.Version;
        if (settings.Fullscreen != _fullscreenSeen)
        {
            _fullscreenSeen = settings.Fullscreen;
            if (Borderless != settings.Fullscreen)
            {
                Raylib_cs.Raylib.ToggleBorderlessWindowed();
            }
        }
        if (settings.WindowSize != _sizeSeen)
        {
            _sizeSeen = settings.WindowSize;
            if (!Borderless)
            {
                var (w, h) = settings.WindowSize;
                // Never taller than the screen it is on: the window keeps the size's shape, smaller.
                var monitorH = Raylib_cs.Raylib.GetMonitorHeight(Raylib_cs.Raylib.GetCurrentMonitor());
                if (monitorH > 0 && h > monitorH * 0.92f)
                {
                    var k = monitorH * 0.92f / h;
                    (w, h) = ((int)(w * k), (int)(h * k));
                }
                Raylib_cs.Raylib.SetWindowSize(w, h);
            }
        }
    }

    /// <summary>Where F12 saves a picture of the game area (created when first used); null leaves the key to the game.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>The note on screen after F12 (empty when none is shown), for tests and the log.</summary>
    public string Notice => Raylib_cs.Raylib.GetTime() < _noticeUntil ? _notice.Text : "";

    /// <summary>Raised once, right after the first frame is on screen: work that can wait for it starts here.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>Quads sent in the last frame (for the developer overlay and the drawing benchmark).</summary>
    public int LastFrameQuads { get; private set; }

    /// <summary>Draw calls of the last frame: the game area's quads, plus putting the off-screen picture in the window when there is one.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Texture changes between consecutive quads in the last frame.</summary>
    public int LastFrameTextureSwitches { get; private set; }

    /// <summary>Stopwatch ticks spent since start-up in the game's own frame steps (simulation, scripts, UI).</summary>
    internal long StepTicks { get; private set; }

    /// <summary>Stopwatch ticks spent since start-up laying out and sending the world's sprites (sorting, culling, corners, the quads to rlgl).</summary>
    internal long WorldTicks { get; private set; }

    /// <summary>Rasterises every sprite the engine knows at the size the window needs, before the first frame.</summary>
    public void Prepare(Engine engine)
    {
        _drawnWorld = engine;
        UpdateLayout();
        var level = ArtCache.LevelFor(TargetHeight());
        if (!_art.Holds(engine.Sprites.All, level))
        {
            _art.Build(engine.Sprites.All, level);
            _glyphs.Reset();
        }
        AudioOpened();
    }

    /// <summary>
    /// Puts the art of these sprites up at the open window's size while the engine that will draw
    /// them is still being made on a worker (the game area itself is measured by
    /// <see cref="Prepare"/>, which finds the art done unless the size it measures asks for another scale).
    /// </summary>
    public void PrepareArt(IReadOnlyCollection<Sprite> sprites)
    {
        var area = GameArea.Fit(Math.Max(1, Raylib_cs.Raylib.GetRenderWidth()), Math.Max(1, Raylib_cs.Raylib.GetRenderHeight()));
        _art.Build(sprites, ArtCache.LevelFor(area.Height));
        _glyphs.Reset();
    }

    /// <summary>Waits for the sound device to be open (or known to be missing): before the first frame, and before closing.</summary>
    private void AudioOpened()
    {
        _audioOpening?.GetAwaiter().GetResult();
        _audioOpening = null;
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> have been
    /// drawn; then saves the last frame to <paramref name="screenshotPath"/> if one is given.
    /// </summary>
    public void Run(Engine engine, long? maxFrames = null, string? screenshotPath = null)
    {
        _drawnWorld ??= engine;
        if (_art.Atlas == null)
        {
            Prepare(engine);
        }
        AudioOpened();
        var clock = Stopwatch.StartNew();
        var startFrame = Frames;
        while (!Raylib_cs.Raylib.WindowShouldClose() && !Device.QuitRequested)
        {
            HandleWindowKeys();
            ApplySettings();
            UpdateLayout();
            if (engine.Driver is { Done: true })
            {
                engine.Driver = null;
            }
            var driver = engine.Driver;
            if (driver != null)
            {
                // A replay being watched: it steps its own world; this engine stands still meanwhile.
                driver.RunFrame(Raylib_cs.Raylib.GetFrameTime(), Input);
            }
            else if (StepsPerFrame > 1)
            {
                // Fast-forward: fixed frames, the window's input in the first of them only.
                for (var i = 0; i < StepsPerFrame; i++)
                {
                    engine.Step(1f / 60f, i == 0 ? Input : null);
                }
            }
            else
            {
                var stepStart = Stopwatch.GetTimestamp();
                engine.Step(Raylib_cs.Raylib.GetFrameTime(), Input);
                StepTicks += Stopwatch.GetTimestamp() - stepStart;
            }
            _drawnWorld = driver?.World ?? engine;
            _drawnOverlay = driver?.Overlay;
            Audio.Update();
            _art.ProcessUpsizes();
            KeepArtSharp(engine);
            Draw();
            Frames++;
            if (Frames == 1)
            {
                // Start-up is judged from launch to this line (the start-up benchmark waits for it).
                _log.Write($"First frame drawn {(DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds:0} ms after the process started");
                FirstFrameDrawn?.Invoke();
            }
            if (maxFrames is long max && Frames >= max)
            {
                break;
            }
            if (Frames % 120 == 1)
            {
                // Now and then: the window may have moved to a display with another refresh rate.
                _pacer.Rate = _frameCap ?? DisplayRate();
            }
            _pacer.EndFrame();
        }
        var seconds = clock.Elapsed.TotalSeconds;
        _log.Write($"Ran {Frames - startFrame} frames in {seconds:0.0} s ({(Frames - startFrame) / Math.Max(1e-3, seconds):0} per second), {LastFrameQuads} quads in the last");
        if (screenshotPath != null)
        {
            if (Device.TakeScreenshot(screenshotPath))
            {
                _log.Write("Screenshot saved to " + Path.GetFullPath(screenshotPath));
            }
            else
            {
                _log.Warn("Screenshot could not be saved to " + screenshotPath);
            }
        }
    }

    /// <summary>The frames per second the window is held to (0: no cap).</summary>
    public double FrameCap => _pacer.Rate;

    /// <summary>The refresh rate of the display the window is on; 60 where it reports none (a virtual display may not).</summary>
    private static double DisplayRate()
    {
        var rate = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        return rate is >= 24 and <= 1000 ? rate : 60;
    }

    private void HandleWindowKeys()
    {
        // One sample per poll for the window's keys and the game's alike, so a quick tap reaches both.
        Input.Sample();
        var alt = Input.KeyDown(KeyboardKey.LeftAlt) || Input.KeyDown(KeyboardKey.RightAlt);
        var altEnter = alt && (Input.KeyPressed(KeyboardKey.Enter) || Input.KeyPressed(KeyboardKey.KpEnter));
        if (Input.KeyPressed(KeyboardKey.F11) || altEnter)
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
            Input.SwallowEnter = altEnter;
            if (_settings != null)
            {
                _settings.Fullscreen = _fullscreenSeen = Borderless;
                _settingsSeen = _settings.Version;
            }
        }
        if (ScreenshotFolder != null && Input.KeyPressed(KeyboardKey.F12))
        {
            SaveScreenshotToFolder(ScreenshotFolder);
        }
    }

    /// <summary>Saves the game area under a name of our own (the local time) and says so on screen for a moment.</summary>
    public string? SaveScreenshotToFolder(string folder)
    {
        string? saved = null;
        try
        {
            Directory.CreateDirectory(folder);
            var path = ScreenshotName(folder, Device.Now);
            if (Device.TakeScreenshot(path))
            {
                saved = path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Screenshot folder {folder} could not be made: {e.Message}");
        }
        if (saved != null)
        {
            _log.Write("Screenshot saved to " + saved);
        }
        else
        {
            _log.Warn("Screenshot could not be saved in " + folder);
        }
        _notice.Text = saved != null ? "Screenshot saved: " + Path.GetFileName(saved) : "Screenshot could not be saved";
        _noticeUntil = Raylib_cs.Raylib.GetTime() + NoticeSeconds;
        return saved;
    }

    /// <summary>"vantix-2026-12-24_18-30-05.png" in the folder, with "-2", "-3"… when several come in one second.</summary>
    public static string ScreenshotName(string folder, DateTime now)
    {
        var stem = "vantix-" + now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem}-{n}.png");
        }
        return path;
    }

    /// <summary>
    /// The F12 note, over the finished frame in real window pixels: drawn after the game area is
    /// in place, so it never appears in a screenshot of its own.
    /// </summary>
    private void DrawNotice()
    {
        var now = Raylib_cs.Raylib.GetTime();
        if (now >= _noticeUntil || _notice.Text.Length == 0)
        {
            return;
        }
        var fade = (float)Math.Clamp((_noticeUntil - now) / 0.4, 0.0, 1.0);
        var width = _area.Width * 0.92f;
        // Small enough for the file name to fit on one line (a glyph is about 0.6 em wide).
        var pixels = MathF.Max(9f, MathF.Min(_area.Height * 0.02f, width * 0.9f / (0.6f * _notice.Text.Length)));
        var height = pixels * 2.1f;
        var x = _area.X + (_area.Width - width) / 2f;
        var y = _area.Y + _area.Height - height - _area.Height * 0.03f;
        QuadBatch.WindowPixels();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _shapes.RoundedRect(x, y, width, height, height * 0.3f, Tint.From(new Color(0.02f, 0.03f, 0.08f, 0.82f * fade)));
        _text.Draw(_notice, new RectF(x, y, width, height), pixels, fade);
        QuadBatch.Flush();
        Raylib_cs.Raylib.EndBlendMode();
    }

    /// <summary>Measures the window in real pixels and places the game area and its off-screen picture.</summary>
    private void UpdateLayout()
    {
        // A minimised window reports a size of nothing; keep the last layout (and the art) until it is back.
        if (_hasLayout && (Raylib_cs.Raylib.IsWindowMinimized() || Raylib_cs.Raylib.GetRenderWidth() < 16 || Raylib_cs.Raylib.GetRenderHeight() < 16))
        {
            return;
        }
        var renderW = Math.Max(1, Raylib_cs.Raylib.GetRenderWidth());
        var renderH = Math.Max(1, Raylib_cs.Raylib.GetRenderHeight());
        var screenW = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        _dpi = renderW / (float)screenW;
        _area = GameArea.Fit(renderW, renderH);
        Device.DisplaySize = new Vector2(renderW, renderH);
        Device.ScreenSize = _area.Size;
        _hasLayout = true;
        var w = Math.Max(1, (int)MathF.Round(_area.Width * Device.RenderScale));
        var h = Math.Max(1, (int)MathF.Round(_area.Height * Device.RenderScale));
        // The off-screen pass costs a whole extra fill of the window; it is only worth it when the
        // picture has to be scaled up or placed between bars.
        _direct = w == renderW && h == renderH && !_area.HasBars(renderW, renderH);
        if (_direct)
        {
            ReleaseTarget();
            return;
        }
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            ReleaseTarget();
            _target = LoadTarget(w, h);
            _hasTarget = true;
        }
    }

    private static RenderTexture2D LoadTarget(int w, int h)
    {
        var target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private void ReleaseTarget()
    {
        if (_hasTarget)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }

    private float TargetHeight() => _hasTarget ? _target.Texture.Height : _area.Height;

    private (Vector2, bool) MapPointer(Vector2 mouse)
    {
        // raylib reports the mouse in window units; the area is measured in real pixels.
        var p = _area.ToArea(mouse * _dpi);
        return (p, _area.Contains(p));
    }

    /// <summary>A window made much larger or smaller gets its art rasterised again, once it has stayed that size a moment.</summary>
    private void KeepArtSharp(Engine engine)
    {
        var level = ArtCache.LevelFor(TargetHeight());
        if (level == _art.Scale)
        {
            _pendingLevel = 0f;
            return;
        }
        var now = Raylib_cs.Raylib.GetTime();
        if (level != _pendingLevel)
        {
            _pendingLevel = level;
            _pendingSince = now;
            return;
        }
        if (now - _pendingSince >= 0.35)
        {
            _art.Build(engine.Sprites.All, level);
            _glyphs.Reset();
            _pendingLevel = 0f;
        }
    }

    private void Draw()
    {
        var engine = _drawnWorld!;
        QuadBatch.ResetCount();
        if (_direct)
        {
            Raylib_cs.Raylib.BeginDrawing();
            QuadBatch.WindowPixels();
            DrawArea(engine, _drawnOverlay, _area.Width, _area.Height);
            LastFrameQuads = QuadBatch.Quads;
            LastFrameDrawCalls = QuadBatch.DrawCalls;
            LastFrameTextureSwitches = QuadBatch.TextureSwitches;
            DrawNotice();
            Raylib_cs.Raylib.EndDrawing();
            return;
        }
        Raylib_cs.Raylib.BeginTextureMode(_target);
        DrawArea(engine, _drawnOverlay, _target.Texture.Width, _target.Texture.Height);
        Raylib_cs.Raylib.EndTextureMode();
        LastFrameQuads = QuadBatch.Quads;
        LastFrameDrawCalls = QuadBatch.DrawCalls + 1;
        LastFrameTextureSwitches = QuadBatch.TextureSwitches;

        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The off-screen picture is upside down in GL terms; a negative source height turns it.
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var dest = new Rectangle(_area.X / _dpi, _area.Y / _dpi, _area.Width / _dpi, _area.Height / _dpi);
        Raylib_cs.Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        DrawNotice();
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>The game area's picture, <paramref name="width"/> by <paramref name="height"/> real pixels from the top left of what is being drawn into.</summary>
    private void DrawArea(Engine engine, Engine? overlay, int width, int height)
    {
        // Looked up once a frame: finding it walks the scene's objects.
        var camera = engine.MainCamera;
        // Pixels per pixel of the engine's own screen: a replay keeps the screen size it was
        // recorded at, whatever the window's size now.
        var k = width / MathF.Max(1f, engine.ScreenSize.X);
        Raylib_cs.Raylib.ClearBackground(ToRaylib(camera?.Background ?? Color.Black, opaque: true));
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (camera != null)
        {
            var worldStart = Stopwatch.GetTimestamp();
            _world.Draw(engine, camera, k, new Vector2(width, height));
            WorldTicks += Stopwatch.GetTimestamp() - worldStart;
        }
        _ui.Draw(engine, k);
        if (overlay != null)
        {
            _ui.Draw(overlay, width / MathF.Max(1f, overlay.ScreenSize.X));
        }
        QuadBatch.Flush();
        Raylib_cs.Raylib.EndBlendMode();
    }

    /// <summary>Where a sprite is drawn from in the atlas (texture, its size, texel rectangle), for the drawing benchmark's bare loop.</summary>
    internal (uint Texture, int TextureWidth, int TextureHeight, Rectangle Source) AtlasSource(Sprite sprite)
    {
        var r = _art.Get(sprite).Region;
        var w = (int)MathF.Round(r.Width / (r.U1 - r.U0));
        var h = (int)MathF.Round(r.Height / (r.V1 - r.V0));
        return (r.TextureId, w, h, new Rectangle(r.X, r.Y, r.Width, r.Height));
    }

    private static Raylib_cs.Color ToRaylib(Color c, bool opaque)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), opaque ? (byte)255 : B(c.A));
    }

    /// <summary>
    /// Writes the game area (without the bars) as a PNG: the last drawn frame, or, when frames go
    /// straight into the window, the area drawn again as it stands now.
    /// </summary>
    private bool SaveScreenshot(string path)
    {
        if (_hasTarget)
        {
            return SavePicture(_target.Texture, path);
        }
        if (!_hasLayout || _drawnWorld == null)
        {
            return false;
        }
        // Drawn straight into the window, the frame is gone once it is shown (the swapped back
        // buffer holds nothing defined), and a request can come at any point of the frame. So the
        // area is drawn once more, the same way at the same size, into a picture of its own.
        var shot = LoadTarget(_area.Width, _area.Height);
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(shot);
            DrawArea(_drawnWorld, _drawnOverlay, _area.Width, _area.Height);
            Raylib_cs.Raylib.EndTextureMode();
            return SavePicture(shot.Texture, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(shot);
        }
    }

    private static unsafe bool SavePicture(Texture2D texture, string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib_cs.Raylib.ImageFlipVertical(&image);
            Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixmap = new SKPixmap(info, (IntPtr)image.Data, image.Width * 4);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100);
            if (data == null)
            {
                return false;
            }
            var tmp = path + ".tmp";
            using (var file = File.Create(tmp))
            {
                data.SaveTo(file);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _rumble.Dispose();
        _testedDisplay?.Dispose();
        AudioOpened();
        Audio.Dispose();
        if (!_windowOpen)
        {
            // The font made beside a window that never opened holds only its faces, no texture.
            _glyphsMade.ContinueWith(static t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            _art.Dispose();
            return;
        }
        _glyphs.Dispose();
        _art.Dispose();
        ReleaseTarget();
        Raylib_cs.Raylib.CloseWindow();
    }
}
