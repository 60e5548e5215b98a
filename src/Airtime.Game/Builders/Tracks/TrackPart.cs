using System.Numerics;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;


namespace Airtime.Game.Builders.Tracks;

/// <summary>What every part of a level's build starts from: the description, its centre line and how far the track reaches.</summary>
internal sealed class TrackSite
{
    public readonly TrackDescription Track;
    public readonly CentreLine Line;
    public readonly float Lowest;
    public readonly Vector3 Min;
    public readonly Vector3 Max;

    public TrackSite(TrackDescription track, CentreLine line)
    {
        Track = track;
        Line = line;
        (Min, Max) = line.Bounds();
        Lowest = Min.Y;
        foreach (var s in line.Samples)
        {
            // Banked edges dip below the centre.
            Lowest = MathF.Min(Lowest, s.Position.Y - (MathF.Abs(MathF.Sin(s.Bank)) * s.Width * 0.5f));
        }
    }
}

/// <summary>One part of a level's build (road, scenery, triggers, props, fly-over), with the site and the helpers they share.</summary>
internal abstract class TrackPart
{
    protected readonly TrackDescription _track;
    protected readonly CentreLine _line;
    protected readonly IReadOnlyList<RoadSample> _s;
    protected readonly float _lowest;
    protected readonly Vector3 _min;
    protected readonly Vector3 _max;

    protected TrackPart(TrackSite site)
    {
        _track = site.Track;
        _line = site.Line;
        _s = site.Line.Samples;
        _lowest = site.Lowest;
        _min = site.Min;
        _max = site.Max;
    }

    protected float GroundY => _lowest - TrackBuilder.GroundDepth;

    protected TrackPiece PieceOf(in RoadSample s) => _track.Pieces[s.Piece];


    protected static MeshRenderer? Renderer(SceneObject parent, string name, MeshBuilder batch, bool shadows = true, bool onSelf = false, Material? material = null) =>
        Renderer(parent, name, batch.BuildOrNull(parent.Name + "/" + name), shadows, onSelf, material);

    protected static MeshRenderer? Renderer(SceneObject parent, string name, Mesh? mesh, bool shadows = true, bool onSelf = false, Material? material = null)
    {
        if (mesh == null)
        {
            return null;
        }

        var obj = onSelf ? parent : parent.AddChild(name);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = shadows;
        if (material != null)
        {
            r.Material = material;
        }

        return r;
    }

    /// <summary>Puts renderers in one detail group: the near ones shown up to the distance, the far ones past it.</summary>
    protected static void Group(List<MeshRenderer?> near, MeshRenderer? far, MeshRenderer? farLights, float at)
    {
        var lod = LodGroup.Around(at, [.. near.Select(r => r?.Mesh), far?.Mesh, farLights?.Mesh]);
        foreach (var r in near)
        {
            r?.Lod = lod;
        }

        foreach (var r in new[] { far, farLights })
        {
            if (r != null)
            {
                r.Lod = lod;
                r.FarOnly = true;
            }
        }
    }
}
