using Airtime.Game.Data.Tracks;

namespace Airtime.Game.Play.Bots;

/// <summary>A speed the bot must be down to by a point of the road (a curve, a crest, a ramp's foot, the finish).</summary>
public readonly record struct SpeedLimit(float At, float Until, float Speed, bool Launch);

/// <summary>
/// What the bot reads off a track description before it drives: the speed limits along the road and where the
/// ramps are, worked out once per track.
/// </summary>
public sealed class BotPlan
{
    /// <summary>Speed the bot carries where nothing limits it; fast enough for any run-up, slow enough to stop in time.</summary>
    public const float CruiseSpeed = 45f;

    public BotPlan(CentreLine line)
    {
        Line = line;
        var track = line.Track;
        var limits = new List<SpeedLimit>();
        for (int i = 0; i < track.Pieces.Count; i++)
        {
            var p = track.Pieces[i];
            float start = line.PieceStart(i);
            float end = line.PieceEnd(i);
            switch (p.Kind)
            {
                case PieceKind.Ramp:
                    // The launch speed holds from the ramp's foot to its lip.
                    limits.Add(new SpeedLimit(start, end, p.Speed, Launch: true));
                    break;
                case PieceKind.Curve:
                case PieceKind.Bridge:
                case PieceKind.Finish:
                    limits.Add(new SpeedLimit(start, end, p.Speed, Launch: false));
                    break;
                case PieceKind.Straight when p.Speed > 0f:
                    limits.Add(new SpeedLimit(start, end, p.Speed, Launch: false));
                    break;
                case PieceKind.Slope when p.Speed > 0f:
                    // Climbs are limited over their top half, where the crest throws the car up; descents all along.
                    limits.Add(new SpeedLimit(p.Rise > 0f ? start + (p.Length * 0.5f) : start, end, p.Speed, Launch: false));
                    break;
            }
        }

        _limits = limits.ToArray();
        Limits = _limits;
    }

    // Walked by index every fixed step: a loop over the interface would box an enumerator each time.
    private readonly SpeedLimit[] _limits;

    public CentreLine Line { get; }

    public IReadOnlyList<SpeedLimit> Limits { get; }

    /// <summary>
    /// The fastest the car may go at a point so that, braking at <paramref name="braking"/>, it meets every limit ahead;
    /// also the launch limit the point is under or next approaches.
    /// </summary>
    public float SpeedAt(float s, float braking, out SpeedLimit? launch)
    {
        float v = CruiseSpeed;
        launch = null;
        foreach (var l in _limits)
        {
            if (l.Until < s)
            {
                continue;
            }

            if (l.At - s > 400f)
            {
                break;
            }

            float allowed = l.At <= s ? l.Speed : MathF.Sqrt((l.Speed * l.Speed) + (2f * braking * (l.At - s)));
            if (allowed < v)
            {
                v = allowed;
            }

            if (l.Launch && launch == null)
            {
                launch = l;
            }
        }

        return v;
    }
}
