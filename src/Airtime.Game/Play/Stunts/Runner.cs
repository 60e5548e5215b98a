using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Stunts;

/// <summary>Rolls an obstacle along the world's forward axis by a fixed step per frame, speeding up to 1 per frame.</summary>
/// <remarks>The step is per frame, not per second, so it follows the frame rate and ignores pause.</remarks>
public sealed class Runner : Component
{
    private static readonly Vector3 WorldForward = -Vector3.UnitZ;

    public float speed = 0.01f;
    public float acceleration = 1f;

    protected override void Frame()
    {
        if (speed < 1f)
        {
            speed += acceleration * Clock.DeltaTime;
        }

        Object.Translate(WorldForward * speed, ownAxes: false);
    }
}
