using Airtime.Game.Scenes;
using Airtime.Game.State;
using Airtime.Platform.Engine;

namespace Airtime.Game.Menus;

/// <summary>The main menu: opens on the main panel or, after a return from a level, on the mode choice.</summary>
public sealed class VehicleSelection : Component
{
    /// <summary>When true the menu opens on the mode choice; set by returns from level selection and won levels, never cleared.</summary>
    public static bool nexttoselection
    {
        get => LaunchState.Current.NextToSelection;
        set => LaunchState.Current.NextToSelection = value;
    }

    public SceneObject? Mainpanel;
    public SceneObject? ModePanel;
    public SceneObject? trackpanel;
    public SceneObject? LoadingPanel;

    protected override void Created()
    {
        GameState.SetOwned(Store, 0);
    }

    protected override void Started()
    {
        Runtime.Audio.Volume = 1f;
        Clock.TimeScale = 1f;
        Runtime.Device.SleepTimeout = DeviceServices.NeverSleep;
        bool toModes = nexttoselection;
        Mainpanel?.SetActive(!toModes);
        ModePanel?.SetActive(toModes);
        trackpanel?.SetActive(false);
    }

    /// <summary>Main panel: play opens the mode choice.</summary>
    public void Play()
    {
        Mainpanel?.SetActive(false);
        ModePanel?.SetActive(true);
    }

    public void SelectMode(int ValueMode)
    {
        Store.SetInt(SaveKeys.Mode, ValueMode);
        ModePanel?.SetActive(false);
        trackpanel?.SetActive(true);
    }

    public void Envback()
    {
        ModePanel?.SetActive(false);
        Mainpanel?.SetActive(true);
    }

    public void backtrack()
    {
        trackpanel?.SetActive(false);
        ModePanel?.SetActive(true);
    }

    public void selecttracks(int track)
    {
        Store.SetInt(SaveKeys.Track, track);
        LoadingPanel?.SetActive(true);
        Runtime.LoadScene(GameBuild.LevelSelectionScene);
    }

    public void Exit() => Clock.TimeScale = 1f;

    public void Yes() => Runtime.Device.Quit();

    public void No() => Clock.TimeScale = 1f;
}
