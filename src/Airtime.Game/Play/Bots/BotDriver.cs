using System.Numerics;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Play.Bots;

/// <summary>What happened at one ramp lip: where, the speed planned and the speed the car had.</summary>
public readonly record struct BotLaunch(float At, float Planned, float Actual);

/// <summary>
/// How a person drives compared with the bot: every input arrives <see cref="ReactionSeconds"/> late, the steering
/// wanders, each ramp is hit a little off its speed and each stretch is taken a little too fast.
/// </summary>
/// <param name="Seed">Picks the mistakes; the same seed makes the same run.</param>
public sealed record HumanLike(int Seed, float ReactionSeconds = 0.15f, float SteerNoise = 0.1f, float LaunchError = 0.015f, float PaceError = 0.05f);

/// <summary>
/// How a person on a keyboard drives: the steering only full left, none or full right, decided from the road ahead a
/// reaction time late (drawn per run between the two bounds), each press held for a tap of 0.1 to 0.4 s or longer
/// while the road still bends that way. The gas is held down throughout and NOS left alone, unless the level's
/// objective asks for braking: then the pedals are keys too, read off the speedometer against the speed the road
/// ahead wants (gas below it, nothing just over it, the brake well over it), and NOS where the bot would use it, all
/// a reaction time late.
/// </summary>
/// <param name="Seed">Picks the reaction time and the taps; the same seed makes the same run.</param>
public sealed record KeyboardLike(int Seed, float ReactionMin = 0.2f, float ReactionMax = 0.3f, float TapMin = 0.1f, float TapMax = 0.4f)
{
    /// <summary>Whether a level's objective asks the player to brake (then the keyboard player does, late).</summary>
    public static bool AsksForBraking(string objective) => objective.Contains("brake", StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Drives a car along a track's description as an external controller: steers for the driving line a speed-dependent
/// distance ahead, holds each stretch's speed limit, hits each ramp at its planned launch speed (with NOS when the
/// run-up is too short) and brakes to a stop once the finish has taken control away.
/// </summary>
/// <remarks>Works on the running level (found through the level manager) or on any track it is given.</remarks>
public sealed class BotDriver : Component
{
    /// <summary>The built level; when empty the level manager's open level is used.</summary>
    public SceneObject? Level;

    /// <summary>Hold the car until the level run shows the driving controls.</summary>
    public bool WaitForControls = true;

    /// <summary>Deceleration the bot counts on when it plans its braking, m/s².</summary>
    public float Braking = 7f;

    /// <summary>Share of the speed a ramp's climb takes that the bot adds before the ramp.</summary>
    public float ClimbAllowance = 0.55f;

    /// <summary>Drive like a person (late, noisy inputs) instead of exactly; null drives as the bot.</summary>
    public HumanLike? Human;

    /// <summary>Drive like a person on the keyboard (see <see cref="KeyboardLike"/>); wins over <see cref="Human"/>.</summary>
    public KeyboardLike? Keyboard;

    [NotCopied]
    private HumanDelay? _human;

    [NotCopied]
    private KeyboardHands? _keys;

    [NotCopied]
    private float _keyWant;

    [NotCopied]
    private VehicleController? _car;

    [NotCopied]
    private RigidBody? _body;

    [NotCopied]
    private HandleTyreGrip? _grip;

    [NotCopied]
    private BotPlan? _plan;

    [NotCopied]
    private SceneObject? _planFor;

    [NotCopied]
    private float _s;

    [NotCopied]
    private int _nextLaunch;

    [NotCopied]
    private readonly List<BotLaunch> _launches = new();

    /// <summary>Distance along the road the car was last at.</summary>
    public float Distance => _s;

    /// <summary>Metres right of the driving line.</summary>
    public float Offset { get; private set; }

    public float TargetSpeed { get; private set; }

    public IReadOnlyList<BotLaunch> Launches => _launches;

    /// <summary>Puts a bot on a car: the controller takes its inputs from the bot from now on.</summary>
    public static BotDriver Attach(SceneObject car, SceneObject? level = null, bool waitForControls = true)
    {
        var bot = car.GetComponent<BotDriver>() ?? car.AddComponent<BotDriver>();
        bot.Level = level;
        bot.WaitForControls = waitForControls;
        var controller = car.GetComponent<VehicleController>();
        if (controller != null)
        {
            controller.ExternalController = true;
        }

        return bot;
    }

    protected override void Started()
    {
        _car = GetComponent<VehicleController>();
        _body = GetComponent<RigidBody>();
        _grip = GetComponent<HandleTyreGrip>();
        if (_car != null)
        {
            _car.ExternalController = true;
        }
    }

    protected override void FixedStep()
    {
        var car = _car;
        if (car == null || !car.Enabled)
        {
            return;
        }

        if (!car.CanControl)
        {
            // The finish took the car away: brake it to a stop rather than hold the drift's full throttle.
            Hold(car);
            return;
        }

        var level = Level ?? Levelmanager.instance?.Openlevel;
        var info = level?.GetComponentInChildren<TrackInfo>();
        if (level == null || info?.Description == null)
        {
            Hold(car);
            return;
        }

        if (_planFor != info.Object || _plan == null)
        {
            // Library levels share their centre line; a track built from any other description gets its own.
            var line = ReferenceEquals(LevelCatalog.Description(info.Level), info.Description) ? LevelCatalog.Line(info.Level) : new CentreLine(info.Description);
            _plan = new BotPlan(line);
            _planFor = info.Object;
            _s = 0f;
            _nextLaunch = 0;
            _launches.Clear();
        }

        bool waiting = WaitForControls && Levelmanager.instance is { } lm && !lm.controls.ActiveSelf;
        if (waiting || _body == null || _body.IsKinematic)
        {
            Hold(car);
            return;
        }

        Drive(car, _plan, info.Object);
        if (Keyboard != null)
        {
            _keys ??= new KeyboardHands(Keyboard, Clock.FixedDeltaTime, KeyboardLike.AsksForBraking(info.Description.Objective));
            _keys.Apply(car, _keyWant, TargetSpeed);
        }
        else if (Human != null)
        {
            _human ??= new HumanDelay(Human, Clock.FixedDeltaTime);
            _human.Apply(car);
        }
    }

    private void Drive(VehicleController car, BotPlan plan, SceneObject trackRoot)
    {
        var line = plan.Line;
        var worldPos = _body!.Position;
        var pos = trackRoot.InverseTransformPoint(worldPos);
        var fwd = trackRoot.InverseTransformDirection(Vector3.Transform(-Vector3.UnitZ, _body.Rotation));
        _s = line.Locate(pos, _s, out float lateral);
        var here = line.At(_s);
        Offset = lateral - here.Lane;
        float speed = car.ForwardSpeed;

        // Pure pursuit of the driving line.
        float ahead = Math.Clamp(speed * 0.55f, 7f, 26f);
        var target = line.At(_s + ahead).LanePoint;
        var to = target - pos;
        var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z));
        var flatTo = new Vector3(to.X, 0f, to.Z);
        float dist = MathF.Max(flatTo.Length(), 1f);
        flatTo /= dist;
        var right = new Vector3(-flatFwd.Z, 0f, flatFwd.X);
        float sinAlpha = Vector3.Dot(flatTo, right);
        float wheelbase = car.Tuning.RearAxleZ - car.Tuning.FrontAxleZ;
        float steerDeg = MathUtil.Deg(MathF.Atan(2f * wheelbase * sinAlpha / dist));
        float lockDeg = car.Tuning.SteerLockAt(MathF.Abs(speed) * 3.6f);
        bool grounded = car.WheelsOnGround > 0;
        car.steering = grounded ? Math.Clamp(steerDeg / MathF.Max(lockDeg, 1f), -1f, 1f) : 0f;
        if (Keyboard != null)
        {
            // A person on the keys looks further up the road, about a second ahead.
            var far = line.At(_s + Math.Clamp(speed * 1.1f, 12f, 45f)).LanePoint - pos;
            var flatFar = new Vector3(far.X, 0f, far.Z);
            float farDist = MathF.Max(flatFar.Length(), 1f);
            float sinFar = Vector3.Dot(flatFar / farDist, right);
            _keyWant = grounded ? MathUtil.Deg(MathF.Atan(2f * wheelbase * sinFar / farDist)) : 0f;
        }

        // Speed: the tightest limit ahead, and the launch speed of the next ramp.
        float limit = plan.SpeedAt(_s, Braking, out var launch);
        if (_human != null)
        {
            limit *= _human.Pace(line.PieceAt(_s));
        }

        float wanted = limit;
        bool launching = false;
        if (launch is { } l && l.At - _s < 260f)
        {
            float needed = LaunchTarget(line, l, _s) * (_human?.Launch(l.At) ?? 1f);
            launching = true;
            wanted = MathF.Min(limit, needed + 0.4f);
            if (_s >= l.At)
            {
                wanted = needed;
            }
        }

        TargetSpeed = wanted;
        RecordLaunch(plan, speed);

        float error = wanted - speed;
        car.handbrake = 0f;
        if (!grounded)
        {
            car.throttle = 0.3f;
            car.brake = 0f;
            car.boost = 0f;
            return;
        }

        if (error > 0.3f)
        {
            car.throttle = 1f;
            car.brake = 0f;

            // NOS where the run-up to a ramp would not bring the car up to its launch speed, and up the ramp itself.
            bool onRamp = launch is { } r && _s >= r.At;
            car.boost = launching && error > (onRamp ? 0.2f : 1.5f) && car.NosAmount > 8f ? 1f : 0f;
        }
        else if (error < -0.8f)
        {
            car.throttle = 0f;
            car.boost = 0f;
            car.brake = Math.Clamp(-error * 0.35f, 0.15f, 1f);
        }
        else
        {
            car.throttle = Math.Clamp(0.45f + error, 0f, 1f);
            car.brake = 0f;
            car.boost = 0f;
        }
    }

    /// <summary>The speed to carry at a point so the car leaves the lip at the planned launch speed.</summary>
    private float LaunchTarget(CentreLine line, SpeedLimit launch, float s)
    {
        float lipY = line.At(launch.Until).Position.Y;
        float hereY = line.At(MathF.Max(s, launch.At)).Position.Y;
        float g = _grip != null && _grip.Enabled ? JumpMath.AssistGravity : JumpMath.Gravity;
        float climb = MathF.Max(0f, lipY - hereY);
        return MathF.Sqrt((launch.Speed * launch.Speed) + (2f * g * climb * ClimbAllowance));
    }

    private void RecordLaunch(BotPlan plan, float speed)
    {
        var limits = plan.Limits;
        while (_nextLaunch < limits.Count && (!limits[_nextLaunch].Launch || limits[_nextLaunch].Until < _s - 30f))
        {
            _nextLaunch++;
        }

        if (_nextLaunch < limits.Count && _s >= limits[_nextLaunch].Until)
        {
            var l = limits[_nextLaunch];
            _launches.Add(new BotLaunch(l.Until, l.Speed, speed));
            _nextLaunch++;
        }
    }

    private void Hold(VehicleController car)
    {
        _human?.Clear();
        _keys?.Clear();
        car.DigitalSteering = false;
        car.throttle = 0f;
        car.brake = 1f;
        car.handbrake = 1f;
        car.boost = 0f;
        car.steering = 0f;
    }
}

/// <summary>The person's side of <see cref="HumanLike"/>: a queue of late commands and the mistakes, drawn once per stretch.</summary>
internal sealed class HumanDelay
{
    private readonly HumanLike _style;
    private readonly Random _random;
    private readonly (float Steer, float Throttle, float Brake, float Boost)[] _queue;
    private readonly Dictionary<int, float> _pace = new();
    private readonly Dictionary<float, float> _launch = new();
    private int _head;
    private int _count;
    private float _wander;

    public HumanDelay(HumanLike style, float step)
    {
        _style = style;
        _random = new Random(style.Seed);
        _queue = new (float, float, float, float)[Math.Max(1, (int)MathF.Round(style.ReactionSeconds / MathF.Max(step, 1e-4f)))];
    }

    /// <summary>How much faster than the limit the person takes a piece of the road.</summary>
    public float Pace(int piece)
    {
        if (!_pace.TryGetValue(piece, out float f))
        {
            f = 1f + ((float)_random.NextDouble() * _style.PaceError);
            _pace[piece] = f;
        }

        return f;
    }

    /// <summary>How far off the planned speed the person hits the ramp whose launch starts at <paramref name="at"/>.</summary>
    public float Launch(float at)
    {
        if (!_launch.TryGetValue(at, out float f))
        {
            f = 1f + ((((float)_random.NextDouble() * 2f) - 1f) * _style.LaunchError);
            _launch[at] = f;
        }

        return f;
    }

    public void Clear()
    {
        _count = 0;
        _head = 0;
    }

    /// <summary>Swaps this step's commands for the ones decided a reaction time ago, with the steering's wander added.</summary>
    public void Apply(VehicleController car)
    {
        var now = (car.steering, car.throttle, car.brake, car.boost);
        var late = _count == _queue.Length ? _queue[_head] : (0f, 0f, 0f, 0f);
        _queue[_head] = now;
        _head = (_head + 1) % _queue.Length;
        _count = Math.Min(_count + 1, _queue.Length);

        // A slow random wander of the hands on the wheel.
        _wander += ((((float)_random.NextDouble() * 2f) - 1f) * _style.SteerNoise * 0.2f) - (_wander * 0.05f);
        car.steering = car.WheelsOnGround > 0 ? Math.Clamp(late.Item1 + _wander, -1f, 1f) : 0f;
        car.throttle = late.Item2;
        car.brake = late.Item3;
        car.boost = late.Item4;
    }
}

/// <summary>The person's side of <see cref="KeyboardLike"/>: what the bot would steer, seen a reaction time late, turned
/// into key presses.</summary>
internal sealed class KeyboardHands
{
    private readonly KeyboardLike _style;
    private readonly Random _random;
    private readonly float _step;
    private readonly bool _brakes;
    private readonly (float Steer, float Speed, float Target, float Boost)[] _queue;
    private int _head;
    private int _count;
    private int _key;
    private float _held;
    private float _tap;

    public KeyboardHands(KeyboardLike style, float step, bool brakes)
    {
        _style = style;
        _random = new Random(style.Seed);
        _step = MathF.Max(step, 1e-4f);
        _brakes = brakes;
        float reaction = style.ReactionMin + ((style.ReactionMax - style.ReactionMin) * (float)_random.NextDouble());
        _queue = new (float, float, float, float)[Math.Max(1, (int)MathF.Round(reaction / _step))];
    }

    /// <summary>The reaction time drawn for this run.</summary>
    public float ReactionSeconds => _queue.Length * _step;

    public void Clear()
    {
        _count = 0;
        _head = 0;
        _key = 0;
    }

    /// <summary>Swaps the bot's commands of this step for the keys a person would hold, who sees the road ask for a
    /// steering angle of <paramref name="wantDeg"/> and a speed of <paramref name="target"/> (m/s).</summary>
    public void Apply(VehicleController car, float wantDeg, float target)
    {
        // What the road asks of the wheel, as a share of what a held key turns it at this speed.
        float speedKmh = MathF.Abs(car.ForwardSpeed) * 3.6f;
        float keyLock = MathF.Max(car.Tuning.KeySteerLockAt(speedKmh), 0.5f);
        float want = wantDeg / keyLock;

        // The person sees the car already turning and counts it in: what the road asks beyond the wheel's present turn.
        want -= car.SteerAngle / keyLock;

        var now = (want, car.ForwardSpeed, target, car.boost);
        var seen = _count == _queue.Length ? _queue[_head] : (0f, 1f, 0f, 0f);
        _queue[_head] = now;
        _head = (_head + 1) % _queue.Length;
        _count = Math.Min(_count + 1, _queue.Length);

        if (_key != 0)
        {
            _held += _step;
            // A press lasts at least its tap; after that the key stays down until the wheel has turned a little past
            // what the road asks (so through a curve it stays down).
            if (_held >= _tap && seen.Item1 * _key < -0.15f)
            {
                _key = 0;
            }
        }
        else if (MathF.Abs(seen.Item1) > 0.35f)
        {
            _key = MathF.Sign(seen.Item1) > 0 ? 1 : -1;
            _held = 0f;
            _tap = _style.TapMin + ((_style.TapMax - _style.TapMin) * (float)_random.NextDouble());
        }

        car.DigitalSteering = true;
        car.steering = _key;
        car.handbrake = 0f;
        if (!_brakes)
        {
            car.throttle = 1f;
            car.brake = 0f;
            car.boost = 0f;
        }
        else
        {
            // Keys for the pedals too, from the speedometer: gas below the speed wanted, off just over it, the brake
            // once 9 km/h over; NOS where the bot would press it.
            float over = seen.Item2 - seen.Item3;
            bool brake = over > 2.5f;
            car.throttle = over < -0.3f ? 1f : 0f;
            car.brake = brake ? 1f : 0f;
            car.boost = seen.Item4 > 0.5f ? 1f : 0f;
        }
    }
}
