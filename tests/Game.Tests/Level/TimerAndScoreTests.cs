/*
 * Checks the countdown, the level clock, pausing and the score badge by stepping a GameDriver at
 * 60 frames a second and reading signals and texts. Play starts after a four-second countdown, so
 * tests that call Load must step past it themselves, while those that call StartLevel begin in
 * play. A pause sets the time scale to 0 and so holds both countdown and clock; PauseTimer freezes
 * the clock alone.
 */
using Engine;
using Quorvel;

namespace Game.Tests.Level;

public sealed class TimerAndScoreTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_countdown_ticks_three_times_says_go_and_starts_play_four_seconds_in()
    {
        game.Load("Location1");
        var countdown = game.Find<Text>("Countdown");
        var seen = new List<(double time, string text)>();
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            game.Step();
            // Keeps a text only when it differs from the last one, with the time it first
            // appeared, so 300 frames shrink to five entries.
            if (seen.Count == 0 || seen[^1].text != countdown.text) seen.Add((game.runtime.time.time, countdown.text));
        }
        Assert.Equal(new[] { "3", "2", "1", "GO!", "" }, seen.Select(s => s.text));
        // A change shows on the first frame at or after its second, so the times are rounded
        // before comparing.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen.Select(s => (int)Math.Round(s.time)));
        Assert.Equal(3, game.Count<CountdownTickSignal>());
        Assert.Equal(1, game.Count<CountdownGoSignal>());
        Assert.Equal(1, game.Count<GameStartedSignal>());
    }

    [Fact]
    public void The_clock_counts_whole_seconds_warns_once_and_finishes_once()
    {
        game.Load("Location1");
        int start = CityDesigns.For(1).startTime;
        var timeText = game.Find<Text>("Time Left");
        game.StepSeconds(4.0f);
        Assert.Equal(start.ToString(), timeText.text);
        // Play is now under way, and the text drops the fraction: the first moment below the full
        // time already shows one second less.
        game.StepSeconds(0.1f);
        Assert.Equal((start - 1).ToString(), timeText.text);
        // Counted from the load, this is start + 0.9 s, of which 4 s were countdown, so 3.1 s
        // remain and no warning is due. The next 0.2 s leave 2.9 s and bring it; 3.1 s more pass
        // the end.
        game.StepSeconds(start - 3.2f);
        Assert.Equal(0, game.Count<TimerLessThanThreeSignal>());
        game.StepSeconds(0.2f);
        Assert.Equal(1, game.Count<TimerLessThanThreeSignal>());
        game.StepSeconds(3.1f);
        Assert.Equal(1, game.Count<TimerFinishedSignal>());
        // A late resume from a clock freeze leaves the finished clock stopped.
        game.timer.PauseTimer(false);
        game.StepSeconds(4);
        Assert.False(game.timer.isRunning);
        Assert.Equal(1, game.Count<TimerFinishedSignal>());
    }

    [Fact]
    public void Pausing_stops_the_countdown_and_the_clock_and_the_next_level_starts_unpaused()
    {
        game.Load("Location1");
        game.StepSeconds(1.5f);
        game.driver.ClickButton("Pause Button");
        Assert.Equal(0f, game.runtime.time.timeScale);
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        // Ten seconds of frames go by while the scaled time stands still. The 1.5 s before the
        // pause and 3 s after it then make 4.5 s, just past the countdown.
        game.StepSeconds(10);
        Assert.Equal(0, game.Count<GameStartedSignal>());
        game.driver.ClickButton("Resume Button");
        game.StepSeconds(3);
        Assert.Equal(1, game.Count<GameStartedSignal>());

        // The level is left while paused, so the reload itself has to set the time scale back to
        // 1.
        game.driver.ClickButton("Pause Button");
        game.Load("Location1");
        game.Step();
        Assert.Equal(1f, game.runtime.time.timeScale);
    }

    [Fact]
    public void Escape_pauses_the_level_and_escape_again_resumes_it()
    {
        game.StartLevel();
        game.runtime.input.PressKey(Key.Escape);
        game.Step();
        Assert.Equal(0f, game.runtime.time.timeScale);
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        game.runtime.input.PressKey(Key.Escape);
        game.Step();
        Assert.Equal(1f, game.runtime.time.timeScale);
        Assert.False(game.Find<Panel>("Pause Panel").isShown);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("Escape")]
    [InlineData("focus")]
    public void Pausing_and_resuming_fifty_times_costs_the_clock_nothing(string how)
    {
        game.StartLevel();
        var pause = game.Component<PauseController>();
        var input = game.runtime.input;
        // Counts the frames that ended in play. It decides how far the unpaused game at the end is
        // stepped.
        int played = 0;
        float lastPlayed = game.timer.timeLeft;
        // A frame that ends in play is a frame of play; through a pause the clock holds what was left.
        void Frame()
        {
            game.Step();
            if (pause.paused) Assert.Equal(lastPlayed, game.timer.timeLeft);
            else (played, lastPlayed) = (played + 1, game.timer.timeLeft);
        }
        // Press and release each get a frame of their own, run through Frame so that these are
        // checked and counted too.
        void Click(string button)
        {
            input.MovePointer(game.Find<Button>(button).rectTransform.rect.center);
            input.PressPointer();
            Frame();
            input.ReleasePointer();
            Frame();
        }

        for (int round = 0; round < 50; round++)
        {
            for (int i = 0; i < 7; i++) Frame();
            switch (how)
            {
                case "button": Click("Pause Button"); break;
                case "Escape": input.PressKey(Key.Escape); Frame(); break;
                // Losing focus pauses the level, and getting it back must not resume it: the
                // assertion after the switch still expects a pause, and the Resume Button ends it.
                case "focus": input.SetFocused(false); Frame(); input.SetFocused(true); Frame(); break;
            }
            Assert.True(pause.paused);
            for (int i = 0; i < 20; i++) Frame();
            if (how == "Escape") { input.PressKey(Key.Escape); Frame(); }
            else Click("Resume Button");
            Assert.False(pause.paused);
        }
        Frame();

        // The yardstick: a second game stepped through the same number of play frames without a
        // pause. The times must be exactly equal, so even a sliver lost per pause would show after
        // fifty rounds.
        using var unpaused = new GameDriver();
        unpaused.StartLevel();
        unpaused.Step(played);
        Assert.Equal(unpaused.timer.timeLeft, game.timer.timeLeft);
        Assert.Equal(unpaused.Find<Text>("Time Left").text, game.Find<Text>("Time Left").text);
    }

    [Fact]
    public void A_clock_freeze_holds_the_time_for_three_seconds_at_most()
    {
        game.StartLevel();
        float before = game.timer.timeLeft;
        game.timer.PauseTimer(true);
        // At 2.9 s the freeze still holds. By 3.1 s the clock runs again without a call to
        // PauseTimer(false), so the freeze ends by itself.
        game.StepSeconds(2.9f);
        Assert.Equal(before, game.timer.timeLeft);
        game.StepSeconds(0.2f);
        Assert.True(game.timer.timeLeft < before);
    }

    [Fact]
    public void The_badge_shows_points_still_required_in_green_then_points_beyond_in_blue()
    {
        // From a target of 2, one wrong drop raises the badge to 3 and three right drops bring it
        // to 0, where it turns blue and signals. One more right drop shows 1 point beyond the
        // target and must not signal again.
        game.SaveContinue(1, 1, 60, 2);
        game.StartLevel();
        var text = game.Find<Text>("Required Points");
        var badge = game.Find<UIImage>("Required Badge");
        Assert.Equal("2", text.text);
        Assert.True(game.DropWrong());
        Assert.Equal("3", text.text);
        Assert.Same(game.score.textGreenSprite, badge.overrideSprite);
        for (int i = 0; i < 3; i++) Assert.True(game.DropCorrect());
        Assert.Equal("0", text.text);
        Assert.Same(game.score.textBlueSprite, badge.overrideSprite);
        Assert.Equal(1, game.Count<RequiredScoreReachedSignal>());
        Assert.True(game.DropCorrect());
        Assert.Equal("1", text.text);
        Assert.Equal(1, game.Count<RequiredScoreReachedSignal>());
    }

    [Fact]
    public void Every_tenth_correct_drop_cheers_whatever_the_wrong_drops_between()
    {
        game.StartLevel();
        for (int drop = 1; drop <= 20; drop++)
        {
            // Wrong drops come before right drops 4, 8, 12, 16 and 20. The net would end at 15,
            // but the cheers follow the count of right drops and so come at 10 and 20.
            if (drop % 4 == 0) Assert.True(game.DropWrong());
            Assert.True(game.DropCorrect());
        }
        Assert.Equal(20, game.score.GetScore());
        Assert.Equal(2, game.Count<ScoreTenMultipleSignal>());
    }
}
