namespace Airtime.Platform.Engine;

/// <summary>Supplies each frame's real time and time scale in place of the host's clock (a replay feeding back a recorded run).</summary>
public interface IFrameTimeSource
{
    /// <summary>Returns the real frame time to use; may set the clock's time scale for this frame first.</summary>
    float NextFrame(Clock clock, float realDeltaTime);
}

/// <summary>A frame time source that may want more frames run before the next picture is drawn (a replay shown at
/// double speed, or catching up to the step it was asked to seek to).</summary>
public interface IFrameBatch
{
    /// <summary>Whether to run one more frame before drawing.</summary>
    /// <param name="quiet">The frame's one-shot sounds are dropped (a seek skips through the run silently).</param>
    /// <param name="batched">Frames already run this way since the last picture.</param>
    bool RunAnotherFrame(int batched, out bool quiet);
}

/// <summary>The game clock: real and scaled frame time, the fixed step, and the one global time scale.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Size of one fixed step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.01f;

    /// <summary>Longest real frame time the clock accepts; a longer hitch is treated as this long.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>The most fixed steps one frame may run; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 20;

    /// <summary>The global time scale; one value for all scenes, the last write wins.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Real time of the current frame in seconds.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game time of the current frame (real time × time scale); the fixed step inside fixed-step callbacks.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Game time of the current frame, also inside fixed-step callbacks.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Game seconds since launch.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since launch.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds simulated by fixed steps since launch.</summary>
    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Fixed steps finished since launch; inside a fixed step, the number of steps before it.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>When set, the frame's time comes from here instead of the host (replays).</summary>
    public IFrameTimeSource? FrameTimes { get; set; }

    /// <summary>Game time gathered towards the next fixed step; a replay starts from the remainder its run started with.</summary>
    public double StepRemainder
    {
        get => Accumulator;
        set => Accumulator = value < 0 || double.IsNaN(value) ? 0 : value;
    }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator;

    /// <summary>
    /// Fixed steps stop once <see cref="FixedStepCount"/> reaches this: the frame that reaches it is held open right
    /// after that step (its other steps and its frame callbacks wait) until the limit moves on. A replay viewer uses
    /// it to stand on one exact step, even in the middle of a recorded frame.
    /// </summary>
    public long StepLimit { get; set; } = long.MaxValue;

    /// <summary>A frame is held open at <see cref="StepLimit"/>.</summary>
    public bool FrameHeld { get; private set; }

    private int _owedSteps;
    private float _heldRealDelta;
    private float _heldFrameDelta;

    /// <summary>Holds the current frame open with this many of its steps still to run.</summary>
    internal void Hold(int owedSteps)
    {
        FrameHeld = true;
        _owedSteps = owedSteps;
        _heldRealDelta = RealDeltaTime;
        _heldFrameDelta = FrameDeltaTime;
    }

    /// <summary>A shown frame while a frame is held: real time passes, game time does not.</summary>
    internal void HeldFrame(float? realDeltaTime)
    {
        FrameDeltaTime = 0f;
        if (realDeltaTime is not float real)
        {
            return;
        }

        RealDeltaTime = real < 0f || float.IsNaN(real) ? 0f : MathF.Min(real, MaxFrameTime);
        RealTime += RealDeltaTime;
        FrameCount++;
    }

    /// <summary>Forgets a held frame without running the rest of it (the scene it belonged to is going).</summary>
    public void DropHeldFrame()
    {
        FrameHeld = false;
        _owedSteps = 0;
    }

    /// <summary>The limit moved on: the held frame goes on as itself; returns the steps it still owes.</summary>
    /// <remarks>It counts as a frame of its own, so a component that also ran while the frame was held never sees
    /// one frame number twice.</remarks>
    internal int ResumeHeld()
    {
        FrameHeld = false;
        FrameCount++;
        RealDeltaTime = _heldRealDelta;
        FrameDeltaTime = _heldFrameDelta;
        int owed = _owedSteps;
        _owedSteps = 0;
        return owed;
    }

    /// <summary>Advances the clock by one frame and returns how many fixed steps the frame runs.</summary>
    internal int BeginFrame(float realDeltaTime)
    {
        if (FrameTimes != null)
        {
            realDeltaTime = FrameTimes.NextFrame(this, realDeltaTime);
        }

        if (realDeltaTime < 0f || float.IsNaN(realDeltaTime))
        {
            realDeltaTime = 0f;
        }

        RealDeltaTime = MathF.Min(realDeltaTime, MaxFrameTime);
        FrameDeltaTime = RealDeltaTime * _timeScale;
        RealTime += RealDeltaTime;
        Time += FrameDeltaTime;
        FrameCount++;
        Accumulator += FrameDeltaTime;

        // A small tolerance keeps 0.01 + 0.01 + ... from missing a step to rounding.
        int steps = (int)Math.Floor((Accumulator / FixedDeltaTime) + 1e-6);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            Accumulator = 0;
        }
        else
        {
            Accumulator -= steps * (double)FixedDeltaTime;
            if (Accumulator < 0)
            {
                Accumulator = 0;
            }
        }

        return steps;
    }

    internal void FixedStepDone()
    {
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
    }
}
