using Airtime.Game.Data;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>The level grid's medal badges: each level with a saved time shows its best time beside a dot in its medal's
/// colour, and each open level with an author time shows it over its number, starred once the best beats it.</summary>
public sealed class LevelMedals : Component
{
    public const string BadgeName = "MedalBadge";

    /// <summary>The author time's line on a level button: "☆ 0:32.6", "★ 0:32.6" when beaten.</summary>
    public const string AuthorName = "AuthorMark";

    public const string AuthorToBeat = "☆";

    /// <summary>The author pill's fill until the time is beaten (the medal badge's).</summary>
    public static readonly Platform.Rendering.Color PillColor = new(0.07f, 0.09f, 0.15f, 0.92f);

    private static readonly Platform.Rendering.Color BeatenText = Platform.Rendering.Color.FromHex(0x1B1F2A);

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
        var authors = RunArchive.Of(Runtime).Author;
        int open = GameState.UnlockCount(Store, mode);
        for (int level = 0; level < buttons.Count; level++)
        {
            float? best = GameState.BestTime(Store, mode, level);
            if (buttons[level].FindChild(AuthorName) is { } mark && mark.GetComponentInChildren<UiText>() is { } label)
            {
                // Locked levels keep their cover plain; their runs are not read until they open.
                float? author = level <= open ? authors.Time(mode, level, Log) : null;
                mark.SetActive(author != null);
                if (author is float a)
                {
                    // Beaten: the pill takes the author's colour, as on the results, so it reads across the grid.
                    bool beaten = MedalColors.BeatsAuthor(best, a);
                    label.Text = (beaten ? MedalColors.AuthorBeaten : AuthorToBeat) + " " + RunClock.Format(a);
                    label.Color = beaten ? BeatenText : MedalColors.Author;
                    if (mark.GetComponent<UiImage>() is { } pill)
                    {
                        pill.Color = beaten ? MedalColors.Author : PillColor;
                    }
                }
            }

            var badge = buttons[level].GetComponentInChildren<MedalBadge>();
            if (badge == null)
            {
                continue;
            }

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
