using System.Runtime.CompilerServices;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Scenes;

/// <summary>A launch that plays level after level keeps no dead scene alive.</summary>
public class SceneUnloadTests
{
    private const int Loads = 30;

    [Theory]
    [InlineData(SceneNames.Gameplay, true)]
    [InlineData(SceneNames.Sandbox, false)]
    public void Every_unloaded_scene_is_collected(string scene, bool playLevel)
    {
        var host = HeadlessGame.Create().Start(scene);
        var dead = new List<WeakReference>();
        int bodies = 0, triggers = 0;
        for (int i = 0; i < Loads; i++)
        {
            dead.Add(LoadAndPlay(host, scene, playLevel));
            if (i == 0)
            {
                bodies = PhysicsWorld.Of(host.Runtime).BodyCount;
                triggers = PhysicsWorld.Of(host.Runtime).TriggerCount;
            }
        }

        // A fresh load is the scene in play; everything before it must be gone once the sound requests of the
        // frame that unloaded them have been let go (a couple of frames on).
        LoadAndPlay(host, scene, playLevel);
        host.Step(2);
        host.Capture.Clear();
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
        }

        Assert.Equal(new int[0], Enumerable.Range(0, Loads).Where(i => dead[i].IsAlive));
        Assert.Equal(bodies, PhysicsWorld.Of(host.Runtime).BodyCount);
        Assert.Equal(triggers, PhysicsWorld.Of(host.Runtime).TriggerCount);
    }

    // Not inlined, so no reference to the scene outlives the call in a local the JIT keeps.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndPlay(HeadlessHost host, string scene, bool playLevel)
    {
        host.LoadScene(scene);
        host.Step();
        if (playLevel)
        {
            Assert.True(host.Press("ObjectiveOk"));
            Assert.True(host.RunUntil(() => Levelmanager.instance!.controls.ActiveSelf, 10f));
            host.Step(30);
        }
        else
        {
            host.Step(30);
        }

        return new WeakReference(host.Scene);
    }
}
