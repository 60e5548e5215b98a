#pragma warning disable CS8981 // the game's own lower-case names

using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Stunts;

// Components that track content may carry with no behaviour of their own.

/// <summary>Holds a spin speed; does nothing with it.</summary>
public sealed class rotator : Component
{
    public float speed;
}

/// <summary>Holds car-handling settings and wheel references; nothing uses them.</summary>
public sealed class rotationset : Component
{
    public float steerAngle;
    public float motorTorque;
    public float brakeTorque;
    public List<SceneObject> wheels = new();
}

/// <summary>No behaviour.</summary>
public sealed class StarRotate : Component
{
}

/// <summary>No behaviour.</summary>
public sealed class RotateCar : Component
{
}
