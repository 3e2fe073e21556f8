/*
 * Follows the player out of a level, by the end panels, by the pause menu, by keyboard and by loss
 * of window focus, and checks that only a win moves the stored progress. StartAt stores a level's
 * state and loads it, WinNow forces the win panel up, and Played captures the level's settings so
 * that two routes can be compared. ContinueFromMap goes the long way round through the world map,
 * which shows whether the stored preferences alone bring back the same level. The pause works
 * through the time scale, 0 while paused and 1 otherwise, so tests check that along with the
 * panels.
 */
using Engine;
using Quorvel;

namespace Game.Tests.Level;

/// <summary>The way through a level's end and its pause: a win counts however the player leaves, and the pause leads out.</summary>
public sealed class LevelFlowTests : IDisposable
{
    /// <summary>
    /// Replaced halfway through the test that compares two separate games, so it cannot be
    /// readonly.
    /// </summary>
    GameDriver game = new();

    public void Dispose() => game.Dispose();

    void StartAt(int city, int level, float time = 12, int points = 3)
    {
        game.SaveContinue(city, level, time, points);
        game.StartLevel(city);
    }

    void WinNow()
    {
        // The flag is acted on in the next frame, hence the step before the panel is checked.
        game.levelMenu.autoWin = true;
        game.Step();
        Assert.True(game.Find<Panel>("UIE_LevelWin").isShown);
    }

    (int level, float time, int points, float swap, int greys) Played(int city)
    {
        // A tuple compares by value, so one Assert.Equal covers the level number, time, target,
        // swap time and grey commuters together.
        var i = game.assets.LevelInfo(city);
        return (i.currentLevel, i.totalTime, i.requiredPoints, i.swapTime, i.greyCommuters);
    }

    /// <summary>Continues city 1 from the world map, as a player does: its card, "Continue", the wait.</summary>
    void ContinueFromMap()
    {
        game.Load("WorldMap");
        game.Step(2);
        game.driver.ClickButton("City 1");
        game.driver.ClickButton("Continue Button");
        // Long enough for the wait for the train to end by itself; Board Now, tested further down,
        // cuts it short.
        game.StepSeconds(6.5f);
        Assert.Equal("Location1", game.scene.name);
    }

    [Theory]
    [InlineData("Win Map Button")]
    [InlineData("Win Menu Button")]
    public void A_won_level_left_by_map_or_menu_continues_at_the_next_level_as_next_would(string button)
    {
        // Level 5 wins into level 6 of city 1, where swapping starts and the target grows.
        StartAt(1, 5, time: 60, points: 6);
        // The first game takes the Next button and serves as the reference for the second, which
        // leaves by another way.
        WinNow();
        game.driver.ClickButton("Next Button");
        game.Step();
        var next = Played(1);
        Assert.Equal(6, next.level);

        // The second game starts from the same stored state in a new driver, so nothing held in
        // memory by the first can make the results agree.
        game.Dispose();
        game = new GameDriver();
        StartAt(1, 5, time: 60, points: 6);
        WinNow();
        // Checked before any button is pressed: the win itself must store the next level, its
        // target and its time, or leaving by map or menu would lose them.
        Assert.Equal(6, game.prefs.GetInt("LevelOfCity1"));
        Assert.Equal(next.points, game.prefs.GetInt("PointsOfCity1"));
        Assert.Equal(next.time, game.prefs.GetFloat("TimeOfCity1"));
        game.driver.ClickButton(button);
        game.Step(2);
        ContinueFromMap();
        Assert.Equal(next, Played(1));
    }

    [Fact]
    public void Winning_the_last_level_opens_the_next_city_even_when_the_player_goes_to_the_menu()
    {
        // Level 25 is the city's last, and Next is not pressed here, so the unlocking of city 3
        // has to come from the win.
        StartAt(2, 25);
        WinNow();
        game.driver.ClickButton("Win Menu Button");
        game.Step();
        Assert.Equal("Menu", game.scene.name);
        Assert.Equal(1, game.prefs.GetInt("CITY3"));
        Assert.Equal(26, game.prefs.GetInt("LevelOfCity2"));
    }

    [Fact]
    public void A_lost_level_left_by_the_menu_stores_no_progress()
    {
        StartAt(1, 4, time: 6, points: 40);
        // 6 seconds of play and the 4-second delay end at 10, so the lost panel is up by now.
        game.StepSeconds(12);
        Assert.True(game.Find<Panel>("UIE_LevelLost").isShown);
        game.driver.ClickButton("Lost Menu Button");
        game.Step();
        Assert.Equal(4, game.prefs.GetInt("LevelOfCity1"));
        Assert.Equal(40, game.prefs.GetInt("PointsOfCity1"));
        Assert.Equal("", game.prefs.GetString("StarsOfCity1"));
    }

    [Theory]
    [InlineData("Pause Restart Button", "Location1", "Restart")]
    [InlineData("Pause Map Button", "WorldMap", "Leave")]
    [InlineData("Pause Menu Button", "Menu", "Leave")]
    public void The_pause_leads_out_of_a_level_after_a_confirmation_and_the_level_counts_for_nothing(string button, string scene, string confirm)
    {
        // Level 2 reached by winning level 1, so a careless restart would step the level up again.
        StartAt(1, 1, time: 30, points: 2);
        WinNow();
        game.driver.ClickButton("Next Button");
        game.StepSeconds(4.5f);
        // Taken before the drop below, as is the total, so that the point scored in the abandoned
        // level would show up as a difference.
        var before = Played(1);
        int total = game.prefs.GetInt("TotalPoints");
        Assert.True(game.DropCorrect());
        game.Step(10);

        game.driver.ClickButton("Pause Button");
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        game.driver.ClickButton(button);
        Assert.True(game.Find<Panel>("Leave Panel").isShown);
        Assert.False(game.Find<Panel>("Pause Panel").isShown);
        Assert.Contains("neither won nor lost", game.Find<Text>("Leave Body").text);
        Assert.Equal(confirm, game.Find<Text>("Leave Button Label").text);
        // Staying leads back to the pause panel and not into play, so the time scale is still 0.
        game.driver.ClickButton("Stay Button");
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        Assert.Equal("Location1", game.scene.name);
        Assert.Equal(0f, game.runtime.time.timeScale);

        game.driver.ClickButton(button);
        game.driver.ClickButton("Leave Button");
        game.Step(3);
        Assert.Equal(scene, game.scene.name);
        Assert.Equal(1f, game.runtime.time.timeScale);
        // The count covers the driver's whole life, so 1 means that leaving level 2 raised no
        // further win.
        Assert.Equal(1, game.Count<LevelWinSignal>()); // level 1's only
        Assert.Equal(0, game.Count<LevelLostSignal>());
        Assert.Equal(total, game.prefs.GetInt("TotalPoints"));
        Assert.Equal(2, game.prefs.GetInt("LevelOfCity1"));

        // Restart has already loaded the level again; from the map or the menu it must first be
        // continued from the stored preferences.
        if (scene != "Location1") ContinueFromMap();
        Assert.Equal(before, Played(1));
    }

    [Fact]
    public void The_pause_and_its_ways_out_answer_the_keyboard_and_so_the_pad()
    {
        StartAt(1, 3);
        void Press(Key key)
        {
            // The key is only handed to the input here; the two frames after it let the game react
            // and the focus move.
            game.runtime.input.PressKey(key);
            game.Step(2);
        }
        string? Focused() => game.runtime.events.keyboard.focused?.name;

        Press(Key.Escape); // the pad's Start and B
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        Assert.Equal("Resume Button", Focused());
        // Filled after each press, so it begins with the button below Resume, which had the focus
        // when the panel opened.
        var order = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            Press(Key.Down); // the pad's d-pad and stick
            order.Add(Focused());
        }
        Assert.Equal(new[] { "Pause Restart Button", "Pause Map Button", "Pause Menu Button" }, order);
        Press(Key.Enter); // the pad's A
        Assert.True(game.Find<Panel>("Leave Panel").isShown);
        Press(Key.Escape); // stays
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        Press(Key.Escape); // resumes
        Assert.False(game.Find<Panel>("Pause Panel").isShown);
        Assert.Equal(1f, game.runtime.time.timeScale);

        // Escape opens the pause on Resume, one Down reaches Restart, and Enter asks for
        // confirmation.
        Press(Key.Escape);
        Press(Key.Down);
        Press(Key.Enter);
        Assert.Equal("Stay Button", Focused()); // a stray second press stays
        Press(Key.Left);
        Assert.Equal("Leave Button", Focused());
        Press(Key.Enter);
        game.Step(2);
        Assert.Equal("Location1", game.scene.name);
        Assert.False(game.Find<Panel>("Pause Panel").isShown);
        Assert.Equal(3, game.assets.LevelInfo(1).currentLevel);
    }

    [Fact]
    public void Losing_the_focus_pauses_a_level_in_play_and_its_music_and_coming_back_does_not_resume()
    {
        StartAt(1, 3, time: 30);
        var music = game.runtime.mainCamera!.GetComponent<AudioSource>()!;
        // Read before the focus is lost; the ten seconds stepped below must leave the clock's text
        // unchanged.
        var clock = game.Find<Text>("Time Left").text;
        game.runtime.input.SetFocused(false);
        game.Step();
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        Assert.Equal(0f, game.runtime.time.timeScale);
        Assert.True(music.isPaused);
        game.StepSeconds(5);
        game.runtime.input.SetFocused(true);
        game.StepSeconds(5);
        // Regaining the focus is not enough: the panel stays until the player presses Resume.
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        Assert.Equal(clock, game.Find<Text>("Time Left").text);
        Assert.Contains(game.log.lines, l => l.text.Contains("Window lost focus"));

        game.driver.ClickButton("Resume Button");
        Assert.False(music.isPaused);
        Assert.Equal(1f, game.runtime.time.timeScale);
    }

    [Fact]
    public void Losing_the_focus_on_the_end_panel_changes_nothing()
    {
        StartAt(1, 3);
        WinNow();
        // The level is already over, so there is no play to pause, and time has to run on behind
        // the win panel.
        game.runtime.input.SetFocused(false);
        game.Step();
        Assert.False(game.Find<Panel>("Pause Panel").isShown);
        Assert.Equal(1f, game.runtime.time.timeScale);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Enter")]
    public void Welcome_back_names_the_city_and_level_and_the_wait_for_the_train_can_be_skipped(string how)
    {
        // Written directly instead of by SaveContinue, because the map's own Continue button is
        // what should start the level here.
        game.prefs.SetInt("TUTORIAL", 1);
        game.prefs.SetInt("StartCity1", 1);
        game.prefs.SetInt("LevelOfCity1", 7);
        game.Load("WorldMap");
        game.Step(2);
        game.driver.ClickButton("City 1");
        Assert.Equal("Go on at level 7 of Northbridge,\nor start it over at level 1.", game.Find<Text>("Continue Body").text);
        game.driver.ClickButton("Continue Button");
        game.Step(2);
        Assert.True(game.Find<Panel>("UIE_Loading").isShown);
        if (how == "click") game.driver.ClickButton("Board Now Button");
        else
        {
            // The button already has the focus when the loading panel shows, so Enter alone
            // presses it.
            Assert.Equal("Board Now Button", game.runtime.events.keyboard.focused?.name);
            game.runtime.input.PressKey(Key.Enter);
        }
        // Three frames are far less than the 6.5 seconds ContinueFromMap waits, so arriving in the
        // level proves that the wait was skipped.
        game.Step(3);
        Assert.Equal("Location1", game.scene.name);
        Assert.Equal(7, game.assets.LevelInfo(1).currentLevel);
    }
}
