using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Stunts;

/// <summary>Circles an object about the world's up axis through another object, turning with it.</summary>
public sealed class MoveAround : Component
{
    public SceneObject dest = null!;
    public float speed;

    protected override void Frame()
    {
        Object.RotateAround(dest.Position, Vector3.UnitY, speed * 20f * Clock.DeltaTime);
    }
}
