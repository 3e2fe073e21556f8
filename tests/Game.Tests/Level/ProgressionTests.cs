/*
 * Checks the arithmetic of level progression on LevelController and CityDesigns alone, with no
 * game running. ApplySteps changes a LevelInfo in place: the caller sets currentLevel to the level
 * being entered while the other fields still hold the level before. StartAfresh fills in level
 * one, and Planned gives a level directly. The early tests switch on one rule at a time over a
 * neutral design, the later ones walk the real city designs level by level.
 */
using Quorvel;

namespace Game.Tests.Level;

public sealed class ProgressionTests
{
    /// <summary>
    /// A design in which nothing changes: intervals of 0 never apply, and start levels of 100 lie
    /// beyond the levels tested with it. A test turns on just the rule it needs through a with
    /// expression.
    /// </summary>
    static readonly LevelDesign Base = new()
    {
        startTime = 60,
        timeIncrementEvery = 0,
        timeIncrementBy = 5,
        startRequiredPoints = 10,
        requiredPointsIncrementEvery = 0,
        requiredPointsIncrementBy = 1,
        swappingStartAtLevel = 100,
        startSwapTime = 8,
        swapTimeDecrementEvery = 0,
        swapTimeDecremetBy = 1,
        greyStartAtLevel = 100,
        startGreyAmount = 2,
        greyAmountIncrementEvery = 0,
        greyAmountIncremetBy = 1,
        powerupStartAtLevel = 100,
    };

    /// <summary>
    /// The state ApplySteps expects: currentLevel is already the new level, the rest still comes
    /// from the one before. The defaults of -1 mean that swapping and greys haven't started.
    /// </summary>
    static LevelInfo Previous(int level, float swap = -1, int grey = -1) => new()
    {
        city = 1,
        currentLevel = level,
        totalTime = 60,
        requiredPoints = 10,
        swapTime = swap,
        greyCommuters = grey,
        increment = true,
    };

    [Theory]
    [InlineData(0, 6, 60f)]   // an interval of 0 never applies
    [InlineData(1, 7, 65f)]   // 1 applies at every level
    [InlineData(3, 6, 65f)]
    [InlineData(3, 7, 60f)]
    [InlineData(-3, 6, 65f)]  // a negative interval acts like its magnitude
    public void Time_grows_at_levels_divisible_by_its_interval(int every, int level, float expected)
    {
        var info = Previous(level);
        // With an interval of 3, level 6 leaves no remainder and the time goes from 60 to 65,
        // while level 7 leaves 1 and keeps 60.
        LevelController.ApplySteps(info, Base with { timeIncrementEvery = every });
        Assert.Equal(expected, info.totalTime);
    }

    /// <summary>
    /// The sum is rounded up from a start of 10: 10.2 gives 11, 12.0 stays 12, and 8.5 gives 9, so
    /// a negative step loses less than its size.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 11)]
    [InlineData(2.0f, 12)]
    [InlineData(-1.5f, 9)]
    public void Fractional_point_steps_are_rounded_up(float by, int expected)
    {
        var info = Previous(4);
        LevelController.ApplySteps(info, Base with { requiredPointsIncrementEvery = 1, requiredPointsIncrementBy = by });
        Assert.Equal(expected, info.requiredPoints);
    }

    [Fact]
    public void The_first_swapping_level_takes_the_start_interval_without_the_decrement()
    {
        // An interval of 1 would apply at level 4 too, giving 8 - 2 = 6 at once. The start level
        // must take 8 untouched, and the first decrement comes at level 5.
        var design = Base with { swappingStartAtLevel = 4, swapTimeDecrementEvery = 1, swapTimeDecremetBy = 2 };
        var info = Previous(4);
        LevelController.ApplySteps(info, design);
        Assert.Equal(8f, info.swapTime);
        info.currentLevel = 5;
        LevelController.ApplySteps(info, design);
        Assert.Equal(6f, info.swapTime);
    }

    [Fact]
    public void Grey_commuters_and_power_ups_switch_on_at_their_levels()
    {
        // Level 3 takes the start amount of 2. Level 4 is divisible by the interval of 2, so it
        // adds one and gives 3.
        var design = Base with { greyStartAtLevel = 3, greyAmountIncrementEvery = 2, powerupStartAtLevel = 3 };
        var info = Previous(3);
        LevelController.ApplySteps(info, design);
        Assert.Equal(2, info.greyCommuters);
        Assert.True(info.powerupAvailable);
        info.currentLevel = 4;
        LevelController.ApplySteps(info, design);
        Assert.Equal(3, info.greyCommuters);
    }

    /// <summary>
    /// A start level of 1 or lower counts as started at level one, and then the fixed values of 1
    /// apply, not the 8 s and 2 greys of the design. A start level of 2 leaves both at -1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1f, 1)]
    [InlineData(0, -5, 1f, 1)]
    [InlineData(2, 2, -1f, -1)]
    public void A_fresh_city_starts_with_one_second_swaps_and_one_grey_when_they_start_at_level_one(int swapStart, int greyStart, float swap, int grey)
    {
        var info = Previous(0);
        LevelController.StartAfresh(info, Base with { swappingStartAtLevel = swapStart, greyStartAtLevel = greyStart });
        Assert.Equal((1, 60f, 10, swap, grey), (info.currentLevel, info.totalTime, info.requiredPoints, info.swapTime, info.greyCommuters));
    }

    [Fact]
    public void Every_city_gets_harder_from_level_to_level()
    {
        for (int city = 1; city <= CityDesigns.CityCount; city++)
        {
            var design = CityDesigns.For(city);
            var info = CityDesigns.NewLevelInfo(city);
            LevelController.StartAfresh(info, design);
            int lastRequired = info.requiredPoints;
            for (int level = 2; level <= CityDesigns.LastLevel; level++)
            {
                // A swap time of -1 means no swaps, the easiest case, yet it is the smallest
                // number. Reading it as the largest float makes the switch to real swaps count as
                // a step the harder way. Greys need no such change, since going from -1 up to an
                // amount already rises.
                var before = (info.totalTime, info.requiredPoints, swap: info.swapTime == -1 ? float.MaxValue : info.swapTime, info.greyCommuters);
                info.currentLevel = level;
                LevelController.ApplySteps(info, design);
                var now = (info.totalTime, info.requiredPoints, swap: info.swapTime == -1 ? float.MaxValue : info.swapTime, info.greyCommuters);
                // Each level takes at least one step the harder way, and none the easier way.
                Assert.True(now.totalTime < before.totalTime || now.requiredPoints > before.requiredPoints || now.swap < before.swap
                    || now.greyCommuters > before.greyCommuters, $"city {city} level {level} is no harder than the level before");
                Assert.True(now.totalTime <= before.totalTime && now.swap <= before.swap && now.greyCommuters >= before.greyCommuters, $"city {city} level {level}");
                Assert.True(info.requiredPoints >= lastRequired, $"city {city} level {level}");
                // Steady decrements must not drive the interval towards zero: where doors swap,
                // they do so at most once a second.
                Assert.True(info.swapTime == -1 || info.swapTime >= 1, $"city {city} level {level} swaps every {info.swapTime} s");
                lastRequired = info.requiredPoints;
            }
            Assert.True(info.powerupAvailable, $"city {city} never offers power-ups");
            Assert.True(info.greyCommuters > 0, $"city {city} never shows grey commuters");
            // Grey figures hide the commuters behind them until a swap moves them: no greys without swaps.
            Assert.True(design.greyStartAtLevel >= design.swappingStartAtLevel, $"city {city} shows greys before it swaps doors");
            // The last level asks more points per second than the first.
            Assert.True(info.requiredPoints / info.totalTime > design.startRequiredPoints / (float)design.startTime, $"city {city}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Playing_on_past_the_last_level_keeps_time_swaps_and_greys_of_the_last_level_and_only_the_target_rises(int city)
    {
        var design = CityDesigns.For(city);
        var last = LevelController.Planned(design, CityDesigns.LastLevel);
        // Planned a second time because ApplySteps changes info in place, while last has to keep
        // the values of the last level for comparison.
        var info = LevelController.Planned(design, CityDesigns.LastLevel);
        for (int level = CityDesigns.LastLevel + 1; level <= 200; level++)
        {
            int before = info.requiredPoints;
            info.currentLevel = level;
            LevelController.ApplySteps(info, design);
            // Time, swaps and greys are compared with the last level, not the level before, so a
            // slow drift over many levels can't pass.
            Assert.Equal((last.totalTime, last.swapTime, last.greyCommuters, last.powerupAvailable),
                (info.totalTime, info.swapTime, info.greyCommuters, info.powerupAvailable));
            Assert.True(info.requiredPoints >= before, $"city {city} level {level}");
            // Planning a level directly must agree with stepping there one level at a time;
            // otherwise a continued city would differ from one played straight through.
            var planned = LevelController.Planned(design, level);
            Assert.Equal((level, info.totalTime, info.requiredPoints, info.swapTime, info.greyCommuters, info.powerupAvailable),
                (planned.currentLevel, planned.totalTime, planned.requiredPoints, planned.swapTime, planned.greyCommuters, planned.powerupAvailable));
        }
        Assert.True(last.totalTime > 0 && last.swapTime > 0 && last.greyCommuters > 0, $"city {city}");
        // The largest level a file can hold is worked out at once, its target held at the largest integer.
        var far = LevelController.Planned(design, int.MaxValue);
        Assert.Equal((last.totalTime, last.swapTime, last.greyCommuters), (far.totalTime, far.swapTime, far.greyCommuters));
        // Had the target overflowed, it would have wrapped to a negative number and fallen below
        // the target of level 200.
        Assert.True(far.requiredPoints >= info.requiredPoints);
    }
}
