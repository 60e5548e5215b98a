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

    /// <param name="pauseCard">The pause panel's card, which takes the ghost switch.</param>
    public static void Build(Scene scene, Levelmanager lm, SceneObject pauseCard)
    {
        var tape = lm.Object.AddComponent<RunTape>();
        var canvas = UiKit.Canvas(scene, "GhostCanvas", 20);
        var panel = canvas.AddComponent<GhostPanel>();
        panel.Level = lm;
        panel.Tape = tape;

        // In the top bar beside the chances, clear of the checkpoint banner and of the car's path.
        var gap = UiKit.Panel(canvas, "GhostGap", new Vector2(900, -70), new Vector2(400, 90), Pill, new Vector2(-0.5f, 0.5f));
        gap.GetComponent<UiImage>()!.CornerRadius = 45f;
        panel.GapText = UiKit.Text(gap, "GapText", "", Vector2.Zero, 50f, Color.White, new Vector2(380, 80));
        panel.Gap = gap;
        gap.SetActive(false);

        var toggle = UiKit.Button(pauseCard, "GhostButton", "GHOST: ON", new Vector2(0, -280), panel, static g => g.ToggleGhost(), size: new Vector2(480, 90), color: new Color(0.72f, 0.86f, 1f), shortcut: ControlAction.GhostToggle);
        panel.GhostLabel = toggle.Object.GetComponentInChildren<UiText>()!;

        UiKit.Button(lm.SuccessPanel, "ReplayButton", "WATCH REPLAY", new Vector2(0, ResultsCard.RowY), tape, static r => r.WatchReplay(), size: new Vector2(480, ResultsCard.RowHeight), color: new Color(0.72f, 0.86f, 1f), shortcut: ControlAction.WatchReplay);

        var bar = UiKit.Layer(canvas, "ReplayBar", active: false);
        panel.ReplayBar = bar;
        var top = UiKit.Panel(bar, "ReplayTitle", new Vector2(0, -70), new Vector2(520, 90), Pill, new Vector2(0f, 0.5f));
        top.GetComponent<UiImage>()!.CornerRadius = 45f;
        panel.ReplayText = UiKit.Text(top, "ReplayText", "REPLAY", Vector2.Zero, 48f, GhostCar.Tint.WithAlpha(1f), new Vector2(500, 80));
        var pause = UiKit.Button(bar, "ReplayPause", "PAUSE", new Vector2(-420, 90), panel, static g => g.TogglePause(), size: new Vector2(200, 90), color: Pill, anchor: new Vector2(0f, -0.5f), shortcut: ControlAction.ReplayPause);
        var speed = UiKit.Button(bar, "ReplaySpeed", "SPEED", new Vector2(-200, 90), panel, static g => g.NextSpeed(), size: new Vector2(200, 90), color: Pill, anchor: new Vector2(0f, -0.5f), shortcut: ControlAction.ReplaySpeed);
        var orbitButton = UiKit.Button(bar, "ReplayOrbit", "ORBIT", new Vector2(20, 90), panel, static g => g.ToggleOrbit(), size: new Vector2(200, 90), color: Pill, anchor: new Vector2(0f, -0.5f), shortcut: ControlAction.ReplayOrbit);
        var again = UiKit.Button(bar, "ReplayAgain", "AGAIN", new Vector2(240, 90), tape, static r => r.WatchReplay(), size: new Vector2(200, 90), color: Pill, anchor: new Vector2(0f, -0.5f));
        UiKit.Button(bar, "ReplayExit", "PLAY", new Vector2(460, 90), lm, static l => l.Restart(), size: new Vector2(200, 90), color: UiKit.ButtonColor, anchor: new Vector2(0f, -0.5f));
        foreach (var b in new[] { pause, speed, orbitButton, again })
        {
            b.Object.GetComponentInChildren<UiText>()!.Color = Color.White;
        }

        UiKit.Text(bar, "ReplayKeys", ReplayKeysText.Describe(DrivingKeys.Of(scene.Runtime)), new Vector2(0, 170), 26f,
            new Color(1, 1, 1, 0.6f), new Vector2(1400, 40), anchor: new Vector2(0f, -0.5f)).Object.AddComponent<ReplayKeysText>();

        var orbit = scene.CreateObject("OrbitCam");
        var cam = orbit.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Depth = 10f;
        orbit.AddComponent<OrbitCamera>();
        orbit.SetActive(false);
        panel.Orbit = orbit;
    }
}

/// <summary>The ghost and replay interface of a level run.</summary>
public sealed class GhostPanel : Component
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

    [NotCopied]
    private int _shownCheckpoints;

    [NotCopied]
    private float _gapLeft;

    [NotCopied]
    private bool _finishShown;

    [NotCopied]
    private bool _ghostShown = true;

    [NotCopied]
    private int _speed;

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

    public void TogglePause() => Tape.Paused = !Tape.Paused;

    public void NextSpeed()
    {
        _speed = (_speed + 1) % RunTape.Speeds.Length;
        Tape.Speed = RunTape.Speeds[_speed];
    }

    public void ToggleOrbit() => Orbit.SetActive(!Orbit.ActiveSelf);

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

            string state = Tape.ReplayOver ? "REPLAY  ·  END" : Tape.Paused ? "REPLAY  ·  PAUSED" : "REPLAY  ·  x" + Tape.Speed.ToString("0.##", CultureInfo.InvariantCulture);
            if (ReplayText.Text != state)
            {
                ReplayText.Text = state;
            }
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
public sealed class OrbitCamera : Component
{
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
        if (input.IsPointerDown && !input.PointerPressed)
        {
            var d = input.PointerPosition - _lastPointer;
            Yaw -= d.X * 0.3f;
            Pitch += d.Y * 0.2f;
        }

        _lastPointer = input.PointerPosition;
        var keys = DrivingKeys.Of(Runtime);
        Yaw += ((keys.Held(input, ControlAction.MenuLeft) ? 1f : 0f) - (keys.Held(input, ControlAction.MenuRight) ? 1f : 0f)) * 90f * dt;
        Pitch += ((keys.Held(input, ControlAction.MenuUp) ? 1f : 0f) - (keys.Held(input, ControlAction.MenuDown) ? 1f : 0f)) * 60f * dt;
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
public sealed class ReplayKeysText : Component
{
    [NotCopied]
    private UiText? _text;

    [NotCopied]
    private int _seen = -1;

    public static string Describe(DrivingKeys keys) =>
        $"{FrontEnd.ControlNames.KeyName(keys.FirstKey(ControlAction.ReplayPause))} pause  ·  {FrontEnd.ControlNames.KeyName(keys.FirstKey(ControlAction.ReplaySpeed))} speed  ·  "
        + $"{FrontEnd.ControlNames.KeyName(keys.FirstKey(ControlAction.ReplayOrbit))} orbit (drag or arrows to turn, wheel to zoom)";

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
