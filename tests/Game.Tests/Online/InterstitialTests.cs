using Engine;
using Quorvel;

namespace Game.Tests.Online;

/// <summary>The test interstitial suspends the game under it, as a phone does, and the level beneath goes on once it is closed.</summary>
public sealed class InterstitialTests : IDisposable
{
    readonly GameDriver game = new(platform: RunningPlatform.Android);

    public void Dispose() => game.Dispose();

    GameObject? ad => game.runtime.scenes.kept.Find(InterstitialOverlay.ObjectName);

    /// <summary>Wins level 3 of the first city and presses Next, which asks for an ad and loads level 4.</summary>
    void WinLevelThreeAndGoOn()
    {
        game.prefs.SetInt(PrefKeys.StartFromMain, 0);
        game.prefs.SetInt(PrefKeys.ContinueFromMain, 1);
        game.prefs.SetInt(PrefKeys.LevelOfCity(1), 3);
        game.prefs.SetFloat(PrefKeys.TimeOfCity(1), 12);
        game.prefs.SetInt(PrefKeys.PointsOfCity(1), 3);
        game.StartLevel(1);
        game.levelMenu.autoWin = true;
        game.Step();
        game.driver.ClickButton("Next Button");
    }

    [Fact]
    public void The_next_level_loads_under_the_ad_and_its_countdown_clock_and_music_wait_until_the_ad_is_closed()
    {
        WinLevelThreeAndGoOn();
        Assert.Equal("Location1", game.scene.name);
        Assert.Equal(4, game.assets.LevelInfo(1).currentLevel);
        Assert.True(ad?.activeSelf, "the ad is up as the next level comes");
        Assert.True(game.runtime.suspended);
        game.driver.ClearSignals();

        double clock = game.runtime.time.time;
        float levelTime = game.assets.LevelInfo(1).totalTime;
        game.StepSeconds(20); // longer than the countdown and the old level's end delay together
        Assert.Equal(clock, game.runtime.time.time);
        Assert.Equal(0, game.Count<CountdownTickSignal>());
        Assert.Equal(0, game.Count<GameStartedSignal>());
        Assert.Equal(levelTime, game.timer.timeLeft);
        Assert.Equal("", game.Find<Text>("Countdown").text);
        Assert.True(game.runtime.audio.paused, "the level's music plays on under the ad");

        // Input goes to the ad alone: the pause button and Escape do nothing beneath it.
        game.driver.Click(game.Find<Button>("Pause Button"));
        game.runtime.input.PressKey(Key.Escape);
        game.Step();
        Assert.False(game.Find<Panel>("Pause Panel").isShown);
        Assert.True(ad!.activeSelf);

        game.driver.ClickButton(InterstitialOverlay.CloseButtonName);
        Assert.False(ad.activeSelf);
        Assert.False(game.runtime.suspended);
        Assert.False(game.runtime.audio.paused);
        Assert.Equal(1, game.Count<CountdownTickSignal>()); // "3" as soon as the game goes on
        game.StepSeconds(4.1f);
        Assert.Equal(3, game.Count<CountdownTickSignal>());
        Assert.Equal(1, game.Count<GameStartedSignal>());
        Assert.InRange(game.timer.timeLeft, levelTime - 0.2f, levelTime - 0.05f); // play began 4 s after the ad, not before
        Assert.True(game.timer.isRunning);
    }

    [Fact]
    public void A_game_suspended_by_the_ad_stays_suspended_whatever_time_scale_the_next_scene_sets()
    {
        WinLevelThreeAndGoOn();
        game.Step(); // the new level's start sets the time scale to 1
        Assert.Equal(1f, game.runtime.time.timeScale);
        Assert.True(game.runtime.suspended);
        game.Step(30);
        Assert.Equal(0f, game.runtime.time.deltaTime);
        Assert.True(game.runtime.time.unscaledDeltaTime > 0);
    }
}
