using Airtime.Platform.Engine;

namespace Airtime.Game.Builders.Scenes;

/// <summary>The revive offer's video: plays the rewarded video, then revives when it was watched to the end; a
/// skipped or missing video takes the level run's no-video path.</summary>
public sealed class ReviveVideo : Component
{
    public Play.Level.Levelmanager? Level;

    public void Watch()
    {
        var ads = Services.AdsManager.Instance;
        var film = Services.RewardedFilm.Of(Runtime);
        int before = film?.Plays ?? 0;
        ads?.ShowRewardedVideoAds();
        if (film == null || film.Plays == before)
        {
            Level?.videonotavail();
            return;
        }

        StartRoutine(nameof(AfterFilm), AfterFilm(film));
    }

    public System.Collections.IEnumerator AfterFilm(Services.RewardedFilm film)
    {
        yield return new WaitUntil(() => !film.IsPlaying);
        if (film.LastOutcome == Platform.Ads.FilmOutcome.Watched)
        {
            Level?.PlayAfterReviveVideo();
        }
        else
        {
            Level?.videonotavail();
        }
    }
}
