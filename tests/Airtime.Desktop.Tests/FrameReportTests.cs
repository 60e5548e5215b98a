/*
 * Feeds made-up frame times to FrameReport and checks the figures and the text it prints.
 * Summarise is tested directly on arrays; the other tests call Add once per frame in order and
 * then read Format, Count or Spans. Frames are told apart only by how many Add calls came before,
 * so each loop index doubles as the frame number, and expectations are built from WarmupFrames
 * rather than a fixed count.
 */
using Airtime.Desktop.Rendering;

namespace Airtime.Desktop.Tests;

public class FrameReportTests
{
    /// <summary>
    /// An even count takes the mean of the two middle times, so 4, 1, 3, 2 gives 2.5. With under a
    /// hundred frames the slowest hundredth is still one whole frame, hence the maximum.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5, 1, 3 }, 3, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5, 4)]
    [InlineData(new double[] { 7 }, 7, 7)]
    public void MedianAndSlowestFrame(double[] times, double median, double low)
    {
        var (m, l) = FrameReport.Summarise(times);

        Assert.Equal(median, m, 6);
        Assert.Equal(low, l, 6);
    }

    [Fact]
    public void OnePercentLowIsTheMeanOfTheSlowestHundredth()
    {
        // 1,000 frames of 10 ms with ten slow ones of 30..39 ms: the 1% low is their mean.
        var times = Enumerable.Repeat(10.0, 990).Concat(Enumerable.Range(30, 10).Select(i => (double)i)).Reverse().ToArray();

        // The array was reversed, so the slow frames come first and Summarise has to find them by
        // value, not by position.
        var (median, low) = FrameReport.Summarise(times);

        Assert.Equal(10, median, 6);
        Assert.Equal(34.5, low, 6);
    }

    /// <summary>
    /// Exactly WarmupFrames frames is the edge case: all of them are discarded, leaving none to
    /// take a median of.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(FrameReport.WarmupFrames)]
    public void A_run_too_short_for_figures_says_so_instead_of_printing_nonsense(int frames)
    {
        var report = new FrameReport();
        for (int i = 0; i < frames; i++)
        {
            report.Add(10, 1, 0, new FrameDetail(1, 1, 1, default));
        }

        string text = report.Format(1280, 720);
        Assert.Contains("not enough frames", text);
        Assert.DoesNotContain("NaN", text);
    }

    /// <summary>
    /// Whichever ends later wins: a start frame of 10 still waits for the whole warm-up, while 400
    /// outlasts it.
    /// </summary>
    [Theory]
    [InlineData(0, FrameReport.WarmupFrames)]
    [InlineData(10, FrameReport.WarmupFrames)]
    [InlineData(400, 400)]
    public void TheFramesBeforeTheWarmUpEndsOrTheAskedFrameAreLeftOut(int from, int skipped)
    {
        var report = new FrameReport(from);
        for (int i = 0; i < skipped + 5; i++)
        {
            report.Add(i < skipped ? 500 : 10, 1);
        }

        // The count is what catches a single 500 ms frame slipping in, since the median of five
        // 10s and one 500 would still be 10.
        Assert.Equal(5, report.Count);
        Assert.Contains("median 10.00", report.Format(1280, 720));
        Assert.Contains($"after {skipped} warm-up", report.Format(1280, 720));
    }

    [Fact]
    public void AllocationsAreCountedAfterTheWarmUpOnly()
    {
        var report = new FrameReport();
        for (int i = 0; i < FrameReport.WarmupFrames + 5; i++)
        {
            // Warm-up frames allocate a large amount that would swamp the totals if counted. Of
            // the five later frames only the odd-numbered ones allocate, which gives two frames as
            // long as WarmupFrames is even.
            report.Add(10, 1, i < FrameReport.WarmupFrames ? 1_000_000 : i % 2 == 0 ? 0 : 100 * i);
        }

        int a = FrameReport.WarmupFrames + 1, b = FrameReport.WarmupFrames + 3;
        Assert.Contains($"allocated on the game thread: 2 of 5 frames, {(100 * (a + b)):N0} bytes in all, at most {100 * b:N0} in one frame", report.Format(1280, 720));
    }

    [Fact]
    public void TheSlowestFramesAreBrokenDownByTheirOwnPhases()
    {
        var report = new FrameReport();
        for (int i = 0; i < FrameReport.WarmupFrames + 200; i++)
        {
            // Two slow frames whose time went to the game; every other frame is quick and spends it drawing.
            bool slow = i == FrameReport.WarmupFrames + 50 || i == FrameReport.WarmupFrames + 150;
            var stats = new RenderStats { DrawCalls = 40, Triangles = 9000 };
            var detail = slow ? new FrameDetail(20, 2, 1, stats) : new FrameDetail(1, 5, 1, stats);
            // With 200 counted frames the slowest 1% is exactly the two slow ones. Their phases
            // sum to 20 + 2 + 1 = 23 ms, so 7 of the 30 ms remain for the swap and the rest.
            report.Add(slow ? 30 : 10, slow ? 23 : 7, 0, detail);
        }

        string text = report.Format(1280, 720);
        Assert.Contains("median ms by phase: game 1.00, world draw calls 5.00", text);
        Assert.Contains("median per frame: 40 draw calls, 0 shadow draw calls, 9,000 triangles", text);
        Assert.Contains("slowest 1% (mean ms): frame 30.00 = game 20.00 + world draw calls 2.00 + interface 1.00 + swap and the rest 7.00", text);
    }

    [Fact]
    public void Each_level_start_gets_its_own_worst_frame_even_in_the_warm_up_and_the_first_is_marked()
    {
        var report = new FrameReport();
        var stats = new RenderStats();

        // Frames 5 to 9 are the first start (inside the warm-up), 100 to 119 a second one; a slower frame between them
        // belongs to neither.
        for (int i = 0; i < 200; i++)
        {
            int span = i is >= 5 and < 10 ? 1 : i is >= 100 and < 120 ? 2 : 0;
            double ms = i switch { 7 => 60, 104 => 25, 50 => 90, _ => 10 };
            // The game phase is set to ms - 4 so that with 3 and 1 the phases add up to the whole
            // frame: 56 + 3 + 1 = 60.
            report.Add(ms, ms, 0, new FrameDetail(ms - 4, 3, 1, stats), span == 0 ? null : "level start", span);
        }

        // Each tuple is label, frames in the span, worst time and its position counted from 1:
        // frame 7 is third of 5 to 9, frame 104 is fifth of 100 to 119.
        Assert.Equal(
            new[] { ("level start", 5, 60.0, 3), ("level start", 20, 25.0, 5) },
            report.Spans.ToArray());
        string text = report.Format(1280, 720);
        Assert.Contains("level start 1 (first in this launch): worst frame 60.00 ms (frame 3 of 5) = game 56.00 + world draw calls 3.00 + interface 1.00", text);
        Assert.Contains("level start 2: worst frame 25.00 ms (frame 5 of 20)", text);
    }
}
