using System.Collections.Concurrent;
using System.Diagnostics;
using Airtime.Game.Play.Runs;
using Airtime.TestSupport;
using Xunit.Abstractions;

namespace Airtime.Game.Tests.Runs;

/// <summary>
/// The recorded bot runs replay to the step and the millimetre. When a change to the driving or the levels fails
/// these on purpose, record them again: <c>dotnet run -c Release --project tools/Airtime.Replay -- record</c>.
/// </summary>
public class RecordedRunsTests(ITestOutputHelper output)
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var run in RecordedRunSet.Runs)
        {
            data.Add(RecordedRunSet.FileName(run));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_recorded_run_replays_to_the_same_finish_step_and_place(string file)
    {
        var run = RunRecording.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Runs", "Recorded", file)));
        Assert.True(run.Finished);

        var replay = RunReplay.Play(run);

        Assert.True(replay.Ended);
        Assert.Equal(run.FinishStep, replay.FinishStep);
        Assert.Equal(run.RunSteps, replay.RunSteps);
        Assert.InRange(System.Numerics.Vector3.Distance(run.FinalPosition, replay.FinalPosition), 0f, 0.001f);
        Assert.Equal(run.Checkpoints.Count, replay.Checkpoints);
    }

    /// <summary>Every author run the game ships replays to its finish on this build. They are many, so they replay side
    /// by side (each launch on a thread of its own); a run that differs is named with where it ended.</summary>
    [Fact]
    public void Every_shipped_author_run_replays_to_its_finish()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", AuthorRuns.FolderName);
        var expected = AuthorRunSet.All().Select(k => AuthorRuns.FileName(k.Mode, k.Level)).ToList();
        var missing = expected.Where(f => !File.Exists(Path.Combine(folder, f))).ToList();
        Assert.True(missing.Count == 0, "author runs not shipped: " + string.Join(", ", missing));

        var clock = Stopwatch.StartNew();
        var wrong = new ConcurrentBag<string>();
        Parallel.ForEach(expected, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, file =>
        {
            var run = RunRecording.Decode(File.ReadAllBytes(Path.Combine(folder, file)));
            var replay = RunReplay.Play(run);
            if (!run.Finished || run.Vehicle != AuthorRunSet.Vehicle || !replay.Matches(run) || replay.Checkpoints != run.Checkpoints.Count)
            {
                wrong.Add($"{file}: recorded finish step {run.FinishStep}, replayed {replay.FinishStep} (ended {replay.Ended})");
            }
        });

        output.WriteLine($"{expected.Count} author runs replayed in {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(wrong.IsEmpty, string.Join("\n", wrong.OrderBy(w => w, StringComparer.Ordinal)));
    }
}
