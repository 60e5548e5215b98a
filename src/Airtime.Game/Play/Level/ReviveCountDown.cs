using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Play.Level;

/// <summary>The revive offer's count from 10; when it runs out the offer goes and the level fails.</summary>
/// <remarks>The count is set once per run: shown again after it ran out, it fails at once.</remarks>
public sealed class ReviveCountDown : Component
{
    public float timeLeft = 10f;
    public UiText text = null!;

    [NotCopied]
    private int _shown = int.MinValue;

    protected override void Started()
    {
        timeLeft = 10f;
    }

    protected override void Frame()
    {
        timeLeft -= 0.9f * Clock.DeltaTime;
        int whole = (int)MathF.Round(timeLeft, MidpointRounding.ToEven);
        if (whole != _shown)
        {
            // Only rebuild the string when the number changes.
            _shown = whole;
            text.Text = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (timeLeft < 1f)
        {
            Object.SetActive(false);
            Levelmanager.instance?.Failed();
        }
    }
}
