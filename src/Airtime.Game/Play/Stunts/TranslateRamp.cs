using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Stunts;

/// <summary>Slides a ramp or obstacle backwards along its own axes.</summary>
public sealed class TranslateRamp : Component
{
    public float speed;

    protected override void Frame()
    {
        // Own backward axis is +Z.
        Object.Translate(Vector3.UnitZ * (speed * Clock.DeltaTime));
    }
}
