using Engine;
using PlayerModel;
using Quorvel;

namespace Game.Tests.Daily;

public sealed class DailyRunTests
{
    static readonly DateOnly Day = new(2027, 1, 6);

    /// <summary>A bot plays the day's level in the whole game, as a player would; the run it left and the score the level showed.</summary>
    static (string run, int shown, int right, int wrong) PlayWithBot(DateOnly day, PlayerProfile profile, int seed, GameDriver? into = null)
    {
        var bot = DailyRunBot.Play(day, profile, seed, into?.driver);
        // The score shown is right drops minus wrong ones, by the level's own counters too.
        int wrong = bot.scoreShown - bot.requiredPointsCounter - new DailyChallenge(day).MakeLevelInfo().requiredPoints;
        Assert.Equal((bot.scoreShown, wrong), (bot.rightDrops, bot.wrongDrops));
        Assert.Equal(bot.rightDrops - bot.wrongDrops, bot.shown);
        return (bot.run, bot.shown, bot.rightDrops, bot.wrongDrops);
    }

    [Fact]
    public void A_run_played_again_headless_earns_the_score_the_level_showed()
    {
        var (text, shown, right, wrong) = PlayWithBot(Day, PlayerProfile.Casual, 7);
        Assert.True(right > 5, $"the bot dropped only {right} right");
        Assert.True(text.Length < DailyRun.MaxBytes);
        var run = DailyRun.Parse(text);
        Assert.Equal(Day, run.date);
        Assert.Equal(new DailyChallenge(Day).seed, run.seed);
        Assert.Equal(DailyRun.GameVersion, run.version);

        var replayed = DailyRunPlayer.Play(run);
        Assert.NotNull(replayed);
        Assert.Equal(shown, replayed.score);
        Assert.Equal((right, wrong), (replayed.rightDrops, replayed.wrongDrops));
        Assert.Equal(run.lastFrame, replayed.endFrame);
    }

    [Fact]
    public void A_run_with_changed_input_earns_what_that_input_earns_and_not_the_shown_score()
    {
        var (text, shown, _, _) = PlayWithBot(Day, PlayerProfile.Practised, 3);
        var run = DailyRun.Parse(text);
        // Every other press is taken out (with its release): half the drops are never made.
        var changed = DailyRunBot.WithEveryOtherDragLeftOut(run);
        var earned = DailyRunPlayer.Play(changed);
        Assert.NotNull(earned);
        Assert.NotEqual(shown, earned.score);

        // Watched in the whole game, the changed run shows the same score the headless player computed.
        using var game = new GameDriver();
        var daily = game.runtime.globalContainer!.Resolve<DailyService>();
        daily.Watch(DailyRun.Parse(changed.ToText()));
        game.Step();
        var watched = game.Component<DailyRunController>();
        while (!watched.finished && !watched.runOut) game.Step();
        Assert.True(watched.finished);
        Assert.Equal(earned.score, watched.score);
    }

    [Fact]
    public void A_run_cut_short_before_its_level_ends_earns_nothing()
    {
        var (text, _, _, _) = PlayWithBot(Day, PlayerProfile.New, 5);
        var run = DailyRun.Parse(text);
        var cut = run with { lastFrame = run.lastFrame - 300, frames = run.frames.Where(f => f.frame <= run.lastFrame - 300).ToList() };
        Assert.Null(DailyRunPlayer.Play(cut));
    }

    [Fact]
    public void A_daily_level_leaves_the_progress_and_the_total_points_alone()
    {
        using var game = new GameDriver();
        game.prefs.SetInt(PrefKeys.TotalPoints, 40);
        var (_, shown, _, _) = PlayWithBot(Day, PlayerProfile.Practised, 11, game);
        Assert.True(shown > 0);
        Assert.Equal(40, game.prefs.GetInt(PrefKeys.TotalPoints, 0));
        for (int city = 1; city <= CityDesigns.CityCount; city++)
        {
            Assert.False(game.prefs.HasKey(PrefKeys.LevelOfCity(city)));
            Assert.False(game.prefs.HasKey(PrefKeys.TimeOfCity(city)));
        }
    }
}
