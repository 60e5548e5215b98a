using System.Collections;
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>The level grid of the chosen mode: opens the unlocked levels, marks the newest, starts the chosen one.</summary>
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
    public UiScrollView? ScrollerSunny;
    public UiScrollView? ScrollerSnow;
    public UiScrollView? ScrollerNight;
    public UiScrollView? ScrollerDesert;
    public SceneObject? loading;
    public int Mode;

    // Content x for unlock counts 3..64, three counts per step; counts 0..2 leave the content where it is.
    private static readonly float[] Placement =
    {
        -845, -1680, -2581, -3417, -4269, -5095, -6001, -6839, -7683, -8583, -9397,
        -10254, -11154, -12010, -12823, -13679, -14537, -15417, -16102, -16787, -17472,
    };

    /// <summary>The content x for an unlock count, or null where the list keeps its scene position.</summary>
    public static float? PlacementFor(int count)
    {
        if (count < 3)
        {
            return null;
        }

        int step = (count - 3) / 3;
        return Placement[Math.Min(step, Placement.Length - 1)];
    }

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

            var scroller = ScrollerOf(Mode);
            if (PlacementFor(count) is float x && scroller?.Content != null)
            {
                scroller.Content.LocalPosition = new Vector3(x, 0, 0);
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

    private UiScrollView? ScrollerOf(int mode) => mode switch
    {
        Modes.Sunny => ScrollerSunny,
        Modes.Snow => ScrollerSnow,
        Modes.Night => ScrollerNight,
        _ => ScrollerDesert,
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
