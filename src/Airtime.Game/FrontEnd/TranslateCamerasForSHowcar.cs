using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Game.FrontEnd;

/// <summary>Slides a showroom camera along one of its own axes at a constant speed.</summary>
public sealed class TranslateCamerasForSHowcar : Component
{
    public float speed;

    /// <summary>Forward, right, left, up: the first one set wins.</summary>
    public bool F;
    public bool S;
    public bool T;
    public bool U;

    protected override void Frame()
    {
        Vector3 dir;
        if (F)
        {
            dir = -Vector3.UnitZ;
        }
        else if (S)
        {
            dir = Vector3.UnitX;
        }
        else if (T)
        {
            dir = -Vector3.UnitX;
        }
        else if (U)
        {
            dir = Vector3.UnitY;
        }
        else
        {
            return;
        }

        Object.Translate(dir * (speed * Clock.DeltaTime));
    }
}
