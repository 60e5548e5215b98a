namespace Airtime.Platform.Engine;

/// <summary>
/// Stretches of frames the game names while they run (the level start, from the objective's OK until the controls
/// are handed over), so a host's frame report can give the worst frame of each on its own.
/// </summary>
public sealed class FrameSpans
{
    private long _closedOnFrame = -1;

    /// <summary>The open span's name, or null between spans.</summary>
    public string? Open { get; private set; }

    /// <summary>Spans begun since launch; the open or last one is number <see cref="Count"/>.</summary>
    public int Count { get; private set; }

    /// <summary>The name of the last span that was open during the given frame, or null.</summary>
    public string? During(long frame) => Open ?? (frame == _closedOnFrame ? _lastName : null);

    private string? _lastName;

    public static FrameSpans Of(Runtime runtime) => runtime.GetService(static _ => new FrameSpans());

    /// <summary>Opens a span from this frame on; an open one is closed first.</summary>
    public void Begin(string name)
    {
        Open = name;
        _lastName = name;
        Count++;
    }

    /// <summary>Closes the open span; the current frame still belongs to it.</summary>
    public void End(long frame)
    {
        if (Open != null)
        {
            Open = null;
            _closedOnFrame = frame;
        }
    }
}
