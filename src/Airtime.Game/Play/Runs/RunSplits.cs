namespace Airtime.Game.Play.Runs;

/// <summary>One row of a split table: a checkpoint (or the finish) and the time each run took to reach it from the
/// driving controls, in fixed steps.</summary>
/// <param name="Checkpoint">0-based checkpoint number; -1 for the finish.</param>
public readonly record struct Split(int Checkpoint, int Steps, int OtherSteps)
{
    public bool IsFinish => Checkpoint < 0;

    /// <summary>Positive: the run was behind the other there.</summary>
    public int Difference => Steps - OtherSteps;

    public float Seconds => Steps * RunRecording.StepSeconds;

    public float OtherSeconds => OtherSteps * RunRecording.StepSeconds;

    public float DifferenceSeconds => Difference * RunRecording.StepSeconds;
}

/// <summary>Split times of recorded runs, from their checkpoint steps.</summary>
public static class RunSplits
{
    /// <summary>Steps from the driving controls to checkpoint <paramref name="index"/> of a run, or -1 when it did not
    /// pass it (or never had the controls).</summary>
    public static int At(RunRecording run, int index) =>
        run.DriveStartStep < 0 || index < 0 || index >= run.Checkpoints.Count ? -1 : run.Checkpoints[index] - run.DriveStartStep;

    /// <summary>The split table of <paramref name="run"/> against <paramref name="other"/>: a row for each checkpoint
    /// both passed, in order, then the finish when both finished.</summary>
    public static List<Split> Table(RunRecording run, RunRecording other)
    {
        var rows = new List<Split>();
        int shared = Math.Min(run.Checkpoints.Count, other.Checkpoints.Count);
        for (int i = 0; i < shared; i++)
        {
            int a = At(run, i);
            int b = At(other, i);
            if (a < 0 || b < 0)
            {
                break;
            }

            rows.Add(new Split(i, a, b));
        }

        if (run.Finished && other.Finished)
        {
            rows.Add(new Split(-1, run.RunSteps, other.RunSteps));
        }

        return rows;
    }
}
