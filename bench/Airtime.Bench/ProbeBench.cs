/*
 * Runs the main menu scene without a display and prints the showcase car's motion as a text trace.
 * Run finds the car and its components once, then steps the host and samples their state at
 * intervals.
 */
using Airtime.Game.Menus;
using Airtime.Game.Scenes;
using Airtime.Platform.Physics;

namespace Airtime.Bench;

public sealed class ProbeBench : IBenchmark
{
    public string Name => "probe";

    public void Run()
    {
        var host = GameBuild.CreateHeadless().Start(GameBuild.MainMenuScene);
        var car = host.Get("ShowcaseCar");
        var rb = car.GetComponent<RigidBody>()!;
        var d = car.GetComponent<ShowcaseDriver>()!;
        // Makes 5400 steps and prints on every twentieth, starting with step 0, which gives 270
        // lines.
        for (int i = 0; i < 60 * 90; i++)
        {
            host.Step();
            if (i % 20 == 0)
            {
                var p = car.Position;
                Console.WriteLine($"{host.Clock.Time,6:0.00} ts {host.Clock.TimeScale:0.0} pos {p.X,6:0.0} {p.Y,6:0.0} {p.Z,8:0.0} up {car.Up.Y:0.00} v {rb.Velocity.Length():0.0} resets {d.Resets} cam0 {car.GetChild(0).ActiveSelf} cam1 {car.GetChild(1).ActiveSelf}");
            }
        }
    }
}
