/*
 * Checks where the vehicle camera places itself behind a car: in front of an obstacle, easing back
 * out once clear, keeping up at speed, and above the car when a wall is close behind. Start builds
 * a small scene with a car, a camera and an optional slab or wall, and returns the three as a Rig.
 * The tests then step the host at 60 frames a second, moving the car by hand where needed, and
 * read the camera's position after each step. The car faces -Z, so behind it is +Z.
 */
using System.Numerics;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Tests.Cameras;

public sealed class ChaseCameraTests
{
    // A slab behind the car that swallows the chase camera's wanted place (7.5 m back, 2.6 m up).
    private static readonly Vector3 SlabCentre = new(0f, 2f, 8f);
    /// <summary>
    /// Spans x -6 to 6, y 0 to 4 and z 3 to 13, so the wanted place for a car at height 0.6, (0,
    /// 3.2, 7.5), lies inside.
    /// </summary>
    private static readonly Vector3 SlabSize = new(12f, 4f, 10f);

    private sealed record Rig(HeadlessHost Host, SceneObject Car, SceneObject Camera);

    private static Rig Start(bool slab, int obstacleMask = PhysicsWorld.AllLayers, Vector3? carAt = null, float wallZ = 0f)
    {
        // Both are filled in by the scene's build action, which has run by the time Start returns
        // the rig.
        SceneObject car = null!;
        SceneObject cam = null!;
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("Chase", s =>
            {
                if (slab)
                {
                    var ramp = s.CreateObject("Ramp");
                    ramp.Position = SlabCentre;
                    ramp.AddComponent<BoxCollider>().Size = SlabSize;
                }

                if (wallZ > 0f)
                {
                    var wall = s.CreateObject("Wall");
                    // The wall is 1 m thick, so half a metre is added to put its near face exactly
                    // at wallZ.
                    wall.Position = new Vector3(0f, 5f, wallZ + 0.5f);
                    wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 10f, 1f);
                }

                car = s.CreateObject("Car");
                car.Position = carAt ?? new Vector3(0f, 0.6f, 0f);
                car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.2f, 4f);
                // Kinematic, so the car stays where a test puts it instead of falling or being
                // pushed.
                car.AddComponent<RigidBody>().IsKinematic = true;

                cam = s.CreateObject("ChaseCam");
                // Starts at the wanted place, which with the slab present is inside it; the very
                // first step must already bring the camera out.
                cam.Position = car.Position + new Vector3(0f, 2.6f, 7.5f);
                var rig = cam.AddComponent<VehicleCamera>();
                rig.Target = car;
                rig.Distance = 7.5f;
                rig.Height = 2.6f;
                rig.ObstacleMask = obstacleMask;
            }),
        }, frameTime: 1f / 60f).Start();
        return new Rig(host, car, cam);
    }

    private static bool InsideSlab(Vector3 p)
    {
        var d = Vector3.Abs(p - SlabCentre);
        var h = SlabSize / 2f;
        // Strict comparisons: a point exactly on a face counts as outside.
        return d.X < h.X && d.Y < h.Y && d.Z < h.Z;
    }

    [Fact]
    public void A_slab_between_the_car_and_the_wanted_place_keeps_the_camera_in_front_of_it()
    {
        var rig = Start(slab: true);
        for (int i = 0; i < 90; i++)
        {
            rig.Host.Step();
            var p = rig.Camera.Position;
            Assert.False(InsideSlab(p), $"frame {i}: camera at {p} is inside the slab");
            // The slab's near face is at z = 8 - 5 = 3.
            Assert.True(p.Z < SlabCentre.Z - (SlabSize.Z / 2f), $"frame {i}: camera at {p} is not between the car and the slab");
        }

        // Without the clearance the same camera sits in the slab: the fixture shows the fault.
        var bare = Start(slab: true, obstacleMask: 0);
        bare.Host.Step(30);
        Assert.True(InsideSlab(bare.Camera.Position));
    }

    [Fact]
    public void Once_the_car_has_left_the_slab_behind_the_camera_eases_back_out_without_a_jump()
    {
        var rig = Start(slab: true);
        rig.Host.Step(30);
        float last = Vector3.Distance(rig.Camera.Position, rig.Car.Position);
        Assert.True(last < 5f);

        // The car moves on; the slab is far behind now.
        rig.Car.Position = new Vector3(0f, 0.6f, -40f);
        // The car's 40 m leap changes the distance by itself, so the baseline is taken again after
        // this frame and the leap is not counted as a camera jump.
        rig.Host.Step();
        last = Vector3.Distance(rig.Camera.Position, rig.Car.Position);
        float biggestStep = 0f;
        for (int i = 0; i < 180; i++)
        {
            rig.Host.Step();
            float d = Vector3.Distance(rig.Camera.Position, rig.Car.Position);
            biggestStep = MathF.Max(biggestStep, d - last);
            last = d;
        }

        // The full distance is √(7.5² + 2.6²), about 7.94 m, and three seconds must be enough to
        // get back to it.
        Assert.InRange(last, 7.5f, 8.2f);
        Assert.True(biggestStep < 0.5f, $"the camera stepped out {biggestStep:0.00} m in one frame");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(70f)] // past 250 km/h, a boosted run
    public void A_fast_car_does_not_leave_its_camera_behind(float speed)
    {
        var rig = Start(slab: false);
        for (int i = 0; i < 180; i++)
        {
            // Moved before the step, so the camera sees the new place in the same frame: 0.33 m a
            // frame at 20 m/s, 1.17 m at 70 m/s.
            rig.Car.Position += new Vector3(0f, 0f, -speed / 60f);
            rig.Host.Step();
        }

        float distance = Vector3.Distance(rig.Camera.Position, rig.Car.Position);
        // Leaves about half a metre of lag over the resting 7.94 m.
        Assert.InRange(distance, 7.5f, 8.5f);
    }

    [Fact]
    public void Backed_against_a_wall_the_camera_looks_down_from_above_the_car_rather_than_from_inside_it()
    {
        // The car's rear is at z = 2, which leaves only 0.6 m before the wall.
        var rig = Start(slab: false, wallZ: 2.6f);
        rig.Host.Step(30);
        var p = rig.Camera.Position;
        // Higher than the usual 2.6 m above the car: the camera has to climb, not just come
        // closer.
        Assert.True(p.Y > rig.Car.Position.Y + 3f, $"camera at {p}");
        Assert.True(p.Z < 2.6f, $"camera at {p} is in or behind the wall");
        // A dot product of 0.9 allows about 26° between the view direction and the car.
        Assert.True(Vector3.Dot(rig.Camera.Forward, Vector3.Normalize(rig.Car.Position - p)) > 0.9f);
    }
}
