using System.Numerics;
using Airtime.Desktop.Rendering;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Services;
using Airtime.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Airtime.Desktop;

/// <summary>Draws the start-up pictures (the splash and the two consent screens) and writes them as JPEG files,
/// named after the game identifier: <c>Airtime.Desktop make-pictures assets/</c>.</summary>
internal static class PictureMaker
{
    private const int W = 1920;
    private const int H = 1080;
    private const int OutW = 1280;
    private const int OutH = 720;

    public static int Run(string folder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "pictures");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("make-pictures needs a display (run it under xvfb-run).");
            return 1;
        }

        Directory.CreateDirectory(folder);
        var text = new TextRenderer(Path.Combine(AppContext.BaseDirectory, "assets"), Console.Error.WriteLine);
        string prefix = StartupScene.GameIdentifier;
        Write(Path.Combine(folder, prefix + AdsConsentFirstController.SplashFile), () => DrawSplash(text));
        Write(Path.Combine(folder, prefix + AdsConsentFirstController.FirstConsentFile), () => DrawConsent(text, ticked: false));
        Write(Path.Combine(folder, prefix + AdsConsentFirstController.SecondConsentFile), () => DrawConsent(text, ticked: true));
        Raylib.CloseWindow();
        return 0;
    }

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
        for (int i = -1; i <= count; i++)
        {
            float x = i * (W / (float)count);
            float h = height * (0.6f + (0.4f * MathF.Abs(MathF.Sin((i + 1) * seed))));
            Raylib.DrawTriangle(new Vector2(x + (W / (float)count / 2f), baseY - h), new Vector2(x - 160, baseY + 60), new Vector2(x + (W / (float)count) + 160, baseY + 60), color);
        }

        Raylib.DrawRectangle(0, baseY + 58, W, 120, color);
    }

    private static void Car(Vector2 at, float angle, float scale)
    {
        Vector2 T(float x, float y) => at + (Vector2.Transform(new Vector2(x, y), Matrix3x2.CreateRotation(angle * MathF.PI / 180f)) * scale);
        void Quad(float x0, float y0, float x1, float y1, RlColor c)
        {
            var a = T(x0, y0);
            var b = T(x1, y0);
            var d = T(x0, y1);
            var e = T(x1, y1);
            Raylib.DrawTriangle(a, d, e, c);
            Raylib.DrawTriangle(a, e, b, c);
        }

        Quad(-110, -20, 110, 30, new RlColor(229, 57, 53, 255));
        Quad(-60, -60, 50, -18, new RlColor(200, 40, 40, 255));
        Quad(-50, -52, 40, -22, new RlColor(179, 229, 252, 255));
        Quad(-110, 4, 110, 12, new RlColor(255, 255, 255, 255));
        Raylib.DrawCircleV(T(-68, 34), 26 * scale, new RlColor(27, 31, 42, 255));
        Raylib.DrawCircleV(T(70, 34), 26 * scale, new RlColor(27, 31, 42, 255));
        Raylib.DrawCircleV(T(-68, 34), 11 * scale, new RlColor(190, 190, 200, 255));
        Raylib.DrawCircleV(T(70, 34), 11 * scale, new RlColor(190, 190, 200, 255));
        Quad(-150, -6, -112, 8, new RlColor(55, 198, 244, 255));
    }

    private static void DrawConsent(TextRenderer text, bool ticked)
    {
        Raylib.DrawRectangleGradientV(0, 0, W, H, new RlColor(15, 30, 60, 255), new RlColor(40, 80, 130, 255));
        Car(new Vector2(1640, 170), -10f, 1.0f);
        Car(new Vector2(260, 960), 8f, 0.8f);
        var card = new Rectangle(210, 110, 1500, 860);
        Raylib.DrawRectangleRounded(card, 0.06f, 12, new RlColor(250, 250, 255, 255));
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y, card.Width, 150), 0.3f, 12, new RlColor(255, 182, 39, 255));
        Raylib.DrawRectangle((int)card.X, (int)card.Y + 80, (int)card.Width, 70, new RlColor(255, 182, 39, 255));
        var ink = new RlColor(27, 31, 42, 255);
        text.DrawInBox("h", "Before you play: ads and your privacy", new Rectangle(card.X, card.Y, card.Width, 150), 64, TextAlign.Center, ink, shadow: false);
        const string body = "Airtime is free to play. Short rewarded videos, which you choose to watch, pay for it: one video revives your car at the last checkpoint. Videos can be chosen for you by what you like, or shown to everyone the same.";
        text.DrawInBox("b", body, new Rectangle(card.X + 90, card.Y + 190, card.Width - 180, 250), 44, TextAlign.Left, new RlColor(60, 66, 84, 255), shadow: false);

        // The tick row: the scene puts its hit area over this exact spot.
        var box = P(StartupScene.TickBoxPosition);
        var row = P(StartupScene.TickRowPosition);
        Raylib.DrawRectangleRounded(new Rectangle(row.X - (StartupScene.TickRowSize.X / 2), row.Y - (StartupScene.TickRowSize.Y / 2), StartupScene.TickRowSize.X, StartupScene.TickRowSize.Y), 0.4f, 10, ticked ? new RlColor(225, 246, 228, 255) : new RlColor(236, 238, 244, 255));
        var square = new Rectangle(box.X - 40, box.Y - 40, 80, 80);
        if (ticked)
        {
            Raylib.DrawRectangleRounded(square, 0.25f, 8, new RlColor(46, 160, 67, 255));
            Raylib.DrawLineEx(new Vector2(box.X - 24, box.Y + 2), new Vector2(box.X - 6, box.Y + 22), 12, RlColor.White);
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
