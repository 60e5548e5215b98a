using Airtime.Platform.Engine;

namespace Airtime.Game.Data.Tracks;

/// <summary>Marks a built level and carries the description it was built from, for the bot and for tools.</summary>
public sealed class TrackInfo : Component
{
    public int Level;

    /// <summary>Shared with the template (descriptions are not changed once built).</summary>
    public TrackDescription? Description;

    /// <summary>Where a car dropped on the road would restart first, in the level's own axes.</summary>
    public float SpawnAt = CentreLine.SpawnAt;
}
