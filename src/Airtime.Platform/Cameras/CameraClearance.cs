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

    /// <summary>How quickly a released camera eases back out to its full distance (per second, exponential).</summary>
    public const float EaseOut = 3f;

    /// <summary>Nearer than this the camera gives up its line and looks down from above the car.</summary>
    public const float MinReach = 2.5f;

    /// <summary>How high above the car that view is.</summary>
    public const float AboveHeight = 4.5f;

    private float _shortfall;
    private bool _above;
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
        float nearest = Nearest(world, pivot, dir, full + Margin, ignore, layerMask);
        Blocked = nearest < full + Margin;
        float allowed = Blocked ? MathF.Max(0f, nearest - Margin) : full;

        // What is eased is how far the camera is pulled in, not its distance, so a clear line follows the car at once.
        float shortfall = full - allowed;
        if (!_has || shortfall > _shortfall)
        {
            _shortfall = shortfall;
        }
        else
        {
            _shortfall = shortfall + ((_shortfall - shortfall) * MathF.Exp(-EaseOut * dt));
        }

        _has = true;
        float reach = Math.Clamp(full - _shortfall, 0f, allowed);

        // Pulled in so far that the view would be all car: look down from above it instead, if that is clear.
        float below = _above ? MinReach + 1f : MinReach;
        _above = false;
        if (reach < below && full > MinReach)
        {
            float rise = MathF.Min(full, AboveHeight);
            if (Nearest(world, pivot, Vector3.UnitY, rise + Margin, ignore, layerMask) >= rise + Margin)
            {
                _above = true;
                return pivot + (Vector3.UnitY * rise);
            }
        }

        return pivot + (dir * reach);
    }

    /// <summary>
    /// Distance from <paramref name="from"/> along <paramref name="dir"/> to the first solid surface within
    /// <paramref name="length"/>, whichever way the surface faces; <paramref name="length"/> when there is none.
    /// </summary>
    /// <remarks>
    /// Triangle surfaces only stop rays that meet their front, so a road deck seen from below (a car falling past
    /// its edge) lets a ray through. Casting back from the far end finds those; a few casts walk back over stacked ones.
    /// </remarks>
    public static float Nearest(PhysicsWorld world, Vector3 from, Vector3 dir, float length, RigidBody? ignore, int layerMask = PhysicsWorld.AllLayers)
    {
        float nearest = length;
        if (world.Raycast(from, dir, length, out var hit, layerMask, ignore))
        {
            nearest = hit.Distance;
        }

        // Back from the far end towards the start, each cast stopping short of the last surface found.
        float end = length;
        for (int i = 0; i < 4 && end > 1e-3f; i++)
        {
            var back = from + (dir * end);
            if (!world.Raycast(back, -dir, end, out var h, layerMask, ignore))
            {
                break;
            }

            float at = end - h.Distance;
            if (at < nearest)
            {
                nearest = at;
            }

            end = at - 1e-3f;
        }

        return nearest;
    }
}
