/*
 * Renders the game's still pictures and its icon off screen with raylib and saves them to a
 * folder. Run and RunIcons are the two entry points, and each opens a hidden window first, since
 * render textures need its graphics context, then closes it last. Run hands a drawing callback to
 * Write, which owns the canvas, the scaling and the file. RunIcons draws one large icon, rounds
 * its corners, and lets ExportScaled and IconFile turn it into PNG and ICO files. Both kinds of
 * picture share Car, while Hills serves the splash and P ties the consent screens to the startup
 * scene's layout.
 */
using System.Numerics;
using Airtime.Desktop.Rendering;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Services;
using Airtime.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Airtime.Desktop;

/// <summary>Draws the start-up pictures (the splash and the two consent screens) and writes them as JPEG files,
/// named after the game identifier: <c>Airtime.Desktop make-pictures assets/</c>; and the game's icon, as PNG files
/// for the desktop menus and an ICO file for the Windows executable: <c>Airtime.Desktop make-icons packaging/icons/</c>.</summary>
internal static class PictureMaker
{
    // The icon is drawn once large and scaled down to each size; the ICO file holds the sizes Windows asks for.
    private const int IconCanvas = 1024;
    /// <summary>
    /// Each size becomes a file of its own, airtime-256.png and airtime-512.png.
    /// </summary>
    private static readonly int[] PngIconSizes = { 256, 512 };
    /// <summary>
    /// Kept ascending, because IconFile writes its entries in the order given and does not sort
    /// them.
    /// </summary>
    private static readonly int[] IcoSizes = { 16, 32, 48, 256 };

    /// <summary>
    /// Pictures are drawn at 1920x1080 and shrunk by a third to 1280x720, which smooths the edges.
    /// Both sizes are 16:9, so nothing is stretched; change them together. Most drawing coordinates
    /// below are plain numbers for this canvas and would not follow a new W or H.
    /// </summary>
    private const int W = 1920;
    private const int H = 1080;
    private const int OutW = 1280;
    private const int OutH = 720;

    /// <summary>
    /// Returns 1 when no window could be opened. Whether each picture was saved is told by the line
    /// Write prints for it.
    /// </summary>
    public static int Run(string folder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flag only takes effect if set before InitWindow. The window's own size does not
        // matter, as everything is drawn to render textures.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "pictures");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("make-pictures needs a display (run it under xvfb-run).");
            return 1;
        }

        Directory.CreateDirectory(folder);
        var text = new TextRenderer(Path.Combine(AppContext.BaseDirectory, "assets"), Console.Error.WriteLine);
        // The file names are built from the startup scene's own constants, so the pictures keep
        // the names that code refers to.
        string prefix = StartupScene.GameIdentifier;
        Write(Path.Combine(folder, prefix + AdsConsentFirstController.SplashFile), () => DrawSplash(text));
        Write(Path.Combine(folder, prefix + AdsConsentFirstController.FirstConsentFile), () => DrawConsent(text, ticked: false));
        Write(Path.Combine(folder, prefix + AdsConsentFirstController.SecondConsentFile), () => DrawConsent(text, ticked: true));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Unlike Run, this also returns 1 when any single size could not be exported, even though the
    /// other files are still written.
    /// </summary>
    public static int RunIcons(string folder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "icons");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("make-icons needs a display (run it under xvfb-run).");
            return 1;
        }

        Directory.CreateDirectory(folder);
        var target = Raylib.LoadRenderTexture(IconCanvas, IconCanvas);
        Raylib.BeginTextureMode(target);
        // Clears to transparent rather than black, so the canvas starts with an alpha channel that
        // is empty until DrawIcon paints it.
        Raylib.ClearBackground(RlColor.Blank);
        DrawIcon();
        Raylib.EndTextureMode();
        // Copies the pixels from the GPU into main memory, so the render texture can be freed
        // straight after and the rest works on the image alone.
        var drawn = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // OpenGL keeps render textures bottom row first, so without this flip the icon would be
        // saved upside down.
        Raylib.ImageFlipVertical(ref drawn);
        // Done once at full size, before any scaling, so every exported size inherits the same
        // smooth corners.
        RoundCorners(ref drawn);

        bool ok = true;
        // The &= operator does not short-circuit, so a failed size clears ok but the remaining
        // sizes are still tried.
        foreach (int size in PngIconSizes)
        {
            ok &= ExportScaled(drawn, size, Path.Combine(folder, $"airtime-{size}.png"));
        }

        // Each ICO entry is a PNG file of its own (Windows reads PNG entries since Vista).
        string scratch = Path.Combine(Path.GetTempPath(), $"airtime-icons-{Environment.ProcessId}");
        // The process id in the folder name keeps two runs at the same time from sharing scratch
        // files.
        Directory.CreateDirectory(scratch);
        var entries = new List<(int Size, byte[] Png)>();
        foreach (int size in IcoSizes)
        {
            string png = Path.Combine(scratch, $"{size}.png");
            ok &= ExportScaled(drawn, size, png, quiet: true);
            // A size whose export failed leaves no file and is left out of the ICO, whose entry
            // count then comes from the list. The exit code still reports the failure through ok.
            if (File.Exists(png))
            {
                entries.Add((size, File.ReadAllBytes(png)));
            }
        }

        // The PNG bytes are already in memory by now, so the scratch files are no longer needed.
        Directory.Delete(scratch, recursive: true);
        string ico = Path.Combine(folder, "airtime.ico");
        File.WriteAllBytes(ico, IconFile(entries));
        Console.WriteLine("wrote " + ico);
        Raylib.UnloadImage(drawn);
        Raylib.CloseWindow();
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Resizes a copy, because ImageResize changes its image in place and the caller reuses the
    /// source for the next size. With quiet set, only failures are printed.
    /// </summary>
    private static bool ExportScaled(Image source, int size, string path, bool quiet = false)
    {
        var image = Raylib.ImageCopy(source);
        Raylib.ImageResize(ref image, size, size);
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!quiet || !ok)
        {
            Console.WriteLine((ok ? "wrote " : "could not write ") + path);
        }

        return ok;
    }

    /// <summary>An ICO file holding each picture as a PNG entry, smallest first.</summary>
    internal static byte[] IconFile(IReadOnlyList<(int Size, byte[] Png)> entries)
    {
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon (2 would be a cursor)
        w.Write((ushort)entries.Count);
        // The picture data starts after the 6-byte header and one 16-byte record per entry. Four
        // entries give 6 + 64 = 70; if the first PNG is 500 bytes long, the second starts at 570.
        // Adding or removing a field below would break these offsets.
        int offset = 6 + (16 * entries.Count);
        foreach (var (size, png) in entries)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }

        // Must go through the entries in the same order as the records above, or the offsets would
        // point at the wrong pictures.
        foreach (var (_, png) in entries)
        {
            w.Write(png);
        }

        w.Flush();
        return file.ToArray();
    }

    // A rounded square, as desktop menus show their icons; the corners fade out over a pixel so the curve is smooth.
    private static void RoundCorners(ref Image image)
    {
        // The image is taken to be square, so its width serves for both axes.
        int n = image.Width;
        float radius = n * 0.18f;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // The nearest point of the inner square that lies one radius in from each side.
                // Measuring from the pixel's centre to it gives a round distance in the corners
                // and a straight one along the sides. With n = 1024 the radius is 184.32, so pixel
                // (0, 0) ends up about 76 outside and becomes fully transparent.
                float cx = Math.Clamp(x + 0.5f, radius, n - radius);
                float cy = Math.Clamp(y + 0.5f, radius, n - radius);
                float outside = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy))) - radius;
                // From half a pixel inside the edge inward the cover below is already 1, so
                // skipping here changes no pixel and saves the slow per-pixel calls.
                if (outside <= -1f)
                {
                    continue;
                }

                var c = Raylib.GetImageColor(image, x, y);
                // Cover falls from 1 at half a pixel inside the edge, through 0.5 on it, to 0 at
                // half a pixel outside.
                float cover = Math.Clamp(0.5f - outside, 0f, 1f);
                Raylib.ImageDrawPixel(ref image, x, y, new RlColor(c.R, c.G, c.B, (byte)(c.A * cover)));
            }
        }
    }

    /// <summary>The icon: the splash's car in the air over a ramp, against the sunset, filling a square.</summary>
    private static void DrawIcon()
    {
        const int n = IconCanvas;
        Raylib.DrawRectangleGradientV(0, 0, n, 700, new RlColor(22, 38, 92, 255), new RlColor(255, 150, 80, 255));
        Raylib.DrawCircle(770, 560, 150, new RlColor(255, 224, 140, 255));
        Raylib.DrawCircle(770, 560, 195, new RlColor(255, 224, 140, 60));
        Raylib.DrawTriangle(new Vector2(250, 470), new Vector2(-120, 760), new Vector2(620, 760), new RlColor(120, 70, 110, 255));
        Raylib.DrawTriangle(new Vector2(820, 540), new Vector2(460, 760), new Vector2(1180, 760), new RlColor(120, 70, 110, 255));
        Raylib.DrawRectangle(0, 700, n, n - 700, new RlColor(40, 50, 78, 255));
        // The road is a four-sided shape split into two triangles. raylib wants corners
        // counter-clockwise as seen on screen; in the other order a triangle is culled and does
        // not show.
        Raylib.DrawTriangle(new Vector2(470, 700), new Vector2(60, n), new Vector2(n - 60, n), new RlColor(58, 63, 75, 255));
        Raylib.DrawTriangle(new Vector2(470, 700), new Vector2(n - 60, n), new Vector2(560, 700), new RlColor(58, 63, 75, 255));
        for (int i = 0; i < 4; i++)
        {
            // Squaring t spreads the road dashes out towards the viewer: their tops fall at about
            // 715, 733, 790 and 883, while they also grow wider and taller.
            float t = i / 4f;
            float y0 = 715 + (t * t * 300);
            Raylib.DrawRectangle((int)(508 + (t * 40)), (int)y0, (int)(10 + (t * 20)), (int)(22 + (t * 60)), new RlColor(255, 214, 90, 255));
        }

        // The ramp at the lower left, the car leaving it with its speed lines.
        Raylib.DrawTriangle(new Vector2(40, 900), new Vector2(400, 900), new Vector2(400, 730), new RlColor(255, 182, 39, 255));
        for (int i = 0; i < 4; i++)
        {
            Raylib.DrawLineEx(new Vector2(150 - (i * 30), 470 + (i * 45)), new Vector2(360 - (i * 10), 420 + (i * 42)), 14, new RlColor(255, 255, 255, 130));
        }

        Car(new Vector2(560, 390), -14f, 2.2f);
    }

    /// <summary>
    /// Runs draw with the canvas as the current target, so the callback must only draw and not
    /// start a texture mode itself. ExportImage picks the format from the path's extension.
    /// </summary>
    private static void Write(string path, Action draw)
    {
        var target = Raylib.LoadRenderTexture(W, H);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.Black);
        draw();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageResize(ref image, OutW, OutH);
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        Console.WriteLine((ok ? "wrote " : "could not write ") + path);
    }

    /// <summary>Reference-frame point (centre origin, y up) to picture pixels.</summary>
    private static Vector2 P(Vector2 r) => new(W / 2f + r.X, H / 2f - r.Y);

    private static void DrawSplash(TextRenderer text)
    {
        // Sunset sky over layered hills, a road with a ramp and a car in the air.
        Raylib.DrawRectangleGradientV(0, 0, W, 700, new RlColor(22, 38, 92, 255), new RlColor(255, 150, 80, 255));
        Raylib.DrawCircle(1380, 560, 150, new RlColor(255, 224, 140, 255));
        Raylib.DrawCircle(1380, 560, 190, new RlColor(255, 224, 140, 60));
        // Painted from far to near. The sky ends at 700, the band under these hills covers 698 to
        // 818 and the ground starts at 760, so no strip of the black background shows.
        Hills(640, 180, new RlColor(120, 70, 110, 255), 7, 0.9f);
        Hills(720, 140, new RlColor(70, 60, 100, 255), 5, 2.1f);
        Raylib.DrawRectangle(0, 760, W, H - 760, new RlColor(40, 50, 78, 255));
        Raylib.DrawTriangle(new Vector2(860, 760), new Vector2(300, H), new Vector2(1620, H), new RlColor(58, 63, 75, 255));
        Raylib.DrawTriangle(new Vector2(860, 760), new Vector2(1620, H), new Vector2(1060, 760), new RlColor(58, 63, 75, 255));
        for (int i = 0; i < 6; i++)
        {
            float t = i / 6f;
            float y0 = 770 + (t * t * 310);
            Raylib.DrawRectangle((int)(955 + (t * 120)), (int)y0, (int)(6 + (t * 18)), (int)(10 + (t * 40)), new RlColor(255, 214, 90, 255));
        }

        // The ramp and the airborne car with its speed lines.
        Raylib.DrawTriangle(new Vector2(520, 900), new Vector2(820, 900), new Vector2(820, 780), new RlColor(255, 182, 39, 255));
        for (int i = 0; i < 5; i++)
        {
            Raylib.DrawLineEx(new Vector2(620 - (i * 40), 520 + (i * 28)), new Vector2(860 - (i * 10), 470 + (i * 26)), 6, new RlColor(255, 255, 255, 120));
        }

        Car(new Vector2(1010, 560), -12f, 1.5f);
        text.DrawInBox("title", "AIRTIME", new Rectangle(0, 90, W, 220), 220, TextAlign.Center, RlColor.White, shadow: true);
        text.DrawInBox("tag", "RAMPS  ·  JUMPS  ·  SLOW-MOTION STUNTS", new Rectangle(0, 300, W, 80), 58, TextAlign.Center, new RlColor(255, 214, 120, 255), shadow: true);
    }

    private static void Hills(int baseY, int height, RlColor color, int count, float seed)
    {
        // Runs from -1 to count inclusive, so hills hang over both sides of the picture. Heights
        // vary between 0.6 and 1.0 of height by a sine, which gives the same skyline on every run.
        for (int i = -1; i <= count; i++)
        {
            float x = i * (W / (float)count);
            float h = height * (0.6f + (0.4f * MathF.Abs(MathF.Sin((i + 1) * seed))));
            Raylib.DrawTriangle(new Vector2(x + (W / (float)count / 2f), baseY - h), new Vector2(x - 160, baseY + 60), new Vector2(x + (W / (float)count) + 160, baseY + 60), color);
        }

        // Starts 2 pixels above the feet of the triangles so that no seam shows.
        Raylib.DrawRectangle(0, baseY + 58, W, 120, color);
    }

    private static void Car(Vector2 at, float angle, float scale)
    {
        // Car coordinates have their origin at the given point, x to the right and y down. A point
        // is rotated, then scaled, then moved. As y points down, a negative angle lifts the
        // right-hand end, the front: at -12 degrees and scale 1.5, (110, 0) lands about 34 pixels
        // above the origin.
        Vector2 T(float x, float y) => at + (Vector2.Transform(new Vector2(x, y), Matrix3x2.CreateRotation(angle * MathF.PI / 180f)) * scale);
        void Quad(float x0, float y0, float x1, float y1, RlColor c)
        {
            var a = T(x0, y0);
            var b = T(x1, y0);
            var d = T(x0, y1);
            var e = T(x1, y1);
            // Counter-clockwise only while x0 < x1, y0 < y1 and the scale is positive.
            Raylib.DrawTriangle(a, d, e, c);
            Raylib.DrawTriangle(a, e, b, c);
        }

        Quad(-110, -20, 110, 30, new RlColor(229, 57, 53, 255));
        Quad(-60, -60, 50, -18, new RlColor(200, 40, 40, 255));
        Quad(-50, -52, 40, -22, new RlColor(179, 229, 252, 255));
        Quad(-110, 4, 110, 12, new RlColor(255, 255, 255, 255));
        // T maps points only, so each radius has to be scaled by hand.
        Raylib.DrawCircleV(T(-68, 34), 26 * scale, new RlColor(27, 31, 42, 255));
        Raylib.DrawCircleV(T(70, 34), 26 * scale, new RlColor(27, 31, 42, 255));
        Raylib.DrawCircleV(T(-68, 34), 11 * scale, new RlColor(190, 190, 200, 255));
        Raylib.DrawCircleV(T(70, 34), 11 * scale, new RlColor(190, 190, 200, 255));
        Quad(-150, -6, -112, 8, new RlColor(55, 198, 244, 255));
    }

    private static void DrawConsent(TextRenderer text, bool ticked)
    {
        Raylib.DrawRectangleGradientV(0, 0, W, H, new RlColor(15, 30, 60, 255), new RlColor(40, 80, 130, 255));
        // The cars come before the card, which covers the parts that reach over it.
        Car(new Vector2(1640, 170), -10f, 1.0f);
        Car(new Vector2(260, 960), 8f, 0.8f);
        var card = new Rectangle(210, 110, 1500, 860);
        Raylib.DrawRectangleRounded(card, 0.06f, 12, new RlColor(250, 250, 255, 255));
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y, card.Width, 150), 0.3f, 12, new RlColor(255, 182, 39, 255));
        // Squares off the header's lower corners, leaving only its top rounded like the card.
        Raylib.DrawRectangle((int)card.X, (int)card.Y + 80, (int)card.Width, 70, new RlColor(255, 182, 39, 255));
        var ink = new RlColor(27, 31, 42, 255);
        text.DrawInBox("h", "Before you play: ads and your privacy", new Rectangle(card.X, card.Y, card.Width, 150), 64, TextAlign.Center, ink, shadow: false);
        const string body = "Airtime is free to play. Short rewarded videos, which you choose to watch, pay for it: one video revives your car at the last checkpoint. Videos can be chosen for you by what you like, or shown to everyone the same.";
        text.DrawInBox("b", body, new Rectangle(card.X + 90, card.Y + 190, card.Width - 180, 250), 44, TextAlign.Left, new RlColor(60, 66, 84, 255), shadow: false);

        // The tick row: the scene puts its hit area over this exact spot.
        var box = P(StartupScene.TickBoxPosition);
        // P only shifts the origin and turns y over, so scene sizes such as TickRowSize are used
        // below as pixels unchanged. Moving the row in StartupScene moves the picture and its
        // label with it.
        var row = P(StartupScene.TickRowPosition);
        Raylib.DrawRectangleRounded(new Rectangle(row.X - (StartupScene.TickRowSize.X / 2), row.Y - (StartupScene.TickRowSize.Y / 2), StartupScene.TickRowSize.X, StartupScene.TickRowSize.Y), 0.4f, 10, ticked ? new RlColor(225, 246, 228, 255) : new RlColor(236, 238, 244, 255));
        var square = new Rectangle(box.X - 40, box.Y - 40, 80, 80);
        if (ticked)
        {
            Raylib.DrawRectangleRounded(square, 0.25f, 8, new RlColor(46, 160, 67, 255));
            Raylib.DrawLineEx(new Vector2(box.X - 24, box.Y + 2), new Vector2(box.X - 6, box.Y + 22), 12, RlColor.White);
            // Starts 2 pixels left of where the first stroke ends, so the two thick lines overlap
            // at the corner of the tick.
            Raylib.DrawLineEx(new Vector2(box.X - 8, box.Y + 22), new Vector2(box.X + 26, box.Y - 22), 12, RlColor.White);
        }
        else
        {
            Raylib.DrawRectangleRounded(square, 0.25f, 8, RlColor.White);
            Raylib.DrawRectangleRoundedLinesEx(square, 0.25f, 8, 6, new RlColor(120, 126, 140, 255));
        }

        text.DrawInBox("t", ticked ? "Yes, show me videos chosen for me" : "Show me videos chosen for me (tap to tick)", new Rectangle(box.X + 70, row.Y - 40, 1050, 80), 46, TextAlign.Left, ink, shadow: false);
        text.DrawInBox("n", ticked ? "Thanks! Press OK to start." : "Unticked, every player sees the same videos. Press OK to start.", new Rectangle(card.X + 90, row.Y + 80, card.Width - 180, 60), 36, TextAlign.Center, new RlColor(90, 96, 110, 255), shadow: false);
        text.DrawInBox("c", "Change it later on the start screen: ADS ON / ADS OFF.", new Rectangle(card.X + 90, card.Y + card.Height - 70, card.Width - 180, 50), 32, TextAlign.Center, new RlColor(120, 126, 140, 255), shadow: false);
    }
}
