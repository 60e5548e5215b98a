/*
 * Puts a 1000 kg box in empty air and measures what HandleTyreGrip adds to its velocity. The
 * assist has two phases, told apart by airTime: below 0.3 s it pushes against sideways slides and
 * presses down with speed, and above 0.3 s it pulls down with twice the weight. A frame is exactly
 * one physics step, so a test can set a velocity, step once and read the forces from the change. A
 * tyre count set on the component brings the first phase back.
 */
using System.Numerics;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;

namespace Airtime.Game.Tests.Stunts;

public sealed class HandleTyreGripTests
{
    private const float Step = 0.01f;
    private const float Mass = 1000f;
    private const float G = 9.81f;

    /// <summary>A 1000 kg body in the air with the assist on it; frames of exactly one physics step.</summary>
    private static (HeadlessHost Host, RigidBody Body, HandleTyreGrip Grip) Car(float yawDegrees = 0f, bool gravity = true)
    {
        // The scene's builder fills these in when Start opens the scene, so both are set by the
        // time the method returns.
        RigidBody body = null!;
        HandleTyreGrip grip = null!;
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("Air", s =>
            {
                var car = s.CreateObject("Car");
                car.Position = new Vector3(0, 500, 0);
                car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
                car.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
                body = car.AddComponent<RigidBody>();
                body.Mass = Mass;
                body.UseGravity = gravity;
                body.AngularDrag = 0f;
                grip = car.AddComponent<HandleTyreGrip>();
            }),
        }, frameTime: Step).Start();
        return (host, body, grip);
    }

    [Theory]
    [InlineData(true, 3f)]
    [InlineData(false, 1f)]
    public void After_the_grip_phase_an_enabled_assist_pulls_with_twice_the_weight_and_a_disabled_one_not_at_all(bool enabled, float gravities)
    {
        var (host, body, grip) = Car();
        // Takes airTime past 0.3 s, so the grip phase is over before the measurement begins.
        host.RunFor(0.4f);
        grip.Enabled = enabled;
        float v0 = body.Velocity.Y;

        host.Step(50);

        // The factor includes gravity itself: 1 for the fall plus 2 from the assist. Over 50
        // steps, or 0.5 s, that is 3 x 9.81 x 0.5 = 14.7 m/s downwards, against 4.9 with the
        // assist off.
        Assert.Equal(-gravities * G * 0.5f, body.Velocity.Y - v0, 0.001f);
        Assert.Equal(0f, body.Velocity.X, 5);
    }

    /// <summary>
    /// Step enters twice: once in the size of the force and once as the time it acts. Sliding at 10
    /// m/s gives 140000 x 10 x 0.0001 / 1000 = 0.14 m/s against the slide; driving at 10 m/s gives
    /// 0.055 m/s downwards. At a yaw of 90 degrees the car faces -X and its right side points to
    /// -Z.
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector3> Slides => new()
    {
        // name, yaw of the car, world velocity, expected change of velocity in one step (world axes)
        { "sliding right", 0f, new Vector3(10, 0, 0), new Vector3(-140f * 1000f * 10f * Step * Step / Mass, 0, 0) },
        { "driving straight", 0f, new Vector3(0, 0, -10), new Vector3(0, -55000f * 10f * Step * Step / Mass, 0) },
        { "reversing", 0f, new Vector3(0, 0, 10), new Vector3(0, -55000f * 10f * Step * Step / Mass, 0) },
        { "turned, driving straight", 90f, new Vector3(-10, 0, 0), new Vector3(0, -55000f * 10f * Step * Step / Mass, 0) },
        { "turned, sliding right", 90f, new Vector3(0, 0, -4), new Vector3(0, 0, 140f * 1000f * 4f * Step * Step / Mass) },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void In_the_grip_phase_the_assist_pushes_against_sideways_slides_and_down_with_speed(string name, float yaw, Vector3 velocity, Vector3 change)
    {
        // Gravity is off, so the change of velocity comes from the assist alone.
        var (host, body, grip) = Car(yaw, gravity: false);
        host.Step();
        body.Velocity = velocity;
        body.AngularVelocity = Vector3.Zero;

        host.Step();

        Assert.True(grip.airTime < 0.3f);
        var got = body.Velocity - velocity;
        Assert.True(Vector3.Distance(change, got) < 1e-4f, $"{name}: expected {change}, got {got}");
    }

    [Fact]
    public void Pausing_the_assist_keeps_air_time_so_it_resumes_with_what_is_left_of_the_grip_phase()
    {
        var (host, body, grip) = Car();
        host.Step(20);
        grip.Enabled = false;
        host.Step(100);
        Assert.Equal(0.2f, grip.airTime, 3);

        grip.Enabled = true;
        int gripFrames = 0;
        for (int i = 0; i < 30; i++)
        {
            float v0 = body.Velocity.Y;
            host.Step();
            // Gravity alone changes the speed by -0.098 in a step, and gravity with the pull by
            // -0.294; this limit of -0.196 lies halfway. With 0.2 s used, 0.1 s of grip is left,
            // about 10 frames.
            if (body.Velocity.Y - v0 > -2f * G * Step)
            {
                gripFrames++;
            }
        }

        Assert.InRange(gripFrames, 9, 11);
        Assert.True(grip.airTime > 0.45f);
    }

    [Fact]
    public void At_exactly_0_3_seconds_neither_force_is_added()
    {
        var (host, body, grip) = Car();
        host.Step();
        // In the grip phase the 5 would draw a sideways force and the 20 a downward one, so a
        // change by gravity alone shows that both phases exclude 0.3 itself.
        body.Velocity = new Vector3(5, 0, -20);
        grip.airTime = 0.3f;

        host.Step();

        Assert.Equal(new Vector3(5, -G * Step, -20), body.Velocity);
    }

    [Fact]
    public void A_tyre_count_above_zero_brings_back_the_grip_phase_and_above_three_resets_the_stability_timer()
    {
        var (host, body, grip) = Car();
        host.Step(100);
        Assert.Equal(1f, grip.unstableTime, 0.001f);

        body.Velocity = new Vector3(10, 0, 0);
        grip.tiresOnGround = 2;
        host.Step();
        Assert.True(body.Velocity.X < 10f, "sideways grip while a tyre counts as down");
        Assert.True(body.Velocity.Y > -2f * G * Step, "no pull of twice the weight");
        // The step clears the count, so it has to be set again before each frame in which tyres
        // are to count as down.
        Assert.Equal(0, grip.tiresOnGround);
        Assert.True(grip.unstableTime > 1f);

        grip.tiresOnGround = 4;
        host.Step();
        Assert.Equal(0f, grip.unstableTime);
        host.Step();
        Assert.Equal(Step, grip.unstableTime, 4);
    }
}
