/*
 * Plays wins that open the gift panel and follows the way through it: one box taken, the car
 * revealed, the panel closed onto the results, then the next level. Each test builds its own
 * GameplayHost and calls Success, which opens the panel only on certain win counts, so the tests
 * seed Gifts with 2 or 5 to make the win the third or sixth. The last test leaves the count unset,
 * lands straight on the results card and measures its buttons.
 */
using Airtime.Game.Builders.Cars;
using Airtime.Game.Data;
using Airtime.Game.Data.Cars;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.Game.Tests.Level;

public sealed class GiftPanelTests
{
    [Fact]
    public void One_gift_can_be_taken_then_only_continue_is_left()
    {
        var run = new GameplayHost(s => s.SetInt(SaveKeys.Gifts, 2));
        run.Manager.Success();
        var gifts = run.Manager.GiftPanel.GetComponent<Giftingmanag>()!;
        Assert.False(gifts.cross.ActiveSelf);

        Assert.True(run.Host.Press("GiftBox2"));
        Assert.True(gifts.cross.ActiveSelf);
        // The boxes keep their own active flag after the pick; what goes off is each UiButton, so
        // the second press reports false and no further gift is taken.
        Assert.All(gifts.btns, b => Assert.True(b.ActiveSelf));
        Assert.False(run.Host.Press("GiftBox0"));
        Assert.All(gifts.btns, b => Assert.False(b.GetComponent<UiButton>()!.Enabled));

        Assert.True(run.Host.Press("GiftClose"));
        Assert.False(run.Manager.GiftPanel.ActiveSelf);
        Assert.True(run.Manager.SuccessPanel.ActiveSelf);
    }

    [Fact]
    public void The_gift_reveals_the_car_won_as_its_model_with_its_name_and_says_it_is_now_the_players()
    {
        var run = new GameplayHost(s => s.SetInt(SaveKeys.Gifts, 5));
        run.Manager.Success();
        var gifts = run.Manager.GiftPanel.GetComponent<Giftingmanag>()!;
        Assert.False(gifts.reveal!.ActiveSelf);

        Assert.True(run.Host.Press("GiftBox1"));
        // The sixth success gives car 6 / 3 = 2. The number of the pressed box, 1 here, does not
        // choose the car.
        var won = CarCatalog.Get(2);
        Assert.Equal(2, GameState.CurrentPlayer(run.Store));
        Assert.Equal(2, gifts.Revealed);
        Assert.True(gifts.reveal.ActiveInHierarchy);
        Assert.False(gifts.boxes!.ActiveSelf);
        Assert.Equal(won.Name.ToUpperInvariant(), gifts.carName!.Text);
        Assert.StartsWith("now your car", gifts.carNote!.Text);

        // The panel shows the won car's own body and wheels, out of the world, without what belongs to a run.
        var shown = gifts.model!.Model!;
        Assert.Null(shown.Scene);
        Assert.True(gifts.model.Object.ActiveInHierarchy);
        static Color[] Paint(SceneObject car) => car.FindChild("Body/Shell")!.GetComponent<MeshRenderer>()!.Mesh!.Colors!;
        // Shell vertex colours stand for the car's paint and are compared by value. The check
        // against car 0 below proves that paint differs between cars, so this match means
        // something.
        Assert.Equal(Paint(CarBuilder.Build(won)), Paint(shown));
        Assert.NotEqual(Paint(CarBuilder.Build(CarCatalog.Get(0))), Paint(shown));
        Assert.False(shown.FindChild("Marker")!.ActiveSelf);
        Assert.False(shown.FindChild("Effects")!.ActiveSelf);
        var wheels = new List<MeshRenderer>();
        // Inactive parts are left out, so the rim found below is one that is really showing.
        shown.GetComponentsInChildren(wheels, includeInactive: false);
        Assert.Contains(wheels, r => r.Material.Name == "Rim" + won.Number);
    }

    [Fact]
    public void Enter_takes_a_gift_then_continues_then_goes_to_the_next_level()
    {
        var run = new GameplayHost(s => s.SetInt(SaveKeys.Gifts, 2));
        run.StartDriving();
        run.Manager.Success();
        var gifts = run.Manager.GiftPanel.GetComponent<Giftingmanag>()!;

        // The same key acts on whichever step is open: take a gift, close the panel, go on to the
        // next level.
        run.Host.TapKey(Airtime.Platform.Engine.Key.Enter);
        Assert.True(gifts.cross.ActiveSelf);
        run.Host.TapKey(Airtime.Platform.Engine.Key.Enter);
        Assert.True(run.Manager.SuccessPanel.ActiveSelf);
        run.Host.TapKey(Airtime.Platform.Engine.Key.Enter);
        run.Settle();
        Assert.Equal(1, GameState.CurrentLevel(run.Store, Modes.Sunny));
    }

    [Fact]
    public void The_results_buttons_sit_apart_inside_the_results_card()
    {
        var run = new GameplayHost();
        run.StartDriving();
        run.Manager.Success();
        var ui = run.Host.Runtime.Ui;
        var found = new List<UiButton>();
        run.Manager.SuccessPanel.GetComponentsInChildren(found, includeInactive: false);
        var buttons = found.Select(b => (b.Object.Name, Box: ui.BoxOf(b.Object))).ToList();
        Assert.Contains(buttons, b => b.Name == "ReplayButton");
        Assert.Contains(buttons, b => b.Name == "RestartButton");
        var card = ui.BoxOf(run.Manager.Successview);
        foreach (var (name, box) in buttons)
        {
            // Offset from the card's centre plus half the button's width must stay within half the
            // card's width: with a card 400 wide, a button 100 wide may sit at most 150 off
            // centre.
            Assert.True(MathF.Abs(box.Center.X - card.Center.X) + (box.Size.X / 2f) <= card.Size.X / 2f, $"{name} sticks out of the card");
            foreach (var (other, with) in buttons)
            {
                // Two boxes are apart as soon as their centres are at least half their summed
                // sizes away on one axis; touching edges count as apart.
                bool apart = MathF.Abs(box.Center.X - with.Center.X) >= (box.Size.X + with.Size.X) / 2f
                    || MathF.Abs(box.Center.Y - with.Center.Y) >= (box.Size.Y + with.Size.Y) / 2f;
                Assert.True(name == other || apart, $"{name} overlaps {other}");
            }
        }
    }
}
