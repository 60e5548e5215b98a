/*
 * Drives levels through BotRunner with keyboard-style input and checks that holding the gas is
 * enough to finish them. HeldGasLevels supplies the level indices, and the theory runs each one
 * with the first and the last car of the catalog. The other test checks where braking is asked
 * for, then samples the pedals through a watch callback during one run.
 */
using Airtime.Game.Data.Cars;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Bots;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Bot;

/// <summary>The keyboard player (full-lock taps a reaction time late, the gas held, no brake) on the held-gas levels.</summary>
public class KeyboardPlayerTests
{
    public static TheoryData<int> HeldGasLevels()
    {
        var data = new TheoryData<int>();
        for (int level = 0; level < TrackGenerator.HeldGasLevels; level++)
        {
            data.Add(level);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(HeldGasLevels))]
    public void The_keyboard_player_finishes_without_a_fall_with_the_free_car_and_the_fastest(int level)
    {
        foreach (int vehicle in new[] { 0, CarCatalog.Count - 1 })
        {
            // The seed is fixed by level and car, so a failing case can be run again with the same
            // one: level 2 with car 14 gives 2 * 31 + 14 = 76.
            var run = BotRunner.Run(level, vehicle, keyboard: new KeyboardLike(Seed: (level * 31) + vehicle));
            string what = $"level {level + 1}, vehicle {vehicle}: stopped at {run.Distance:0} m, falls at [{string.Join(", ", run.Falls.Select(f => f.ToString("0")))}]";
            Assert.True(run.Success, what);
            Assert.Empty(run.Falls);
        }
    }

    [Fact]
    public void The_keyboard_player_only_brakes_where_the_objective_asks_for_it()
    {
        // Index 0 is the first held-gas level and index HeldGasLevels the first one past them, so
        // both sides of the rule are tried.
        Assert.False(KeyboardLike.AsksForBraking(LevelCatalog.Description(0).Objective));
        Assert.True(KeyboardLike.AsksForBraking(LevelCatalog.Description(TrackGenerator.HeldGasLevels).Objective));

        // On a held-gas level the pedal never leaves the floor once the car is driven.
        float lowest = 1f;
        float mostBrake = 0f;
        BotRunner.Run(1, 0, keyboard: new KeyboardLike(Seed: 3), watch: (_, bot) =>
        {
            var car = bot.GetComponent<Airtime.Platform.Vehicles.VehicleController>()!;
            // Frames before the car can be controlled, or within its first metre, don't count
            // towards the pedal extremes.
            if (car.CanControl && bot.Distance > 1f)
            {
                lowest = MathF.Min(lowest, car.throttle);
                mostBrake = MathF.Max(mostBrake, car.brake);
            }
        });
        Assert.Equal((1f, 0f), (lowest, mostBrake));
    }
}
