using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Level;

/// <summary>Holds the objects of a countdown display; nothing reads the list.</summary>
public sealed class MyCountDown : Component
{
    public List<SceneObject> mycountdown = new();
}
