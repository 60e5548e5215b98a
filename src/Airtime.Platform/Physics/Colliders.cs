using System.Numerics;
using Airtime.Platform.Engine;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Airtime.Platform.Physics;

/// <summary>A collision volume placed by its object's transform; a trigger reports overlaps instead of colliding.</summary>
/// <remarks>
/// Under a rigid body (on its object or a child) the collider is part of that body's compound shape;
/// with no rigid body above it, it is a static collider of its own.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>Reports entry and exit of other colliders instead of colliding with them.</summary>
    public bool IsTrigger;

    /// <summary>Offset of the volume from its object's origin, in the object's own axes (before scale).</summary>
    public Vector3 Center;

    /// <summary>Layer 0 to 31, for raycast masks.</summary>
    public int Layer;

    public float Friction = 0.6f;

    public float Restitution;

    [NotCopied]
    internal RigidBody? Owner;

    [NotCopied]
    internal Jitter2.Dynamics.RigidBody? StaticBody;

    [NotCopied]
    internal List<RigidBodyShape>? Shapes;

    // Triggers keep one free shape in their own frame; it never enters the Jitter world.
    [NotCopied]
    internal RigidBodyShape? TriggerShape;

    [NotCopied]
    internal bool Registered;

    [NotCopied]
    internal int Id;

    /// <summary>The rigid body this collider moves with; null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Owner;

    /// <summary>The collider's primitive in its object's frame, scale applied, centred on the object.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    internal virtual bool IsMesh => false;

    protected internal override void Shown() => PhysicsWorld.Of(Runtime).AddCollider(this);

    protected internal override void Hidden()
    {
        if (Registered)
        {
            PhysicsWorld.Of(Runtime).RemoveCollider(this);
        }
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A box of a given size.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var s = Abs(Size * scale);
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

/// <summary>A sphere of a given radius (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var s = Abs(scale);
        return new SphereShape(MathF.Max(Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f));
    }
}

/// <summary>A capsule: a cylinder with half-sphere ends; <see cref="Height"/> is the whole length.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    /// <summary>The capsule's axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction = 1;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var s = Abs(scale);
        float along = Direction == 0 ? s.X : Direction == 2 ? s.Z : s.Y;
        float across = Direction == 0 ? MathF.Max(s.Y, s.Z) : Direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = MathF.Max(Radius * across, 1e-3f);
        float length = MathF.Max((Height * along) - (2f * r), 0f);
        var capsule = new CapsuleShape(r, length);
        if (Direction == 1)
        {
            return capsule;
        }

        // Jitter's capsule lies along Y; turn it onto the chosen axis.
        var turn = Direction == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return new TransformedShape(capsule, JVector.Zero, JMatrix.CreateFromQuaternion(PoseMath.J(turn)));
    }
}

/// <summary>The convex hull of a set of points in the object's frame (ramps, wedges, car bodies).</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] Points = Array.Empty<Vector3>();

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        if (Points.Length < 4)
        {
            throw new InvalidOperationException($"ConvexCollider on '{Object.Name}' needs at least four points.");
        }

        var pts = new JVector[Points.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = PoseMath.J(Points[i] * scale);
        }

        return new PointCloudShape(pts);
    }
}

/// <summary>A static triangle mesh (counter-clockwise triangles face outward; only front faces collide).</summary>
/// <remarks>Always static: it ignores rigid bodies above it, and moves only when its own transform is set.</remarks>
public sealed class MeshCollider : Collider
{
    public Rendering.Mesh? Mesh;

    /// <summary>Triangles made ahead of the attach (see <see cref="PhysicsWorld.PrepareShapes"/>); copies of a template
    /// share it, and the first copy attached at the scale it was made for takes it.</summary>
    internal PreparedTriangles? Prepared;

    internal override bool IsMesh => true;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        throw new NotSupportedException("A mesh collider is made of many triangle shapes.");

    /// <summary>The collision triangles at a scale: the ones made ahead when they fit, else made now.</summary>
    internal List<RigidBodyShape> TakeTriangles(Vector3 scale)
    {
        if (Prepared is { } ready && ready.Scale == scale && ready.Mesh == Mesh && Interlocked.Exchange(ref ready.Shapes, null) is { } shapes)
        {
            return shapes;
        }

        return CreateTriangles(scale);
    }

    internal List<RigidBodyShape> CreateTriangles(Vector3 scale)
    {
        var mesh = Mesh ?? throw new InvalidOperationException($"MeshCollider on '{Object.Name}' has no mesh.");
        var verts = new JVector[mesh.Positions.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            verts[i] = PoseMath.J(mesh.Positions[i] * scale);
        }

        var tm = new TriangleMesh(verts, mesh.Indices);
        var shapes = new List<RigidBodyShape>(mesh.Indices.Length / 3);
        foreach (var t in TriangleShape.CreateAllShapes(tm))
        {
            shapes.Add(t);
        }

        return shapes;
    }
}

/// <summary>A mesh collider's triangles made off the main thread for one mesh and scale, waiting to be attached once.</summary>
internal sealed class PreparedTriangles
{
    public required Rendering.Mesh Mesh { get; init; }

    public required Vector3 Scale { get; init; }

    public List<RigidBodyShape>? Shapes;
}
