using System.Globalization;
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Settings;

namespace Airtime.Game.FrontEnd;

/// <summary>The frame-time and frame-rate readout; it stays on screen across scene changes.</summary>
public sealed class fpsDisplay : Component
{
    /// <summary>The name of the one readout object of a launch.</summary>
    public const string ObjectName = "FpsDisplay";

    /// <summary>Smoothed frame time in seconds.</summary>
    public float deltaTime;

    /// <summary>Shows or hides the launch's readout as the settings say, making it the first time it is wanted.</summary>
    public static void Sync(Runtime runtime, Scene scene)
    {
        bool on = SettingsService.Of(runtime).Current.FpsDisplay;
        var existing = runtime.Find(ObjectName, includeInactive: true);
        if (existing == null)
        {
            if (!on)
            {
                return;
            }

            existing = scene.CreateObject(ObjectName);
            existing.AddComponent<fpsDisplay>();
        }

        existing.SetActive(on);
    }

    protected override void Started() => Runtime.KeepAlive(Object);

    protected override void Frame() => deltaTime += (Clock.RealDeltaTime - deltaTime) * 0.1f;

    protected override void Gui(GuiPass gui)
    {
        int w = Runtime.Device.ScreenWidth;
        int h = Runtime.Device.ScreenHeight;
        gui.Label(new Vector2(0, 150), new Vector2(w, h * 2 / 100), Text(deltaTime), h * 2 / 20);
    }

    /// <summary>The readout for a smoothed frame time.</summary>
    public static string Text(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}

/// <summary>Switches the frame readout on and off (a menu button, or F2 in any scene) through the player's settings,
/// so the settings screen and the switch agree; kept across scene loads.</summary>
public sealed class FpsSwitch : Component
{
    public const Key ToggleKey = Key.F2;

    protected override void Started() => Runtime.KeepAlive(Object);

    protected override void Frame()
    {
        if (Input.WasKeyPressed(ToggleKey))
        {
            Toggle();
        }
    }

    public void Toggle()
    {
        SettingsService.Of(Runtime).Change(s => s.FpsDisplay = !s.FpsDisplay);
        fpsDisplay.Sync(Runtime, Runtime.ActiveScene);
    }
}
