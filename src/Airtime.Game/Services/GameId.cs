using Airtime.Game.Data;
using Airtime.Platform.Engine;

namespace Airtime.Game.Services;

/// <summary>Publishes the build's game identifier to the save when its scene is made; the start-up pictures are
/// named after it.</summary>
public sealed class GameId : Component
{
    public string gameid = "";

    protected override void Created()
    {
        Log.Info(gameid);
        Store.SetString(SaveKeys.GameId, gameid);
    }
}
