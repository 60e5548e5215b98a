using System.Numerics;
using Airtime.Platform.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Airtime.Platform.Physics;

/// <summary>The physics of one launch: bodies, colliders, trigger volumes and raycasts, stepped in the fixed step.</summary>
/// <remarks>
/// One step runs after the fixed-step callbacks: kinematic bodies are driven to their transforms, the world is
/// solved single-threaded and deterministically, dynamic poses are written back to their objects, and trigger
/// overlaps are compared with the previous step's to report entries and exits.
/// </remarks>
public sealed class PhysicsWorld : IFixedStepSystem, IInterpolatingSystem, ITransformListener
{
    public const int AllLayers = ~0;

    // The trigger bookkeeping starts with room for a level's worth of overlaps, so the first pickups and zones
    // the car drives through don't grow it in mid-run.
    private const int OverlapRoom = 64;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<RigidBodyShape, Collider> _owners = new();
    private readonly List<Collider> _scratch = new();
    private readonly List<IDynamicTreeProxy> _hits = new(OverlapRoom);
    private readonly List<JBoundingBox> _bodyBoxes = new(OverlapRoom);
    private readonly List<int> _ownedTriggers = new(OverlapRoom);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly List<TriggerEvent> _events = new(OverlapRoom);
    private List<TriggerPair> _live = new(OverlapRoom);
    private HashSet<TriggerPair> _liveSet = new(OverlapRoom);
    private List<TriggerPair> _now = new(OverlapRoom);
    private HashSet<TriggerPair> _nowSet = new(OverlapRoom);
    private int _rayMask;
    private RigidBody? _rayIgnore;
    private Func<Collider, bool>? _rayFilter;
    private bool _writingBack;
    private bool _dispatching;
    private int _nextId;

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (4, 2),

            // Sleeping stays allowed: with it off Jitter treats static bodies as active and a level costs three
            // times as much. Our own bodies never sleep (see AddBody), so triggers always see them.
            AllowDeactivation = true,
        };
        _rayPre = RayPre;
        // One world per launch, so this is said once in each launch's log.
        if (!ShrinkPairSet(_world) || !RoomForArbiters(_world) || ContactSet == null)
        {
            runtime.Log.Info("Physics: the collision sets could not be sized up front (the physics library's members were not found); they grow as play needs.");
        }
    }

    // Members of the physics library reached by name. The names are literals, so a trimmed build keeps exactly these.
    private const System.Reflection.BindingFlags Hidden =
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;

    /// <summary>Starts the broad phase's pair set small; it still grows as pairs appear.</summary>
    /// <remarks>
    /// Jitter 2.13 starts the set at 16384 slots and walks every slot in each step's narrow phase: about 45 µs per
    /// step here with nothing in the world, more than the car and a level together cost. There is no public setting,
    /// so it is resized through reflection; if the member is missing (another Jitter version) nothing changes.
    /// </remarks>
    private static bool ShrinkPairSet(World world)
    {
        var pairs = typeof(DynamicTree).GetField("potentialPairs", Hidden)?.GetValue(world.DynamicTree);
        var resize = Type.GetType("Jitter2.Collision.PairHashSet, Jitter2")?.GetMethod("Resize", Hidden, new[] { typeof(int) });
        if (pairs == null || resize?.DeclaringType is not { } set || !set.IsInstanceOfType(pairs))
        {
            return false;
        }

        try
        {
            resize.Invoke(pairs, new object[] { 1024 });
            return true;
        }
        catch (System.Reflection.TargetInvocationException)
        {
            // Left at its own size.
            return false;
        }
    }

    /// <summary>
    /// Makes the collision triangles of every mesh collider under a template that is not in a scene yet, for the
    /// scale each has in the template, so attaching the copy only adds them to the world. Safe off the main thread:
    /// it touches no world. The shapes are made in the order the colliders are met, as an attach would make them.
    /// </summary>
    public static void PrepareShapes(SceneObject template)
    {
        var colliders = new List<MeshCollider>();
        template.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var mc in colliders)
        {
            if (mc.Mesh is { } mesh && !mc.IsTrigger)
            {
                var scale = mc.Object.LossyScale;
                mc.Prepared = new PreparedTriangles { Mesh = mesh, Scale = scale, Shapes = mc.CreateTriangles(scale) };
            }
        }
    }

    // Jitter keeps each body's contacts in a set that is only given room at its first contact, which for a piece of
    // road placed ahead of the car is some seconds after it was made, in the middle of a run. Giving it room when
    // the body is made keeps that out of play. The set's order is its insertion order whatever its room, so the
    // simulation is the same. Missing in another Jitter version: nothing changes.
    private static readonly System.Reflection.FieldInfo? ContactSet = typeof(JBody).GetField("InternalContacts", Hidden);

    private static void RoomForContacts(JBody body)
    {
        (ContactSet?.GetValue(body) as HashSet<Jitter2.Dynamics.Arbiter>)?.EnsureCapacity(1);
    }

    /// <summary>Gives every shard of Jitter's contact table room at the start.</summary>
    /// <remarks>
    /// The table is split into one dictionary per worker thread, each made empty; a contact between two bodies
    /// whose pair lands in a shard for the first time (new road pieces bring new body ids) grows that shard in
    /// mid-run. Lookups only, so the simulation is the same. Missing members (another Jitter version): nothing changes.
    /// </remarks>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "The table's type is the generic sharded dictionary named in the dependency below, which keeps its shard field.")]
    [System.Diagnostics.CodeAnalysis.DynamicDependency("dictionaries", "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    private static bool RoomForArbiters(World world)
    {
        var table = typeof(World).GetField("arbiters", Hidden)?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Hidden)?.GetValue(table) is not Dictionary<Jitter2.Dynamics.ArbiterKey, Jitter2.Dynamics.Arbiter>[] shards)
        {
            return false;
        }

        foreach (var shard in shards)
        {
            shard?.EnsureCapacity(ArbitersPerShard);
        }

        return true;
    }

    // Room for this many contacts at once in each shard before one grows.
    private const int ArbitersPerShard = 16;

    /// <summary>The physics world of a launch, made on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.GetService(static r => new PhysicsWorld(r));

    public Vector3 Gravity
    {
        get => PoseMath.N(_world.Gravity);
        set => _world.Gravity = PoseMath.J(value);
    }

    /// <summary>Solver substeps per fixed step.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    /// <summary>Physics steps run since launch.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    public int TriggerCount => _triggers.Count;

    /// <summary>Shapes in the world that map back to their collider (what raycasts and triggers look up).</summary>
    internal int ShapeCount => _owners.Count;

    /// <summary>
    /// One line per body in the world's own order: its motion, place and shapes, each shape with its bounds and its
    /// rank in the order the shapes were made. Two worlds built the same way give the same lines.
    /// </summary>
    public List<string> Layout()
    {
        var lines = new List<string>();

        // Ranks, not the numbers themselves: the counter is shared by every world in the process.
        var ids = new List<ulong>();
        foreach (var body in _world.RigidBodies)
        {
            foreach (var shape in body.Shapes)
            {
                ids.Add(shape.ShapeId);
            }
        }

        ids.Sort();
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var body in _world.RigidBodies)
        {
            var line = new System.Text.StringBuilder();
            line.Append(ci, $"{body.MotionType} at {PoseMath.N(body.Position)} {PoseMath.N(body.Orientation)}, friction {body.Friction}:");
            foreach (var shape in body.Shapes)
            {
                var box = shape.WorldBoundingBox;
                line.Append(ci, $" #{ids.BinarySearch(shape.ShapeId)} {shape.GetType().Name} {PoseMath.N(box.Min)}-{PoseMath.N(box.Max)}");
            }

            lines.Add(line.ToString());
        }

        return lines;
    }

    /// <summary>Trigger overlaps in force after the last step.</summary>
    public int OverlapCount => _live.Count;

    // ---- stepping ---------------------------------------------------------------------------

    public void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                DriveKinematic(rb, body, dt);
            }
            else
            {
                body.AffectedByGravity = rb.UseGravity;
                body.EnableCcd = rb.ContinuousCollision;
                body.Damping = (Damping(rb.Drag, dt), Damping(rb.AngularDrag, dt));
                rb.ShownFrom = PoseMath.N(body.Position);
                rb.TurnFrom = PoseMath.N(body.Orientation);
            }
        }

        _world.Step(dt, multiThread: false);
        StepCount++;

        _writingBack = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                var body = rb.Body!;
                if (rb.IsKinematic)
                {
                    // Land exactly on the transform; integration of the driven velocity drifts a little.
                    body.Position = PoseMath.J(PoseMath.WorldPosition(rb.Object));
                    body.Orientation = PoseMath.J(PoseMath.WorldRotation(rb.Object));
                }
                else
                {
                    rb.ShownTo = PoseMath.N(body.Position);
                    rb.TurnTo = Quaternion.Normalize(PoseMath.N(body.Orientation));
                    rb.HasSteppedPoses = true;
                    PoseMath.SetWorldPose(rb.Object, rb.ShownTo, rb.TurnTo);
                }
            }
        }
        finally
        {
            _writingBack = false;
        }

        FindOverlaps();
        Dispatch();
    }

    void IInterpolatingSystem.ShowBetweenSteps(float fraction)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        _writingBack = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                if (rb.Interpolate && rb.HasSteppedPoses && !rb.IsKinematic)
                {
                    // The last step's start is shown at fraction 0, its end just before the next step runs.
                    PoseMath.SetWorldPose(rb.Object, Vector3.Lerp(rb.ShownFrom, rb.ShownTo, fraction), Quaternion.Slerp(rb.TurnFrom, rb.TurnTo, fraction));
                }
            }
        }
        finally
        {
            _writingBack = false;
        }
    }

    private static float Damping(float drag, float dt)
    {
        float d = drag * dt;
        return d <= 0f ? 0f : MathF.Min(d / (1f + d), 1f);
    }

    private static void DriveKinematic(RigidBody rb, JBody body, float dt)
    {
        var targetPos = PoseMath.WorldPosition(rb.Object);
        var targetRot = PoseMath.WorldRotation(rb.Object);
        var pos = PoseMath.N(body.Position);
        var rot = PoseMath.N(body.Orientation);
        var delta = targetPos - pos;
        var turn = Quaternion.Normalize(targetRot * Quaternion.Conjugate(rot));
        if (turn.W < 0)
        {
            turn = -turn;
        }

        float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        if (delta.LengthSquared() > 4f || angle > MathF.PI / 4f)
        {
            // A jump that far is a placement, not a motion: don't sweep other bodies along.
            body.Position = PoseMath.J(targetPos);
            body.Orientation = PoseMath.J(targetRot);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }

        body.Velocity = PoseMath.J(delta / dt);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float s = axis.Length();
        body.AngularVelocity = s > 1e-6f ? PoseMath.J(axis / s * (angle / dt)) : JVector.Zero;
    }

    // ---- bodies -----------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.Body != null)
        {
            return;
        }

        var obj = rb.Object;
        var body = _world.CreateRigidBody();
        RoomForContacts(body);
        body.Tag = rb;
        body.Position = PoseMath.J(PoseMath.WorldPosition(obj));
        body.Orientation = PoseMath.J(PoseMath.WorldRotation(obj));
        body.DeactivationTime = TimeSpan.MaxValue;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        rb.Body = body;
        rb.World = this;
        rb.Colliders ??= new List<Collider>();
        rb.Colliders.Clear();

        // Colliders that were shown before this body take it as their owner now.
        _scratch.Clear();
        obj.GetComponentsInChildren(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (c.Registered && !c.IsMesh && FindOwner(c) == rb)
            {
                Detach(c);
                Attach(c);
            }
        }

        _scratch.Clear();
        UpdateMass(rb);
        body.AllowedMotion = rb.AllowedAxes();
        if (!rb.IsKinematic)
        {
            var (v, w) = rb.StartVelocities;
            body.Velocity = PoseMath.J(v);
            body.AngularVelocity = PoseMath.J(w);
        }

        rb.HasSteppedPoses = false;
        _bodies.Add(rb);
        Listen(obj);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }

        rb.ForgetVelocities();
        _bodies.Remove(rb);
        rb.Body = null;
        var colliders = rb.Colliders!;
        _scratch.Clear();
        _scratch.AddRange(colliders);
        for (int i = 0; i < _scratch.Count; i++)
        {
            Detach(_scratch[i]);
        }

        colliders.Clear();
        _world.Remove(body);
        rb.World = null;

        // Colliders that stay shown fall back to another body above them, or become static.
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (c.Registered)
            {
                Attach(c);
            }
        }

        _scratch.Clear();
    }

    internal void UpdateMass(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }

        float scale = rb.InertiaScale;
        try
        {
            // Inertia from the shapes scaled to mass × scale, then the mass itself put back.
            body.SetMassInertia(rb.Mass * scale);
            var inverse = body.InverseInertia;
            body.SetMassInertia(inverse, 1f / rb.Mass, setAsInverse: true);
        }
        catch (InvalidOperationException)
        {
            float i = rb.Mass * scale;
            body.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.Mass);
        }
    }

    internal void UpdateMotionType(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }

        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        if (!rb.IsKinematic)
        {
            UpdateMass(rb);
            body.AllowedMotion = rb.AllowedAxes();
        }
    }

    internal void UpdateConstraints(RigidBody rb)
    {
        if (rb.Body != null)
        {
            rb.Body.AllowedMotion = rb.AllowedAxes();
        }
    }

    /// <summary>The nearest rigid body above a collider that owns it now or is about to be shown.</summary>
    private static RigidBody? FindOwner(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is RigidBody rb && !rb.IsDestroyed)
                {
                    if (rb.Body != null || (rb.IsActiveAndEnabled && !rb.IsShown))
                    {
                        return rb;
                    }
                }
            }
        }

        return null;
    }

    // ---- colliders --------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.Registered)
        {
            return;
        }

        c.Registered = true;
        if (c.Id == 0)
        {
            c.Id = ++_nextId;
        }

        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        Detach(c);
        EndPairsOf(c);
        c.Registered = false;
    }

    private void Attach(Collider c)
    {
        if (c.IsTrigger)
        {
            if (c.IsMesh)
            {
                _runtime.Log.Error($"{c}: a mesh collider cannot be a trigger; it is ignored.");
                return;
            }

            c.Owner = FindOwner(c);
            c.TriggerShape ??= Centred(c.CreatePrimitive(c.Object.LossyScale), c.Center * c.Object.LossyScale);
            _triggers.Add(c);
            return;
        }

        var owner = c.IsMesh ? null : FindOwner(c);
        if (owner == null)
        {
            MakeStatic(c);
            return;
        }

        c.Owner = owner;
        if (owner.Body != null)
        {
            AttachToBody(c, owner);
        }

        // Otherwise the owner is about to be shown and picks the collider up in AddBody.
    }

    private void Detach(Collider c)
    {
        if (c.IsTrigger)
        {
            _triggers.Remove(c);
            c.Owner = null;
            return;
        }

        if (c.StaticBody != null)
        {
            ForgetShapes(c);
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        else if (c.Owner is { } owner)
        {
            // The owner's body may be gone already (RemoveBody takes the whole body out of the world); the shapes'
            // entries in the owner map must go all the same, or they keep the collider and its scene alive.
            var shapes = c.Shapes;
            if (owner.Body is { } body && shapes != null)
            {
                for (int i = 0; i < shapes.Count; i++)
                {
                    body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
                }
            }

            ForgetShapes(c);
            owner.Colliders?.Remove(c);
            UpdateMass(owner);
        }
        else
        {
            ForgetShapes(c);
        }

        c.Shapes = null;
        c.Owner = null;
    }

    private void ForgetShapes(Collider c)
    {
        if (c.Shapes == null)
        {
            return;
        }

        foreach (var s in c.Shapes)
        {
            _owners.Remove(s);
        }
    }

    private void AttachToBody(Collider c, RigidBody rb)
    {
        var body = rb.Body!;
        var bodyPos = PoseMath.WorldPosition(rb.Object);
        var bodyRot = PoseMath.WorldRotation(rb.Object);
        var inv = Quaternion.Conjugate(bodyRot);
        var relPos = Vector3.Transform(PoseMath.WorldPosition(c.Object) - bodyPos, inv);
        var relRot = Quaternion.Normalize(inv * PoseMath.WorldRotation(c.Object));
        var scale = c.Object.LossyScale;
        var offset = relPos + Vector3.Transform(c.Center * scale, relRot);
        RigidBodyShape shape = c.CreatePrimitive(scale);
        if (offset.LengthSquared() > 1e-12f || MathF.Abs(relRot.W) < 0.999999f)
        {
            shape = new TransformedShape(shape, PoseMath.J(offset), JMatrix.CreateFromQuaternion(PoseMath.J(relRot)));
        }

        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _owners[shape] = c;
        c.Shapes = new List<RigidBodyShape>(1) { shape };
        c.Owner = rb;
        rb.Colliders!.Add(c);
        if (rb.Colliders.Count == 1)
        {
            body.Friction = c.Friction;
            body.Restitution = c.Restitution;
        }

        UpdateMass(rb);
    }

    private void MakeStatic(Collider c)
    {
        var obj = c.Object;
        var body = _world.CreateRigidBody();
        RoomForContacts(body);
        body.Tag = c;
        body.Position = PoseMath.J(PoseMath.WorldPosition(obj));
        body.Orientation = PoseMath.J(PoseMath.WorldRotation(obj));
        var shapes = new List<RigidBodyShape>();
        var scale = obj.LossyScale;
        if (c is MeshCollider mc)
        {
            shapes.AddRange(mc.TakeTriangles(scale));
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            var shape = Centred(c.CreatePrimitive(scale), c.Center * scale);
            shapes.Add(shape);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }

        body.MotionType = MotionType.Static;
        body.Friction = c.Friction;
        body.Restitution = c.Restitution;
        foreach (var s in shapes)
        {
            _owners[s] = c;
        }

        c.Shapes = shapes;
        c.StaticBody = body;
        c.Owner = null;
        Listen(obj);
    }

    private static RigidBodyShape Centred(RigidBodyShape shape, Vector3 offset) =>
        offset.LengthSquared() > 1e-12f ? new TransformedShape(shape, PoseMath.J(offset)) : shape;

    // ---- following transforms set from code ------------------------------------------------

    private void Listen(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            o.TransformListener ??= this;
        }
    }

    void ITransformListener.TransformChanged(SceneObject obj)
    {
        if (!_writingBack)
        {
            Resync(obj);
        }
    }

    private void Resync(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case RigidBody { Body: { } body } rb when !rb.IsKinematic:
                    rb.ShownFrom = rb.ShownTo = PoseMath.WorldPosition(o);
                    rb.TurnFrom = rb.TurnTo = PoseMath.WorldRotation(o);
                    body.Position = PoseMath.J(rb.ShownTo);
                    body.Orientation = PoseMath.J(rb.TurnTo);
                    break;
                case Collider { StaticBody: { } sb }:
                    sb.Position = PoseMath.J(PoseMath.WorldPosition(o));
                    sb.Orientation = PoseMath.J(PoseMath.WorldRotation(o));
                    break;
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Resync(children[i]);
        }
    }

    // ---- raycasts ---------------------------------------------------------------------------

    /// <summary>Casts a ray against solid colliders (triggers are not hit).</summary>
    /// <param name="layerMask">Bit n set hits colliders on layer n.</param>
    /// <param name="ignore">A rigid body whose colliders the ray passes through (a car's own body).</param>
    /// <param name="filter">Returns false for colliders the ray should pass through.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = AllLayers, RigidBody? ignore = null, Func<Collider, bool>? filter = null)
    {
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f)
        {
            hit = default;
            return false;
        }

        var dir = direction / len;
        _rayMask = layerMask;
        _rayIgnore = ignore;
        _rayFilter = filter;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = _world.DynamicTree.RayCast(PoseMath.J(origin), PoseMath.J(dir), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        }
        finally
        {
            _rayIgnore = null;
            _rayFilter = null;
        }

        if (!found || proxy is not RigidBodyShape shape || !_owners.TryGetValue(shape, out var collider))
        {
            hit = default;
            return false;
        }

        var n = PoseMath.N(normal);

        // A ray that starts inside a shape reports no normal; face it back along the ray.
        hit = new RaycastHit(origin + (dir * lambda), n.LengthSquared() > 1e-12f ? n : -dir, lambda, collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_owners.TryGetValue(s, out var c))
        {
            return false;
        }

        if ((_rayMask & (1 << (c.Layer & 31))) == 0)
        {
            return false;
        }

        if (_rayIgnore != null && c.Owner == _rayIgnore)
        {
            return false;
        }

        return _rayFilter == null || _rayFilter(c);
    }

    // ---- triggers ---------------------------------------------------------------------------

    private void FindOverlaps()
    {
        _now.Clear();
        _nowSet.Clear();

        // A trigger of no body (a checkpoint, a pickup, a zone) can only be set off by a body's shape or a body's
        // trigger, and a level has hundreds of the first and a handful of the others. So the boxes of the bodies'
        // shapes, a little larger than the shapes, are taken once: a trigger that meets none of them has nothing to
        // find in the tree. What is found, and in what order, is as if every trigger had asked the tree.
        _bodyBoxes.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body!;
            var pos = body.Position;
            var rot = body.Orientation;
            foreach (var shape in body.Shapes)
            {
                shape.CalculateBoundingBox(rot, pos, out var box);
                _bodyBoxes.Add(new JBoundingBox(box.Min - BodyBoxMargin, box.Max + BodyBoxMargin));
            }
        }

        _ownedTriggers.Clear();
        for (int t = 0; t < _triggers.Count; t++)
        {
            if (_triggers[t].Owner != null)
            {
                _ownedTriggers.Add(t);
            }
        }

        int firstOwned = 0;
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var tShape = trigger.TriggerShape!;
            var tPos = PoseMath.J(PoseMath.WorldPosition(trigger.Object));
            var tRot = PoseMath.J(PoseMath.WorldRotation(trigger.Object));
            tShape.CalculateBoundingBox(tRot, tPos, out var box);
            bool owned = trigger.Owner != null;
            while (firstOwned < _ownedTriggers.Count && _ownedTriggers[firstOwned] <= t)
            {
                firstOwned++;
            }

            if (owned || MeetsABody(box))
            {
                _hits.Clear();
                _world.DynamicTree.Query(_hits, box);
                for (int h = 0; h < _hits.Count; h++)
                {
                    if (_hits[h] is not RigidBodyShape shape || !_owners.TryGetValue(shape, out var other) || !Eligible(trigger, other))
                    {
                        continue;
                    }

                    var body = shape.RigidBody;
                    if (body == null)
                    {
                        continue;
                    }

                    var oRot = body.Orientation;
                    var oPos = body.Position;
                    if (NarrowPhase.Overlap(tShape, shape, tRot, oRot, tPos, oPos))
                    {
                        AddPair(new TriggerPair(trigger, other));
                    }
                }
            }

            // Trigger against trigger, each pair once; two triggers of no body never report each other, so one of
            // those looks only at the bodies' triggers after it.
            int count = owned ? _triggers.Count - (t + 1) : _ownedTriggers.Count - firstOwned;
            for (int k = 0; k < count; k++)
            {
                int u = owned ? t + 1 + k : _ownedTriggers[firstOwned + k];
                var other = _triggers[u];
                if (!Eligible(trigger, other))
                {
                    continue;
                }

                var oShape = other.TriggerShape!;
                var oPos = PoseMath.J(PoseMath.WorldPosition(other.Object));
                var oRot = PoseMath.J(PoseMath.WorldRotation(other.Object));
                oShape.CalculateBoundingBox(oRot, oPos, out var oBox);
                if (!JBoundingBox.Disjoint(box, oBox) && NarrowPhase.Overlap(tShape, oShape, tRot, oRot, tPos, oPos))
                {
                    AddPair(trigger.Id < other.Id ? new TriggerPair(trigger, other) : new TriggerPair(other, trigger));
                }
            }
        }

        _hits.Clear();
        for (int i = 0; i < _now.Count; i++)
        {
            if (!_liveSet.Contains(_now[i]))
            {
                _events.Add(new TriggerEvent(_now[i], true));
            }
        }

        for (int i = 0; i < _live.Count; i++)
        {
            if (!_nowSet.Contains(_live[i]))
            {
                _events.Add(new TriggerEvent(_live[i], false));
            }
        }

        (_live, _now) = (_now, _live);
        (_liveSet, _nowSet) = (_nowSet, _liveSet);
    }

    // How much larger than a body's shape its box is taken when triggers look for bodies: well past any tolerance
    // the overlap test allows, so the short cut never misses a touch the full search would have found.
    private static readonly JVector BodyBoxMargin = new(0.25f, 0.25f, 0.25f);

    private bool MeetsABody(in JBoundingBox box)
    {
        for (int i = 0; i < _bodyBoxes.Count; i++)
        {
            if (!JBoundingBox.Disjoint(box, _bodyBoxes[i]))
            {
                return true;
            }
        }

        return false;
    }

    // Two static volumes never report each other; neither do two parts of one body.
    private static bool Eligible(Collider trigger, Collider other) =>
        other != trigger && (trigger.Owner != null || other.Owner != null) && trigger.Owner != other.Owner;

    private void AddPair(TriggerPair pair)
    {
        if (_nowSet.Add(pair))
        {
            _now.Add(pair);
        }
    }

    /// <summary>Ends every overlap of a collider that leaves the world (hidden, destroyed), reporting the exits.</summary>
    private void EndPairsOf(Collider c)
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            if (p.A == c || p.B == c)
            {
                _live.RemoveAt(i);
                _liveSet.Remove(p);
                _events.Add(new TriggerEvent(p, false));
            }
        }
    }

    private void Dispatch()
    {
        if (_dispatching)
        {
            return;
        }

        _dispatching = true;
        try
        {
            // Handlers may hide or destroy colliders; the exits that causes are appended and delivered here too.
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Raise(e.Pair.A, e.Pair.B, e.Enter);
                Raise(e.Pair.B, e.Pair.A, e.Enter);
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private void Raise(Collider self, Collider other, bool enter)
    {
        var target = self.Object;
        Deliver(target, other.Object, enter);
        var owner = self.Owner?.Object;
        if (owner != null && owner != target)
        {
            Deliver(owner, other.Object, enter);
        }
    }

    // Entries go to enabled components of active objects; exits also reach an object that was just hidden.
    private void Deliver(SceneObject obj, SceneObject other, bool enter)
    {
        if (enter && !obj.ActiveInHierarchy)
        {
            return;
        }

        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Enabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    c.TriggerEntered(other);
                }
                else
                {
                    c.TriggerExited(other);
                }
            }
            catch (Exception e)
            {
                _runtime.ReportException(e, c);
            }
        }
    }

    private readonly record struct TriggerPair(Collider A, Collider B);

    private readonly record struct TriggerEvent(TriggerPair Pair, bool Enter);
}
