using System.Diagnostics;
using System.Globalization;

namespace Airtime.Desktop;

/// <summary>How soon the first frame is shown after the process starts, and the longest frame of the first seconds
/// (where the start-up pictures arrive), for the frame report.</summary>
internal sealed class StartUpTiming
{
    private const int WatchedFrames = 600;

    private double _firstFrameMs = -1;
    private double _longestMs;
    private int _longestAt;
    private int _frames;

    public void FrameDone(double frameMs)
    {
        _frames++;
        if (_firstFrameMs < 0)
        {
            _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            return;
        }

        if (_frames <= WatchedFrames && frameMs > _longestMs)
        {
            _longestMs = frameMs;
            _longestAt = _frames;
        }
    }

    public string Format() => string.Format(
        CultureInfo.InvariantCulture,
        "start-up: first frame shown {0:F0} ms after the process started; longest of frames 2 to {1}: {2:F1} ms (frame {3})",
        _firstFrameMs, Math.Min(_frames, WatchedFrames), _longestMs, _longestAt);
}
