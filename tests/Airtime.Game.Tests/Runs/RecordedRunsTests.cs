using Airtime.Game.Play.Runs;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Runs;

/// <summary>
/// The recorded bot runs replay to the step and the millimetre. When a change to the driving or the levels fails
/// these on purpose, record them again: <c>dotnet run -c Release --project tools/Airtime.Replay -- record</c>.
/// </summary>
public class RecordedRunsTests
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
}
