/*
 * Tests rigid body motion: free fall, force modes, spin, kinematic bodies, teleports, time scale
 * and interpolation, and then memory use during new contacts. Scenes come from PhysicsScene.Start,
 * where a frame is one 0.01 s step unless a test asks for frames of 1/60 s to set frames and steps
 * apart. A body has two positions to keep in mind: its own, and that of its Object, which is the
 * one shown and can trail behind when the body is interpolated.
 */
using System.Numerics;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Tests.Engine;

namespace Airtime.Platform.Tests.Physics;

public sealed class RigidBodyTests
{
    [Fact]
    public void A_dropped_ball_falls_under_gravity_and_comes_to_rest_on_the_ground()
    {
        RigidBody ball = null!;
        var host = PhysicsScene.Start(s =>
        {
            PhysicsScene.Ground(s);
            ball = PhysicsScene.Ball(s, "Ball", new Vector3(0, 20.5f, 0));
        });

        host.RunFor(1f);
        // Exact free fall for 1 s is 4.905 m. Steps of 0.01 s that update velocity before position
        // add about 0.05 m, giving 4.95.
        Assert.InRange(20.5f - ball.Object.Position.Y, 4.8f, 5.0f);
        Assert.Equal(-9.81f, ball.Velocity.Y, 1);

        // The 20 m drop takes about 2 s in all, so four more seconds leave time to settle.
        host.RunFor(4f);
        Assert.Equal(0.5f, ball.Object.Position.Y, 1);
        Assert.True(ball.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// The push is 10 on a mass of 2 for one step of 0.01 s. Force gives 10 / 2 × 0.01 = 0.05,
    /// Acceleration leaves out the mass for 0.1, Impulse leaves out the time for 5, and
    /// VelocityChange leaves out both for 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.05f)]
    [InlineData(ForceMode.Acceleration, 0.1f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_mass_and_step_as_named(ForceMode mode, float expected)
    {
        RigidBody ball = null!;
        var host = PhysicsScene.Start(s => ball = PhysicsScene.Ball(s, "Ball", new Vector3(0, 10, 0), mass: 2f));
        ball.UseGravity = false;
        host.Step();

        ball.AddForce(new Vector3(10, 0, 0), mode);
        var x0 = ball.Object.Position.X;
        host.Step();

        Assert.Equal(expected, ball.Velocity.X, 4);
        // The new velocity already applies to the whole step in which the push acts: 5 m/s moves
        // the ball 0.05 m.
        Assert.Equal(expected * 0.01f, ball.Object.Position.X - x0, 4);
    }

    [Fact]
    public void An_off_centre_push_spins_the_body_unless_its_rotation_is_frozen()
    {
        RigidBody box = null!;
        var host = PhysicsScene.Start(s =>
        {
            var o = s.CreateObject("Box");
            o.Position = new Vector3(0, 10, 0);
            o.AddComponent<BoxCollider>();
            box = o.AddComponent<RigidBody>();
            box.UseGravity = false;
        });
        host.Step();
        var push = new Vector3(0, 0, -1);
        var edge = box.Position + new Vector3(0.5f, 0, 0);

        box.FreezeRotation = true;
        box.AddForceAtPosition(push, edge, ForceMode.Impulse);
        host.Step(10);
        Assert.Equal(Vector3.Zero, box.AngularVelocity);
        Assert.Equal(Quaternion.Identity, box.Object.Rotation);
        // Freezing the rotation must not stop the push itself: an impulse of 1 on a mass of 1
        // gives 1 m/s along -Z.
        Assert.Equal(-1f, box.Velocity.Z, 4);

        box.RemoveAllConstraints();
        // The box has drifted along Z since edge was taken, but the push is along Z too, so the
        // turning arm is still 0.5 m.
        box.AddForceAtPosition(push, edge, ForceMode.Impulse);
        host.Step(10);
        // An arm of +0.5 along X with a push of -1 along Z gives a turning impulse of +0.5 about
        // Y. For a solid unit cube of mass 1 that is about 3 rad/s, so a threshold of 1 leaves
        // room for damping.
        Assert.True(box.AngularVelocity.Y > 1f, $"spin {box.AngularVelocity}");
        Assert.NotEqual(Quaternion.Identity, box.Object.Rotation);
    }

    [Fact]
    public void A_kinematic_body_hangs_still_follows_its_transform_and_pushes_dynamic_bodies()
    {
        RigidBody pusher = null!, ball = null!;
        var host = PhysicsScene.Start(s =>
        {
            PhysicsScene.Ground(s);
            var o = s.CreateObject("Pusher");
            o.Position = new Vector3(-3, 1.5f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 3);
            pusher = o.AddComponent<RigidBody>();
            pusher.IsKinematic = true;
            ball = PhysicsScene.Ball(s, "Ball", new Vector3(0, 0.5f, 0));
        });

        host.RunFor(1f);
        Assert.Equal(new Vector3(-3, 1.5f, 0), pusher.Object.Position);

        // Slide the kinematic block through where the ball sits; the ball is shoved ahead of it.
        for (int i = 0; i < 200; i++)
        {
            // 200 moves of 0.02 m take the block from -3 to 1, at 2 m/s.
            pusher.Object.Position += new Vector3(0.02f, 0, 0);
            host.Step();
        }

        Assert.Equal(1f, pusher.Object.Position.X, 3);
        Assert.Equal(pusher.Object.Position, pusher.Position);
        // The block's leading face ends at 1.5, so a ball of radius 0.5 shoved ahead of it has its
        // centre near 2 or beyond. A ball the block had passed through would still be near 0.
        Assert.True(ball.Object.Position.X > 1.4f, $"ball at {ball.Object.Position}");

        // Made dynamic again, it falls onto the ground.
        pusher.IsKinematic = false;
        host.RunFor(2f);
        // Half of the block's 3 m height, which is also the height it was held at.
        Assert.Equal(1.5f, pusher.Object.Position.Y, 1);
    }

    [Fact]
    public void Setting_a_transform_from_code_teleports_the_body_and_it_carries_on_from_there()
    {
        RigidBody ball = null!;
        var host = PhysicsScene.Start(s => ball = PhysicsScene.Ball(s, "Ball", new Vector3(0, 50, 0)));
        host.RunFor(0.5f);

        ball.Object.SetPositionAndRotation(new Vector3(100, 30, 0), Quaternion.Identity);
        // After 0.5 s the ball falls at about 4.9 m/s, which would take it 0.05 m down in the next
        // step and out of the range below. From rest, one step of gravity moves it only about
        // 0.001 m.
        ball.Velocity = Vector3.Zero;
        host.Step();

        Assert.Equal(100f, ball.Position.X, 3);
        Assert.InRange(ball.Object.Position.Y, 29.99f, 30f);
    }

    [Fact]
    public void Slow_motion_runs_the_same_steps_in_more_real_time_and_a_pause_runs_none()
    {
        static (HeadlessHost Host, RigidBody Ball) Throw()
        {
            RigidBody ball = null!;
            var host = PhysicsScene.Start(s =>
            {
                PhysicsScene.Ground(s);
                ball = PhysicsScene.Ball(s, "Ball", new Vector3(0, 3, 0));
                ball.Velocity = new Vector3(4, 6, -1);
                ball.AngularVelocity = new Vector3(1, 2, 3);
            }, frameTime: 1f / 60f);
            return (host, ball);
        }

        var (slow, slowBall) = Throw();
        slow.Clock.TimeScale = 0.2f;
        // One real second at scale 0.2 is 0.2 s of game time, the same as the normal run: 20
        // steps, spread over 60 frames instead of 12.
        slow.RunForReal(1f);

        var (normal, normalBall) = Throw();
        normal.RunFor(0.2f);

        var pw = PhysicsWorld.Of(slow.Runtime);
        Assert.Equal(20, pw.StepCount);
        Assert.Equal(20, PhysicsWorld.Of(normal.Runtime).StepCount);
        // Compared without tolerance: both worlds take equally long steps from the same start, so
        // the time scale may change when steps run but not their results.
        Assert.Equal(normalBall.Object.Position, slowBall.Object.Position);
        Assert.Equal(normalBall.Object.Rotation, slowBall.Object.Rotation);

        slow.Clock.TimeScale = 0f;
        var held = slowBall.Object.Position;
        slow.RunForReal(1f);
        Assert.Equal(20, pw.StepCount);
        Assert.Equal(held, slowBall.Object.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interpolated_body_is_shown_moving_evenly_at_60_frames_a_second(bool interpolate)
    {
        RigidBody ball = null!;
        var host = PhysicsScene.Start(
            s =>
            {
                ball = PhysicsScene.Ball(s, "Ball", Vector3.Zero);
                ball.UseGravity = false;
                ball.Interpolate = interpolate;
                ball.Velocity = new Vector3(30, 0, 0);
            },
            frameTime: 1f / 60f);
        host.Step(10);

        var moves = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            float x = ball.Object.Position.X;
            host.Step();
            moves.Add(ball.Object.Position.X - x);
        }

        // 100 steps a second against 60 frames: without easing, frames move one step or two.
        float spread = moves.Max() - moves.Min();
        if (interpolate)
        {
            Assert.True(spread < 0.01f, $"moves per frame spread by {spread}");
            // One step at 30 m/s is 0.3 m, so the shown position may trail the body by up to one
            // step but must not lead it.
            Assert.InRange(ball.Position.X - ball.Object.Position.X, 0f, 0.3f + 1e-4f);
        }
        else
        {
            // A frame holds 1.67 steps on average, so it moves the ball either 0.3 or 0.6 m, and
            // the spread is exactly one step.
            Assert.Equal(0.3f, spread, 3);
            Assert.Equal(ball.Position, ball.Object.Position);
        }
    }

    [Fact]
    public void A_body_placed_from_code_while_paused_stays_where_it_was_put()
    {
        RigidBody ball = null!;
        var host = PhysicsScene.Start(s =>
        {
            ball = PhysicsScene.Ball(s, "Ball", new Vector3(0, 10, 0));
            ball.Interpolate = true;
        }, frameTime: 1f / 60f);
        host.Step(20);
        host.Clock.TimeScale = 0f;

        ball.Object.Position = new Vector3(50, 3, 0);
        // These frames run no physics step. The body must take its new place without one, and
        // interpolation must not draw the object back towards its earlier positions.
        host.Step(5);

        Assert.Equal(new Vector3(50, 3, 0), ball.Object.Position);
        Assert.Equal(new Vector3(50, 3, 0), ball.Position);
    }
}

/// <summary>
/// Checks that first contacts, and not only repeated ones, allocate nothing while the world runs.
/// </summary>
public sealed class ContactRoomTests
{
    [Fact]
    public void Rolling_onto_one_new_pad_after_another_allocates_nothing()
    {
        // Once through in a world of its own first, so what the process sets up once (code compiled on first use,
        // caches shared by every world) is not counted against the worlds measured below, whatever ran before.
        Roll();
        long allocated = Allocations.Fewest(() =>
        {
            // Each attempt builds a new world, because a pad touched before would no longer give a
            // first contact.
            var (rolled, used) = Roll();
            // A ball that got stuck would meet few pads, and a result of zero would then prove
            // nothing. 20 m covers about five pads.
            Assert.True(rolled > 20f, $"the ball rolled {rolled:0.0} m");
            return used;
        });
        Assert.Equal(0, allocated);
    }

    private static (float Rolled, long Allocated) Roll()
    {
        // A row of separate pads, as the menu's road pieces are: each first contact is with a body the world
        // has never touched, somewhere in the middle of the run.
        RigidBody ball = null!;
        var host = PhysicsScene.Start(s =>
        {
            for (int i = 0; i < 12; i++)
            {
                var pad = s.CreateObject("Pad" + i);
                // Centres are 4 m apart and pads 3.9 m long, so a 0.1 m gap keeps them separate,
                // with their tops at 0. The row ends near x = 48, while 3 s at 12 m/s from x = 1
                // reaches 37 at most, so the ball stays on it.
                pad.Position = new Vector3((i * 4f) + 2f, -0.5f, 0);
                pad.AddComponent<BoxCollider>().Size = new Vector3(3.9f, 1f, 4f);
            }

            ball = PhysicsScene.Ball(s, "Ball", new Vector3(1f, 0.5f, 0));
        });
        host.RecordsSounds = false;
        ball.Velocity = new Vector3(12f, 0, 0);
        // The first half second, up to 6 m, is left out of the measurement, and the rest of the
        // run still reaches pads the ball has not touched.
        host.RunFor(0.5f);
        float from = ball.Object.Position.X;

        long used = Allocations.Of(() => host.RunFor(2.5f));
        return (ball.Object.Position.X - from, used);
    }
}
