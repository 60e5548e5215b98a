using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Level;

/// <summary>A level-list entry that can build its level ahead of the start, on a worker, while the objective shows.</summary>
/// <remarks>The level's builder implements it; the level manager only asks for the build and takes the result.</remarks>
public interface IPreparedLevel
{
    /// <summary>Starts building the level for a mode (once; a second call for the same mode does nothing).</summary>
    void Prepare(int mode);

    /// <summary>The build started by <see cref="Prepare"/>, or null before it.</summary>
    Task<SceneObject>? Prepared { get; }
}

/// <summary>A level event that a run's recording keeps and a replay repeats.</summary>
public enum RunEventKind : byte
{
    /// <summary>The reset button: back to the respawn point.</summary>
    Respawn = 1,

    /// <summary>The revive after a failed run: back to the last checkpoint, held still for a moment.</summary>
    Revive = 2,
}

/// <summary>What the level tells the run's recorder, a component on the level manager's object when runs are recorded.</summary>
public interface IRunRecorder
{
    /// <summary>The objective shows: the recording to come is for this mode and level.</summary>
    void PrepareRecording(int mode, int level);

    /// <summary>The objective was confirmed: recording starts.</summary>
    void BeginRecording(Levelmanager level);

    /// <summary>Whether a level event may happen now (recording it if so); a replay lets through only its own.</summary>
    bool Allow(RunEventKind kind);

    /// <summary>A checkpoint was passed.</summary>
    void Checkpoint();

    /// <summary>The run reached the end: whether it counts as a win (a replay reaching its end does not).</summary>
    bool Complete();

    /// <summary>The level's author time (the time of the bot's run the game ships), or null when it has none.</summary>
    float? AuthorTime(int mode, int level);
}
