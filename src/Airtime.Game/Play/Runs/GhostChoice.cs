using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Play.Runs;

/// <summary>A ghost that can race the run: which run it drives, the tag shown over it and its tint.</summary>
/// <param name="Id">What choice entries name it by ("best", "author").</param>
public sealed record GhostSource(string Id, string Tag, Color Tint);

/// <summary>One entry of the ghost choice: its name on the pause menu's button, the value saved for it under
/// <see cref="SaveKeys.Ghost"/> and the ghosts it races (by <see cref="GhostSource.Id"/>; none is no ghost).</summary>
public sealed record GhostChoice(int Saved, string Label, IReadOnlyList<string> Ghosts)
{
    public const string BestId = "best";
    public const string AuthorId = "author";

    /// <summary>The player's own best run of the level.</summary>
    public static readonly GhostSource BestGhost = new(BestId, "YOUR BEST", new Color(0.72f, 0.86f, 1f, 0.38f));

    /// <summary>The bot's run shipped with the game (the author time).</summary>
    public static readonly GhostSource AuthorGhost = new(AuthorId, "AUTHOR", new Color(0.8f, 0.62f, 1f, 0.38f));

    // The saved values: 0 and 1 are what the on/off switch saved before there was a choice, so an old "on" races the best.
    public static readonly GhostChoice Off = new(0, "OFF", Array.Empty<string>());
    public static readonly GhostChoice YourBest = new(1, "YOUR BEST", new[] { BestId });
    public static readonly GhostChoice Author = new(2, "AUTHOR", new[] { AuthorId });
    public static readonly GhostChoice Both = new(3, "BOTH", new[] { BestId, AuthorId });

    /// <summary>
    /// The built-in entries, in the order the pause menu steps through them.
    /// </summary>
    /// <remarks>
    /// Further ghosts join by appending: an imported run of the level becomes a <see cref="GhostSource"/> of its own
    /// (its id, the maker's name as its tag, a tint of its own) offered to the run tape with
    /// <see cref="RunTape.AddRival"/>, and an entry that names it is appended to the level's list in
    /// <see cref="RunArchive.GhostChoices"/>, with a saved value of its own above the built-in ones (a launch that no
    /// longer has that run falls back to <see cref="YourBest"/>, as any unknown value does). Nothing else changes: the
    /// menu steps through whatever the list holds, the tape races every rival an entry names, each ghost gets its tag
    /// when it first shows, and the gap pill lists the chosen ones.
    /// </remarks>
    public static IReadOnlyList<GhostChoice> Entries { get; } = new[] { YourBest, Author, Both, Off };

    /// <summary>The saved value of the fastest shared run of a level; the next fastest is one more, and so on. The
    /// choice is one for every level, so it means "the level's fastest shared ghost" wherever the player drives (a
    /// level with fewer shared runs races the best instead).</summary>
    public const int FirstSharedSaved = 10;

    /// <summary>What the ids of shared runs' ghosts start with.</summary>
    public const string SharedPrefix = "shared";

    /// <summary>The most shared runs a level offers in the choice (the fastest of them).</summary>
    public const int MostShared = 8;

    private static readonly Color[] SharedTints =
    {
        new(1f, 0.72f, 0.35f, 0.38f), new(0.45f, 0.95f, 0.6f, 0.38f), new(1f, 0.5f, 0.62f, 0.38f), new(0.55f, 0.95f, 0.95f, 0.38f),
    };

    /// <summary>The id of a level's shared run by its place, fastest first.</summary>
    public static string SharedId(int place) => SharedPrefix + place.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The ghost a shared run drives as: its maker's name over it, a tint of its own.</summary>
    public static GhostSource SharedGhost(int place, string player) =>
        new(SharedId(place), string.IsNullOrWhiteSpace(player) ? "SHARED" : player.ToUpperInvariant(), SharedTints[place % SharedTints.Length]);

    /// <summary>The entry racing a level's shared run at a place: who made it, its time and its car.</summary>
    public static GhostChoice Shared(int place, string player, float time, string car) => new(
        FirstSharedSaved + place,
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{ShortName(player)} · {time:0.00} s · {car.ToUpperInvariant()}"),
        new[] { SharedId(place) });

    // A name as long as the settings allow would not fit the pause menu's button beside the time and the car.
    private static string ShortName(string player)
    {
        string name = string.IsNullOrWhiteSpace(player) ? "SHARED" : player.Trim().ToUpperInvariant();
        return name.Length <= 10 ? name : name[..9] + "…";
    }

    /// <summary>The entry a saved value picks: an unknown non-zero value (such as a choice this launch does not have)
    /// races the best, as the old switch's "on" did.</summary>
    public static GhostChoice FromSaved(int saved, IReadOnlyList<GhostChoice>? entries = null)
    {
        foreach (var e in entries ?? Entries)
        {
            if (e.Saved == saved)
            {
                return e;
            }
        }

        return saved == 0 ? Off : YourBest;
    }

    /// <summary>The entry after this one in <paramref name="entries"/>, wrapping round (or back, with a negative step).</summary>
    public GhostChoice Next(int step = 1, IReadOnlyList<GhostChoice>? entries = null)
    {
        var list = entries ?? Entries;
        int at = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Saved == Saved)
            {
                at = i;
                break;
            }
        }

        int n = list.Count;
        return list[(((at + step) % n) + n) % n];
    }

    public bool Races(string id) => Ghosts.Contains(id);

    public static void Save(IKeyValueStore store, GhostChoice choice) => store.SetInt(SaveKeys.Ghost, choice.Saved);
}
