/*
 * Checks a LogFilter placed between a Log and a capturing sink: which levels pass, and how a
 * repeated line is folded into one later line that carries a count. Most tests get their wiring
 * from Filtered, whose clock is a plain field, so time moves only when a test sets it. Set the
 * clock before logging, since the filter reads it through a callback. The last test builds its own
 * log to see how a sink that throws behind a filter is reported.
 */
using Airtime.Platform.Engine;

namespace Airtime.Platform.Tests.Engine;

/// <summary>The thresholds and repeat folding that keep the terminal and the log file readable.</summary>
public class LogFilterTests
{
    /// <summary>
    /// A class, so the filter's callback and the test holding the returned tuple share one Now.
    /// </summary>
    private sealed class Clock
    {
        public double Now;
    }

    private static (Log Log, CaptureLogSink Seen, Clock Clock) Filtered(LogLevel minimum)
    {
        var clock = new Clock();
        var seen = new CaptureLogSink();
        var log = new Log();
        log.AddSink(new LogFilter(seen, minimum, TimeSpan.FromSeconds(1), () => clock.Now));
        return (log, seen, clock);
    }

    [Theory]
    [InlineData(LogLevel.Debug, LogLevel.Notice, false)]
    [InlineData(LogLevel.Info, LogLevel.Notice, false)]
    [InlineData(LogLevel.Notice, LogLevel.Notice, true)]
    [InlineData(LogLevel.Warning, LogLevel.Notice, true)]
    [InlineData(LogLevel.Error, LogLevel.Notice, true)]
    [InlineData(LogLevel.Debug, LogLevel.Info, false)]
    [InlineData(LogLevel.Info, LogLevel.Info, true)]
    [InlineData(LogLevel.Warning, LogLevel.Info, true)]
    public void A_line_reaches_a_sink_only_at_or_above_its_threshold(LogLevel level, LogLevel threshold, bool shown)
    {
        var (log, seen, _) = Filtered(threshold);
        log.Write(new LogEntry(level, "line"));
        Assert.Equal(shown ? 1 : 0, seen.Entries.Count);
    }

    [Fact]
    public void A_line_repeated_within_a_second_is_written_once_then_once_with_its_count()
    {
        var (log, seen, clock) = Filtered(LogLevel.Info);
        for (int i = 0; i < 250; i++)
        {
            // 250 lines at 4 ms run from 0 to 0.996 s, so the last still falls inside the window
            // opened at 0.
            clock.Now = i * 0.004;
            log.Info("End Stunt");
        }

        Assert.Equal(new[] { "End Stunt" }, seen.Entries.Select(e => e.Message));

        // The next showing after the window carries the 249 held back and itself.
        clock.Now = 1.5;
        log.Info("End Stunt");
        Assert.Equal(new[] { "End Stunt", "End Stunt (×250)" }, seen.Entries.Select(e => e.Message));

        // A line shown once in a while is never counted.
        clock.Now = 3;
        log.Info("End Stunt");
        Assert.Equal("End Stunt", seen.Entries[^1].Message);
    }

    [Fact]
    public void Held_repeats_come_out_when_the_window_passes_or_the_log_is_flushed()
    {
        var (log, seen, clock) = Filtered(LogLevel.Info);
        log.Info("a");
        log.Info("a");
        log.Info("a");
        log.Warning("a"); // another level is another line
        log.Warning("a");

        clock.Now = 2;
        log.Info("b");
        // At 2 s the window has passed, so logging b first lets out what was held: two info
        // repeats and one warning repeat. These counts cover only the held lines, as no new
        // showing of a joins them.
        Assert.Equal(new[] { "a", "a", "a (×2)", "a (×1)", "b" }, seen.Entries.Select(e => e.Message));
        Assert.Equal(LogLevel.Warning, seen.Entries[3].Level);

        log.Info("b");
        log.Info("b");
        log.Flush();
        Assert.Equal("b (×2)", seen.Entries[^1].Message);
        // The first flush emptied the held count, so the total stays at five plus one.
        log.Flush();
        Assert.Equal(6, seen.Entries.Count);
    }

    [Fact]
    public void A_failing_sink_behind_a_filter_is_named_by_what_it_filters()
    {
        var log = new Log();
        var seen = new CaptureLogSink();
        log.AddSink(seen);
        // The capture sink stands beside the filter, not behind it, so it can receive the error
        // logged when the inner sink throws.
        log.AddSink(new LogFilter(new Failing(), LogLevel.Info));
        log.Info("x");
        Assert.Contains(seen.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("(Failing)", StringComparison.Ordinal));
    }

    private sealed class Failing : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }
}
