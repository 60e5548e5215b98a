/*
 * Looks up four texts by name in the card's tree and writes them for one level; a card that lacks
 * one of them skips that text and still gets the rest. The player's best is read once and used for
 * both the author line and the best line.
 */
using System.Globalization;
using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Play.Level;

/// <summary>The objective card of a level: its title (the level's name in the mode), the medal times, the author time
/// (marked once the player's best beats it) and the player's best.</summary>
internal static class ObjectiveCard
{
    public static void Fill(SceneObject card, int mode, int level, IKeyValueStore store, float? author = null)
    {
        var title = card.FindInTree("Title")?.GetComponent<UiText>();
        if (title != null)
        {
            // Levels count from 0 in code but from 1 on the card, so level 0 reads "LEVEL 1".
            title.Text = string.Create(CultureInfo.InvariantCulture, $"LEVEL {level + 1}  ·  {LevelNames.Of(mode, level).ToUpperInvariant()}");
        }

        var medals = card.FindInTree("MedalTimes")?.GetComponent<UiText>();
        if (medals != null)
        {
            var m = MedalTimes.ForLevel(level);
            medals.Text = $"GOLD {RunClock.Format(m.Gold)}   SILVER {RunClock.Format(m.Silver)}   BRONZE {RunClock.Format(m.Bronze)}";
        }

        // Null when there is no best time, which the last text shows as "NO TIME SET YET".
        float? t = GameState.BestTime(store, mode, level);
        var authorText = card.FindInTree("AuthorTime")?.GetComponent<UiText>();
        if (authorText != null)
        {
            // Set either way, so refilling a card without an author time hides the earlier line.
            authorText.Object.SetActive(author != null);
            if (author is float a)
            {
                authorText.Text = MedalColors.BeatsAuthor(t, a)
                    ? $"{MedalColors.AuthorBeaten} AUTHOR {RunClock.Format(a)}  BEATEN {MedalColors.AuthorBeaten}"
                    : $"AUTHOR {RunClock.Format(a)}";
            }
        }

        var best = card.FindInTree("BestTime")?.GetComponent<UiText>();
        if (best != null)
        {
            // If the medal name is empty, TrimEnd drops the two spaces before it.
            best.Text = t is float b ? $"YOUR BEST {RunClock.Format(b)}  {RunClock.Name(MedalTimes.ForLevel(level).For(b))}".TrimEnd() : "NO TIME SET YET";
        }
    }
}
