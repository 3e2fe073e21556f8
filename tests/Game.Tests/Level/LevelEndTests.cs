/*
 * Plays real levels to their end through GameDriver and checks what the end leaves behind: the
 * signals raised, the panel texts, the stored preferences and the level that the Next button leads
 * to. A test calls StartAt first, which stores the level's state and then loads it past the
 * countdown. It ends the level either by letting the time run out, where the result comes four
 * seconds later, or by setting autoWin and stepping one frame. Signal counts add up over the whole
 * life of the driver, so a second win in one test counts as 2.
 */
using Engine;
using Quorvel;

namespace Game.Tests.Level;

public sealed class LevelEndTests : IDisposable
{
    /// <summary>
    /// Not readonly, because StartAt replaces it for another platform; Dispose then releases
    /// whichever driver is current.
    /// </summary>
    GameDriver game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Starts a level of <paramref name="city"/> at <paramref name="level"/> with a short time and few points.</summary>
    void StartAt(int city, int level, float time = 12, int points = 3, RunningPlatform platform = RunningPlatform.Desktop)
    {
        if (platform != RunningPlatform.Desktop)
        {
            // The platform is fixed when a driver is built, so a new one is needed. Anything a
            // test set on the old game before StartAt is lost.
            game.Dispose();
            game = new GameDriver(platform: platform);
        }
        // Must come before StartLevel, which loads the scene that reads these values.
        game.SaveContinue(city, level, time, points);
        game.StartLevel(city);
    }

    void PlayOut(float seconds) => game.StepSeconds(seconds);

    string Text(string name) => game.Find<Text>(name).text;

    [Fact]
    public void A_level_played_to_the_required_points_is_won_four_seconds_after_the_time_runs_out()
    {
        StartAt(1, 2, time: 12, points: 3);
        for (int i = 0; i < 4; i++) Assert.True(game.DropCorrect());
        Assert.True(game.DropWrong());
        // Set after the start and before the end, so that the win has a known sum to add to: 10 +
        // 4 gained = 14 below, while the panel's total shows only this run's 4.
        game.prefs.SetInt("TotalPoints", 10);
        while (game.Count<TimerFinishedSignal>() == 0) game.Step();
        // 3.9 and then 0.2 seconds bracket the four-second delay: no win yet at 3.9, exactly one
        // by 4.1.
        game.StepSeconds(3.9f);
        Assert.Equal(0, game.Count<LevelWinSignal>());
        game.StepSeconds(0.2f);
        Assert.Equal(1, game.Count<LevelWinSignal>());
        Assert.True(game.Find<Panel>("UIE_LevelWin").isShown);
        Assert.True(game.Find<Panel>("UIE_Fade").isShown);
        Assert.Equal("LEVEL 2 CLEARED!!", Text("Win Title"));
        // What is still required: 3 at the start, less 4 correct drops, plus 1 for the wrong one,
        // gives 0, which is enough to win.
        Assert.Equal("Required Points: 0", Text("Win Required"));
        Assert.Equal("Gained Points: 4", Text("Win Gained"));
        // 4 gained points over the level's 12 seconds are 0.33 a second.
        Assert.Equal("Drop Speed: 0.33 comm./sec", Text("Win Drop Speed"));
        Assert.Equal("Total Points: 4", Text("Win Total"));
        Assert.Equal(14, game.prefs.GetInt("TotalPoints"));
        Assert.True(game.assets.LevelInfo(1).increment);
        Assert.True(game.Find<Train>("Train").GetComponent<Animator>()!.GetBool("TrainOut"));
    }

    [Fact]
    public void Wrong_drops_without_a_correct_one_lose_and_the_panel_shows_what_was_missing()
    {
        StartAt(1, 2, time: 8, points: 3);
        Assert.True(game.DropWrong());
        Assert.True(game.DropWrong());
        game.prefs.SetInt("TotalPoints", 25);
        // Outlasts the 8 seconds of play and the 4 seconds before the result, with one to spare.
        PlayOut(13);
        Assert.Equal(1, game.Count<LevelLostSignal>());
        Assert.Equal("LEVEL 2 FAILED!", Text("Lost Title"));
        // The 3 required at the start plus one for each of the two wrong drops.
        Assert.Equal("Required Points: 5", Text("Lost Required"));
        Assert.Equal("Gained Points: 0", Text("Lost Gained"));
        Assert.Equal("Drop Speed: 0.00 comm./sec", Text("Lost Drop Speed"));
        Assert.Equal("Total Points: 25", Text("Lost Total"));
        Assert.Equal(25, game.prefs.GetInt("TotalPoints"));
        Assert.False(game.assets.LevelInfo(1).increment);
    }

    [Fact]
    public void Winning_two_levels_in_one_run_adds_their_scores_as_city_points()
    {
        StartAt(3, 1, time: 8, points: 1);
        Assert.True(game.DropCorrect());
        Assert.True(game.DropCorrect());
        PlayOut(13);
        game.driver.ClickButton("Next Button");
        game.Step();
        Assert.Equal(2, game.assets.LevelInfo(3).currentLevel);
        game.StepSeconds(4.1f);
        // Stops at a score of exactly 3 for the sum below; the limit of 30 tries keeps a level
        // without matching commuters from looping forever.
        for (int i = 0; i < 30 && game.score.GetScore() < 3; i++) game.DropCorrect();
        game.levelMenu.autoWin = true;
        game.Step();
        Assert.Equal(2, game.Count<LevelWinSignal>());
        // 2 points from the first level and 3 from the second.
        Assert.Equal("Total Points: 5", Text("Win Total"));
    }

    [Fact]
    public void Forcing_a_win_ends_at_once_and_the_time_running_out_does_not_end_again()
    {
        // Nothing is dropped against a target of 50, so only the forced win can win this level.
        StartAt(1, 2, time: 6, points: 50);
        game.levelMenu.autoWin = true;
        game.Step();
        Assert.Equal(1, game.Count<LevelWinSignal>());
        // Passes 6 seconds of play and the 4-second delay, when a second ending would have shown
        // itself.
        PlayOut(12);
        Assert.Equal(1, game.Count<LevelWinSignal>());
        Assert.Equal(0, game.Count<LevelLostSignal>());
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(6, true)]
    public void Next_after_every_third_level_asks_for_an_ad_and_loads_the_next_level(int level, bool ad)
    {
        // Android, because the desktop never sets the ad service up.
        StartAt(1, level, platform: RunningPlatform.Android);
        game.levelMenu.autoWin = true;
        game.Step();
        game.driver.ClickButton("Next Button");
        Assert.Equal(level + 1, game.prefs.GetInt("LevelOfCity1"));
        Assert.Equal("Location1", game.scene.name);
        Assert.Equal(level + 1, game.assets.LevelInfo(1).currentLevel);
        game.StepSeconds(1.5f);
        Assert.Equal(ad ? 1 : 0, game.ads.adsShown);
        // An overlay that was never created gives null, which counts as not active.
        Assert.Equal(ad, game.runtime.scenes.kept.Find(InterstitialOverlay.ObjectName)?.activeSelf ?? false);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Next_at_the_largest_level_number_stays_there_and_plays_it_again(int city)
    {
        // One more than int.MaxValue would wrap to a negative level, so Next has to leave the
        // number, the time and the target as they were.
        StartAt(city, int.MaxValue, time: 12, points: 3);
        game.levelMenu.autoWin = true;
        game.Step();
        game.driver.ClickButton("Next Button");
        Assert.Equal(int.MaxValue, game.prefs.GetInt($"LevelOfCity{city}"));
        Assert.Equal($"Location{city}", game.scene.name);
        var info = game.assets.LevelInfo(city);
        Assert.Equal((int.MaxValue, 12f, 3), (info.currentLevel, info.totalTime, info.requiredPoints));
        Assert.Equal("2147483647", Text("Level Number"));
    }

    [Fact]
    public void On_the_desktop_the_ad_service_is_never_set_up_and_a_requested_ad_ends_at_once_without_waiting()
    {
        // Level 3 is one that asks for an ad on Android, so here only the platform makes the
        // difference.
        StartAt(1, 3);
        game.levelMenu.autoWin = true;
        game.Step();
        game.driver.ClickButton("Next Button");
        game.StepSeconds(3);
        Assert.False(game.ads.isInitialized);
        Assert.Equal(0, game.ads.adsShown);
        Assert.Equal(0, AdsInitialize.instance!.waitingRoutines);
    }

    [Theory]
    [InlineData(2, "CITY3", "UIE_NextLevel")]
    [InlineData(5, null, "UIE_Finished")]
    public void Next_after_level_25_completes_the_city(int city, string? unlocked, string panel)
    {
        StartAt(city, 25);
        game.levelMenu.autoWin = true;
        game.Step();
        game.driver.ClickButton("Next Button");
        game.Step();
        // The progress moves to level 26 although the scene stays and shows the city's closing
        // panel instead of loading it.
        Assert.Equal(26, game.prefs.GetInt($"LevelOfCity{city}"));
        Assert.Equal($"Location{city}", game.scene.name);
        Assert.True(game.Find<Panel>(panel).isShown);
        Assert.False(game.Find<Panel>("UIE_LevelWin").isShown);
        Assert.False(game.Find<Panel>("UIE_Fade").isShown);
        if (unlocked != null) Assert.Equal(1, game.prefs.GetInt(unlocked));
        // City 5 is the last, so finishing it must not write a key for a sixth; the row for city 2
        // checks the same.
        Assert.False(game.prefs.HasKey("CITY6"));
    }

    [Fact]
    public void Playing_on_after_a_finished_city_goes_to_level_26()
    {
        StartAt(2, 25);
        game.levelMenu.autoWin = true;
        game.Step();
        game.driver.ClickButton("Next Button");
        game.driver.ClickButton("Play On Button");
        game.Step();
        Assert.Equal(26, game.assets.LevelInfo(2).currentLevel);
    }
}
