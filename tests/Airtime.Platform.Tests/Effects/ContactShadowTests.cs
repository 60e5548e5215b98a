/*
 * Checks the patch that ContactShadow lays under a car: where it lies, how it turns, pales and
 * spreads, and when it hides. Scene builds a fresh world for each case, MoveTo places the car and
 * steps the host so that the patch can follow, and the tests then read the patch's transform,
 * material colour and active state.
 */
using System.Numerics;
using Airtime.Platform.Effects;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Services;
using Airtime.Platform.Tests.Physics;

namespace Airtime.Platform.Tests.Effects;

public sealed class ContactShadowTests
{
    /// <summary>Flat ground with its top at y = 0, a 2 m high block at x = 10, and a kinematic "car" whose own collider the patch must look past.</summary>
    private static (HeadlessHost Host, SceneObject Car, ContactShadow Shadow) Scene()
    {
        SceneObject car = null!;
        ContactShadow shadow = null!;
        var host = PhysicsScene.Start(s =>
        {
            PhysicsScene.Ground(s);
            var block = s.CreateObject("Block");
            // A centre at height 1 and a height of 2 put the top at y = 2. The block spans x from
            // 8 to 12, clear of the car's start at x = 0.
            block.Position = new Vector3(10f, 1f, 0f);
            block.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 4f);
            car = s.CreateObject("Car");
            car.Position = new Vector3(0f, 0.45f, 0f);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4f);
            // Kinematic, so gravity does not pull the car down from the heights the tests put it
            // at.
            car.AddComponent<RigidBody>().IsKinematic = true;
            shadow = car.AddComponent<ContactShadow>();
        });
        host.Step(2);
        return (host, car, shadow);
    }

    private static void MoveTo(HeadlessHost host, SceneObject car, Vector3 position, float yawDegrees = 0f)
    {
        car.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        host.Step(2);
    }

    [Fact]
    public void The_patch_lies_on_the_surface_below_turned_with_the_car_and_pales_with_height()
    {
        var (host, car, shadow) = Scene();
        var patch = shadow.Patch!;
        Assert.True(patch.ActiveInHierarchy);
        // One decimal of precision allows only a few centimetres of lift, and the next check rules
        // out zero, where the patch would lie in the ground's own plane.
        Assert.Equal(0f, patch.Position.Y, 1);
        Assert.True(patch.Position.Y > 0f, "a little above the ground, not in it");
        float atRest = patch.GetComponent<MeshRenderer>()!.Material.Color.A;
        Assert.Equal(shadow.Opacity, atRest, 3);

        // This is 10 m above the block's top: high enough to pale and spread the patch, yet low
        // enough that some of it must still show, hence the lower bound of 0.01 below.
        MoveTo(host, car, new Vector3(10f, 12f, 0f), yawDegrees: 90f);
        Assert.Equal(2f, patch.Position.Y, 1); // on the block's top, not the ground
        Assert.Equal(10f, patch.Position.X, 3);
        Assert.True(Vector3.Distance(car.Forward, patch.Forward) < 1e-3f);
        float high = patch.GetComponent<MeshRenderer>()!.Material.Color.A;
        Assert.InRange(high, 0.01f, atRest - 0.05f);
        Assert.True(patch.LocalScale.X > shadow.Size.X, "spreads when high");
    }

    [Theory]
    [InlineData("above the fade height", false)]
    [InlineData("nothing below", false)]
    [InlineData("renderer draws shadow maps", true)]
    public void The_patch_is_hidden_when_it_would_show_nothing_or_real_shadows_are_drawn(string situation, bool shadowMaps)
    {
        var (host, car, shadow) = Scene();
        host.Runtime.Device.DrawsShadowMaps = shadowMaps;
        // The first case goes 2 m beyond the rest height plus the fade range. The last leaves the
        // car where it stands, so the shadow-map flag alone must hide the patch.
        var position = situation switch
        {
            "above the fade height" => new Vector3(0f, shadow.RestHeight + shadow.MaxHeight + 2f, 0f),
            "nothing below" => new Vector3(500f, 3f, 0f),
            _ => car.Position,
        };
        MoveTo(host, car, position);
        Assert.False(shadow.Patch!.ActiveInHierarchy);

        // Back on the ground with no shadow map, it comes back.
        host.Runtime.Device.DrawsShadowMaps = false;
        MoveTo(host, car, new Vector3(0f, 0.45f, 0f));
        Assert.True(shadow.Patch.ActiveInHierarchy);
    }
}
