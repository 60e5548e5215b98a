using System.Numerics;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Cameras;

/// <summary>Keeps a camera out of solid geometry: pulls it in along the line from what it watches to where it wants to be.</summary>
/// <remarks>
/// The pull-in is immediate (a camera may never sit inside a wall for a frame); letting go eases out, so a camera that
/// brushes a ramp's edge slides back rather than pops.
/// </remarks>
public struct CameraClearance
{
    /// <summary>Distance kept from the surface hit, enough for the near clip plane and the corners of a wide view.</summary>
    public const float Margin = 0.45f;

    /// <summary>How quickly a released camera eases back out to its full distance (share of the way per second).</summary>
    public const float EaseOut = 3f;

    private float _reach;
    private bool _has;

    /// <summary>The last cast hit something.</summary>
    public bool Blocked { get; private set; }

    /// <summary>Forgets the eased reach (a camera placed afresh).</summary>
    public void Reset() => _has = false;

    /// <summary>
    /// Where the camera may stand on the way from <paramref name="pivot"/> to <paramref name="wanted"/>, with the
    /// bodies of <paramref name="ignore"/> (the car being watched) left out.
    /// </summary>
    public Vector3 Resolve(PhysicsWorld world, Vector3 pivot, Vector3 wanted, RigidBody? ignore, int layerMask, float dt)
    {
        var to = wanted - pivot;
        float full = to.Length();
        if (full < 1e-4f)
        {
            return wanted;
        }

        var dir = to / full;
        float allowed = full;
        Blocked = world.Raycast(pivot, dir, full + Margin, out var hit, layerMask, ignore);
        if (Blocked)
        {
            allowed = MathF.Max(0f, hit.Distance - Margin);
        }

        if (!_has || allowed < _reach)
        {
            _reach = allowed;
        }
        else
        {
            _reach += (allowed - _reach) * MathF.Min(1f, EaseOut * dt);
        }

        _has = true;
        _reach = MathF.Min(_reach, full);
        return pivot + (dir * _reach);
    }
}
