using System.Globalization;
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Settings;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>The frame-time and frame-rate readout; it stays on screen across scene changes.</summary>
/// <remarks>
/// A small line in the bottom-left corner, below every screen's buttons, on a canvas of its own drawn before all the
/// others: a panel or a dialog covers it as it covers the rest of the screen.
/// </remarks>
public sealed class fpsDisplay : Component
{
    /// <summary>The name of the one readout object of a launch.</summary>
    public const string ObjectName = "FpsDisplay";

    /// <summary>Below the sort order of every other canvas.</summary>
    public const int SortOrder = -1000;

    /// <summary>Smoothed frame time in seconds.</summary>
    public float deltaTime;

    public UiText? Label;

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

            existing = Make(scene);
        }

        existing.SetActive(on);
    }

    private static SceneObject Make(Scene scene)
    {
        var root = scene.CreateObject(ObjectName);
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;
        var line = scene.CreateObject("Readout", root);
        var rect = line.AddComponent<UiRect>();
        rect.Anchor = new Vector2(-0.5f, -0.5f);
        rect.Size = new Vector2(300f, 32f);
        line.LocalPosition = new Vector3(20f + (rect.Size.X / 2f), 6f + (rect.Size.Y / 2f), 0f);
        var text = line.AddComponent<UiText>();
        text.FontSize = 24f;
        text.Align = TextAlign.Left;
        root.AddComponent<fpsDisplay>().Label = text;
        return root;
    }

    protected override void Started() => Runtime.KeepAlive(Object);

    protected override void Frame()
    {
        deltaTime += (Clock.RealDeltaTime - deltaTime) * 0.1f;
        if (Label != null)
        {
            Label.Text = Text(deltaTime);
        }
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
