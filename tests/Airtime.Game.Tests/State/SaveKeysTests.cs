/*
 * Pins the exact strings under which SaveKeys files levels, unlock counts, best times, owned
 * vehicles and control layouts. The expected keys are written out as literals, so a changed
 * spelling fails here; progress saved under the old spelling would no longer be found. Bad input
 * is answered in two ways: the lookups by mode return null, while Owned throws. The last test
 * collects the fixed names by reflection and checks that no two are equal.
 */
using Airtime.Game.Data;

namespace Airtime.Game.Tests.State;

public sealed class SaveKeysTests
{
    /// <summary>
    /// The Sunny row breaks the pattern: its level key carries no mode name, though its unlock key
    /// does.
    /// </summary>
    [Theory]
    [InlineData(Modes.Sunny, "MyCurrentLevel", "SunnyLocks")]
    [InlineData(Modes.Snow, "MyCurrentLevelSnow", "SnowLocks")]
    [InlineData(Modes.Night, "MyCurrentLevelNight", "NightLocks")]
    [InlineData(Modes.Desert, "MyCurrentLevelDesert", "DesertLocks")]
    public void Each_mode_has_its_saved_level_and_unlock_keys(int mode, string level, string unlocks)
    {
        Assert.True(Modes.IsValid(mode));
        Assert.Equal(level, SaveKeys.CurrentLevelKey(mode));
        Assert.Equal(unlocks, SaveKeys.UnlockCountKey(mode));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void A_mode_that_does_not_exist_has_no_keys(int mode)
    {
        Assert.False(Modes.IsValid(mode));
        Assert.Null(SaveKeys.CurrentLevelKey(mode));
        Assert.Null(SaveKeys.UnlockCountKey(mode));
    }

    /// <summary>
    /// Levels go into the key from zero and without padding. An unknown mode or a negative level
    /// gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(Modes.Sunny, 0, "BestTimeSunny0")]
    [InlineData(Modes.Snow, 12, "BestTimeSnow12")]
    [InlineData(Modes.Night, 64, "BestTimeNight64")]
    [InlineData(Modes.Desert, 70, "BestTimeDesert70")]
    [InlineData(4, 3, null)]
    [InlineData(Modes.Sunny, -1, null)]
    public void Best_times_are_kept_per_mode_and_level(int mode, int level, string? key) =>
        Assert.Equal(key, SaveKeys.BestTimeKey(mode, level));

    [Theory]
    [InlineData(0, "Bus1")]
    [InlineData(8, "Bus9")]
    [InlineData(9, "Bus10")]
    [InlineData(14, "Bus15")]
    public void Vehicle_owned_flags_are_numbered_from_one(int vehicle, string key) =>
        Assert.Equal(key, SaveKeys.Owned(vehicle));

    /// <summary>
    /// Valid indexes are 0 to 14. 15 is the first one past the end, even though "Bus15" is a real
    /// key, that of index 14.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(15)]
    public void There_is_no_owned_flag_outside_the_fifteen_vehicles(int vehicle) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SaveKeys.Owned(vehicle));

    [Fact]
    public void Control_layout_keys_append_their_suffix_to_the_control_name()
    {
        Assert.Equal(
            new[] { "BrakeX", "BrakeY", "BrakeRX", "BrakeRY", "BrakeKtxRX", "BrakeKtxRY" },
            new[]
            {
                SaveKeys.ControlX("Brake"), SaveKeys.ControlY("Brake"),
                SaveKeys.ControlResetX("Brake"), SaveKeys.ControlResetY("Brake"),
                SaveKeys.ControlKtxResetX("Brake"), SaveKeys.ControlKtxResetY("Brake"),
            });
    }

    [Fact]
    public void All_fixed_key_names_are_distinct()
    {
        // GetFields returns public fields and IsLiteral keeps the constants, so a public string
        // constant added to SaveKeys is covered without a change here. The Owned keys are
        // computed, so they are joined on, one per vehicle index.
        var names = typeof(SaveKeys).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Concat(Enumerable.Range(0, SaveKeys.VehicleCount).Select(SaveKeys.Owned))
            .ToList();

        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains("TotalEarnig", names);
    }
}
