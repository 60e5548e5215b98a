/*
 * Runs the game in a raylib window from launch to exit code. Run sets up logging and the save
 * store, then RunWindow merges the settings, opens the window, installs the services in the
 * runtime and runs frames until WindowBackend reports Finished. In a frame, WindowBackend reads
 * input, draws the world and interface, and presents the picture; these steps share time stamps
 * and one BeginDrawing/EndDrawing pair, so they must run in that order. A frame's figures reach
 * the report when the next one starts, since its full length is known only then.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Airtime.Desktop.Audio;
using Airtime.Platform.Audio;
using Airtime.Desktop.Input;
using Airtime.Desktop.Rendering;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Rendering;
using Airtime.Platform.Services;
using Airtime.Platform.Settings;
using Airtime.Platform.Storage;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Airtime.Desktop;

/// <summary>One launch of the game in a desktop window: input in, one frame of the game, the picture and the sound out.</summary>
public static class DesktopHost
{
    private const string Title = "Airtime";

    /// <summary>
    /// Returns 1 when the save file, the display or the window cannot be opened or the game throws;
    /// otherwise the code comes from the window back-end.
    /// </summary>
    public static int Run(LaunchOptions options, IReadOnlyList<SceneDefinition> buildList)
    {
        var log = new Log();
        // The terminal shows milestones, warnings and errors; the file keeps everything from info up. Both fold a
        // line repeated within a second into one line with a count.
        log.AddSink(new LogFilter(new ConsoleLogSink(), LogLevel.Notice));
        // Kept outside the log so that both ways out of this method can close it. It stays null
        // when the file cannot be made, and the game goes on with the console sink.
        FileLogSink? fileLog = null;
        try
        {
            fileLog = new FileLogSink(SavePaths.DefaultLogFile());
            log.AddSink(new LogFilter(fileLog, LogLevel.Info));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The log file cannot be written ({e.Message}); logging to the console only.");
        }

        // Made absolute first, so the error below names the file that was really tried.
        string savePath = Path.GetFullPath(options.SavePath ?? SavePaths.DefaultSaveFile());
        SqliteKeyValueStore store;
        try
        {
            store = SqliteKeyValueStore.Open(savePath, log);
        }
        catch (Exception e)
        {
            log.Error($"The save file {savePath} cannot be opened: {e.Message}");
            // This return comes before the try block with the finally, so it has to flush and
            // close the log itself.
            log.Flush();
            fileLog?.Dispose();
            return 1;
        }

        try
        {
            return RunWindow(options, buildList, log, store);
        }
        catch (Exception e)
        {
            log.Error($"The game stopped: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        finally
        {
            // The store was given the log, so it closes first and can still write to it. The log
            // is then flushed while its file is open.
            store.Dispose();
            log.Flush();
            fileLog?.Dispose();
        }
    }

    private static int RunWindow(LaunchOptions options, IReadOnlyList<SceneDefinition> buildList, Log log, IKeyValueStore store)
    {
        // Looks for a display before raylib is asked for a window, so the player gets a stated
        // reason.
        if (DisplayCheck.Problem(System.Environment.GetEnvironmentVariable) is string problem)
        {
            log.Error($"The window cannot be opened: {problem}");
            return 1;
        }

        // The settings file gives the window its size, fullscreen and vsync; the command line overrides them for this run.
        var settingsFile = new SettingsFile(SavePaths.DefaultSettingsFile(), log);
        // The saved values are kept apart from the effective ones. Both the saved settings and the
        // overrides go to SettingsService.Install later.
        var saved = settingsFile.Load();
        var settings = SettingsService.Effective(saved, options.Overrides);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // Off by default: machines without a GPU render in software, where multisampling doubles the frame time.
        if (options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        // Flags take effect when the window is created, so they must be set before InitWindow.
        // Multisampling in particular cannot be switched on afterwards.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (is there a display?).");
            return 1;
        }

        Raylib.SetWindowMinSize(480, 270);

        // Escape pauses the game; only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Needs the open window, since its renderers load into the window's graphics context. Its
        // Dispose also closes the window, on a normal return and on an exception alike.
        using var window = new WindowBackend(options, log);
        var runtime = new Runtime(new RuntimeOptions
        {
            BuildList = buildList,
            Store = store,
            Log = log,
            Random = new SystemRandomSource(options.Seed),
        });
        // The services are installed before runtime.Start, so the first scene finds them in place.
        DeviceServices.Install(runtime, window.Device);
        var frame = new GameFrame(runtime, window);
        DesktopServices.Install(runtime, log);
        SettingsService.Install(runtime, settingsFile, window, options.Overrides, saved);
        runtime.Start(options.Scene);

        var startUp = new StartUpTiming();

        // Counting pixels, the game steps a sixtieth of a second a frame whatever the frame took: two builds, or a
        // busy machine and a quiet one, then count the same frames of the same run.
        bool steady = options.PixelCounts;
        // Present sets Finished after the last picture has been shown, so the closing frame still
        // runs in full.
        while (!window.Finished)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame.Run(steady ? 1f / 60f : Raylib.GetFrameTime());
            startUp.FrameDone(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        // Printed before the method returns, because the screen size and the window's figures are
        // read while the window is still open.
        if (options.FpsReport)
        {
            Console.WriteLine(startUp.Format() + "; " + window.PictureUploads);
            Console.WriteLine(window.Report.Format(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            Console.WriteLine(window.RendererLine);
        }

        if (window.PixelLines is string pixels)
        {
            Console.WriteLine(pixels);
        }

        return window.ExitCode;
    }

    /// <summary>F3: frame time and what the frame drew, refreshed a few times a second.</summary>
    internal sealed class DebugOverlay
    {
        private readonly TextRenderer _text;
        private string[] _lines = Array.Empty<string>();
        /// <summary>
        /// Starts at the largest value so that the first visible frame fills the text without
        /// waiting.
        /// </summary>
        private double _sinceRefresh = double.MaxValue;
        private double _sumMs;
        private double _game;
        private double _world;
        private double _ui;
        private int _frames;

        public DebugOverlay(TextRenderer text)
        {
            _text = text;
        }

        public bool Visible { get; set; }

        public void Draw(Runtime runtime, in FrameDetail frame, int widgets, AudioPlayer audio, double frameMs)
        {
            if (!Visible)
            {
                return;
            }

            // Time is summed only while the overlay is visible, and the sums restart at each
            // refresh, so the averages cover the frames since the last one.
            _sumMs += frameMs;
            _game += frame.GameMs;
            _world += frame.WorldMs;
            _ui += frame.InterfaceMs;
            var stats = frame.World;
            _frames++;
            _sinceRefresh += frameMs;
            // At 16.7 ms a frame the fifteenth frame brings the sum to 250.5 ms and refreshes the
            // text: an average of 16.7 ms, or 60 fps. Draw calls, triangles and renderers are not
            // averaged; they are the current frame's.
            if (_sinceRefresh > 250 || _lines.Length == 0)
            {
                double k = _frames > 0 ? 1.0 / _frames : 0;
                double avg = _sumMs * k;
                // The placeholders are numbered by argument and not by place in the text: 12 to 14
                // are the averaged times at the end of the list. The number of lines must fit the
                // box drawn below.
                _lines = string.Format(
                    CultureInfo.InvariantCulture,
                    "{0}  {1:F1} ms ({2:F0} fps)\ncpu: game {12:F1}  world {13:F1}  interface {14:F1} ms\ndraws {3} + shadow {4}  tris {5:N0}\nrenderers {6} (culled {7})  widgets {8}\nsound {9}  voices {10}  time scale {11:F2}",
                    runtime.ActiveScene.Name, avg, avg > 0 ? 1000 / avg : 0, stats.DrawCalls, stats.ShadowDrawCalls, stats.Triangles,
                    stats.Renderers, stats.Culled, widgets, audio.Ready ? "on" : "off", audio.ActiveVoices, runtime.Clock.TimeScale,
                    _game * k, _world * k, _ui * k).Split('\n');
                _sinceRefresh = 0;
                _sumMs = _game = _world = _ui = 0;
                _frames = 0;
            }

            // Five lines from y = 16 at 25 apart put the last at 116, inside a box that ends at
            // 151. A sixth would start at 141 and run out of it.
            Raylib.DrawRectangleRounded(new Rectangle(8, 8, 470, 143), 0.12f, 6, new RlColor(10, 20, 40, 170));
            float y = 16;
            foreach (var line in _lines)
            {
                _text.Draw(line, new Vector2(18, y), 20, RlColor.White, shadow: false);
                y += 25;
            }
        }
    }
}

/// <summary>The window's back-end of the frame: keyboard, mouse and gamepad in; the world, the interface and the
/// F3 overlay drawn; sound to the device; links to the desktop's opener. It also times each frame for the report.</summary>
internal sealed class WindowBackend : IHostBackend, IDisplayControl, IDisposable
{
    private readonly LaunchOptions _options;
    private readonly Log _log;
    private readonly HeldPicture _heldPicture = new();
    /// <summary>
    /// Built once in the constructor and passed along each frame, which avoids a new delegate per
    /// frame.
    /// </summary>
    private readonly Action _heldRanOut;
    private readonly AudioPlayer _audio;
    private readonly TextRenderer _text;
    private readonly SceneRenderer _sceneRenderer;
    private readonly UiRenderer _uiRenderer;
    private readonly InputMapper _input;
    private readonly List<Process> _openers = new();
    private readonly DesktopHost.DebugOverlay _overlay;
    /// <summary>
    /// The time stamps below are milliseconds on this one clock, so they can be subtracted from
    /// each other.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly string _glRenderer;
    private readonly PassCounter? _counter;
    private readonly string? _counterProblem;
    /// <summary>
    /// Frames presented so far; it goes up in Present, so it is still 0 during the first ReadInput.
    /// </summary>
    private long _frame;
    private bool _closing;
    private int _width;
    private int _height;
    private double _frameStart;
    private double _lastFrameStart;
    private double _lastWork;
    private double _inputDone;
    private double _worldStart;
    private double _worldDone;
    /// <summary>
    /// Written by Present and read by the next ReadInput, which files it in the report.
    /// </summary>
    private FrameDetail _lastDetail;
    private string? _lastSpan;
    private int _lastSpanNumber;
    private long _allocatedBefore;
    private long _changesBefore;
    /// <summary>
    /// Set by ReadInput; PlaySounds relies on it.
    /// </summary>
    private Runtime? _runtime;
    /// <summary>
    /// The cap last sent to raylib. It starts at 0, so a first setting of 0 makes no call.
    /// </summary>
    private int _frameCap;

    /// <summary>Frames to go once --until's object has shown; -1 before.</summary>
    private int _untilLeft = -1;
    private DisplayMode? _appliedSize;

    private static readonly DisplayMode[] CommonSizes =
    [
        new(1024, 576), new(1280, 720), new(1280, 800), new(1366, 768), new(1440, 900), new(1600, 900),
        new(1680, 1050), new(1920, 1080), new(1920, 1200), new(2560, 1440), new(2560, 1600), new(3840, 2160),
    ];

    /// <summary>
    /// Must run after the window is open. The text renderer is made before the interface renderer
    /// and the overlay that use it, and the renderer's name is read before ShadowMapsFor, which
    /// decides by it.
    /// </summary>
    public WindowBackend(LaunchOptions options, Log log)
    {
        _options = options;
        Report = new FrameReport(options.FpsReportFrom);
        _log = log;
        _heldRanOut = () => _log.Warning($"The world's picture was held for {WorldPicture.MaxHeldSeconds:0} s; it is drawn again.");
        _audio = new AudioPlayer(log);
        // Found beside the program and not in the working directory, so the game can be launched
        // from elsewhere.
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        _text = new TextRenderer(assets, log.Error);
        _sceneRenderer = new SceneRenderer(assets, log.Error);
        _glRenderer = GlNative.RendererName();
        _sceneRenderer.ShadowMaps = ShadowMapsFor(ShadowSetting.Auto);
        _uiRenderer = new UiRenderer(_text, assets, log.Error);
        _overlay = new DesktopHost.DebugOverlay(_text);
        if (options.PixelCounts)
        {
            // Counting starts after the warm-up frames or at the requested frame, whichever is
            // later. When no counter can be made, the problem is kept for PixelLines to show.
            _counter = PassCounter.Create(Math.Max(FrameReport.WarmupFrames, options.PixelCountsFrom), out var problem);
            _counterProblem = problem;
            _sceneRenderer.Counter = _counter;
        }
        _input = new InputMapper();
        log.Info("The mouse buttons are read from the " + _input.ButtonSource + ".");
        Device = new DeviceServices
        {
            PlatformId = "Desktop",
            DrawsShadowMaps = _sceneRenderer.ShadowMaps,
            AssetFolder = assets,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
        };
    }

    public DeviceServices Device { get; }

    public FrameReport Report { get; }

    /// <summary>True once the last frame has been shown (window closed, the game quit, or the frame count reached).</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Stays 0 unless the final screenshot fails.
    /// </summary>
    public int ExitCode { get; private set; }

    public string PictureUploads => _uiRenderer.PictureUploads;

    /// <summary>With --pixel-counts, the fragments and triangles of each pass (or why they could not be counted).</summary>
    public string? PixelLines => !_options.PixelCounts ? null : _counter?.Format() ?? $"pixels: not counted, {_counterProblem}";

    public string RendererLine =>
        $"renderer: {(_glRenderer.Length > 0 ? _glRenderer : "unknown")}; shadows: {(_sceneRenderer.ShadowMaps ? "shadow map" : "contact patches")}";

    /// <summary>
    /// Opens the frame: files the previous frame's figures, takes the baselines for this one, then
    /// handles window keys and game input.
    /// </summary>
    public void ReadInput(Runtime runtime)
    {
        _runtime = runtime;
        _frameStart = _clock.Elapsed.TotalMilliseconds;

        // Before the allocation count starts: the figures' lists grow here.
        _counter?.Collect();
        // The first frame has no predecessor to report.
        if (_frame > 0 && _options.FpsReport)
        {
            // The frame before this one is complete now, swap included.
            Report.Add(_frameStart - _lastFrameStart, _lastWork, GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore, _lastDetail, _lastSpan, _lastSpanNumber, runtime.CopiesAndDestroys != _changesBefore);
        }

        // Counted from here, so the report's own bookkeeping is not part of the frame's figure.
        _changesBefore = runtime.CopiesAndDestroys;
        _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        // Only noted here; the frame still runs through to Present, which takes the screenshot and
        // ends the loop.
        _closing = Raylib.WindowShouldClose() || Device.QuitRequested;

        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            SettingsService.Of(runtime).Change(static s => s.Fullscreen = !s.Fullscreen);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            _overlay.Visible = !_overlay.Visible;
        }

        if (_openers.Count > 0)
        {
            CheckOpeners();
        }

        // Read once per frame because the window can be resized. The world and interface passes
        // use this same pair.
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        Device.ScreenWidth = _width;
        Device.ScreenHeight = _height;
        // A closing frame gets no new input, so the last picture is not changed by a late click or
        // key.
        if (!_closing)
        {
            _input.Feed(runtime.Input);
        }

        _inputDone = _clock.Elapsed.TotalMilliseconds;
    }

    public void DrawWorld(Runtime runtime)
    {
        _worldStart = _clock.Elapsed.TotalMilliseconds;
        // Paired with EndDrawing in Present, so each DrawWorld must be followed by a Present.
        Raylib.BeginDrawing();
        _counter?.BeginFrame(_width, _height);
        // Decided before the draw, which reads it. The holder also gets the time, because a
        // picture may be held for a limited span before the world is drawn again.
        _sceneRenderer.HoldWorld = _heldPicture.Hold(WorldPicture.Of(runtime).Held, _clock.Elapsed.TotalSeconds, _heldRanOut);
        _sceneRenderer.Draw(runtime, _width, _height);
        _worldDone = _clock.Elapsed.TotalMilliseconds;
        // Moves the counter from the world to the interface; Present closes this pass.
        _counter?.Begin(DrawPass.Interface);
        _uiRenderer.Draw(runtime, _width, _height);
    }

    public void Present(Runtime runtime, GuiPass gui)
    {
        _uiRenderer.DrawLabels(gui);
        double interfaceDone = _clock.Elapsed.TotalMilliseconds;
        // Each part is the gap between two stamps. With input done at 1 ms, the world started at 4
        // and done at 9, and the interface done at 11, the game took 3, the world 5 and the
        // interface 2.
        _lastDetail = new FrameDetail(_worldStart - _inputDone, _worldDone - _worldStart, interfaceDone - _worldDone, _sceneRenderer.Stats);
        var spans = FrameSpans.Of(runtime);
        _lastSpan = spans.During(runtime.Clock.FrameCount);
        _lastSpanNumber = spans.Count;
        _overlay.Draw(runtime, _lastDetail, _uiRenderer.Widgets, _audio, _frameStart - _lastFrameStart);

        _frame++;
        // Matches only when Until is set. The test for a negative count makes the countdown start
        // once, on the first frame where the object is active.
        if (_options.Until is var (name, after) && _untilLeft < 0 && runtime.Find(name) is { ActiveInHierarchy: true })
        {
            _untilLeft = after;
        }

        // The frame number has already gone up, so a limit of n shows exactly n frames. The
        // countdown also spends one on the frame where the object appears: a value of 2 ends with
        // the frame after it, and 0 or 1 with that same frame.
        bool last = _closing || Device.QuitRequested || (_options.Frames is int n && _frame >= n) || (_untilLeft >= 0 && --_untilLeft <= 0);
        // Taken before EndDrawing, while this frame is still in the back buffer.
        if (last && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath, _log))
        {
            ExitCode = 1;
        }

        if (_counter != null)
        {
            // The interface is batched: what is queued must be drawn while its queries are open.
            Rlgl.DrawRenderBatchActive();
            _counter.End();
        }

        // Stops before EndDrawing, so the swap and any wait for vsync or the frame cap are left
        // out. The full frame length is measured from start to start in ReadInput.
        _lastWork = _clock.Elapsed.TotalMilliseconds - _frameStart;
        Raylib.EndDrawing();
        _lastFrameStart = _frameStart;
        Finished = last;
    }

    /// <summary>Common window sizes that fit the monitor, and the monitor's own size.</summary>
    public IReadOnlyList<DisplayMode> Modes
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            var modes = new List<DisplayMode>();
            foreach (var m in CommonSizes)
            {
                // A monitor width of 0 or less means the size is unknown, and then each common
                // size is offered.
                if ((m.Width <= mw && m.Height <= mh) || mw <= 0)
                {
                    modes.Add(m);
                }
            }

            var own = new DisplayMode(mw, mh);
            // Adds the monitor's own size once, even when it is not among the common ones.
            if (mw > 0 && mh > 0 && !modes.Contains(own))
            {
                modes.Add(own);
            }

            // Sorted by area, so 1280 x 720 (921,600) comes before 1280 x 800 (1,024,000). The
            // product is taken as long so that it cannot overflow an int.
            modes.Sort(static (a, b) => ((long)a.Width * a.Height).CompareTo((long)b.Width * b.Height));
            return modes;
        }
    }

    /// <summary>Makes the window match the settings at once. Only what changed since the last apply is touched, so a
    /// window the player resized by hand keeps its size when, say, a volume changes.</summary>
    public void Apply(DeviceSettings settings)
    {
        // The call is a toggle, so it is made only when the window's actual state differs from the
        // setting.
        if (settings.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        var size = new DisplayMode(settings.Width, settings.Height);
        // In fullscreen the size is not recorded as applied, so a size chosen there takes effect
        // at the first apply after leaving it.
        if (!settings.Fullscreen && size != _appliedSize)
        {
            if (Raylib.GetScreenWidth() != size.Width || Raylib.GetScreenHeight() != size.Height)
            {
                Raylib.SetWindowSize(size.Width, size.Height);
            }

            _appliedSize = size;
        }

        if (settings.Vsync != Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (settings.Vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        if (settings.FrameCap != _frameCap)
        {
            Raylib.SetTargetFPS(settings.FrameCap);
            _frameCap = settings.FrameCap;
        }

        // Shadows and render scale are set on each apply. The device copy must follow the
        // renderer, because the game reads it to learn which kind of shadow is drawn.
        _sceneRenderer.ShadowMaps = ShadowMapsFor(settings.Shadows);
        _sceneRenderer.RenderScale = settings.RenderScale / 100f;
        Device.DrawsShadowMaps = _sceneRenderer.ShadowMaps;
    }

    /// <summary>
    /// Settings other than Map and Contact, Auto among them, go by the graphics renderer: shadow
    /// maps on, unless it renders in software.
    /// </summary>
    private bool ShadowMapsFor(ShadowSetting mode) => mode switch
    {
        ShadowSetting.Map => true,
        ShadowSetting.Contact => false,
        _ => !GlNative.IsSoftwareRenderer(_glRenderer),
    };

    /// <summary>
    /// Reads the runtime stored by ReadInput, so a frame's input must be read before its sounds are
    /// played.
    /// </summary>
    public void PlaySounds(IReadOnlyList<AudioEvent> requests, float volume) => _audio.Play(requests, volume, _runtime!.Audio);

    private static bool SaveScreenshot(string path, Log log)
    {
        // Everything queued must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        // The full path goes into the messages and gives the folder to create; a bare file name
        // resolves against the working directory.
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The command line checked this; the folder changed under us since.
            log.Error($"The screenshot could not be saved to {full}: {e.Message}");
            return false;
        }

        // Copies the pixels into native memory, which UnloadImage must free whether or not the
        // export worked.
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            log.Notice($"Screenshot saved to {full}.");
        }
        else
        {
            log.Error($"The screenshot could not be saved to {full}.");
        }

        return ok;
    }

    public void OpenUrl(string url)
    {
        // Lets through absolute http and https addresses alone. A relative path such as page.html
        // or a file: address is reported as not available, and no program is started.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Device.ReportLinkFailure("This page is not available.");
            return;
        }

        // The desktop's own opener: xdg-open on Linux, open on macOS, the shell on Windows.
        string opener = OperatingSystem.IsWindows() ? "the shell" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // Outside Windows the address goes in as one list argument, so characters such as &
            // need no quoting. Windows needs the shell, since an address is not an executable.
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(opener) { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            var process = Process.Start(start);
            // Process.Start can return null when the shell hands the address to a program that is
            // already running; there is then no exit code to watch.
            if (process != null)
            {
                _openers.Add(process);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"The page {uri.AbsoluteUri} could not be opened: {opener} cannot be started ({e.Message}).");
            Device.ReportLinkFailure("No program to open web pages was found.");
        }
    }

    // An opener that gives up (no browser, say) exits with a failure code, usually within a second.
    private void CheckOpeners()
    {
        // Walks backwards, so removing an entry does not shift those still to be visited.
        for (int i = _openers.Count - 1; i >= 0; i--)
        {
            var p = _openers[i];
            // Never waits: an opener still running is looked at again in the next frame.
            if (!p.HasExited)
            {
                continue;
            }

            if (p.ExitCode != 0)
            {
                _log.Warning($"The web page opener failed (exit code {p.ExitCode}).");
                Device.ReportLinkFailure("The page could not be opened.");
            }

            p.Dispose();
            _openers.RemoveAt(i);
        }
    }

    /// <summary>
    /// Renderers and text are released while the window's graphics context still exists, so
    /// CloseWindow comes last. The text renderer goes after the interface renderer that was built
    /// on it.
    /// </summary>
    public void Dispose()
    {
        _counter?.Dispose();
        _input.Dispose();
        foreach (var p in _openers)
        {
            // Lets go of the process handle without ending the opener, so a page on its way to the
            // browser still opens.
            p.Dispose();
        }

        _uiRenderer.Dispose();
        _sceneRenderer.Dispose();
        _text.Dispose();
        _audio.Dispose();
        Raylib.CloseWindow();
    }
}
