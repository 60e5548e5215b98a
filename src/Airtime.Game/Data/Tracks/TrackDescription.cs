using System.Text.Json;
using System.Text.Json.Serialization;

namespace Airtime.Game.Data.Tracks;

/// <summary>What a stretch of road is; the builder gives each kind its shape and its zones.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PieceKind>))]
public enum PieceKind
{
    /// <summary>Flat straight road.</summary>
    Straight,

    /// <summary>A turn of <see cref="TrackPiece.Turn"/> degrees, banked by <see cref="TrackPiece.Bank"/> at its middle.</summary>
    Curve,

    /// <summary>Road tilting up to a lip at <see cref="TrackPiece.Angle"/> degrees; a gap follows.</summary>
    Ramp,

    /// <summary>No road: the car flies. <see cref="TrackPiece.Rise"/> is the height of the landing below the lip (negative).</summary>
    Gap,

    /// <summary>Road starting at <see cref="TrackPiece.Angle"/> degrees down and levelling out.</summary>
    Landing,

    /// <summary>A steep climb (positive <see cref="TrackPiece.Rise"/>) or descent that starts and ends level.</summary>
    Slope,

    /// <summary>A narrow straight deck without kerbs.</summary>
    Bridge,

    /// <summary>The finish line and the plaza the car drifts to a stop on.</summary>
    Finish,
}

/// <summary>One stretch of road. Lengths are measured on the ground plan, in metres; angles in degrees.</summary>
public sealed record TrackPiece
{
    public PieceKind Kind { get; init; }

    public float Length { get; init; }

    /// <summary>Change of heading, positive to the right.</summary>
    public float Turn { get; init; }

    /// <summary>Largest bank of a curve, positive lowering the inside of the turn.</summary>
    public float Bank { get; init; }

    /// <summary>Lip angle of a ramp, starting slope of a landing; worked out from <see cref="Rise"/> on a slope.</summary>
    public float Angle { get; init; }

    /// <summary>Height change over the piece.</summary>
    public float Rise { get; init; }

    public float Width { get; init; }

    /// <summary>The driving line's offset right of the centre, where the bot steers and the pickups sit.</summary>
    public float Lane { get; init; }

    /// <summary>Guard rails on both edges. Curves and bridges always have them; other pieces only when this is set
    /// (on the first levels, the landings and the straights after a curve or a landing).</summary>
    public bool Rails { get; init; }

    /// <summary>Speed the driver should carry through the piece, m/s: the launch speed of a ramp, the limit of a curve; 0 for no limit.</summary>
    public float Speed { get; init; }
}

[JsonConverter(typeof(JsonStringEnumConverter<PropKind>))]
public enum PropKind
{
    /// <summary>A post at the road edge with an arm sweeping over its half of the road.</summary>
    Hammer,

    /// <summary>A ball circling a pylon beside the road, crossing its half of the road.</summary>
    Orbiter,

    /// <summary>Two pylons with a glowing beam between their tops, high over the road.</summary>
    BeamGate,

    /// <summary>A bar spinning end over end beside the road, over its half.</summary>
    Spinner,

    /// <summary>A blimp drifting slowly over the track.</summary>
    Blimp,

    /// <summary>A jet crossing the sky.</summary>
    Jet,
}

/// <summary>A moving prop, placed by distance along the road and offset from the centre (positive right).</summary>
public sealed record TrackProp
{
    public PropKind Kind { get; init; }

    public float At { get; init; }

    public float Offset { get; init; }

    /// <summary>Reach of the arm, radius of the orbit or half the gate's span.</summary>
    public float Size { get; init; }

    /// <summary>Degrees per second for spinning props, metres per second for drifting ones.</summary>
    public float Speed { get; init; }
}

/// <summary>A pickup or marker placed by distance along the road, offset from the centre and lifted above the surface.</summary>
public readonly record struct TrackSpot(float At, float Offset, float Height = 1.2f);

/// <summary>A level's road, pickups, checkpoints and props; everything the builder, the bot and the level list need.</summary>
public sealed record TrackDescription
{
    public int Level { get; init; }

    public string Name { get; init; } = "";

    public string Objective { get; init; } = "";

    public List<TrackPiece> Pieces { get; init; } = new();

    /// <summary>Stars along the driving line and along the flight over jumps.</summary>
    public List<TrackSpot> Stars { get; init; } = new();

    /// <summary>NOS pickups, each pushing along the road where it sits.</summary>
    public List<TrackSpot> Nos { get; init; } = new();

    /// <summary>Checkpoints; the car restarts a little past each one.</summary>
    public List<float> Checkpoints { get; init; } = new();

    public List<TrackProp> Props { get; init; } = new();

    private static readonly TrackJson Compact = new(new JsonSerializerOptions { WriteIndented = false });

    private static readonly TrackJson Indented = new(new JsonSerializerOptions { WriteIndented = true });

    public string ToJson(bool indented = false) => JsonSerializer.Serialize(this, (indented ? Indented : Compact).TrackDescription);

    public static TrackDescription FromJson(string json) =>
        JsonSerializer.Deserialize(json, Compact.TrackDescription) ?? throw new JsonException("empty track description");
}

/// <summary>The track description's JSON, written out at compile time (no reflection, so it survives trimming).</summary>
[JsonSerializable(typeof(TrackDescription))]
internal sealed partial class TrackJson : JsonSerializerContext
{
}
