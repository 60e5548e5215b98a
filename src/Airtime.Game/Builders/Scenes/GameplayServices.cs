using Airtime.Game.Play.Level;
using Airtime.Game.Services;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Ui;

namespace Airtime.Game.Builders.Scenes;

/// <summary>The gameplay scene's services: the service object (kept from start-up when there was one), the level
/// analytics on the countdown, fail and victory panels, and the revive offer's rewarded video.</summary>
public static class GameplayServices
{
    /// <param name="revive">The fail panel's revive button, built calling the level manager's revive at once.</param>
    public static void Attach(Scene scene, Levelmanager lm, UiButton revive)
    {
        StartupScene.AddServices(scene);

        var analytics = scene.CreateObject("AnalyticsHandler").AddComponent<AnalyticsHandler>();
        analytics.ProbeHost = PlatformServices.Of(scene.Runtime).Settings.ProbeHost;
        lm.Mycounter.AddComponent<LevelReports>().Moment = LevelMoment.Started;
        lm.FailPanel.AddComponent<LevelReports>().Moment = LevelMoment.Failed;
        lm.victoryPanel.AddComponent<LevelReports>().Moment = LevelMoment.Completed;

        // The revive button plays the video first; the revive follows when it was watched.
        var video = lm.Object.AddComponent<ReviveVideo>();
        video.Level = lm;
        int rebound = 0;
        for (int i = 0; i < revive.OnClick.Count; i++)
        {
            if (ReferenceEquals(revive.OnClick[i].Target, lm))
            {
                revive.OnClick[i] = Binding.Of(video, static v => v.Watch());
                rebound++;
            }
        }

        if (rebound == 0)
        {
            scene.Runtime.Log.Error("The fail panel has no revive button to put the rewarded video in front of.");
        }
    }
}
