using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Vehicles;

/// <summary>A car's four wheels: raycast suspension, slip-based tyres, and the wheel objects moved to match.</summary>
internal sealed class Wheels
{
    public Wheels()
    {
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            State[i].Front = i < 2;
        }
    }

    /// <summary>Front-left, front-right, rear-left, rear-right.</summary>
    public readonly WheelState[] State = new WheelState[VehicleController.WheelCount];

    /// <summary>Wheels touching the ground after the last suspension pass.</summary>
    public int Grounded;

    /// <summary>How much the braked tyres can hold the car still in this step (for the standstill hold).</summary>
    public float HoldGrip;

    /// <summary>Moves, spins and steers the wheel objects to match the wheels (once a frame).</summary>
    public void Place(SceneObject?[] wheelObjects, CarTuning tuning, float steerAngle)
    {
        float steerRad = MathUtil.Rad(steerAngle);
        for (int i = 0; i < VehicleController.WheelCount && i < wheelObjects.Length; i++)
        {
            var obj = wheelObjects[i];
            if (obj == null)
            {
                continue;
            }

            ref var w = ref State[i];
            float length = tuning.SuspensionTravel - w.Compression;
            obj.LocalPosition = VehicleController.MountOf(tuning, i) - new Vector3(0f, length, 0f);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -w.SpinAngle);
            obj.LocalRotation = w.Front ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -steerRad) * spin : spin;
        }
    }

    /// <summary>Finds the ground under each wheel and holds the body up on springs, dampers and anti-roll bars.</summary>
    public void Suspension(RigidBody rb, PhysicsWorld physics, CarTuning tuning, Vector3 pos, Quaternion rot, Vector3 up, float dt, int groundMask)
    {
        float travel = tuning.SuspensionTravel;
        float reach = travel + tuning.WheelRadius;

        // Rays start well above the wheel, so a ramp face the wheel runs into is seen before the wheel is inside it.
        float lift = tuning.WheelRadius + 0.3f;
        float staticLoad = tuning.Mass * 9.81f / VehicleController.WheelCount;
        Grounded = 0;
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            ref var w = ref State[i];
            var mount = pos + Vector3.Transform(VehicleController.MountOf(tuning, i), rot);
            float x;
            if (physics.Raycast(mount + (up * lift), -up, reach + lift, out var hit, groundMask, rb))
            {
                float d = hit.Distance - lift;
                x = Math.Clamp(reach - d, 0f, travel);
                w.Penetration = MathF.Max(0f, tuning.WheelRadius - d);
                w.Grounded = true;
                w.Contact = hit.Point;
                w.Normal = hit.Normal;
                w.Ground = hit.Collider;
                Grounded++;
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
            ref var l = ref State[axle * 2];
            ref var r = ref State[(axle * 2) + 1];
            float bar = (l.Compression - r.Compression) * tuning.AntiRoll;
            l.Bar = l.Grounded ? bar : 0f;
            r.Bar = r.Grounded ? -bar : 0f;
        }

        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            ref var w = ref State[i];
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
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            State[i].BumpImpulse = 0f;
        }

        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < VehicleController.WheelCount; i++)
            {
                ref var w = ref State[i];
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

        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            ref var w = ref State[i];
            w.Load = MathF.Max(w.Load, MathF.Min(w.BumpImpulse / dt, staticLoad * 5f));
        }
    }

    /// <summary>Turns each wheel with its drive and brake torque and pushes the body with the grip its slip gives.</summary>
    public void Tyres(RigidBody rb, CarTuning tuning, Vector3 fwd, Vector3 up, float driveTorque, float dt, float brakePedal, bool handbrakeOn, float steerAngle)
    {
        float r = tuning.WheelRadius;
        float inertia = tuning.WheelInertia;
        float mEff = tuning.Mass / VehicleController.WheelCount;
        float staticLoad = tuning.Mass * 9.81f / VehicleController.WheelCount;
        float peakAngle = MathUtil.Rad(tuning.PeakSlipAngle);
        var steer = Quaternion.CreateFromAxisAngle(up, -MathUtil.Rad(steerAngle));
        var steeredFwd = Vector3.Transform(fwd, steer);
        HoldGrip = 0f;

        // Every tyre works from the same body motion; forces are applied together afterwards, so the
        // order of the wheels doesn't pull the car to one side.
        var bodyPos = rb.Position;
        var bodyVel = rb.Velocity;
        var bodySpin = rb.AngularVelocity;
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            ref var w = ref State[i];
            bool rear = !w.Front;
            float torque = driveTorque * Drivetrain.DriveShare(tuning, i);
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
                HoldGrip += mu * load;
            }

            w.TyreForce = (f * fx) + (side * fy);
        }

        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            ref var w = ref State[i];
            if (w.Grounded && w.TyreForce != Vector3.Zero)
            {
                rb.AddForceAtPosition(w.TyreForce, w.Contact + (up * tuning.TyreForceLift));
            }

            w.TyreForce = Vector3.Zero;
        }
    }

    private static float WrapAngle(float a) => a > MathF.Tau ? a - MathF.Tau : a < -MathF.Tau ? a + MathF.Tau : a;
}

/// <summary>One wheel's working state.</summary>
internal struct WheelState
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
