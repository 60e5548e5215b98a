using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Hosting;
using Airtime.Platform.Rendering;
using Airtime.Platform.Storage;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Level;

public sealed class PickupSightlineTests
{
    [Theory]
    [InlineData("Stars", "Star0")]
    [InlineData("NosPickups", "Nos0")]
    public void A_pickup_between_the_camera_and_the_car_is_not_drawn_until_it_is_out_of_the_way(string row, string name)
    {
        // The first level as built for play, the bot at the wheel so the camera moves.
        var host = new HeadlessHost(GameBuild.WithAutoDrive(), new MemoryKeyValueStore(), frameTime: 1f / 30f).Start(SceneNames.Gameplay);
        host.Step();
        var lm = Levelmanager.instance!;
        Assert.True(host.RunUntil(() => lm.controls.ActiveSelf, 20f));
        var rows = host.Runtime.FindAll<PickupSightline>();
        Assert.Contains(rows, r => r.Object.Name == row);
        var pickup = lm.Openlevel!.FindInTree(name)!;
        var drawn = pickup.GetComponent<MeshRenderer>()!;

        // Halfway along the line from the camera to the car's roof, frame after frame as both move.
        Vector3 Middle(Camera cam) => Vector3.Lerp(cam.Object.Position, lm.MainPlayer!.Position + new Vector3(0f, 0.9f, 0f), 0.5f);
        for (int i = 0; i < 20; i++)
        {
            pickup.Position = Middle(CameraWatch.Active(host.Runtime)!);
            host.Step();
            var cam = CameraWatch.Active(host.Runtime)!;
            Assert.False(drawn.Enabled);
            Assert.False(CameraWatch.PickupInTheWay(cam, lm.MainPlayer!, rows));

            // Were it drawn, the watch would count it.
            drawn.Enabled = true;
            Assert.True(CameraWatch.PickupInTheWay(cam, lm.MainPlayer!, rows));
        }

        var view = CameraWatch.Active(host.Runtime)!;
        pickup.Position = Middle(view) + (view.Object.Right * 10f);
        host.Step();
        Assert.True(drawn.Enabled);
    }
}
