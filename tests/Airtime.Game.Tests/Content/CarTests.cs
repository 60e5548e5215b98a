/*
 * Checks the car catalog, the templates built from it and how the cars really drive. A car's
 * number is its index in the catalog and also in the template list, so both must keep the same
 * order. The road tests go through FlatOutRun, which builds one car in a headless scene, holds
 * full throttle for 20 s and returns figures to compare with the panel or with another car.
 */
using System.Numerics;
using Airtime.Game.Builders.Cars;
using Airtime.Game.Data.Cars;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Tests.Content;

public class CarTests
{
    private static readonly IReadOnlyList<CarInfo> Cars = CarCatalog.All;

    [Fact]
    public void The_first_car_is_free_and_every_pricier_car_is_better_on_the_panel()
    {
        Assert.Equal(15, Cars.Count);
        Assert.Equal(0, Cars[0].Price);
        Assert.Equal(15, Cars.Select(c => c.Name).Distinct().Count());
        // Neighbours are compared strictly, so the whole list must rise in price and improve in
        // each of these figures; a tie between two cars fails.
        for (int i = 1; i < Cars.Count; i++)
        {
            var a = Cars[i - 1];
            var b = Cars[i];
            Assert.True(b.Price > a.Price, $"{b.Name} costs more than {a.Name}");
            Assert.True(b.Figures.TopSpeedKmh > a.Figures.TopSpeedKmh, $"{b.Name} is faster than {a.Name}");
            Assert.True(b.Figures.ZeroToHundred < a.Figures.ZeroToHundred, $"{b.Name} pulls away quicker than {a.Name}");
            Assert.True(b.Figures.Grip > a.Figures.Grip);
            Assert.True(b.Figures.NosTank > a.Figures.NosTank);
            // Boost is compared as force per mass: a car twice as heavy as the one before needs
            // more than twice its force to pass.
            Assert.True(b.Tuning.NosForce / b.Tuning.Mass > a.Tuning.NosForce / a.Tuning.Mass);
        }
    }

    [Fact]
    public void Every_template_has_its_children_in_order_and_a_car_that_waits_for_the_spawn()
    {
        var templates = CarLibrary.Templates();
        Assert.Equal(15, templates.Count);
        for (int i = 0; i < templates.Count; i++)
        {
            var car = templates[i];
            Assert.Equal(Tags.Player, car.Tag);
            // The children are checked by index, so a new child put in ahead of these shifts the
            // others and fails here.
            Assert.Equal("ChasePointFront", car.GetChild(0).Name);
            Assert.Equal("ChasePointRear", car.GetChild(1).Name);
            Assert.Equal("Marker", car.GetChild(2).Name);
            Assert.Equal("NosFlame", car.GetChild(3).Name);
            Assert.Equal("Exhaust", car.GetChild(4).Name);
            Assert.False(car.GetChild(3).ActiveSelf);
            Assert.False(car.GetChild(4).ActiveSelf);
            Assert.True(car.GetChild(3).ChildCount > 0 && car.GetChild(4).ChildCount > 0);

            Assert.NotNull(car.GetComponent<RigidBody>());
            var controller = car.GetComponent<VehicleController>()!;
            // The controller comes switched off in the template; whoever spawns the car has to
            // enable it, as FlatOutRun does.
            Assert.False(controller.Enabled);
            // The tuning must be the very object in the catalog, which also proves that template i
            // belongs to car i.
            Assert.Same(Cars[i].Tuning, controller.Tuning);
            Assert.All(controller.WheelObjects, w => Assert.True(w != null && w.Parent == car));
            Assert.False(car.GetComponent<HandleTyreGrip>()!.Enabled);
        }
    }

    [Fact]
    public void The_cars_look_different_from_each_other()
    {
        var looks = CarLibrary.Templates().Select(c =>
        {
            var shell = c.FindChild("Body/Shell")!.GetComponent<MeshRenderer>()!.Mesh!;
            var rim = c.GetComponent<VehicleController>()!.WheelObjects[0]!.FindChild("Rim")!.GetComponent<MeshRenderer>()!;
            // The paint key lists the distinct vertex colours in sorted order, so two bodies with
            // the same colours match whatever their vertex order. The shape is only a vertex
            // count: two different bodies with equal counts pass for one.
            return (Paint: string.Join(",", shell.Colors!.Distinct().OrderBy(x => x.R).ThenBy(x => x.G).ThenBy(x => x.B)), Shape: shell.Positions.Length, Rim: rim.Material.Color, RimMesh: rim.Mesh);
        }).ToList();

        Assert.Equal(15, looks.Select(l => l.Paint).Distinct().Count());
        Assert.True(looks.Select(l => l.Shape).Distinct().Count() >= 10, "body shapes");
        Assert.True(looks.Select(l => l.Rim).Distinct().Count() >= 8, "rim colours");
        Assert.True(looks.Select(l => l.RimMesh).Distinct().Count() >= 4, "rim designs");
        Assert.Equal(4, Cars.Select(c => c.Look.Spoiler).Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(14)]
    public void The_panel_figures_match_the_car_on_the_road(int number)
    {
        var info = Cars[number];
        var (zeroToHundred, speedAt20) = FlatOutRun(info);
        // The band is wide because the panel figure is a rating: a rated 10 s accepts 7 to 14.5 s
        // on the road. A car that never reaches 100 km/h returns NaN, which falls outside the
        // range and fails.
        Assert.InRange(zeroToHundred, info.Figures.ZeroToHundred * 0.7f, info.Figures.ZeroToHundred * 1.45f);

        // 20 s of full throttle gets within reach of the rated top speed.
        Assert.InRange(speedAt20, info.Figures.TopSpeedKmh * 0.75f, info.Figures.TopSpeedKmh * 1.05f);
    }

    [Fact]
    public void The_dearest_car_outruns_the_free_one_on_the_road()
    {
        var slow = FlatOutRun(Cars[0]);
        var fast = FlatOutRun(Cars[14]);
        // If the free car takes 10 s, the dearest must take less than 7 s. A NaN from either run
        // makes the comparison false, so the test fails then too.
        Assert.True(fast.ZeroToHundred < slow.ZeroToHundred * 0.7f);
        Assert.True(fast.SpeedAt20 > slow.SpeedAt20 + 40f);
    }

    /// <summary>Full throttle from rest down a long flat runway: seconds to 100 km/h and the speed after 20 s.</summary>
    private static (float ZeroToHundred, float SpeedAt20) FlatOutRun(CarInfo info)
    {
        // Assigned by the scene callback below, which has to run before the loop uses it.
        VehicleController car = null!;
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("Runway", scene =>
            {
                var ground = scene.CreateObject("Runway");
                // With a height of 1 m and its middle at -0.5, the top of the box lies at y = 0.
                // Its 2000 m run from z = -1900 to z = 100, which leaves 1900 m on the negative
                // side of the car; 20 s at a steady 300 km/h would take about 1670 m.
                ground.Position = new Vector3(0, -0.5f, -900f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 2000f);
                var obj = scene.Runtime.Instantiate(CarBuilder.Build(info), new Vector3(0, 0.8f, 0), Quaternion.Identity);
                car = obj.GetComponent<VehicleController>()!;
                car.ExternalController = true;
                car.Enabled = true;
            }),
        }).Start();

        // The car is placed 0.8 m up, so it gets a second to drop and settle before the clock is
        // read.
        host.RunFor(1f);
        float start = (float)host.Clock.Time;
        float zeroToHundred = float.NaN;
        while (host.Clock.Time - start < 20f)
        {
            // The controls are written again before each step, so the whole run is flat out and
            // straight.
            car.throttle = 1f;
            car.brake = 0f;
            car.steering = 0f;
            host.Step();
            // NaN means not reached yet, so only the first crossing is recorded, to the nearest
            // step.
            if (float.IsNaN(zeroToHundred) && car.SpeedKmh >= 100f)
            {
                zeroToHundred = (float)host.Clock.Time - start;
            }
        }

        return (zeroToHundred, car.SpeedKmh);
    }
}
