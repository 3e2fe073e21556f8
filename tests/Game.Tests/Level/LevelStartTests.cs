/*
 * Loads city scenes from different stored preferences and checks the level configuration that
 * results, then plays a city across a restart. LevelStartTests has one GameDriver per test and
 * sets preferences or the level info before Load, because the load is what reads them.
 * ContinueTests compares three sources of the same Settings: the running game, the plan from
 * LevelController, and a second driver that opens the first one's directory.
 */
using Quorvel;

namespace Game.Tests.Level;

public sealed class LevelStartTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_first_play_starts_level_one_and_records_the_city()
    {
        game.Load("Location1");
        var design = CityDesigns.For(1);
        var info = game.assets.LevelInfo(1);
        Assert.Equal((1, (float)design.startTime, design.startRequiredPoints), (info.currentLevel, info.totalTime, info.requiredPoints));
        var prefs = game.prefs;
        Assert.Equal(1, prefs.GetInt("StartCity1"));
        // The fallback of -1 tells a stored 0 from a missing key. The stored level is 0 here
        // although the level info already says 1.
        Assert.Equal(0, prefs.GetInt("LevelOfCity1", -1));
        Assert.Equal(0, prefs.GetInt("StartFromMain", -1));
        Assert.Equal(design.startTime, prefs.GetFloat("TimeOfCity1"));
        Assert.Equal(design.startRequiredPoints, prefs.GetInt("PointsOfCity1"));
        Assert.Equal("1", game.Find<Engine.Text>("Level Number").text);
        // The level end read what the configuration had just computed, and came after it.
        Assert.Equal(-design.startRequiredPoints, game.levelMenu.requiredPointsForLevel);
        Assert.DoesNotContain(game.log.lines, l => l.level == Engine.LogLevel.Error);
        game.Step();
        Assert.Equal(design.startTime.ToString(), game.Find<Engine.Text>("Time Left").text);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void Gold_stars_come_only_where_the_city_has_them_and_the_hint_says_so(int city, bool stars)
    {
        game.Load(PrefKeys.LocationScene(city));
        // The first four entries of commuterList are the ordinary kinds: ids 0 to 3, where 0 is
        // the gold star.
        var normal = game.generator.commuterList.Take(4).Select(k => k.id).ToArray();
        Assert.Equal(stars, normal.Contains(0));
        Assert.All(normal, id => Assert.InRange(id, 0, 3));
        string hint = game.Find<Engine.Text>("Hint").text;
        Assert.Equal(stars, hint.Contains("Gold stars"));
    }

    [Fact]
    public void Continuing_restores_the_stored_level_time_and_points()
    {
        // The values go in before the load, which copies them into the level info. Level 7 with
        // 42.5 s and 17 points must come out unchanged, with no step of progression applied on
        // top.
        game.SaveContinue(2, 7, 42.5f, 17);
        game.Load("Location2");
        var info = game.assets.LevelInfo(2);
        Assert.Equal((7, 42.5f, 17), (info.currentLevel, info.totalTime, info.requiredPoints));
        Assert.True(game.log.Contains("FromPlayerpreff"));
        // Loading uses up the continue request: the flag is stored as 0, not removed, or the
        // fallback of -1 would show.
        Assert.Equal(0, game.prefs.GetInt("ContinueFromMain", -1));
        Assert.Equal(-17, game.levelMenu.requiredPointsForLevel);
    }

    [Fact]
    public void A_continue_without_stored_values_gives_a_level_without_time_or_points_that_ends_once()
    {
        // The keys are set by hand so that only the level is stored; time and points for city 1
        // stay missing and are read as 0.
        game.prefs.SetInt("StartFromMain", 0);
        game.prefs.SetInt("ContinueFromMain", 1);
        game.prefs.SetInt("LevelOfCity1", 3);
        game.Load("Location1");
        // The countdown takes four seconds, so 4.1 s reaches the first moments of play, where a
        // clock of 0 ends at once.
        game.StepSeconds(4.1f);
        Assert.Equal(1, game.Count<TimerFinishedSignal>());
        Assert.Equal(1, game.Count<TimerLessThanThreeSignal>());
        var order = game.driver.signals.Where(s => s is TimerFinishedSignal or TimerLessThanThreeSignal).ToList();
        // With no time on the clock the finish is signalled before the three-second warning, the
        // reverse of a normal level. Both still come once.
        Assert.IsType<TimerFinishedSignal>(order[0]);
        game.StepSeconds(5);
        // No points are required, so a net result of 0 already meets the target and the level is
        // won.
        Assert.Equal(1, game.Count<LevelWinSignal>());
        // No time was played, so the rate must read as 0.00 rather than the result of a division
        // by zero.
        Assert.Equal("Drop Speed: 0.00 comm./sec", game.Find<Engine.Text>("Win Drop Speed").text);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_stored_time_that_is_not_a_number_is_taken_as_none_and_the_level_ends_once(float stored)
    {
        // Two points are required here, unlike the test above, so ending without a drop is a loss
        // and not a win.
        game.SaveContinue(1, 3, stored, 2);
        game.Load("Location1");
        Assert.Equal(0f, game.assets.LevelInfo(1).totalTime);
        // The cleaned value is also written back: a stored 0 is read, not the fallback of -1 and
        // not the bad number.
        Assert.Equal(0f, game.prefs.GetFloat("TimeOfCity1", -1));
        Assert.Equal("0", game.Find<Engine.Text>("Time Left").text);
        game.StepSeconds(4.1f);
        Assert.Equal("0", game.Find<Engine.Text>("Time Left").text);
        Assert.Equal(1, game.Count<TimerFinishedSignal>());
        // Ten more seconds give a repeated finish or a second ending time to show up.
        game.StepSeconds(10);
        Assert.Equal(1, game.Count<TimerFinishedSignal>());
        Assert.Equal(1, game.Count<LevelLostSignal>());
        Assert.Equal(0, game.Count<LevelWinSignal>());
        Assert.Equal("Drop Speed: 0.00 comm./sec", game.Find<Engine.Text>("Lost Drop Speed").text);
    }

    [Fact]
    public void A_restart_after_a_loss_plays_the_same_level_with_the_same_values()
    {
        game.prefs.SetInt("LevelOfCity1", 6);
        game.prefs.SetInt("StartFromMain", 0);
        var info = game.assets.LevelInfo(1);
        info.currentLevel = 5;
        info.totalTime = 70;
        info.requiredPoints = 20;
        // With increment off, the load keeps the 70 s and 20 points of the level info. The level
        // does change, from the 5 held there to the stored 6.
        info.increment = false;
        game.Load("Location1");
        Assert.Equal((6, 70f, 20), (info.currentLevel, info.totalTime, info.requiredPoints));
    }

    [Fact]
    public void Each_load_of_a_level_gets_a_fresh_bus_pool_and_subscriptions()
    {
        game.StartLevel();
        game.DropCorrect();
        game.Load("Location1");
        game.StepSeconds(4.1f);
        // The driver's record of signals spans both loads, so the start from StartLevel and the
        // one after the reload add up to 2. A subscription left from the first load could show
        // here as an extra start, and its score as a 1 below.
        Assert.Equal(2, game.Count<GameStartedSignal>());
        Assert.Equal(0, game.score.GetScore());
        Assert.Equal(4, game.generator.activeCommuters.Count);
    }
}

/// <summary>A city played level after level, the game restarted, and the city continued from the map.</summary>
public sealed class ContinueTests
{
    /// <summary>Every value a level is configured with, and what the door swapping was handed.</summary>
    readonly record struct Settings(int level, float time, int target, float swap, int greys, bool powerups, float pushedSwap, string shown);

    /// <summary>
    /// Collects the settings from three places: the level info, the DoorSwap component and the text
    /// on screen. A level info that is right but never reached the scene would therefore still
    /// fail.
    /// </summary>
    static Settings Read(GameDriver game)
    {
        var info = game.assets.LevelInfo(game.levelMenu._levelInfo.city);
        return new Settings(info.currentLevel, info.totalTime, info.requiredPoints, info.swapTime, info.greyCommuters, info.powerupAvailable,
            game.Component<DoorSwap>().currentSwapTime, game.Find<Engine.Text>("Level Number").text);
    }

    /// <summary>
    /// Works out the same settings without a running game, from the city's design and the level
    /// number alone.
    /// </summary>
    static Settings Planned(int city, int level)
    {
        var info = LevelController.Planned(CityDesigns.For(city), level);
        return new Settings(level, info.totalTime, info.requiredPoints, info.swapTime, info.greyCommuters, info.powerupAvailable,
            info.swapTime == -1 ? 999f : info.swapTime, level.ToString());
    }

    /// <summary>
    /// Wins the current level without playing it. The step after setting autoWin lets the menu end
    /// the level, so that Next has a won level to leave; the last step lets the next level come up
    /// before anything is read.
    /// </summary>
    static void WinAndGoOn(GameDriver game)
    {
        game.levelMenu.autoWin = true;
        game.Step();
        game.levelMenu.OnClick_Next();
        game.Step();
    }

    [Fact]
    public void A_city_continued_after_a_restart_plays_its_level_and_the_next_as_the_straight_road_does()
    {
        const int city = 3, saved = 24;
        // Both drivers are given this directory, which is how the second finds what the first
        // stored. The GUID keeps parallel or repeated runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Settings straight;
            // The inner scope disposes the first driver before the second opens the same
            // directory, as quitting the game would.
            using (var first = new GameDriver(dir))
            {
                first.prefs.SetInt("TUTORIAL", 1);
                first.prefs.SetInt(PrefKeys.City(city), 1);
                first.Load(PrefKeys.LocationScene(city));
                // Wins levels 1 to 23, checking each against the plan, and leaves the game
                // standing at level 24 without playing it.
                for (int level = 1; level < saved; level++)
                {
                    Assert.Equal(Planned(city, level), Read(first));
                    WinAndGoOn(first);
                }
                straight = Read(first);
                Assert.Equal(Planned(city, saved), straight);
            }

            // Disposed on leaving the try block, so before the finally deletes the directory it
            // works in.
            using var second = new GameDriver(dir);
            second.Load("WorldMap");
            second.Step();
            second.driver.ClickButton("City 3");
            second.driver.ClickButton("Continue Button");
            second.StepSeconds(6.1f);
            Assert.Equal(PrefKeys.LocationScene(city), second.scene.name);
            Assert.True(second.log.Contains("FromPlayerpreff"));
            Assert.Equal(straight, Read(second));
            second.StepSeconds(4.1f);
            // Grey commuters appear only once play has started, hence the wait. A setting of -1
            // means none, so it is compared as 0.
            Assert.Equal(Math.Max(0, straight.greys), second.generator.greyCommuters.Count);

            WinAndGoOn(second);
            var next = Read(second);
            Assert.Equal(Planned(city, saved + 1), next);
            // Equality with the plan alone would accept -1 in both; this makes sure that doors
            // really do swap at level 25.
            Assert.True(next.swap > 0, $"level {saved + 1} swaps every {next.swap} s");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
