using System.Numerics;
using System.Runtime.CompilerServices;
using Airtime.Game.Data.Sounds;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Scenes;

/// <summary>Builds the game's interface pieces with one look: rounded panels, large readable buttons.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.86f);
    public static readonly Color ButtonColor = Color.FromHex(0xFFB627);
    public static readonly Color ButtonTextColor = Color.FromHex(0x1B1F2A);
    public static readonly Color AccentColor = Color.FromHex(0x37C6F4);
    public static readonly Color TitleColor = Color.White;

    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<UiCanvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty widget with a size and an anchor on its parent.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2 anchor = default)
    {
        var o = parent.Scene!.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.Size = size;
        r.Anchor = anchor;
        o.LocalPosition = new Vector3(position, 0);
        return o;
    }

    /// <summary>A full-parent object (a panel's root) that shows and hides as one.</summary>
    public static SceneObject Layer(SceneObject parent, string name, bool active = true)
    {
        var o = parent.Scene!.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.Stretch = true;
        r.Size = Vector2.Zero;
        o.SetActive(active);
        return o;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color? color = null, Vector2 anchor = default)
    {
        var o = Rect(parent, name, position, size, anchor);
        var img = o.AddComponent<UiImage>();
        img.Color = color ?? PanelColor;
        img.CornerRadius = 28f;
        return o;
    }

    /// <summary>A dimming backdrop over the whole screen that also blocks clicks behind it.</summary>
    public static SceneObject Backdrop(SceneObject parent, string name, float alpha = 0.55f)
    {
        var o = Layer(parent, name);
        var img = o.AddComponent<UiImage>();
        img.Color = new Color(0.02f, 0.03f, 0.06f, alpha);
        img.CornerRadius = 0f;
        return o;
    }

    public static UiText Text(SceneObject parent, string name, string text, Vector2 position, float fontSize = 44f, Color? color = null, Vector2? size = null, TextAlign align = TextAlign.Center, Vector2 anchor = default)
    {
        var o = Rect(parent, name, position, size ?? new Vector2(1200, fontSize * 1.4f), anchor);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color ?? TitleColor;
        t.Align = align;
        return t;
    }

    /// <summary>A rounded button with a label, bound to an operation of a component: <c>static m => m.Close()</c>.</summary>
    public static UiButton Button<T>(SceneObject parent, string name, string label, Vector2 position, T target, Action<T> handler, Vector2? size = null, Color? color = null, Vector2 anchor = default, ControlAction? shortcut = null, [CallerArgumentExpression(nameof(handler))] string handlerText = "")
        where T : Component =>
        Button(parent, name, label, position, size, color, anchor, shortcut).Bind(target, handler, handlerText);

    /// <summary>A rounded button bound to an operation of a component that takes an integer: <c>static (m, i) => m.ShowTab(i)</c>.</summary>
    public static UiButton Button<T>(SceneObject parent, string name, string label, Vector2 position, T target, Action<T, int> handler, int argument, Vector2? size = null, Color? color = null, Vector2 anchor = default, ControlAction? shortcut = null, [CallerArgumentExpression(nameof(handler))] string handlerText = "")
        where T : Component =>
        Button(parent, name, label, position, size, color, anchor, shortcut).Bind(target, handler, argument, handlerText);

    /// <summary>A rounded button with a label and its click sound, bound to nothing else yet.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 position, Vector2? size = null, Color? color = null, Vector2 anchor = default, ControlAction? shortcut = null)
    {
        var s = size ?? new Vector2(360, 110);
        var o = Rect(parent, name, position, s, anchor);
        var img = o.AddComponent<UiImage>();
        img.Color = color ?? ButtonColor;
        img.CornerRadius = MathF.Min(36f, s.Y / 2f);
        var b = o.AddComponent<UiButton>();
        b.Shortcut = shortcut;

        // Every button clicks when pressed, before it does what it does.
        var click = o.AddComponent<AudioSource>();
        click.Clip = CarSounds.UiClick;
        click.Volume = 0.5f;
        b.Bind(click, static c => c.Play());

        if (label.Length > 0)
        {
            var t = Text(o, "Label", label, Vector2.Zero, MathF.Min(48f, s.Y * 0.42f), ButtonTextColor, s);
            t.Shadow = false;
        }

        return b;
    }

    /// <summary>A progress bar: a dark track and a fill image whose fill amount runs left to right.</summary>
    public static UiImage Bar(SceneObject parent, string name, Vector2 position, Vector2 size, Color fill)
    {
        var track = Panel(parent, name, position, size, new Color(0, 0, 0, 0.45f));
        track.GetComponent<UiImage>()!.CornerRadius = size.Y / 2f;
        var f = Rect(track, "Fill", Vector2.Zero, size);
        var img = f.AddComponent<UiImage>();
        img.Color = fill;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0f;
        img.CornerRadius = size.Y / 2f;
        return img;
    }
}
