using System.Globalization;
using System.Numerics;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Scenes;

/// <summary>Builds the gameplay scene's run tape and its interface: the ghost's gap, the ghost switch, "watch replay"
/// and the replay viewer's bar and orbit camera.</summary>
internal static class GhostHud
{
    private static readonly Color Pill = new(0.06f, 0.08f, 0.14f, 0.72f);

    // The second row at the top left, centred under the level and chances pills of the race bar.
    private const float SecondRowX = 355f;
    private const float SecondRowY = -175f;

    /// <param name="pauseCard">The pause panel's card, which takes the ghost switch.</param>
    public static void Build(Scene scene, Levelmanager lm, SceneObject pauseCard)
    {
        var tape = lm.Object.AddComponent<RunTape>();
        var canvas = UiKit.Canvas(scene, "GhostCanvas", 20);
        var panel = canvas.AddComponent<GhostPanel>();
        panel.Level = lm;
        panel.Tape = tape;
        panel.Canvas = canvas.GetComponent<UiCanvas>()!;

        // Under the level and chances pills, clear of the run time at the top centre and of the car's path.
        var gap = UiKit.Panel(canvas, "GhostGap", new Vector2(SecondRowX, SecondRowY), new Vector2(400, 90), Pill, new Vector2(-0.5f, 0.5f));
        gap.GetComponent<UiImage>()!.CornerRadius = 45f;
        panel.GapText = UiKit.Text(gap, "GapText", "", Vector2.Zero, 50f, Color.White, new Vector2(380, 80));
        panel.Gap = gap;
        gap.SetActive(false);

        var toggle = UiKit.Button(pauseCard, "GhostButton", "GHOST: ON", new Vector2(0, -280), panel, static g => g.ToggleGhost(), size: new Vector2(480, 90), color: new Color(0.72f, 0.86f, 1f), shortcut: ControlAction.GhostToggle);
        panel.GhostLabel = toggle.Object.GetComponentInChildren<UiText>()!;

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

        BuildTimeline(bar, panel);
        BuildInputs(bar, panel);

        UiKit.Text(bar, "ReplayKeys", ReplayKeysText.Describe(DrivingKeys.Of(scene.Runtime)), new Vector2(0, 290), 26f,
            new Color(1, 1, 1, 0.6f), new Vector2(1600, 40), anchor: new Vector2(0f, -0.5f)).Object.AddComponent<ReplayKeysText>();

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

    public Levelmanager Level = null!;
    public RunTape Tape = null!;
    public SceneObject Gap = null!;
    public UiText GapText = null!;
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

    [NotCopied]
    private int _shownCheckpoints;

    [NotCopied]
    private float _gapLeft;

    [NotCopied]
    private bool _finishShown;

    [NotCopied]
    private bool _ghostShown = true;

    [NotCopied]
    private int _speed = 2;

    /// <summary>The last gap shown, in seconds (positive: behind the ghost).</summary>
    public float LastGap { get; private set; } = float.NaN;

    protected override void Started()
    {
        _ghostShown = RunArchive.Of(Runtime).GhostOn(Store);
        GhostLabel.Text = GhostName(_ghostShown);
    }

    public void ToggleGhost()
    {
        var archive = RunArchive.Of(Runtime);
        bool on = !archive.GhostOn(Store);
        RunArchive.SetGhostOn(Store, on);
        archive.GhostOverride = null;
        _ghostShown = on;
        GhostLabel.Text = GhostName(on);
        var ghost = Tape.Ghost is { IsDestroyed: false } car ? car.Object : null;
        if (ghost != null)
        {
            ghost.SetActive(on);
        }
        else if (on && Tape.Rival != null && !Tape.Replaying)
        {
            // Switched on during a run that started without it: it joins at its place in the race.
            GhostCar.Spawn(Level, Tape, Tape.Rival);
        }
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
    }

    private void ShowGaps()
    {
        var rival = Tape.Rival;
        var passed = Tape.CheckpointSteps;
        if (rival != null && _ghostShown && !Tape.Replaying)
        {
            while (_shownCheckpoints < passed.Count)
            {
                int i = _shownCheckpoints++;
                if (i < rival.Checkpoints.Count && Tape.DriveStartStep >= 0)
                {
                    Show((passed[i] - Tape.DriveStartStep) - (rival.Checkpoints[i] - rival.DriveStartStep));
                }
            }

            var run = Tape.Run;
            if (!_finishShown && run != null && run.FinishStep >= 0 && run.Finished)
            {
                _finishShown = true;
                Show(run.RunSteps - rival.RunSteps);
            }
        }

        if (_gapLeft > 0f)
        {
            _gapLeft -= Clock.RealDeltaTime;
            if (_gapLeft <= 0f)
            {
                Gap.SetActive(false);
            }
        }
    }

    private void Show(int steps)
    {
        float seconds = steps * RunRecording.StepSeconds;
        LastGap = seconds;
        GapText.Text = "GHOST " + (seconds > 0f ? "+" : seconds < 0f ? "-" : "±") + MathF.Abs(seconds).ToString("0.00", CultureInfo.InvariantCulture);
        GapText.Color = seconds > 0f ? Color.FromHex(0xFF7A7A) : Color.FromHex(0x7CF0A8);
        Gap.SetActive(true);
        _gapLeft = GapShown;
    }

    private static string GhostName(bool on) => on ? "GHOST: ON" : "GHOST: OFF";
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
