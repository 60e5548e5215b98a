/*
 * Runs a car's visual effects from two fixed pools, one of puffs and one of skid marks, both used
 * as rings so that a new effect takes the oldest slot. Started sizes the particle array to the
 * puff list and hides the pieces, and from then on particle i drives renderer i. LateFrame first
 * pins the pool to the origin, then lets Emit read the wheels and spawn, then checks the finish
 * marker, and lastly has Step move the live puffs. Step must come last, because Spawn shows a
 * renderer without placing it.
 */
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Play.Level;

/// <summary>
/// The car's effects, drawn from pools made with the car: tyre smoke and skid marks when it slides, dust or snow
/// thrown up behind it, sparks and a dust burst when it lands, a flickering NOS flame and confetti at the finish.
/// </summary>
/// <remarks>
/// The pool lives under the car's "Effects" child, which is held at the world's origin each frame so its pieces
/// are placed in world space; nothing is created or freed while driving.
/// </remarks>
public sealed class CarEffects : Component
{
    /// <summary>
    /// Puffs and marks are placed through local positions holding world coordinates, which is right
    /// only while they sit under this object and it stays at the origin.
    /// </summary>
    public SceneObject? Pool;
    /// <summary>
    /// The length is read once, in Started. Removing entries later would leave particles indexing
    /// past the end.
    /// </summary>
    public List<MeshRenderer> Puffs = new();
    public List<SceneObject> Skids = new();

    public Material? Smoke;
    public Material? Dust;
    public Material? Snow;
    public Material? Sparks;
    public Material? Confetti;

    public Mesh? PuffMesh;
    public Mesh? ConfettiMesh;

    /// <summary>The marker the finish hides: when it goes, the confetti flies.</summary>
    public SceneObject? FinishMarker;

    public SceneObject? NosFlame;

    /// <summary>
    /// Empty until Started runs, and empty for good when there are no puffs; Spawn and Step then do
    /// nothing.
    /// </summary>
    [NotCopied]
    private Particle[] _particles = Array.Empty<Particle>();

    [NotCopied]
    private VehicleController? _car;

    [NotCopied]
    private int _nextPuff;

    [NotCopied]
    private int _nextSkid;

    /// <summary>
    /// Where each wheel's last mark ended, or where its slide began; meaningful only while that
    /// wheel's _skidding flag is set.
    /// </summary>
    [NotCopied]
    private Vector3[] _lastSkid = new Vector3[VehicleController.WheelCount];

    [NotCopied]
    private bool[] _skidding = new bool[VehicleController.WheelCount];

    [NotCopied]
    private float _airTime;

    [NotCopied]
    private float _sprayClock;

    [NotCopied]
    private bool _markerShown = true;

    [NotCopied]
    private int _mode;

    /// <summary>
    /// Must not be zero: xorshift maps zero to itself, so Random01 would return 0 forever.
    /// </summary>
    [NotCopied]
    private uint _seed = 2463534242u;

    /// <summary>Puffs alive now (tests and the debug overlay read it).</summary>
    public int LivePuffs
    {
        get
        {
            int n = 0;
            foreach (var p in _particles)
            {
                n += p.Life > 0f ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Skid marks laid since the car appeared.</summary>
    public int SkidsLaid { get; private set; }

    protected override void Started()
    {
        _car = GetComponent<VehicleController>();
        // Read once, so a mode stored later does not change this car's spray.
        _mode = GameState.Mode(Store);
        _particles = new Particle[Puffs.Count];
        foreach (var p in Puffs)
        {
            p.Object.SetActive(false);
        }

        foreach (var s in Skids)
        {
            s.SetActive(false);
        }

        // Taking the marker's present state means one that is already hidden sets off no confetti.
        _markerShown = FinishMarker?.ActiveSelf ?? true;
    }

    protected override void LateFrame()
    {
        if (Pool != null)
        {
            // World space for everything under the pool, whatever the car does.
            Pool.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        float dt = Clock.DeltaTime;
        // With time stopped nothing is emitted, while Step still runs with dt at 0 and leaves the
        // puffs where they are.
        if (_car != null && _car.Enabled && dt > 0f)
        {
            Emit(_car, dt);
        }

        if (FinishMarker != null)
        {
            bool shown = FinishMarker.ActiveSelf;
            // Fires on the change from shown to hidden, so one hiding gives one burst.
            if (_markerShown && !shown)
            {
                Burst(Object.Position + new Vector3(0f, 2.5f, 0f), 40, Kind.Confetti);
            }

            _markerShown = shown;
        }

        Step(dt);
    }

    private void Emit(VehicleController car, float dt)
    {
        var rb = car.Body;
        if (rb == null)
        {
            return;
        }

        var velocity = rb.Velocity;
        float speed = velocity.Length();
        int grounded = car.WheelsOnGround;

        if (grounded == 0)
        {
            _airTime += dt;
        }
        else
        {
            // Landing after a real jump: sparks where the body hits and a ring of dust.
            if (_airTime > 0.45f && grounded >= 2)
            {
                var at = Object.Position;
                float hard = Math.Clamp(_airTime, 0.5f, 2f);
                Burst(at, (int)(8 * hard), Kind.Spark);
                Burst(at, (int)(6 * hard), _mode == Modes.Snow ? Kind.Snow : Kind.Dust);
            }

            _airTime = 0f;
        }

        // One clock for all wheels limits smoke and spray to a puff per wheel about every 0.06 s,
        // whatever the frame rate. At 60 frames a second it ticks every fourth frame.
        _sprayClock += dt;
        bool sprayTick = _sprayClock >= 0.06f;
        if (sprayTick)
        {
            _sprayClock = 0f;
        }

        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            var w = car.GetWheel(i);
            bool sliding = w.Grounded && speed > 4f && (MathF.Abs(w.SlipAngleDegrees) > 14f || MathF.Abs(w.SlipRatio) > 0.35f);
            if (sliding)
            {
                if (sprayTick)
                {
                    Spawn(w.Contact + new Vector3(0f, 0.2f, 0f), (velocity * -0.1f) + new Vector3(0f, 1.2f, 0f), Kind.Smoke);
                }

                Skid(i, w.Contact + (w.Normal * 0.03f), w.Normal);
            }
            else
            {
                // Ends the strip, so the next slide starts afresh instead of drawing a mark across
                // the gap.
                _skidding[i] = false;
            }

            // Powder off the rear tyres on snow and sand at speed.
            bool rear = i >= 2;
            if (rear && w.Grounded && sprayTick && speed > 14f && (_mode == Modes.Snow || _mode == Modes.Desert))
            {
                // Thrown out sideways and up, trailing behind at a fraction of the car's speed.
                var side = w.Contact - Object.Position;
                side.Y = 0f;
                // The tiny X offset keeps Normalize from dividing zero by zero when the contact
                // lies straight below the car's origin.
                var kick = (velocity * 0.55f) + (Vector3.Normalize(side + new Vector3(1e-4f, 0f, 0f)) * 1.5f) + new Vector3(0f, 1.8f, 0f);
                Spawn(w.Contact + new Vector3(0f, 0.1f, 0f), kick, _mode == Modes.Snow ? Kind.Snow : Kind.Dust);
            }
        }

        // The NOS flame flickers in length while it burns.
        if (NosFlame != null && NosFlame.ActiveSelf)
        {
            float k = 0.8f + (0.45f * Random01());
            NosFlame.LocalScale = new Vector3(1f, 1f, k);
        }
    }

    /// <summary>
    /// Lays a strip as separate marks, each stretched from the last end point to the present
    /// contact. The first call of a slide just stores the start.
    /// </summary>
    private void Skid(int wheel, Vector3 at, Vector3 normal)
    {
        if (Skids.Count == 0)
        {
            return;
        }

        if (!_skidding[wheel])
        {
            _skidding[wheel] = true;
            _lastSkid[wheel] = at;
            return;
        }

        var along = at - _lastSkid[wheel];
        float length = along.Length();
        // Waits until the wheel has moved 0.6 m, which saves marks from the ring and keeps the
        // division by length away from zero.
        if (length < 0.6f)
        {
            return;
        }

        var mark = Skids[_nextSkid];
        _nextSkid = (_nextSkid + 1) % Skids.Count;
        var mid = (at + _lastSkid[wheel]) * 0.5f;
        var forward = along / length;
        var right = Vector3.Normalize(Vector3.Cross(forward, normal));
        var up = Vector3.Cross(right, forward);
        // Rows are the mark's local axes in world space: X across the strip, Y off the road, Z
        // back along it. The length therefore goes into the Z scale, with 5 cm extra so neighbours
        // overlap.
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, -forward.X, -forward.Y, -forward.Z, 0f, 0f, 0f, 0f, 1f);
        mark.LocalPosition = mid;
        mark.LocalRotation = Quaternion.CreateFromRotationMatrix(basis);
        mark.LocalScale = new Vector3(1f, 1f, length + 0.05f);
        if (!mark.ActiveSelf)
        {
            mark.SetActive(true);
        }

        _lastSkid[wheel] = at;
        SkidsLaid++;
    }

    private void Burst(Vector3 at, int count, Kind kind)
    {
        for (int i = 0; i < count; i++)
        {
            float a = Random01() * MathF.Tau;
            float up = kind switch { Kind.Spark => 3f + (4f * Random01()), Kind.Confetti => 6f + (5f * Random01()), _ => 0.8f + Random01() };
            float out_ = kind switch { Kind.Spark => 5f + (5f * Random01()), Kind.Confetti => 2f + (3f * Random01()), _ => 3f + (2f * Random01()) };
            Spawn(at + new Vector3(MathF.Cos(a) * 0.8f, 0.2f, MathF.Sin(a) * 0.8f), new Vector3(MathF.Cos(a) * out_, up, MathF.Sin(a) * out_), kind);
        }
    }

    private void Spawn(Vector3 at, Vector3 velocity, Kind kind)
    {
        if (_particles.Length == 0)
        {
            return;
        }

        int i = _nextPuff;
        // The slot is taken even if its puff is still alive, so a burst larger than the pool
        // overwrites its own first pieces.
        _nextPuff = (_nextPuff + 1) % _particles.Length;
        var (life, size, material) = kind switch
        {
            Kind.Smoke => (1.1f, 0.55f, Smoke),
            Kind.Dust => (0.6f, 0.28f, Dust),
            Kind.Snow => (0.55f, 0.26f, Snow),
            Kind.Spark => (0.5f, 0.16f, Sparks),
            _ => (2.6f, 0.35f, Confetti),
        };
        _particles[i] = new Particle { Position = at, Velocity = velocity, Life = life, Age = 0f, Size = size, Kind = kind, Spin = Random01() * MathF.Tau };
        var r = Puffs[i];
        if (material != null && !ReferenceEquals(r.Material, material))
        {
            r.Material = material;
        }

        var mesh = kind == Kind.Confetti ? ConfettiMesh : PuffMesh;
        if (mesh != null)
        {
            r.Mesh = mesh;
        }

        if (!r.Object.ActiveSelf)
        {
            r.Object.SetActive(true);
        }
    }

    private void Step(float dt)
    {
        for (int i = 0; i < _particles.Length; i++)
        {
            // By reference, since Particle is a struct and changes to a copy would be lost.
            ref var p = ref _particles[i];
            if (p.Life <= 0f)
            {
                continue;
            }

            p.Age += dt;
            var obj = Puffs[i].Object;
            if (p.Age >= p.Life)
            {
                p.Life = 0f;
                obj.SetActive(false);
                continue;
            }

            float t = p.Age / p.Life;
            float drag = p.Kind is Kind.Spark ? 0.2f : p.Kind is Kind.Confetti ? 1.2f : 2.2f;
            float gravity = p.Kind switch { Kind.Spark => -14f, Kind.Confetti => -3f, Kind.Smoke => 0.6f, _ => -1.5f };
            p.Velocity += new Vector3(0f, gravity * dt, 0f);
            // Clamped at zero so a long frame stops the puff rather than reversing it; at a drag
            // of 2.2 that happens from about 0.45 s.
            p.Velocity *= MathF.Max(0f, 1f - (drag * dt));
            p.Position += p.Velocity * dt;
            p.Spin += dt * (p.Kind == Kind.Confetti ? 9f : 1.5f);

            // Smoke and dust swell and fade by shrinking; sparks and confetti just shrink at the end.
            float scale = p.Kind is Kind.Smoke or Kind.Dust or Kind.Snow
                ? p.Size * (1f + (2.2f * t)) * (1f - (t * t))
                : p.Size * (t < 0.8f ? 1f : (1f - t) * 5f);
            obj.LocalPosition = p.Position;
            obj.LocalRotation = Quaternion.CreateFromYawPitchRoll(p.Spin, p.Spin * 0.7f, 0f);
            obj.LocalScale = new Vector3(MathF.Max(scale, 0.001f));
        }
    }

    private float Random01()
    {
        // Xorshift: repeatable and free of allocation.
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        // The low 24 bits over 2^24 give a value from 0 up to, but not including, 1.
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>
    /// A kind added here falls into the default arms: confetti's life, size and material in Spawn,
    /// dust's motion in Burst and Step.
    /// </summary>
    private enum Kind
    {
        Smoke,
        Dust,
        Snow,
        Spark,
        Confetti,
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        /// <summary>
        /// Total lifetime in seconds, not time left; 0 marks the slot as dead.
        /// </summary>
        public float Life;
        public float Size;
        public float Spin;
        public Kind Kind;
    }
}
