using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Ui;

namespace Airtime.Platform.Hosting;

/// <summary>What a host plugs into the frame: where input comes from and where the picture, the sound and outside
/// links go. The desktop window is one back-end, the headless test host another.</summary>
public interface IHostBackend
{
    /// <summary>Samples this frame's input into the runtime (keys, pointer, gamepad) and the screen's size.</summary>
    void ReadInput(Runtime runtime);

    /// <summary>Draws the world and the interface widgets, after the late frame.</summary>
    void DrawWorld(Runtime runtime);

    /// <summary>Draws what the immediate-mode pass asked for and shows the frame.</summary>
    void Present(Runtime runtime, GuiPass gui);

    /// <summary>Plays the frame's sound requests at the global volume.</summary>
    void PlaySounds(IReadOnlyList<AudioEvent> requests, float volume);

    /// <summary>Opens an outside address the game asked for.</summary>
    void OpenUrl(string url);
}

/// <summary>The one frame of the game, the same for every host.</summary>
/// <remarks>
/// Order: input (the interface sees it first), then pending starts; actions queued by other threads; fixed steps
/// (callbacks, then physics and trigger reports); the frame; routines and delayed calls; the late frame; which sources
/// still play; the frame's destroys; the frames a replay runs without drawing them; the view systems; drawing; the
/// immediate-mode pass; the sound requests; a requested scene load.
/// </remarks>
public sealed class GameFrame
{
    private readonly IHostBackend _backend;
    private readonly UiSystem _ui;
    private readonly AudioSystem _audio;
    private readonly GuiPass _gui = new();
    private readonly List<AudioEvent> _sounds = new();

    /// <remarks>A host installs the launch's device before this (<see cref="DeviceServices.Install"/>).</remarks>
    public GameFrame(Runtime runtime, IHostBackend backend)
    {
        Runtime = runtime;
        _backend = backend;
        runtime.Device.UrlOpener = backend.OpenUrl;
        _ui = runtime.Ui;
        _audio = runtime.Audio;
    }

    public Runtime Runtime { get; }

    /// <summary>What the immediate-mode pass drew in the last frame.</summary>
    public GuiPass Gui => _gui;

    /// <summary>Runs one frame with the given real frame time.</summary>
    public void Run(float realDeltaTime)
    {
        var runtime = Runtime;
        runtime.MakeCurrent();
        _backend.ReadInput(runtime);
        runtime.BeginFrame();

        // The interface sees the presses first, then what was shown since the last frame starts.
        _ui.ProcessInput();
        runtime.RunPendingStarts();

        // What other threads handed over since the last frame runs on this thread, before the frame's steps.
        runtime.TryGetService<MainThreadQueue>()?.RunPending(runtime.Log);
        runtime.Simulate(realDeltaTime);
        _audio.Update(runtime.Clock);
        runtime.ProcessDestroys();
        RunBatchedFrames(runtime, realDeltaTime);

        runtime.PlaceViews();
        _backend.DrawWorld(runtime);
        _gui.Clear();
        runtime.RunGuiPass(_gui);
        _backend.Present(runtime, _gui);

        _sounds.Clear();
        _audio.Drain(_sounds);
        _backend.PlaySounds(_sounds, Math.Clamp(_audio.Volume, 0f, 1f));

        runtime.EndFrame();
    }

    /// <summary>
    /// The frames a replay wants before this one is drawn: each is a whole frame of the game as if no new input had
    /// come (the presses of the shown frame are not pressed again), without drawing.
    /// </summary>
    private void RunBatchedFrames(Runtime runtime, float realDeltaTime)
    {
        for (int n = 0; !runtime.HasPendingLoad && runtime.Clock.FrameTimes is IFrameBatch batch && batch.RunAnotherFrame(n, out bool quiet); n++)
        {
            int queued = _audio.Queued;
            runtime.Input.EndFrame();
            runtime.RunPendingStarts();
            runtime.TryGetService<MainThreadQueue>()?.RunPending(runtime.Log);
            runtime.Simulate(realDeltaTime);
            _audio.Update(runtime.Clock);
            runtime.ProcessDestroys();
            if (quiet)
            {
                _audio.DropOneShotsFrom(queued);
            }
        }
    }
}
