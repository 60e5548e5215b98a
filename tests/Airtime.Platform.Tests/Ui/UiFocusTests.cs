/*
 * Drives UI focus, shortcuts, scrolling and pointer clicks through a headless host with simulated
 * input. Fixture builds one canvas for all tests, and each button passes its own number to a
 * shared Clicks component: 0 to 2 for the top row, 10 for Confirm, 100 to 109 for the scroll row.
 * Tests send input, then check which object has focus and which numbers arrived, in order. Input
 * set directly on host.Input needs a host.Step() before its effect can be read.
 */
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Tests.Ui;

public sealed class UiFocusTests
{
    /// <summary>Counts the clicks of each button it is bound to.</summary>
    private sealed class Clicks : Component
    {
        public readonly List<int> Seen = new();

        public void Clicked(int which) => Seen.Add(which);
    }

    /// <summary>A row of three buttons (the middle one under a cover), a confirm button below, and a scroll row of ten.</summary>
    private static (HeadlessHost Host, Clicks Clicks, UiScrollView Scroll) Fixture(bool navigable = true)
    {
        Clicks clicks = null!;
        UiScrollView scroll = null!;
        var host = new HeadlessHost(new[] { new SceneDefinition("Focus", scene =>
        {
            var canvasObj = scene.CreateObject("Canvas");
            canvasObj.AddComponent<UiCanvas>().KeyboardNavigation = navigable;
            clicks = canvasObj.AddComponent<Clicks>();
            for (int i = 0; i < 3; i++)
            {
                // The centres are at x = -400, 0 and 400, all at y = 300, so B0 and B2 are equally
                // far from Confirm at the origin.
                Button(canvasObj, "B" + i, new Vector2(-400 + (i * 400), 300), clicks, i);
            }

            // Shares B1's centre and is larger, 300 by 200 over 200 by 100, so no part of B1 is
            // left uncovered.
            var cover = Widget(canvasObj, "Cover", new Vector2(0, 300), new Vector2(300, 200));
            cover.AddComponent<UiImage>();
            Button(canvasObj, "Confirm", new Vector2(0, 0), clicks, 10).Shortcut = ControlAction.Confirm;

            var view = Widget(canvasObj, "View", new Vector2(0, -300), new Vector2(900, 200));
            scroll = view.AddComponent<UiScrollView>();
            var content = Widget(view, "Content", Vector2.Zero, new Vector2(3000, 200));
            scroll.Content = content;
            for (int i = 0; i < 10; i++)
            {
                // Centres start at -300 and are 300 apart. The view spans -450 to 450, so S0 to S2
                // are visible at first, while S9 lies far outside at 2400.
                Button(content, "S" + i, new Vector2(-300 + (i * 300), 0), clicks, 100 + i);
            }
        }) });
        host.Start();
        // Runs one frame so that a test does not start on a scene that has never been stepped.
        host.Step();
        return (host, clicks, scroll);
    }

    /// <summary>
    /// The position is relative to the parent, which must already belong to a scene.
    /// </summary>
    private static SceneObject Widget(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = parent.Scene!.CreateObject(name, parent);
        o.AddComponent<UiRect>().Size = size;
        o.LocalPosition = new Vector3(at, 0);
        return o;
    }

    private static UiButton Button(SceneObject parent, string name, Vector2 at, Clicks target, int arg)
    {
        var o = Widget(parent, name, at, new Vector2(200, 100));
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>().Bind(target, static (c, n) => c.Clicked(n), arg);
    }

    private static string? Focused(HeadlessHost host) => host.Runtime.Ui.Focus.Focused?.Object.Name;

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way_skipping_covered_ones_and_Enter_clicks_it_once()
    {
        var (host, clicks, _) = Fixture();
        // With nothing focused, the first arrow press lands on Confirm instead of moving from
        // anywhere.
        host.TapKey(Key.Up);
        Assert.Equal("Confirm", Focused(host));
        // B1 is straight above but covered, which leaves B0 and B2 at the same distance; B0 is the
        // one expected.
        host.TapKey(Key.Up);
        Assert.Equal("B0", Focused(host));
        host.TapKey(Key.Right);
        Assert.Equal("B2", Focused(host));
        host.TapKey(Key.Enter);
        // There is no 10 in the list: while a button has focus, Enter clicks that one and does not
        // also fire the Confirm shortcut.
        Assert.Equal(new[] { 2 }, clicks.Seen);

        // The pointer takes over: a click clears the focus, and Enter is the confirm shortcut again.
        host.Tap("B0");
        Assert.Null(Focused(host));
        host.TapKey(Key.Enter);
        Assert.Equal(new[] { 2, 0, 10 }, clicks.Seen);
    }

    [Fact]
    public void A_shortcut_under_a_cover_rests_and_Enter_on_a_screen_without_a_default_shows_the_ring_first()
    {
        var (host, clicks, _) = Fixture();
        host.Get("B1").GetComponent<UiButton>()!.Shortcut = ControlAction.GhostToggle;
        host.TapKey(Key.G);
        Assert.Empty(clicks.Seen);

        // With no confirm shortcut and no focus, the first Enter only places the focus on B0; the
        // second one clicks it.
        host.Get("Confirm").GetComponent<UiButton>()!.Shortcut = null;
        host.TapKey(Key.Enter);
        Assert.Equal("B0", Focused(host));
        Assert.Empty(clicks.Seen);
        host.TapKey(Key.Enter);
        Assert.Equal(new[] { 0 }, clicks.Seen);
    }

    [Fact]
    public void Focus_moving_along_a_scroll_row_brings_each_button_into_the_view()
    {
        var (host, _, scroll) = Fixture();
        // The first press focuses Confirm. The second goes to S1, whose centre x is -300 + 300 =
        // 0, directly below.
        host.TapKey(Key.Down);
        host.TapKey(Key.Down);
        Assert.Equal("S1", Focused(host));
        for (int i = 0; i < 8; i++)
        {
            host.TapKey(Key.Right);
        }

        Assert.Equal("S9", Focused(host));
        var view = host.Runtime.Ui.BoxOf(scroll.Object);
        var box = host.Runtime.Ui.BoxOf(host.Get("S9"));
        // Unscrolled, S9's right edge would be at 2400 + 100 = 2500, far beyond the view's edge at
        // 450. It must now lie in the right half of the view.
        Assert.InRange(box.Center.X + (box.Size.X / 2f), view.Center.X, view.Center.X + (view.Size.X / 2f));
        Assert.True(scroll.ContentPosition.X < 0f);
    }

    [Fact]
    public void A_view_that_keeps_whole_items_hides_and_blocks_the_cut_ones_and_focus_still_walks_the_row()
    {
        var (host, clicks, scroll) = Fixture();
        scroll.WholeItemsOnly = true;
        var ui = host.Runtime.Ui;

        // Shifted by half a pitch: S0 and S3 stand across the view's edges, S1 and S2 wholly inside.
        scroll.ContentPosition = new Vector2(-150f, 0f);
        // S0 is now centred at -450 and covers -550 to -350, across the left edge at -450. S3
        // covers 350 to 550, across the right edge. S1 and S2 end at -50 and 250.
        Assert.Equal(new[] { true, false, false, true }, new[] { "S0", "S1", "S2", "S3" }.Select(n => ui.CutByScrollView(host.Get(n))));
        var s0 = ui.BoxOf(host.Get("S0"));
        // The point is at x = -360, inside both the view and S0's visible part, so only the
        // whole-items rule can block the click.
        host.PointerAt(ui.ToScreen(new Vector2(s0.Center.X + 90f, s0.Center.Y)), true);
        host.Step();
        host.PointerAt(ui.ToScreen(new Vector2(s0.Center.X + 90f, s0.Center.Y)), false);
        host.Step();
        Assert.DoesNotContain(100, clicks.Seen);

        // A pulse that scales a whole item past the edge does not cut it.
        host.Get("S2").LocalScale = new System.Numerics.Vector3(1.3f);
        Assert.False(ui.CutByScrollView(host.Get("S2")));

        // Puts the row back so that two Down presses reach S1 again and eight Rights end on S9.
        scroll.ContentPosition = Vector2.Zero;
        host.TapKey(Key.Down);
        host.TapKey(Key.Down);
        for (int i = 0; i < 8; i++)
        {
            host.TapKey(Key.Right);
        }

        Assert.Equal("S9", Focused(host));
        // Buttons outside the view must stay reachable by focus, and scrolling must then bring
        // them in whole.
        Assert.False(ui.CutByScrollView(host.Get("S9")));
    }

    [Fact]
    public void A_canvas_that_does_not_ask_for_navigation_keeps_its_arrow_keys_and_a_gamepad_drives_one_that_does()
    {
        var (plain, plainClicks, _) = Fixture(navigable: false);
        plain.TapKey(Key.Up);
        Assert.Null(Focused(plain));
        // Confirm still has its shortcut here, yet the gamepad button does not trigger it on a
        // canvas without navigation.
        plain.Input.SetGamepadButton(GamepadButton.South, true);
        plain.Step();
        Assert.Empty(plainClicks.Seen);

        var (host, clicks, _) = Fixture();
        host.Input.SetGamepadButton(GamepadButton.DpadUp, true);
        host.Step();
        // A gamepad button stays down until it is cleared, so the D-pad is released before the
        // frame that presses South.
        host.Input.SetGamepadButton(GamepadButton.DpadUp, false);
        host.Input.SetGamepadButton(GamepadButton.South, true);
        host.Step();
        Assert.Equal(new[] { 10 }, clicks.Seen);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_not_lost()
    {
        var (host, clicks, _) = Fixture();
        var at = host.Runtime.Ui.ToScreen(host.Runtime.Ui.BoxOf(host.Get("B2")).Center);
        host.Input.PointerPosition = at;
        // There is no step between press and release, so both fall within the one frame that
        // follows.
        host.Input.TapPointer();
        host.Step();
        Assert.Equal(new[] { 2 }, clicks.Seen);
    }
}
