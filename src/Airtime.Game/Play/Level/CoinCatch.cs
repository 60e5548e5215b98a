using Airtime.Platform.Audio;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Level;

/// <summary>A pickup: sounds, counts and disappears. Only objects tagged "Stars" are pickups.</summary>
public sealed class CoinCatch : Component
{
    protected override void TriggerEntered(SceneObject other)
    {
        var level = Levelmanager.instance;
        if (other.Tag != Tags.Player || Object.Tag != Tags.Stars || level == null)
        {
            return;
        }

        level.starvoice.GetComponent<AudioSource>()?.Play();
        level.CounterStar += 1;
        Object.SetActive(false);
    }
}
