using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.State;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;

namespace Airtime.Game.Tests.Level;

/// <summary>One launch of the game opened on the gameplay scene, with the level manager at hand.</summary>
internal sealed class GameplayHost
{
    public GameplayHost(Action<MemoryKeyValueStore>? save = null, int seed = 12345)
    {
        Store = new MemoryKeyValueStore();
        save?.Invoke(Store);
        Host = GameBuild.CreateHeadless(Store, seed).Start(GameBuild.GameplayScene);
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
