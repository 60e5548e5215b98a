using System.Collections;
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>The level grid of the chosen mode: opens the unlocked levels, marks the newest, puts the focus ring on the
/// current one, starts the chosen one.</summary>
public sealed class LevelSelection : Component
{
    /// <summary>The highest level number a mode has; unlock counts above it are written back as this.</summary>
    public const int MaxLevel = 64;

    public List<SceneObject> SunnyLevels = new();
    public List<SceneObject> SnowLevels = new();
    public List<SceneObject> NightLevels = new();
    public List<SceneObject> DesertLevels = new();
    public SceneObject? SunnyLevelsScroll;
    public SceneObject? SnowLevelsScroll;
    public SceneObject? NightLevelsScroll;
    public SceneObject? DesertLevelsScroll;
    public SceneObject? loading;
    public int Mode;

    /// <summary>The grid: columns, rows, one card's side and the distance between card centres, in reference pixels.</summary>
    public const int Columns = 13;
    public const int Rows = (MaxLevel + Columns) / Columns;
    public const float CardSide = 128f;
    public const float Pitch = 140f;

    /// <summary>Where a level's card sits: row by row from the top left, the grid's centre on the screen's.</summary>
    public static Vector2 CardPosition(int level) =>
        new(((level % Columns) - ((Columns - 1) / 2f)) * Pitch, (((Rows - 1) / 2f) - (level / Columns)) * Pitch);

    protected override void Started()
    {
        for (int m = 0; m < 4; m++)
        {
            string key = SaveKeys.UnlockCountKey(m)!;
            if (Store.GetInt(key) > MaxLevel)
            {
                Store.SetInt(key, MaxLevel);
            }
        }

        Mode = Store.GetInt(SaveKeys.Mode);
        if (Modes.IsValid(Mode))
        {
            ScrollRoot(Mode)?.SetActive(true);
            var list = LevelsOf(Mode);
            int count = GameState.UnlockCount(Store, Mode);
            foreach (var b in list)
            {
                SetAnimated(b, false);
            }

            if (count < list.Count)
            {
                SetAnimated(list[count], true);
            }
        }
        else
        {
            Log.Info("Not In Mode");
        }

        for (int m = 0; m < 4; m++)
        {
            var list = LevelsOf(m);
            int count = GameState.UnlockCount(Store, m);
            for (int i = 0; i <= count && i < list.Count; i++)
            {
                var b = list[i];
                var button = b.GetComponent<UiButton>();
                if (button != null)
                {
                    button.Interactable = true;
                }

                Marker(b)?.SetActive(false);
                LockCover(b)?.SetActive(false);
            }

            if (count < list.Count)
            {
                Marker(list[count])?.SetActive(true);
            }

            GameState.SetCurrentLevel(Store, m, count);
        }

        // The keys and the pad start on the current level: Enter plays it, the arrows go on from there.
        if (Modes.IsValid(Mode))
        {
            var current = LevelsOf(Mode);
            int level = GameState.CurrentLevel(Store, Mode);
            if (level >= 0 && level < current.Count)
            {
                Runtime.Ui.Focus.Focus(current[level].GetComponent<UiButton>());
            }
        }
    }

    /// <summary>The wheel steps the focus ring through the open levels, one a notch, stopping at the first and the last.</summary>
    protected override void Frame()
    {
        float wheel = Input.ScrollDelta;
        if (wheel == 0f || !Modes.IsValid(Mode) || (loading != null && loading.ActiveSelf))
        {
            return;
        }

        var list = LevelsOf(Mode);
        int open = Math.Min(GameState.UnlockCount(Store, Mode), list.Count - 1);
        var focus = Runtime.Ui.Focus;
        int at = focus.Focused != null ? list.IndexOf(focus.Focused.Object) : -1;

        // Down (a negative wheel) goes on to the next level, as reading order does; with no ring, it starts on the
        // current level.
        at = at < 0 ? GameState.CurrentLevel(Store, Mode) : at - Math.Sign(wheel);
        focus.Focus(list[Math.Clamp(at, 0, open)].GetComponent<UiButton>());
    }

    /// <summary>The level under the focus ring in the shown mode, else the current one; -1 outside a mode.</summary>
    public int FocusedLevel()
    {
        if (!Modes.IsValid(Mode))
        {
            return -1;
        }

        var list = LevelsOf(Mode);
        var focused = Runtime.Ui.Focus.Focused;
        int at = focused != null ? list.IndexOf(focused.Object) : -1;
        int level = at >= 0 ? at : GameState.CurrentLevel(Store, Mode);
        return level >= 0 && level < list.Count ? level : -1;
    }

    public void SelectSunnyLevel(int ValueLevel) => Select(Modes.Sunny, ValueLevel);

    public void SelectSnowLevel(int ValueLevel) => Select(Modes.Snow, ValueLevel);

    public void SelectNightLevel(int ValueLevel) => Select(Modes.Night, ValueLevel);

    public void SelectDesertLevel(int ValueLevel) => Select(Modes.Desert, ValueLevel);

    private void Select(int mode, int level)
    {
        GameState.SetCurrentLevel(Store, mode, level);
        var list = LevelsOf(mode);
        foreach (var b in list)
        {
            Marker(b)?.SetActive(false);
        }

        int stored = GameState.CurrentLevel(Store, mode);
        if (stored >= 0 && stored < list.Count)
        {
            Marker(list[stored])?.SetActive(true);
        }

        loading?.SetActive(true);
        StartRoutine(nameof(NowPlay), NowPlay());
    }

    /// <summary>The play button: starts the stored level of the mode as it is.</summary>
    public void nextbtn()
    {
        loading?.SetActive(true);
        StartRoutine(nameof(NowPlay), NowPlay());
    }

    public IEnumerator NowPlay()
    {
        yield return new WaitSeconds(5f);
        Runtime.LoadScene(SceneNames.Gameplay);
    }

    public void BackLevelselect()
    {
        VehicleSelection.nexttoselection = true;
        Runtime.LoadScene(SceneNames.MainMenu);
    }

    private List<SceneObject> LevelsOf(int mode) => mode switch
    {
        Modes.Sunny => SunnyLevels,
        Modes.Snow => SnowLevels,
        Modes.Night => NightLevels,
        _ => DesertLevels,
    };

    private SceneObject? ScrollRoot(int mode) => mode switch
    {
        Modes.Sunny => SunnyLevelsScroll,
        Modes.Snow => SnowLevelsScroll,
        Modes.Night => NightLevelsScroll,
        _ => DesertLevelsScroll,
    };

    private static SceneObject? Marker(SceneObject button) => button.ChildCount > 0 ? button.GetChild(0) : null;

    private static SceneObject? LockCover(SceneObject button) => button.ChildCount > 1 ? button.GetChild(1) : null;

    private static void SetAnimated(SceneObject button, bool on)
    {
        var a = button.GetComponent<Animator>();
        if (a != null)
        {
            a.Enabled = on;
        }
    }
}
