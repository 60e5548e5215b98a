using System.Numerics;
using Airtime.Game.Builders.Cars;
using Airtime.Game.Data;
using Airtime.Game.Data.Cars;
using Airtime.Game.Play.Level;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Storage;
using Airtime.Platform.Vehicles;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Level;

/// <summary>The real cars on the real first level: their lamps by mode and the effects they throw.</summary>
public class CarLookTests
{
    /// <summary>
    /// The save must be written before Start, since it is how the chosen mode and level reach the
    /// scene. The manager is read from its static instance once the controls are up.
    /// </summary>
    private static (HeadlessHost Host, Levelmanager Manager) Drive(int mode)
    {
        var store = new MemoryKeyValueStore();
        GameplayHost.Save(store, mode, level: 0);
        var host = HeadlessGame.Create(store).Start(SceneNames.Gameplay);
        host.Step();
        Assert.True(host.Press("ObjectiveOk"));
        Assert.True(host.RunUntil(() => Levelmanager.instance!.controls.ActiveInHierarchy, 10f));
        return (host, Levelmanager.instance!);
    }

    [Theory]
    [InlineData(Modes.Sunny, false)]
    [InlineData(Modes.Snow, false)]
    [InlineData(Modes.Night, true)]
    [InlineData(Modes.Desert, false)]
    public void Lamps_shine_and_beams_show_only_at_night(int mode, bool lit)
    {
        var (_, lm) = Drive(mode);
        var body = lm.MainPlayer!.FindChild("Body")!;
        Assert.Equal(lit, body.FindChild("Beams")!.ActiveSelf);
        var heads = body.FindChild("Lamps")!.GetComponent<MeshRenderer>()!.Material;
        var tails = body.FindChild("TailLamps")!.GetComponent<MeshRenderer>()!.Material;
        // Compares with the shared lit material by reference, and both ways: at night it must be
        // that object, in the other modes it must not.
        Assert.Equal(lit, ReferenceEquals(heads, CarBuilder.LampsLit));
        Assert.Equal(lit, ReferenceEquals(tails, CarBuilder.TailLampsLit));
    }

    // The garage's car, a ghost and the gift's model are copies that run no effects: a pool left showing heaps its
    // puffs at the car's origin, a grey block under the rear bumper.
    [Fact]
    public void A_car_is_made_with_its_effect_pool_hidden()
    {
        var car = CarBuilder.Build(CarCatalog.Get(0));
        var pool = car.FindChild("Effects")!;
        Assert.NotEmpty(pool.Children);
        Assert.All(pool.Children, c => Assert.False(c.ActiveSelf, $"{c.Name} shows"));
    }

    [Fact]
    public void A_landing_throws_sparks_and_dust_and_the_finish_throws_confetti()
    {
        var (host, lm) = Drive(Modes.Desert);
        var car = lm.MainPlayer!;
        var fx = car.GetComponent<CarEffects>()!;
        var controller = car.GetComponent<VehicleController>()!;
        host.Step(30);
        // A standing car throws nothing, so the puffs counted later come from the landing.
        Assert.Equal(0, fx.LivePuffs);

        // Dropped from 6 m at rest: about a second in the air, then the landing.
        car.SetPositionAndRotation(car.Position + new Vector3(0f, 6f, 0f), car.Rotation);
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // Waits for the wheels to leave the ground first; otherwise the count from before the move
        // could satisfy the next wait at once.
        Assert.True(host.RunUntil(() => controller.WheelsOnGround == 0, 1f));
        Assert.True(host.RunUntil(() => controller.WheelsOnGround >= 2, 3f));
        host.Step();
        int afterLanding = fx.LivePuffs;
        Assert.InRange(afterLanding, 8, fx.Puffs.Count);

        // They die away; then the marker the finish hides sets off the confetti.
        Assert.True(host.RunUntil(() => fx.LivePuffs == 0, 4f));
        // Done only once the old puffs are gone, because the last check expects each live puff to
        // carry the confetti mesh.
        car.GetChild(2).SetActive(false);
        host.Step();
        Assert.True(fx.LivePuffs >= 30, $"{fx.LivePuffs} pieces of confetti");
        Assert.All(fx.Puffs.Where(p => p.Object.ActiveSelf), p => Assert.Same(fx.ConfettiMesh, p.Mesh));
    }

    [Fact]
    public void A_slide_lays_skid_marks_on_the_road_and_smoke_from_the_pool()
    {
        var (host, lm) = Drive(Modes.Sunny);
        var car = lm.MainPlayer!;
        var fx = car.GetComponent<CarEffects>()!;
        var body = car.GetComponent<RigidBody>()!;
        host.Step(5);

        // Thrown sideways at speed: every tyre slides at once.
        body.Velocity = car.Right * 14f;
        host.Step(20);
        Assert.True(fx.SkidsLaid > 0, "no skid marks");
        Assert.True(fx.LivePuffs > 0, "no tyre smoke");
        // Skids holds the whole pool, and only the active ones are marks that lie on the road.
        var marks = fx.Skids.Where(s => s.ActiveSelf).ToList();
        Assert.NotEmpty(marks);
        Assert.All(marks, m => Assert.InRange(m.Position.Y, car.Position.Y - 2f, car.Position.Y + 0.5f));

        // The pools are fixed in size: a long slide reuses the oldest marks.
        Assert.Equal(fx.Skids.Count, fx.Pool!.Children.Count(c => c.Name == "Skid"));
    }
}
