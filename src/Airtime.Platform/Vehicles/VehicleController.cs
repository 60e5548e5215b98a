using System.Numerics;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Vehicles;

/// <summary>Drives a car: raycast suspension, slip-based tyres, engine, automatic gearbox, brakes, NOS and fuel.</summary>
/// <remarks>
/// Needs a <see cref="RigidBody"/> on its object, whose origin is the centre of mass. The per-frame step begins
/// with the input step (auto-throttle, input source, finish-drift pulse) and then moves the wheel objects; all
/// forces are worked out in the fixed step, so slow motion runs the same physics in fewer steps.
/// </remarks>
public sealed class VehicleController : Component
{
    public const int WheelCount = 4;

    public CarTuning Tuning = CarTuning.Default;

    // Driver inputs, read by the fixed step; the game's code knows them by these names.
    public float throttle;
    public float brake;
    public float steering;
    public float handbrake;
    public float boost;

    /// <summary>Finish-drift request: the next input step takes control away with one frame of full drift.</summary>
    public bool mydrift;

    /// <summary>The player drives this car.</summary>
    public bool CanControl = true;

    /// <summary>Another component writes the inputs; the input step leaves them alone.</summary>
    public bool ExternalController;

    /// <summary>The steering comes from keys or buttons (full left, none or full right) rather than a stick: the
    /// controller then turns the wheel in and out at its own pace (see <see cref="Steer"/>).</summary>
    public bool DigitalSteering;

    /// <summary>Put a car stuck on its side or roof back on its wheels where it lies; turn off where something else
    /// puts stuck cars back (the game's levels do).</summary>
    public bool RightsItself = true;

    /// <summary>When the player drives and no source is set, read the keyboard and gamepad (<see cref="DrivingKeys"/>).</summary>
    public bool ReadDeviceInput = true;

    public bool NosEnabled = true;

    /// <summary>Level of the NOS tank, 0 to the tuning's capacity.</summary>
    public float NosAmount = 100f;

    public bool AutomaticGearbox = true;

    /// <summary>Fuel in the tank as a share of its capacity.</summary>
    public float FuelLevel = 1f;

    public bool FuelFeed = true;

    /// <summary>Holds the throttle shut whatever the pedal says.</summary>
    public bool ThrottleCut;

    /// <summary>The chase camera this car drives, handed over by whoever builds both; when left empty, the one on the
    /// object named "KTXCamera".</summary>
    public VehicleCamera? CameraRig;

    /// <summary>Wheel objects front-left, front-right, rear-left, rear-right; spun, steered and moved with the suspension.</summary>
    public SceneObject?[] WheelObjects = new SceneObject?[WheelCount];

    /// <summary>Layers the wheels stand on.</summary>
    public int GroundMask = PhysicsWorld.AllLayers;

    /// <summary>Replaces the keyboard and gamepad as the player's input (on-screen controls, replays).</summary>
    [NotCopied]
    public IVehicleInputSource? InputSource;

    /// <summary>Sees (and may replace) the driver inputs at the start of every fixed step: run recording and replay.</summary>
    [NotCopied]
    public IStepInputTap? StepTap;

    [NotCopied]
    private readonly Wheels _wheels = new();

    [NotCopied]
    private readonly Drivetrain _drivetrain = new();

    [NotCopied]
    private RigidBody? _rb;

    [NotCopied]
    private PhysicsWorld? _physics;

    [NotCopied]
    private float _steerAngle;

    [NotCopied]
    private float _forwardSpeed;

    // How far a steering key has turned the wheel, -1 to 1 of the key's lock at the present speed.
    [NotCopied]
    private float _keySteer;

    [NotCopied]
    private float _stuckTime;

    /// <summary>The throttle as the engine gets it.</summary>
    /// <remarks>
    /// 0 with an empty tank or the fuel feed off, while changing gear or while the throttle is cut; otherwise the
    /// throttle limited to 0..1, or in reverse with the automatic gearbox the brake pedal.
    /// </remarks>
    public float EffectiveThrottle
    {
        get
        {
            if (FuelLevel <= 0f || !FuelFeed || IsShifting || ThrottleCut)
            {
                return 0f;
            }

            return AutomaticGearbox && _drivetrain.Gear < 0 ? MathUtil.Clamp01(brake) : MathUtil.Clamp01(throttle);
        }
    }

    /// <summary>Engaged gear: -1 reverse, 1 and up forward (0 only without a gear).</summary>
    public int Gear => _drivetrain.Gear;

    /// <summary>The gear being changed to while <see cref="IsShifting"/>.</summary>
    public int TargetGear => _drivetrain.TargetGear;

    public bool IsShifting => _drivetrain.IsShifting;

    public float EngineRpm => _drivetrain.Rpm;

    /// <summary>Speed along the car's forward axis in m/s (negative when reversing).</summary>
    public float ForwardSpeed => _forwardSpeed;

    public float SpeedKmh => (_rb?.Velocity.Length() ?? 0f) * 3.6f;

    /// <summary>Current front-wheel steering angle in degrees (positive to the right).</summary>
    public float SteerAngle => _steerAngle;

    public int WheelsOnGround => _wheels.Grounded;

    /// <summary>NOS is pushing the car in this step.</summary>
    public bool NosActive { get; private set; }

    public RigidBody? Body => _rb;

    public WheelInfo GetWheel(int index)
    {
        ref var w = ref _wheels.State[index];
        return new WheelInfo(w.Grounded, w.Compression, w.Load, w.Contact, w.Normal, w.Omega, w.SlipRatio, w.SlipAngle, w.Ground);
    }

    /// <summary>Local position of a wheel's suspension top (wheel centre at full compression) for a tuning.</summary>
    public static Vector3 MountOf(CarTuning tuning, int wheel) => new(
        (wheel % 2 == 0 ? -0.5f : 0.5f) * tuning.TrackWidth,
        tuning.WheelMountY,
        wheel < 2 ? tuning.FrontAxleZ : tuning.RearAxleZ);

    // ---- lifecycle --------------------------------------------------------------------------

    protected internal override void Created()
    {
        _drivetrain.Rpm = Tuning.IdleRpm;
    }

    protected internal override void Shown()
    {
        _rb = GetComponent<RigidBody>();
        _physics = PhysicsWorld.Of(Runtime);
        ClaimCamera();
    }

    /// <summary>Points the chase camera at this car: the one handed over in <see cref="CameraRig"/>, or else the one
    /// on the object named <see cref="VehicleCamera.ObjectName"/>.</summary>
    private void ClaimCamera()
    {
        if (CameraRig == null || CameraRig.IsDestroyed)
        {
            CameraRig = Runtime.Find(VehicleCamera.ObjectName)?.GetComponent<VehicleCamera>();
        }

        if (CameraRig != null)
        {
            CameraRig.Target = Object;
        }
    }

    // ---- per frame --------------------------------------------------------------------------

    protected internal override void Frame()
    {
        InputStep();
        _wheels.Place(WheelObjects, Tuning, _steerAngle);
    }

    /// <summary>The input step that begins every frame: auto-throttle, input source, finish-drift pulse.</summary>
    internal void InputStep() => VehicleInputStep.Run(this, Runtime, Input);

    // ---- per fixed step ---------------------------------------------------------------------

    protected internal override void FixedStep()
    {
        StepTap?.Step(this);
        var rb = _rb;
        var physics = _physics;
        if (rb == null || physics == null || rb.Body == null || rb.IsKinematic)
        {
            NosActive = false;
            return;
        }

        var tuning = Tuning;
        float dt = Clock.FixedDeltaTime;
        var pos = rb.Position;
        var rot = rb.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        var vel = rb.Velocity;
        _forwardSpeed = Vector3.Dot(vel, fwd);

        Steer(tuning, dt);
        _wheels.Suspension(rb, physics, tuning, pos, rot, up, dt, GroundMask);
        _drivetrain.Gearbox(tuning, dt, AutomaticGearbox, throttle, brake, _forwardSpeed, _wheels.Grounded, _wheels.State);
        float driveTorque = _drivetrain.Engine(tuning, dt, EffectiveThrottle, _wheels.State);
        float brakePedal = AutomaticGearbox && _drivetrain.Gear < 0 ? throttle : brake;
        _wheels.Tyres(rb, tuning, fwd, up, driveTorque, dt, brakePedal, handbrake > 0.5f, _steerAngle);
        Hold(rb, physics, tuning, dt);
        Stabilise(rb, tuning, up, dt);
        Nos(rb, tuning, fwd, dt);
        Aero(rb, tuning, vel, up);
        if (_wheels.Grounded == 0)
        {
            LevelInAir(rb, tuning, up, dt);
        }

        if (RightsItself)
        {
            Recover(rb, up, dt);
        }
        if (tuning.FuelConsumption > 0f && tuning.FuelCapacity > 0f)
        {
            FuelLevel = MathF.Max(0f, FuelLevel - (EffectiveThrottle * tuning.FuelConsumption * dt / tuning.FuelCapacity));
        }
    }

    private void Steer(CarTuning tuning, float dt)
    {
        float speedKmh = MathF.Abs(_forwardSpeed) * 3.6f;
        float target;
        if (DigitalSteering)
        {
            // A key is all or nothing, so the wheel moves at the car's pace instead: it turns in over 0.12 s at a
            // standstill, growing evenly to 0.4 s at 120 km/h and above, and comes back to the centre in half that
            // time; the lock it reaches is the full lock at walking pace and at speed the angle whose turn would take
            // the tyres' grip by the wheelbase alone (tan = wheelbase × grip × g / speed², about 1.7° at 130 km/h).
            // A 0.3 s tap so moves the car over by one to two metres, and a held key turns it without a slide.
            float lockAngle = tuning.KeySteerLockAt(speedKmh);
            float key = Math.Clamp(steering, -1f, 1f);
            float inRate = 1f / MathF.Max(tuning.KeySteerTimeAt(speedKmh), 0.01f);
            float outRate = inRate / MathF.Max(tuning.KeySteerReturnShare, 0.05f);
            if (_keySteer != 0f && MathF.Sign(key) != MathF.Sign(_keySteer))
            {
                // Let go, or the other key: back to the centre first at the return pace.
                _keySteer = MathUtil.MoveTowards(_keySteer, 0f, outRate * dt);
            }
            else
            {
                _keySteer = MathUtil.MoveTowards(_keySteer, key, (MathF.Abs(key) > MathF.Abs(_keySteer) ? inRate : outRate) * dt);
            }

            target = _keySteer * lockAngle;
        }
        else
        {
            // From a stick the wheel follows directly (up to its turning rate); a key taken up later starts from here.
            target = Math.Clamp(steering, -1f, 1f) * tuning.SteerLockAt(speedKmh);
            float keyLock = tuning.KeySteerLockAt(speedKmh);
            _keySteer = keyLock > 0.01f ? Math.Clamp(_steerAngle / keyLock, -1f, 1f) : 0f;
        }

        // Straightening up is quicker than turning in, as a self-centring wheel would be.
        float rate = tuning.SteerRate * (MathF.Abs(target) < MathF.Abs(_steerAngle) ? 1.6f : 1f);
        _steerAngle = MathUtil.MoveTowards(_steerAngle, target, rate * dt);
    }

    /// <summary>Changes gear manually (or from code); the drive is disengaged for the shift time.</summary>
    public void Shift(int gear) => _drivetrain.Shift(Tuning, gear);

    /// <summary>Eases the car's spin back towards the turn its steering asks for, when it spins faster than that.</summary>
    private void Stabilise(RigidBody rb, CarTuning tuning, Vector3 up, float dt)
    {
        if (tuning.YawStability <= 0f || handbrake > 0.5f || _wheels.Grounded < 3)
        {
            return;
        }

        float wheelbase = MathF.Max(tuning.RearAxleZ - tuning.FrontAxleZ, 0.5f);
        float wanted = -_forwardSpeed * MathF.Tan(MathUtil.Rad(_steerAngle)) / wheelbase;

        // No more turn than the tyres could hold.
        float most = tuning.Grip * 9.81f / MathF.Max(MathF.Abs(_forwardSpeed), 1f);
        wanted = Math.Clamp(wanted, -most, most);

        // Past a small slide, also turn the nose back towards the way the car is going (or the tail, going backwards).
        var v = rb.Velocity - (up * Vector3.Dot(rb.Velocity, up));
        if (v.LengthSquared() > 9f)
        {
            var fwd = Vector3.Transform(-Vector3.UnitZ, rb.Rotation);
            var right = Vector3.Cross(fwd, up);
            float slide = MathF.Atan2(Vector3.Dot(v, right), Vector3.Dot(v, fwd));
            if (MathF.Abs(slide) > MathF.PI / 2f)
            {
                slide -= MathF.Sign(slide) * MathF.PI;
            }

            float beyond = MathF.Max(MathF.Abs(slide) - MathUtil.Rad(8f), 0f);
            wanted -= MathF.Sign(slide) * beyond * 2f;
        }
        float yaw = Vector3.Dot(rb.AngularVelocity, up);
        float excess = yaw - wanted;

        // Ordinary cornering sits inside the dead band; only a slide beyond it is caught.
        const float deadBand = 0.25f;
        if (MathF.Abs(excess) <= deadBand)
        {
            return;
        }

        excess -= MathF.Sign(excess) * deadBand;
        rb.AddTorque(up * (-excess * MathF.Min(1f, tuning.YawStability * dt)), ForceMode.VelocityChange);
    }

    /// <summary>Static friction for a braked car at a standstill: cancel the last creep and the pull of the slope.</summary>
    /// <remarks>Slip-based tyre forces need some speed to push back, so without this a parked car would crawl downhill.</remarks>
    private void Hold(RigidBody rb, PhysicsWorld physics, CarTuning tuning, float dt)
    {
        if (_wheels.HoldGrip <= 0f || _wheels.Grounded < 3 || EffectiveThrottle > 0.05f)
        {
            return;
        }

        var n = Vector3.Zero;
        for (int i = 0; i < WheelCount; i++)
        {
            if (_wheels.State[i].Grounded)
            {
                n += _wheels.State[i].Normal;
            }
        }

        n = Vector3.Normalize(n);
        var v = rb.Velocity;
        var along = v - (n * Vector3.Dot(v, n));
        if (along.LengthSquared() > 0.25f)
        {
            return;
        }

        var g = physics.Gravity;
        var pull = g - (n * Vector3.Dot(g, n));
        var force = -((along / dt) + pull) * tuning.Mass;
        float size = force.Length();
        if (size > _wheels.HoldGrip)
        {
            force *= _wheels.HoldGrip / size;
        }

        rb.AddForce(force);
    }

    private void Nos(RigidBody rb, CarTuning tuning, Vector3 fwd, float dt)
    {
        bool pressed = boost >= 0.5f;
        // Keyed on the pedal rather than the engine, so the push carries the car through gear changes.
        NosActive = NosEnabled && pressed && NosAmount > 0f && throttle > 0.01f && FuelFeed && FuelLevel > 0f;
        if (NosActive)
        {
            rb.AddForce(fwd * (tuning.NosForce * (_wheels.Grounded > 0 ? 1f : 0.5f)));
            NosAmount = MathF.Max(0f, NosAmount - (tuning.NosDrain * dt));
        }
        else if (!pressed)
        {
            NosAmount = MathF.Min(tuning.NosCapacity, NosAmount + (tuning.NosRefill * dt));
        }
    }

    private void Aero(RigidBody rb, CarTuning tuning, Vector3 vel, Vector3 up)
    {
        float speed = vel.Length();
        if (speed > 0.1f)
        {
            rb.AddForce(-vel * (speed * tuning.DragCoefficient));
        }

        if (_wheels.Grounded >= 2)
        {
            rb.AddForce(-up * (tuning.DownforceCoefficient * _forwardSpeed * _forwardSpeed));
        }
    }

    /// <summary>With every wheel off the ground, turn gently towards level so jumps land on the wheels.</summary>
    private void LevelInAir(RigidBody rb, CarTuning tuning, Vector3 up, float dt)
    {
        if (tuning.AirLeveling <= 0f || rb.FreezeRotation)
        {
            return;
        }

        var axis = Vector3.Cross(up, Vector3.UnitY);
        float sin = axis.Length();
        float angle = MathF.Atan2(sin, Vector3.Dot(up, Vector3.UnitY));
        var wanted = sin > 1e-4f ? axis / sin * (angle * tuning.AirLeveling) : Vector3.Zero;
        var w = rb.AngularVelocity;
        var tilt = w - (Vector3.UnitY * w.Y);
        rb.AddTorque((wanted - tilt) * MathF.Min(1f, 3f * dt), ForceMode.VelocityChange);
    }

    /// <summary>A car stuck on its side or roof for two seconds is put back on its wheels where it lies.</summary>
    private void Recover(RigidBody rb, Vector3 up, float dt)
    {
        bool stuck = up.Y < 0.3f && _wheels.Grounded == 0 && rb.Velocity.LengthSquared() < 1f;
        _stuckTime = stuck ? _stuckTime + dt : 0f;
        if (_stuckTime < 2f)
        {
            return;
        }

        _stuckTime = 0f;
        float yaw = MathUtil.Rad(PoseMath.YawDegrees(rb.Rotation));
        Object.SetPositionAndRotation(rb.Position + new Vector3(0f, 1.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>One wheel's state after the last physics step.</summary>
public readonly record struct WheelInfo(
    bool Grounded, float Compression, float Load, Vector3 Contact, Vector3 Normal, float AngularVelocity, float SlipRatio, float SlipAngleDegrees, Collider? Ground);
