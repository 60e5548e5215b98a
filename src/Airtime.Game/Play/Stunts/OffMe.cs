using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Stunts;

/// <summary>Hides its object 2 s of game time after each showing (messages, effects).</summary>
public sealed class OffMe : Component
{
    protected override void Shown()
    {
        Invoke(nameof(OffNow), 2f);
    }

    public void OffNow()
    {
        Object.SetActive(false);
    }
}
