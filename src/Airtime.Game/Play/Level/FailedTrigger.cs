using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Level;

/// <summary>A fall: spends a chance and puts the car back at the respawn point, or fails the level when none is left.</summary>
public sealed class FailedTrigger : Component
{
    protected override void TriggerEntered(SceneObject other)
    {
        var level = Levelmanager.instance;
        if (other.Tag != Tags.Player || level == null)
        {
            return;
        }

        level.Fall();
    }
}
