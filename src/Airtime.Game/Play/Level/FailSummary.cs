using System.Globalization;
using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Play.Level;

/// <summary>The fail panel's middle once the revive offer has gone: how far the run got and how long it lasted.</summary>
public sealed class FailSummary : Component
{
    public SceneObject Offer = null!;
    public UiText Text = null!;
    public RaceHud? Race;

    protected override void Frame()
    {
        bool show = !Offer.ActiveSelf;
        if (Text.Object.ActiveSelf == show)
        {
            return;
        }

        Text.Object.SetActive(show);
        if (show)
        {
            var lm = Levelmanager.instance;
            float covered = Race?.Covered ?? 0f;
            string time = RunClock.Format(lm?.RunTime ?? 0f);
            Text.Text = covered > 0f
                ? string.Create(CultureInfo.InvariantCulture, $"Out of chances.\nYou made it {covered * 100f:0}% of the way in {time}.")
                : "Out of chances.\nEvery checkpoint you reach gives you one more.";
        }
    }
}
