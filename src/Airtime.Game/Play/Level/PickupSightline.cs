using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Play.Level;

/// <summary>
/// Keeps a row of pickups (its children: coins or NOS bottles) from hiding the player's car: a pickup that comes
/// between the camera being drawn from and the car is not drawn until it is out of the way. Pickups have no solid
/// collider for the cameras to pull in against, so they make way themselves; their triggers still catch the car.
/// </summary>
/// <remarks>Runs once the frame's cameras are placed (a view system), so it judges the view that is drawn.</remarks>
public sealed class PickupSightline : Component, IViewSystem
{
    /// <summary>The part of a pickup that can hide something, as a ball in the pickup's own space.</summary>
    public Vector3 Center;

    public float Radius = 1f;

    /// <summary>How much of the car must stay clear around the line to its roof, metres (it widens towards the car).</summary>
    public const float CarRadius = 1.8f;

    /// <summary>Room kept around a pickup beyond its ball.</summary>
    public const float Margin = 0.4f;

    [NotCopied]
    private readonly List<MeshRenderer> _renderers = new();

    [NotCopied]
    private readonly List<Camera> _cameras = new();

    [NotCopied]
    private Runtime? _registered;

    protected override void Started()
    {
        _renderers.Clear();
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].GetComponent<MeshRenderer>();
            if (r != null)
            {
                _renderers.Add(r);
            }
        }

        _cameras.Clear();
        _cameras.AddRange(Runtime.FindAll<Camera>(includeInactive: true));
        Register();
    }

    protected override void Shown()
    {
        if (_renderers.Count > 0)
        {
            Register();
        }
    }

    protected override void Hidden() => Unregister();

    protected override void Destroyed() => Unregister();

    public void ViewPlaced()
    {
        if (IsDestroyed || !Object.ActiveInHierarchy)
        {
            Unregister();
            return;
        }

        if (!Enabled)
        {
            return;
        }

        var car = Levelmanager.instance?.MainPlayer;
        var cam = ActiveCamera();
        bool watching = car != null && !car.IsDestroyed && cam != null;
        var eye = watching ? cam!.Object.Position : Vector3.Zero;
        var roof = watching ? car!.Position + new Vector3(0f, 0.9f, 0f) : Vector3.Zero;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.IsDestroyed)
            {
                continue;
            }

            bool hide = watching && Hides(eye, roof, WorldCenter(r.Object), WorldRadius(r.Object) + Margin, CarRadius);
            r.Enabled = !hide;
        }
    }

    /// <summary>The pickup's ball in the world.</summary>
    public Vector3 WorldCenter(SceneObject pickup) => pickup.TransformPoint(Center);

    public float WorldRadius(SceneObject pickup)
    {
        var s = pickup.LossyScale;
        return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>
    /// A ball at <paramref name="center"/> comes between <paramref name="eye"/> and <paramref name="target"/>: it
    /// touches the cone from the eye to a disc of <paramref name="targetRadius"/> around the target (0: the line itself).
    /// </summary>
    public static bool Hides(Vector3 eye, Vector3 target, Vector3 center, float radius, float targetRadius)
    {
        var line = target - eye;
        float length = line.Length();
        if (length < 1e-4f)
        {
            return Vector3.DistanceSquared(center, eye) < radius * radius;
        }

        var dir = line / length;
        float along = Vector3.Dot(center - eye, dir);
        if (along < -radius || along > length)
        {
            return false; // behind the camera, or beyond the car
        }

        float t = Math.Clamp(along, 0f, length);
        float reach = radius + (targetRadius * t / length);
        return Vector3.DistanceSquared(center, eye + (dir * t)) < reach * reach;
    }

    // The camera the window draws from: the enabled one on a shown object with the greatest depth.
    private Camera? ActiveCamera()
    {
        Camera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth))
            {
                best = c;
            }
        }

        return best;
    }

    private void Register()
    {
        if (_registered == null && Object.Scene?.Runtime is { } runtime)
        {
            runtime.AddViewSystem(this);
            _registered = runtime;
        }
    }

    private void Unregister()
    {
        if (_registered != null)
        {
            _registered.RemoveViewSystem(this);
            _registered = null;
        }
    }
}
