using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Platform.Ui;

/// <summary>
/// A 3D model shown inside an interface element's box, lit and turning slowly (a prize, a preview). The model is a
/// tree of its own that belongs to no scene, so the world never draws it; the window draws it in the box, seen from
/// <see cref="ViewFrom"/> and fitted to its size. Headless it is only data.
/// </summary>
public sealed class UiModelView : Component
{
    /// <summary>What is shown: its active parts with mesh renderers, placed as in its own tree.</summary>
    public SceneObject? Model;

    /// <summary>Degrees a second the model turns about its upright axis (real time, not slowed by slow motion).</summary>
    public float TurnSpeed = 28f;

    /// <summary>The model's current turn, degrees.</summary>
    public float Yaw = -35f;

    /// <summary>Where the eye looks from, as a direction from the model's middle.</summary>
    public Vector3 ViewFrom = Vector3.Normalize(new Vector3(0f, 0.42f, 1f));

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 30f;

    /// <summary>How much of the box the model fills (1: its bounding ball just fits).</summary>
    public float Fill = 1.5f;

    protected internal override void Frame() => Yaw = (Yaw + (TurnSpeed * Clock.RealDeltaTime)) % 360f;

    /// <summary>The model's placement in the view: turned by <see cref="Yaw"/> about its middle's upright axis.</summary>
    public Matrix4x4 Turn => Matrix4x4.CreateRotationY(Yaw * MathF.PI / 180f);
}
