using System.Numerics;
using Airtime.Game.Data;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.FrontEnd;

/// <summary>
/// The main menu and the garage: the main panel, the car carousel with buying and confirming, then mode, city and
/// track, which opens the level selection. Also the exit dialog and the outside links.
/// </summary>
public sealed class VehicleSelection : Component
{
    /// <summary>When true the menu opens on the mode choice; set by returns from level selection and won levels, never cleared.</summary>
    public static bool nexttoselection
    {
        get => LaunchState.Current.NextToSelection;
        set => LaunchState.Current.NextToSelection = value;
    }

    /// <summary>The vehicle the garage shows; back to 0 whenever the menu scene starts.</summary>
    public static int activeObjectIdx
    {
        get => LaunchState.Current.ActiveObjectIdx;
        set => LaunchState.Current.ActiveObjectIdx = value;
    }

    // ---- garage ----------------------------------------------------------------------------
    public List<SceneObject> GunList = new();
    public List<int> GunsPrice = new();
    public List<SceneObject> Specifications = new();
    public UiText? GunPrice;
    public UiText? totalEarningTxt;
    public SceneObject? Lock;
    public SceneObject? BuyButton;
    public SceneObject? playButton;
    public SceneObject? insuficientCash;
    public UiButton? leftButton;
    public UiButton? rightButton;
    public SceneObject? CarPosition;
    public SceneObject? ActiveCar;
    public SceneObject? partic;
    public AudioSource? MySource;
    public SceneObject? GunPenal;
    public int vehicleindex;
    public bool isLocked;
    public bool Update_Check;

    // ---- menu ------------------------------------------------------------------------------
    public SceneObject? Mainpanel;
    public SceneObject? playerpanel;
    public SceneObject? ModePanel;
    public SceneObject? citypanel;
    public SceneObject? trackpanel;
    public List<SceneObject> Modes = new();
    public List<SceneObject> cities = new();
    public List<SceneObject> tracks = new();
    public List<SceneObject> Envlock = new();
    public SceneObject? selectCam;
    public SceneObject? garage;
    public LiveStuntManager? liveMenu;
    public AudioSource? SoundSource;
    public List<AudioClip> myclips = new();
    public SceneObject? Shop;
    public SceneObject? rankpanel;
    public SceneObject? LoadingPanel;

    /// <summary>The outside addresses the link buttons open (scene content).</summary>
    public string RateUsLink = "";
    public string MoreGamesLink = "";
    public string PrivacyLink = "";

    /// <summary>What the price pill reads for a car the player owns.</summary>
    public const string OwnedLabel = "OWNED";

    /// <summary>How long the "not enough coins" message stays up, in game seconds.</summary>
    public const float MessageTime = 2.5f;

    private int VehicleCount => GunList.Count;

    // The load step: the stored choices are the animated buttons.
    protected override void Created()
    {
        activeObjectIdx = 0;
        GameState.SetOwned(Store, 0);
        Remember(Modes, Store.GetInt(SaveKeys.Mode));
        Remember(cities, Store.GetInt(SaveKeys.City));
        Remember(tracks, Store.GetInt(SaveKeys.Track));
    }

    protected override void Started()
    {
        Update_Check = false;
        ShowCoins();
        Runtime.Audio.Volume = 1f;
        Clock.TimeScale = 1f;
        Runtime.Device.SleepTimeout = DeviceServices.NeverSleep;
        isLocked = false;
        setLocks();
        LockFree();
        OpenOn(GameState.CurrentPlayer(Store));

        int sunny = Store.GetInt(SaveKeys.SunnyLocks);
        if (sunny >= 4)
        {
            Cover(0)?.SetActive(false);
        }

        if (sunny >= 8)
        {
            Cover(1)?.SetActive(false);
        }

        if (sunny >= 11)
        {
            Cover(2)?.SetActive(false);
        }

        if (nexttoselection)
        {
            PlayState(ModePanel, "openanim");
            PlayState(Mainpanel, "BackMenu");
            selectCam?.SetActive(true);
            garage?.SetActive(true);
            MakeModel();
        }
        else
        {
            Mainpanel?.SetActive(true);
            PlayState(Mainpanel, "MainMenuAnim");
            selectCam?.SetActive(false);
            garage?.SetActive(false);
            liveMenu?.Object.SetActive(true);
        }

        checkingNew();
    }

    // ---- garage operations -------------------------------------------------------------------

    public void NextVehicle()
    {
        partic?.SetActive(false);
        Click();
        vehicleindex++;
        activeObjectIdx = vehicleindex;
        Update_Check = true;
        SetInteractable(leftButton, true);
        if (vehicleindex >= VehicleCount - 1)
        {
            vehicleindex = VehicleCount - 1;
            activeObjectIdx = vehicleindex;
            SetInteractable(rightButton, false);
        }

        AfterStep();
    }

    public void PreviousVehicle()
    {
        partic?.SetActive(false);
        Click();
        vehicleindex--;
        activeObjectIdx = vehicleindex;
        Update_Check = true;
        SetInteractable(rightButton, true);
        if (vehicleindex <= 0)
        {
            vehicleindex = 0;
            activeObjectIdx = 0;
            SetInteractable(leftButton, false);
        }

        AfterStep();
    }

    public void SelectGun(int id)
    {
        Click();
        activeObjectIdx = id;
        ShowVehicle(id);
        ShowCarFigures(id);
        ShowPrice(id);
        Store.SetInt(SaveKeys.Bike, activeObjectIdx);
    }

    /// <summary>
    /// What the garage's car chips run after <see cref="SelectGun"/>, which on its own leaves the carousel, the arrows
    /// and the lock display on the car shown before: a locked car picked from an owned one would show DRIVE THIS CAR
    /// and could be confirmed without being bought, and the arrows would step from the old place. This brings the
    /// carousel position and the arrows to the picked car and refreshes the lock display as a step does.
    /// </summary>
    public void FollowPick()
    {
        int k = activeObjectIdx;
        if (k < 0 || k >= VehicleCount)
        {
            return;
        }

        vehicleindex = k;
        SetInteractable(leftButton, k > 0);
        SetInteractable(rightButton, k < VehicleCount - 1);
        Update_Check = true;
        checkingNew();
    }

    /// <summary>
    /// Where the garage opens: on the car the player drives (the one a gift or a purchase made theirs), with the
    /// arrows, figures, price and lock display of that car; a number outside the garage or a car not owned gives car 0.
    /// </summary>
    public void OpenOn(int car)
    {
        int k = car > 0 && car < VehicleCount && car < SaveKeys.VehicleCount && GameState.IsOwned(Store, car) ? car : 0;
        activeObjectIdx = k;
        vehicleindex = k;
        SetInteractable(leftButton, k > 0);
        SetInteractable(rightButton, k < VehicleCount - 1);
        ShowCarFigures(k);
        ShowPrice(k);
        Update_Check = true;
        checkingNew();
    }

    public void BuyGuns()
    {
        Update_Check = true;
        int k = activeObjectIdx;
        if (k >= 1 && k < SaveKeys.VehicleCount && k < GunsPrice.Count
            && GameState.Coins(Store) >= GunsPrice[k] && !GameState.IsOwned(Store, k))
        {
            // Paid and owned in one commit: never the coins gone without the car.
            Store.Batch(() =>
            {
                Store.SetInt(SaveKeys.TotalEarnings, GameState.Coins(Store) - GunsPrice[k]);
                GameState.SetOwned(Store, k);
            });
        }
        else
        {
            insuficientCash?.SetActive(true);
            Invoke(nameof(Wait), MessageTime);
        }

        checkingNew();
    }

    public void Wait() => insuficientCash?.SetActive(false);

    public void Play()
    {
        if (isLocked)
        {
            return;
        }

        Click();
        GameState.SetCurrentPlayer(Store, activeObjectIdx);
        PlayState(playerpanel, "backplayer");
        PlayState(ModePanel, "openanim");
    }

    public void nobuy()
    {
        Shop?.SetActive(true);
        if (GunList.Count > 0)
        {
            GunList[0].Parent?.SetActive(true);
        }

        GunPenal?.SetActive(false);
    }

    /// <summary>The shown vehicle is locked when its owned flag reads 0; an index with no flag is not locked.</summary>
    public void setLocks()
    {
        int k = activeObjectIdx;
        isLocked = k >= 0 && k < SaveKeys.VehicleCount && Store.GetInt(SaveKeys.Owned(k)) == 0;
    }

    /// <summary>The shown vehicle is free when its owned flag reads 1; an index with no flag is locked.</summary>
    public void LockFree()
    {
        int k = activeObjectIdx;
        isLocked = !(k >= 0 && k < SaveKeys.VehicleCount && Store.GetInt(SaveKeys.Owned(k)) == 1);
    }

    public void checkingNew()
    {
        if (!Update_Check)
        {
            return;
        }

        ShowCoins();
        LockFree();
        setLocks();
        Lock?.SetActive(isLocked);
        BuyButton?.SetActive(isLocked);
        playButton?.SetActive(!isLocked);
        ShowPrice(activeObjectIdx);
        Update_Check = false;
    }

    // ---- navigation ----------------------------------------------------------------------------

    public void playbtn()
    {
        Clock.TimeScale = 1f;
        PlayState(Mainpanel, "BackMenu");
        PlayState(playerpanel, "playerselecton");
        MakeModel();
        PlayClip(1);
        var road = new List<SceneObject>();
        Runtime.FindAllWithTag(LiveStuntManager.RoadMoveTag, road);
        foreach (var piece in road)
        {
            Destroy(piece);
        }
    }

    public void playeselctback()
    {
        Mainpanel?.SetActive(true);
        PlayState(Mainpanel, "MainMenuAnim");
        PlayState(playerpanel, "backplayer");
        if (ActiveCar != null)
        {
            Destroy(ActiveCar);
            ActiveCar = null;
        }

        liveMenu?.againcontinue();
        PlayClip(0);
    }

    public void SelectMode(int ValueMode)
    {
        Store.SetInt(SaveKeys.Mode, ValueMode);
        Remember(Modes, ValueMode);
        ModePanel?.SetActive(false);
        citypanel?.SetActive(true);
    }

    public void Envback()
    {
        PlayState(ModePanel, "closeanim");
        PlayState(playerpanel, "playerselecton");
    }

    public void selectcity(int city)
    {
        PlayClip(0);
        Store.SetInt(SaveKeys.City, city);
        Remember(cities, city);
        citypanel?.SetActive(false);
        trackpanel?.SetActive(true);
    }

    public void backcity()
    {
        citypanel?.SetActive(false);
        ModePanel?.SetActive(true);
        PlayClip(1);
    }

    public void selecttracks(int track)
    {
        PlayClip(0);
        Store.SetInt(SaveKeys.Track, track);
        Runtime.LoadScene(SceneNames.LevelSelection);
    }

    public void backtrack()
    {
        citypanel?.SetActive(true);
        trackpanel?.SetActive(false);
        PlayClip(1);
    }

    public void Exit() => Clock.TimeScale = 1f;

    public void Yes() => Runtime.Device.Quit();

    public void No() => Clock.TimeScale = 1f;

    public void RateUs() => Open(RateUsLink);

    public void MoreApps() => Open(MoreGamesLink);

    public void Privacy() => Open(PrivacyLink);

    public void rank()
    {
        Shop?.SetActive(false);
        rankpanel?.SetActive(true);
    }

    public void resume()
    {
        Shop?.SetActive(true);
        rankpanel?.SetActive(false);
    }

    public void Loading()
    {
        LoadingPanel?.SetActive(true);
        Shop?.SetActive(false);
    }

    public void Back()
    {
        Runtime.LoadScene("MainMenu");
        Click();
    }

    public void Bact_To_MainMenu() => Runtime.LoadScene("MainMenu");

    public void gotomap()
    {
        Runtime.LoadScene("LEVEL");
        Log.Info("The cuurent player value:" + Store.GetInt(SaveKeys.GunSelect).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- helpers -------------------------------------------------------------------------------

    private void AfterStep()
    {
        ShowVehicle(activeObjectIdx);
        ShowCarFigures(activeObjectIdx);
        ShowPrice(activeObjectIdx);
        Store.SetInt(SaveKeys.Bike, activeObjectIdx);
        Update_Check = true;
        partic?.SetActive(true);
        checkingNew();
    }

    private void ShowVehicle(int k)
    {
        if (ActiveCar != null)
        {
            Destroy(ActiveCar);
            ActiveCar = null;
        }

        MakeModel(k);
    }

    /// <summary>Copies the display model of the shown vehicle onto the turntable spot (no destroy step).</summary>
    private void MakeModel() => MakeModel(activeObjectIdx);

    private void MakeModel(int k)
    {
        if (CarPosition == null || k < 0 || k >= GunList.Count)
        {
            return;
        }

        var model = GunList[k];
        float stand = model.GetComponent<VehicleController>() is { } car ? StandHeight(car) : 0f;
        ActiveCar = Instantiate(model, CarPosition.Position + new Vector3(0f, stand, 0f), CarPosition.Rotation);
    }

    /// <summary>
    /// How far above the turntable's top a car on show stands so that its tyres rest on it: the depth of its lowest
    /// tyre below its origin, as its wheels sit (a car on show is held still, so they stay where they were built).
    /// </summary>
    public static float StandHeight(VehicleController car)
    {
        float lowest = 0f;
        foreach (var wheel in car.WheelObjects)
        {
            if (wheel != null)
            {
                lowest = MathF.Min(lowest, car.Object.InverseTransformPoint(wheel.Position).Y - car.Tuning.WheelRadius);
            }
        }

        return -lowest;
    }

    private void ShowCarFigures(int k)
    {
        foreach (var panel in Specifications)
        {
            panel.SetActive(false);
        }

        if (k >= 0 && k < Specifications.Count)
        {
            Specifications[k].SetActive(true);
        }
    }

    private void ShowPrice(int k)
    {
        if (GunPrice != null && k >= 0 && k < GunsPrice.Count)
        {
            // A car of the player's own has no price to pay: the pill says so (the free first car would read "$0").
            bool owned = k < SaveKeys.VehicleCount && GameState.IsOwned(Store, k);
            GunPrice.Text = owned ? OwnedLabel : "$" + GunsPrice[k].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void ShowCoins()
    {
        if (totalEarningTxt != null)
        {
            totalEarningTxt.Text = "$ " + GameState.Coins(Store).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private SceneObject? Cover(int i) => i < Envlock.Count ? Envlock[i] : null;

    private void Click() => MySource?.Play();

    private void PlayClip(int i)
    {
        if (SoundSource == null || i >= myclips.Count)
        {
            return;
        }

        SoundSource.Clip = myclips[i];
        SoundSource.Play();
    }

    // An empty address reaches the device too, which says on screen that there is no such page.
    private void Open(string url) => Runtime.Device.OpenUrl(url);

    private static void PlayState(SceneObject? panel, string state) => panel?.GetComponent<Animator>()?.Play(state);

    private static void SetInteractable(UiButton? button, bool on)
    {
        if (button != null)
        {
            button.Interactable = on;
        }
    }

    /// <summary>The stored choice of a screen pulses with its underline and is the screen's default: Enter (or the
    /// pad's confirm) presses it, and the first arrow starts the ring on it.</summary>
    private static void Remember(List<SceneObject> list, int chosen)
    {
        for (int i = 0; i < list.Count; i++)
        {
            SetAnimated(list, i, i == chosen);
            var button = list[i].GetComponent<UiButton>();
            if (button != null)
            {
                button.Shortcut = i == chosen ? ControlAction.Confirm : null;
            }
        }
    }

    private static void SetAnimated(List<SceneObject> list, int i, bool on)
    {
        // A stored choice outside the list has no button to animate.
        if (i < 0 || i >= list.Count)
        {
            return;
        }

        var anim = list[i].GetComponent<Animator>();
        if (anim != null)
        {
            anim.Enabled = on;
        }
    }
}
