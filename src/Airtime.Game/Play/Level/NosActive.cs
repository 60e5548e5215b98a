using Airtime.Game.Data;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Level;

/// <summary>A NOS pickup: shoves the car along the pickup's forward axis and shows the boost for 2 s.</summary>
public sealed class NosActive : Component
{
    protected override void TriggerEntered(SceneObject other)
    {
        var level = Levelmanager.instance;
        if (other.Tag != Tags.Player || level?.MainPlayer == null)
        {
            return;
        }

        CarParts.AddAcceleration(level.MainPlayer, Object.Forward * (5000f * Clock.DeltaTime));
        level.NosOpen();
        Invoke(nameof(OffNos), 2f);
    }

    public void OffNos()
    {
        Levelmanager.instance?.NosClose();
    }

    /// <summary>A gentler push that also pulls the car camera back; idle during a stunt.</summary>
    public void AutoNos()
    {
        if (LaunchState.Current.Stunt)
        {
            return;
        }

        var cam = Levelmanager.instance?.CarCam;
        if (cam == null || !CarParts.TryGetFollowDistance(cam, out float distance) || distance >= 15f)
        {
            return;
        }

        CarParts.SetFollowDistance(cam, distance + (3f * Clock.DeltaTime));
        var car = Levelmanager.instance?.MainPlayer;
        if (car != null)
        {
            CarParts.AddAcceleration(car, Object.Forward * (2000f * Clock.DeltaTime));
        }
    }
}
