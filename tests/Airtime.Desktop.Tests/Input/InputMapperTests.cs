/*
 * Checks the two conversions in `InputMapper`: game keys to Raylib keys, and raw trigger readings
 * to a value between 0 and 1.
 */
using Airtime.Desktop.Input;
using Raylib_cs;
using GameKey = Airtime.Platform.Engine.Key;

namespace Airtime.Desktop.Tests.Input;

public class InputMapperTests
{
    [Fact]
    public void EveryGameKeyHasItsOwnWindowKey()
    {
        var seen = new Dictionary<KeyboardKey, GameKey>();
        // `None` and `Count` bound the enum, so a key added between them is tested without a
        // change here.
        for (var k = GameKey.None + 1; k < GameKey.Count; k++)
        {
            var w = InputMapper.ToWindowKey(k);
            Assert.NotEqual(KeyboardKey.Null, w);
            // The message is built even when the check passes, so it looks the key up with
            // `TryGetValue`; an indexer would throw for a key not yet seen.
            Assert.False(seen.ContainsKey(w), $"{k} and {(seen.TryGetValue(w, out var o) ? o : default)} share {w}");
            seen[w] = k;
        }
    }

    [Theory]
    [InlineData(GameKey.A, KeyboardKey.A)]
    [InlineData(GameKey.Z, KeyboardKey.Z)]
    [InlineData(GameKey.D0, KeyboardKey.Zero)]
    [InlineData(GameKey.D9, KeyboardKey.Nine)]
    [InlineData(GameKey.F3, KeyboardKey.F3)]
    [InlineData(GameKey.F12, KeyboardKey.F12)]
    [InlineData(GameKey.LeftShift, KeyboardKey.LeftShift)]
    [InlineData(GameKey.Escape, KeyboardKey.Escape)]
    [InlineData(GameKey.None, KeyboardKey.Null)]
    public void KeysMapByMeaning(GameKey ours, KeyboardKey window) => Assert.Equal(window, InputMapper.ToWindowKey(ours));

    /// <summary>
    /// The values fit (raw + 1) / 2 with a cap: 0 gives 0.5, and 1.2 would give 1.1 but is held at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    public void TriggersRunFromZeroToOne(float raw, float value) => Assert.Equal(value, InputMapper.TriggerValue(raw), 5);
}
