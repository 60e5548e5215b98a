using System.Diagnostics;
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Settings;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Play.Runs;

/// <summary>
/// Records the level run (frames, per-step driver inputs, level events, checkpoints, poses) from the objective's OK
/// to the success panel, or plays a recorded run back through the same level when one was asked for.
/// </summary>
/// <remarks>
/// It sits on the level manager's object. While recording it also quantises the car's inputs to the bytes it stores,
/// so the run it keeps is exactly the run that was driven. While playing back it feeds the clock the recorded frame
/// times and time scales, drives the car with the recorded inputs and repeats the player's resets and revives on the
/// frames they happened: everything else (zones, checkpoints, slow motion, the finish) then follows by itself.
/// </remarks>
public sealed class RunTape : Component, IStepInputTap, IFrameTimeSource, IFrameBatch, IRunRecorder, IRunsWhileHeld
{
    /// <summary>Replay speeds the viewer offers; below 1 the replay holds between recorded frames, at 2 it runs two
    /// recorded frames for each frame shown.</summary>
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f };

    /// <summary>Real time a seek may spend catching up before the next picture is drawn; a longer seek shows the run
    /// racing to the place.</summary>
    public const double SeekBudgetMs = 40;

    [NotCopied]
    private int _seekTarget = -1;

    [NotCopied]
    private bool _batchFrame;

    [NotCopied]
    private long _shownAt;

    [NotCopied]
    private RunRecording? _run;

    [NotCopied]
    private bool _recording;

    [NotCopied]
    private bool _replayBegun;

    [NotCopied]
    private long _startStep;

    [NotCopied]
    private int _nextFrame;

    [NotCopied]
    private int _nextEvent;

    [NotCopied]
    private bool _injecting;

    [NotCopied]
    private float _speedCredit;

    [NotCopied]
    private VehicleController? _car;

    /// <summary>The run being recorded, or the run being played back.</summary>
    public RunRecording? Run => _run;

    /// <summary>The ghost cars racing this run, once spawned (gone again when its scene ends); one per source.</summary>
    [NotCopied]
    public readonly List<GhostCar> Ghosts = new(2);

    public bool Replaying { get; private set; }

    /// <summary>The replay has fed every recorded frame and holds still.</summary>
    public bool ReplayOver { get; private set; }

    /// <summary>The replay is held (the viewer's pause).</summary>
    public bool Paused { get; set; }

    /// <summary>
    /// While recording, hand the clock frame times rounded to a tenth of a millisecond, which pack to a byte a frame
    /// (a real clock's frame times differ in every bit; the 0.05 ms at most this moves a frame is not felt).
    /// </summary>
    public bool QuantiseFrameTimes;

    /// <summary>Recorded frames per shown frame, at most 2.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The finished run just recorded became the level's best.</summary>
    public bool NewBest { get; private set; }

    /// <summary>The best run of this level when the run began (what the best's ghost drives), if any.</summary>
    public RunRecording? Rival { get; private set; }

    /// <summary>The level's author run (what the author's ghost drives), if the game has one.</summary>
    public RunRecording? AuthorRun { get; private set; }

    [NotCopied]
    private readonly List<(GhostSource Source, RunRecording Run)> _rivals = new(4);

    /// <summary>The runs this run can race as ghosts, in the order their ghosts spawn and their gaps are listed: the
    /// best and the author's when the level has them, then any offered with <see cref="AddRival"/>.</summary>
    public IReadOnlyList<(GhostSource Source, RunRecording Run)> Rivals => _rivals;

    /// <summary>The run a ghost source drives in this run, if there is one.</summary>
    public RunRecording? RunOf(GhostSource source)
    {
        foreach (var (s, run) in _rivals)
        {
            if (s.Id == source.Id)
            {
                return run;
            }
        }

        return null;
    }

    /// <summary>Offers one more run to race (an imported one, say): it races whenever the ghost choice names its id,
    /// like the built-in ones. One run per id.</summary>
    public void AddRival(GhostSource source, RunRecording run)
    {
        _rivals.RemoveAll(r => r.Source.Id == source.Id);
        _rivals.Add((source, run));
    }

    /// <summary>Races the ghosts <paramref name="choice"/> names and hides the others; a ghost switched on mid-run
    /// joins at its place in the race. Nothing races a replay.</summary>
    public void Race(GhostChoice choice, Levelmanager lm)
    {
        foreach (var (source, run) in _rivals)
        {
            bool on = choice.Races(source.Id) && !Replaying;
            var ghost = Ghosts.Find(g => g.Source.Id == source.Id && !g.IsDestroyed);
            if (ghost != null)
            {
                ghost.Object.SetActive(on);
            }
            else if (on)
            {
                GhostCar.Spawn(lm, this, run, source);
            }
        }
    }

    /// <summary>Fixed steps since the recording (or the replay) began.</summary>
    public int Step => _run == null ? 0 : (int)(Clock.FixedStepCount - _startStep);

    /// <summary>The driving controls came up at this step of the current run; -1 before.</summary>
    public int DriveStartStep { get; private set; } = -1;

    /// <summary>Where the car is, as the replay finished it (for checking against the recording).</summary>
    public Vector3 ReplayFinalPosition { get; private set; }

    public Vector3 ReplayFinalVelocity { get; private set; }

    /// <summary>The step the replayed car crossed the finish line at; -1 before.</summary>
    public int ReplayFinishStep { get; private set; } = -1;

    /// <summary>The replayed car's pose at the steps the recording sampled its own (to check a shared run by).</summary>
    public List<RunPose> ReplayPoses { get; } = new();

    /// <summary>Checkpoints passed in the current run (recorded or replayed), by step.</summary>
    public List<int> CheckpointSteps { get; } = new(64);

    /// <summary>The tape of the running level, if it has one.</summary>
    public static RunTape? Of(Levelmanager? lm) => lm?.Object.GetComponent<RunTape>();

    /// <summary>
    /// Lets a level event through: recorded when recording, and while replaying only when the replay itself repeats it
    /// (so a click during a replay cannot change the run being watched).
    /// </summary>
    public bool Allow(RunEventKind kind)
    {
        if (Replaying)
        {
            return _injecting;
        }

        if (_recording && _run != null)
        {
            _run.Events.Add(new RunEvent(_run.Frames.Count, kind));
        }

        return true;
    }

    protected override void Started()
    {
        var archive = RunArchive.Of(Runtime);
        if (archive.PendingReplay is { } run)
        {
            archive.PendingReplay = null;
            _run = run;
            Replaying = true;
            if (archive.PendingView is { } view)
            {
                archive.PendingView = null;
                View = view;
                Paused = view.Paused;
                Speed = view.Speed;
                _seekTarget = Math.Clamp(view.Seek, 0, Length);
            }
        }
    }

    protected override void Frame()
    {
        if (Replaying && !_replayBegun)
        {
            BeginReplay();
        }

        Settle();
    }

    protected override void LateFrame()
    {
        // The car spawns in a routine; take it before its first step.
        var car = Levelmanager.instance?.MainPlayer?.GetComponent<VehicleController>();
        if (car != null && car != _car && (_recording || Replaying))
        {
            _car = car;
            car.StepTap = this;
            if (Replaying)
            {
                car.ExternalController = true;
            }
        }
    }

    protected override void Destroyed() => Release();

    protected override void Hidden() => Release();

    private void Release()
    {
        if (Object.Scene != null && Clock.FrameTimes == this)
        {
            Clock.FrameTimes = null;
        }

        if (Object.Scene != null && Replaying)
        {
            Clock.StepLimit = long.MaxValue;
            Clock.DropHeldFrame();
        }

        // Leaving the replay lets go of a held picture, unless this scene makes way for the same replay going back.
        if (Object.Scene != null && RunArchive.Of(Runtime).PendingView == null)
        {
            WorldPicture.Of(Runtime).Held = false;
        }

        _recording = false;
    }

    // ---- recording ---------------------------------------------------------------------------

    /// <summary>
    /// The objective shows: the recording's room and the level's best run (the ghost) are made ready on a worker, so
    /// the frame the run starts in does not allocate megabytes or read a file.
    /// </summary>
    public void PrepareRecording(int mode, int level)
    {
        if (Replaying || _recording)
        {
            return;
        }

        var archive = RunArchive.Of(Runtime);
        var log = Log;
        _aheadFor = (mode, level);
        _roomAhead = Task.Run(static () => RunRecording.WithRoomFor(10f, 144));
        _rivalAhead = Task.Run(() => archive.Best(mode, level, log));
        _authorAhead = Task.Run(() => archive.Author.Run(mode, level, log));
    }

    [NotCopied]
    private Task<RunRecording?>? _authorAhead;

    [NotCopied]
    private Task<RunRecording>? _roomAhead;

    [NotCopied]
    private Task<RunRecording?>? _rivalAhead;

    [NotCopied]
    private (int Mode, int Level) _aheadFor = (-1, -1);

    /// <summary>What a worker got ready, or null when it was for another level or has failed.</summary>
    private static T? Ready<T>(ref Task<T>? task)
        where T : class?
    {
        var t = task;
        task = null;
        try
        {
            return t?.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The objective was confirmed: the run starts here.</summary>
    public void BeginRecording(Levelmanager lm)
    {
        if (Replaying || _recording)
        {
            return;
        }

        var archive = RunArchive.Of(Runtime);
        bool ahead = _aheadFor == (lm.Mode, lm.mylvl - 1) && _rivalAhead != null;
        _aheadFor = (-1, -1);

        // Room for ten minutes at 144 frames a second, taken once at the start.
        _run = Ready(ref _roomAhead) ?? RunRecording.WithRoomFor(10f, 144);
        var rival = Ready(ref _rivalAhead);
        var author = Ready(ref _authorAhead);
        _run.Mode = lm.Mode;
        _run.Level = lm.mylvl - 1;
        _run.Vehicle = lm.SpawnVehicle();
        _run.BuildVersion = archive.Shared.Version;
        _run.BuildFingerprint = RunBuild.Fingerprint;
        _run.PlayerName = SettingsService.Of(Runtime).Current.PlayerName;
        _run.StartRemainder = Clock.StepRemainder;
        _startStep = Clock.FixedStepCount;
        _recording = true;
        QuantiseFrameTimes |= archive.QuantiseFrameTimes;
        Clock.FrameTimes = this;
        Rival = ahead ? rival : archive.Best(_run.Mode, _run.Level, Log);
        AuthorRun = ahead ? author : archive.Author.Run(_run.Mode, _run.Level, Log);
        // The best and the author's first, then the level's shared runs (fastest first); any rival offered already
        // stays after them.
        _rivals.RemoveAll(static r => r.Source.Id is GhostChoice.BestId or GhostChoice.AuthorId || r.Source.Id.StartsWith(GhostChoice.SharedPrefix, StringComparison.Ordinal));
        var shared = archive.Imported(_run.Mode, _run.Level);
        for (int i = Math.Min(shared.Count, GhostChoice.MostShared) - 1; i >= 0; i--)
        {
            _rivals.Insert(0, (GhostChoice.SharedGhost(i, shared[i].PlayerName), shared[i].Run));
        }

        if (AuthorRun != null)
        {
            _rivals.Insert(0, (GhostChoice.AuthorGhost, AuthorRun));
        }

        if (Rival != null)
        {
            _rivals.Insert(0, (GhostChoice.BestGhost, Rival));
        }
        Race(archive.Ghost(Store, archive.GhostChoices(_run.Mode, _run.Level)), lm);
    }

    /// <summary>The car crossed the finish line in this step.</summary>
    public void Finish()
    {
        if (Replaying)
        {
            ReplayFinishStep = Step;
        }
        else if (_recording && _run != null && _run.FinishStep < 0)
        {
            _run.FinishStep = Step;
        }
    }

    /// <summary>A checkpoint was passed in this step.</summary>
    public void Checkpoint()
    {
        if (_run == null || !(_recording || Replaying))
        {
            return;
        }

        CheckpointSteps.Add(Step);
        if (_recording)
        {
            _run.Checkpoints.Add(Step);
        }
    }

    /// <summary>The success panel comes up: the recording ends, and a finished run may become the best.</summary>
    /// <returns>False while replaying: the replay shows the end of the run, it does not win it again.</returns>
    public bool Complete()
    {
        var body = _car?.Body;
        if (Replaying)
        {
            ReplayFinalPosition = body?.Position ?? Vector3.Zero;
            ReplayFinalVelocity = body?.Velocity ?? Vector3.Zero;
            return false;
        }

        if (!_recording || _run == null)
        {
            return true;
        }

        _recording = false;
        Clock.FrameTimes = null;
        _run.TotalSteps = Step;
        _run.FinalPosition = body?.Position ?? Vector3.Zero;
        _run.FinalVelocity = body?.Velocity ?? Vector3.Zero;

        // The run is kept (best, last finished): give back the room it did not use.
        _run.Frames.TrimExcess();
        _run.Inputs.TrimExcess();
        _run.Poses.TrimExcess();
        if (_run.Finished)
        {
            var archive = RunArchive.Of(Runtime);
            archive.LastFinished = _run;
            NewBest = archive.Offer(_run, Log);
        }

        return true;
    }

    public float? AuthorTime(int mode, int level) => RunArchive.Of(Runtime).Author.Time(mode, level, Log);

    /// <summary>"Watch replay": plays the run just finished again in a fresh gameplay scene.</summary>
    public void WatchReplay()
    {
        var archive = RunArchive.Of(Runtime);
        var run = Replaying ? _run : archive.LastFinished;
        if (run == null)
        {
            return;
        }

        archive.PendingReplay = run;
        Clock.TimeScale = 1f;
        Runtime.LoadScene(SceneNames.Gameplay);
    }

    // ---- replay ------------------------------------------------------------------------------

    private void BeginReplay()
    {
        var lm = Levelmanager.instance;
        if (lm == null || _run == null)
        {
            return;
        }

        _replayBegun = true;
        lm.Mode = _run.Mode;
        lm.LevelOverride = _run.Level;
        lm.VehicleOverride = _run.Vehicle;

        // Through the objective's own button (the confirm of the panel on show), so its panel closes as it did in the run.
        bool confirmed = lm.Openlevel != null || Runtime.Ui.Press(ControlAction.Confirm);
        if (!confirmed)
        {
            lm.Obj_Ok();
        }

        _startStep = Clock.FixedStepCount;
        Clock.StepRemainder = _run.StartRemainder;
        Clock.FrameTimes = this;
        if (_seekTarget >= 0)
        {
            Clock.StepLimit = _startStep + _seekTarget;
        }
    }

    float IFrameTimeSource.NextFrame(Clock clock, float realDeltaTime)
    {
        if (_recording && _run != null)
        {
            // Paused frames run no steps and move no game time: the replay leaves them out.
            float dt = realDeltaTime < 0f || float.IsNaN(realDeltaTime) ? 0f : MathF.Min(realDeltaTime, clock.MaxFrameTime);
            if (QuantiseFrameTimes)
            {
                dt = RunRecording.QuantiseFrameTime(dt);
            }

            if (clock.TimeScale > 0f)
            {
                _run.Frames.Add(new RunFrame(dt, clock.TimeScale));
            }

            return dt;
        }

        if (!Replaying || _run == null)
        {
            return realDeltaTime;
        }

        if (_nextFrame >= _run.Frames.Count)
        {
            ReplayOver = true;
            clock.TimeScale = 0f;
            return realDeltaTime;
        }

        // The viewer's pause, or the game's pause panel over the replay, holds it; a seek goes on through both.
        bool batch = _batchFrame;
        _batchFrame = false;
        bool seeking = Seeking;
        bool held = !seeking && (Paused || (Levelmanager.instance?.PausePanel.ActiveSelf ?? false));
        if (!held && !batch && !seeking)
        {
            _speedCredit += Math.Clamp(Speed, 0f, Speeds[^1]);
        }

        if (held || (!seeking && _speedCredit < 0.999f))
        {
            clock.TimeScale = 0f;
            return realDeltaTime;
        }

        _speedCredit = seeking ? 0f : _speedCredit - 1f;
        RepeatEvents(_nextFrame);
        var f = _run.Frames[_nextFrame++];
        clock.TimeScale = f.TimeScale;
        return f.RealDeltaTime;
    }

    // ---- the viewer: seeking and stepping -----------------------------------------------------

    /// <summary>The viewer settings this replay was opened with (after a seek backwards), if any.</summary>
    public ReplayView? View { get; private set; }

    /// <summary>The run's length in steps (the timeline's length).</summary>
    public int Length => _run == null ? 0 : Math.Max(_run.TotalSteps, 0);

    /// <summary>The step a seek is on its way to; -1 when none is.</summary>
    public int SeekTarget => _seekTarget;

    /// <summary>A seek is catching up to its step.</summary>
    public bool Seeking => _seekTarget >= 0 && Replaying && !ReplayOver;

    /// <summary>The car's inputs in the step it ran last (what the input overlay shows).</summary>
    public StepInput? LastInput
    {
        get
        {
            if (_run == null)
            {
                return null;
            }

            int i = Step - 1 - _run.CarStartStep;
            return _run.CarStartStep >= 0 && i >= 0 && i < _run.Inputs.Count ? _run.Inputs[i] : null;
        }
    }

    /// <summary>
    /// Puts the replay on this step exactly, with the car where playing to it puts it. Forwards it runs on from here
    /// without drawing; backwards it plays the run again from its start in a fresh scene (<see cref="ReplayView"/>
    /// carries the viewer's settings over). Paused, the replay then stands on the step; playing, it goes on from it.
    /// </summary>
    public void SeekTo(int step, int camera = 0)
    {
        if (!Replaying || _run == null)
        {
            return;
        }

        step = Math.Clamp(step, 0, Length);
        if (!_replayBegun)
        {
            _seekTarget = step;
            return;
        }

        if (step < Step)
        {
            // The run plays again from its start out of sight: the picture stays on this step until it stands on
            // the new one, instead of showing the run race past.
            WorldPicture.Of(Runtime).Held = true;
            var archive = RunArchive.Of(Runtime);
            archive.PendingReplay = _run;
            archive.PendingView = new ReplayView(step, Paused, Speed, camera);
            Clock.TimeScale = 1f;
            Runtime.LoadScene(SceneNames.Gameplay);
            return;
        }

        _seekTarget = step;
        Clock.StepLimit = _startStep + step;
        Settle();
    }

    /// <summary>One physics step on (paused), or a few seconds on while playing.</summary>
    public void StepForward(int camera = 0) => SeekTo((Seeking ? _seekTarget : Step) + (Paused ? 1 : JumpSteps), camera);

    /// <summary>One physics step back (paused), or a few seconds back while playing.</summary>
    public void StepBack(int camera = 0) => SeekTo((Seeking ? _seekTarget : Step) - (Paused ? 1 : JumpSteps), camera);

    /// <summary>Back to the start of the run.</summary>
    public void Rewind(int camera = 0) => SeekTo(0, camera);

    /// <summary>How far a step key jumps while the replay plays: five seconds.</summary>
    public const int JumpSteps = 500;

    /// <summary>Holds or lets go of the replay; a replay standing on a step goes on from exactly there.</summary>
    public void SetPaused(bool paused)
    {
        Paused = paused;
        if (!paused && !Seeking && Replaying)
        {
            Clock.StepLimit = long.MaxValue;
        }
    }

    /// <summary>A seek that reached its step ends: paused, the clock keeps the frame open on it; playing, it goes on.</summary>
    private void Settle()
    {
        if (_seekTarget < 0 || !_replayBegun)
        {
            return;
        }

        if (Step >= _seekTarget || ReplayOver)
        {
            _seekTarget = -1;
            WorldPicture.Of(Runtime).Held = false;
            if (!Paused)
            {
                Clock.StepLimit = long.MaxValue;
            }
        }
    }

    bool IFrameBatch.RunAnotherFrame(int batched, out bool quiet)
    {
        quiet = true;
        if (!Replaying || !_replayBegun || ReplayOver || _run == null)
        {
            return false;
        }

        if (batched == 0)
        {
            _shownAt = Stopwatch.GetTimestamp();
        }

        Settle();
        if (Seeking)
        {
            _batchFrame = true;
            return Stopwatch.GetElapsedTime(_shownAt).TotalMilliseconds < SeekBudgetMs;
        }

        // Double speed: the second recorded frame of the shown one, with its sounds.
        quiet = false;
        bool again = !Clock.FrameHeld && !Paused && _speedCredit >= 0.999f;
        _batchFrame = again;
        return again;
    }

    private void RepeatEvents(int frame)
    {
        var lm = Levelmanager.instance;
        while (_run != null && _nextEvent < _run.Events.Count && _run.Events[_nextEvent].Frame <= frame)
        {
            var e = _run.Events[_nextEvent++];
            if (lm == null)
            {
                continue;
            }

            _injecting = true;
            try
            {
                if (e.Kind == RunEventKind.Respawn)
                {
                    lm.respawnmy();
                }
                else
                {
                    lm.FailPanel.GetComponent<GameplayPanel>()?.Close();
                    lm.PlayAfterReviveVideo();
                }
            }
            finally
            {
                _injecting = false;
            }
        }
    }

    void IStepInputTap.Step(VehicleController car)
    {
        var run = _run;
        if (run == null)
        {
            return;
        }

        int step = Step;
        if (DriveStartStep < 0 && Levelmanager.instance is { } lm && lm.controls.ActiveSelf)
        {
            DriveStartStep = step;
            if (_recording)
            {
                run.DriveStartStep = step;
            }
        }

        if (Replaying)
        {
            car.ExternalController = true;
            int i = step - run.CarStartStep;
            if (i >= 0 && i < run.Inputs.Count)
            {
                Apply(car, run.Inputs[i]);
            }

            while (run.CarStartStep >= 0 && ReplayPoses.Count * RunRecording.PoseInterval <= i && car.Body is { } replayed)
            {
                ReplayPoses.Add(new RunPose(replayed.Position, replayed.Rotation));
            }

            return;
        }

        if (!_recording)
        {
            return;
        }

        if (run.CarStartStep < 0)
        {
            run.CarStartStep = step;
        }

        var input = StepInput.From(car.throttle, car.brake, car.steering, car.handbrake, car.boost, car.DigitalSteering);
        while (run.CarStartStep + run.Inputs.Count < step)
        {
            run.Inputs.Add(run.Inputs.Count > 0 ? run.Inputs[^1] : input);
        }

        Apply(car, input);
        run.Inputs.Add(input);

        while (run.Poses.Count * RunRecording.PoseInterval <= step - run.CarStartStep && car.Body is { } body)
        {
            run.Poses.Add(new RunPose(body.Position, body.Rotation));
        }
    }

    private static void Apply(VehicleController car, StepInput input)
    {
        car.throttle = input.ThrottleValue;
        car.brake = input.BrakeValue;
        car.steering = input.SteeringValue;
        car.handbrake = input.HandbrakeValue;
        car.boost = input.BoostValue;
        car.DigitalSteering = input.KeySteering;
    }
}

/// <summary>What the replay viewer carries into the replay that a seek backwards starts: the step to stand on, the
/// pause, the speed and the camera.</summary>
public sealed record ReplayView(int Seek, bool Paused, float Speed, int Camera);
