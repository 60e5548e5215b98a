/*
 * Runs small moving props and effects in headless scenes and checks where they end up. Each test
 * hands PropScene a build callback that creates the objects and passes the interesting ones out
 * through captured locals. The test steps the host at least once before reading them, then
 * compares positions, speeds or flags across a known number of frames or seconds.
 */
using System.Numerics;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;

namespace Airtime.Game.Tests.Stunts;

public sealed class TrackPropTests
{
    private static HeadlessHost PropScene(Action<Scene> build) =>
        new HeadlessHost(new[] { new SceneDefinition("Props", build) }).Start();

    [Fact]
    public void Runner_steps_per_frame_even_when_paused_while_the_other_movers_stop()
    {
        Runner runner = null!;
        SceneObject ramp = null!, spinner = null!, orbiter = null!;
        var host = PropScene(scene =>
        {
            runner = scene.CreateObject("Runner").AddComponent<Runner>();
            ramp = scene.CreateObject("Ramp");
            ramp.AddComponent<TranslateRamp>().speed = 5f;
            spinner = scene.CreateObject("Spinner");
            spinner.AddComponent<KunaiRotation>().ySpeed = 90f;
            var centre = scene.CreateObject("Centre");
            orbiter = scene.CreateObject("Orbiter");
            orbiter.Position = new Vector3(10, 0, 0);
            var around = orbiter.AddComponent<MoveAround>();
            around.dest = centre;
            around.speed = 1f;
        });
        // One step at normal time lets the components start, so the values read below are a
        // baseline for the pause alone.
        host.Step();
        host.Clock.TimeScale = 0f;
        float runnerSpeed = runner.speed;
        var runnerStart = runner.Object.Position;
        var rampStart = ramp.Position;
        var spinStart = spinner.Rotation;
        var orbitStart = orbiter.Position;

        host.Step(10);

        Assert.Equal(runnerSpeed, runner.speed);
        // Runner adds its whole speed along -Z each frame, with no frame time in the product, so
        // 10 frames give -10 times the speed while game time stands still.
        Assert.Equal(-10f * runnerSpeed, runner.Object.Position.Z - runnerStart.Z, 4);
        Assert.Equal(rampStart, ramp.Position);
        Assert.Equal(spinStart, spinner.Rotation);
        Assert.Equal(orbitStart, orbiter.Position);
    }

    [Fact]
    public void Runner_reaches_full_speed_after_about_a_second_and_keeps_it()
    {
        Runner runner = null!;
        var host = PropScene(scene => runner = scene.CreateObject("Runner").AddComponent<Runner>());
        host.Step();
        int frames = 0;
        while (runner.speed < 1f)
        {
            host.Step();
            frames++;
        }

        // At 60 frames a second this range admits 59 or 60 frames (0.983 or 1.0); 58 would give
        // 0.967 and 61 would give 1.017.
        Assert.InRange(frames / 60f, 0.97f, 1.01f);
        float speed = runner.speed;
        float z = runner.Object.Position.Z;
        host.Step(30);
        Assert.Equal(speed, runner.speed);
        Assert.Equal(-30f * speed, runner.Object.Position.Z - z, 3);
    }

    [Fact]
    public void OffMe_hides_its_object_two_game_seconds_after_every_showing()
    {
        SceneObject msg = null!;
        var host = PropScene(scene =>
        {
            msg = scene.CreateObject("Message");
            msg.AddComponent<OffMe>();
            msg.SetActive(false);
        });
        host.Step();
        // The second round proves that a new showing starts a fresh countdown. Each round looks at
        // 1.95 s, just short of the two seconds, and again at 2.05 s.
        for (int showing = 0; showing < 2; showing++)
        {
            msg.SetActive(true);
            Assert.True(host.RunFor(1.95f));
            Assert.True(msg.ActiveSelf);
            Assert.True(host.RunFor(0.1f));
            Assert.False(msg.ActiveSelf);
        }
    }

    [Fact]
    public void Beam_reaches_its_target_with_the_texture_tiled_by_length()
    {
        LineRenderControl beam = null!;
        var host = PropScene(scene =>
        {
            var start = scene.CreateObject("BeamStart");
            start.Position = new Vector3(1, 2, 3);
            var line = start.AddComponent<Airtime.Platform.Rendering.LineRenderer>();
            // Points are now in the object's own space, so the far end must be turned back with
            // TransformPoint before it is compared with the target.
            line.WorldSpace = false;
            var end = scene.CreateObject("BeamEnd");
            end.Position = new Vector3(4, 6, 3);
            beam = start.AddComponent<LineRenderControl>();
            beam.target = end;
            beam.mat = new Airtime.Platform.Rendering.Material();
        });
        host.Step(2);

        var line = beam.Object.GetComponent<Airtime.Platform.Rendering.LineRenderer>()!;
        var farEnd = beam.Object.TransformPoint(line.Points[1]);
        Assert.True(Vector3.Distance(new Vector3(4, 6, 3), farEnd) < 1e-3f, $"beam ends at {farEnd}");
        // From (1, 2, 3) to (4, 6, 3) is 3 across and 4 up, so the length is 5: five tiles along
        // the beam, one across it.
        Assert.Equal(new Vector2(5f, 1f), beam.mat.TextureScale);
        Assert.Same(beam.mat, line.Material);
    }
}
