using System.Globalization;
using Airtime.Game.Content.Cars;
using Airtime.Game.State;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.Game.Menus;

/// <summary>The gift panel: one gift may be taken, it shows the car that was won, then only the close button is left.</summary>
public sealed class Giftingmanag : Component
{
    public List<SceneObject> btns = new();
    public SceneObject cross = null!;

    // The reveal: the boxes make way for the won car's picture, name and figures.
    public UiText? title;
    public SceneObject? boxes;
    public SceneObject? reveal;
    public UiImage? body;
    public UiImage? cabin;
    public UiImage? stripe;
    public List<UiImage> rims = new();
    public UiText? carName;
    public UiText? carNote;

    /// <summary>The car the panel revealed, or -1 before a gift was taken.</summary>
    public int Revealed { get; private set; } = -1;

    public void GetGift()
    {
        foreach (var b in btns)
        {
            var button = b.GetComponent<UiButton>();
            if (button != null)
            {
                button.Enabled = false;
            }
        }

        Reveal(GameState.CurrentPlayer(Store));
        cross.SetActive(true);
    }

    private void Reveal(int vehicle)
    {
        var car = CarCatalog.Get(vehicle);
        Revealed = car.Number;
        boxes?.SetActive(false);
        reveal?.SetActive(true);
        if (title != null)
        {
            title.Text = "NEW CAR UNLOCKED!";
        }

        var paint = Color.FromHex(car.Look.Paint);
        var accent = Color.FromHex(car.Look.Accent);
        if (body != null)
        {
            body.Color = paint;
        }

        if (cabin != null)
        {
            cabin.Color = paint;
        }

        if (stripe != null)
        {
            stripe.Color = accent;
        }

        foreach (var rim in rims)
        {
            rim.Color = Color.FromHex(car.Look.Rim);
        }

        if (carName != null)
        {
            carName.Text = car.Name.ToUpperInvariant();
        }

        if (carNote != null)
        {
            carNote.Text = string.Create(CultureInfo.InvariantCulture, $"now your car  ·  {car.Figures.TopSpeedKmh:0} km/h top speed");
        }
    }
}
