/*
 * Checks the garage menu, where the player looks through the cars, buys one and confirms it for
 * the level. Most tests seed a store, let OpenGarage start the main menu and press Play, then work
 * VehicleSelection through button presses or direct calls and compare the screen, the store and
 * the car model. The shown car is held twice: activeObjectIdx is static and shared by all menus,
 * while vehicleindex belongs to one menu and follows the arrows and chips. Other tests measure the
 * scene itself: tyre heights, text backings and the turning car's outline.
 */
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Game.Data.Cars;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Rendering;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Menus;

public sealed class GarageTests
{
    /// <summary>
    /// Car numbers start at 0 but their save keys start at 1, so this car, index 1, is owned when
    /// "Bus2" is 1.
    /// </summary>
    private static readonly int PriceOfCar1 = CarCatalog.All[1].Price;

    /// <summary>
    /// Coins and owned cars a test wants from the start must be in the store before this call,
    /// because the menu is already open when it returns. The waits give the scene and the panel
    /// change time to finish.
    /// </summary>
    private static (HeadlessHost Host, VehicleSelection Menu) OpenGarage(IKeyValueStore store)
    {
        var host = HeadlessGame.Create(store).Start(SceneNames.MainMenu);
        host.RunForReal(0.5f);
        Assert.True(host.Press("PlayButton"));
        host.RunForReal(0.5f);
        return (host, host.FindComponent<VehicleSelection>()!);
    }

    /// <summary>
    /// Looks at the whole chain of parents, so an object that is active itself but sits in a hidden
    /// panel counts as not shown.
    /// </summary>
    private static bool Shown(HeadlessHost host, string name) => host.Get(name).ActiveInHierarchy;

    [Fact]
    public void Every_car_on_show_stands_with_its_tyres_on_the_turntable()
    {
        var (host, menu) = OpenGarage(new MemoryKeyValueStore());
        // Takes each vertex into world space first, so the heights include the object's place,
        // turn and scale.
        static IEnumerable<float> Heights(MeshRenderer r) => r.Mesh!.Positions.Select(v => r.Object.TransformPoint(v).Y);
        float top = Heights(host.Get("Turntable").GetComponent<MeshRenderer>()!).Max();
        var standing = new List<string>();
        for (int k = 0; k < CarCatalog.Count; k++)
        {
            menu.SelectGun(k);
            host.RunForReal(0.3f);
            var renderers = new List<MeshRenderer>();
            menu.ActiveCar!.GetComponentsInChildren(renderers, includeInactive: false);
            // Only meshes named "Tyre" count, so a low bumper or skirt cannot pass for the point
            // of contact.
            float tyres = renderers.Where(r => r.Mesh!.Name == "Tyre").SelectMany(Heights).Min();
            if (MathF.Abs(tyres - top) > 0.01f)
            {
                // Failures are gathered rather than asserted one at a time, so one run names each
                // car that floats or sinks and by how much.
                standing.Add($"{CarCatalog.All[k].Name}: tyres {tyres - top:+0.000;-0.000} m from the top");
            }
        }

        Assert.Empty(standing);
    }

    /// <summary>
    /// Light text that lies over the sky or the white turntable reads only on a dark backing: a dark panel drawn
    /// before it (an ancestor or one earlier in the tree) that holds the text's whole box.
    /// </summary>
    [Theory]
    [InlineData("Tagline", false)]
    [InlineData("ChipsKey", true)]
    [InlineData("GunPrice", true)]
    public void Light_menu_text_over_the_sky_or_the_turntable_has_a_dark_backing(string name, bool inGarage)
    {
        var host = HeadlessGame.Create(new MemoryKeyValueStore()).Start(SceneNames.MainMenu);
        host.RunForReal(2f);
        if (inGarage)
        {
            Assert.True(host.Press("PlayButton"));
            host.RunForReal(0.5f);
        }

        var ui = host.Runtime.Ui;
        var text = host.Get(name);
        Assert.True(text.ActiveInHierarchy);
        // An empty text would make the backing check meaningless.
        Assert.NotEqual("", text.GetComponent<UiText>()!.Text);
        var box = ui.BoxOf(text);
        var drawn = new List<SceneObject>();
        // Lists a parent before its children and earlier siblings before later ones, leaving out
        // inactive branches. That is taken as the drawing order, so whatever comes before the text
        // in the list lies beneath it.
        void Walk(SceneObject o)
        {
            drawn.Add(o);
            foreach (var c in o.Children.Where(c => c.ActiveSelf))
            {
                Walk(c);
            }
        }

        Walk(host.Get("MenuCanvas"));
        int at = drawn.IndexOf(text);
        // A backing is at least 80% opaque, has a mean colour below 0.25 and holds the text's
        // whole box. For example, (0.1, 0.2, 0.3) has a mean of 0.2 and passes. Buttons do not
        // count as backing.
        var backing = drawn.Take(at).FirstOrDefault(o =>
            o.GetComponent<UiImage>() is { Enabled: true } image && image.Color.A >= 0.8f
            && (image.Color.R + image.Color.G + image.Color.B) / 3f < 0.25f
            && o.GetComponent<UiButton>() == null && Holds(ui.BoxOf(o), box));
        Assert.True(backing != null, $"{name} has no dark backing");
    }

    /// <summary>
    /// True when the inner box lies within the outer on both axes, with half a unit of slack. An
    /// inner half-width of 90 set 10 off centre reaches 100, which fits an outer half-width of 100.
    /// </summary>
    private static bool Holds(UiBox outer, UiBox inner) =>
        MathF.Abs(inner.Center.X - outer.Center.X) + (inner.Size.X / 2f) <= (outer.Size.X / 2f) + 0.5f
        && MathF.Abs(inner.Center.Y - outer.Center.Y) + (inner.Size.Y / 2f) <= (outer.Size.Y / 2f) + 0.5f;

    [Fact]
    public void Buying_at_exactly_the_price_spends_every_coin_and_shows_the_confirm_button_at_once()
    {
        var store = new MemoryKeyValueStore();
        // Exactly the price, the lowest amount that must still buy the car; the balance then ends
        // at 0.
        store.SetInt(SaveKeys.TotalEarnings, PriceOfCar1);
        var (host, menu) = OpenGarage(store);
        Assert.True(host.Press("RightArrow"));
        Assert.True(Shown(host, "Lock"));
        Assert.True(Shown(host, "BuyButton"));
        Assert.Equal("$" + PriceOfCar1, menu.GunPrice!.Text);

        // BUY opens the purchase panel; CONFIRM buys.
        Assert.True(host.Press("BuyButton"));
        Assert.True(Shown(host, "GunPenal"));
        Assert.True(host.Press("ConfirmBuy"));

        // No frame has run: the store, the coin text and the buttons already agree, and the panel has closed.
        Assert.False(Shown(host, "GunPenal"));
        Assert.Equal(0, store.GetInt(SaveKeys.TotalEarnings));
        Assert.Equal(1, store.GetInt("Bus2"));
        Assert.Equal("$ 0", menu.totalEarningTxt!.Text);
        Assert.False(Shown(host, "Lock"));
        Assert.False(Shown(host, "BuyButton"));
        Assert.True(Shown(host, "SelectCarButton"));
        Assert.Equal(VehicleSelection.OwnedLabel, menu.GunPrice.Text);

        // The chip strip looks at the save a few times a second, not every frame: a car that becomes the player's
        // meanwhile (here written behind the garage's back) shows as owned within that.
        var chips = host.FindComponent<CarChips>()!;
        // One frame brings the bought car up to date but is too short for another look at the
        // save, so the third car's chip still has the locked colour.
        host.Step();
        Assert.Equal(chips.LockedColor, chips.Chips[2].Color);
        // Writes ownership and coins together, straight to the store, so that the strip can learn
        // of it only by looking.
        store.Batch(() =>
        {
            GameState.SetOwned(store, 2);
            GameState.AddCoins(store, 5);
        });
        // One full interval plus a little, so a look is certain to fall within it.
        host.RunForReal(CarChips.CoinsLookEvery + 0.05f);
        Assert.Equal(chips.OwnedColor, chips.Chips[2].Color);

        // The bought car can be confirmed and is the one the level run spawns.
        Assert.True(host.Press("SelectCarButton"));
        Assert.Equal(1, store.GetInt(SaveKeys.CurrentPlayer));
    }

    [Fact]
    public void One_coin_short_shows_the_message_for_two_and_a_half_seconds_and_changes_nothing_else()
    {
        var store = new MemoryKeyValueStore();
        // One coin below the price, the highest amount that must still be refused.
        store.SetInt(SaveKeys.TotalEarnings, PriceOfCar1 - 1);
        var (host, menu) = OpenGarage(store);
        host.Press("RightArrow");
        Assert.True(host.Press("BuyButton"));

        // CONFIRM cannot be pressed one coin short; the purchase itself, run anyway, refuses with the message.
        Assert.False(host.Press("ConfirmBuy"));
        Assert.False(Shown(host, "InsufficientCash"));
        // Goes past the disabled button to show that the purchase checks the coins itself and does
        // not rely on the button.
        menu.BuyGuns();

        // The purchase panel stays open with the message on it.
        Assert.True(Shown(host, "GunPenal"));
        Assert.True(Shown(host, "InsufficientCash"));
        Assert.Equal(PriceOfCar1 - 1, store.GetInt(SaveKeys.TotalEarnings));
        Assert.Equal(0, store.GetInt("Bus2"));
        Assert.True(Shown(host, "Lock") && Shown(host, "BuyButton"));
        Assert.False(Shown(host, "SelectCarButton"));

        // A locked car cannot be confirmed.
        Assert.True(host.Press("SelectCarButton") == false);
        // Called directly as well, because a hidden button proves nothing about Play itself; the
        // saved car stays 0.
        menu.Play();
        Assert.Equal(0, store.GetInt(SaveKeys.CurrentPlayer));

        // 2.4 s and then 0.2 s more, 2.6 s in all, set the two checks either side of the two and a
        // half seconds.
        host.RunFor(2.4f);
        Assert.True(Shown(host, "InsufficientCash"));
        host.RunFor(0.2f);
        Assert.False(Shown(host, "InsufficientCash"));
    }

    [Fact]
    public void The_arrows_stop_at_both_ends_and_still_remake_the_model()
    {
        var (host, menu) = OpenGarage(new MemoryKeyValueStore());
        Assert.False(menu.leftButton!.Interactable);
        // Called directly, as the button is disabled at this end; the index must stay 0 and not
        // become -1.
        menu.PreviousVehicle();
        Assert.Equal(0, VehicleSelection.activeObjectIdx);
        Assert.False(menu.leftButton.Interactable);

        // Two calls more than there are cars. From car 0, fourteen calls reach the last car, index
        // 14, and the remaining ones push against the end.
        for (int i = 0; i < CarCatalog.Count + 2; i++)
        {
            host.Step();
            menu.NextVehicle();
        }

        Assert.Equal(14, VehicleSelection.activeObjectIdx);
        Assert.Equal(14, menu.vehicleindex);
        Assert.False(menu.rightButton!.Interactable);
        Assert.True(menu.leftButton.Interactable);
        // At the end the index no longer changes, yet another call still makes a new model. The
        // old one counts as destroyed only after the next frame, hence the step before that check.
        var before = menu.ActiveCar;
        host.Step();
        menu.NextVehicle();
        Assert.NotSame(before, menu.ActiveCar);
        host.Step();
        Assert.True(before!.IsDestroyed);
        Assert.True(menu.partic!.ActiveSelf);
        Assert.Equal(14, host.Store.GetInt(SaveKeys.Bike));
        Assert.True(menu.Specifications[14].ActiveSelf);
        Assert.Single(menu.Specifications, s => s.ActiveSelf);
    }

    [Fact]
    public void A_gift_car_shows_as_owned_and_the_garage_reopens_on_car_0()
    {
        var store = new MemoryKeyValueStore();
        // "Bus5" is the car at index 4, so the car just before it, index 3, is still locked.
        store.SetInt("Bus5", 1);
        var (host, menu) = OpenGarage(store);
        for (int i = 0; i < 3; i++)
        {
            menu.NextVehicle();
        }

        Assert.True(Shown(host, "Lock"));
        Assert.Equal("$" + CarCatalog.All[3].Price, menu.GunPrice!.Text);
        menu.NextVehicle();
        Assert.False(Shown(host, "Lock"));
        Assert.True(Shown(host, "SelectCarButton"));

        // activeObjectIdx is static and outlives the menu scene, so the 4 reached above would
        // still be there if opening the menu did not set it back to 0.
        host.LoadScene(SceneNames.LevelSelection);
        host.LoadScene(SceneNames.MainMenu);
        Assert.Equal(0, VehicleSelection.activeObjectIdx);
        Assert.Equal(0, host.FindComponent<VehicleSelection>()!.vehicleindex);
    }

    /// <summary>
    /// The rows cover a locked car in the middle, one owned through the save, the last car, which
    /// turns the right arrow off, and the first car, which is owned with no save entry and turns
    /// the left arrow off.
    /// </summary>
    [Theory]
    [InlineData(5, false, true, true)]
    [InlineData(3, true, true, true)]
    [InlineData(14, false, true, false)]
    [InlineData(0, true, false, true)]
    public void A_car_chip_shows_that_car_with_its_own_lock_display_and_arrows(int car, bool owned, bool leftOn, bool rightOn)
    {
        var store = new MemoryKeyValueStore();
        // "Bus4" is the car at index 3, the owned one in the second row.
        store.SetInt("Bus4", 1);
        var (host, menu) = OpenGarage(store);
        // Leaves car 0 first, so that the row picking car 0 has to change something.
        menu.NextVehicle();

        // Chip names count from 1: index 5 is pressed as "Car6".
        Assert.True(host.Press("Car" + (car + 1)));

        Assert.Equal(car, VehicleSelection.activeObjectIdx);
        Assert.Equal(car, menu.vehicleindex);
        Assert.Equal(car, store.GetInt(SaveKeys.Bike));
        Assert.Equal(owned ? VehicleSelection.OwnedLabel : "$" + CarCatalog.All[car].Price, menu.GunPrice!.Text);
        Assert.Single(menu.Specifications, s => s.ActiveSelf);
        Assert.True(menu.Specifications[car].ActiveSelf);
        Assert.Equal(!owned, Shown(host, "Lock"));
        Assert.Equal(!owned, Shown(host, "BuyButton"));
        Assert.Equal(owned, Shown(host, "SelectCarButton"));
        Assert.Equal((leftOn, rightOn), (menu.leftButton!.Interactable, menu.rightButton!.Interactable));
        // The model's name is read only after a frame has passed since the press.
        host.Step();
        Assert.Equal(CarCatalog.All[car].Name, ModelName(menu));

        // A locked car picked this way cannot be driven; an owned one can.
        menu.Play();
        // For a locked car the saved choice keeps its starting value of 0.
        Assert.Equal(owned ? car : 0, store.GetInt(SaveKeys.CurrentPlayer));

        // The arrows step on from the picked car.
        if (rightOn)
        {
            Assert.True(host.Press("RightArrow"));
            Assert.Equal(car + 1, VehicleSelection.activeObjectIdx);
        }
    }

    /// <summary>
    /// SelectGun changes the active index and the price text but not vehicleindex, the lock or the
    /// arrows, which still describe car 0. A caller that wants the whole display to agree has to
    /// update those as well, as a chip press does.
    /// </summary>
    [Fact]
    public void SelectGun_on_its_own_leaves_the_carousel_the_arrows_and_the_lock_display_as_they_were()
    {
        var (host, menu) = OpenGarage(new MemoryKeyValueStore());
        menu.SelectGun(5);

        Assert.Equal(5, VehicleSelection.activeObjectIdx);
        Assert.Equal(0, menu.vehicleindex);
        Assert.False(menu.isLocked);
        Assert.False(Shown(host, "Lock"));
        Assert.True(Shown(host, "SelectCarButton"));
        Assert.False(menu.leftButton!.Interactable);
        Assert.Equal("$" + CarCatalog.All[5].Price, menu.GunPrice!.Text);
    }

    [Fact]
    public void The_purchase_panel_shows_the_car_price_and_coins_and_closing_it_buys_nothing()
    {
        var store = new MemoryKeyValueStore();
        // More than the second car costs, so a purchase is possible and closing the panel is the
        // only reason none happens.
        store.SetInt(SaveKeys.TotalEarnings, 2600);
        var (host, menu) = OpenGarage(store);
        Assert.True(host.Press("Car2"));
        Assert.True(host.Press("BuyButton"));

        Assert.Equal(CarCatalog.All[1].Name.ToUpperInvariant(), host.Get("CarName").GetComponent<UiText>()!.Text);
        Assert.Equal("$" + PriceOfCar1, host.Get("Price").GetComponent<UiText>()!.Text);
        Assert.Equal("YOUR COINS  $ 2600", host.Get("Coins").GetComponent<UiText>()!.Text);

        // CLOSE is the written nobuy: the panel goes, the menu's front and the models' container are shown.
        Assert.True(host.Press("CloseBuy"));
        Assert.False(Shown(host, "GunPenal"));
        Assert.True(menu.Shop!.ActiveSelf);
        // The models' container is reached through the first model's parent.
        Assert.True(menu.GunList[0].Parent!.ActiveSelf);
        Assert.Equal(2600, store.GetInt(SaveKeys.TotalEarnings));
        Assert.Equal(0, store.GetInt("Bus2"));
        Assert.True(Shown(host, "Lock") && Shown(host, "BuyButton"));

        // With the keyboard: Enter on BUY opens it, Escape closes it, and Enter in it confirms the purchase.
        host.Step();
        Assert.True(host.Press("BuyButton"));
        host.Step();
        host.TapKey(Key.Escape);
        Assert.False(Shown(host, "GunPenal"));
        Assert.True(Shown(host, "playerpanel"));
        Assert.True(host.Press("BuyButton"));
        host.Step();
        // Works without choosing a button first: Enter goes to CONFIRM when the panel has just
        // opened and the coins are enough.
        host.TapKey(Key.Enter);
        Assert.False(Shown(host, "GunPenal"));
        Assert.Equal(2600 - PriceOfCar1, store.GetInt(SaveKeys.TotalEarnings));
        Assert.True(Shown(host, "SelectCarButton"));
    }

    /// <summary>
    /// Every car, at every angle of its turn, seen through the garage camera: its outline on screen stays clear of
    /// the arrows, the price and the panels either side (the car list and the figures).
    /// </summary>
    [Fact]
    public void The_turning_car_keeps_clear_of_the_arrows_the_price_and_the_panels_beside_it()
    {
        // Half a minute in, as a player choosing a car spends it.
        var (host, menu) = OpenGarage(new MemoryKeyValueStore());
        host.RunForReal(30f);
        var ui = host.Runtime.Ui;
        var cam = host.Get("GarageCamera").GetComponent<Camera>()!;
        var canvas = ui.CanvasSize;
        // Turns world points into the canvas units that BoxOf uses, so that outlines and panel
        // boxes can be compared directly.
        var toScreen = ScreenOutline.ToScreen(cam, canvas);
        var clear = new[] { "LeftArrow", "RightArrow", "PricePill", "ChipsCard" };
        var hits = new List<string>();
        for (int k = 0; k < CarCatalog.Count; k++)
        {
            menu.SelectGun(k);
            var car = menu.ActiveCar!;
            // The figures panel is a different object for each car, so the boxes to avoid are
            // gathered again inside the loop.
            var keep = clear.Select(n => (n, ui.BoxOf(host.Get(n)))).Append(("figures", ui.BoxOf(menu.Specifications[k]))).ToList();
            var renderers = new List<MeshRenderer>();
            car.GetComponentsInChildren(renderers, includeInactive: false);
            // Each angle is applied to this first rotation, so the steps do not add up on one
            // another.
            var start = car.Rotation;
            for (int step = 0; step < 24; step++)
            {
                // 24 steps of 15° make a full turn; step 6, for example, is 90°. The car is turned
                // by hand with no frame run, so nothing else moves between measurements.
                car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.Tau / 24f) * start;
                var outline = ScreenOutline.Of(renderers, toScreen, canvas);
                hits.AddRange(keep.Where(b => Overlap(outline, b.Item2)).Select(b => $"{CarCatalog.All[k].Name} at {step * 15}° over {b.Item1}: {outline} against {b.Item2}"));
            }
        }

        Assert.True(hits.Count == 0, string.Join("\n", hits));
    }

    /// <summary>
    /// Boxes overlap when their centres are closer than half their summed sizes on both axes. Edges
    /// that only touch do not count: widths of 100 and 60 with centres 80 apart give 80 &lt; 80,
    /// which is false.
    /// </summary>
    private static bool Overlap(UiBox a, UiBox b) =>
        MathF.Abs(a.Center.X - b.Center.X) < (a.Size.X + b.Size.X) / 2f && MathF.Abs(a.Center.Y - b.Center.Y) < (a.Size.Y + b.Size.Y) / 2f;

    /// <summary>CONFIRM is usable only when the coins cover the price; short, it is faded, out of Enter's reach, and the
    /// coins line says how much is missing.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(250)]
    [InlineData(-1)]
    public void Confirm_is_usable_only_when_the_coins_cover_the_price(int coinsOverPrice)
    {
        var store = new MemoryKeyValueStore();
        // The rows give the exact price, 250 to spare and one coin short.
        int coins = PriceOfCar1 + coinsOverPrice;
        store.SetInt(SaveKeys.TotalEarnings, coins);
        var (host, _2) = OpenGarage(store);
        Assert.True(host.Press("Car2"));
        Assert.True(host.Press("BuyButton"));
        var confirm = host.Get("ConfirmBuy").GetComponent<UiButton>()!;
        string line = host.Get("Coins").GetComponent<UiText>()!.Text;
        bool affordable = coinsOverPrice >= 0;
        Assert.Equal(affordable, confirm.Interactable);
        // One coin short, coinsOverPrice is -1, so the line ends in "$ 1 MORE NEEDED".
        Assert.Equal(affordable ? $"YOUR COINS  $ {coins}" : $"YOUR COINS  $ {coins}  ·  $ {-coinsOverPrice} MORE NEEDED", line);

        host.Step();
        // Enter must buy only when the button is usable. With 250 to spare the store ends at 250
        // and the panel closes; one short, the coins stay and the panel remains open.
        host.TapKey(Key.Enter);
        Assert.Equal(affordable ? 1 : 0, store.GetInt("Bus2"));
        Assert.Equal(affordable ? coinsOverPrice : coins, store.GetInt(SaveKeys.TotalEarnings));
        Assert.Equal(!affordable, Shown(host, "GunPenal"));
    }

    [Fact]
    public void After_a_gift_the_menu_and_the_garage_open_on_the_car_won_which_reads_owned()
    {
        // The save is seeded before the level is built. With this value the first gift box gives
        // the car at index 1, as the checks below confirm.
        var run = new Level.GameplayHost(s => s.SetInt(SaveKeys.Gifts, 2));
        run.StartDriving();
        run.Manager.Success();
        var host = run.Host;
        Assert.True(host.Press("GiftBox1"));
        Assert.True(host.Press("GiftClose"));
        Assert.True(host.Press("HomeButton"));
        host.RunForReal(1f);

        // Back on the mode choice (a won level's way home), with the won car on the turntable behind it.
        var menu = host.FindComponent<VehicleSelection>()!;
        // The won car is already the saved choice and the model on show before the garage itself
        // has been opened.
        Assert.Equal(1, GameState.CurrentPlayer(host.Store));
        Assert.Equal(CarCatalog.All[1].Name, ModelName(menu));
        Assert.True(host.Press("ModeBack"));
        host.RunForReal(0.5f);

        // Both indexes must name the won car; if only the static one did, the arrows would step on
        // from car 0.
        Assert.Equal((1, 1), (VehicleSelection.activeObjectIdx, menu.vehicleindex));
        Assert.True(menu.Specifications[1].ActiveSelf);
        Assert.Single(menu.Specifications, s => s.ActiveSelf);
        Assert.Equal(VehicleSelection.OwnedLabel, menu.GunPrice!.Text);
        Assert.True(Shown(host, "SelectCarButton"));
        Assert.False(Shown(host, "Lock"));
        Assert.Equal((true, true), (menu.leftButton!.Interactable, menu.rightButton!.Interactable));

        // The arrows step on from the won car, and the free first car reads owned too.
        Assert.True(host.Press("LeftArrow"));
        Assert.Equal(0, VehicleSelection.activeObjectIdx);
        Assert.Equal(VehicleSelection.OwnedLabel, menu.GunPrice.Text);
        Assert.False(menu.leftButton.Interactable);
    }

    /// <summary>
    /// Reduces the model's object name to the catalogue name by removing "Showroom" and the
    /// "(Clone)" mark, so it can be compared with CarCatalog.
    /// </summary>
    private static string ModelName(VehicleSelection menu) => menu.ActiveCar!.Name.Replace("Showroom", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal).Trim();

    /// <summary>
    /// The rows lie just below the first car, just past the last one at 14, and at the largest int,
    /// where adding one would overflow.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(15)]
    [InlineData(int.MaxValue)]
    public void A_vehicle_number_outside_the_garage_never_crashes(int index)
    {
        var (host, menu) = OpenGarage(new MemoryKeyValueStore());
        // Set directly, since the arrows stop at both ends and cannot reach such a number.
        VehicleSelection.activeObjectIdx = index;
        menu.setLocks();
        // For a number with no car, setLocks leaves the menu unlocked and LockFree then locks it;
        // neither may index outside the car lists.
        Assert.False(menu.isLocked);
        menu.LockFree();
        Assert.True(menu.isLocked);

        int coins = host.Store.GetInt(SaveKeys.TotalEarnings);
        // With no such car the purchase is refused like one the player cannot afford: the message
        // shows and the coins stay as they were.
        menu.BuyGuns();
        menu.SelectGun(index);

        // Called directly, with the purchase panel closed: the message itself is raised.
        Assert.True(menu.insuficientCash!.ActiveSelf);
        Assert.Equal(coins, host.Store.GetInt(SaveKeys.TotalEarnings));
    }

    [Fact]
    public void The_panel_figures_are_measured_from_each_cars_handling_and_prices_rise_with_them()
    {
        var (_, menu) = OpenGarage(new MemoryKeyValueStore());
        // The first car is free, which is why it reads as owned on an empty save.
        Assert.Equal(0, menu.GunsPrice[0]);
        for (int i = 0; i < CarCatalog.Count; i++)
        {
            // Worked out again from the same tuning the car drives with, so a handling change that
            // did not reach the panel would fail here.
            var measured = CarPerformance.Estimate(CarCatalog.All[i].Tuning);
            var speed = menu.Specifications[i].FindChild("Value0")!.GetComponent<UiText>()!.Text;
            // Whole km/h in the invariant culture, so the result does not depend on the machine's
            // language settings.
            Assert.Equal(measured.TopSpeedKmh.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " km/h", speed);
            if (i > 0)
            {
                // Prices must rise strictly from car to car, while two neighbours may share the
                // same top speed.
                Assert.True(menu.GunsPrice[i] > menu.GunsPrice[i - 1]);
                Assert.True(measured.TopSpeedKmh >= CarPerformance.Estimate(CarCatalog.All[i - 1].Tuning).TopSpeedKmh);
            }
        }
    }
}
