using System.Globalization;
using Airtime.Game.Data;
using Airtime.Game.Data.Cars;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>The gift panel: one gift may be taken, it shows the car that was won, then only the close button is left.</summary>
public sealed class Giftingmanag : Component
{
    public List<SceneObject> btns = new();
    public SceneObject cross = null!;

    // The reveal: the boxes make way for the won car itself (its model, turning), its name and what it does.
    public UiText? title;
    public SceneObject? boxes;
    public SceneObject? reveal;
    public UiModelView? model;
    public UiText? carName;
    public UiText? carNote;

    /// <summary>Builds the won car's model for the reveal (handed over by the panel's builder).</summary>
    public Func<CarInfo, SceneObject>? MakeModel;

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

        if (model != null && MakeModel != null)
        {
            model.Model = MakeModel(car);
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
