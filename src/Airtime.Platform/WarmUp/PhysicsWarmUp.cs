using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;

namespace Airtime.Platform.WarmUp;

/// <summary>
/// Runs the physics a level start needs once, on a worker, in a launch of its own: a triangle ground, walls, a
/// trigger, a moving prop and a body that lands, slides, hits and is removed, with raycasts every step.
/// </summary>
/// <remarks>
/// The first time a process attaches a level and steps it, the runtime compiles the collider, world and contact
/// code on the spot: tens of milliseconds on the frame the run starts. Done here while the player reads the
/// objective, the level start finds it compiled. The launch is separate (its own world, scene and clock), so the
/// game's own physics and its determinism are untouched; it only takes shape numbers from the same counter, which
/// keeps their order.
/// </remarks>
public static class PhysicsWarmUp
{
    private static readonly object Gate = new();
    private static Task? _run;

    /// <summary>Starts the warm-up once per process; later calls return the same task.</summary>
    public static Task Start()
    {
        lock (Gate)
        {
            // A thread of its own: the launch is made current on it, and the thread ends with the warm-up.
            return _run ??= Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    // Rounds of adding a big triangle ground and taking it away again, with a pause after each: the runtime first
    // compiles code quickly and recompiles what runs often a little later, once the process has been quiet for a
    // moment. Several rounds let the world's insertion code reach its fast form before a long level needs it.
    private const int GroundRounds = 4;
    private const int PauseMs = 150;

    private static void Run()
    {
        var host = new HeadlessHost(new[] { new SceneDefinition("PhysicsWarmUp", Build) }).Start();
        host.Step(90);
        if (host.Find("Body") is { } body)
        {
            host.Runtime.Destroy(body);
        }

        host.Step(5);
        var mesh = new MeshBuilder().Plane(new Vector3(0f, -2f, 0f), new Vector2(200f, 200f), 40, 40).Build("WarmUpField");
        for (int round = 0; round < GroundRounds; round++)
        {
            var field = host.Scene.CreateObject("Field");
            field.AddComponent<MeshCollider>().Mesh = mesh;
            host.Step(2);
            host.Runtime.Destroy(field);
            host.Step();
            Thread.Sleep(PauseMs);
        }
    }

    private static void Build(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        var mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(40f, 40f), 8, 8).Build("WarmUpGround");
        ground.AddComponent<MeshCollider>().Mesh = mesh;

        var wall = scene.CreateObject("Wall");
        wall.Position = new Vector3(0f, 1f, -8f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);

        var zone = scene.CreateObject("Zone");
        zone.Position = new Vector3(0f, 1f, -3f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(6f, 2f, 2f);
        trigger.IsTrigger = true;

        var prop = scene.CreateObject("Prop");
        prop.Position = new Vector3(3f, 0.6f, -5f);
        var propBody = prop.AddComponent<RigidBody>();
        propBody.IsKinematic = true;
        prop.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var ball = scene.CreateObject("Ball", prop);
        ball.LocalPosition = new Vector3(0f, 1f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        prop.AddComponent<Sway>();

        var body = scene.CreateObject("Body");
        body.Position = new Vector3(0.5f, 1.2f, 2f);
        var rb = body.AddComponent<RigidBody>();
        rb.Mass = 1000f;
        rb.ContinuousCollision = true;
        rb.Interpolate = true;
        rb.Velocity = new Vector3(0f, 0f, -9f);
        body.AddComponent<ConvexCollider>().Points = MeshBuilder.WedgePoints(Vector3.Zero, new Vector3(1.6f, 0.8f, 3.6f));
        var roof = scene.CreateObject("Roof", body);
        roof.LocalPosition = new Vector3(0f, 0.7f, 0.3f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.5f, 1.5f);
        body.AddComponent<Probe>();
    }

    /// <summary>Moves the prop a little each step, as the levels' moving obstacles do.</summary>
    private sealed class Sway : Component
    {
        protected internal override void FixedStep()
        {
            Object.Position += new Vector3(0f, 0f, Clock.FixedDeltaTime);
        }
    }

    /// <summary>Casts the rays a car's wheels do and pushes the body along.</summary>
    private sealed class Probe : Component
    {
        protected internal override void FixedStep()
        {
            var world = PhysicsWorld.Of(Runtime);
            var rb = GetComponent<RigidBody>()!;
            world.Raycast(Object.Position, -Object.Up, 2f, out _, ignore: rb);
            rb.AddForceAtPosition(Object.Forward * 2000f, Object.Position + Object.Up);
        }
    }
}
