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

        level.Falls++;
        if (level.ChanceCounter <= 0)
        {
            level.Failed();
            return;
        }

        level.ChanceCounter -= 1;
        var car = level.MainPlayer;
        if (car == null)
        {
            return;
        }

        car.Position = level.RespawnPoint.Position;
        car.Rotation = level.RespawnPoint.Rotation;

        // Hang still at the respawn point for a moment before physics takes it again.
        CarParts.SetKinematic(car, true);
        level.Counerview.SetActive(true);
        Invoke(nameof(AgainStart), 3f);
    }

    public void AgainStart()
    {
        var car = Levelmanager.instance?.MainPlayer;
        if (car != null)
        {
            CarParts.SetKinematic(car, false);
        }
    }
}
