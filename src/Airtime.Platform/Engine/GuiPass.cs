using System.Numerics;

namespace Airtime.Platform.Engine;

/// <summary>The immediate-mode interface pass: labels drawn for one frame only, in window pixels.</summary>
public class GuiPass
{
    private readonly List<GuiLabel> _labels = new();

    public IReadOnlyList<GuiLabel> Labels => _labels;

    public void Label(Vector2 position, Vector2 size, string text, int fontSize = 20) =>
        _labels.Add(new GuiLabel(position, size, text, fontSize));

    public void Clear() => _labels.Clear();
}

/// <summary>One label of the immediate-mode pass.</summary>
public readonly record struct GuiLabel(Vector2 Position, Vector2 Size, string Text, int FontSize);
