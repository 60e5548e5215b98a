using Airtime.Game.Data;

namespace Airtime.Game.Play.Level;

/// <summary>The results card of a finished run: its time, its medal beside the new-best badge, and what it beat and the medal to aim for next.</summary>
internal static class RunResults
{
    public static void Show(Levelmanager lm, MedalTimes medals, float? before)
    {
        if (lm.ResultTime != null)
        {
            lm.ResultTime.Text = "TIME " + RunClock.Format(lm.RunTime);
        }

        if (lm.ResultMedal != null)
        {
            lm.ResultMedal.Text = lm.LastMedal == Medal.None ? "NO MEDAL" : RunClock.Name(lm.LastMedal);
        }

        if (lm.ResultMedalChip != null)
        {
            lm.ResultMedalChip.Color = MedalColors.Of(lm.LastMedal);
            var chip = lm.ResultMedalChip.Object;
            chip.LocalPosition = chip.LocalPosition with { X = lm.LastNewBest ? lm.ResultMedalXBesideBadge : lm.ResultMedalX };
        }

        lm.ResultNewBest?.SetActive(lm.LastNewBest);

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
