/*
 * Assembles the main menu in code: the moving road behind it, the garage with its camera, and the
 * canvas with its panels, dialogs and buttons. Build is the entry point. It creates the
 * VehicleSelection component first, because the buttons are bound to it, calls the other methods
 * for the larger parts, and fills in the component's fields last, once the objects exist. Several
 * lists follow the order of CarCatalog, so one index picks a car's model, price, figures panel,
 * name and chip. The showroom models are built once and shared by later builds, while the canvas
 * is made anew.
 */
using System.Globalization;
using System.Numerics;
using Airtime.Game.Builders.Cars;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Cars;
using Airtime.Game.Data.Sounds;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Scenes;

/// <summary>
/// The main menu scene "MyMainMenu": the live stunt road behind the main panel, the garage showroom, the mode, city
/// and track choices, the exit dialog, the ranking and "more games" panels and the outside links.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// The index is the mode number given to SelectMode. The lower-cased name is also part of the
    /// tile's picture name, world-snow for index 1, so renaming a mode changes which picture is
    /// asked for.
    /// </summary>
    public static readonly string[] ModeNames = { "SUNNY", "SNOW", "NIGHT", "DESERT" };
    /// <summary>
    /// Cities and tracks are laid out by loops with a fixed count of 3, so a longer list here also
    /// needs those loops and their spacing changed.
    /// </summary>
    public static readonly string[] CityNames = { "HARBOUR", "CANYON", "SKYLINE" };
    public static readonly string[] TrackNames = { "SHORT HOPS", "BIG AIR", "LONG HAUL" };

    /// <summary>
    /// In the order of ModeNames. The promoted tiles also pick from here with i % 4, so the array
    /// must keep at least four colours.
    /// </summary>
    public static readonly Color[] ModeColors =
    {
        Color.FromHex(0xFFC23D), Color.FromHex(0x9FE3FF), Color.FromHex(0x5C6BFF), Color.FromHex(0xFF8A3D),
    };

    /// <summary>Where the garage stands, well away from the live road.</summary>
    public static readonly Vector3 GaragePlace = new(600f, 0f, 900f);

    // The garage's price pill and the arrows either side of it, in reference pixels.
    private const float PriceY = -250f;
    private static readonly Vector2 PriceSize = new(340, 84);
    private static readonly Vector2 ArrowSize = new(110, 84);
    /// <summary>
    /// Half the pill, a gap of 24 and half an arrow: 170 + 24 + 55 = 249. Static fields are
    /// initialised from top to bottom, so this has to stay below the two sizes it reads.
    /// </summary>
    private static readonly float ArrowX = (PriceSize.X / 2f) + 24f + (ArrowSize.X / 2f);

    /// <summary>The car the live background shows off.</summary>
    public const int ShowcaseVehicle = 9;

    /// <summary>
    /// The cars are built when the first menu asks for them and kept for later menus. The factory
    /// takes no scene, so its result isn't tied to the one being built.
    /// </summary>
    private static readonly Lazy<(SceneObject Rack, List<SceneObject> Models)> Showroom = new(BuildShowroomModels);

    public static void Build(Scene scene)
    {
        Skies.LightSunnyDay(scene, fogStart: 140f, fogEnd: 320f);
        var menu = scene.CreateObject("MenuManager").AddComponent<VehicleSelection>();
        var live = BuildLiveBackground(scene);
        var (selectCam, garage, carPosition, partic) = BuildGarage(scene);

        var sounds = scene.CreateObject("MenuSounds");
        var click = sounds.AddComponent<AudioSource>();
        click.Clip = MenuSounds.Click;
        // Apart from the click's source, so the clips listed in myclips have their own volume and
        // don't replace the click's clip.
        var source = scene.CreateObject("MenuClips").AddComponent<AudioSource>();
        source.Volume = 0.7f;

        var canvas = UiKit.Canvas(scene, "MenuCanvas");
        canvas.GetComponent<UiCanvas>()!.KeyboardNavigation = true;

        var coins = UiKit.Panel(canvas, "CoinBar", new Vector2(-200, -70), new Vector2(330, 90), UiKit.PanelColor, anchor: new Vector2(0.5f, 0.5f));
        var coin = UiKit.Panel(coins, "CoinIcon", new Vector2(-120, 0), new Vector2(54, 54), UiKit.ButtonColor);
        coin.GetComponent<UiImage>()!.CornerRadius = 27f;
        var coinText = UiKit.Text(coins, "TotalEarning", "$ 0", new Vector2(25, 0), 48f, Color.White, new Vector2(230, 70), TextAlign.Left);

        // ---- main panel -------------------------------------------------------------------
        var (main, mainContent) = AnimatedPanel(canvas, "Mainpanel", "MainMenuAnim", "BackMenu", new Vector3(0, -80, 0), startShown: true);
        var shop = UiKit.Layer(mainContent, "Shop");
        // The left column keeps the road and the car in the middle of the screen free.
        var title = UiKit.Text(shop, "Title", "AIRTIME", new Vector2(-520, 380), 150f, size: new Vector2(820, 200));
        // On a dark pill like the coin bar's: the light blue alone is lost against the sky.
        var taglinePill = UiKit.Panel(shop, "TaglinePill", new Vector2(-520, 272), new Vector2(660, 64), UiKit.PanelColor);
        taglinePill.GetComponent<UiImage>()!.CornerRadius = 32f;
        var tagline = UiKit.Text(taglinePill, "Tagline", "", Vector2.Zero, 42f, UiKit.AccentColor, new Vector2(640, 60));
        var typing = tagline.Object.AddComponent<TypeWriterEffect>();
        typing.fullText = "ramps · jumps · slow motion";
        typing.delay = 0.05f;
        _ = title;
        UiKit.Button(shop, "PlayButton", "PLAY", new Vector2(-620, 60), menu, static v => v.playbtn(), size: new Vector2(460, 140), shortcut: ControlAction.Confirm);
        var exitDialog = BuildExitDialog(canvas, menu);
        var exit = UiKit.Button(shop, "ExitButton", "EXIT", new Vector2(-620, -100), menu, static v => v.Exit(), size: new Vector2(320, 100), color: new Color(0.85f, 0.3f, 0.3f), shortcut: ControlAction.Back);
        // A second action on the same button: the press calls Exit on the menu and also shows the
        // dialog.
        exit.Bind(exitDialog, static s => s.Show());
        var settings = SettingsScreen.Build(canvas, Array.Empty<SceneObject>(), mainContent);
        UiKit.Button(shop, "SettingsButton", "SETTINGS", new Vector2(-620, -240), settings, static s => s.Open(), size: new Vector2(320, 100), color: new Color(1, 1, 1, 0.85f));

        var rankPanel = BuildRankPanel(canvas, menu);
        var links = OutsideAddresses.Of(scene.Runtime);
        var more = BuildMoreGames(canvas, menu, links);
        float row = -440;
        // An empty address means there is no such page, and its button is left out. RECORD needs
        // no address and is added in every case, so the row holds one to four buttons.
        var rowButtons = new List<UiButton>();
        if (links.RateUs.Length > 0)
        {
            rowButtons.Add(UiKit.Button(shop, "RateButton", "RATE US", Vector2.Zero, menu, static v => v.RateUs(), size: new Vector2(300, 86), color: UiKit.AccentColor));
        }

        // Either one is enough, since the panel can show promoted tiles, a button to the whole
        // list, or both.
        if (links.Promoted.Count > 0 || links.MoreGames.Length > 0)
        {
            rowButtons.Add(UiKit.Button(shop, "MoreGamesButton", "MORE GAMES", Vector2.Zero, more, static s => s.Show(), size: new Vector2(300, 86), color: UiKit.AccentColor));
        }

        rowButtons.Add(UiKit.Button(shop, "RankButton", "RECORD", Vector2.Zero, menu, static v => v.rank(), size: new Vector2(300, 86), color: UiKit.AccentColor));
        if (links.Privacy.Length > 0)
        {
            rowButtons.Add(UiKit.Button(shop, "PrivacyButton", "PRIVACY", Vector2.Zero, menu, static v => v.Privacy(), size: new Vector2(300, 86), color: UiKit.AccentColor));
        }

        // The row holds the buttons of the pages there are, centred, 340 apart as four of them always were.
        for (int i = 0; i < rowButtons.Count; i++)
        {
            // Placed here because the count is known only now. Four buttons stand at x -510, -170,
            // 170 and 510, two at -170 and 170, and a single one at 0.
            rowButtons[i].Object.LocalPosition = new Vector3((i - ((rowButtons.Count - 1) / 2f)) * 340f, row, 0);
        }
        var fps = FpsHolder(scene);
        UiKit.Button(shop, "FpsButton", "FPS", new Vector2(860, -440), fps, static f => f.Toggle(), size: new Vector2(140, 70), color: new Color(1, 1, 1, 0.8f));

        // ---- garage -----------------------------------------------------------------------
        var (player, playerContent) = AnimatedPanel(canvas, "playerpanel", "playerselecton", "backplayer", new Vector3(0, -80, 0), startShown: false);
        UiKit.Text(playerContent, "Title", "GARAGE", new Vector2(0, 440), 80f);
        var figurePanels = new List<SceneObject>();
        for (int i = 0; i < CarCatalog.Count; i++)
        {
            // Added in catalogue order, as the models and prices are, so that an index means the
            // same car in all three lists.
            figurePanels.Add(FiguresPanel(playerContent, CarCatalog.All[i]));
        }

        // The price sits over the white turntable, so on a dark pill of its own.
        var pricePill = UiKit.Panel(playerContent, "PricePill", new Vector2(0, PriceY), PriceSize, UiKit.PanelColor);
        pricePill.GetComponent<UiImage>()!.CornerRadius = 42f;
        var priceText = UiKit.Text(pricePill, "GunPrice", "$0", Vector2.Zero, 64f, UiKit.ButtonColor, new Vector2(320, 80));
        var lockSign = UiKit.Panel(playerContent, "Lock", new Vector2(0, 330), new Vector2(300, 80), new Color(0.75f, 0.18f, 0.2f, 0.92f));
        UiKit.Text(lockSign, "LockLabel", "LOCKED", Vector2.Zero, 46f, Color.White, new Vector2(300, 70));
        lockSign.SetActive(false);
        var purchase = BuildPurchasePanel(canvas, menu);
        var buy = UiKit.Button(playerContent, "BuyButton", "BUY", new Vector2(0, -370), purchase, static p => p.Open(), size: new Vector2(380, 120), color: Color.FromHex(0x3DDC84));
        // BUY and DRIVE THIS CAR share the place at (0, -370), so one must be hidden while the
        // other shows. The garage starts with BUY off.
        buy.Object.SetActive(false);
        BuildCarChips(playerContent, menu);
        var confirm = UiKit.Button(playerContent, "SelectCarButton", "DRIVE THIS CAR", new Vector2(0, -370), menu, static v => v.Play(), size: new Vector2(480, 120), shortcut: ControlAction.Confirm);
        // The arrows flank the price, below the turntable's car: beside it a turning car reaches over them.
        var left = UiKit.Button(playerContent, "LeftArrow", "<", new Vector2(-ArrowX, PriceY), menu, static v => v.PreviousVehicle(), size: ArrowSize, color: UiKit.PanelColor);
        // The garage opens on the first car, which has none before it.
        left.Interactable = false;
        var right = UiKit.Button(playerContent, "RightArrow", ">", new Vector2(ArrowX, PriceY), menu, static v => v.NextVehicle(), size: ArrowSize, color: UiKit.PanelColor);
        foreach (var arrow in new[] { left, right })
        {
            var label = arrow.Object.GetComponentInChildren<UiText>()!;
            label.Color = Color.White;
            label.FontSize = 56f;
        }

        // The message shows where the purchase is confirmed, between the coins and the purchase panel's buttons.
        var message = UiKit.Panel(purchase.Object.FindChild("Box")!, "InsufficientCash", new Vector2(0, -105), new Vector2(760, 100), new Color(0.1f, 0.1f, 0.12f, 0.97f));
        UiKit.Text(message, "Text", "NOT ENOUGH COINS", Vector2.Zero, 60f, Color.FromHex(0xFF6B6B), new Vector2(740, 90));
        message.SetActive(false);
        UiKit.Button(playerContent, "GarageBack", "BACK", new Vector2(140, 90), menu, static v => v.playeselctback(), size: new Vector2(220, 90), anchor: new Vector2(-0.5f, -0.5f), shortcut: ControlAction.Back);

        // ---- mode, city and track ------------------------------------------------------------
        var (modePanel, modeContent) = AnimatedPanel(canvas, "ModePanel", "openanim", "closeanim", new Vector3(0, -80, 0), startShown: false);
        UiKit.Text(modeContent, "Title", "CHOOSE A WORLD", new Vector2(0, 360), 90f);
        var modes = new List<SceneObject>();
        var covers = new List<SceneObject>();
        // Used here as text on the covers and nothing else, so changing a number changes what the
        // player reads, not what unlocks a world. Entry 0 goes unread because the first mode gets
        // no cover.
        int[] needed = { 0, 4, 8, 11 };
        for (int m = 0; m < 4; m++)
        {
            // x runs -645, -215, 215, 645, which leaves 40 between tiles 390 wide. The index
            // travels as an argument because a static lambda can't capture m.
            var b = ChoiceButton(modeContent, "Mode" + m, ModeNames[m], new Vector2(-645 + (m * 430), 10), new Vector2(390, 420), ModeColors[m], menu, static (v, n) => v.SelectMode(n), m);
            WorldTile(b.Object, m);
            modes.Add(b.Object);
            if (m > 0)
            {
                var cover = UiKit.Panel(b.Object, "Envlock", Vector2.Zero, new Vector2(390, 420), new Color(0.07f, 0.08f, 0.12f, 0.9f));
                UiKit.Text(cover, "Lock", "LOCKED", new Vector2(0, 40), 54f, Color.White, new Vector2(380, 70));
                UiKit.Text(cover, "Need", "Finish " + needed[m].ToString(CultureInfo.InvariantCulture) + " sunny levels", new Vector2(0, -40), 30f, new Color(1, 1, 1, 0.8f), new Vector2(380, 50));
                // The cover is added after the tile's picture and label, so it lies over them, and
                // it is told which button it stands on. As mode 0 has none, covers[0] belongs to
                // mode 1; the same shift holds for the menu's Envlock.
                cover.AddComponent<ButtonCover>().Covered = b;
                covers.Add(cover);
            }
        }

        UiKit.Button(modeContent, "ModeBack", "BACK", new Vector2(140, 90), menu, static v => v.Envback(), size: new Vector2(220, 90), anchor: new Vector2(-0.5f, -0.5f), shortcut: ControlAction.Back);

        var cityPanel = UiKit.Layer(canvas, "citypanel", active: false);
        UiKit.Text(cityPanel, "Title", "CHOOSE A CITY", new Vector2(0, 330), 90f);
        var cities = new List<SceneObject>();
        for (int c = 0; c < 3; c++)
        {
            cities.Add(ChoiceButton(cityPanel, "City" + c, CityNames[c], new Vector2(-480 + (c * 480), 10), new Vector2(420, 300), UiKit.ButtonColor, menu, static (v, n) => v.selectcity(n), c).Object);
        }

        UiKit.Button(cityPanel, "CityBack", "BACK", new Vector2(140, 90), menu, static v => v.backcity(), size: new Vector2(220, 90), anchor: new Vector2(-0.5f, -0.5f), shortcut: ControlAction.Back);

        var trackPanel = UiKit.Layer(canvas, "TrackPanel", active: false);
        UiKit.Text(trackPanel, "Title", "CHOOSE A TRACK", new Vector2(0, 330), 90f);
        var tracks = new List<SceneObject>();
        var loading = UiKit.Backdrop(canvas, "LoadingPanel", 0.97f);
        loading.SetActive(false);
        UiKit.Text(loading, "LoadingText", "LOADING…", Vector2.Zero, 80f);
        for (int t = 0; t < 3; t++)
        {
            var b = ChoiceButton(trackPanel, "Track" + t, TrackNames[t], new Vector2(-480 + (t * 480), 10), new Vector2(420, 300), UiKit.ButtonColor, menu, static v => v.Loading());
            // A track button carries two actions, bound in this order: Loading, then selecttracks
            // with the track's index.
            b.Bind(menu, static (v, n) => v.selecttracks(n), t);
            tracks.Add(b.Object);
        }

        UiKit.Button(trackPanel, "TrackBack", "BACK", new Vector2(140, 90), menu, static v => v.backtrack(), size: new Vector2(220, 90), anchor: new Vector2(-0.5f, -0.5f), shortcut: ControlAction.Back);

        // The dialogs and the loading panel sit above the panels.
        exitDialog.Object.SetSiblingIndex(canvas.ChildCount);
        purchase.Object.SetSiblingIndex(canvas.ChildCount);
        rankPanel.SetSiblingIndex(canvas.ChildCount);
        more.Object.SetSiblingIndex(canvas.ChildCount);
        loading.SetSiblingIndex(canvas.ChildCount);
        coins.SetSiblingIndex(canvas.ChildCount);

        // The settings card reaches into the coin bar's corner: the screen covers the bar as it covers the menu.
        settings.Object.SetSiblingIndex(canvas.ChildCount);

        // The garage scenery shows with the garage and the mode choice, and goes with the main panel.
        main.GetComponent<MenuPanel>()!.HideWhenShown.AddRange(new[] { selectCam, garage });
        player.GetComponent<MenuPanel>()!.ShowWhenShown.AddRange(new[] { selectCam, garage });
        modePanel.GetComponent<MenuPanel>()!.ShowWhenShown.AddRange(new[] { selectCam, garage });

        var (rack, models) = Showroom.Value;
        _ = rack;
        // The menu gets a list of its own, so adding or removing entries doesn't touch the shared
        // one. The models inside are still the same objects from one build to the next, and a
        // change made to them lasts.
        menu.GunList = new List<SceneObject>(models);
        menu.GunsPrice = CarCatalog.All.Select(c => c.Price).ToList();
        menu.Specifications = figurePanels;
        menu.GunPrice = priceText;
        menu.totalEarningTxt = coinText;
        menu.Lock = lockSign;
        menu.BuyButton = buy.Object;
        // This is the garage's DRIVE THIS CAR button, not PLAY on the main panel.
        menu.playButton = confirm.Object;
        menu.insuficientCash = message;
        menu.leftButton = left;
        menu.rightButton = right;
        menu.CarPosition = carPosition;
        menu.partic = partic;
        menu.MySource = click;
        menu.Shop = shop;
        menu.GunPenal = purchase.Object;
        menu.Mainpanel = main;
        menu.playerpanel = player;
        menu.ModePanel = modePanel;
        menu.citypanel = cityPanel;
        menu.trackpanel = trackPanel;
        menu.Modes = modes;
        menu.cities = cities;
        menu.tracks = tracks;
        menu.Envlock = covers;
        menu.selectCam = selectCam;
        menu.garage = garage;
        menu.liveMenu = live;
        menu.SoundSource = source;
        menu.myclips = new List<AudioClip> { MenuSounds.MenuClipA, MenuSounds.MenuClipB };
        menu.rankpanel = rankPanel;
        menu.LoadingPanel = loading;
        // The three addresses are handed over even when empty. That does no harm to the buttons
        // made here, since the ones that lead to an empty address aren't created.
        menu.RateUsLink = links.RateUs;
        menu.MoreGamesLink = links.MoreGames;
        menu.PrivacyLink = links.Privacy;

        // The first car's figures panel is the one the garage opens on.
        for (int i = 1; i < figurePanels.Count; i++)
        {
            figurePanels[i].SetActive(false);
        }

        priceText.Text = "$" + CarCatalog.All[0].Price.ToString(CultureInfo.InvariantCulture);
    }

    // ---- live background ------------------------------------------------------------------------

    private static LiveStuntManager BuildLiveBackground(Scene scene)
    {
        // Both markers are shared. This one goes to the driver as Restart and to the manager as
        // startpos; the next one goes to RoadFollower and to the manager. Each pair must get the
        // same object, or the two sides would work from different places on the road.
        var startpos = scene.CreateObject("RoadStart");
        var next = scene.CreateObject("NextRoadPiece");
        // ShowcaseCar returns a template, and the instance made from it is what the rest of the
        // method wires up. On a piece at the origin, z -8 is past the start trigger, which ends at
        // -3, and well short of the ramp at -50.
        var car = scene.Runtime.Instantiate(LiveRoad.ShowcaseCar(ShowcaseVehicle), new Vector3(0f, 1.2f, -8f), Quaternion.Identity);
        car.GetComponent<ShowcaseDriver>()!.Restart = startpos;
        // Its NOS flame, smoke and skid marks are hidden until a stunt needs them; the window uploads them ahead.
        scene.UploadAhead.Add(car);

        var liveObj = scene.CreateObject("LiveMenu");
        liveObj.Tag = LiveStuntManager.MainTag;
        liveObj.Position = new Vector3(0f, 1f, 4f);
        var body = liveObj.AddComponent<RigidBody>();
        // Kinematic and without gravity, so it stays where code puts it and isn't pushed or
        // dropped by physics. Its trigger box is as wide as the road, to overlap the tagged
        // triggers of the road pieces.
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = liveObj.AddComponent<BoxCollider>();
        box.Size = new Vector3(LiveRoad.RoadWidth, 4f, 1f);
        box.IsTrigger = true;
        var follow = liveObj.AddComponent<RoadFollower>();
        follow.Car = car;
        follow.NextPiece = next;

        var live = liveObj.AddComponent<LiveStuntManager>();
        live.startpos = startpos;
        live.Roadchunkpos = next;
        live.ChunkRaod = LiveRoad.Piece();
        var sunny = Skies.Sunny();
        live.Skies = new List<SkyMaterial> { sunny[0], sunny[1], Skies.Desert()[1] };
        return live;
    }

    // ---- garage ---------------------------------------------------------------------------------

    private static readonly Material Floor = new() { Name = "GarageFloor", Color = Color.FromHex(0x2A2E38) };
    private static readonly Material Wall = new() { Name = "GarageWall", Color = Color.FromHex(0x3A4050) };
    private static readonly Material Spot = new() { Name = "GarageSpot", Color = Color.FromHex(0xE8ECF4), Emission = Color.FromHex(0x3A3F4A) };
    private static readonly Material Glow = new() { Name = "GarageGlow", Color = Color.FromHex(0x37C6F4), Emission = Color.FromHex(0x37C6F4), Unlit = true };

    private static (SceneObject Cam, SceneObject Garage, SceneObject CarPosition, SceneObject Partic) BuildGarage(Scene scene)
    {
        var garage = scene.CreateObject("Garage");
        garage.Position = GaragePlace;
        var b = new MeshBuilder();
        b.Box(new Vector3(0, -0.25f, 0), new Vector3(40, 0.5f, 40));
        Mesh(garage.AddChild("Floor"), b.Build("GarageFloor"), Floor);
        b.Clear();
        // A back wall and two side walls. The front stays open, because the garage view looks in
        // from +Z.
        b.Box(new Vector3(0, 6, -14), new Vector3(40, 12, 0.5f));
        b.Box(new Vector3(-14, 6, 0), new Vector3(0.5f, 12, 40));
        b.Box(new Vector3(14, 6, 0), new Vector3(0.5f, 12, 40));
        Mesh(garage.AddChild("Walls"), b.Build("GarageWalls"), Wall);
        b.Clear();
        b.Cylinder(Vector3.Zero, 3.6f, 0.3f, 40);
        var turntable = garage.AddChild("Turntable");
        turntable.LocalPosition = new Vector3(0, 0.15f, 0);
        // The quarter turn about Z brings the mesh's X axis upright, so the disc lies flat. It is
        // 0.3 thick and centred at 0.15, which puts its top at 0.3, the height CarPosition uses.
        turntable.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Mesh(turntable, b.Build("GarageTurntable"), Spot);
        b.Clear();
        for (int i = 0; i < 5; i++)
        {
            // Five strips from x -10 to 10. Their backs are at z -13.7, just in front of the
            // wall's face at -13.75, so they aren't buried in it.
            b.Box(new Vector3(-10 + (i * 5), 11.5f, -13.6f), new Vector3(3.2f, 0.25f, 0.2f));
        }

        // Along the bottom edge of the garage view.
        b.Box(new Vector3(0, 0.02f, 5.3f), new Vector3(8f, 0.04f, 0.12f));
        Mesh(garage.AddChild("LightStrips"), b.Build("GarageStrips"), Glow);

        var carPosition = garage.AddChild("CarPosition");
        carPosition.LocalPosition = new Vector3(0, 0.3f, 0);
        carPosition.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(-35f));

        b.Clear();
        for (int i = 0; i < 24; i++)
        {
            float a0 = MathF.Tau * i / 24f;
            // 24 small cubes, 15 degrees apart, at radius 3.9, which is just outside the
            // turntable's 3.6.
            var p = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 3.9f;
            b.Box(p, new Vector3(0.1f, 0.1f, 0.1f));
        }

        var partic = garage.AddChild("partic");
        partic.LocalPosition = new Vector3(0, 0.1f, 0);
        var burstRenderer = Mesh(partic, b.Build("GarageSparkRing"), Glow, shadows: false);
        // A copy of its own, because the light strips use the shared Glow and would change along
        // with the burst if it altered that one.
        burstRenderer.Material = Glow.Copy();
        partic.AddComponent<ShowroomBurst>();

        var view = garage.AddChild("GarageView");
        // Far enough back that the longest car, turned any way, stays between the car list and the figures. The view
        // stands still: a slide that never stops carried the car over the car list after a minute in the garage.
        view.LocalPosition = new Vector3(0, 2.5f, 8.8f);
        // LookAt is given a point in world space, hence GaragePlace. The garage and the view must
        // both have their positions by now, as the direction is worked out from them.
        view.LookAt(GaragePlace + new Vector3(0, 0.9f, 0));

        var cam = scene.CreateObject("GarageCamera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        // Above the live road's cameras, which use 1 and 2.
        camera.Depth = 5f;
        cam.AddComponent<StoreCamera>().target = view;
        var intro = cam.AddComponent<CameraIntro>();
        intro.Target = view;
        intro.From = new Vector3(4f, 5f, 10f);
        // The main panel is the one shown at the start, so camera and garage both begin switched
        // off and wait for the panels' show lists.
        cam.SetActive(false);
        garage.SetActive(false);
        return (cam, garage, carPosition, partic);
    }

    /// <summary>
    /// Returns the renderer so that a caller can go on adjusting it, as the spark ring does with
    /// its material.
    /// </summary>
    private static MeshRenderer Mesh(SceneObject o, Mesh mesh, Material material, bool shadows = true)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
        return r;
    }

    /// <summary>The 15 display models: the garage's cars without their driving, on a slow turn.</summary>
    private static (SceneObject, List<SceneObject>) BuildShowroomModels()
    {
        var rack = new SceneObject("ShowroomRack");
        var list = new List<SceneObject>();
        foreach (var car in CarCatalog.All)
        {
            var model = CarBuilder.Build(car);
            model.Name = "Showroom" + car.Name;
            // Replaces whatever tag the builder gave, so a search by tag for a car being driven
            // doesn't turn up a display model.
            model.Tag = "Untagged";
            // The body must exist, or this fails. Kinematic and without gravity, the model stays
            // where it is placed and doesn't fall, which leaves its turning to the Turntable.
            var rb = model.GetComponent<RigidBody>()!;
            rb.IsKinematic = true;
            rb.UseGravity = false;
            model.AddComponent<Turntable>();

            // The marker over the car belongs to the level run.
            model.FindChild("Marker")?.SetActive(false);
            model.SetParent(rack);
            list.Add(model);
        }

        return (rack, list);
    }

    /// <summary>One car's panel: name, then its measured figures as bars against the best of the line-up.</summary>
    private static SceneObject FiguresPanel(SceneObject parent, CarInfo car)
    {
        var panel = UiKit.Panel(parent, "CarFigures" + car.Number.ToString(CultureInfo.InvariantCulture), new Vector2(-560, 70), new Vector2(560, 470), UiKit.PanelColor, anchor: new Vector2(0.5f, 0f));
        // Moves the panel after it is made, so changing the offset passed above isn't enough to
        // shift it.
        panel.LocalPosition = new Vector3(-310, 40, 0);
        UiKit.Text(panel, "Name", car.Name.ToUpperInvariant(), new Vector2(0, 180), 58f, Color.White, new Vector2(520, 70));
        UiKit.Text(panel, "Number", "CAR " + (car.Number + 1).ToString(CultureInfo.InvariantCulture) + " OF " + CarCatalog.Count.ToString(CultureInfo.InvariantCulture), new Vector2(0, 130), 28f, UiKit.AccentColor, new Vector2(520, 40));
        var f = car.Figures;
        float best0To100 = CarCatalog.All.Min(c => c.Figures.ZeroToHundred);
        float worst0To100 = CarCatalog.All.Max(c => c.Figures.ZeroToHundred);
        // Measured against the highest value in the catalogue, so the best car fills its bar.
        // Grip, NOS and power work the same way.
        Stat(panel, 0, "TOP SPEED", f.TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture) + " km/h", f.TopSpeedKmh / CarCatalog.All.Max(c => c.Figures.TopSpeedKmh));
        // Fewer seconds are better, so the scale is turned round: the slowest car gets 0.25 and
        // the quickest 1. With 3 s as best and 7 s as worst, 5 s gives 0.25 + 0.75 × 2 / 4 =
        // 0.625. The floor of 0.01 prevents a division by zero when the cars are equal, and they
        // then stay at 0.25.
        Stat(panel, 1, "0–100 KM/H", f.ZeroToHundred.ToString("0.0", CultureInfo.InvariantCulture) + " s", 0.25f + (0.75f * (worst0To100 - f.ZeroToHundred) / MathF.Max(worst0To100 - best0To100, 0.01f)));
        Stat(panel, 2, "GRIP", f.Grip.ToString("0.00", CultureInfo.InvariantCulture) + " g", f.Grip / CarCatalog.All.Max(c => c.Figures.Grip));
        Stat(panel, 3, "NOS", f.NosTank.ToString("0", CultureInfo.InvariantCulture), f.NosTank / CarCatalog.All.Max(c => c.Figures.NosTank));
        Stat(panel, 4, "POWER", f.PowerKw.ToString("0", CultureInfo.InvariantCulture) + " kW", f.PowerKw / CarCatalog.All.Max(c => c.Figures.PowerKw));
        return panel;
    }

    private static void Stat(SceneObject panel, int row, string label, string value, float share)
    {
        // Rows go down from y 70 in steps of 62. Row 4 is at -178 with its bar at -192, inside the
        // panel's lower edge at -235; a sixth row, at -240, would fall outside.
        float y = 70 - (row * 62);
        UiKit.Text(panel, "Label" + row, label, new Vector2(-120, y + 14), 26f, new Color(1, 1, 1, 0.75f), new Vector2(260, 34), TextAlign.Left);
        UiKit.Text(panel, "Value" + row, value, new Vector2(120, y + 14), 26f, Color.White, new Vector2(240, 34), TextAlign.Right);
        var bar = UiKit.Bar(panel, "Bar" + row, new Vector2(0, y - 14), new Vector2(500, 14), UiKit.ButtonColor);
        bar.FillAmount = share;
    }

    // ---- panels and dialogs -----------------------------------------------------------------------

    /// <summary>A panel that comes in and goes out with two animation states; its content hides while it is out.</summary>
    private static (SceneObject Panel, SceneObject Content) AnimatedPanel(SceneObject canvas, string name, string inState, string outState, Vector3 offset, bool startShown)
    {
        // Two layers: the outer one carries the animator and stays active, and the inner one is
        // switched on and off. Deactivating the outer one would also stop the animation that
        // brings the panel in.
        var panel = UiKit.Layer(canvas, name);
        var content = UiKit.Layer(panel, "Content");
        var group = panel.AddComponent<UiGroup>();
        group.Alpha = startShown ? 1f : 0f;
        var anim = panel.AddComponent<Animator>();
        anim.AddState(inState,
            new Tween { Target = TweenTarget.Opacity, From = Vector3.Zero, To = Vector3.One, Duration = 0.3f },
            new Tween { Target = TweenTarget.LocalPosition, From = offset, To = Vector3.Zero, Duration = 0.3f });
        // Leaving ends at -offset, not at offset. With (0, -80, 0) the panel comes up from 80
        // below and goes out to 80 above, so it keeps moving the same way.
        anim.AddState(outState,
            new Tween { Target = TweenTarget.Opacity, From = Vector3.One, To = Vector3.Zero, Duration = 0.25f },
            new Tween { Target = TweenTarget.LocalPosition, From = Vector3.Zero, To = -offset, Duration = 0.25f });
        panel.AddComponent<MenuPanel>().Content = content;
        content.SetActive(startShown);
        return (panel, content);
    }

    /// <summary>A choice button whose animation (a gentle pulse) marks the stored choice.</summary>
    private static UiButton ChoiceButton(SceneObject parent, string name, string label, Vector2 at, Vector2 size, Color color, VehicleSelection target, Action<VehicleSelection, int> handler, int argument) =>
        Chosen(UiKit.Button(parent, name, label, at, target, handler, argument, size, color), size);

    /// <summary>
    /// The variant for handlers without an index, such as Loading on the tracks.
    /// </summary>
    private static UiButton ChoiceButton(SceneObject parent, string name, string label, Vector2 at, Vector2 size, Color color, VehicleSelection target, Action<VehicleSelection> handler) =>
        Chosen(UiKit.Button(parent, name, label, at, target, handler, size, color), size);

    private static UiButton Chosen(UiButton b, Vector2 size)
    {
        var anim = b.Object.AddComponent<Animator>();
        // Up in 0.6 s, and back in 0.6 s after a delay of the same length, so a beat lasts 1.2 s
        // and ends at the scale it began with, which lets it loop without a jump.
        anim.AddState("Chosen",
            new Tween { Target = TweenTarget.LocalScale, From = new Vector3(1f), To = new Vector3(1.06f), Duration = 0.6f },
            new Tween { Target = TweenTarget.LocalScale, From = new Vector3(1.06f), To = new Vector3(1f), Delay = 0.6f, Duration = 0.6f, EaseOut = false }).Loop = true;
        anim.DefaultState = "Chosen";
        // 16 above the lower edge: y -134 on a button 300 high, -194 on one 420 high. As a child
        // it pulses with the button, and ShowWithAnimator ties its visibility to the animator.
        var mark = UiKit.Panel(b.Object, "ChosenMark", new Vector2(0, (-size.Y / 2f) + 16f), new Vector2(size.X * 0.4f, 10f), Color.White);
        mark.AddComponent<ShowWithAnimator>().Source = anim;
        return b;
    }

    /// <summary>The world's picture on its tile: a frame of the world preview scene in that mode (assets/pictures).</summary>
    private static void WorldTile(SceneObject tile, int mode)
    {
        var label = tile.FindChild("Label")!;
        // Makes room for the picture, which covers y -100 to 180 on a tile that reaches from -210
        // to 210.
        label.LocalPosition = new Vector3(0, -150, 0);
        var pic = UiKit.Panel(tile, "World", new Vector2(0, 40), new Vector2(350, 280), Color.White);
        var image = pic.GetComponent<UiImage>()!;
        image.Picture = "world-" + ModeNames[mode].ToLowerInvariant();
        // The picture must not catch the pointer, or presses on it wouldn't reach the button
        // underneath.
        image.RaycastTarget = false;
        // Index 0 puts the picture behind the label, which would otherwise be covered wherever the
        // two overlap.
        pic.SetSiblingIndex(0);
    }

    /// <summary>The purchase panel over the garage: the car, its price, the coins, CONFIRM and CLOSE.</summary>
    private static PurchasePanel BuildPurchasePanel(SceneObject canvas, VehicleSelection menu)
    {
        var dialog = UiKit.Backdrop(canvas, "GunPenal", 0.6f);
        var panel = dialog.AddComponent<PurchasePanel>();
        // Opaque: the price pill and the car on the turntable would show through the panel's usual see-through dark.
        var box = UiKit.Panel(dialog, "Box", Vector2.Zero, new Vector2(900, 760), UiKit.PanelColor.WithAlpha(1f));
        UiKit.Text(box, "Question", "BUY THIS CAR?", new Vector2(0, 290), 60f);
        panel.Menu = menu;
        // In catalogue order, so that the index of the car on show also finds its name.
        panel.Names = CarCatalog.All.Select(c => c.Name.ToUpperInvariant()).ToList();
        panel.CarName = UiKit.Text(box, "CarName", "", new Vector2(0, 200), 70f, UiKit.AccentColor, new Vector2(860, 90));
        panel.Price = UiKit.Text(box, "Price", "", new Vector2(0, 100), 80f, UiKit.ButtonColor, new Vector2(860, 100));
        panel.Coins = UiKit.Text(box, "Coins", "", new Vector2(0, 10), 40f, Color.White, new Vector2(860, 60));
        var confirm = UiKit.Button(box, "ConfirmBuy", "CONFIRM", new Vector2(-200, -260), menu, static v => v.BuyGuns(), size: new Vector2(340, 110), color: Color.FromHex(0x3DDC84), shortcut: ControlAction.Confirm);
        // CONFIRM calls BuyGuns on the menu and AfterBuy on the panel. They are bound in this
        // order so that the panel reacts once the purchase has been tried.
        confirm.Bind(panel, static p => p.AfterBuy());
        panel.Confirm = confirm;
        UiKit.Button(box, "CloseBuy", "CLOSE", new Vector2(200, -260), menu, static v => v.nobuy(), size: new Vector2(340, 110), color: new Color(1, 1, 1, 0.85f), shortcut: ControlAction.Back);
        dialog.SetActive(false);
        return panel;
    }

    /// <summary>Numbered chips that pick a car directly: the garage's way to jump along the carousel.</summary>
    private static void BuildCarChips(SceneObject parent, VehicleSelection menu)
    {
        var strip = UiKit.Layer(parent, "CarChips");
        var chips = strip.AddComponent<CarChips>();

        // A dark card behind the title, the chips and their key, as the figures have on the other side: the
        // turntable's white would show through the key otherwise.
        UiKit.Panel(strip, "ChipsCard", new Vector2(-668, 69), new Vector2(514, 466), UiKit.PanelColor);
        chips.ShownColor = UiKit.ButtonColor;
        chips.OwnedColor = new Color(1, 1, 1, 0.9f);
        chips.LockedColor = new Color(0.35f, 0.38f, 0.46f, 0.95f);
        UiKit.Text(strip, "ChipsTitle", "ALL CARS", new Vector2(-668, 250), 40f, Color.White, new Vector2(420, 56));
        for (int i = 0; i < CarCatalog.Count; i++)
        {
            // Five chips to a row, 96 apart and 84 wide, which leaves 12 between them. i = 7 gives
            // column 2, row 1 and the place (-668, 74). A fourth row would lie at y -118, on top
            // of the key text, so the card has room for 15 cars.
            int col = i % 5, rowIndex = i / 5;
            var at = new Vector2(-860 + (col * 96), 170 - (rowIndex * 96));
            // The label counts from 1 and the argument from 0, so the chip marked 8 selects car 7.
            // The locked colour is just the starting one.
            var chip = UiKit.Button(strip, "Car" + (i + 1).ToString(CultureInfo.InvariantCulture), (i + 1).ToString(CultureInfo.InvariantCulture), at, menu, static (v, n) => v.SelectGun(n), i, size: new Vector2(84, 84), color: chips.LockedColor);
            chip.Bind(menu, static v => v.FollowPick());
            // Added in car order, so a chip's index in this list is also its car's index.
            chips.Chips.Add(chip.Object.GetComponent<UiImage>()!);
        }

        UiKit.Text(strip, "ChipsKey", "light: yours   dark: to buy", new Vector2(-668, -118), 28f, new Color(1, 1, 1, 0.8f), new Vector2(440, 44));
    }

    private static ShowHide BuildExitDialog(SceneObject canvas, VehicleSelection menu)
    {
        var dialog = UiKit.Backdrop(canvas, "ExitDialog", 0.6f);
        var toggle = dialog.AddComponent<ShowHide>();
        var box = UiKit.Panel(dialog, "Box", Vector2.Zero, new Vector2(820, 420));
        UiKit.Text(box, "Question", "Leave the game?", new Vector2(0, 100), 70f);
        UiKit.Button(box, "Yes", "YES", new Vector2(-190, -90), menu, static v => v.Yes(), size: new Vector2(300, 110), color: new Color(0.85f, 0.3f, 0.3f));
        var no = UiKit.Button(box, "No", "NO", new Vector2(190, -90), menu, static v => v.No(), size: new Vector2(300, 110), shortcut: ControlAction.Back);
        // NO tells the menu and also closes the dialog through the same ShowHide that Build uses
        // to open it. YES has no such second action.
        no.Bind(toggle, static s => s.Hide());
        dialog.SetActive(false);
        return toggle;
    }

    private static SceneObject BuildRankPanel(SceneObject canvas, VehicleSelection menu)
    {
        var panel = UiKit.Backdrop(canvas, "RankPanel", 0.6f);
        var box = UiKit.Panel(panel, "Box", Vector2.Zero, new Vector2(900, 640));
        UiKit.Text(box, "Title", "YOUR RECORD", new Vector2(0, 240), 70f);
        var record = UiKit.Text(box, "Record", "", new Vector2(0, 10), 40f, Color.White, new Vector2(820, 330));
        // The text starts empty and is handed to RecordText to fill. There is no ShowHide here:
        // the buttons open and close this panel through the menu's rank and resume, which is why
        // the menu is given the panel.
        panel.AddComponent<RecordText>().Text = record;
        UiKit.Button(box, "RankBack", "BACK", new Vector2(0, -240), menu, static v => v.resume(), size: new Vector2(260, 100), shortcut: ControlAction.Back);
        panel.SetActive(false);
        return panel;
    }

    // What each promoted tile opens, in tile order.
    private static readonly Action<icon>[] PromoOpens =
    {
        static l => l.Game1(), static l => l.Game2(), static l => l.Game3(), static l => l.Game4(), static l => l.Game5(),
        static l => l.Game6(), static l => l.Game7(), static l => l.Game8(), static l => l.Game9(),
    };

    private static ShowHide BuildMoreGames(SceneObject canvas, VehicleSelection menu, OutsideAddresses addresses)
    {
        var panel = UiKit.Backdrop(canvas, "MoreGamesPanel", 0.7f);
        var toggle = panel.AddComponent<ShowHide>();
        var links = panel.AddComponent<icon>();
        UiKit.Text(panel, "Title", "MORE GAMES", new Vector2(0, 420), 80f);
        // PromoOpens is read with the same index and has nine entries, so Promoted must not hold
        // more than nine. An empty list gives a panel with just the title and the buttons at the
        // bottom.
        for (int i = 0; i < addresses.Promoted.Count; i++)
        {
            var (name, url) = addresses.Promoted[i];
            // Added in tile order, to keep the address and the action of a tile at the same index.
            links.Links.Add(url);
            // Rows of three, each row and the whole block centred, as nine fill the panel.
            int rows = (addresses.Promoted.Count + 2) / 3, inRow = Math.Min(3, addresses.Promoted.Count - (i / 3 * 3));
            // With five games there are two rows, and the second holds two tiles. For i = 4, x is
            // (1 - 0.5) × 460 = 230 and y is (0.5 - 1) × 230 - 10 = -125. With nine, the rows lie
            // at y 220, -10 and -240.
            var at = new Vector2(((i % 3) - ((inRow - 1) / 2f)) * 460, ((((rows - 1) / 2f) - (i / 3)) * 230) - 10);
            var tile = UiKit.Button(panel, "Promo" + (i + 1).ToString(CultureInfo.InvariantCulture), name.ToUpperInvariant(), at, links, PromoOpens[i], size: new Vector2(420, 200), color: Color.Lerp(UiKit.AccentColor, ModeColors[i % 4], 0.5f));
            tile.Object.GetComponentInChildren<UiText>()!.FontSize = 40f;
        }

        // The maker's whole list, when it has a page, beside the way out.
        bool allGames = addresses.MoreGames.Length > 0;
        if (allGames)
        {
            UiKit.Button(panel, "AllGamesButton", "ALL GAMES", new Vector2(-170, -440), menu, static v => v.MoreApps(), size: new Vector2(300, 90), color: UiKit.AccentColor);
        }

        // CLOSE stands at 170 to balance ALL GAMES at -170, and in the middle when it is alone.
        UiKit.Button(panel, "MoreGamesClose", "CLOSE", new Vector2(allGames ? 170 : 0, -440), toggle, static s => s.Hide(), size: new Vector2(260, 90), shortcut: ControlAction.Back);
        panel.SetActive(false);
        return toggle;
    }

    /// <summary>The switch of the frame readout, made once per launch and kept across scene loads; the readout itself
    /// follows the player's settings.</summary>
    private static FpsSwitch FpsHolder(Scene scene)
    {
        // Looks through the roots that outlive a scene, and not their children. A switch found
        // there is reused, so coming back to the menu doesn't add a second one; without one, a new
        // object is made in this scene.
        foreach (var root in scene.Runtime.KeptAlive.Roots)
        {
            var existing = root.GetComponent<FpsSwitch>();
            if (existing != null)
            {
                return existing;
            }
        }

        return scene.CreateObject("FpsSwitch").AddComponent<FpsSwitch>();
    }
}
