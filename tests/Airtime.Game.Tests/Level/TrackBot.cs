using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;

namespace Airtime.Game.Tests.Level;

/// <summary>Drives a car down the fixture road through the keyboard, as a player would: gas held, steering by the arrows.</summary>
internal sealed class TrackBot
{
    private readonly HeadlessHost _host;

    public TrackBot(HeadlessHost host)
    {
        _host = host;
    }

    private int _frame;

    /// <summary>Steers towards a point on the centre line ahead of the car and holds the gas.</summary>
    /// <remarks>The steering keys are pulsed in proportion to the heading error, as a careful player taps them.</remarks>
    public void Drive(SceneObject car, bool nos = false)
    {
        _frame++;
        if (nos)
        {
            _host.Hold(Key.LeftShift);
        }
        else
        {
            _host.Release(Key.LeftShift);
        }

        var pos = car.Position;
        var fwd = car.Forward;
        var to = new Vector3(0f, 0f, pos.Z - 30f) - new Vector3(pos.X, 0f, pos.Z);
        float cross = (fwd.Z * to.X) - (fwd.X * to.Z);
        float dot = (fwd.X * to.X) + (fwd.Z * to.Z);
        float error = MathF.Atan2(-cross, dot); // positive: the target lies to the right

        // Off the gas while the car points well away from the road, so a slide can settle.
        _host.Input.SetKey(Key.Up, MathF.Abs(error) < 0.6f);
        int duty = (int)MathF.Min(4f, MathF.Abs(error) * 25f);
        bool steer = (_frame % 4) < duty;
        _host.Input.SetKey(Key.Right, steer && error > 0f);
        _host.Input.SetKey(Key.Left, steer && error < 0f);
    }

    public void Stop()
    {
        foreach (var k in new[] { Key.Up, Key.Left, Key.Right, Key.LeftShift })
        {
            _host.Release(k);
        }
    }
}
