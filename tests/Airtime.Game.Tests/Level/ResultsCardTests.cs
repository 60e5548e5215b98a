using System.Text.RegularExpressions;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Services;
using Airtime.Platform.Ui;

namespace Airtime.Game.Tests.Level;

/// <summary>The results card after a finish: what it says about the time, and that it all sits inside its frame.</summary>
public sealed partial class ResultsCardTests
{
    private const int Level = 1;

    /// <summary>
    /// A finish on a save with no best yet, a slow best (beaten) or a quick one (not beaten); with the gift of every
    /// third win or without; in a 1280x720 and a 1920x1080 window.
    /// </summary>
    [Theory]
    [InlineData(null, false, 1280, 720)]
    [InlineData(400f, false, 1920, 1080)]
    [InlineData(0.5f, false, 1280, 720)]
    [InlineData(0.5f, false, 1920, 1080)]
    [InlineData(null, true, 1920, 1080)]
    [InlineData(400f, true, 1280, 720)]
    public void The_card_shows_one_time_format_the_badge_beside_the_medal_and_every_line_inside_even_margins(float? saved, bool gift, int width, int height)
    {
        var run = new GameplayHost(s =>
        {
            GameplayHost.Save(s, Modes.Snow, Level, 4);
            s.SetInt(SaveKeys.Gifts, gift ? 2 : 0);
            if (saved is float t)
            {
                GameState.RecordTime(s, Modes.Snow, Level, t);
            }
        });
        run.Host.Runtime.Device.ScreenWidth = width;
        run.Host.Runtime.Device.ScreenHeight = height;
        run.StartDriving();
        Assert.True(run.Host.RunFor(2f));
        run.MoveCarInto("FinishZone", frames: 1);
        var lm = run.Manager;
        Assert.True(run.Host.RunUntil(() => lm.victoryPanel.ActiveSelf, 10f));
        run.Host.Step(5);
        Assert.Equal(saved is not 0.5f, lm.LastNewBest);

        AssertCard(run, lm);
        if (gift)
        {
            Assert.True(lm.GiftPanel.ActiveSelf);
            Assert.True(run.Host.Press("GiftBox1"));
            run.Host.Step(3);
            AssertCard(run, lm);
            Assert.True(run.Host.Press("GiftClose"));
            run.Host.Step(3);
            Assert.True(lm.SuccessPanel.ActiveSelf);
            AssertCard(run, lm);
        }
    }

    [Theory]
    [InlineData(1f, "WAS ")]
    [InlineData(0f, null)] // beaten by a hair, within the same tenth: "WAS" would read the same as the new time
    public void A_beaten_best_is_named_unless_it_reads_the_same_as_the_new_time(float slower, string? was)
    {
        var run = new GameplayHost(s => GameplayHost.Save(s, Modes.Snow, Level, 4));
        run.StartDriving();
        Assert.True(run.Host.RunFor(2f));
        run.MoveCarInto("FinishZone", frames: 1);
        var lm = run.Manager;

        // The clock has stopped at the line; the best is set before the results come up.
        float old = slower > 0f ? lm.RunTime + slower : MathF.BitIncrement(lm.RunTime);
        GameState.RecordTime(run.Store, Modes.Snow, Level, old);
        Assert.True(run.Host.RunUntil(() => lm.victoryPanel.ActiveSelf, 10f));

        Assert.True(lm.LastNewBest, $"{lm.RunTime} against {old}");
        Assert.True(lm.ResultNewBest!.ActiveSelf);
        string line = lm.ResultBest!.Text;
        if (was != null)
        {
            Assert.StartsWith(was + RunClock.Format(old), line);
        }
        else
        {
            Assert.Equal(RunClock.Format(lm.RunTime), RunClock.Format(old));
            Assert.DoesNotContain("WAS", line);
            Assert.DoesNotContain("BEST", line);
        }
    }

    private static void AssertCard(GameplayHost run, Levelmanager lm)
    {
        var ui = run.Host.Runtime.Ui;
        var texts = new List<UiText>();
        var buttons = new List<UiButton>();
        foreach (var layer in new[] { lm.victoryPanel, lm.Successview, lm.SuccessPanel, lm.GiftPanel })
        {
            layer.GetComponentsInChildren(texts, includeInactive: false);
            layer.GetComponentsInChildren(buttons, includeInactive: false);
        }

        texts.RemoveAll(t => !t.Object.ActiveInHierarchy || t.Text.Length == 0);
        buttons.RemoveAll(b => !b.Object.ActiveInHierarchy);

        // One way of writing a time: the game's clock, "M:SS.t". No seconds with two decimals, no "s" unit.
        var said = string.Join(" | ", texts.Select(t => t.Text));
        Assert.Contains("TIME " + RunClock.Format(lm.RunTime), said);
        foreach (var t in texts)
        {
            foreach (Match m in Number().Matches(t.Text))
            {
                Assert.True(Clock().IsMatch(m.Value), $"'{m.Value}' in '{t.Text}' is not a clock time");
            }

            Assert.False(Seconds().IsMatch(t.Text), $"'{t.Text}' gives a time in seconds");
        }

        // The medal and the badges shown with it (new best, flawless, the author time) sit side by side on one row,
        // centred together; no other line says what a badge says.
        var chip = ui.BoxOf(lm.ResultMedalChip!.Object);
        var badge = lm.ResultNewBest!;
        Assert.Equal(lm.LastNewBest, badge.ActiveInHierarchy);
        Assert.Equal(lm.LastFlawless, lm.ResultFlawless!.ActiveInHierarchy);
        Assert.DoesNotContain(texts, t => t.Text.Contains("BEST!", StringComparison.Ordinal) && t.Object.Parent != badge);
        Assert.DoesNotContain(texts, t => t.Text.Contains("FLAWLESS", StringComparison.Ordinal) && t.Object.Parent != lm.ResultFlawless);
        var card = ui.BoxOf(lm.Successview);
        var author = lm.ResultAuthor!.Object.Parent!;
        Assert.True(author.ActiveInHierarchy, "the level's author time is not beside the medal");
        Assert.DoesNotContain(texts, t => t.Text.Contains("AUTHOR", StringComparison.Ordinal) && t != lm.ResultAuthor);
        var row = new[] { lm.ResultMedalChip.Object, badge, lm.ResultFlawless, author }.Where(o => o.ActiveInHierarchy).Select(o => ui.BoxOf(o)).ToList();
        for (int i = 1; i < row.Count; i++)
        {
            Assert.Equal(chip.Center.Y, row[i].Center.Y, 1);
            float between = (row[i].Center.X - (row[i].Size.X / 2f)) - (row[i - 1].Center.X + (row[i - 1].Size.X / 2f));
            Assert.InRange(between, 8f, 40f);
        }

        Assert.Equal(card.Center.X, (row[0].Center.X - (row[0].Size.X / 2f) + row[^1].Center.X + (row[^1].Size.X / 2f)) / 2f, 1);

        // Every line and button of the card inside its frame, none on another, the same margin above the first line
        // as below the last; each text on one line in its box.
        var boxes = texts.Where(t => t.Object.Name != "Title" && t.Object.Parent?.GetComponent<UiButton>() == null)
            .Select(t => (t.Object.Name, Box: ui.BoxOf(t.Object)))
            .Concat(buttons.Select(b => (b.Object.Name, Box: ui.BoxOf(b.Object))))
            .ToList();
        Assert.Contains(boxes, b => b.Name == "ResultTime");
        foreach (var t in texts.Where(t => t.Object.Name != "Title"))
        {
            var box = ui.BoxOf(t.Object);
            Assert.True(box.Size.Y >= t.FontSize * 1.15f, $"{t.Object.Name} is shorter than a line of its text");
            Assert.True(WidthOf(t.Text, t.FontSize) <= box.Size.X, $"'{t.Text}' is wider than its box ({box.Size.X})");
        }

        float top = float.MinValue, bottom = float.MaxValue, left = float.MaxValue, right = float.MinValue;
        foreach (var (name, box) in boxes)
        {
            var (lo, hi) = (box.Center - (box.Size / 2f), box.Center + (box.Size / 2f));
            (top, bottom, left, right) = (MathF.Max(top, hi.Y), MathF.Min(bottom, lo.Y), MathF.Min(left, lo.X), MathF.Max(right, hi.X));
            foreach (var (other, with) in boxes)
            {
                bool apart = name == other || box.Contains(with) || with.Contains(box)
                    || MathF.Abs(box.Center.X - with.Center.X) >= (box.Size.X + with.Size.X) / 2f - 0.5f
                    || MathF.Abs(box.Center.Y - with.Center.Y) >= (box.Size.Y + with.Size.Y) / 2f - 0.5f;
                Assert.True(apart, $"{name} overlaps {other}");
            }
        }

        var (cardLo, cardHi) = (card.Center - (card.Size / 2f), card.Center + (card.Size / 2f));
        var margins = new[] { cardHi.Y - top, bottom - cardLo.Y, left - cardLo.X, cardHi.X - right };
        Assert.All(margins, m => Assert.True(m >= 24f, $"margins {string.Join(", ", margins)}"));
        Assert.InRange(margins[0], 24f, 40f);

        // While the gift waits to be picked, CONTINUE's place at the bottom is still empty.
        bool waiting = lm.GiftPanel.ActiveSelf && !boxes.Any(b => b.Name == "GiftClose");
        if (!waiting)
        {
            Assert.Equal(margins[0], margins[1], 1);
        }

        // The card and the heading above it inside the window.
        var canvas = ui.CanvasSize / 2f;
        Assert.InRange(cardLo.Y, -canvas.Y, cardHi.Y);
        var title = ui.BoxOf(lm.victoryPanel.FindChild("Title")!);
        Assert.True(title.Center.Y + (title.Size.Y / 2f) <= canvas.Y && title.Center.Y - (title.Size.Y / 2f) > cardHi.Y);
    }

    /// <summary>
    /// A generous guess at a line's width in the bundled bold font: capitals and digits at 0.8 of the size, small
    /// letters at 0.65, spaces and stops narrower (the font's widest capitals, M and W, are wider; they are few).
    /// </summary>
    private static float WidthOf(string text, float size) => text.Sum(c =>
        c == ' ' ? 0.35f
        : c is '.' or ':' or '!' or '·' or ',' or '\'' or '(' or ')' ? 0.45f
        : char.IsLower(c) ? 0.65f
        : 0.8f) * size;

    [GeneratedRegex(@"\d+(?:[:.]\d+)+")]
    private static partial Regex Number();

    [GeneratedRegex(@"^\d+:\d\d\.\d$")]
    private static partial Regex Clock();

    [GeneratedRegex(@"\d\s*s\b")]
    private static partial Regex Seconds();
}

internal static class UiBoxExtensions
{
    public static bool Contains(this UiBox outer, UiBox inner) =>
        MathF.Abs(inner.Center.X - outer.Center.X) + (inner.Size.X / 2f) <= (outer.Size.X / 2f) + 0.5f
        && MathF.Abs(inner.Center.Y - outer.Center.Y) + (inner.Size.Y / 2f) <= (outer.Size.Y / 2f) + 0.5f;
}
