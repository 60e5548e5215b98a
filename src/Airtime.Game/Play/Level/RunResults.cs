using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.Game.Play.Level;

/// <summary>The results card of a finished run: its time, its medal with the new-best and flawless badges and the
/// author time beside it, and what it beat and the medal to aim for next.</summary>
internal static class RunResults
{
    /// <summary>The dark text of a filled pill (the buttons' text colour).</summary>
    private static readonly Color PillText = Color.FromHex(0x1B1F2A);

    /// <summary>Sets the shown pills side by side, in the given order, centred together across their parent; the gaps
    /// close up (never below a third of <paramref name="gap"/>) when the row would be wider than <paramref name="most"/>.</summary>
    private static void Row(float gap, float most, params SceneObject?[] pills)
    {
        var shown = pills.Where(p => p is { ActiveSelf: true }).Select(p => p!).ToList();
        static float Width(SceneObject o) => o.GetComponent<UiRect>()?.Size.X ?? 0f;
        float widths = shown.Sum(Width);
        if (most > 0f && shown.Count > 1 && widths + (gap * (shown.Count - 1)) > most)
        {
            gap = MathF.Max(gap / 3f, (most - widths) / (shown.Count - 1));
        }

        float x = -(widths + (gap * (shown.Count - 1))) / 2f;
        foreach (var pill in shown)
        {
            float w = Width(pill);
            pill.LocalPosition = pill.LocalPosition with { X = x + (w / 2f) };
            x += w + gap;
        }
    }

    public static void Show(Levelmanager lm, MedalTimes medals, float? before, float? author = null)
    {
        var authorPill = lm.ResultAuthor?.Object.Parent;
        if (lm.ResultAuthor is { } label && authorPill != null)
        {
            authorPill.SetActive(author != null);
            if (author is float a)
            {
                // Solid once the player's best (this run, or the one before it) beats it; a faint pill until then.
                float best = before is float b && b < lm.RunTime ? b : lm.RunTime;
                bool beaten = MedalColors.BeatsAuthor(best, a);
                label.Text = (beaten ? MedalColors.AuthorBeaten + " " : "") + "AUTHOR " + RunClock.Format(a);
                label.Color = beaten ? PillText : MedalColors.Author;
                if (authorPill.GetComponent<UiImage>() is { } fill)
                {
                    fill.Color = beaten ? MedalColors.Author : MedalColors.Author.WithAlpha(0.22f);
                }
            }
        }

        if (lm.ResultTime != null)
        {
            lm.ResultTime.Text = "TIME " + RunClock.Format(lm.RunTime);
        }

        if (lm.ResultMedal != null)
        {
            lm.ResultMedal.Text = lm.LastMedal == Medal.None ? "NO MEDAL" : RunClock.Name(lm.LastMedal);
        }

        lm.ResultNewBest?.SetActive(lm.LastNewBest);
        lm.ResultFlawless?.SetActive(lm.LastFlawless);
        if (lm.ResultMedalChip != null)
        {
            lm.ResultMedalChip.Color = MedalColors.Of(lm.LastMedal);
            Row(lm.ResultPillGap, lm.ResultRowWidth, lm.ResultMedalChip.Object, lm.ResultNewBest, lm.ResultFlawless, authorPill);
        }

        if (lm.ResultBest != null)
        {
            var next = lm.LastMedal switch
            {
                Medal.None => Medal.Bronze,
                Medal.Bronze => Medal.Silver,
                Medal.Silver => Medal.Gold,
                _ => Medal.None,
            };
            // The badge beside the medal says a new best; this line says what it beat and the medal to aim for next.
            string aim = next == Medal.None ? "" : $"{RunClock.Name(next)} {RunClock.Format(medals.TimeOf(next))}";

            // A best beaten by less than the clock's tenth would read the same as the new time: left out then.
            string? was = before is not float b ? null
                : !lm.LastNewBest ? "BEST " + RunClock.Format(b)
                : RunClock.Format(b) == RunClock.Format(lm.RunTime) ? null
                : "WAS " + RunClock.Format(b);
            lm.ResultBest.Text = was == null ? aim : aim.Length == 0 ? was : was + "  ·  " + aim;
        }
    }
}
