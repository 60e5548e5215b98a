using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Level;

/// <summary>Lets a control show or hide a panel of the gameplay scene.</summary>
public sealed class GameplayPanel : Component
{
    public void Open() => Object.SetActive(true);

    public void Close() => Object.SetActive(false);
}
