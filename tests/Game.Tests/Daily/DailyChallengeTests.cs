/*
 * Tests the daily level and the text form of a recorded daily run. The first class builds
 * DailyChallenge from fixed dates and compares what a date yields, both between days and with a
 * level built up step by step through LevelController. The second class passes runs through ToText
 * and Parse, then gives Parse damaged or oversized text and checks the reason in the exception.
 * Header supplies a genuine heading for that text, so the refusal comes from the body under test.
 */
using Engine;
using Quorvel;

namespace Game.Tests.Daily;

public sealed class DailyChallengeTests
{
    [Fact]
    public void A_day_makes_the_same_level_every_time_and_the_days_of_a_week_differ()
    {
        var monday = new DateOnly(2027, 1, 4);
        var week = Enumerable.Range(0, 7).Select(d => new DailyChallenge(monday.AddDays(d))).ToList();
        foreach (var day in week)
        {
            // Built from the date alone, so any difference would show that something besides the
            // date feeds the seed, city or level.
            var again = new DailyChallenge(day.date);
            Assert.Equal((day.seed, day.city, day.level), (again.seed, again.city, again.level));
            Assert.InRange(day.level, DailyChallenge.FirstLevel, DailyChallenge.LastLevel);
            var info = day.MakeLevelInfo();
            Assert.Equal(day.level, info.currentLevel);
            Assert.Equal(day.city, info.city);
        }
        Assert.Equal(7, week.Select(d => d.seed).Distinct().Count());
        // Seeds must all differ, but cities and levels may repeat within a week, so only a minimum
        // spread is asked of them.
        Assert.True(week.Select(d => d.city).Distinct().Count() >= 4, "the week's cities hardly vary");
        Assert.True(week.Select(d => d.level).Distinct().Count() >= 3, "the week's levels hardly vary");
    }

    [Fact]
    public void The_days_level_has_the_values_a_player_meets_winning_up_to_it()
    {
        var day = new DailyChallenge(new DateOnly(2027, 3, 17));
        var design = CityDesigns.For(day.city);
        var stepwise = CityDesigns.NewLevelInfo(day.city);
        LevelController.StartAfresh(stepwise, design);
        // StartAfresh covers level 1, so the steps begin at 2; a day on level 4 takes the steps
        // for 2, 3 and 4. currentLevel is set first because ApplySteps learns the level from the
        // info.
        for (int level = 2; level <= day.level; level++)
        {
            stepwise.currentLevel = level;
            LevelController.ApplySteps(stepwise, design);
        }
        var made = day.MakeLevelInfo();
        Assert.Equal((stepwise.totalTime, stepwise.requiredPoints, stepwise.swapTime, stepwise.greyCommuters, stepwise.powerupAvailable),
            (made.totalTime, made.requiredPoints, made.swapTime, made.greyCommuters, made.powerupAvailable));
    }

    [Theory]
    [InlineData("2027-01-04", true)]
    [InlineData("2027-1-4", false)]
    [InlineData("04/01/2027", false)]
    [InlineData("2027-02-30", false)]
    [InlineData("", false)]
    public void Dates_are_read_only_as_YYYY_MM_DD(string text, bool valid) => Assert.Equal(valid, DailyChallenge.TryParseDate(text, out _));
}

public sealed class DailyRunFormatTests
{
    static string Header(string version = "") =>
        DailyRun.HeaderText(version.Length > 0 ? version : DailyRun.GameVersion, new DateOnly(2027, 1, 4), new DailyChallenge(new DateOnly(2027, 1, 4)).seed);

    [Fact]
    public void A_run_reads_back_as_it_was_written()
    {
        // The seed is given directly rather than worked out from the date, so it has to come back
        // from the text itself.
        var run = new DailyRun(DailyRun.GameVersion, new DateOnly(2027, 1, 4), 42,
            [
                new DailyRunFrame(1, [new InputEvent(InputKind.Move, 960.25f, 540.125f)]),
                new DailyRunFrame(57, [new InputEvent(InputKind.Press), new InputEvent(InputKind.Key, code: (int)Key.Tab)]),
                new DailyRunFrame(60, [new InputEvent(InputKind.Release), new InputEvent(InputKind.Move, 0.1f, 1079.9f),
                    new InputEvent(InputKind.Wheel, -1), new InputEvent(InputKind.Type, code: 'é')]),
            ], 300);
        var back = DailyRun.Parse(run.ToText());
        Assert.Equal(run.ToText(), back.ToText());
        // Equal texts alone would miss a detail that ToText drops both times, so the events are
        // also compared with the ones put in.
        Assert.Equal(run.frames.SelectMany(f => f.events), back.frames.SelectMany(f => f.events));
        Assert.Equal((run.version, run.date, run.seed, run.lastFrame), (back.version, back.date, back.seed, back.lastFrame));
    }

    [Theory]
    [InlineData("not a run\n", "not a Quorvel daily run")]
    [InlineData("HEADER1 m 10\nend 5\n", "an input needs a number")]
    [InlineData("HEADER1 k Nonsense\nend 5\n", "an unknown key")]
    [InlineData("HEADER5 p\n3 r\nend 9\n", "expected a frame number")]
    [InlineData("HEADER1 p\n", "no end line")]
    [InlineData("HEADER1 p\nend 5\n7 r\n", "text after the end")]
    [InlineData("HEADER1 p\nend 99999999\n", "a bad end")]
    public void A_damaged_run_is_refused_saying_why(string body, string reason)
    {
        var text = body.Replace("HEADER", Header());
        var e = Assert.Throws<DailyRunException>(() => DailyRun.Parse(text));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_run_beyond_the_size_bound_is_refused()
    {
        // Frames ascend and each line is well formed at over 20 characters, so 30000 of them pass
        // 600,000 characters and only the size can be the reason for refusal.
        var text = Header() + string.Concat(Enumerable.Range(1, 30000).Select(f => $"{f} m 1000.125 500.125\n")) + "end 30000\n";
        var e = Assert.Throws<DailyRunException>(() => DailyRun.Parse(text));
        Assert.Contains("larger than", e.Message);
    }
}
