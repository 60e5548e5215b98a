using System.Globalization;
using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>
/// The garage's purchase panel: BUY opens it over the showroom with the car, its price and the coins there are;
/// CONFIRM buys (the panel closes once the car is owned, or keeps the "not enough coins" message up), CLOSE backs out.
/// </summary>
public sealed class PurchasePanel : Component
{
    public VehicleSelection? Menu;
    public UiText? CarName;
    public UiText? Price;
    public UiText? Coins;

    /// <summary>CONFIRM: usable only while the coins cover the price.</summary>
    public UiButton? Confirm;

    /// <summary>The car names, by vehicle number (scene content).</summary>
    public List<string> Names = new();

    /// <summary>BUY: fills the panel in for the shown car and opens it.</summary>
    public void Open()
    {
        var menu = Menu;
        if (menu == null)
        {
            return;
        }

        int k = VehicleSelection.activeObjectIdx;
        if (CarName != null)
        {
            CarName.Text = k >= 0 && k < Names.Count ? Names[k] : "";
        }

        int price = k >= 0 && k < menu.GunsPrice.Count ? menu.GunsPrice[k] : -1;
        if (Price != null && price >= 0)
        {
            Price.Text = "$" + price.ToString(CultureInfo.InvariantCulture);
        }

        ShowCoins();
        int coins = GameState.Coins(Store);
        bool affordable = price >= 0 && coins >= price;
        if (Confirm != null)
        {
            // Faded and out of the keys' reach when it could only say "not enough coins"; the line above says why.
            Confirm.Interactable = affordable;
        }

        if (Coins != null && price >= 0 && !affordable)
        {
            Coins.Text += "  ·  $ " + (price - coins).ToString(CultureInfo.InvariantCulture) + " MORE NEEDED";
        }

        menu.insuficientCash?.SetActive(false);
        Object.SetActive(true);
    }

    /// <summary>After CONFIRM ran the purchase: an owned car closes the panel (through the close button's own step).</summary>
    public void AfterBuy()
    {
        ShowCoins();
        if (Menu != null && !Menu.isLocked)
        {
            Menu.nobuy();
        }
    }

    private void ShowCoins()
    {
        if (Coins != null)
        {
            Coins.Text = "YOUR COINS  $ " + GameState.Coins(Store).ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The garage's strip of numbered car chips: the shown car's chip is lit, owned cars' chips are light,
/// locked ones dark. Redrawn only when the shown car or the coin total changes (a purchase spends coins).</summary>
public sealed class CarChips : Component
{
    public List<UiImage> Chips = new();

    public Platform.Rendering.Color ShownColor;
    public Platform.Rendering.Color OwnedColor;
    public Platform.Rendering.Color LockedColor;

    [NotCopied]
    private int _shownCar = int.MinValue;

    [NotCopied]
    private int _coins = int.MinValue;

    [NotCopied]
    private float _sinceRead;

    /// <summary>Real seconds between two looks at the saved coins while the shown car stays (a purchase, or coins won
    /// meanwhile, show within this). A look is a read of the save file, which is not worth making every frame.</summary>
    public const float CoinsLookEvery = 0.25f;

    protected override void Shown() => _shownCar = int.MinValue;

    protected override void LateFrame()
    {
        int car = VehicleSelection.activeObjectIdx;
        _sinceRead += Clock.RealDeltaTime;
        if (car == _shownCar && _sinceRead < CoinsLookEvery)
        {
            return;
        }

        _sinceRead = 0f;
        int coins = GameState.Coins(Store);
        if (car == _shownCar && coins == _coins)
        {
            return;
        }

        _shownCar = car;
        _coins = coins;
        for (int i = 0; i < Chips.Count; i++)
        {
            Chips[i].Color = i == car ? ShownColor : i < SaveKeys.VehicleCount && GameState.IsOwned(Store, i) ? OwnedColor : LockedColor;
        }
    }
}
