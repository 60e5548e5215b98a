using System.Globalization;
using System.Numerics;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Scenes;

/// <summary>Builds the gameplay scene's run tape and its interface: the ghosts' tags and gaps, the ghost choice, the
/// results' split table, "watch replay" and the replay viewer's bar and orbit camera.</summary>
internal static class GhostHud
{
    private static readonly Color Pill = new(0.06f, 0.08f, 0.14f, 0.72f);

    // The second row at the top left, centred under the level and chances pills of the race bar.
    private const float SecondRowX = 355f;
    internal const float SecondRowY = -175f;

    private const float GapWidth = 420f;
    internal const float GapOneLine = 90f;

    /// <summary>The split table beside the results card (right of it, its top level with the card's).</summary>
    private static void BuildSplits(Levelmanager lm, GhostPanel panel)
    {
        var view = lm.Successview;
        if (view?.Parent is not { } panels)
        {
            return;
        }

        const float x = (ResultsCard.Width / 2f) + 16f + (SplitTable.Width / 2f);
        var table = UiKit.Panel(panels, "SplitTable", new Vector2(x, ResultsCard.Top - (SplitTable.Height / 2f)), new Vector2(SplitTable.Width, SplitTable.Height));
        table.GetComponent<UiImage>()!.CornerRadius = 24f;
        table.SetActive(false);
        var t = table.AddComponent<SplitTable>();
        t.Title = UiKit.Text(table, "SplitTitle", "SPLITS  ·  BEST", new Vector2(0, (SplitTable.Height / 2f) - 34f), 28f, GhostCar.Tint.WithAlpha(1f), new Vector2(SplitTable.Width - 30f, 40));
        float[] columns = { -145f, -62f, 32f, 124f };
        float[] widths = { 50f, 92f, 92f, 84f };
        string[] heads = { "", "YOU", "BEST", "DIFF" };
        for (int row = 0; row <= SplitTable.MaxRows; row++)
        {
            float y = (SplitTable.Height / 2f) - 78f - (row * SplitTable.RowHeight);
            var cells = new UiText[columns.Length];
            for (int c = 0; c < columns.Length; c++)
            {
                cells[c] = UiKit.Text(table, $"Split{row}-{c}", row == 0 ? heads[c] : "", new Vector2(columns[c], y), row == 0 ? 20f : 24f,
                    row == 0 ? new Color(1, 1, 1, 0.6f) : Color.White, new Vector2(widths[c], SplitTable.RowHeight));
            }

            if (row > 0)
            {
                t.Rows.Add(cells);
            }
        }

        panel.Splits = t;
    }

    /// <param name="pauseCard">The pause panel's card, which takes the ghost switch.</param>
    public static void Build(Scene scene, Levelmanager lm, SceneObject pauseCard)
    {
        var tape = lm.Object.AddComponent<RunTape>();
        var canvas = UiKit.Canvas(scene, "GhostCanvas", 20);
        var panel = canvas.AddComponent<GhostPanel>();
        panel.Level = lm;
        panel.Tape = tape;
        panel.Canvas = canvas.GetComponent<UiCanvas>()!;

        // Under the level and chances pills, clear of the run time at the top centre and of the car's path. Its top
        // edge stays put: a second line (the gap to the best under the chosen ghost's) makes it grow downwards.
        var gap = UiKit.Panel(canvas, "GhostGap", new Vector2(SecondRowX, SecondRowY), new Vector2(GapWidth, GapOneLine), Pill, new Vector2(-0.5f, 0.5f));
        gap.GetComponent<UiImage>()!.CornerRadius = GapOneLine / 2f;
        panel.GapText = UiKit.Text(gap, "GapText", "", Vector2.Zero, 46f, Color.White, new Vector2(GapWidth - 20f, 64));
        panel.GapSecond = UiKit.Text(gap, "GapSecond", "", new Vector2(0, -30), 38f, Color.White, new Vector2(GapWidth - 20f, 50));
        panel.GapSecond.Object.SetActive(false);
        panel.Gap = gap;
        gap.SetActive(false);

        var choice = UiKit.Button(pauseCard, "GhostButton", "GHOST: YOUR BEST", new Vector2(0, -280), panel, static g => g.NextGhost(), size: new Vector2(760, 90), color: new Color(0.72f, 0.86f, 1f), shortcut: ControlAction.GhostToggle);
        panel.GhostLabel = choice.Object.GetComponentInChildren<UiText>()!;

        BuildSplits(lm, panel);

        UiKit.Button(lm.SuccessPanel, "ReplayButton", "WATCH REPLAY", new Vector2(0, ResultsCard.RowY), tape, static r => r.WatchReplay(), size: new Vector2(480, ResultsCard.RowHeight), color: new Color(0.72f, 0.86f, 1f), shortcut: ControlAction.WatchReplay);

        var bar = UiKit.Layer(canvas, "ReplayBar", active: false);
        panel.ReplayBar = bar;
        // Where the ghost's gap shows in a run (a replay has none), so the run time above the road stays readable.
        var top = UiKit.Panel(bar, "ReplayTitle", new Vector2(SecondRowX, SecondRowY), new Vector2(520, 90), Pill, new Vector2(-0.5f, 0.5f));
        top.GetComponent<UiImage>()!.CornerRadius = 45f;
        panel.ReplayText = UiKit.Text(top, "ReplayText", "REPLAY", Vector2.Zero, 48f, GhostCar.Tint.WithAlpha(1f), new Vector2(500, 80));
        // One row of buttons along the bottom, the timeline above it and the key hint above that.
        var row = new (string Name, string Label, Action<GhostPanel> Act, ControlAction? Key)[]
        {
            ("ReplayRewind", "REWIND", static g => g.Rewind(), ControlAction.ReplayRewind),
            ("ReplayStepBack", "< STEP", static g => g.StepBack(), ControlAction.ReplayStepBack),
            ("ReplayPause", "PAUSE", static g => g.TogglePause(), ControlAction.ReplayPause),
            ("ReplayStepOn", "STEP >", static g => g.StepForward(), ControlAction.ReplayStepForward),
            ("ReplaySpeed", "SPEED", static g => g.NextSpeed(), ControlAction.ReplaySpeed),
            ("ReplayCamera", "CAMERA", static g => g.NextCamera(), ControlAction.ReplayOrbit),
            ("ReplayAgain", "AGAIN", static g => g.Tape.WatchReplay(), null),
        };
        for (int i = 0; i < row.Length; i++)
        {
            var (name, label, act, key) = row[i];
            var b = UiKit.Button(bar, name, label, new Vector2(-720 + (i * 205), 80), panel, act, size: new Vector2(190, 84), color: Pill, anchor: new Vector2(0f, -0.5f), shortcut: key, handlerText: name);
            b.Object.GetComponentInChildren<UiText>()!.Color = Color.White;
            b.Object.GetComponentInChildren<UiText>()!.FontSize = 36f;
            if (name == "ReplayPause")
            {
                panel.PauseLabel = b.Object.GetComponentInChildren<UiText>()!;
            }
        }

        UiKit.Button(bar, "ReplayExit", "PLAY", new Vector2(720, 80), lm, static l => l.Restart(), size: new Vector2(190, 84), color: UiKit.ButtonColor, anchor: new Vector2(0f, -0.5f));

        // The timeline, its time line and the key hint sit on one dark strip, so they read over a bright road too.
        var strip = UiKit.Panel(bar, "ReplayStrip", new Vector2(0, 229), new Vector2(1660, 170), new Color(0.06f, 0.08f, 0.14f, 0.55f), new Vector2(0f, -0.5f));
        strip.GetComponent<UiImage>()!.CornerRadius = 30f;
        BuildTimeline(bar, panel);
        BuildInputs(bar, panel);

        UiKit.Text(bar, "ReplayKeys", ReplayKeysText.Describe(DrivingKeys.Of(scene.Runtime)), new Vector2(0, 290), 26f,
            new Color(1, 1, 1, 0.8f), new Vector2(1600, 40), anchor: new Vector2(0f, -0.5f)).Object.AddComponent<ReplayKeysText>();

        var stunt = scene.CreateObject("ReplayStuntCam");
        var stuntCam = stunt.AddComponent<Camera>();
        stuntCam.FieldOfView = 65f;
        stuntCam.Depth = 10f;
        stunt.AddComponent<ReplayStuntCamera>();
        stunt.SetActive(false);
        panel.StuntView = stunt;

        var orbit = scene.CreateObject("OrbitCam");
        var cam = orbit.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Depth = 10f;
        orbit.AddComponent<OrbitCamera>().Panel = panel;
        orbit.SetActive(false);
        panel.Orbit = orbit;
    }

    /// <summary>The run's length as a bar: played part, playhead, a mark at each checkpoint; click or drag to seek.</summary>
    private static void BuildTimeline(SceneObject bar, GhostPanel panel)
    {
        var track = UiKit.Panel(bar, "ReplayTimeline", new Vector2(0, 170), new Vector2(ReplayTimeline.Width, 34), new Color(0.06f, 0.08f, 0.14f, 0.8f), new Vector2(0f, -0.5f));
        track.GetComponent<UiImage>()!.CornerRadius = 17f;
        var fill = UiKit.Rect(track, "Played", Vector2.Zero, new Vector2(ReplayTimeline.Width, 34));
        var img = fill.AddComponent<UiImage>();
        img.Color = GhostCar.Tint.WithAlpha(0.85f);
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0f;
        img.CornerRadius = 17f;
        panel.Played = img;
        panel.Timeline = track;
        panel.Marks = UiKit.Layer(track, "CheckpointMarks");
        panel.Playhead = UiKit.Panel(track, "Playhead", Vector2.Zero, new Vector2(10, 58), Color.White);
        panel.Playhead.GetComponent<UiImage>()!.CornerRadius = 5f;
        panel.TimeText = UiKit.Text(bar, "ReplayTime", "", new Vector2(0, 222), 30f, Color.White, new Vector2(ReplayTimeline.Width, 40), anchor: new Vector2(0f, -0.5f));
    }

    /// <summary>The inputs of the step on show: steering, gas, brake and NOS, at the right, clear of the run time.</summary>
    private static void BuildInputs(SceneObject bar, GhostPanel panel)
    {
        var box = UiKit.Panel(bar, "ReplayInputs", new Vector2(-200, 470), new Vector2(340, 250), Pill, new Vector2(0.5f, -0.5f));
        box.GetComponent<UiImage>()!.CornerRadius = 24f;
        string[] names = { "STEER", "GAS", "BRAKE", "NOS" };
        for (int i = 0; i < names.Length; i++)
        {
            float y = 84 - (i * 56);
            UiKit.Text(box, names[i] + "Label", names[i], new Vector2(-110, y), 26f, new Color(1, 1, 1, 0.8f), new Vector2(100, 40));
        }

        var steer = UiKit.Panel(box, "SteerTrack", new Vector2(50, 84), new Vector2(200, 22), new Color(0, 0, 0, 0.45f));
        steer.GetComponent<UiImage>()!.CornerRadius = 11f;
        UiKit.Panel(steer, "SteerMid", Vector2.Zero, new Vector2(3, 22), new Color(1, 1, 1, 0.4f));
        panel.SteerKnob = UiKit.Panel(steer, "SteerKnob", Vector2.Zero, new Vector2(18, 30), UiKit.AccentColor);
        panel.SteerKnob.GetComponent<UiImage>()!.CornerRadius = 6f;
        panel.GasBar = UiKit.Bar(box, "GasBar", new Vector2(50, 28), new Vector2(200, 22), Color.FromHex(0x7CF0A8));
        panel.BrakeBar = UiKit.Bar(box, "BrakeBar", new Vector2(50, -28), new Vector2(200, 22), Color.FromHex(0xFF7A7A));
        var nos = UiKit.Panel(box, "NosLamp", new Vector2(50, -84), new Vector2(200, 30), new Color(0, 0, 0, 0.45f));
        nos.GetComponent<UiImage>()!.CornerRadius = 15f;
        panel.NosLamp = nos.GetComponent<UiImage>()!;
        panel.NosText = UiKit.Text(nos, "NosText", "OFF", Vector2.Zero, 24f, Color.White, new Vector2(200, 30));
    }
}

/// <summary>The ghost and replay interface of a level run.</summary>
public sealed class GhostPanel : Component, IRunsWhileHeld
{
    /// <summary>How long a checkpoint's gap stays up, in real seconds.</summary>
    public const float GapShown = 3f;

    /// <summary>Metres above a ghost's origin its tag is shown at.</summary>
    private const float TagHeight = 1.7f;

    // A ghost's tag box on the canvas, and the player's car as a disc there: around the middle of the body, a little
    // over half the length of a car in radius.
    private static readonly Vector2 TagSize = new(260, 40);
    private const float CarMiddleHeight = 0.7f;
    private const float CarScreenRadius = 2.6f;

    // Nearer than this, the ghost is alongside the player's car (as on the start line) and its tag names both.
    private const float AlongsideDistance = 4f;

    public Levelmanager Level = null!;
    public RunTape Tape = null!;
    public SceneObject Gap = null!;
    public UiText GapText = null!;
    public UiText GapSecond = null!;
    public UiText GhostLabel = null!;
    public SceneObject ReplayBar = null!;
    public UiText ReplayText = null!;
    public SceneObject Orbit = null!;
    public SceneObject StuntView = null!;
    public SceneObject Timeline = null!;
    public UiImage Played = null!;
    public SceneObject Playhead = null!;
    public SceneObject Marks = null!;
    public UiText TimeText = null!;
    public SceneObject SteerKnob = null!;
    public UiImage GasBar = null!;
    public UiImage BrakeBar = null!;
    public UiImage NosLamp = null!;
    public UiText NosText = null!;
    public UiText PauseLabel = null!;
    public UiCanvas Canvas = null!;

    /// <summary>The replay's cameras in the order the camera button cycles them.</summary>
    public enum ReplayCamera
    {
        Chase,
        Stunt,
        Orbit,
    }

    [NotCopied]
    private ReplayCamera _camera;

    [NotCopied]
    private bool _viewTaken;

    [NotCopied]
    private int _marksFor = -1;

    [NotCopied]
    private int _dragStep = -1;

    /// <summary>The camera the replay is seen through.</summary>
    public ReplayCamera Camera => _camera;

    /// <summary>The pointer is dragging the playhead (the orbit camera leaves that drag alone).</summary>
    public bool DraggingTimeline => _dragStep >= 0;

    public SplitTable? Splits;

    /// <summary>Each ghost car's tag (made when its car first shows), kept over it on screen.</summary>
    [NotCopied]
    private readonly List<(GhostCar Ghost, UiText Tag)> _tags = new(4);

    [NotCopied]
    private int _shownCheckpoints;

    [NotCopied]
    private float _gapLeft;

    [NotCopied]
    private bool _finishShown;

    [NotCopied]
    private bool _splitsShown;

    [NotCopied]
    private GhostChoice _choice = GhostChoice.YourBest;

    [NotCopied]
    private bool _driving;

    [NotCopied]
    private int _speed = 2;

    [NotCopied]
    private readonly List<Camera> _cameras = new();

    /// <summary>The last gap shown to the chosen ghost, in seconds (positive: behind it).</summary>
    public float LastGap { get; private set; } = float.NaN;

    /// <summary>The last gap shown to the best under the chosen ghost's, or NaN when the pill had no second line.</summary>
    public float LastBestGap { get; private set; } = float.NaN;

    [NotCopied]
    private bool _choiceOfRun;

    protected override void Started()
    {
        var archive = RunArchive.Of(Runtime);
        _choice = archive.Ghost(Store, archive.GhostChoices(Level.Mode, Level.mylvl - 1));
        GhostLabel.Text = ChoiceName(_choice);
    }

    /// <summary>The pause menu's ghost button: the next entry of the choice, kept with the save and raced at once.</summary>
    public void NextGhost()
    {
        var archive = RunArchive.Of(Runtime);
        var entries = archive.GhostChoices(Level.Mode, Level.mylvl - 1);
        _choice = archive.Ghost(Store, entries).Next(1, entries);
        archive.SetGhost(Store, _choice);
        GhostLabel.Text = ChoiceName(_choice);
        Tape.Race(_choice, Level);
    }

    public void TogglePause() => Tape.SetPaused(!Tape.Paused);

    public void NextSpeed()
    {
        _speed = (_speed + 1) % RunTape.Speeds.Length;
        Tape.Speed = RunTape.Speeds[_speed];
    }

    public void StepForward() => Tape.StepForward((int)_camera);

    public void StepBack() => Tape.StepBack((int)_camera);

    public void Rewind() => Tape.Rewind((int)_camera);

    public void NextCamera() => ShowCamera((ReplayCamera)(((int)_camera + 1) % 3));

    /// <summary>The orbit key of old still goes straight to the orbit camera and back.</summary>
    public void ToggleOrbit() => ShowCamera(_camera == ReplayCamera.Orbit ? ReplayCamera.Chase : ReplayCamera.Orbit);

    private void ShowCamera(ReplayCamera camera)
    {
        _camera = camera;
        Orbit.SetActive(camera == ReplayCamera.Orbit);
        StuntView.SetActive(camera == ReplayCamera.Stunt);
    }

    /// <summary>The viewer's state a seek backwards carried into this replay.</summary>
    private void TakeView()
    {
        _viewTaken = true;
        if (Tape.View is not { } view)
        {
            return;
        }

        int speed = Array.IndexOf(RunTape.Speeds, view.Speed);
        if (speed >= 0)
        {
            _speed = speed;
        }

        ShowCamera((ReplayCamera)Math.Clamp(view.Camera, 0, 2));
    }

    private void ShowTimeline()
    {
        var run = Tape.Run;
        int length = Tape.Length;
        if (run == null || length <= 0)
        {
            return;
        }

        if (_marksFor != length)
        {
            _marksFor = length;
            foreach (int cp in run.Checkpoints)
            {
                var mark = UiKit.Panel(Marks, "Checkpoint", new Vector2(ReplayTimeline.OffsetOf(cp, length), 0), new Vector2(6, 34), Color.FromHex(0xFFB627));
                mark.GetComponent<UiImage>()!.CornerRadius = 2f;
            }

            if (run.FinishStep >= 0)
            {
                UiKit.Panel(Marks, "Finish", new Vector2(ReplayTimeline.OffsetOf(run.FinishStep, length), 0), new Vector2(8, 40), Color.White);
            }
        }

        var input = Input;
        var ui = Runtime.Ui;
        var box = ui.BoxOf(Timeline);
        var pointer = ui.ToReference(input.PointerPosition);
        if (input.PointerPressed && box.Contains(pointer))
        {
            _dragStep = ReplayTimeline.StepAt(pointer.X, box.Center.X - (box.Size.X / 2f), box.Size.X, length);
        }

        if (_dragStep >= 0)
        {
            _dragStep = ReplayTimeline.StepAt(pointer.X, box.Center.X - (box.Size.X / 2f), box.Size.X, length);
            // Forwards the drag seeks as it goes (the replay runs on from where it is); a drag backwards plays the run
            // again from the start, so it seeks once, where the pointer lets go.
            if (!input.IsPointerDown || input.PointerReleased)
            {
                Tape.SeekTo(_dragStep, (int)_camera);
                _dragStep = -1;
            }
            else if (_dragStep > Tape.Step)
            {
                Tape.SeekTo(_dragStep, (int)_camera);
            }
        }

        int shown = _dragStep >= 0 ? _dragStep : Tape.Seeking ? Tape.SeekTarget : Math.Min(Tape.Step, length);
        Played.FillAmount = Math.Clamp(Tape.Step / (float)length, 0f, 1f);
        Playhead.LocalPosition = new Vector3(ReplayTimeline.OffsetOf(shown, length), 0f, 0f);
        string time = ReplayTimeline.Describe(shown, length, Tape.Seeking || _dragStep >= 0);
        if (TimeText.Text != time)
        {
            TimeText.Text = time;
        }
    }

    private void ShowInputs()
    {
        var i = Tape.LastInput ?? default;
        SteerKnob.LocalPosition = new Vector3(i.SteeringValue * 91f, 0f, 0f);
        GasBar.FillAmount = i.ThrottleValue;
        BrakeBar.FillAmount = i.BrakeValue;
        bool nos = i.BoostValue > 0.5f;
        NosLamp.Color = nos ? UiKit.AccentColor : new Color(0, 0, 0, 0.45f);
        string label = nos ? "ON" : "OFF";
        if (NosText.Text != label)
        {
            NosText.Text = label;
        }
    }

    protected override void Frame()
    {
        if (!_choiceOfRun && Tape.Run is { } run && !Tape.Replaying)
        {
            // The run's level is known once its recording begins: its own entries (its shared runs) name the choice.
            _choiceOfRun = true;
            var archive = RunArchive.Of(Runtime);
            _choice = archive.Ghost(Store, archive.GhostChoices(run.Mode, run.Level));
            GhostLabel.Text = ChoiceName(_choice);
        }

        if (Tape.Replaying)
        {
            if (!ReplayBar.ActiveSelf)
            {
                // Nothing drives the watched car, so its pedals and reset make way for the replay's own bar.
                ReplayBar.SetActive(true);
                for (int i = 0; i < Level.controls.ChildCount; i++)
                {
                    Level.controls.GetChild(i).SetActive(false);
                }
            }

            if (!_viewTaken)
            {
                TakeView();
            }

            string state = Tape.ReplayOver ? "REPLAY  ·  END" : Tape.Seeking ? "REPLAY  ·  SEEKING" : Tape.Paused ? "REPLAY  ·  PAUSED" : "REPLAY  ·  x" + Tape.Speed.ToString("0.##", CultureInfo.InvariantCulture);
            if (ReplayText.Text != state)
            {
                ReplayText.Text = state;
            }

            // The arrows or the D-pad and confirm reach the replay's buttons, unless a panel of the level is up over it.
            Canvas.KeyboardNavigation = !Level.PausePanel.ActiveSelf && !Level.SuccessPanel.ActiveSelf && !Level.FailPanel.ActiveSelf;

            string pause = Tape.Paused ? "RESUME" : "PAUSE";
            if (PauseLabel.Text != pause)
            {
                PauseLabel.Text = pause;
            }

            ShowTimeline();
            ShowInputs();
        }

        ShowGaps();
        ShowSplits();
    }

    protected override void LateFrame() => PlaceTags();

    /// <summary>The gaps the pill shows at a checkpoint or the finish: first to each chosen ghost, then to the best
    /// when the best is not one of them (and differs from the chosen run).</summary>
    private void ShowGaps()
    {
        if (!_driving && Tape.DriveStartStep >= 0)
        {
            // The choice the run started with (the objective may have been read with the settings changed since).
            _driving = true;
            var archive = RunArchive.Of(Runtime);
            _choice = archive.Ghost(Store, archive.GhostChoices(Level.Mode, Level.mylvl - 1));
            GhostLabel.Text = ChoiceName(_choice);
        }

        if (Tape.Replaying || Tape.DriveStartStep < 0 || _choice.Ghosts.Count == 0)
        {
            FadeGap();
            return;
        }

        var passed = Tape.CheckpointSteps;
        while (_shownCheckpoints < passed.Count)
        {
            int i = _shownCheckpoints++;
            ShowAt(passed[i] - Tape.DriveStartStep, r => RunSplits.At(r, i));
        }

        var run = Tape.Run;
        if (!_finishShown && run != null && run.FinishStep >= 0 && run.Finished)
        {
            _finishShown = true;
            ShowAt(run.RunSteps, static r => r.Finished ? r.RunSteps : -1);
        }

        FadeGap();
    }

    private void ShowAt(int steps, Func<RunRecording, int> theirs)
    {
        var lines = new List<(string Tag, int Gap, GhostSource Source)>(2);
        RunRecording? chosen = null;
        foreach (var (source, r) in Tape.Rivals)
        {
            if (_choice.Races(source.Id) && theirs(r) is >= 0 and int at)
            {
                lines.Add((source.Tag, steps - at, source));
                chosen ??= r;
            }
        }

        if (!_choice.Races(GhostChoice.BestId) && Tape.Rival is { } best && best != chosen && theirs(best) is >= 0 and int b
            && lines.Count > 0 && best.RunSteps != chosen?.RunSteps)
        {
            lines.Add((GhostChoice.BestGhost.Tag, steps - b, GhostChoice.BestGhost));
        }

        if (lines.Count == 0)
        {
            return;
        }

        // One ghost: its tag and gap. The best's line reads "BEST" so the tag fits the pill beside the gap.
        LastGap = lines[0].Gap * RunRecording.StepSeconds;
        GapText.Text = GapLine(lines[0].Source, lines[0].Gap);
        GapText.Color = GapColor(lines[0].Gap);
        bool two = lines.Count > 1;
        GapSecond.Object.SetActive(two);
        LastBestGap = two ? lines[1].Gap * RunRecording.StepSeconds : float.NaN;
        if (two)
        {
            GapSecond.Text = GapLine(lines[1].Source, lines[1].Gap);
            GapSecond.Color = GapColor(lines[1].Gap);
        }

        if (Gap.GetComponent<UiRect>() is { } rect)
        {
            float height = two ? GhostHud.GapOneLine + 52f : GhostHud.GapOneLine;
            rect.Size = rect.Size with { Y = height };
            Gap.LocalPosition = Gap.LocalPosition with { Y = GhostHud.SecondRowY - ((height - GhostHud.GapOneLine) / 2f) };
            GapText.Object.LocalPosition = GapText.Object.LocalPosition with { Y = two ? 26f : 0f };
            GapSecond.Object.LocalPosition = GapSecond.Object.LocalPosition with { Y = -34f };
        }

        Gap.SetActive(true);
        _gapLeft = GapShown;
    }

    private void FadeGap()
    {
        if (_gapLeft > 0f)
        {
            _gapLeft -= Clock.RealDeltaTime;
            if (_gapLeft <= 0f)
            {
                Gap.SetActive(false);
            }
        }
    }

    /// <summary>"BEST +0.42", "AUTHOR -1.10": the ghost's short name and the gap in seconds.</summary>
    public static string GapLine(GhostSource source, int steps)
    {
        float seconds = steps * RunRecording.StepSeconds;
        string tag = source.Id == GhostChoice.BestId ? "BEST" : source.Tag;
        return tag + " " + (steps > 0 ? "+" : steps < 0 ? "-" : "±") + MathF.Abs(seconds).ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>Behind in red, ahead (or level) in green.</summary>
    public static Color GapColor(int steps) => steps > 0 ? Behind : Ahead;

    public static readonly Color Behind = Color.FromHex(0xFF7A7A);
    public static readonly Color Ahead = Color.FromHex(0x7CF0A8);

    /// <summary>The results come up: the split table of this run against the best it raced, when there was one.</summary>
    private void ShowSplits()
    {
        if (_splitsShown || Splits == null || Level.Successview == null || !Level.Successview.ActiveInHierarchy)
        {
            return;
        }

        _splitsShown = true;
        var run = Tape.Replaying ? null : Tape.Run;
        if (run != null && Tape.Rival is { } best && run.Finished)
        {
            Splits.Fill(RunSplits.Table(run, best));
        }
    }

    /// <summary>Keeps each racing ghost's tag over its car on screen while the player drives: hidden when the car is
    /// behind the camera, when the tag would lie over the player's own car with the ghost not alongside it (a ghost
    /// in line with the camera, ahead or behind), and whenever a card (pause, results, objective) is up.</summary>
    private void PlaceTags()
    {
        var camera = Level.controls.ActiveSelf && !Level.PausePanel.ActiveSelf ? ViewCamera() : null;
        Vector2? carAt = null;
        float carRadius = 0f;
        var carPosition = Vector3.Zero;
        if (camera != null && Level.MainPlayer is { IsDestroyed: false } player)
        {
            carPosition = player.Position;
            var middle = carPosition + new Vector3(0f, CarMiddleHeight, 0f);
            carAt = OnScreen(camera, middle);
            carRadius = ScreenSize(camera, middle, CarScreenRadius);
        }

        foreach (var ghost in Tape.Ghosts)
        {
            if (camera != null && !ghost.IsDestroyed && ghost.Object.ActiveInHierarchy && TagOf(ghost) == null)
            {
                var made = UiKit.Text(Object, "GhostTag-" + ghost.Source.Id, ghost.Source.Tag, Vector2.Zero, 30f, ghost.Source.Tint.WithAlpha(1f), TagSize);
                made.Object.SetActive(false);
                _tags.Add((ghost, made));
            }
        }

        foreach (var (ghost, tag) in _tags)
        {
            Vector2? at = !ghost.IsDestroyed && ghost.Object.ActiveInHierarchy && camera != null
                ? OnScreen(camera, ghost.Object.Position + new Vector3(0f, TagHeight, 0f))
                : null;
            if (at is Vector2 spot && carAt is Vector2 car && Covers(spot, TagSize, car, carRadius)
                && Vector3.DistanceSquared(ghost.Object.Position, carPosition) > AlongsideDistance * AlongsideDistance)
            {
                at = null;
            }

            if (at is Vector2 p)
            {
                tag.Object.LocalPosition = new Vector3(p, 0f);
            }

            if (tag.Object.ActiveSelf != at.HasValue)
            {
                tag.Object.SetActive(at.HasValue);
            }
        }
    }

    /// <summary>A ghost car's tag, if it has one yet (a loop: this runs every frame, without a closure).</summary>
    private UiText? TagOf(GhostCar ghost)
    {
        foreach (var (g, tag) in _tags)
        {
            if (g == ghost)
            {
                return tag;
            }
        }

        return null;
    }

    /// <summary>The camera the scene is seen through: the active one of the highest depth (as the renderer picks it).</summary>
    private Camera? ViewCamera()
    {
        if (_cameras.Count == 0 && Object.Scene is { } scene)
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(_cameras);
            }
        }

        Camera? best = null;
        foreach (var c in _cameras)
        {
            if (!c.IsDestroyed && c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth))
            {
                best = c;
            }
        }

        return best;
    }

    /// <summary>Where a world point shows on the canvas (reference pixels from its centre), or null when it is behind
    /// the camera or well off the screen.</summary>
    private Vector2? OnScreen(Camera camera, Vector3 world)
    {
        var eye = camera.Object;
        var d = world - eye.Position;
        float ahead = Vector3.Dot(d, eye.Forward);
        if (ahead < camera.NearClip)
        {
            return null;
        }

        var canvas = Runtime.Ui.CanvasSize;
        float half = PixelsPerUnitAhead(camera);
        var right = Vector3.Cross(eye.Forward, eye.Up);
        var p = new Vector2(Vector3.Dot(d, right) / ahead * half, Vector3.Dot(d, eye.Up) / ahead * half);
        return MathF.Abs(p.X) > canvas.X / 2f || MathF.Abs(p.Y) > canvas.Y / 2f ? null : p;
    }

    /// <summary>How many canvas pixels <paramref name="metres"/> across the view make at a world point (0 behind the camera).</summary>
    private float ScreenSize(Camera camera, Vector3 world, float metres)
    {
        var eye = camera.Object;
        float ahead = Vector3.Dot(world - eye.Position, eye.Forward);
        if (ahead < camera.NearClip)
        {
            return 0f;
        }

        return metres / ahead * PixelsPerUnitAhead(camera);
    }

    // Canvas pixels that one metre across the view makes one metre ahead of the camera (divide by the distance ahead).
    private float PixelsPerUnitAhead(Camera camera) => Runtime.Ui.CanvasSize.Y / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);

    /// <summary>A tag box of <paramref name="size"/> centred at <paramref name="tag"/> overlaps the disc of
    /// <paramref name="radius"/> at <paramref name="car"/> (the player's car on the canvas).</summary>
    private static bool Covers(Vector2 tag, Vector2 size, Vector2 car, float radius)
    {
        var nearest = Vector2.Clamp(car, tag - (size / 2f), tag + (size / 2f));
        return Vector2.DistanceSquared(nearest, car) < radius * radius;
    }

    private static string ChoiceName(GhostChoice choice) => "GHOST: " + choice.Label;
}

/// <summary>The results' split table: this run against the best at each checkpoint and the finish.</summary>
public sealed class SplitTable : Component
{
    public const float Width = 370f;
    public const float RowHeight = 34f;

    /// <summary>Rows the table has room for: the most checkpoints a level has, and the finish.</summary>
    public const int MaxRows = 9;

    public const float Height = 78f + (MaxRows * RowHeight) + 24f;

    public UiText? Title;

    /// <summary>Each row's cells: the checkpoint, this run's time, the best's, the difference.</summary>
    public List<UiText[]> Rows = new();

    /// <summary>The rows shown last (for checking what the table says).</summary>
    public IReadOnlyList<Split> Showing { get; private set; } = Array.Empty<Split>();

    public void Fill(IReadOnlyList<Split> splits)
    {
        Showing = splits;
        Object.SetActive(splits.Count > 0);
        FitRows(Math.Min(splits.Count, Rows.Count));

        // More checkpoints than rows: the last ones and the finish, which matter most at the end.
        int skip = Math.Max(0, splits.Count - Rows.Count);
        for (int r = 0; r < Rows.Count; r++)
        {
            var cells = Rows[r];
            int at = r + skip;
            bool used = at < splits.Count;
            foreach (var c in cells)
            {
                c.Object.SetActive(used);
            }

            if (!used)
            {
                continue;
            }

            var s = splits[at];
            cells[0].Text = s.IsFinish ? "FIN" : (s.Checkpoint + 1).ToString(CultureInfo.InvariantCulture);
            cells[1].Text = Seconds(s.Steps);
            cells[2].Text = Seconds(s.OtherSteps);
            cells[3].Text = (s.Difference > 0 ? "+" : s.Difference < 0 ? "-" : "±") + MathF.Abs(s.DifferenceSeconds).ToString("0.00", CultureInfo.InvariantCulture);
            cells[3].Color = GhostPanel.GapColor(s.Difference);
        }
    }

    [NotCopied]
    private float _shrunk;

    /// <summary>The card as tall as its rows, its top edge where it was built.</summary>
    private void FitRows(int rows)
    {
        if (GetComponent<UiRect>() is not { } rect)
        {
            return;
        }

        float height = 78f + (rows * RowHeight) + 24f;
        float shrink = Height - height;
        float move = (shrink - _shrunk) / 2f;
        _shrunk = shrink;
        rect.Size = rect.Size with { Y = height };
        // The centre rises by half of what the card lost; the lines keep their places on screen.
        Object.LocalPosition = Object.LocalPosition with { Y = Object.LocalPosition.Y + move };
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var child = Object.GetChild(i);
            child.LocalPosition = child.LocalPosition with { Y = child.LocalPosition.Y - move };
        }
    }

    /// <summary>"21.43" under a minute, "1:05.20" past one: splits are read to the hundredth (a fixed step).</summary>
    public static string Seconds(int steps)
    {
        int hundredths = Math.Max(0, steps);
        int minutes = hundredths / 6000;
        int rest = hundredths % 6000;
        return minutes > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest / 100:00}.{rest % 100:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{rest / 100}.{rest % 100:00}");
    }
}

/// <summary>The replay's free camera: circles the car, turned by dragging or the arrow keys, zoomed with the wheel.</summary>
public sealed class OrbitCamera : Component, IRunsWhileHeld
{
    /// <summary>The replay's interface; a drag on its timeline does not turn the camera.</summary>
    public GhostPanel? Panel;

    public float Yaw = 35f;
    public float Pitch = 22f;
    public float Distance = 11f;

    [NotCopied]
    private Vector2 _lastPointer;

    protected override void LateFrame()
    {
        var car = Levelmanager.instance?.MainPlayer;
        if (car == null)
        {
            return;
        }

        var input = Input;
        float dt = Clock.RealDeltaTime;
        if (input.IsPointerDown && !input.PointerPressed && Panel is not { DraggingTimeline: true })
        {
            var d = input.PointerPosition - _lastPointer;
            Yaw -= d.X * 0.3f;
            Pitch += d.Y * 0.2f;
        }

        _lastPointer = input.PointerPosition;
        var keys = DrivingKeys.Of(Runtime);
        Yaw += ((keys.Held(input, ControlAction.MenuLeft) ? 1f : 0f) - (keys.Held(input, ControlAction.MenuRight) ? 1f : 0f)) * 90f * dt;
        Pitch += ((keys.Held(input, ControlAction.MenuUp) ? 1f : 0f) - (keys.Held(input, ControlAction.MenuDown) ? 1f : 0f)) * 60f * dt;
        Yaw -= input.Axis(GamepadAxis.RightX) * 90f * dt;
        Pitch -= input.Axis(GamepadAxis.RightY) * 60f * dt;
        Pitch = Math.Clamp(Pitch, 5f, 80f);
        Distance = Math.Clamp(Distance - (input.ScrollDelta * 1.5f), 4f, 40f);

        float yaw = Yaw * MathF.PI / 180f;
        float pitch = Pitch * MathF.PI / 180f;
        var target = car.Position + new Vector3(0f, 0.8f, 0f);
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * Distance;
        Object.Position = target + offset;
        Object.LookAt(target);
    }
}

/// <summary>Keeps the replay bar's key hint on the keys bound to the replay's buttons.</summary>
public sealed class ReplayKeysText : Component, IRunsWhileHeld
{
    [NotCopied]
    private UiText? _text;

    [NotCopied]
    private int _seen = -1;

    public static string Describe(DrivingKeys keys)
    {
        static string K(DrivingKeys keys, ControlAction a) => FrontEnd.ControlNames.KeyName(keys.FirstKey(a));
        return $"{K(keys, ControlAction.ReplayPause)} pause  ·  {K(keys, ControlAction.ReplayStepBack)}/{K(keys, ControlAction.ReplayStepForward)} step (5 s while playing)  ·  "
            + $"{K(keys, ControlAction.ReplayRewind)} rewind  ·  {K(keys, ControlAction.ReplaySpeed)} speed  ·  {K(keys, ControlAction.ReplayOrbit)} camera  ·  click or drag the bar to seek";
    }

    protected override void Frame()
    {
        _text ??= GetComponent<UiText>();
        var keys = DrivingKeys.Of(Runtime);
        if (_text != null && keys.Version != _seen)
        {
            _seen = keys.Version;
            _text.Text = Describe(keys);
        }
    }
}

/// <summary>Where steps sit on the replay's timeline, and back.</summary>
public static class ReplayTimeline
{
    /// <summary>The bar's width in reference pixels.</summary>
    public const float Width = 1500f;

    /// <summary>The step under a point of the bar (left edge and width in the same units), the ends included.</summary>
    public static int StepAt(float x, float left, float width, int length)
    {
        if (length <= 0 || width <= 0f || float.IsNaN(x))
        {
            return 0;
        }

        float t = Math.Clamp((x - left) / width, 0f, 1f);
        return Math.Clamp((int)MathF.Round(t * length), 0, length);
    }

    /// <summary>A step's place on the bar, from its centre.</summary>
    public static float OffsetOf(int step, int length) =>
        length <= 0 ? -Width / 2f : (Math.Clamp(step / (float)length, 0f, 1f) - 0.5f) * Width;

    /// <summary>"12.34 s / 136.50 s  ·  step 1234".</summary>
    public static string Describe(int step, int length, bool seeking) =>
        string.Create(CultureInfo.InvariantCulture, $"{(seeking ? "TO " : "")}{step * RunRecording.StepSeconds:0.00} s / {length * RunRecording.StepSeconds:0.00} s  ·  step {step}");
}

/// <summary>The replay's stunt camera: close and low beside the car, swinging slowly round it, as the stunt zones
/// show a jump.</summary>
public sealed class ReplayStuntCamera : Component, IRunsWhileHeld
{
    public float Distance = 8f;
    public float Height = 1.6f;

    protected override void LateFrame()
    {
        var car = Levelmanager.instance?.MainPlayer;
        if (car == null)
        {
            return;
        }

        // Beside and a little ahead of the car, swinging with real time so it moves while the replay stands still.
        var forward = Vector3.Transform(Vector3.UnitZ, car.Rotation);
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        float swing = 0.9f + (0.5f * MathF.Sin((float)Clock.RealTime * 0.4f));
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var offset = (side * MathF.Cos(swing) + forward * MathF.Sin(swing)) * Distance;
        var target = car.Position + new Vector3(0f, 0.6f, 0f);
        Object.Position = target + offset + new Vector3(0f, Height, 0f);
        Object.LookAt(target);
    }
}
