using System.Globalization;
using Airtime.Game.Data;
using Airtime.Platform.Engine;

namespace Airtime.Game.Services;

/// <summary>Which moment of a level run a panel stands for.</summary>
public enum LevelMoment
{
    Started,
    Completed,
    Failed,
}

/// <summary>Reports a level moment to <see cref="AnalyticsHandler"/> when its panel is shown: the start when the
/// countdown comes up, the failure with the fail panel, the completion with the victory panel.</summary>
public sealed class LevelReports : Component
{
    public LevelMoment Moment;

    protected override void Shown()
    {
        var analytics = AnalyticsHandler.instance;
        if (analytics == null || analytics.IsDestroyed)
        {
            return;
        }

        int mode = GameState.Mode(Store);
        string m = mode.ToString(CultureInfo.InvariantCulture);
        string level = Modes.IsValid(mode) ? GameState.CurrentLevel(Store, mode).ToString(CultureInfo.InvariantCulture) : "0";
        switch (Moment)
        {
            case LevelMoment.Started:
                analytics.logLevelStarted(m, level);
                break;
            case LevelMoment.Completed:
                analytics.logLevelCompleted(m, level);
                break;
            default:
                analytics.logLevelFailed(m, level);
                break;
        }
    }
}
