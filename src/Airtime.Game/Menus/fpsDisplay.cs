using System.Globalization;
using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Game.Menus;

/// <summary>A frame-time and frame-rate readout that stays on screen across scene loads.</summary>
public sealed class fpsDisplay : Component
{
    /// <summary>Smoothed frame time in seconds.</summary>
    public float deltaTime;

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

/// <summary>Switches the frame readout on and off (a menu button, or F2 in any scene); keeps it across scene loads.</summary>
public sealed class FpsSwitch : Component
{
    public const Key ToggleKey = Key.F2;

    public fpsDisplay? Display;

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
        if (Display != null)
        {
            Display.Enabled = !Display.Enabled;
        }
    }
}
