using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Play.Level;

/// <summary>The results card of a finished run: its time, its medal with the new-best and flawless badges beside it,
/// and what it beat and the medal to aim for next.</summary>
internal static class RunResults
{
    /// <summary>Sets the shown pills side by side, in the given order, centred together across their parent.</summary>
    private static void Row(float gap, params SceneObject?[] pills)
    {
        var shown = pills.Where(p => p is { ActiveSelf: true }).Select(p => p!).ToList();
        static float Width(SceneObject o) => o.GetComponent<UiRect>()?.Size.X ?? 0f;
        float x = -(shown.Sum(Width) + (gap * (shown.Count - 1))) / 2f;
        foreach (var pill in shown)
        {
            float w = Width(pill);
            pill.LocalPosition = pill.LocalPosition with { X = x + (w / 2f) };
            x += w + gap;
        }
    }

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

        lm.ResultNewBest?.SetActive(lm.LastNewBest);
        lm.ResultFlawless?.SetActive(lm.LastFlawless);
        if (lm.ResultMedalChip != null)
        {
            lm.ResultMedalChip.Color = MedalColors.Of(lm.LastMedal);
            Row(lm.ResultPillGap, lm.ResultMedalChip.Object, lm.ResultNewBest, lm.ResultFlawless);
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
