using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Airtime.Platform.Engine;

/// <summary>A named object of a scene: a transform in a hierarchy, an active flag and a list of components.</summary>
/// <remarks>
/// Axes follow the right-handed convention of the renderer: +Y is up, -Z is forward and +X is right.
/// An object that belongs to no scene is a template: its components get no callbacks until a copy of it is made.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> ComponentList = new();
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public Runtime? Runtime => Scene?.Runtime;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set by the physics layer when it has a body for this object, so moving the object can move the body.</summary>
    internal ITransformListener? TransformListener { get; set; }

    internal bool ActiveInHierarchyCached { get; set; }

    // ---- activation -------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and it lives in a running scene.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        Scene?.Runtime.Lifecycle.RefreshActivation(this);
    }

    internal bool ComputeActiveInHierarchy() =>
        Scene != null && !IsDestroyed && _activeSelf && (_parent == null || _parent.ActiveInHierarchyCached);

    // ---- hierarchy --------------------------------------------------------------------------

    public SceneObject? Parent => _parent;

    public int ChildCount => _children.Count;

    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The children as the list itself, so engine walks run without boxing an enumerator.</summary>
    internal List<SceneObject> ChildList => _children;

    public SceneObject GetChild(int index) => _children[index];

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null)
            {
                o = o._parent;
            }

            return o;
        }
    }

    /// <summary>Moves this object under a new parent (or to the scene root), keeping its world placement if asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = false)
    {
        if (parent == _parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot be parented to itself or its own child.");
            }
        }

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            Scene?.Roots.Remove(this);
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (Scene != parent.Scene)
            {
                if (Scene != null && parent.Scene != null)
                {
                    SetSceneRecursive(parent.Scene);
                }
            }
        }
        else
        {
            Scene?.Roots.Add(this);
        }

        if (keepWorldPlacement)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(worldScale.X / ps.X, worldScale.Y / ps.Y, worldScale.Z / ps.Z);
        }

        TransformChanged();
        Scene?.Runtime.Lifecycle.RefreshActivation(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children)
        {
            c.SetSceneRecursive(scene);
        }
    }

    internal void AddChildRaw(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>Moves this object to a position among its siblings (0 is first, drawn first).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? Scene?.Roots;
        if (list == null || !list.Remove(this))
        {
            return;
        }

        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    internal void RemoveChildRaw(SceneObject child)
    {
        _children.Remove(child);
        child._parent = null;
    }

    public SceneObject AddChild(string name)
    {
        var child = new SceneObject(name) { Scene = Scene };
        AddChildRaw(child);
        Scene?.Runtime.Lifecycle.RefreshActivation(child);
        return child;
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Body/Spoiler".</summary>
    public SceneObject? FindChild(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o._children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            o = next;
        }

        return o;
    }

    /// <summary>Depth-first search of this object's subtree (itself included) for a name.</summary>
    public SceneObject? FindInTree(string name)
    {
        if (Name == name)
        {
            return this;
        }

        foreach (var c in _children)
        {
            var f = c.FindInTree(name);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = _parent; p != null; p = p._parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    // ---- components -------------------------------------------------------------------------

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(Component.Members)] Type type)
    {
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Object = this;
        ComponentList.Add(c);
        Scene?.Runtime.Lifecycle.ComponentAdded(c);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public T RequireComponent<T>()
        where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public T? GetComponentInChildren<T>(bool includeInactive = true)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy || Scene == null)
        {
            var own = GetComponent<T>();
            if (own != null)
            {
                return own;
            }
        }

        foreach (var c in _children)
        {
            var f = c.GetComponentInChildren<T>(includeInactive);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true)
        where T : class
    {
        if (!includeInactive && Scene != null && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }

        foreach (var c in _children)
        {
            c.GetComponentsInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    // ---- transform --------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            TransformChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            TransformChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            TransformChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention: v * M).</summary>
    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null)
            {
                _localPosition = value;
            }
            else
            {
                Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
                _localPosition = Vector3.Transform(value, inv);
            }

            TransformChanged();
        }
    }

    public Quaternion Rotation
    {
        // q1 * q2 turns by q2 first, then by q1: the local turn happens inside the parent's.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set
        {
            _localRotation = _parent == null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            TransformChanged();
        }
    }

    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>Sets world position and rotation together (one notification to the physics layer).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var listener = TransformListener;
        TransformListener = null;
        Position = position;
        Rotation = rotation;
        TransformListener = listener;
        TransformChanged();
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Back => -Forward;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves by an offset, in world axes or in the object's own axes.</summary>
    public void Translate(Vector3 offset, bool ownAxes = true) =>
        Position += ownAxes ? Vector3.Transform(offset, Rotation) : offset;

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool ownAxes = true)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        Rotation = ownAxes ? Rotation * q : q * Rotation;
    }

    /// <summary>Rotates about an axis through the object's position, in degrees.</summary>
    public void Rotate(Vector3 axis, float degrees, bool ownAxes = true)
    {
        var worldAxis = ownAxes ? TransformDirection(axis) : axis;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), MathUtil.Rad(degrees));
        Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving and turning the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Rad(degrees));
        var offset = Position - point;
        var listener = TransformListener;
        TransformListener = null;
        Position = point + Vector3.Transform(offset, q);
        Rotation = q * Rotation;
        TransformListener = listener;
        TransformChanged();
    }

    /// <summary>Turns the object so its forward axis points at a world point.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(dir, up);
    }

    private void TransformChanged() => TransformListener?.TransformChanged(this);

    public override string ToString() => Name;
}

/// <summary>Told when an object's transform is set from outside, so a physics body can follow it.</summary>
internal interface ITransformListener
{
    void TransformChanged(SceneObject obj);
}
