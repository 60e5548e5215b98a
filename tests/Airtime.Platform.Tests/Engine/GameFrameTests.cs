/*
 * Checks the order of work inside one GameFrame.Run and how the time scale sets the number of
 * fixed steps. The probe component and the recording back end both write to string lists. In the
 * first test they share one list with scene B's build callback, so a single comparison shows how
 * game callbacks, back-end calls and the scene load interleave.
 */
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Services;
using Airtime.Platform.Storage;

namespace Airtime.Platform.Tests.Engine;

public class GameFrameTests
{
    [Fact]
    public void A_frame_runs_its_stages_in_order_and_hands_the_back_end_its_parts()
    {
        var log = new List<string>();
        var runtime = new Runtime(new RuntimeOptions
        {
            BuildList = new List<SceneDefinition>
            {
                new("A", s => s.CreateObject("probe").AddComponent<FrameOrderProbe>().Calls = log),
                new("B", _ => log.Add("load B")),
            },
            Store = new MemoryKeyValueStore(),
        });
        var frame = new GameFrame(runtime, new RecordingBackend(log));
        runtime.Start();

        frame.Run(0.01f);

        // Requests are held back until their stage: the address and the zero-delay call come after
        // Frame but before LateFrame, the sound after Present, and the load asked for in LateFrame
        // last of all.
        Assert.Equal(
            new[] { "input", "started", "fixed", "frame", "url: https://example.invalid/", "delayed call", "late", "draw", "gui", "present", "sounds: Beep", "load B" },
            log);
        Assert.Equal("B", runtime.ActiveScene.Name);
    }

    [Fact]
    public void Slow_motion_runs_fewer_steps_of_the_same_size_and_pause_runs_none()
    {
        var log = new List<string>();
        // Scene B is not in this list, so the probe's request to load it changes nothing, and the
        // probe stays to log its steps.
        var runtime = new Runtime(new RuntimeOptions
        {
            BuildList = new List<SceneDefinition> { new("A", s => s.CreateObject("probe").AddComponent<FrameOrderProbe>().Calls = log) },
            Store = new MemoryKeyValueStore(),
        });
        var frame = new GameFrame(runtime, new RecordingBackend(new List<string>()));
        runtime.Start();

        int Steps(float timeScale, int frames)
        {
            runtime.Clock.TimeScale = timeScale;
            log.Clear();
            for (int i = 0; i < frames; i++)
            {
                frame.Run(0.05f);
            }

            return log.Count(l => l == "fixed");
        }

        // An uncounted frame that gets the probe's start and its one-time work out of the way.
        Steps(1f, 1);
        // Ten frames of 0.05 s make 0.5 s, or 50 steps of 0.01 s. At scale 0.2 each frame is worth
        // 0.01 s, one step, so ten frames give 10.
        Assert.Equal(50, Steps(1f, 10));
        Assert.Equal(10, Steps(0.2f, 10));
        Assert.Equal(0, Steps(0f, 10));
    }

    private sealed class FrameOrderProbe : Component
    {
        public List<string> Calls = new();
        private bool _once;

        protected internal override void Started()
        {
            Calls.Add("started");
            Invoke(nameof(Delayed), 0f);
        }

        protected internal override void FixedStep() => Calls.Add("fixed");

        protected internal override void Frame()
        {
            Calls.Add("frame");
            // The flag is set only in LateFrame, so the work here and the load there both happen
            // in the first frame; setting it here would skip the load.
            if (!_once)
            {
                var source = Object.AddComponent<AudioSource>();
                source.Clip = new AudioClip("Beep", new float[100]);
                source.Play();
                Runtime.Device.OpenUrl("https://example.invalid/");
            }
        }

        protected internal override void LateFrame()
        {
            Calls.Add("late");
            if (!_once)
            {
                _once = true;
                Runtime.LoadScene("B");
            }
        }

        protected internal override void Gui(GuiPass gui) => Calls.Add("gui");

        public void Delayed() => Calls.Add("delayed call");
    }

    private sealed class RecordingBackend : IHostBackend
    {
        private readonly List<string> _log;

        public RecordingBackend(List<string> log)
        {
            _log = log;
        }

        public void ReadInput(Runtime runtime) => _log.Add("input");

        public void DrawWorld(Runtime runtime) => _log.Add("draw");

        public void Present(Runtime runtime, GuiPass gui) => _log.Add("present");

        public void PlaySounds(IReadOnlyList<AudioEvent> requests, float volume)
        {
            // Silent frames leave no entry, so the log shows only real sound requests.
            if (requests.Count > 0)
            {
                _log.Add("sounds: " + string.Join(",", requests.Select(r => r.Clip?.Name)));
            }
        }

        public void OpenUrl(string url) => _log.Add("url: " + url);
    }
}
