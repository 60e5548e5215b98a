/*
 * Checks when trigger volumes report entries and exits, and to whom. TriggerLog components record
 * the reports an object receives as text, and the tests compare the whole list, so a missing,
 * repeated or misordered report fails. Most tests start from ZoneAndBall, which puts a log on both
 * sides of one overlap. The others build their own scenes for moving volumes and for static pairs.
 */
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The zone spans x from -2 to 2 and the ball's radius is 0.5, so they overlap while the ball's
    /// centre is within 2.5 of the middle at the zone's height. Gravity is off and there is no
    /// ground, so the ball moves only when a test makes it.
    /// </summary>
    private static (Airtime.Platform.Hosting.HeadlessHost Host, TriggerLog Zone, TriggerLog Ball, RigidBody Body) ZoneAndBall(
        Vector3 ballAt, bool kinematicBall = false)
    {
        TriggerLog zone = null!, ball = null!;
        RigidBody body = null!;
        var host = PhysicsScene.Start(s =>
        {
            zone = PhysicsScene.TriggerBox(s, "Zone", new Vector3(0, 5, 0), new Vector3(4, 4, 4)).AddComponent<TriggerLog>();
            body = PhysicsScene.Ball(s, "Ball", ballAt);
            body.UseGravity = false;
            body.IsKinematic = kinematicBall;
            ball = body.Object.AddComponent<TriggerLog>();
        });
        return (host, zone, ball, body);
    }

    [Fact]
    public void A_body_passing_through_a_static_volume_reports_one_entry_and_one_exit_to_both_sides()
    {
        var (host, zone, ball, body) = ZoneAndBall(new Vector3(-10, 5, 0));
        // At 10 m/s for 2 s the ball goes from x = -10 to about 10, right through the zone.
        body.Velocity = new Vector3(10, 0, 0);

        host.RunFor(2f);

        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zone.Events);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ball.Events);
        Assert.True(body.Object.Position.X > 9f, "the volume does not block");
    }

    [Fact]
    public void A_kinematic_volume_moved_by_its_transform_reports_what_it_sweeps_over()
    {
        TriggerLog zone = null!;
        SceneObject mover = null!;
        var host = PhysicsScene.Start(s =>
        {
            PhysicsScene.Ground(s);
            // The gate spans y from 0.1 to 2.1, clear of the ground's top at 0, so that the ground
            // does not add entries of its own.
            mover = PhysicsScene.TriggerBox(s, "Gate", new Vector3(-10, 1.1f, 0), new Vector3(1, 2, 4));
            mover.AddComponent<RigidBody>().IsKinematic = true;
            zone = mover.AddComponent<TriggerLog>();
            PhysicsScene.Ball(s, "Ball", new Vector3(0, 0.5f, 0));
        });
        host.RunFor(0.5f);

        for (int i = 0; i < 200; i++)
        {
            // The gate travels 20 m in 0.1 m moves. The overlap is about 2 m long, so it lasts
            // many steps and cannot be jumped over.
            mover.Position += new Vector3(0.1f, 0, 0);
            host.Step();
        }

        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zone.Events);
    }

    [Fact]
    public void A_volume_carried_by_a_moving_body_reports_static_colliders_it_passes()
    {
        TriggerLog sensor = null!;
        var host = PhysicsScene.Start(s =>
        {
            var post = s.CreateObject("Post");
            post.Position = new Vector3(0, 5, 0);
            post.AddComponent<BoxCollider>();
            var carrier = s.CreateObject("Carrier");
            carrier.Position = new Vector3(0, 15, 0);
            // The carrier's only collider is the trigger on its child, so nothing stops its fall.
            // It reaches the post 10 m below after about 1.4 s, and 3 s take it well past.
            var rb = carrier.AddComponent<RigidBody>();
            var probe = s.CreateObject("Probe", carrier);
            var box = probe.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The log sits on the object with the body and not on the probe, so reports must reach
            // the body's object when the volume belongs to a child.
            sensor = carrier.AddComponent<TriggerLog>();
        });

        host.RunFor(3f);

        Assert.Equal(new[] { "enter Post", "exit Post" }, sensor.Events);
    }

    [Fact]
    public void Hiding_or_destroying_an_object_inside_reports_its_exit_once()
    {
        var (host, zone, ball, body) = ZoneAndBall(new Vector3(0, 5, 0));
        host.Step();
        Assert.Equal(new[] { "enter Ball" }, zone.Events);

        body.Object.SetActive(false);
        // One step would show the exit; the extra ones show that it is not repeated.
        host.Step(5);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zone.Events);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ball.Events);

        // Coming back in the same place counts as a new overlap, so a second entry is expected.
        body.Object.SetActive(true);
        host.Step();
        Assert.Equal("enter Ball", zone.Events[^1]);

        host.Runtime.Destroy(body.Object);
        host.Step(5);
        // Only the zone's log is checked, as the ball's log is destroyed with its object.
        Assert.Equal(new[] { "enter Ball", "exit Ball", "enter Ball", "exit Ball" }, zone.Events);
    }

    [Fact]
    public void Hiding_the_volume_itself_ends_the_overlap_for_the_body_inside()
    {
        var (host, zone, ball, _) = ZoneAndBall(new Vector3(0, 5, 0));
        host.Step();

        zone.Object.SetActive(false);
        host.Step(5);

        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ball.Events);
        // The volume's own log must also receive the exit, although its object is already hidden.
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zone.Events);
    }

    [Fact]
    public void A_hidden_object_touching_the_edge_reports_nothing_then_or_later()
    {
        var (host, zone, ball, body) = ZoneAndBall(new Vector3(-10, 5, 0));
        host.Step();
        body.Object.SetActive(false);

        // Moved while hidden so it just grazes the volume's side, then left there for a while.
        body.Object.Position = new Vector3(-2.45f, 5, 0);
        host.Step(20);
        // Moved away before it is shown again, so any report could only come from the time it was
        // hidden.
        body.Object.Position = new Vector3(-10, 5, 0);
        body.Object.SetActive(true);
        host.Step(20);

        Assert.Empty(zone.Events);
        Assert.Empty(ball.Events);
    }

    [Fact]
    public void Teleporting_out_of_a_volume_reports_the_exit_and_teleporting_back_in_the_entry()
    {
        var (host, zone, _, body) = ZoneAndBall(new Vector3(0, 5, 0));
        host.Step();

        body.Object.Position = new Vector3(50, 5, 0);
        // Each teleport gets its own step, so the overlap is evaluated outside the zone before the
        // ball returns.
        host.Step();
        body.Object.Position = new Vector3(0.5f, 5, 0);
        host.Step();

        Assert.Equal(new[] { "enter Ball", "exit Ball", "enter Ball" }, zone.Events);
    }

    [Fact]
    public void Two_static_volumes_and_a_static_collider_inside_a_static_volume_report_nothing()
    {
        TriggerLog zone = null!;
        var host = PhysicsScene.Start(s =>
        {
            zone = PhysicsScene.TriggerBox(s, "Zone", Vector3.Zero, new Vector3(4, 4, 4)).AddComponent<TriggerLog>();
            // This volume spans 0.5 to 1.5 on each axis, wholly inside the zone, so the overlap is
            // real. Nothing here has a RigidBody, and that is why no report is expected.
            PhysicsScene.TriggerBox(s, "Other", Vector3.One, Vector3.One);
            s.CreateObject("Rock").AddComponent<BoxCollider>();
        });

        host.Step(10);

        Assert.Empty(zone.Events);
    }
}
