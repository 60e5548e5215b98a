using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>The level grid's medal badges: each level with a saved time shows its best time beside a dot in its medal's colour.</summary>
public sealed class LevelMedals : Component
{
    public const string BadgeName = "MedalBadge";

    protected override void Started()
    {
        var grid = GetComponent<LevelSelection>();
        if (grid == null)
        {
            return;
        }

        Fill(Modes.Sunny, grid.SunnyLevels);
        Fill(Modes.Snow, grid.SnowLevels);
        Fill(Modes.Night, grid.NightLevels);
        Fill(Modes.Desert, grid.DesertLevels);
    }

    private void Fill(int mode, List<SceneObject> buttons)
    {
        for (int level = 0; level < buttons.Count; level++)
        {
            var badge = buttons[level].GetComponentInChildren<MedalBadge>();
            if (badge == null)
            {
                continue;
            }

            float? best = GameState.BestTime(Store, mode, level);
            badge.Object.SetActive(best != null);
            if (best is not float t)
            {
                continue;
            }

            var medal = MedalTimes.ForLevel(level).For(t);
            if (badge.Dot is { } dot)
            {
                dot.Color = MedalColors.Of(medal);
            }

            if (badge.Text is { } text)
            {
                text.Color = medal == Medal.None ? Platform.Rendering.Color.White : MedalColors.Of(medal);
                text.Text = RunClock.Format(t);
            }
        }
    }
}

/// <summary>A level button's medal badge (<see cref="LevelMedals.BadgeName"/>): its medal dot and its best time.</summary>
public sealed class MedalBadge : Component
{
    public UiImage? Dot;
    public UiText? Text;
}
