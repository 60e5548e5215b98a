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

    /// <summary>The chase camera this car drives; found by the name "KTXCamera" when left empty.</summary>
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
    private Wheel[] _wheels = Array.Empty<Wheel>();

    [NotCopied]
    private RigidBody? _rb;

    [NotCopied]
    private PhysicsWorld? _physics;

    [NotCopied]
    private int _gear = 1;

    [NotCopied]
    private int _targetGear = 1;

    [NotCopied]
    private float _shiftTimer;

    [NotCopied]
    private float _rpm;

    [NotCopied]
    private float _steerAngle;

    [NotCopied]
    private float _forwardSpeed;

    [NotCopied]
    private int _grounded;

    [NotCopied]
    private float _stuckTime;

    [NotCopied]
    private float _holdGrip;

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

            return AutomaticGearbox && _gear < 0 ? MathUtil.Clamp01(brake) : MathUtil.Clamp01(throttle);
        }
    }

    /// <summary>Engaged gear: -1 reverse, 1 and up forward (0 only without a gear).</summary>
    public int Gear => _gear;

    /// <summary>The gear being changed to while <see cref="IsShifting"/>.</summary>
    public int TargetGear => _targetGear;

    public bool IsShifting => _shiftTimer > 0f;

    public float EngineRpm => _rpm;

    /// <summary>Speed along the car's forward axis in m/s (negative when reversing).</summary>
    public float ForwardSpeed => _forwardSpeed;

    public float SpeedKmh => (_rb?.Velocity.Length() ?? 0f) * 3.6f;

    /// <summary>Current front-wheel steering angle in degrees (positive to the right).</summary>
    public float SteerAngle => _steerAngle;

    public int WheelsOnGround => _grounded;

    /// <summary>NOS is pushing the car in this step.</summary>
    public bool NosActive { get; private set; }

    public RigidBody? Body => _rb;

    public WheelInfo GetWheel(int index)
    {
        ref var w = ref _wheels[index];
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
        _wheels = new Wheel[WheelCount];
        for (int i = 0; i < WheelCount; i++)
        {
            _wheels[i].Front = i < 2;
        }

        _rpm = Tuning.IdleRpm;
    }

    protected internal override void Shown()
    {
        _rb = GetComponent<RigidBody>();
        _physics = PhysicsWorld.Of(Runtime);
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
        PlaceWheels();
    }

    /// <summary>The input step that begins every frame: auto-throttle, input source, finish-drift pulse.</summary>
    internal void InputStep()
    {
        // 1. Auto-throttle: held open unless NOS is ready and not being applied.
        if (!(NosEnabled && NosAmount > 5f && EffectiveThrottle >= 0f && boost < 1f))
        {
            throttle = 1f;
        }

        // 2. Input source.
        if (!ExternalController)
        {
            if (CanControl)
            {
                if (InputSource != null)
                {
                    InputSource.Read(this, Input);
                }
                else if (ReadDeviceInput)
                {
                    DrivingKeys.Of(Runtime).Read(Input).ApplyTo(this);
                }
            }
            else
            {
                throttle = 0f;
                brake = 0f;
                handbrake = 1f;
                boost = 1f;
            }
        }

        // 3. Finish-drift pulse: one frame of full drift, then the released state for good.
        if (mydrift)
        {
            CanControl = false;
            boost = 1f;
            steering = 1f;
            throttle = 1f;
            brake = 0f;
            mydrift = false;
        }
    }

    private void PlaceWheels()
    {
        var tuning = Tuning;
        float steerRad = MathUtil.Rad(_steerAngle);
        for (int i = 0; i < WheelCount && i < WheelObjects.Length; i++)
        {
            var obj = WheelObjects[i];
            if (obj == null)
            {
                continue;
            }

            ref var w = ref _wheels[i];
            float length = tuning.SuspensionTravel - w.Compression;
            obj.LocalPosition = MountOf(tuning, i) - new Vector3(0f, length, 0f);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -w.SpinAngle);
            obj.LocalRotation = w.Front ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -steerRad) * spin : spin;
        }
    }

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
        Suspension(rb, physics, tuning, pos, rot, up, dt);
        Gearbox(tuning, dt);
        float driveTorque = Engine(tuning, dt);
        Tyres(rb, tuning, fwd, up, driveTorque, dt);
        Hold(rb, physics, tuning, dt);
        Stabilise(rb, tuning, up, dt);
        Nos(rb, tuning, fwd, dt);
        Aero(rb, tuning, vel, up);
        if (_grounded == 0)
        {
            LevelInAir(rb, tuning, up, dt);
        }

        Recover(rb, up, dt);
        if (tuning.FuelConsumption > 0f && tuning.FuelCapacity > 0f)
        {
            FuelLevel = MathF.Max(0f, FuelLevel - (EffectiveThrottle * tuning.FuelConsumption * dt / tuning.FuelCapacity));
        }
    }

    private void Steer(CarTuning tuning, float dt)
    {
        float target = Math.Clamp(steering, -1f, 1f) * tuning.SteerLockAt(MathF.Abs(_forwardSpeed) * 3.6f);

        // Straightening up is quicker than turning in, as a self-centring wheel would be.
        float rate = tuning.SteerRate * (MathF.Abs(target) < MathF.Abs(_steerAngle) ? 1.6f : 1f);
        _steerAngle = MathUtil.MoveTowards(_steerAngle, target, rate * dt);
    }

    private void Suspension(RigidBody rb, PhysicsWorld physics, CarTuning tuning, Vector3 pos, Quaternion rot, Vector3 up, float dt)
    {
        float travel = tuning.SuspensionTravel;
        float reach = travel + tuning.WheelRadius;

        // Rays start well above the wheel, so a ramp face the wheel runs into is seen before the wheel is inside it.
        float lift = tuning.WheelRadius + 0.3f;
        float staticLoad = tuning.Mass * 9.81f / WheelCount;
        _grounded = 0;
        for (int i = 0; i < WheelCount; i++)
        {
            ref var w = ref _wheels[i];
            var mount = pos + Vector3.Transform(MountOf(tuning, i), rot);
            float x;
            if (physics.Raycast(mount + (up * lift), -up, reach + lift, out var hit, GroundMask, rb))
            {
                float d = hit.Distance - lift;
                x = Math.Clamp(reach - d, 0f, travel);
                w.Penetration = MathF.Max(0f, tuning.WheelRadius - d);
                w.Grounded = true;
                w.Contact = hit.Point;
                w.Normal = hit.Normal;
                w.Ground = hit.Collider;
                _grounded++;
            }
            else
            {
                x = 0f;
                w.Penetration = 0f;
                w.Grounded = false;
                w.Ground = null;
            }

            w.CompressionSpeed = Math.Clamp((x - w.Compression) / dt, -travel / dt, travel / dt);
            w.Compression = x;
            w.Mount = mount;
        }

        // Anti-roll bars share compression between the two wheels of an axle.
        for (int axle = 0; axle < 2; axle++)
        {
            ref var l = ref _wheels[axle * 2];
            ref var r = ref _wheels[(axle * 2) + 1];
            float bar = (l.Compression - r.Compression) * tuning.AntiRoll;
            l.Bar = l.Grounded ? bar : 0f;
            r.Bar = r.Grounded ? -bar : 0f;
        }

        for (int i = 0; i < WheelCount; i++)
        {
            ref var w = ref _wheels[i];
            if (!w.Grounded)
            {
                w.Load = 0f;
                continue;
            }

            float damper = w.CompressionSpeed * (w.CompressionSpeed > 0f ? tuning.BumpDamping : tuning.ReboundDamping);
            float force = Math.Clamp((w.Compression * tuning.SpringRate) + damper + w.Bar, 0f, staticLoad * 5f);
            w.Load = force;

            // Pushed along the ground's normal: a tilted body on flat ground must not creep sideways.
            rb.AddForceAtPosition(w.Normal * force, w.Mount - (up * (travel - w.Compression)));
        }

        // A wheel pressed past its travel meets the ground as a solid: stop it moving in, and ease it back out.
        // Solved together for all wheels (a few rounds of clamped impulses) so both wheels of an axle share the hit.
        for (int i = 0; i < WheelCount; i++)
        {
            _wheels[i].BumpImpulse = 0f;
        }

        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < WheelCount; i++)
            {
                ref var w = ref _wheels[i];
                if (!w.Grounded || w.Penetration <= 0f)
                {
                    continue;
                }

                float inward = Vector3.Dot(rb.GetPointVelocity(w.Contact), w.Normal);
                float wanted = MathF.Min(w.Penetration * 0.2f / dt, 0.5f);
                float total = MathF.Max(w.BumpImpulse + ((wanted - inward) * rb.EffectiveMass(w.Contact, w.Normal)), 0f);
                float delta = total - w.BumpImpulse;
                w.BumpImpulse = total;
                if (delta != 0f)
                {
                    rb.AddForceAtPosition(w.Normal * delta, w.Contact, ForceMode.Impulse);
                }
            }
        }

        for (int i = 0; i < WheelCount; i++)
        {
            ref var w = ref _wheels[i];
            w.Load = MathF.Max(w.Load, MathF.Min(w.BumpImpulse / dt, staticLoad * 5f));
        }
    }

    private void Gearbox(CarTuning tuning, float dt)
    {
        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f)
            {
                _shiftTimer = 0f;
                _gear = _targetGear;
            }

            return;
        }

        if (!AutomaticGearbox)
        {
            return;
        }

        bool pedal = throttle > 0.1f;
        bool brakePedal = brake > 0.1f;
        if (_gear < 0)
        {
            if (pedal && !brakePedal && _forwardSpeed > -1f)
            {
                Shift(1);
            }

            return;
        }

        if (brakePedal && !pedal && _forwardSpeed < 1f && _grounded > 0)
        {
            Shift(-1);
            return;
        }

        if (_gear == 0)
        {
            Shift(1);
            return;
        }

        float wheelRpm = DrivenWheelRpm(tuning, _gear);
        if (_gear < tuning.GearRatios.Length && wheelRpm > tuning.ShiftUpRpm && throttle > 0.3f && _grounded >= 2)
        {
            Shift(_gear + 1);
        }
        else if (_gear > 1 && wheelRpm < tuning.ShiftDownRpm)
        {
            Shift(_gear - 1);
        }
    }

    /// <summary>Changes gear manually (or from code); the drive is disengaged for the shift time.</summary>
    public void Shift(int gear)
    {
        int top = Tuning.GearRatios.Length;
        gear = Math.Clamp(gear, -1, top);
        if (gear == _gear && !IsShifting)
        {
            return;
        }

        _targetGear = gear;
        _shiftTimer = Tuning.ShiftTime;
        if (_shiftTimer <= 0f)
        {
            _gear = gear;
        }
    }

    private float Ratio(CarTuning tuning, int gear) =>
        gear > 0 ? tuning.GearRatios[Math.Min(gear, tuning.GearRatios.Length) - 1] * tuning.FinalDrive
        : gear < 0 ? -tuning.ReverseRatio * tuning.FinalDrive
        : 0f;

    private float DrivenWheelRpm(CarTuning tuning, int gear)
    {
        float omega = 0f;
        float shares = 0f;
        for (int i = 0; i < WheelCount; i++)
        {
            float share = DriveShare(tuning, i);
            omega += _wheels[i].Omega * share;
            shares += share;
        }

        omega /= MathF.Max(shares, 1e-6f);
        return omega * Ratio(tuning, gear) * (60f / (2f * MathF.PI));
    }

    private static float DriveShare(CarTuning tuning, int wheel)
    {
        bool front = wheel < 2;
        return tuning.Drive switch
        {
            DriveLayout.FrontWheels => front ? 0.5f : 0f,
            DriveLayout.RearWheels => front ? 0f : 0.5f,
            _ => (front ? 1f - tuning.RearTorqueShare : tuning.RearTorqueShare) * 0.5f,
        };
    }

    /// <summary>Engine speed and the torque it sends to the wheels in total.</summary>
    private float Engine(CarTuning tuning, float dt)
    {
        float eff = EffectiveThrottle;
        int gear = IsShifting ? _targetGear : _gear;
        float wheelRpm = gear == 0 ? 0f : DrivenWheelRpm(tuning, gear);
        float target;
        if (gear == 0)
        {
            target = tuning.IdleRpm + (eff * (tuning.MaxRpm - tuning.IdleRpm) * 0.7f);
        }
        else
        {
            // The clutch slips in the lowest gears, holding the engine up while the car pulls away.
            float floor = MathF.Abs(gear) == 1 ? tuning.IdleRpm + (eff * (tuning.LaunchRpm - tuning.IdleRpm)) : tuning.IdleRpm;
            target = MathF.Max(wheelRpm, floor);
        }

        // While shifting the engine swings towards the new gear's speed instead of jumping there.
        _rpm = IsShifting ? MathUtil.MoveTowards(_rpm, target, 12000f * dt) : target;
        _rpm = Math.Clamp(_rpm, tuning.IdleRpm, tuning.MaxRpm + 250f);
        if (IsShifting || _gear == 0)
        {
            return 0f;
        }

        float torque = _rpm >= tuning.MaxRpm ? 0f : eff * tuning.TorqueAt(_rpm);
        if (wheelRpm > tuning.IdleRpm)
        {
            torque -= tuning.EngineBraking * (1f - eff) * (wheelRpm / tuning.MaxRpm);
        }

        return torque * Ratio(tuning, _gear) * tuning.DrivetrainEfficiency;
    }

    private void Tyres(RigidBody rb, CarTuning tuning, Vector3 fwd, Vector3 up, float driveTorque, float dt)
    {
        float r = tuning.WheelRadius;
        float inertia = tuning.WheelInertia;
        float mEff = tuning.Mass / WheelCount;
        float staticLoad = tuning.Mass * 9.81f / WheelCount;
        float peakAngle = MathUtil.Rad(tuning.PeakSlipAngle);
        float brakePedal = AutomaticGearbox && _gear < 0 ? throttle : brake;
        bool handbrakeOn = handbrake > 0.5f;
        var steer = Quaternion.CreateFromAxisAngle(up, -MathUtil.Rad(_steerAngle));
        var steeredFwd = Vector3.Transform(fwd, steer);
        _holdGrip = 0f;

        // Every tyre works from the same body motion; forces are applied together afterwards, so the
        // order of the wheels doesn't pull the car to one side.
        var bodyPos = rb.Position;
        var bodyVel = rb.Velocity;
        var bodySpin = rb.AngularVelocity;
        for (int i = 0; i < WheelCount; i++)
        {
            ref var w = ref _wheels[i];
            bool rear = !w.Front;
            float torque = driveTorque * DriveShare(tuning, i);
            float brakeTorque = brakePedal * tuning.BrakeTorque * 2f * (w.Front ? tuning.FrontBrakeShare : 1f - tuning.FrontBrakeShare);
            float lockTorque = rear && handbrakeOn ? tuning.HandbrakeTorque : 0f;
            if (!w.Grounded)
            {
                w.Omega += dt * torque / inertia;
                w.Omega = MathUtil.MoveTowards(w.Omega, 0f, ((brakeTorque + lockTorque) * dt / inertia) + (0.3f * MathF.Abs(w.Omega) * dt));
                w.SpinAngle = WrapAngle(w.SpinAngle + (w.Omega * dt));
                w.SlipRatio = 0f;
                w.SlipAngle = 0f;
                continue;
            }

            float load = MathF.Min(w.Load, staticLoad * 3.5f);
            var n = w.Normal;
            var wheelFwd = w.Front ? steeredFwd : fwd;
            var f = wheelFwd - (n * Vector3.Dot(wheelFwd, n));
            if (f.LengthSquared() < 1e-8f)
            {
                continue;
            }

            f = Vector3.Normalize(f);
            var side = Vector3.Cross(f, n);
            var pv = bodyVel + Vector3.Cross(bodySpin, w.Contact - bodyPos);
            if (w.Ground?.AttachedRigidBody is { } groundBody)
            {
                pv -= groundBody.GetPointVelocity(w.Contact);
            }

            float vLong = Vector3.Dot(pv, f);
            float vSide = Vector3.Dot(pv, side);
            float mu = tuning.Grip * (rear ? tuning.RearGrip : 1f);
            float muSide = mu * (rear && handbrakeOn ? tuning.HandbrakeGrip : 1f);

            // Forward force from wheel slip, solved implicitly with the wheel's own spin so stiff tyres stay calm.
            // Anti-lock on the pedal; the handbrake locks.
            float holdTorque = MathF.Min(brakeTorque, mu * load * r) + lockTorque;
            float kLong = mu * load / tuning.PeakSlipRatio / MathF.Max(MathF.Abs(vLong), 0.3f);
            float slip = (w.Omega * r) - vLong;
            float spinDenominator = 1f + (kLong * dt * ((r * r / inertia) + (1f / mEff)));
            float fx = kLong * (slip + (dt * torque * r / inertia)) / spinDenominator;
            float wheelTorque = torque;
            bool locked = false;
            if (holdTorque > 0f)
            {
                // Can the brake hold the wheel still against the road this step? Then it slides locked.
                float lockedFx = -kLong * vLong / (1f + (kLong * dt / mEff));
                if (MathF.Abs(torque - (lockedFx * r) + (w.Omega * inertia / dt)) <= holdTorque)
                {
                    fx = lockedFx;
                    locked = true;
                }
                else
                {
                    float spin = w.Omega + (dt * (torque - (fx * r)) / inertia);
                    wheelTorque = torque - (MathF.Sign(spin) * holdTorque);
                    fx = kLong * (slip + (dt * wheelTorque * r / inertia)) / spinDenominator;
                }
            }

            // Sideways force from the slip angle, likewise implicit against the wheel's share of the mass.
            float kSide = muSide * load / peakAngle / MathF.Max(MathF.Abs(vLong), 2.5f);
            float fy = -kSide * vSide / (1f + (kSide * dt / mEff));

            // Grip limit: a friction ellipse, with a little less grip once the tyre slides past it.
            float ex = fx / MathF.Max(mu * load, 1e-3f);
            float ey = fy / MathF.Max(muSide * load, 1e-3f);
            float e = MathF.Sqrt((ex * ex) + (ey * ey));
            if (e > 1f)
            {
                float slide = 1f + ((tuning.SlideGrip - 1f) * MathF.Min(e - 1f, 1f));
                fx *= slide / e;
                fy *= slide / e;
            }

            fx -= tuning.RollingResistance * load * Math.Clamp(vLong, -1f, 1f);
            if (locked)
            {
                w.Omega = 0f;
            }
            else
            {
                float before = w.Omega;
                w.Omega += dt * (wheelTorque - (fx * r)) / inertia;

                // Brakes stop a wheel; they never turn it the other way.
                if (holdTorque > 0f && MathF.Sign(w.Omega) != MathF.Sign(before) && MathF.Abs(torque) < holdTorque)
                {
                    w.Omega = 0f;
                }
            }

            w.SpinAngle = WrapAngle(w.SpinAngle + (w.Omega * dt));
            w.SlipRatio = slip / MathF.Max(MathF.Abs(vLong), 0.5f);
            w.SlipAngle = MathUtil.Deg(MathF.Atan2(vSide, MathF.Max(MathF.Abs(vLong), 0.5f)));
            if (holdTorque > 0f)
            {
                _holdGrip += mu * load;
            }

            w.TyreForce = (f * fx) + (side * fy);
        }

        for (int i = 0; i < WheelCount; i++)
        {
            ref var w = ref _wheels[i];
            if (w.Grounded && w.TyreForce != Vector3.Zero)
            {
                rb.AddForceAtPosition(w.TyreForce, w.Contact + (up * tuning.TyreForceLift));
            }

            w.TyreForce = Vector3.Zero;
        }
    }

    /// <summary>Eases the car's spin back towards the turn its steering asks for, when it spins faster than that.</summary>
    private void Stabilise(RigidBody rb, CarTuning tuning, Vector3 up, float dt)
    {
        if (tuning.YawStability <= 0f || handbrake > 0.5f || _grounded < 3)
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
        if (_holdGrip <= 0f || _grounded < 3 || EffectiveThrottle > 0.05f)
        {
            return;
        }

        var n = Vector3.Zero;
        for (int i = 0; i < WheelCount; i++)
        {
            if (_wheels[i].Grounded)
            {
                n += _wheels[i].Normal;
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
        if (size > _holdGrip)
        {
            force *= _holdGrip / size;
        }

        rb.AddForce(force);
    }

    private static float WrapAngle(float a) => a > MathF.Tau ? a - MathF.Tau : a < -MathF.Tau ? a + MathF.Tau : a;

    private void Nos(RigidBody rb, CarTuning tuning, Vector3 fwd, float dt)
    {
        bool pressed = boost >= 0.5f;
        // Keyed on the pedal rather than the engine, so the push carries the car through gear changes.
        NosActive = NosEnabled && pressed && NosAmount > 0f && throttle > 0.01f && FuelFeed && FuelLevel > 0f;
        if (NosActive)
        {
            rb.AddForce(fwd * (tuning.NosForce * (_grounded > 0 ? 1f : 0.5f)));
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

        if (_grounded >= 2)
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
        bool stuck = up.Y < 0.3f && _grounded == 0 && rb.Velocity.LengthSquared() < 1f;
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

    private struct Wheel
    {
        public bool Front;
        public bool Grounded;
        public float Compression;
        public float Penetration;
        public float BumpImpulse;
        public Vector3 TyreForce;
        public float CompressionSpeed;
        public float Bar;
        public float Load;
        public Vector3 Mount;
        public Vector3 Contact;
        public Vector3 Normal;
        public Collider? Ground;
        public float Omega;
        public float SpinAngle;
        public float SlipRatio;
        public float SlipAngle;
    }
}

/// <summary>One wheel's state after the last physics step.</summary>
public readonly record struct WheelInfo(
    bool Grounded, float Compression, float Load, Vector3 Contact, Vector3 Normal, float AngularVelocity, float SlipRatio, float SlipAngleDegrees, Collider? Ground);
