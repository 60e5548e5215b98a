using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Tests.Physics;

/// <summary>Small scenes for physics tests: a host on one scene built by the test, and a few placed bodies.</summary>
internal static class PhysicsScene
{
    /// <summary>Frames of exactly one fixed step each, so counts of steps are easy to reason about.</summary>
    public const float OneStep = 0.01f;

    public static HeadlessHost Start(Action<Scene> build, float frameTime = OneStep) =>
        new HeadlessHost(new[] { new SceneDefinition("Physics", build) }, frameTime: frameTime).Start();

    public static SceneObject Ground(Scene scene, float size = 200f)
    {
        var g = scene.CreateObject("Ground");
        g.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public static RigidBody Ball(Scene scene, string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public static SceneObject TriggerBox(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o;
    }
}

/// <summary>Writes every trigger report its object receives, as "enter Name" and "exit Name".</summary>
internal sealed class TriggerLog : Component
{
    public List<string> Events = new();

    protected internal override void TriggerEntered(SceneObject other) => Events.Add("enter " + other.Name);

    protected internal override void TriggerExited(SceneObject other) => Events.Add("exit " + other.Name);
}
