/*
 * Draws the interface by walking the object tree of each canvas, and separately draws a list of
 * plain text labels. Draw stores the UI system, window size and hovered object in fields the
 * helpers read, so it must run before they do; DrawTree then recurses, handing opacity, usability
 * and the parent's box down to the children. An object's image, model view and text go out before
 * its children, so children land on top. DrawImage settles colour and fill, then passes the shape
 * to DrawBox, DrawPart or DrawRadial. Scroll views clip their children through a stack of scissor
 * rectangles.
 */
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;
using Raylib_cs;
using GameColor = Airtime.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Airtime.Desktop.Rendering;

/// <summary>Draws the interface canvases (rounded panels, pictures with fills, texts, clipped scroll views) and the labels pass.</summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// The upper limit for CornerSteps, and the fixed step count for the focus ring's corners.
    /// </summary>
    private const int CornerSegments = 8;

    /// <summary>How far (window pixels) a rounded corner's straight steps may stray inside the true arc.</summary>
    private const float CornerError = 0.3f;
    /// <summary>
    /// Steps for a full turn of the clock wipe; a partial fill takes its share, so 0.25 gets 24.
    /// </summary>
    private const int RadialSteps = 96;

    private readonly TextRenderer _text;
    private readonly TextureCache _pictures;
    private readonly ModelViewRenderer _models;
    /// <summary>
    /// Clip rectangles in window pixels, each already cut to the one below it, so the top entry
    /// alone is the scissor in force.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    /// <summary>
    /// The object under the pointer, found once per Draw so that the whole frame agrees on it.
    /// </summary>
    private SceneObject? _hovered;
    private UiSystem _ui = null!;
    private int _screenW;
    private int _screenH;

    public UiRenderer(TextRenderer text, string assetFolder, Action<string> error)
    {
        _text = text;
        _pictures = new TextureCache(assetFolder, error);
        _models = new ModelViewRenderer(error);
    }

    /// <summary>
    /// Images, model views and texts handled by the last Draw. An image counts even if it then
    /// waits for its upload or has an empty fill.
    /// </summary>
    public int Widgets { get; private set; }

    /// <summary>For the frame report: the pictures made at run time that were uploaded, and the longest upload.</summary>
    public string PictureUploads => string.Format(
        System.Globalization.CultureInfo.InvariantCulture, "pictures uploaded: {0}, longest upload {1:F2} ms", _pictures.PictureUploads.Count, _pictures.PictureUploads.LongestMs);

    public void Draw(Runtime runtime, int width, int height)
    {
        _ui = runtime.Ui;
        _screenW = width;
        _screenH = height;
        Widgets = 0;
        // An exception in the middle of an earlier frame could leave entries here, which would
        // wrongly cut this frame's scroll views.
        _clips.Clear();
        // Must come before the tree walk: without a fresh upload budget, pictures still waiting
        // would never reach the GPU.
        _pictures.BeginFrame();
        var canvases = _ui.Canvases();
        _hovered = _ui.HitTest(runtime.Input.PointerPosition, canvases);
        for (int i = 0; i < canvases.Count; i++)
        {
            DrawTree(canvases[i].Object, 1f, true, default);
        }
    }

    /// <summary>Draws the immediate-mode labels, given in window pixels.</summary>
    public void DrawLabels(GuiPass gui)
    {
        foreach (var label in gui.Labels)
        {
            var box = new Rectangle(label.Position.X, label.Position.Y, MathF.Max(label.Size.X, 1f), MathF.Max(label.Size.Y, label.FontSize));
            // The string object itself is the key for the cached layout, so a label that keeps the
            // same instance, size and width is not laid out again.
            _text.DrawInBox(label.Text, label.Text, box, label.FontSize, TextAlign.Left, RlColor.White, shadow: true);
        }
    }

    private void DrawTree(SceneObject o, float alpha, bool interactable, in UiBox parent)
    {
        if (!o.ActiveInHierarchy || _ui.CutByScrollView(o))
        {
            return;
        }

        var group = o.GetComponent<UiGroup>();
        if (group != null && group.Enabled)
        {
            // Opacity multiplies down the tree: a group at 0.5 inside another at 0.5 draws at
            // 0.25. The clamp means a child can't be more opaque than its parent.
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            interactable &= group.Interactable;
        }

        // About half of one 8-bit colour step (0.002 x 255 = 0.51). The whole subtree can be
        // skipped, since opacity only falls further down.
        if (alpha <= 0.002f)
        {
            return;
        }

        var box = _ui.BoxIn(o, parent);
        var rect = ToScreenRect(box);

        var image = o.GetComponent<UiImage>();
        if (image != null && image.Enabled)
        {
            DrawImage(o, image, rect, alpha, interactable);
        }

        var model = o.GetComponent<UiModelView>();
        if (model != null && model.Enabled)
        {
            _models.Draw(model, rect, alpha);
            Widgets++;
        }

        var text = o.GetComponent<UiText>();
        if (text != null && text.Enabled)
        {
            var c = Tint(text.Color, alpha);
            _text.DrawInBox(text, text.Text, rect, text.FontSize * _ui.Scale, text.Align, c, text.Shadow);
            Widgets++;
        }

        var scroll = o.GetComponent<UiScrollView>();
        // Kept in a local so that the push and the pop around the children stay paired. The
        // object's own image and text are already drawn and are not clipped by it.
        bool clipped = scroll != null && scroll.Enabled;
        if (clipped)
        {
            PushClip(rect);
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], alpha, interactable, box);
        }

        if (clipped)
        {
            PopClip();
        }
    }

    private static readonly GameColor FocusRing = GameColor.FromHex(0x37C6F4);

    private void DrawImage(SceneObject o, UiImage image, Rectangle rect, float alpha, bool interactable)
    {
        var color = image.Color;
        var button = o.GetComponent<UiButton>();
        if (button != null && button.Enabled)
        {
            // Buttons answer the pointer: lighter under it, darker while held, faded when they can't be used.
            if (!button.Interactable || !interactable)
            {
                color = new GameColor(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, color.A * 0.6f);
            }
            else if (button.IsHeld && ReferenceEquals(_hovered, o))
            {
                // Pressing and then sliding off the button drops the dark look, because the
                // pointer must still be over it.
                color = color.Scale(0.8f);
            }
            else if (ReferenceEquals(_hovered, o))
            {
                // The added 0.04 lightens even black, which the factor alone would leave
                // unchanged; 0.5 becomes 0.58.
                color = new GameColor(MathF.Min(1f, (color.R * 1.08f) + 0.04f), MathF.Min(1f, (color.G * 1.08f) + 0.04f), MathF.Min(1f, (color.B * 1.08f) + 0.04f), color.A);
            }
        }

        var c = Tint(color, alpha);
        // Besides skipping specks, this keeps zero sizes out of the divisions in DrawPart and
        // DrawRadial.
        if (rect.Width < 0.5f || rect.Height < 0.5f)
        {
            return;
        }

        // The keyboard and gamepad focus: a bright ring just outside the button, drawn for a see-through button too
        // (the consent's tick row is a clear area over its picture).
        if (button != null && ReferenceEquals(_ui.Focus.Focused, button))
        {
            float grow = 9f * _ui.Scale;
            var ring = new Rectangle(rect.X - grow, rect.Y - grow, rect.Width + (2f * grow), rect.Height + (2f * grow));
            float r = (image.CornerRadius * _ui.Scale) + grow;
            // Raylib takes roundness as a share of half the short side. At scale 1, a 100 x 40
            // button with radius 10 gets a 118 x 58 ring with radius 19, so 38 / 58, about 0.66.
            float roundness = Math.Clamp(r * 2f / MathF.Min(ring.Width, ring.Height), 0f, 1f);
            Raylib.DrawRectangleRoundedLinesEx(ring, roundness, CornerSegments, MathF.Max(3f, 7f * _ui.Scale), Tint(FocusRing, alpha));
        }

        // Tested only after the ring, or a clear button would show no focus.
        if (c.A == 0)
        {
            return;
        }

        Widgets++;
        // A sprite wins over a picture. A picture without a texture still goes on and is drawn as
        // a plain coloured box.
        Texture2D? texture = image.Sprite != null ? _pictures.Get(image.Sprite.Texture) : image.Picture != null ? _pictures.Get(image.Picture) : null;
        if (image.Sprite != null && texture == null)
        {
            return; // its upload waits for a later frame
        }

        float radius = MathF.Max(0f, image.CornerRadius * _ui.Scale);
        float fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f)
        {
            return;
        }

        // Case order matters: the plain rounded bars must be tried before the general cuts. A full
        // fill fails every "fill < 1" test and ends in the default.
        switch (image.FillMethod)
        {
            case FillMethod.Radial when fill < 1f:
                DrawRadial(rect, fill, c, texture, radius);
                return;
            // The filled piece must be long enough for both round ends. A 200 x 20 bar with radius
            // 10 needs 20 pixels, a fill of 0.1; below that DrawPart cuts the full outline
            // instead, as a narrower box would shrink its corners.
            case FillMethod.Horizontal when fill < 1f && texture == null && rect.Width * fill >= MathF.Min(2f * radius, rect.Height):
                // A plain bar keeps its rounded end as it fills.
                DrawBox(new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height), c, null, radius);
                return;
            case FillMethod.Vertical when fill < 1f && texture == null && rect.Height * fill >= MathF.Min(2f * radius, rect.Width):
                // Fills from the bottom up: at 0.25 a 200-pixel-high bar starts 150 pixels down
                // and is 50 high.
                DrawBox(new Rectangle(rect.X, rect.Y + (rect.Height * (1f - fill)), rect.Width, rect.Height * fill), c, null, radius);
                return;
            case FillMethod.Horizontal when fill < 1f:
                DrawPart(rect, new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height), c, texture, radius);
                return;
            case FillMethod.Vertical when fill < 1f:
                float h = rect.Height * fill;
                DrawPart(rect, new Rectangle(rect.X, rect.Y + rect.Height - h, rect.Width, h), c, texture, radius);
                return;
            default:
                DrawBox(rect, c, texture, radius);
                return;
        }
    }

    /// <summary>
    /// The straight steps a rounded corner of this radius (window pixels) is drawn in: as few as keep it within
    /// <see cref="CornerError"/> of the arc, so a checkpoint tick's tiny corners cost a fraction of a pedal's.
    /// </summary>
    internal static int CornerSteps(float radius)
    {
        // Also keeps a zero radius out of the division below.
        if (radius <= CornerError)
        {
            return 2;
        }

        // A step over the angle t strays r (1 - cos(t / 2)) inside the arc.
        float step = 2f * MathF.Acos(1f - (CornerError / radius));
        // Radius 10 gives a step of about 0.49 radians, and a quarter turn needs 3.2 of them, so
        // 4. Above a radius of roughly 62 the cap of 8 wins and the stray grows past CornerError.
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / step), 2, CornerSegments);
    }

    private static void DrawBox(Rectangle rect, RlColor c, Texture2D? texture, float radius)
    {
        // A picture is stretched over the whole box, and the radius plays no part.
        if (texture is Texture2D tex)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, c);
            return;
        }

        float shortSide = MathF.Min(rect.Width, rect.Height);
        if (radius < 0.5f || shortSide < 1f)
        {
            Raylib.DrawRectangleRec(rect, c);
            return;
        }

        float roundness = Math.Clamp(radius * 2f / shortSide, 0f, 1f);
        Raylib.DrawRectangleRounded(rect, roundness, CornerSteps(radius), c);
    }

    /// <summary>
    /// The part of a box inside a smaller one (a bar not yet filled past its rounded end): a picture by its matching
    /// part, a rounded box by its outline cut to the part, so the batch goes on without a scissor.
    /// </summary>
    private static void DrawPart(Rectangle rect, Rectangle part, RlColor c, Texture2D? texture, float radius)
    {
        if (part.Width < 0.01f || part.Height < 0.01f)
        {
            return;
        }

        if (texture is Texture2D tex)
        {
            // Texture pixels per window pixel, so the picture is uncovered rather than squeezed: a
            // 64-pixel-wide texture in a 200-pixel box at half fill shows its first 32 pixels.
            float sx = tex.Width / rect.Width, sy = tex.Height / rect.Height;
            var source = new Rectangle((part.X - rect.X) * sx, (part.Y - rect.Y) * sy, part.Width * sx, part.Height * sy);
            Raylib.DrawTexturePro(tex, source, part, Vector2.Zero, 0f, c);
            return;
        }

        Span<Vector2> outline = stackalloc Vector2[RoundedOutline.Capacity];
        int n = RoundedOutline.Build(
            new Vector4(rect.X, rect.Y, rect.Width, rect.Height), radius, CornerSteps(radius), new Vector4(part.X, part.Y, part.Width, part.Height), outline);
        if (n < 3)
        {
            return;
        }

        // The outline runs clockwise on screen; raylib's front faces run the other way.
        var shapes = Raylib.GetShapesTexture();
        var white = Raylib.GetShapesTextureRectangle();
        // Every corner samples the middle of the shapes' white spot, so the vertex colour comes
        // out unchanged and the texture stays the one other shapes use.
        float u = (white.X + (white.Width * 0.5f)) / shapes.Width, v = (white.Y + (white.Height * 0.5f)) / shapes.Height;
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // A fan from the first point, which works because a rounded box cut by a rectangle stays
        // convex; 6 points make 4 triangles.
        for (int i = 1; i + 1 < n; i++)
        {
            Corner(outline[0]);
            Corner(outline[i + 1]);
            Corner(outline[i]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(Vector2 p)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>A clock wipe from twelve o'clock, clockwise, over the box (a round one when its corners make a circle).</summary>
    private static void DrawRadial(Rectangle rect, float fill, RlColor c, Texture2D? texture, float radius)
    {
        var center = new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f));
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        // Within half a pixel of half the short side, the corners already form a circle. A picture
        // is always wiped out to the box's straight edges.
        bool round = texture == null && radius >= MathF.Min(hw, hh) - 0.5f;
        int steps = Math.Max(2, (int)MathF.Ceiling(RadialSteps * fill));
        float end = fill * MathF.Tau;

        // The wipe runs clockwise, so its triangles face away and would otherwise be culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var prev = Edge(0f);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(end * i / steps);
            Vertex(center);
            Vertex(prev);
            Vertex(next);
            prev = next;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        // The batch is drawn later; flush it while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        Vector2 Edge(float angle)
        {
            // Y grows downwards, so angle 0 points up and a quarter turn points right.
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            if (round)
            {
                return center + (d * MathF.Min(hw, hh));
            }

            // Distance along the ray to the side edges, and below to the top and bottom; the
            // nearer one is the outline. In a 40 x 20 box at 45 degrees these are 28.3 and 14.1,
            // which lands on the top edge. The large value stands for a ray that never meets that
            // pair.
            float tx = MathF.Abs(d.X) > 1e-5f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-5f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return center + (d * MathF.Min(tx, ty));
        }

        void Vertex(Vector2 p)
        {
            // Taken from the position inside the box, so the picture stays still while the wipe
            // uncovers it.
            Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private Rectangle ToScreenRect(UiBox box)
    {
        var center = _ui.ToScreen(box.Center);
        float w = box.Size.X * _ui.Scale, h = box.Size.Y * _ui.Scale;
        return new Rectangle(center.X - (w * 0.5f), center.Y - (h * 0.5f), w, h);
    }

    /// <summary>
    /// Scales the colour's own opacity and leaves red, green and blue alone: 0.8 at an alpha of 0.5
    /// gives 0.4.
    /// </summary>
    private static RlColor Tint(GameColor c, float alpha) => SceneRenderer.ToRl(c with { A = c.A * alpha });

    private void PushClip(Rectangle r)
    {
        if (_clips.Count > 0)
        {
            // The scissor holds one rectangle and does not nest, so an inner scroll view must be
            // cut to the outer one here or it would draw outside it.
            r = Intersect(_clips.Peek(), r);
        }

        _clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0)
        {
            ApplyClip(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private void ApplyClip(Rectangle r)
    {
        // Rounds outwards so that partly covered edge pixels survive: 10.4 to 30.6 becomes 10 to
        // 31. Clamping keeps the rectangle inside the window.
        int x = (int)MathF.Floor(Math.Clamp(r.X, 0, _screenW));
        int y = (int)MathF.Floor(Math.Clamp(r.Y, 0, _screenH));
        int right = (int)MathF.Ceiling(Math.Clamp(r.X + r.Width, 0, _screenW));
        int bottom = (int)MathF.Ceiling(Math.Clamp(r.Y + r.Height, 0, _screenH));
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.X + a.Width, b.X + b.Width), btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that don't meet give a zero size instead of a negative one, so the clip lets
        // nothing through.
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    /// <summary>
    /// The text renderer was handed in and is left to its owner; only the two helpers created in
    /// the constructor are released.
    /// </summary>
    public void Dispose()
    {
        _pictures.Dispose();
        _models.Dispose();
    }
}
