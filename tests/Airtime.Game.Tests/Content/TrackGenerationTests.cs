/*
 * Checks the 65 generated levels as data, and in places the template or road line made from them.
 * Most tests walk the one list in All and ask every level the same question, so a failure message
 * names the level. Tests about shape wrap a description in a CentreLine and look up positions by
 * distance along the road. The jump test goes further and steps a flight through Touchdown to see
 * where it meets that line. No scene is run, and the tests share only data they read.
 */
using Airtime.Game.Builders.Tracks;
using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;

namespace Airtime.Game.Tests.Content;

public class TrackGenerationTests
{
    /// <summary>
    /// Static, so the levels are generated once although xUnit makes a new instance for each test.
    /// List order matters: Skip and Take below treat the index as the zero-based level number, and
    /// the naming test reads All[level].
    /// </summary>
    private static readonly IReadOnlyList<TrackDescription> All = TrackGenerator.All();

    [Theory]
    [InlineData(0)]
    [InlineData(23)]
    [InlineData(64)]
    public void A_level_number_always_gives_the_same_description_and_it_survives_json(int level)
    {
        string json = TrackGenerator.Generate(level).ToJson();
        // Comparing JSON text covers every written value at once, so a draw that did not follow
        // from the level number would show up here.
        Assert.Equal(json, TrackGenerator.Generate(level).ToJson());
        // Text to object and back to text: a value that is written but not read back would change
        // the second text.
        Assert.Equal(json, TrackDescription.FromJson(json).ToJson());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(41)]
    [InlineData(64)]
    public void The_same_description_twice_builds_the_same_template(int level)
    {
        var first = TrackBuilder.Build(TrackGenerator.Generate(level));
        // The second description goes through JSON first, so the builder must get the same result
        // from what the JSON carries as from the generator's own object.
        var second = TrackBuilder.Build(TrackDescription.FromJson(TrackGenerator.Generate(level).ToJson()));
        Assert.Equal(TemplateSignature.Of(first), TemplateSignature.Of(second));
    }

    [Fact]
    public void Every_level_is_its_own_with_its_own_objective()
    {
        Assert.Equal(65, All.Count);
        Assert.Equal(65, All.Select(d => d.ToJson()).Distinct().Count());
        Assert.Equal(65, All.Select(d => d.Objective).Distinct().Count());
        // Level counts from zero and the text from one, so level 0 must say "LEVEL 1 ". The
        // trailing space keeps "LEVEL 1" from matching inside "LEVEL 10".
        Assert.All(All, d => Assert.Contains("LEVEL " + (d.Level + 1) + " ", d.Objective));
    }

    [Fact]
    public void Levels_grow_longer_faster_narrower_and_busier()
    {
        // The held-gas levels are laid out for full speed, so their jumps are fast and long but forgiving (wide
        // landings, far apart speeds): the climb in difficulty starts after them.
        var first = All.Skip(TrackGenerator.HeldGasLevels).Take(16).ToList();
        // 65 levels less 49 leaves 16, the same group size as the early levels it is compared
        // with.
        var last = All.Skip(49).ToList();
        double Mean(IEnumerable<TrackDescription> ds, Func<TrackDescription, double> f) => ds.Average(f);

        // These compare group means, so a single level may go against the trend as long as its
        // group holds it.
        Assert.True(Mean(last, Length) > 2 * Mean(first, Length));
        Assert.True(Mean(last, LongestGap) > 1.8 * Mean(first, LongestGap));
        Assert.True(Mean(last, LaunchSpeed) > Mean(first, LaunchSpeed) + 5);
        Assert.True(Mean(last, Narrowest) < Mean(first, Narrowest) - 3);
        Assert.True(Mean(last, d => d.Props.Count(IsObstacle)) > Mean(first, d => d.Props.Count(IsObstacle)) + 2);

        float widestLater = All.Skip(TrackGenerator.HeldGasLevels).Max(d => d.Pieces.Where(p => p.Kind == PieceKind.Landing).Max(p => p.Width));
        // Unlike the means above, this binds each landing: the narrowest held-gas landing must
        // still be wider than the widest one on any later level.
        Assert.All(All.Take(TrackGenerator.HeldGasLevels), d => Assert.All(d.Pieces.Where(p => p.Kind == PieceKind.Landing), p => Assert.True(p.Width > widestLater)));

        // The first levels stay simple: no obstacles or bridges before level 10.
        Assert.All(All.Take(10), d => Assert.DoesNotContain(d.Props, IsObstacle));
        Assert.All(All.Take(10), d => Assert.DoesNotContain(d.Pieces, p => p.Kind == PieceKind.Bridge));
    }

    [Fact]
    public void Rails_run_on_after_curves_and_landings_and_each_objective_says_what_the_level_asks()
    {
        foreach (var d in All)
        {
            bool heldGas = d.Level < TrackGenerator.HeldGasLevels;
            Assert.True(heldGas == d.Objective.Contains("Hold the gas", StringComparison.Ordinal), $"level {d.Level + 1}: {d.Objective}");
            // Together with the line above, each objective holds exactly one of the two phrases:
            // "Hold the gas" on held-gas levels, "Brake" on the rest.
            Assert.True(heldGas != d.Objective.Contains("Brake", StringComparison.Ordinal), $"level {d.Level + 1}: {d.Objective}");
            Assert.DoesNotContain("NOS", heldGas ? d.Objective : "");

            var pieces = d.Pieces;
            for (int i = 1; i < pieces.Count; i++)
            {
                // Rails are asked of every landing and of whatever follows a curve or landing. A
                // straight after a curve needs them; a curve after a landing is let off by the
                // check below.
                if (pieces[i].Kind == PieceKind.Landing || pieces[i - 1].Kind is PieceKind.Curve or PieceKind.Landing)
                {
                    Assert.True(pieces[i].Rails || pieces[i].Kind == PieceKind.Curve, $"level {d.Level + 1}: piece {i} ({pieces[i].Kind}) has no rails");
                }
            }
        }
    }

    [Fact]
    public void The_road_only_ever_moves_on_so_it_never_crosses_itself()
    {
        foreach (var d in All)
        {
            var line = new CentreLine(d);
            for (int i = 1; i < line.Count; i++)
            {
                // The road runs towards negative Z. With Z strictly falling from sample to sample,
                // no two samples share a Z, so the centre line cannot meet itself.
                Assert.True(line.Samples[i].Position.Z < line.Samples[i - 1].Position.Z, $"level {d.Level} turns back at {line.Samples[i].S:0} m");
            }
        }
    }

    [Fact]
    public void Every_jump_flown_near_its_planned_speed_lands_on_its_landing()
    {
        foreach (var d in All)
        {
            var line = new CentreLine(d);
            for (int i = 0; i < d.Pieces.Count; i++)
            {
                if (d.Pieces[i].Kind != PieceKind.Gap)
                {
                    continue;
                }

                // A gap must sit between a ramp and a landing. The neighbours are read without a
                // bounds check, so a gap at either end of the list fails the test by throwing.
                var ramp = d.Pieces[i - 1];
                var landing = d.Pieces[i + 1];
                Assert.Equal(PieceKind.Ramp, ramp.Kind);
                Assert.Equal(PieceKind.Landing, landing.Kind);
                foreach (float k in new[] { 0.92f, 1f, 1.08f })
                {
                    float touch = Touchdown(line, i, ramp.Speed * k, ramp.Angle);
                    float landingStart = line.PieceStart(i + 1);

                    // On the landing, and on its sloping part rather than where it levels out.
                    Assert.True(touch > landingStart + 1f, $"level {d.Level} jump at {landingStart:0} m: {k:0.00}x falls short ({touch - landingStart:0.0} m)");
                    // On a 40 m landing the touchdown must come between 1 m and 24 m past its
                    // start.
                    Assert.True(touch < landingStart + (landing.Length * 0.6f), $"level {d.Level} jump at {landingStart:0} m: {k:0.00}x overshoots ({touch - landingStart:0.0} m of {landing.Length:0})");
                }
            }
        }
    }

    /// <summary>Flies from the built lip and finds where the flight meets the built road: normal gravity over the gap, the assist's triple pull after it.</summary>
    private static float Touchdown(CentreLine line, int gapIndex, float speed, float angleDeg)
    {
        float lipS = line.PieceStart(gapIndex);
        float gapEnd = line.PieceEnd(gapIndex);
        var lip = line.At(lipS);
        float a = angleDeg * MathUtil.Deg2Rad;
        float vx = speed * MathF.Cos(a);
        // The launch speed is split along the ramp's angle: 30 m/s at 20 degrees gives about 28.2
        // forward and 10.3 up.
        float vy = speed * MathF.Sin(a);
        float x = 0f;
        float y = lip.Position.Y;
        const float dt = 0.002f;
        // 20000 steps of 0.002 s bound the flight at 40 s, so the loop ends even if the road is
        // never met.
        for (int step = 0; step < 20000; step++)
        {
            float g = lipS + x < gapEnd ? JumpMath.Gravity : JumpMath.AssistGravity;
            vy -= g * dt;
            x += vx * dt;
            y += vy * dt;
            float s = lipS + x;
            // Height is ignored until the gap is behind. A flight already below the road there
            // returns a distance just past the gap's end, which the caller's 1 m margin reports as
            // falling short.
            if (s > gapEnd && y <= line.At(s).Position.Y)
            {
                return s;
            }
        }

        // No touchdown was found; the huge distance fails the caller's overshoot check.
        return float.MaxValue;
    }

    private static double Length(TrackDescription d) => d.Pieces.Sum(p => p.Length);

    /// <summary>
    /// Max throws on an empty sequence, so a compared level without a gap fails the test; Average
    /// below does the same for a level without a ramp.
    /// </summary>
    private static double LongestGap(TrackDescription d) => d.Pieces.Where(p => p.Kind == PieceKind.Gap).Max(p => p.Length);

    private static double LaunchSpeed(TrackDescription d) => d.Pieces.Where(p => p.Kind == PieceKind.Ramp).Average(p => p.Speed);

    private static double Narrowest(TrackDescription d) => d.Pieces.Where(p => p.Kind != PieceKind.Finish).Min(p => p.Width);

    private static bool IsObstacle(TrackProp p) => p.Kind is PropKind.Hammer or PropKind.Orbiter or PropKind.Spinner;

    [Fact]
    public void Each_mode_names_the_levels_its_own_way_and_sunny_keeps_the_generated_names()
    {
        // One set for all three modes, so a name may not repeat between levels or between modes;
        // Add returns false on a repeat.
        var names = new HashSet<string>();
        for (int level = 0; level < LevelCatalog.Count; level++)
        {
            Assert.Equal(All[level].Name, LevelNames.Of(Modes.Sunny, level));
            foreach (int mode in new[] { Modes.Snow, Modes.Night, Modes.Desert })
            {
                string name = LevelNames.Of(mode, level);
                Assert.DoesNotContain("Sunny", name);
                Assert.True(names.Add(name), $"{name} is used twice");
            }
        }
    }

    [Fact]
    public void After_every_landing_the_road_runs_straight_for_two_seconds_at_the_launch_speed()
    {
        foreach (var d in All)
        {
            var pieces = d.Pieces;
            for (int i = 0; i < pieces.Count; i++)
            {
                if (pieces[i].Kind != PieceKind.Landing)
                {
                    continue;
                }

                // Two pieces back from a landing is its ramp, with the gap between them.
                float launch = pieces[i - 2].Speed;
                float straight = 0f;
                // The count stops at the first piece that is neither straight nor ramp, or that
                // leaves lane 0. The next jump's ramp therefore counts as straight road.
                for (int k = i + 1; k < pieces.Count && pieces[k].Kind is PieceKind.Straight or PieceKind.Ramp && pieces[k].Lane == 0f; k++)
                {
                    straight += pieces[k].Length;
                }

                // The finish plaza is wide and slow: a jump may land straight into its approach.
                bool intoFinish = pieces.Skip(i + 1).TakeWhile(p => p.Kind != PieceKind.Finish).All(p => p.Kind == PieceKind.Straight);
                // The 55 m floor rules at low speed: a launch at 25 m/s needs 55 m, one at 35 m/s
                // needs 70 m. A finish directly after the landing also passes, because All is true
                // for no pieces.
                Assert.True(intoFinish || straight >= MathF.Max(55f, 2f * launch), $"level {d.Level + 1}: {straight:0} m of straight road after the landing at piece {i} (launch {launch:0} m/s)");
            }
        }
    }
}
