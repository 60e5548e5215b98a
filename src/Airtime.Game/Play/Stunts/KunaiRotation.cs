using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Stunts;

/// <summary>Spins an object about its own axes, in degrees per second of game time.</summary>
public sealed class KunaiRotation : Component
{
    public float xSpeed;
    public float ySpeed;
    public float zSpeed;

    protected override void Frame()
    {
        float dt = Clock.DeltaTime;
        Object.Rotate(new Vector3(xSpeed * dt, ySpeed * dt, zSpeed * dt));
    }
}
