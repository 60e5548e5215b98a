using System.Collections;
using System.Globalization;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Stunts;

/// <summary>
/// Between a "start_stunt" and an "End_stunt" volume, takes the car camera off its chase behaviour and flies it through
/// up to three stunt points in timed phases, always looking at the car; each stunt starts one phase further on.
/// </summary>
public sealed class player_Car : Component
{
    public const string StartStuntTag = "start_stunt";
    public const string EndStuntTag = "End_stunt";

    public SceneObject? Player_Car_Camera;
    public SceneObject? stunt_point_One;
    public SceneObject? Stunt_Point_Two;
    public SceneObject? Stunt_Point_Three;

    /// <summary>The phase: 0, 1 and 2 fly the camera to their point, 3 leaves it to the follow behaviour.</summary>
    public int switcher;

    /// <summary>A stunt is running.</summary>
    public bool checker;

    // Room made ahead for the step routines of phase 0: one starts per frame for a second of real time, so this
    // covers that many frames a second; a faster machine grows the room once, in its first such stunt.
    private const int StepRoom = 256;

    protected override void Started()
    {
        ReserveUnheldRoutines(StepRoom);
        for (int i = 0; i < StepRoom; i++)
        {
            _spareSteps.Push(new PhaseStep(this));
        }
    }

    protected override void Frame()
    {
        if (!checker)
        {
            return;
        }

        switch (switcher)
        {
            case 0:
                Glide(stunt_point_One);
                Log.Debug("0");
                Clock.TimeScale = 0.3f;
                StartStep(0);
                break;
            case 1:
                Glide(Stunt_Point_Two);
                Clock.TimeScale = 1f;
                Log.Debug("1");
                break;
            case 2:
                Glide(Stunt_Point_Three);
                Log.Debug("2");
                break;
        }
    }

    protected override void TriggerEntered(SceneObject other)
    {
        if (other.Tag == StartStuntTag)
        {
            SetCameraBehaviour(chase: false);
            checker = true;
            Clock.TimeScale = 0.3f;
        }
        else if (other.Tag == EndStuntTag)
        {
            Log.Debug("End Stunt");
            SetCameraBehaviour(chase: true);
            checker = false;
            switcher = (switcher + 1) % 3;
            Clock.TimeScale = 1f;
        }
    }

    public void changeCameraPosition() => Log.Debug("value" + switcher.ToString(CultureInfo.InvariantCulture));

    // The three step routines, by their names: each waits once in game time, then sets the phase and starts the next.
    private static readonly string[] StepNames = { "Onesec", "Onesec1", "Onesec2" };
    private static readonly WaitSeconds[] StepWaits = { new(0.3f), new(0.6f), new(0.6f) };

    // A new step routine starts in every frame of phase 0, so their bodies are reused rather than made each time.
    private readonly Stack<PhaseStep> _spareSteps = new();

    private void StartStep(int step)
    {
        var body = _spareSteps.Count > 0 ? _spareSteps.Pop() : new PhaseStep(this);
        body.Begin(step);
        StartRoutineUnheld(StepNames[step], body);
    }

    /// <summary>One step routine: wait, then phase ← step + 1 and, before the last, start the next step.</summary>
    private sealed class PhaseStep : IEnumerator, IDisposable
    {
        private readonly player_Car _car;
        private int _step;
        private bool _waited;
        private bool _spare = true;

        public PhaseStep(player_Car car)
        {
            _car = car;
        }

        public object Current => StepWaits[_step];

        public void Begin(int step)
        {
            _step = step;
            _waited = false;
            _spare = false;
        }

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                return true;
            }

            _car.switcher = _step + 1;
            if (_step < StepNames.Length - 1)
            {
                _car.StartStep(_step + 1);
            }

            return false;
        }

        public void Reset() => throw new NotSupportedException();

        // The scheduler disposes the body when its routine ends, finished or stopped.
        public void Dispose()
        {
            if (!_spare)
            {
                _spare = true;
                _car._spareSteps.Push(this);
            }
        }
    }

    private void Glide(SceneObject? point)
    {
        var cam = Player_Car_Camera;
        if (cam == null || point == null)
        {
            return;
        }

        float k = Math.Clamp(7f * Clock.DeltaTime, 0f, 1f);
        cam.Position = System.Numerics.Vector3.Lerp(cam.Position, point.Position, k);
        cam.Rotation = System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Lerp(cam.Rotation, point.Rotation, k));
        cam.LookAt(Object.Position);
    }

    private void SetCameraBehaviour(bool chase)
    {
        if (Player_Car_Camera == null)
        {
            return;
        }

        var chaseCam = Player_Car_Camera.GetComponent<VehicleCamera>();
        if (chaseCam != null)
        {
            chaseCam.Enabled = chase;
        }

        var follow = Player_Car_Camera.GetComponent<SmoothFollow>();
        if (follow != null)
        {
            follow.Enabled = !chase;
        }
    }
}
