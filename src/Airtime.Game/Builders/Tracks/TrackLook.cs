using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Builders.Tracks;

/// <summary>
/// Dresses a built level for the saved mode: road layers, ground, scenery set, sun and air. One template serves all
/// four modes, so the look is chosen when the level appears, never the layout.
/// </summary>
public sealed class TrackLook : Component
{
    // Each layer is drawn in stretches, so the lists hold one renderer per stretch.
    public List<MeshRenderer> Road = new();
    public List<MeshRenderer> Accent = new();
    public List<MeshRenderer> Markings = new();
    public List<MeshRenderer> Kerbs = new();
    public List<MeshRenderer> Sides = new();
    public List<MeshRenderer> Supports = new();
    public List<MeshRenderer> Ground = new();

    /// <summary>Prop and pickup renderers that take the glow material at night.</summary>
    public List<MeshRenderer> Glowing = new();

    /// <summary>One scenery set per mode, in mode order; only the mode's own is shown.</summary>
    public List<SceneObject> Scenery = new();

    /// <summary>Objects shown only at night (street lamps).</summary>
    public List<SceneObject> NightOnly = new();

    public int AppliedMode = -1;

    protected override void Created()
    {
        int mode = GameState.Mode(Store);
        if (!Modes.IsValid(mode))
        {
            // The level manager logs the bad mode; the track just keeps a look.
            mode = Modes.Sunny;
        }

        Apply(mode);
    }

    public void Apply(int mode)
    {
        var p = TrackPalette.For(mode);
        Set(Road, p.Road);
        Set(Accent, p.Accent);
        Set(Markings, p.Markings);
        Set(Kerbs, p.Kerbs);
        Set(Sides, p.Sides);
        Set(Supports, p.Supports);
        Set(Ground, p.Ground);
        foreach (var r in Glowing)
        {
            r.Material = p.Glow;
        }

        for (int i = 0; i < Scenery.Count; i++)
        {
            Scenery[i].SetActive(i == mode);
        }

        foreach (var o in NightOnly)
        {
            o.SetActive(mode == Modes.Night);
        }

        if (Object.Scene is { } scene)
        {
            scene.Environment = p.Air();
            foreach (var light in Runtime.FindAll<Light>())
            {
                light.Color = p.Sun;
                light.Intensity = p.SunIntensity;
            }
        }

        AppliedMode = mode;
    }

    private static void Set(List<MeshRenderer> renderers, Material m)
    {
        foreach (var r in renderers)
        {
            r.Material = m;
        }
    }
}
