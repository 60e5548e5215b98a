/*
 * Covers the translation of input from the window library into what the game reads: key codes,
 * trigger values and raw mouse presses. The key and trigger functions are checked value by value,
 * while OwnPress carries state between frames and is therefore driven through whole sequences of
 * Step calls.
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
        // Relies on the key values running without gaps from None up to Count, which is an end
        // mark and not a key. A key added without a mapping fails here.
        for (var k = GameKey.None + 1; k < GameKey.Count; k++)
        {
            var w = InputMapper.ToWindowKey(k);
            Assert.NotEqual(KeyboardKey.Null, w);
            // Two game keys on one window key would both fire from a single press.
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
    /// The raw range of -1 to 1 is shifted and halved, so a raw 0 is a half-pulled trigger; 1.2
    /// would give 1.1 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    public void TriggersRunFromZeroToOne(float raw, float value) => Assert.Equal(value, InputMapper.TriggerValue(raw), 5);

    // Frames of raw button reports (presses since the last frame, down now, pointer over the window) and what the
    // game gets each frame (button down, a whole click).
    public static TheoryData<string, (int Presses, bool Down, bool Inside)[], (bool Down, bool Tap)[]> RawPresses() => new()
    {
        { "a click within one frame", [(1, false, true), (0, false, true)], [(false, true), (false, false)] },
        { "a click held over frames", [(1, true, true), (0, true, true), (0, false, true)], [(true, false), (true, false), (false, false)] },
        { "a click on another window", [(1, false, false), (1, true, false), (0, false, false)], [(false, false), (false, false), (false, false)] },
        { "pressed elsewhere, let go over the window", [(1, true, false), (0, false, true)], [(false, false), (false, false)] },
        { "pressed over the window, let go elsewhere", [(1, true, true), (0, false, false)], [(true, false), (false, false)] },
        { "let go and clicked again within a frame", [(1, true, true), (1, false, true)], [(true, false), (false, true)] },
    };

    [Theory]
    [MemberData(nameof(RawPresses))]
    public void RawButtonPressesCountOnlyWhenTheyBeganOverTheWindow(string what, (int Presses, bool Down, bool Inside)[] frames, (bool Down, bool Tap)[] expected)
    {
        // One instance must see all the frames in order, because a later frame's result depends on
        // where the press began. In the last case the first press is held, then released and
        // clicked again inside one frame, so the second frame reports up plus a tap.
        var press = new OwnPress();
        var got = frames.Select(f => press.Step(f.Presses, f.Down, f.Inside)).ToArray();
        Assert.True(expected.SequenceEqual(got), what);
    }
}
