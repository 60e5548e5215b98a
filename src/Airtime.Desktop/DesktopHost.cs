using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Airtime.Desktop.Audio;
using Airtime.Desktop.Input;
using Airtime.Desktop.Rendering;
using Airtime.Platform.Engine;
using Airtime.Platform.Storage;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Airtime.Desktop;

/// <summary>One launch of the game in a desktop window: input in, one frame of the game, the picture and the sound out.</summary>
public static class DesktopHost
{
    private const string Title = "Airtime";

    public static int Run(LaunchOptions options, IReadOnlyList<SceneDefinition> buildList, Action resetLaunchState)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        FileLogSink? fileLog = null;
        try
        {
            fileLog = new FileLogSink(SavePaths.DefaultLogFile());
            log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The log file cannot be written ({e.Message}); logging to the console only.");
        }

        string savePath = Path.GetFullPath(options.SavePath ?? SavePaths.DefaultSaveFile());
        SqliteKeyValueStore store;
        try
        {
            store = SqliteKeyValueStore.Open(savePath, log);
        }
        catch (Exception e)
        {
            log.Error($"The save file {savePath} cannot be opened: {e.Message}");
            fileLog?.Dispose();
            return 1;
        }

        try
        {
            return RunWindow(options, buildList, resetLaunchState, log, store);
        }
        catch (Exception e)
        {
            log.Error($"The game stopped: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        finally
        {
            store.Dispose();
            fileLog?.Dispose();
        }
    }

    private static int RunWindow(LaunchOptions options, IReadOnlyList<SceneDefinition> buildList, Action resetLaunchState, Log log, IKeyValueStore store)
    {
        if (DisplayCheck.Problem(System.Environment.GetEnvironmentVariable) is string problem)
        {
            log.Error($"The window cannot be opened: {problem}");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!options.NoVsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // Off by default: machines without a GPU render in software, where multisampling doubles the frame time.
        if (options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (is there a display?).");
            return 1;
        }

        Raylib.SetWindowMinSize(480, 270);

        // Escape pauses the game; only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        var audio = new AudioPlayer(log);
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var text = new TextRenderer(assets, log.Error);
        var sceneRenderer = new SceneRenderer(assets, log.Error);
        string glRenderer = GlNative.RendererName();
        sceneRenderer.ShadowMaps = options.Shadows switch
        {
            ShadowMode.Map => true,
            ShadowMode.Contact => false,
            _ => !GlNative.IsSoftwareRenderer(glRenderer),
        };
        var uiRenderer = new UiRenderer(text, assets, log.Error);
        var input = new InputMapper();
        var gui = new GuiPass();
        var report = new FrameReport();
        var overlay = new DebugOverlay(text);

        var device = new DeviceServices
        {
            PlatformId = "Desktop",
            DrawsShadowMaps = sceneRenderer.ShadowMaps,
            AssetFolder = assets,
            UrlOpener = OpenUrl,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
        };
        var runtime = new Runtime(new RuntimeOptions
        {
            BuildList = buildList,
            Store = store,
            Log = log,
            Random = new SystemRandomSource(options.Seed),
            Device = device,
        });

        resetLaunchState();
        runtime.Start(options.Scene);

        int exitCode = 0;
        long frame = 0;
        var clock = Stopwatch.StartNew();
        double lastFrameStart = 0;
        double lastWork = 0;
        FrameDetail lastDetail = default;
        long allocatedBefore = 0;
        while (true)
        {
            double frameStart = clock.Elapsed.TotalMilliseconds;
            if (frame > 0 && options.FpsReport)
            {
                // The frame before this one is complete now, swap included.
                report.Add(frameStart - lastFrameStart, lastWork, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, lastDetail);
            }

            // Counted from here, so the report's own bookkeeping is not part of the frame's figure.
            allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

            bool closing = Raylib.WindowShouldClose() || device.QuitRequested;

            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            if (Raylib.IsKeyPressed(KeyboardKey.F3))
            {
                overlay.Visible = !overlay.Visible;
            }

            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            device.ScreenWidth = width;
            device.ScreenHeight = height;

            double t0 = clock.Elapsed.TotalMilliseconds;
            if (!closing)
            {
                input.Feed(runtime.Input);
                runtime.RunFrame(Raylib.GetFrameTime());
                audio.Update(runtime);
                closing = device.QuitRequested;
            }

            double t1 = clock.Elapsed.TotalMilliseconds;

            frame++;
            bool last = closing || (options.Frames is int n && frame >= n);

            Raylib.BeginDrawing();
            sceneRenderer.Draw(runtime, width, height);
            double t2 = clock.Elapsed.TotalMilliseconds;
            uiRenderer.Draw(runtime, width, height);
            gui.Clear();
            runtime.RunGuiPass(gui);
            uiRenderer.DrawLabels(gui);
            double t3 = clock.Elapsed.TotalMilliseconds;
            lastDetail = new FrameDetail(t1 - t0, t2 - t1, t3 - t2, sceneRenderer.Stats);
            overlay.Draw(runtime, lastDetail, uiRenderer.Widgets, audio, frameStart - lastFrameStart);

            if (last && options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath, log))
            {
                exitCode = 1;
            }

            lastWork = clock.Elapsed.TotalMilliseconds - frameStart;
            Raylib.EndDrawing();
            lastFrameStart = frameStart;
            if (last)
            {
                break;
            }
        }

        if (options.FpsReport)
        {
            Console.WriteLine(report.Format(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            Console.WriteLine($"renderer: {(glRenderer.Length > 0 ? glRenderer : "unknown")}; shadows: {(sceneRenderer.ShadowMaps ? "shadow map" : "contact patches")}");
        }

        uiRenderer.Dispose();
        sceneRenderer.Dispose();
        text.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    private static bool SaveScreenshot(string path, Log log)
    {
        // Everything queued must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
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

        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            log.Info($"Screenshot saved to {full}.");
        }
        else
        {
            log.Error($"The screenshot could not be saved to {full}.");
        }

        return ok;
    }

    private static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return;
        }

        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No desktop opener installed: nothing to do but not crash.
        }
    }

    /// <summary>F3: frame time and what the frame drew, refreshed a few times a second.</summary>
    private sealed class DebugOverlay
    {
        private readonly TextRenderer _text;
        private string[] _lines = Array.Empty<string>();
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

            _sumMs += frameMs;
            _game += frame.GameMs;
            _world += frame.WorldMs;
            _ui += frame.InterfaceMs;
            var stats = frame.World;
            _frames++;
            _sinceRefresh += frameMs;
            if (_sinceRefresh > 250 || _lines.Length == 0)
            {
                double k = _frames > 0 ? 1.0 / _frames : 0;
                double avg = _sumMs * k;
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
