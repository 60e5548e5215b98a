using System.Globalization;
using System.Text;
using Airtime.Game.Data.Cars;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Data.Tracks;

/// <summary>
/// Makes the description of each of the 65 levels from its number alone. Early levels are short, wide and forgiving;
/// later ones are longer, with faster and longer jumps, narrower roads and landings, steep hills, bridges and
/// moving obstacles. The same level number always gives the same description.
/// </summary>
public static class TrackGenerator
{
    public const int LevelCount = 65;

    /// <summary>Heading limit either side of the start direction: the road always moves on, so it never crosses itself.</summary>
    private const float MaxHeading = 70f;

    private static readonly string[] Adjectives =
    {
        "Sunny", "Rusty", "Copper", "Windy", "Silver", "Crimson", "Lucky", "Thunder", "Golden", "Misty", "Rocket", "Cobalt", "Wild",
    };

    /// <summary>Seconds at the launch speed that the straight after a landing lasts, at the least.</summary>
    public const float RunOutSeconds = 1.5f;

    private static readonly string[] Places = { "Hop", "Ridge", "Canyon", "Skyway", "Summit" };

    /// <summary>The first levels are laid out for a car that never brakes: with the gas held, the free car and the
    /// fastest one take every curve, ramp and landing at the speed they really arrive at.</summary>
    public const int HeldGasLevels = 5;

    /// <summary>Sideways pull, as a share of a car's grip, that a curve of a held-gas level asks for at the speed the
    /// car arrives at: a held steering key turns the car with about 0.6 of it, so a keyboard player has room to spare.</summary>
    public const float HeldGasCurvePull = 0.45f;

    private enum Section
    {
        Jump,
        Curve,
        Banked,
        Hill,
        Bridge,
        Obstacles,
        Chicane,
        DropJump,
    }

    public static IReadOnlyList<TrackDescription> All()
    {
        var list = new TrackDescription[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            list[i] = Generate(i);
        }

        return list;
    }

    /// <summary>Difficulty from 0 (level 0) to 1 (level 64).</summary>
    public static float Difficulty(int level) => Math.Clamp(level / (float)(LevelCount - 1), 0f, 1f);

    public static string NameOf(int level) =>
        Adjectives[level % Adjectives.Length] + " " + Places[(level / Adjectives.Length) % Places.Length];

    public static TrackDescription Generate(int level)
    {
        var d = new Draft(level);
        d.Build();
        return d.Finish();
    }

    private sealed class Draft
    {
        private readonly int _level;
        private readonly float _d;
        private readonly Random _rng;
        private readonly List<TrackPiece> _pieces = new();
        private readonly List<TrackSpot> _stars = new();
        private readonly List<TrackSpot> _nos = new();
        private readonly List<float> _checkpoints = new();
        private readonly List<TrackProp> _props = new();
        private readonly float _width;
        private float _s;
        private float _heading;

        // On the held-gas levels: the speeds the free car and the fastest one carry with the gas held at the end of the
        // road laid so far, and the free car's speed since the last checkpoint if it had been put back there at rest.
        private readonly bool _heldGas;
        private float _free;
        private float _fast;
        private float _freeFromRest;
        private int _jumps;
        private int _curves;
        private int _banked;
        private int _hills;
        private int _bridges;
        private int _obstacles;

        public Draft(int level)
        {
            _level = level;
            _d = Difficulty(level);
            _rng = new Random(unchecked((level * 7919) + 104729));
            _width = Lerp(14f, 8.5f, _d);
            _heldGas = level < HeldGasLevels;
        }

        private static CarTuning FreeCar => CarCatalog.Get(0).Tuning;

        private static CarTuning FastestCar => CarCatalog.Get(CarCatalog.Count - 1).Tuning;

        public void Build()
        {
            Add(new TrackPiece { Kind = PieceKind.Straight, Length = 40f, Width = _width });

            int sections = 2 + (int)MathF.Round(_d * 10f) + (_level >= 8 ? _level % 2 : 0);
            Section? last = null;
            for (int i = 0; i < sections; i++)
            {
                if (i > 0 && (i % (_d > 0.5f ? 2 : 1) == 0 || i == 1))
                {
                    _checkpoints.Add(_s + 5f);
                    _freeFromRest = 0f;
                }

                var kind = i == 0 ? Section.Jump : Pick(last);
                last = kind;
                switch (kind)
                {
                    case Section.Jump:
                        Jump(drop: Range(1f, Lerp(2.5f, 5f, _d)));
                        break;
                    case Section.DropJump:
                        Jump(drop: Range(Lerp(6f, 9f, _d), Lerp(8f, 14f, _d)));
                        break;
                    case Section.Curve:
                        Curve(banked: false);
                        break;
                    case Section.Banked:
                        Curve(banked: true);
                        break;
                    case Section.Hill:
                        Hill();
                        break;
                    case Section.Bridge:
                        Bridge();
                        break;
                    case Section.Obstacles:
                        Obstacles();
                        break;
                    case Section.Chicane:
                        Chicane();
                        break;
                }
            }

            // Always end on a jump into the finish straight: the last thing the player does is fly.
            if (last is not (Section.Jump or Section.DropJump))
            {
                Jump(drop: Range(1f, 3f));
            }

            float finishStraight = _s;
            Add(new TrackPiece { Kind = PieceKind.Straight, Length = 50f, Width = _width, Speed = 22f });
            Add(new TrackPiece { Kind = PieceKind.Finish, Length = 130f, Width = 40f, Speed = 22f });
            Decorations(finishStraight + 20f);
        }

        public TrackDescription Finish() => new()
        {
            Level = _level,
            Name = NameOf(_level),
            Objective = Objective(),
            Pieces = _pieces,
            Stars = _stars,
            Nos = _nos,
            Checkpoints = _checkpoints,
            Props = _props,
        };

        private Section Pick(Section? last)
        {
            // Weights grow with difficulty; nothing but jumps and plain curves on the first levels.
            var options = new List<(Section Kind, float Weight)>
            {
                (Section.Jump, 3f),
                (Section.Curve, _d < 0.5f ? 1.5f : 0.7f),
            };
            if (_level >= 3)
            {
                options.Add((Section.Banked, 1.2f));
            }

            if (_level >= 6)
            {
                options.Add((Section.Hill, 1.2f));
            }

            if (_level >= 10)
            {
                options.Add((Section.Obstacles, 0.8f + _d));
            }

            if (_level >= 14)
            {
                options.Add((Section.Bridge, 0.6f + _d));
            }

            if (_level >= 20)
            {
                options.Add((Section.Chicane, 0.8f));
            }

            if (_level >= 26)
            {
                options.Add((Section.DropJump, 0.6f + _d));
            }

            float total = 0f;
            foreach (var o in options)
            {
                total += o.Kind == last ? o.Weight * 0.25f : o.Weight;
            }

            float r = (float)_rng.NextDouble() * total;
            foreach (var o in options)
            {
                r -= o.Kind == last ? o.Weight * 0.25f : o.Weight;
                if (r <= 0f)
                {
                    return o.Kind;
                }
            }

            return Section.Jump;
        }

        // ---- sections ---------------------------------------------------------------------------

        private void Jump(float drop)
        {
            float speed = Lerp(22f, 31f, _d) + Range(-1.5f, 1.5f);
            float angleJitter = Range(-1f, 1f);
            float angle = Lerp(10f, 17f, _d) + angleJitter;
            float tolerance = Lerp(0.22f, 0.14f, _d);
            float landingAngle = Range(9f, 13f);
            float rampLength = Lerp(18f, 26f, _d);

            // A long run-up: a respawn at the checkpoint before it starts from rest.
            float runUp = Math.Clamp(speed * speed / 6.5f, 90f, 170f);
            float slowest = speed * (1f - tolerance);
            float fastest = speed * (1f + tolerance);
            float landingWidth = _width * Lerp(1f, 0.9f, _d);
            if (_heldGas)
            {
                // Laid out for the speeds a car with the gas held really leaves the lip at: from the free car put back
                // at the last checkpoint (less a little for a scrape along a rail) to the fastest car at full tilt.
                // The ramp is flatter and the landing wider, so a take-off a few degrees off line still lands on it.
                runUp = 100f;
                angle = 8f + angleJitter;
                float climb = RampClimb(rampLength, angle);
                float free = CarPerformance.HeldGasSpeed(FreeCar, _free, runUp + rampLength, climb);
                float fromRest = CarPerformance.HeldGasSpeed(FreeCar, _freeFromRest, runUp + rampLength, climb);
                slowest = MathF.Min(free, fromRest) * 0.9f;
                fastest = CarPerformance.HeldGasSpeed(FastestCar, _fast, runUp + rampLength, climb) * 1.06f;
                speed = MathF.Min(free, fromRest) * 0.95f;
                landingWidth = _width + 6f;
            }

            float gap = JumpMath.GapFor(slowest, angle, drop);
            float far = JumpMath.TouchdownPastEdge(fastest, angle, gap, drop, landingAngle);
            float landing = MathF.Max(30f, (far / 0.4f) + 6f);
            if (_heldGas)
            {
                // Wide enough that the fastest flight, leaving the lip 5° off line from 2 m off centre, still comes
                // down on it.
                landingWidth = MathF.Max(landingWidth, 2f * (2f + 2f + ((gap + far) * MathF.Tan(5f * MathF.PI / 180f))));
            }
            Straight(runUp, starRow: true);
            _nos.Add(new TrackSpot(_s - (runUp * 0.55f), 0f, 0.8f));

            Add(new TrackPiece { Kind = PieceKind.Ramp, Length = rampLength, Angle = angle, Width = _width, Speed = speed });
            float lip = _s;
            Add(new TrackPiece { Kind = PieceKind.Gap, Length = gap, Rise = -drop, Angle = angle, Width = landingWidth, Speed = speed });

            // Stars along the planned flight.
            for (int k = 1; k <= 4; k++)
            {
                float x = gap * k / 5f;
                float y = JumpMath.HeightAt(speed, angle, x);

                // Offset from the straight chord across the gap that the centre line follows.
                float chord = -drop * x / gap;
                _stars.Add(new TrackSpot(lip + x, 0f, y - chord + 0.8f));
            }

            Add(new TrackPiece { Kind = PieceKind.Landing, Length = landing, Angle = landingAngle, Width = landingWidth, Rails = true });

            // A run-out to settle the car after touching down, longer for faster jumps; whatever comes next starts
            // with a straight of its own on top of this. It keeps the landing's rails until the car is straight again.
            Add(new TrackPiece { Kind = PieceKind.Straight, Length = MathF.Max(25f, speed * RunOutSeconds), Width = _width, Rails = true });
            _jumps++;
        }

        private void Curve(bool banked)
        {
            float turn = Range(banked ? 55f : 30f, banked ? 90f : 60f);
            turn = ChooseDirection(turn);
            float radius = banked ? Lerp(70f, 45f, _d) + Range(-5f, 5f) : Lerp(110f, 60f, _d) + Range(-10f, 10f);
            float bank = banked ? Lerp(12f, 24f, _d) * MathF.Sign(turn) : 0f;
            if (_heldGas)
            {
                // Gentler turns, wide enough for the speed either car carries in with the gas held, with the free car's and the
                // fastest car's own grip (a curve's speed only grows along it, so the end counts).
                turn *= 0.7f;
                float guess = radius * MathF.Abs(turn) * MathF.PI / 180f;
                float free = CarPerformance.HeldGasSpeed(FreeCar, _free, 35f + (guess * 2f));
                float fast = CarPerformance.HeldGasSpeed(FastestCar, _fast, 35f + (guess * 2f));
                radius = MathF.Max(radius, MathF.Max(
                    free * free / (HeldGasCurvePull * FreeCar.Grip * JumpMath.Gravity),
                    fast * fast / (HeldGasCurvePull * FastestCar.Grip * JumpMath.Gravity)));
            }

            float length = radius * MathF.Abs(turn) * MathF.PI / 180f;
            float limit = CurveSpeed(radius, MathF.Abs(bank));
            Straight(35f, starRow: false);
            Add(new TrackPiece { Kind = PieceKind.Curve, Length = length, Turn = turn, Bank = bank, Width = _width + 1.5f, Speed = limit });
            StarArc(_s - length, length);

            // The rails run on until the car is straight again (further on the held-gas levels, taken at full speed).
            Add(new TrackPiece { Kind = PieceKind.Straight, Length = _heldGas ? 45f : 30f, Width = _width, Rails = true });
            if (banked)
            {
                _banked++;
            }
            else
            {
                _curves++;
            }
        }

        private void Chicane()
        {
            float turn = ChooseDirection(Range(25f, 40f));
            float radius = Lerp(70f, 50f, _d);
            float length = radius * MathF.Abs(turn) * MathF.PI / 180f;
            float limit = CurveSpeed(radius, 0f);
            Straight(35f, starRow: false);
            Add(new TrackPiece { Kind = PieceKind.Curve, Length = length, Turn = turn, Width = _width + 1f, Speed = limit });
            Add(new TrackPiece { Kind = PieceKind.Straight, Length = 12f, Width = _width + 1f, Speed = limit, Rails = true });
            Add(new TrackPiece { Kind = PieceKind.Curve, Length = length, Turn = -turn, Width = _width + 1f, Speed = limit });
            StarArc(_s - (2f * length) - 12f, (2f * length) + 12f);
            Add(new TrackPiece { Kind = PieceKind.Straight, Length = 30f, Width = _width, Rails = true });
            _curves += 2;
        }

        private void Hill()
        {
            float rise = Lerp(6f, 18f, _d) + Range(-1.5f, 1.5f);
            float length = Lerp(80f, 56f, _d);
            float peak = MathF.Abs(CentreLine.SlopePeak(length, rise));
            float crestRadius = length / (peak * MathF.PI);

            // The assist is on over the crest (a "Slop" zone before it), pressing the car down at three times gravity.
            float crestSpeed = MathF.Min(32f, MathF.Sqrt(0.55f * JumpMath.AssistGravity * crestRadius));
            Straight(40f, starRow: true);
            Add(new TrackPiece { Kind = PieceKind.Slope, Length = length, Rise = rise, Width = _width, Speed = crestSpeed });
            Add(new TrackPiece { Kind = PieceKind.Straight, Length = 10f, Width = _width, Speed = crestSpeed });
            Add(new TrackPiece { Kind = PieceKind.Slope, Length = length, Rise = -rise, Width = _width, Speed = crestSpeed + 4f });
            _stars.Add(new TrackSpot(_s - length - 5f, 0f, 1.2f));
            Straight(35f, starRow: false);
            _hills++;
        }

        private void Bridge()
        {
            float width = Lerp(7f, 4.6f, _d);
            float length = Lerp(60f, 140f, _d) + Range(-10f, 10f);
            Straight(35f, starRow: false);
            Add(new TrackPiece { Kind = PieceKind.Bridge, Length = length, Width = width, Speed = Lerp(26f, 22f, _d) });
            StarLine(_s - length + 10f, length - 20f, 0f);
            Straight(30f, starRow: false);
            _bridges++;
        }

        private void Obstacles()
        {
            float side = _rng.Next(2) == 0 ? -1f : 1f;
            float lane = side * ((_width * 0.5f) - 2.3f);
            float length = Lerp(110f, 170f, _d);
            Straight(30f, starRow: false);
            float start = _s;
            Add(new TrackPiece { Kind = PieceKind.Straight, Length = length, Width = _width, Lane = lane, Speed = Lerp(26f, 24f, _d) });
            int count = 2 + (int)MathF.Round(_d * 2f);
            for (int k = 0; k < count; k++)
            {
                float at = start + 45f + ((length - 70f) * k / Math.Max(1, count - 1));
                var kind = ((_level + k) % 3) switch
                {
                    0 => PropKind.Hammer,
                    1 => PropKind.Orbiter,
                    _ => PropKind.Spinner,
                };

                // Props stand on the side away from the driving line and reach to 2.6 m from its centre.
                float pivot = -side * ((_width * 0.5f) + (kind == PropKind.Orbiter ? 2.5f : 0.9f));
                float reach = MathF.Abs(pivot - lane) - 2.6f;
                _props.Add(new TrackProp { Kind = kind, At = at, Offset = pivot, Size = reach, Speed = Lerp(70f, 140f, _d) * (k % 2 == 0 ? 1f : -1f) });
            }

            StarLine(start + 35f, length - 50f, lane);
            Add(new TrackPiece { Kind = PieceKind.Straight, Length = 30f, Width = _width });
            _obstacles += count;
        }

        // ---- helpers ----------------------------------------------------------------------------

        private void Straight(float length, bool starRow)
        {
            Add(new TrackPiece { Kind = PieceKind.Straight, Length = length, Width = _width });
            if (starRow && length > 60f)
            {
                StarLine(_s - (length * 0.8f), MathF.Min(40f, length * 0.3f), 0f);
            }
        }

        private void StarLine(float from, float length, float offset)
        {
            int n = Math.Max(2, (int)(length / 10f));
            for (int k = 0; k < n; k++)
            {
                _stars.Add(new TrackSpot(from + (length * k / (n - 1)), offset, 1.2f));
            }
        }

        private void StarArc(float from, float length)
        {
            _stars.Add(new TrackSpot(from + (length * 0.25f), 0f, 1.2f));
            _stars.Add(new TrackSpot(from + (length * 0.5f), 0f, 1.2f));
            _stars.Add(new TrackSpot(from + (length * 0.75f), 0f, 1.2f));
        }

        private float ChooseDirection(float turn)
        {
            float signed = _rng.Next(2) == 0 ? -turn : turn;
            if (MathF.Abs(_heading + signed) > MaxHeading)
            {
                signed = -signed;
            }

            if (MathF.Abs(_heading + signed) > MaxHeading)
            {
                signed = MathF.CopySign(MathF.Max(0f, MaxHeading - MathF.Abs(_heading)), signed);
            }

            return signed;
        }

        /// <summary>How high a ramp of this length climbs to its lip angle (it curves up from flat).</summary>
        private static float RampClimb(float length, float angle) => length * MathF.Tan(angle * MathF.PI / 180f) * 0.5f;

        /// <summary>Moves the held-gas speeds on over a piece: road speeds the cars up (less its climb); a gap keeps the
        /// speed along the road and the landing takes a tenth of it.</summary>
        private void Carry(TrackPiece piece)
        {
            if (piece.Kind == PieceKind.Gap)
            {
                float keep = MathF.Cos(piece.Angle * MathF.PI / 180f) * 0.9f;
                _free *= keep;
                _fast *= keep;
                _freeFromRest *= keep;
                return;
            }

            float climb = piece.Kind == PieceKind.Ramp ? RampClimb(piece.Length, piece.Angle) : MathF.Max(0f, piece.Rise);
            _free = CarPerformance.HeldGasSpeed(FreeCar, _free, piece.Length, climb);
            _fast = CarPerformance.HeldGasSpeed(FastestCar, _fast, piece.Length, climb);
            _freeFromRest = CarPerformance.HeldGasSpeed(FreeCar, _freeFromRest, piece.Length, climb);
        }

        private static float CurveSpeed(float radius, float bank) =>
            MathF.Min(34f, MathF.Sqrt((8.5f + (bank * 0.1f)) * radius));

        private void Add(TrackPiece piece)
        {
            if (_heldGas)
            {
                Carry(piece);
            }

            _pieces.Add(piece);
            _s += piece.Length;
            _heading += piece.Kind == PieceKind.Curve ? piece.Turn : 0f;
        }

        private void Decorations(float finishGate)
        {
            if (_level >= 4)
            {
                float at = _s * (0.3f + (0.4f * (float)_rng.NextDouble()));
                _props.Add(new TrackProp { Kind = PropKind.Blimp, At = at, Offset = (_level % 2 == 0 ? 1f : -1f) * 70f, Size = 14f, Speed = 2f });
            }

            if (_level % 4 == 2)
            {
                _props.Add(new TrackProp { Kind = PropKind.Jet, At = 0f, Offset = 30f, Size = 8f, Speed = 1f });
            }

            if (_level >= 5)
            {
                // Beam gates over the first straight and the finish straight.
                _props.Add(new TrackProp { Kind = PropKind.BeamGate, At = 60f, Offset = 0f, Size = (_width * 0.5f) + 1.5f });
                _props.Add(new TrackProp { Kind = PropKind.BeamGate, At = finishGate, Offset = 0f, Size = (_width * 0.5f) + 1.5f });
            }
        }

        private string Objective()
        {
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"LEVEL {_level + 1} · {NameOf(_level).ToUpperInvariant()}\n");
            var parts = new List<string>();
            parts.Add(Count(_jumps, "jump", "jumps"));
            if (_curves > 0)
            {
                parts.Add(Count(_curves, "curve", "curves"));
            }

            if (_banked > 0)
            {
                parts.Add(Count(_banked, "banked turn", "banked turns"));
            }

            if (_hills > 0)
            {
                parts.Add(Count(_hills, "steep hill", "steep hills"));
            }

            if (_bridges > 0)
            {
                parts.Add(Count(_bridges, "narrow bridge", "narrow bridges"));
            }

            if (_obstacles > 0)
            {
                parts.Add(Count(_obstacles, "moving obstacle", "moving obstacles"));
            }

            sb.Append("Reach the finish: ");
            sb.Append(string.Join(", ", parts));
            sb.Append(".\n");
            sb.Append(Tip());
            return sb.ToString();
        }

        private string Tip()
        {
            if (_level == 0)
            {
                return "Hold the gas, hit the ramp straight and fly over the gap.";
            }

            if (_heldGas)
            {
                return "Hold the gas all the way: every ramp and curve here fits full speed.";
            }

            // From here on full speed is too fast for the curves and the ramps, and the objective says so.
            string slow = _curves + _banked > 0 ? "Brake before the bends and ramps" : "Brake before the ramps";
            if (_obstacles > 0)
            {
                return slow + ", and keep clear of the swinging arms.";
            }

            if (_bridges > 0)
            {
                return slow + ", and keep to the middle of the bridges.";
            }

            if (_hills > 0)
            {
                return slow + ", and ease off before the crests.";
            }

            return _d < 0.3f
                ? slow + " when you are too fast; NOS helps on short run-ups."
                : slow + ": too slow falls short, too fast overshoots.";
        }

        private static string Count(int n, string one, string many) =>
            n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

        private float Range(float a, float b) => a + ((b - a) * (float)_rng.NextDouble());

        private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
    }
}
