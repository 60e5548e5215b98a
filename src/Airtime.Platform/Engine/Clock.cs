namespace Airtime.Platform.Engine;

/// <summary>Supplies each frame's real time and time scale in place of the host's clock (a replay feeding back a recorded run).</summary>
public interface IFrameTimeSource
{
    /// <summary>Returns the real frame time to use; may set the clock's time scale for this frame first.</summary>
    float NextFrame(Clock clock, float realDeltaTime);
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
