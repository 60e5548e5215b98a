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

    public float LookAhead { get; set; } = 25f;

    /// <summary>Steers towards a point on the centre line ahead of the car and holds the gas.</summary>
    public void Drive(SceneObject car, bool nos = false)
    {
        _host.Hold(Key.Up);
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
        var to = new Vector3(0f, 0f, pos.Z - LookAhead) - new Vector3(pos.X, 0f, pos.Z);
        float cross = (fwd.Z * to.X) - (fwd.X * to.Z);
        float dot = (fwd.X * to.X) + (fwd.Z * to.Z);
        float error = MathF.Atan2(-cross, dot); // positive: the target lies to the right
        _host.Input.SetKey(Key.Right, error > 0.02f);
        _host.Input.SetKey(Key.Left, error < -0.02f);
    }

    public void Stop()
    {
        foreach (var k in new[] { Key.Up, Key.Left, Key.Right, Key.LeftShift })
        {
            _host.Release(k);
        }
    }
}
