using System.Numerics;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.Game.Builders.Scenes;

/// <summary>The on-screen driving buttons as the layout editor shows them: the same names, sizes, anchors and
/// starting places as the real ones on the gameplay HUD, so a copy moved on the editor is where its real button goes.</summary>
public static class DrivingButtons
{
    public sealed record Look(string Name, string Label, Vector2 Position, Vector2 Size, Vector2 Anchor, Color Color, bool Round);

    private static readonly Vector2 TopRight = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = new(-0.5f, -0.5f);
    private static readonly Vector2 BottomRight = new(0.5f, -0.5f);
    private static readonly Color Pedal = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Pill = new(0.06f, 0.08f, 0.14f, 0.72f);

    public static readonly IReadOnlyList<Look> All =
    [
        new("LeftButton", "<", new(170, 170), new(220, 220), BottomLeft, Pedal, true),
        new("RightButton", ">", new(430, 170), new(220, 220), BottomLeft, Pedal, true),
        new("BrakeButton", "BRAKE", new(-450, 150), new(200, 200), BottomRight, GameplayHud.Danger.WithAlpha(0.55f), true),
        new("GasButton", "GAS", new(-190, 170), new(240, 240), BottomRight, GameplayHud.Go.WithAlpha(0.6f), true),
        new("NosButton", "NOS", new(-190, 430), new(180, 180), BottomRight, GameplayHud.Nos.WithAlpha(0.65f), true),
        new("RespawnButton", "RESET", new(-90, -230), new(150, 80), TopRight, Pill, false),
    ];

    /// <summary>The real buttons of a gameplay HUD's driving controls, in the order of <see cref="All"/>.</summary>
    public static List<SceneObject> RealButtons(SceneObject controls)
    {
        var found = new List<SceneObject>();
        foreach (var look in All)
        {
            if (controls.FindChild(look.Name) is SceneObject o)
            {
                found.Add(o);
            }
        }

        return found;
    }

    /// <summary>Builds one draggable copy per driving button under <paramref name="parent"/> (a full-screen layer).</summary>
    public static List<SceneObject> BuildCopies(SceneObject parent)
    {
        var copies = new List<SceneObject>();
        foreach (var look in All)
        {
            var o = UiKit.Panel(parent, look.Name, look.Position, look.Size, look.Color.WithAlpha(MathF.Max(look.Color.A, 0.6f)), look.Anchor);
            o.GetComponent<UiImage>()!.CornerRadius = look.Round ? look.Size.X / 2f : MathF.Min(36f, look.Size.Y / 2f);
            var t = UiKit.Text(o, "Label", look.Label, Vector2.Zero, look.Label.Length > 1 ? MathF.Min(44f, look.Size.Y * 0.42f) : 90f, Color.White, look.Size);
            t.Shadow = true;
            o.AddComponent<UIElementDragger>();
            copies.Add(o);
        }

        return copies;
    }
}
