using System.Numerics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Services;
using Airtime.Platform.Ui;

namespace Airtime.Game.Tests.Level;

/// <summary>Where the driving HUD's pieces sit: none over another, and the messages off the road ahead.</summary>
public sealed class HudLayoutTests
{
    private static readonly string[] TopBar =
    {
        "LevelPill", "ChancesPill", "TimePill", "ProgressBar/Track", "Gauges", "PauseButton", "RespawnButton", "GhostGap", "ReplayTitle",
    };

    private static readonly string[] Banners = { "Checkpointmsg", "ReadyText", "GoText" };

    private static GameplayHost Driving(int width, int height)
    {
        var run = new GameplayHost();
        run.Host.Runtime.Device.ScreenWidth = width;
        run.Host.Runtime.Device.ScreenHeight = height;
        run.StartDriving();
        return run;
    }

    /// <summary>The ghost's gap and the replay's title share one place (a replay shows no gap); every other pair of
    /// the bar along the top, the run time above all, is apart.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_readouts_along_the_top_never_overlap(int width, int height)
    {
        var run = Driving(width, height);
        var ui = run.Host.Runtime.Ui;
        foreach (var name in new[] { "GhostGap", "ReplayBar" })
        {
            run.Host.Get(name).SetActive(true);
        }

        var boxes = TopBar.Select(n => (n, ui.BoxOf(Find(run, n)))).ToList();
        var overlaps = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                bool shared = boxes[i].n == "GhostGap" && boxes[j].n == "ReplayTitle";
                if (!shared && Overlap(boxes[i].Item2, boxes[j].Item2))
                {
                    overlaps.Add($"{boxes[i].n} and {boxes[j].n}");
                }
            }
        }

        Assert.True(overlaps.Count == 0, string.Join(", ", overlaps));
    }

    /// <summary>
    /// Through the car's own camera: the checkpoint and respawn messages cover neither the car nor the road ahead of
    /// it, from just in front of the bonnet to the horizon, where a bend would begin.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_messages_leave_the_car_and_the_road_ahead_in_sight(int width, int height)
    {
        var run = Driving(width, height);
        run.Host.RunFor(1f);
        var ui = run.Host.Runtime.Ui;
        var camObj = run.Manager.CarCam;
        var cam = camObj.GetComponent<Camera>()!;
        var canvas = ui.CanvasSize;
        var view = Matrix4x4.CreateLookAt(camObj.Position, camObj.Position + camObj.Forward, camObj.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180f, canvas.X / canvas.Y, cam.NearClip, cam.FarClip);
        Vector2 OnScreen(Vector3 p)
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), view * projection);
            return new Vector2(clip.X / clip.W * canvas.X / 2f, clip.Y / clip.W * canvas.Y / 2f);
        }

        var car = run.Car;
        var ahead = car.Forward with { Y = 0f };
        ahead = Vector3.Normalize(ahead);
        var points = new List<(string What, Vector2 At)> { ("the car", OnScreen(car.Position)), ("the car's roof", OnScreen(car.Position + new Vector3(0f, 1.2f, 0f))) };
        for (float d = 4f; d <= 300f; d *= 1.25f)
        {
            points.Add(($"the road {d:0} m ahead", OnScreen(car.Position + (ahead * d))));
        }

        run.Host.Get("Counerview").SetActive(true);
        var covered = new List<string>();
        foreach (var name in Banners)
        {
            var banner = run.Host.Get(name);
            banner.SetActive(true);
            var box = ui.BoxOf(banner);
            covered.AddRange(points.Where(p => box.Contains(p.At)).Select(p => $"{name} over {p.What}"));
        }

        Assert.True(covered.Count == 0, string.Join(", ", covered));
    }

    // A name, or a parent's name and a child's: the progress bar's drawn track, not its wider box.
    private static Platform.Engine.SceneObject Find(GameplayHost run, string path) =>
        path.Split('/') is [var parent, var child] ? run.Host.Get(parent).FindChild(child)! : run.Host.Get(path);

    private static bool Overlap(UiBox a, UiBox b) =>
        MathF.Abs(a.Center.X - b.Center.X) < (a.Size.X + b.Size.X) / 2f && MathF.Abs(a.Center.Y - b.Center.Y) < (a.Size.Y + b.Size.Y) / 2f;
}
