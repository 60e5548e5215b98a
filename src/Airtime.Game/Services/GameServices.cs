using Airtime.Platform.Ads;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;

namespace Airtime.Game.Services;

/// <summary>The ad networks a launch uses unless its host or a test installed others: the local ones, playing the
/// game's own film.</summary>
public static class GameServices
{
    public static AdServices Ads(Runtime runtime) => AdServices.Of(runtime, static r =>
    {
        var queue = MainThreadQueue.Of(r);
        var screen = new KeptFilmScreen(r);
        return new AdServices(new LocalAdNetwork(screen, queue), new LocalVideoAdNetwork(screen, queue));
    });

    /// <summary>Plays on the film of the kept-alive service object; with none, every show fails.</summary>
    private sealed class KeptFilmScreen : IFilmScreen
    {
        private readonly Runtime _runtime;

        public KeptFilmScreen(Runtime runtime)
        {
            _runtime = runtime;
        }

        public bool IsPlaying => RewardedFilm.Of(_runtime)?.IsPlaying ?? false;

        public void Play(string title, Action<FilmOutcome> ended)
        {
            var film = RewardedFilm.Of(_runtime);
            if (film == null)
            {
                ended(FilmOutcome.Failed);
                return;
            }

            film.Play(title, ended);
        }
    }
}
