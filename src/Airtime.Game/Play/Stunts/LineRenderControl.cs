using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Play.Stunts;

/// <summary>Stretches a beam from its object to a target, with the texture tiled once per unit of length.</summary>
/// <remarks>The line is drawn in the object's own axes, so it must not be in world space.</remarks>
public sealed class LineRenderControl : Component
{
    public SceneObject target = null!;
    public Material mat = null!;

    [NotCopied]
    private LineRenderer? _line;

    [NotCopied]
    private MeshRenderer? _renderer;

    protected override void Started()
    {
        _line = GetComponent<LineRenderer>();
        _renderer = GetComponent<MeshRenderer>();
        if (_line != null)
        {
            while (_line.Points.Count < 2)
            {
                _line.Points.Add(Vector3.Zero);
            }
        }
    }

    protected override void Frame()
    {
        var targetPos = target.Position;
        float d = Vector3.Distance(Object.Position, targetPos);
        mat.TextureScale = new Vector2(d, 1f);
        if (_line != null)
        {
            // Forward is -Z: the object looks at the target, so the far end sits at -d on its own Z axis.
            _line.Points[1] = new Vector3(0f, 0f, -d);
            _line.Material = mat;
        }

        if (_renderer != null)
        {
            _renderer.Material = mat;
        }

        Object.LookAt(targetPos);
    }
}
