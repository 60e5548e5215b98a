using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Builders.Scenes;

/// <summary>A button to press at a frame of the launch (the command line's --press, for screenshots and checks).</summary>
public readonly record struct ScriptedPress(string Button, long Frame);

/// <summary>Presses named buttons at given frames, as a click would; one is added to every scene when asked for (it
/// goes on while a replay stands on a step, so a script can step it).</summary>
public sealed class ScriptedPresses : Component, IRunsWhileHeld
{
    public const string KeyPrefix = "key:";

    public List<ScriptedPress> Presses = new();

    protected override void Frame()
    {
        foreach (var p in Presses)
        {
            if (p.Frame != Clock.FrameCount)
            {
                continue;
            }

            // "key:Down" taps a key instead (it reaches the game in the next frame).
            if (p.Button.StartsWith(KeyPrefix, StringComparison.Ordinal))
            {
                bool known = Enum.TryParse<Key>(p.Button[KeyPrefix.Length..], ignoreCase: true, out var key) && key is > Key.None and < Key.Count;
                if (known)
                {
                    Input.TapKey(key);
                }

                Log.Info(known ? $"Tapped {key} at frame {p.Frame}." : $"No key {p.Button} to tap at frame {p.Frame}.");
                continue;
            }

            bool pressed = false;
            foreach (var b in Runtime.FindAll<UiButton>())
            {
                if (b.Object.Name == p.Button && b.Click())
                {
                    pressed = true;
                    break;
                }
            }

            Log.Info(pressed ? $"Pressed {p.Button} at frame {p.Frame}." : $"No button {p.Button} to press at frame {p.Frame}.");
        }
    }

    /// <summary>The build list with the presses added to every scene.</summary>
    public static IReadOnlyList<SceneDefinition> With(IReadOnlyList<SceneDefinition> build, IReadOnlyList<ScriptedPress> presses) =>
        build.Select(d => new SceneDefinition(d.Name, scene =>
        {
            d.Build(scene);
            scene.CreateObject("ScriptedPresses").AddComponent<ScriptedPresses>().Presses = presses.ToList();
        })).ToList();
}
