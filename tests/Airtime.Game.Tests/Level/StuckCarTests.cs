using System.Numerics;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Level;

/// <summary>A car left at rest on its side is put back: for free on the road, for a chance off it.</summary>
public class StuckCarTests
{
    private sealed record Seen(int ChancesBefore, int ChancesAfter, int Falls, int PutBack, float FromRespawn, double StuckFor);

    /// <summary>Plays level 1 with the bot and, on the straight before the curve, lays the car on its side at rest
    /// <paramref name="across"/> metres right of the road's centre (on a ledge of its own when off the road).</summary>
    private static Seen LayOnItsSide(float across)
    {
        // Past the checkpoint at the start of the curve's section, so there is a chance to spend.
        const float at = 360f;
        Seen? seen = null;
        int chances = -1;
        int falls = 0;
        double laid = double.NaN;
        BotRunner.Run(0, 0, maxGameSeconds: 120f, watch: (host, bot) =>
        {
            var lm = Levelmanager.instance!;
            var car = bot.Object;
            var body = car.GetComponent<RigidBody>()!;
            var stuck = car.GetComponent<StuckCar>()!;
            if (chances < 0 && bot.Distance > at - 15f)
            {
                var track = lm.Openlevel!.GetComponentInChildren<TrackInfo>()!.Object;
                var road = LevelCatalog.Line(0).At(at);
                var spot = track.TransformPoint(road.PointAt(across, 1.2f));
                if (across > road.Width)
                {
                    var ledge = host.Scene.CreateObject("Ledge");
                    ledge.Position = spot - new Vector3(0f, 1.7f, 0f);
                    ledge.AddComponent<BoxCollider>().Size = new Vector3(8f, 1f, 8f);
                }

                var facing = MathUtil.LookRotation(track.TransformDirection(road.Forward), Vector3.UnitY);
                car.SetPositionAndRotation(spot, facing * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                chances = lm.ChanceCounter;
                falls = lm.Falls;
                laid = host.Clock.Time;
            }
            else if (seen == null && chances >= 0 && (stuck.PutBack > 0 || lm.Falls > falls))
            {
                seen = new Seen(chances, lm.ChanceCounter, lm.Falls - falls, stuck.PutBack,
                    Vector3.Distance(car.Position, lm.RespawnPoint.Position), host.Clock.Time - laid);
            }
        });

        return seen ?? throw new Xunit.Sdk.XunitException("the car was never put back");
    }

    [Fact]
    public void On_the_road_the_car_goes_back_to_the_respawn_point_after_two_seconds_and_keeps_its_chances()
    {
        var seen = LayOnItsSide(0f);
        Assert.Equal(1, seen.PutBack);
        Assert.Equal(0, seen.Falls);
        Assert.Equal(seen.ChancesBefore, seen.ChancesAfter);
        Assert.True(seen.FromRespawn < 1f, $"{seen.FromRespawn:0.0} m from the respawn point");
        Assert.InRange(seen.StuckFor, StuckCar.Seconds, StuckCar.Seconds + 1.5);
    }

    [Fact]
    public void Off_the_road_it_counts_as_a_fall_and_spends_a_chance()
    {
        var seen = LayOnItsSide(30f);
        Assert.Equal(0, seen.PutBack);
        Assert.Equal(1, seen.Falls);
        Assert.True(seen.ChancesBefore > 0);
        Assert.Equal(seen.ChancesBefore - 1, seen.ChancesAfter);
        Assert.InRange(seen.StuckFor, StuckCar.Seconds, StuckCar.Seconds + 1.5);
    }
}
