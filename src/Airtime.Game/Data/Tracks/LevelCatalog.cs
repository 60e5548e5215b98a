namespace Airtime.Game.Data.Tracks;

/// <summary>The 65 levels as data: each one's description, centre line and objective text, made once on first use.</summary>
public static class LevelCatalog
{
    public const int Count = TrackGenerator.LevelCount;

    private static readonly Lazy<TrackDescription>[] Descriptions = Enumerable.Range(0, Count)
        .Select(i => new Lazy<TrackDescription>(() => TrackGenerator.Generate(i)))
        .ToArray();

    private static readonly Lazy<CentreLine>[] Lines = Enumerable.Range(0, Count)
        .Select(i => new Lazy<CentreLine>(() => new CentreLine(Description(i))))
        .ToArray();

    /// <summary>A level's description; numbers past the last level get the last one.</summary>
    public static TrackDescription Description(int level) => Descriptions[Math.Clamp(level, 0, Count - 1)].Value;

    public static CentreLine Line(int level) => Lines[Math.Clamp(level, 0, Count - 1)].Value;

    /// <summary>The objective text of every level, in level order.</summary>
    public static string[] Objectives() => Enumerable.Range(0, Count).Select(i => Description(i).Objective).ToArray();
}
