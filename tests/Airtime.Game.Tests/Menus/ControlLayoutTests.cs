/*
 * Checks the on-screen button layout editor: MENU_MANAGER_PG pairs draggable copies in controls
 * with the real buttons in controls2, and saves their places under keys built from the button
 * names. The first tests use a small scene made by Fixture, where the copies and the real buttons
 * start slightly apart so that a move can be seen. The later ones run the whole game through
 * Launch and go through the pause settings with button presses and a simulated pointer. A
 * MemoryKeyValueStore handed to more than one launch carries a saved layout from one run to the
 * next.
 */
using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Game.Tests.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;

namespace Airtime.Game.Tests.Menus;

public sealed class ControlLayoutTests
{
    /// <summary>Two copies (left and gas) on an editor, three real buttons, one of them ("Horn") with no copy.</summary>
    private static (HeadlessHost Host, MENU_MANAGER_PG Manager, SceneObject Left, SceneObject Gas, SceneObject RealLeft, SceneObject RealGas, SceneObject Horn) Fixture()
    {
        // Filled in by the scene's build callback below, so it is usable only once the host has
        // started.
        MENU_MANAGER_PG manager = null!;
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("Layout", scene =>
            {
                var canvas = UiKit.Canvas(scene);
                var real = UiKit.Layer(canvas, "Real");
                var editor = UiKit.Layer(canvas, "Editor");
                manager = editor.AddComponent<MENU_MANAGER_PG>();
                foreach (var (name, pos) in new[] { ("LeftButton", new Vector2(170, 170)), ("GasButton", new Vector2(-190, 170)) })
                {
                    var copy = UiKit.Panel(editor, name, pos, new Vector2(200, 200), anchor: new Vector2(-0.5f, -0.5f));
                    copy.AddComponent<UIElementDragger>();
                    manager.controls.Add(copy);
                    // The real button sits 5 units right of and above its copy, (175, 175) against
                    // (170, 170) for the left one, so a save that moved nothing would fail the
                    // tests.
                    manager.controls2.Add(UiKit.Panel(real, name, pos + new Vector2(5, 5), new Vector2(200, 200), anchor: new Vector2(-0.5f, -0.5f)));
                }

                // Makes controls2 one longer than controls, so the code under test meets an index
                // that has no copy.
                manager.controls2.Add(UiKit.Panel(real, "Horn", new Vector2(600, 600), new Vector2(100, 100)));
            }),
        }).Start();
        host.Step();
        var c = manager.controls;
        var r = manager.controls2;
        return (host, manager, c[0], c[1], r[0], r[1], r[2]);
    }

    /// <summary>
    /// Drops Z, so places compare as plain canvas points.
    /// </summary>
    private static Vector2 At(SceneObject o) => new(o.LocalPosition.X, o.LocalPosition.Y);

    [Fact]
    public void Saving_without_a_move_puts_each_real_button_on_its_copy_and_one_with_no_copy_at_the_origin()
    {
        var (host, manager, left, gas, realLeft, realGas, horn) = Fixture();

        manager.ButtonSaveState();

        Assert.Equal(At(left), At(realLeft));
        Assert.Equal(At(gas), At(realGas));
        Assert.Equal(Vector2.Zero, At(horn));
        Assert.Equal(0f, horn.LocalPosition.Z);
        Assert.Equal(1, host.Store.GetInt(SaveKeys.ControlChanged));
        // The saved values are the copy's 170, not the real button's earlier 175.
        Assert.Equal(170f, host.Store.GetFloat("LeftButtonX"));
        Assert.Equal(170f, host.Store.GetFloat("GasButtonY"));
    }

    [Fact]
    public void Set_and_reset_before_anything_was_saved_put_every_copy_at_the_origin()
    {
        // The copies start at (170, 170) and (-190, 170), so reading zero afterwards proves that
        // SetUI moved them.
        var (_, manager, left, gas, _, _, _) = Fixture();
        manager.SetUI();
        Assert.Equal((Vector2.Zero, Vector2.Zero), (At(left), At(gas)));

        // Moves both copies off the origin again; otherwise ResetUI could do nothing and still
        // pass on what SetUI left.
        left.LocalPosition = gas.LocalPosition = new Vector3(50, 60, 0);
        manager.ResetUI();
        Assert.Equal((Vector2.Zero, Vector2.Zero), (At(left), At(gas)));
    }

    [Fact]
    public void A_copy_dragged_by_the_pointer_follows_it_and_reset_takes_it_back_while_the_real_buttons_stay_put()
    {
        var (host, manager, left, gas, realLeft, realGas, _) = Fixture();
        // Both starting places are recorded before ButtonSaveState puts the real buttons on their
        // copies. In the other order the store would hold 170 for the real left button where 175
        // is expected below.
        manager.SaveInitialState();
        manager.SaveInitialState2();
        manager.ButtonSaveState();
        var savedLeft = At(realLeft);
        var ui = host.Runtime.Ui;

        // The press lands on the copy's centre, so there is no grab offset and the centre can be
        // compared with the pointer target exactly.
        host.PointerAt(ui.ToScreen(ui.BoxOf(left).Center), true);
        host.Step();
        var target = new Vector2(900, 300);
        host.PointerAt(target, true);
        host.Step(2);
        host.PointerAt(target, false);
        host.Step();
        // The pointer moves on with the button up; a copy still being dragged would follow it to
        // (100, 100) and miss the target.
        host.PointerAt(new Vector2(100, 100), false);
        host.Step();

        Assert.False(left.GetComponent<UIElementDragger>()!.dragging);
        Assert.Equal(target, ui.ToScreen(ui.BoxOf(left).Center));
        Assert.Equal(new Vector2(-190, 170), At(gas));

        manager.ResetUI();
        Assert.Equal(new Vector2(170, 170), At(left));
        // Reset moves the copies only: the real button stays where the save put it, while its own
        // starting place stays in the store under the KtxR keys.
        Assert.Equal(savedLeft, At(realLeft));
        Assert.Equal(new Vector2(175, 175), new Vector2(host.Store.GetFloat("LeftButtonKtxRX"), host.Store.GetFloat("LeftButtonKtxRY")));
        Assert.Equal(new Vector2(-190, 170), At(realGas));
    }

    [Fact]
    public void Every_real_driving_button_has_a_copy_with_its_name_size_anchor_and_place()
    {
        var run = new GameplayHost();
        // Children of Pedals that carry an image count as the real buttons; others are left out.
        var real = run.Manager.controls.FindChild("Pedals")!.Children.Where(c => c.GetComponent<UiImage>() != null).ToList();
        var editor = run.Host.Get("LayoutEditor").GetComponent<MENU_MANAGER_PG>()!;

        Assert.Equal(real.Select(r => r.Name), editor.controls.Select(c => c.Name));
        // The manager must hold these very objects in the same order as the copies, since the two
        // lists are matched by index.
        Assert.Equal(real, editor.controls2);
        foreach (var (r, c) in real.Zip(editor.controls))
        {
            var (rr, cr) = (r.GetComponent<UiRect>()!, c.GetComponent<UiRect>()!);
            Assert.Equal((r.LocalPosition, rr.Size, rr.Anchor), (c.LocalPosition, cr.Size, cr.Anchor));
        }
    }

    [Fact]
    public void A_layout_saved_in_the_pause_settings_moves_the_pedals_now_and_on_the_next_launch()
    {
        // Both launches share this store, which stands in for the save kept between two runs of
        // the game.
        var store = new MemoryKeyValueStore();
        var first = Launch(store);
        first.StartDriving();
        var host = first.Host;
        Assert.True(host.Press("PauseButton"));
        Assert.True(host.Press("SettingsButton"));
        Assert.True(host.Press("TabLAYOUT"));
        Assert.True(host.Press("EditLayout"));
        host.Step();
        var copy = host.Get("LayoutEditor").FindChild("GasButton")!;
        // The copy and the real button have the same name, so each is looked up under its own
        // parent.
        var realGas = first.Manager.controls.FindChild("Pedals/GasButton")!;
        var ui = host.Runtime.Ui;
        host.PointerAt(ui.ToScreen(ui.BoxOf(copy).Center), true);
        host.Step();
        host.PointerAt(new Vector2(960, 700), true);
        host.Step();
        host.PointerAt(new Vector2(960, 700), false);
        host.Step();
        // Read after the release and before the save, as the place both the real button and the
        // second launch must show.
        var moved = copy.LocalPosition;
        Assert.NotEqual(new Vector3(-190, 170, 0), moved);

        Assert.True(host.Press("SaveLayout"));
        Assert.Equal(moved, realGas.LocalPosition);

        var second = Launch(store);
        second.Settle();
        Assert.Equal(moved, second.Manager.controls.FindChild("Pedals/GasButton")!.LocalPosition);
        // A button that was not dragged is saved too, and comes back at the place it had.
        Assert.Equal(new Vector3(-190, 430, 0), second.Manager.controls.FindChild("Pedals/NosButton")!.LocalPosition);
        // This key keeps the starting X of -190 although the button now sits elsewhere, so a later
        // reset has something to go back to.
        Assert.Equal(-190f, store.GetFloat("GasButtonKtxRX"));
    }

    [Fact]
    public void A_saved_place_off_the_window_is_shown_on_it_and_the_store_keeps_what_was_saved()
    {
        var store = new MemoryKeyValueStore();
        // With the changed flag set, the launch uses the saved places. Each button gets its normal
        // one first, so that GasButton alone lies off the window.
        store.SetInt(SaveKeys.ControlChanged, 1);
        foreach (var look in DrivingButtons.All)
        {
            store.SetFloat(look.Name + "X", look.Position.X);
            store.SetFloat(look.Name + "Y", look.Position.Y);
        }

        store.SetFloat("GasButtonX", 2600f);
        store.SetFloat("GasButtonY", -900f);
        var run = Launch(store);
        run.StartDriving();

        var ui = run.Host.Runtime.Ui;
        var gas = ui.BoxOf(run.Manager.controls.FindChild("Pedals/GasButton")!);
        // Canvas points are measured from the middle, so a box is on screen when its centre's
        // distance plus half its size is at most half the canvas. The 0.01 allows for rounding.
        var screen = ui.CanvasSize / 2f;
        Assert.True(MathF.Abs(gas.Center.X) + (gas.Size.X / 2f) <= screen.X + 0.01f, $"{gas}");
        Assert.True(MathF.Abs(gas.Center.Y) + (gas.Size.Y / 2f) <= screen.Y + 0.01f, $"{gas}");
        // Only the shown place is pulled in; writing it back would lose what the player saved.
        Assert.Equal((2600f, -900f), (store.GetFloat("GasButtonX"), store.GetFloat("GasButtonY")));

        // The editor shows it on screen too.
        Assert.True(run.Host.Press("PauseButton"));
        Assert.True(run.Host.Press("SettingsButton"));
        Assert.True(run.Host.Press("TabLAYOUT"));
        Assert.True(run.Host.Press("EditLayout"));
        run.Host.Step();
        var copy = ui.BoxOf(run.Host.Get("LayoutEditor").FindChild("GasButton")!);
        Assert.Equal(gas.Center, copy.Center);
    }

    private static GameplayHost Launch(MemoryKeyValueStore store) => new(from: store);
}
