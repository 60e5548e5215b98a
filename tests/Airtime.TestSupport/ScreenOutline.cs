using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.TestSupport;

/// <summary>Where drawn meshes land on the interface's canvas, as the window's camera would show them.</summary>
public static class ScreenOutline
{
    /// <summary>From world space to clip space through a camera, for a canvas of the given size.</summary>
    public static Matrix4x4 ToScreen(Camera camera, Vector2 canvas)
    {
        var o = camera.Object;
        return Matrix4x4.CreateLookAt(o.Position, o.Position + o.Forward, o.Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, canvas.X / canvas.Y, camera.NearClip, camera.FarClip);
    }

    /// <summary>The canvas box around every vertex of the renderers (canvas units, centre at 0, y up).</summary>
    public static UiBox Of(IEnumerable<MeshRenderer> renderers, Matrix4x4 toScreen, Vector2 canvas)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in renderers)
        {
            foreach (var v in r.Mesh!.Positions)
            {
                var clip = Vector4.Transform(new Vector4(r.Object.TransformPoint(v), 1f), toScreen);
                var at = new Vector2(clip.X / clip.W * canvas.X / 2f, clip.Y / clip.W * canvas.Y / 2f);
                min = Vector2.Min(min, at);
                max = Vector2.Max(max, at);
            }
        }

        return new UiBox((min + max) / 2f, max - min);
    }
}
