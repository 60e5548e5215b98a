using Airtime.Game.Menus;
using Airtime.Game.State;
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
        Assert.All(gifts.btns, b => Assert.True(b.ActiveSelf));
        Assert.False(run.Host.Press("GiftBox0"));
        Assert.All(gifts.btns, b => Assert.False(b.GetComponent<UiButton>()!.Enabled));

        Assert.True(run.Host.Press("GiftClose"));
        Assert.False(run.Manager.GiftPanel.ActiveSelf);
        Assert.True(run.Manager.SuccessPanel.ActiveSelf);
    }
}
