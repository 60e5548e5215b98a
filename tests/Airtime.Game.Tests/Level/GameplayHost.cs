using System.Numerics;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Storage;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Level;

/// <summary>One launch of the game opened on the gameplay scene, with the level manager at hand.</summary>
internal sealed class GameplayHost
{
    /// <param name="from">A store kept from an earlier launch, to launch again on it.</param>
    public GameplayHost(Action<MemoryKeyValueStore>? save = null, int seed = 12345, MemoryKeyValueStore? from = null)
    {
        Store = from ?? new MemoryKeyValueStore();
        save?.Invoke(Store);
        Host = HeadlessGame.Create(Store, seed, FixtureGameplay.Build).Start(SceneNames.Gameplay);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public MemoryKeyValueStore Store { get; }

    public Levelmanager Manager => Levelmanager.instance ?? throw new InvalidOperationException("no level manager");

    public Clock Clock => Host.Clock;

    /// <summary>Runs the frames after a load until the new scene's level manager has started.</summary>
    public void Settle()
    {
        Assert.True(Host.RunUntil(() => Levelmanager.instance?.Object.Scene == Host.Scene && !Host.Runtime.HasPendingLoad, 1f));
    }

    /// <summary>Confirms the objective and runs until the car is on the road and the controls are up.</summary>
    public void StartDriving()
    {
        Settle();
        Assert.True(Host.Press("ObjectiveOk"));
        Assert.True(Host.RunUntil(() => Manager.controls.ActiveInHierarchy, 10f));
    }

    public SceneObject Car => Manager.MainPlayer ?? throw new InvalidOperationException("no car yet");

    /// <summary>An object of the built level by name.</summary>
    public SceneObject Track(string name) =>
        Manager.Openlevel?.FindInTree(name) ?? throw new InvalidOperationException($"no '{name}' on the track");

    /// <summary>Puts the car, at rest and level, at a point of the track and runs a few physics steps.</summary>
    public void MoveCar(Vector3 position, int frames = 3)
    {
        var body = Car.GetComponent<RigidBody>()!;
        Car.SetPositionAndRotation(position, Quaternion.Identity);
        if (!body.IsKinematic)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        Host.Step(frames);
    }

    /// <summary>Drops the car into a trigger volume of the track.</summary>
    public void MoveCarInto(string trackObject, Vector3 offset = default, int frames = 3) =>
        MoveCar(Track(trackObject).Position + offset, frames);

    public void AssertNoErrors() =>
        Assert.DoesNotContain(Host.Capture.Entries, e => e.Level == LogLevel.Error);

    public static void Save(MemoryKeyValueStore store, int mode, int level, int unlocked = 0)
    {
        store.SetInt(SaveKeys.Mode, mode);
        if (Modes.IsValid(mode))
        {
            GameState.SetCurrentLevel(store, mode, level);
            GameState.SetUnlockCount(store, mode, unlocked);
        }
    }
}
