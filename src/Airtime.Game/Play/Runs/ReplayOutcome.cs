using System.Numerics;

namespace Airtime.Game.Play.Runs;

/// <summary>How a recorded run came out when played back headless.</summary>
/// <param name="FinishStep">Step of the finish line, counted from the objective's OK; -1 when it was not reached.</param>
/// <param name="RunSteps">Steps from the driving controls to the finish line.</param>
/// <param name="Poses">The replayed car's pose at each step the recording sampled one.</param>
public sealed record ReplayOutcome(bool Ended, int FinishStep, int RunSteps, Vector3 FinalPosition, Vector3 FinalVelocity, int Steps, int Checkpoints, int ChanceCounter,
    IReadOnlyList<RunPose> Poses)
{
    /// <summary>How far a replayed pose may lie from the recorded one: the track keeps millimetres.</summary>
    public const float PoseTolerance = 0.005f;

    /// <summary>The replay met the recording: same finish step and final position within a millimetre.</summary>
    public bool Matches(RunRecording run) =>
        Ended && FinishStep == run.FinishStep && RunSteps == run.RunSteps && Vector3.Distance(FinalPosition, run.FinalPosition) <= 0.001f;

    /// <summary>What is wrong with the recording measured against its replay, or null when the replay drove it all:
    /// the same finish step, final position, checkpoints and every pose the ghost would be drawn from.</summary>
    public string? Mismatch(RunRecording run)
    {
        if (!Matches(run))
        {
            return FinishStep < 0 ? "the replayed car never reaches the finish"
                : FinishStep != run.FinishStep ? $"the replay finishes at step {FinishStep}, the file says {run.FinishStep}"
                : "the replay ends in another place";
        }

        if (Checkpoints != run.Checkpoints.Count)
        {
            return $"the replay passes {Checkpoints} checkpoints, the file says {run.Checkpoints.Count}";
        }

        // The pose track is sampled to the last input; a run may hold still a little after it.
        if (Poses.Count < run.Poses.Count)
        {
            return "the file's ghost track goes on past the replay";
        }

        for (int i = 0; i < run.Poses.Count; i++)
        {
            var want = run.Poses[i];
            var got = Poses[i];
            if (Vector3.Distance(want.Position, got.Position) > PoseTolerance || MathF.Abs(Quaternion.Dot(want.Rotation, Quaternion.Normalize(got.Rotation))) < 0.9999f)
            {
                return $"the file's ghost track leaves the replayed car at sample {i}";
            }
        }

        return null;
    }
}
