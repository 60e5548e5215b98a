using System.Collections;
using Airtime.Game.Scenes;
using Airtime.Platform.Engine;

namespace Airtime.Game.Services;

/// <summary>The start-up scene: shows the splash, then opens the main menu 8 seconds later.</summary>
public sealed class AdsConsentFirstController : Component
{
    public float MenuDelay = 8f;

    protected override void Started()
    {
        Clock.TimeScale = 1f;
        StartRoutine(nameof(WaitForMainMenu), WaitForMainMenu());
    }

    public IEnumerator WaitForMainMenu()
    {
        yield return new WaitSeconds(MenuDelay);
        Runtime.LoadScene(GameBuild.MainMenuScene);
    }
}
