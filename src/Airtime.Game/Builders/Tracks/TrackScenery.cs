using System.Numerics;
using Airtime.Game.Data;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;


namespace Airtime.Game.Builders.Tracks;

/// <summary>A level's dressing beside the road: each mode's scenery, merged into blocks, and the street lamps.</summary>
internal sealed class TrackScenery : TrackPart
{
    public TrackScenery(TrackSite site)
        : base(site)
    {
    }

    /// <summary>
    /// A null onlyMode fills all four sets; otherwise the other modes still get an empty set. That
    /// set is added to look.Scenery before the check, so on a list that starts empty the index
    /// remains equal to the mode number.
    /// </summary>
    public void Scenery(SceneObject root, TrackLook look, int? onlyMode)
    {
        var holder = root.AddChild("Scenery");
        for (int mode = 0; mode < 4; mode++)
        {
            var palette = TrackPalette.For(mode);
            var set = holder.AddChild(palette.Name);
            look.Scenery.Add(set);
            if (onlyMode is int only && only != mode)
            {
                continue;
            }

            // The seed depends only on level and mode, so a layout repeats on every build: level
            // 3, mode 2 gives 395.
            var layers = SceneryScatter.Scatter(_line, mode, GroundY, new Random((_track.Level * 131) + mode));
            float farAt = TrackBuilder.FarDetailDistance(palette);
            for (int g = 0; g < layers.Groups.Count; g++)
            {
                // From far off a block of squares is one draw: its big props, solid and soft, under the soft
                // part's material, and their lights.
                var group = layers.Groups[g];
                // Gathers the near renderers of the whole group, and may hold nulls because Dress
                // returns null when no renderer was made.
                var members = new List<MeshRenderer?>();
                foreach (int k in group.Cells)
                {
                    var cell = layers.Near[k];
                    members.Add(Dress(set, "Props" + k, cell.Solid, palette.Scenery, shadows: true));
                    members.Add(Dress(set, "Foliage" + k, cell.Foliage, palette.Foliage, shadows: true));
                    members.Add(Dress(set, "Props" + k + "Lights", cell.Glow, palette.SceneryGlow, shadows: false));
                }

                var far = Dress(set, "Far" + g, group.Far, palette.Foliage, shadows: false);
                var farLights = Dress(set, "FarLights" + g, group.FarGlow, palette.SceneryGlow, shadows: false);
                Group(members, far, farLights, farAt);
            }

            for (int k = 0; k < SceneryLayers.Sectors; k++)
            {
                Dress(set, "Silhouettes" + k, layers.Mid[k], palette.Horizon, shadows: false);
                Dress(set, "SilhouetteLights" + k, layers.MidGlow[k], palette.Glow, shadows: false);
                Dress(set, "Horizon" + k, layers.Far[k], palette.Horizon, shadows: false);
                Dress(set, "HorizonLights" + k, layers.FarGlow[k], palette.Glow, shadows: false);
            }

            for (int k = 0; k < layers.Clouds.Count; k++)
            {
                Dress(set, "Clouds" + k, layers.Clouds[k], palette.Clouds, shadows: false);
            }
        }

        StreetLamps(root, look);
    }

    private static MeshRenderer? Dress(SceneObject set, string name, MeshMerge merged, Material material, bool shadows)
    {
        var r = Renderer(set, name, merged.Build(set.Name + "/" + name), shadows);
        if (r != null)
        {
            r.Material = material;
        }

        return r;
    }

    /// <summary>
    /// Built once whatever onlyMode says, since the lamps belong to no mode set.
    /// </summary>
    private void StreetLamps(SceneObject root, TrackLook look)
    {
        var lamps = root.AddChild("StreetLamps");
        var stretches = new List<(MeshBuilder Poles, MeshBuilder Heads)>();
        float next = 20f;
        int k = 0;
        foreach (var s in _s)
        {
            var kind = PieceOf(s).Kind;
            // A lamp that falls due on an unsuitable piece is postponed, not dropped: next stays
            // put, so the first suitable section after it takes the lamp. One placed at 20 makes
            // the next due at 54.
            if (s.S < next || !s.Surface || kind is not (PieceKind.Straight or PieceKind.Curve or PieceKind.Slope))
            {
                continue;
            }

            next = s.S + 34f;
            int chunk = (int)(s.S / TrackBuilder.ChunkLength);
            // Lamps can skip a whole chunk, so empty builders fill the hole and the list index
            // stays the chunk number.
            while (stretches.Count <= chunk)
            {
                stretches.Add((new MeshBuilder(), new MeshBuilder()));
            }

            var (poles, heads) = stretches[chunk];
            // k advances only when a lamp is placed, so sides alternate even across skipped
            // sections.
            float side = k++ % 2 == 0 ? 1f : -1f;
            var foot = s.PointAt(side * ((s.Width * 0.5f) + 0.3f));
            var top = foot + (Vector3.UnitY * 6f);
            var flatRight = new Vector3(MathF.Cos(s.Heading), 0f, MathF.Sin(s.Heading));
            // The arm reaches back over the road. On a level section 10 wide the foot stands at
            // 5.3 from the centre and the lamp head hangs at 3.5.
            var arm = top - (flatRight * side * 1.8f);
            poles.Pipe(foot, top, 0.12f, 5, Color.FromHex(0x50586A), caps: false);
            poles.Pipe(top, arm, 0.08f, 4, Color.FromHex(0x50586A), caps: false);
            heads.Block(arm - new Vector3(0, 0.12f, 0), new Vector3(0.45f, 0.12f, 0.3f), s.FlatRotation, Color.White);
        }

        var night = TrackPalette.For(Modes.Night);
        for (int c = 0; c < stretches.Count; c++)
        {
            var p = Renderer(lamps, "Poles" + c, stretches[c].Poles);
            if (p != null)
            {
                p.Material = night.Supports;
            }

            var h = Renderer(lamps, "Heads" + c, stretches[c].Heads, shadows: false);
            if (h != null)
            {
                h.Material = night.Glow;
            }
        }

        // The lamps start hidden and are listed in NightOnly, through which they can be found and
        // shown.
        lamps.SetActive(false);
        look.NightOnly.Add(lamps);
    }
}
