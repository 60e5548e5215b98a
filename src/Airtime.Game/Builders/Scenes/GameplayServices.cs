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
    public static void Attach(Scene scene, Levelmanager lm)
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
        var buttons = new List<UiButton>();
        lm.FailPanel.GetComponentsInChildren(buttons);
        int rebound = 0;
        foreach (var button in buttons)
        {
            foreach (var binding in button.OnClick)
            {
                if (ReferenceEquals(binding.Target, lm) && binding.Method == nameof(Levelmanager.PlayAfterReviveVideo))
                {
                    binding.Target = video;
                    binding.Method = nameof(ReviveVideo.Watch);
                    rebound++;
                }
            }
        }

        if (rebound == 0)
        {
            scene.Runtime.Log.Error("The fail panel has no revive button to put the rewarded video in front of.");
        }
    }
}
