using Airtime.Game.Builders.Scenes;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;

namespace Airtime.TestSupport;

/// <summary>Launches of the game with no window, for tests and benchmarks.</summary>
public static class HeadlessGame
{
    /// <summary>A new launch of the game with no window, on the given store (in memory by default).</summary>
    /// <param name="gameplay">Builds the gameplay scene instead of the players' one (e.g. <see cref="FixtureGameplay.Build"/>).</param>
    public static HeadlessHost Create(IKeyValueStore? store = null, int seed = 12345, Action<Scene>? gameplay = null)
    {
        return new HeadlessHost(gameplay == null ? GameBuild.BuildList : GameBuild.WithGameplay(gameplay), store, seed);
    }
}
