using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Level;

/// <summary>A checkpoint: one more chance, and falls now restart at its first child. Works once.</summary>
public sealed class CheckPointGeter : Component
{
    protected override void TriggerEntered(SceneObject other)
    {
        var level = Levelmanager.instance;
        if (other.Tag != Tags.Player || level == null)
        {
            return;
        }

        level.ChanceCounter += 1;
        level.Recorder?.Checkpoint();
        level.Checkpointmsg.SetActive(true);
        var restart = Object.GetChild(0);
        level.RespawnPoint.Position = restart.Position;
        level.RespawnPoint.Rotation = restart.Rotation;
        Object.SetActive(false);
    }
}
