using System.Numerics;
using System.Runtime.CompilerServices;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;

namespace Airtime.Platform.Hosting;

/// <summary>Runs the game with no window, no sound device and no GPU, on a manual clock and an in-memory store.</summary>
/// <remarks>Tests and tools drive the game through this: load scenes, step frames, press buttons, read the log.</remarks>
public sealed class HeadlessHost
{
    private readonly HeadlessBackend _backend = new();
    private readonly GameFrame _frame;

    public HeadlessHost(IReadOnlyList<SceneDefinition> buildList, IKeyValueStore? store = null, int seed = 12345, float frameTime = 1f / 60f)
    {
        Capture = new CaptureLogSink();
        var log = new Log();
        log.AddSink(Capture);
        Store = store ?? new MemoryKeyValueStore();
        FrameTime = frameTime;
        Runtime = new Runtime(new RuntimeOptions
        {
            BuildList = buildList,
            Store = Store,
            Log = log,
            Random = new SystemRandomSource(seed),
        });
        DeviceServices.Install(Runtime, new DeviceServices { PlatformId = "Headless", ScreenWidth = 1920, ScreenHeight = 1080 });
        _frame = new GameFrame(Runtime, _backend);
    }

    public Runtime Runtime { get; }

    public CaptureLogSink Capture { get; }

    public IKeyValueStore Store { get; }

    public Clock Clock => Runtime.Clock;

    public InputState Input => Runtime.Input;

    /// <summary>Real seconds each stepped frame lasts.</summary>
    public float FrameTime { get; set; }

    public Scene Scene => Runtime.ActiveScene;

    /// <summary>Labels drawn by the immediate-mode pass in the last frame.</summary>
    public IReadOnlyList<GuiLabel> Labels => _frame.Gui.Labels;

    /// <summary>Every clip name played since launch, in order.</summary>
    public IReadOnlyList<string> SoundsPlayed => _backend.Played;

    /// <summary>Every outside address the game asked to open, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _backend.OpenedUrls;

    /// <summary>Whether sounds played are recorded for <see cref="SoundsPlayed"/> and <see cref="PlayCount"/> (on by
    /// default; benchmarks switch it off so the record is not part of their figures).</summary>
    public bool RecordsSounds
    {
        get => _backend.RecordsSounds;
        set => _backend.RecordsSounds = value;
    }

    /// <summary>Where the frame's sound requests go besides the record, in place of a sound device (e.g. a software
    /// mixer that renders what a run sounds like); with the global volume.</summary>
    public Action<IReadOnlyList<AudioEvent>, float>? SoundOutput
    {
        get => _backend.SoundOutput;
        set => _backend.SoundOutput = value;
    }

    /// <summary>How many times a source has been started or has played a one-shot.</summary>
    public int PlayCount(AudioSource source) => _backend.PlayCount(source);

    /// <summary>Opens a scene of the build (the first by default) at once.</summary>
    public HeadlessHost Start(string? scene = null)
    {
        Runtime.Start(scene);
        return this;
    }

    /// <summary>Requests a load and runs the frame that makes it take effect.</summary>
    public void LoadScene(string name)
    {
        Runtime.LoadScene(name);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            StepFrame(FrameTime);
        }
    }

    /// <summary>Runs one frame of the game, the same frame the window runs.</summary>
    public void StepFrame(float realDeltaTime) => _frame.Run(realDeltaTime);

    /// <summary>Runs frames until the game clock has advanced by a span of game time.</summary>
    /// <returns>False when the span was not reached within the frame budget (e.g. the game is paused).</returns>
    public bool RunFor(float gameSeconds, int maxFrames = 1_000_000)
    {
        double end = Clock.Time + gameSeconds - 1e-9;
        for (int i = 0; i < maxFrames && Clock.Time < end; i++)
        {
            Step();
        }

        return Clock.Time >= end;
    }

    /// <summary>Runs frames for a span of real time, whatever the time scale.</summary>
    public void RunForReal(float realSeconds)
    {
        int frames = (int)MathF.Ceiling(realSeconds / FrameTime);
        Step(frames);
    }

    /// <summary>Runs frames until a condition holds; false if it did not within the given game seconds (or real frames when paused).</summary>
    public bool RunUntil(Func<bool> condition, float maxGameSeconds = 120f, int maxFrames = 200_000)
    {
        double end = Clock.Time + maxGameSeconds;
        for (int i = 0; i < maxFrames && Clock.Time <= end; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public SceneObject? Find(string name, bool includeInactive = false) => Runtime.Find(name, includeInactive);

    public SceneObject Get(string name, bool includeInactive = true) =>
        Runtime.Find(name, includeInactive) ?? throw new InvalidOperationException($"No object named '{name}' in scene {Scene.Name}.");

    public SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    public T? FindComponent<T>(bool includeInactive = true)
        where T : class => Runtime.FindFirst<T>(includeInactive);

    /// <summary>Clicks the active button of that name, as the pointer would; false if none could be clicked.</summary>
    public bool Press(string buttonName)
    {
        foreach (var b in Runtime.FindAll<UiButton>())
        {
            if (b.Object.Name == buttonName && b.Click())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Presses the pointer on a widget's centre for a frame and releases it the next frame.</summary>
    public void Tap(string widgetName)
    {
        var obj = Get(widgetName, includeInactive: false);
        var pos = Runtime.Ui.ToScreen(Runtime.Ui.BoxOf(obj).Center);
        PointerAt(pos, true);
        Step();
        PointerAt(pos, false);
        Step();
    }

    public void PointerAt(Vector2 screen, bool down)
    {
        Input.PointerPosition = screen;
        Input.SetPointer(down);
    }

    public void Hold(Key key) => Input.SetKey(key, true);

    public void Release(Key key) => Input.SetKey(key, false);

    /// <summary>Presses and releases a key within one frame.</summary>
    public void TapKey(Key key)
    {
        Input.TapKey(key);
        Step();
    }

    public bool Logged(string line) => Capture.Contains(line);
}

/// <summary>The headless back-end: input is what the test set, nothing is drawn, sounds and links are recorded.</summary>
internal sealed class HeadlessBackend : IHostBackend
{
    private readonly List<string> _played = new();
    private readonly List<string> _urls = new();
    private readonly ConditionalWeakTable<AudioSource, StrongBox<int>> _playCounts = new();

    public IReadOnlyList<string> Played => _played;

    public bool RecordsSounds { get; set; } = true;

    public Action<IReadOnlyList<AudioEvent>, float>? SoundOutput { get; set; }

    public IReadOnlyList<string> OpenedUrls => _urls;

    public int PlayCount(AudioSource source) => _playCounts.TryGetValue(source, out var n) ? n.Value : 0;

    public void ReadInput(Runtime runtime)
    {
    }

    public void DrawWorld(Runtime runtime)
    {
    }

    public void Present(Runtime runtime, GuiPass gui)
    {
    }

    public void PlaySounds(IReadOnlyList<AudioEvent> requests, float volume)
    {
        SoundOutput?.Invoke(requests, volume);
        if (!RecordsSounds)
        {
            return;
        }

        for (int i = 0; i < requests.Count; i++)
        {
            var e = requests[i];
            if (e.Kind == AudioEventKind.Stop || e.Clip == null)
            {
                continue;
            }

            // A long soak plays for hours: keep the most recent part of the record.
            if (_played.Count >= 8192)
            {
                _played.RemoveRange(0, 4096);
            }

            _played.Add(e.Clip.Name);
            _playCounts.GetOrCreateValue(e.Source).Value++;
        }
    }

    public void OpenUrl(string url) => _urls.Add(url);
}
