/*
 * Tests the menu, the world map and the tutorial through a whole game run by GameDriver. Each test
 * sets stored preferences first, because the scenes read them as they open, then loads a scene,
 * steps it and clicks controls by name. Results are read from the panels, the scene name, the
 * preferences, the log and the recorded ad messages. Where timing matters, a test checks just
 * before and just after the moment, so the step lengths belong to what is tested.
 */
using Engine;
using Quorvel;

namespace Game.Tests.Frontend;

public sealed class FrontEndTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    Panel Panel(string name) => game.Find<Panel>(name);

    [Fact]
    public void A_fresh_installation_goes_from_the_menu_through_consent_map_and_tutorial_to_level_one()
    {
        game.Load("Menu");
        game.Step();
        // The test stored nothing, so the game itself has put full volume into the preferences.
        Assert.Equal(1f, game.prefs.GetFloat("SOUND"));
        Assert.Equal(1f, game.runtime.audio.listenerVolume);
        Assert.Equal("0", game.Find<Text>("Total Points").text);
        Assert.True(Panel("UIE_Fade").isShown);
        Assert.True(Panel("UIE_Consent").isShown);
        Assert.False(game.runtime.mainCamera!.GetComponent<AudioSource>()!.mute);
        Assert.True(game.Find<Toggle>("Sound Toggle").isOn);
        // Single also fails on a second "gdpr" message, and the message has gone out before any
        // consent button is clicked.
        Assert.Equal("true", game.ads.metaDataReceived.Single(m => m.category == "gdpr").values["consent"]);

        game.driver.ClickButton("Consent Agree Button");
        // The first agreement is stored at once, before the ad dialog that follows it is answered.
        Assert.Equal(1, game.prefs.GetInt("CONSENTTAKEN"));
        Assert.True(Panel("UIE_AdConsent").isShown);
        game.driver.ClickButton("Ad Consent Agree Button");
        Assert.False(Panel("UIE_AdConsent").isShown);
        Assert.False(Panel("UIE_Fade").isShown);

        game.driver.ClickButton("Play Button");
        Assert.Equal("WorldMap", game.scene.name);
        var map = game.Component<WorldMapController>();
        game.Step();
        Assert.Equal(1, map.location);
        // An enabled entry marks a closed city, so false in the first place means that only city 1
        // is open.
        Assert.Equal(new[] { false, true, true, true, true }, map.buttonColors.Select(o => o.enabled));

        game.driver.ClickButton("City 2");
        Assert.True(Panel("UIE_locked").isShown);
        game.driver.ClickButton("Locked Close");
        game.driver.ClickButton("City 1");
        Assert.True(Panel("UIE_SureStart").isShown);
        game.driver.ClickButton("Start Button");
        // With no TUTORIAL preference stored, starting a city leads to the tutorial first; the
        // tests that store it go straight to the city.
        Assert.Equal("DragAndDrop", game.scene.name);
        Assert.Equal(1, game.prefs.GetInt("StartFromMain"));

        game.StepSeconds(1);
        game.driver.ClickButton("Tutorial Play Button");
        Assert.Equal("Location1", game.scene.name);
        Assert.Equal(1, game.prefs.GetInt("TUTORIAL"));
        Assert.Equal(1, game.assets.LevelInfo(1).currentLevel);
    }

    [Fact]
    public void Consent_given_before_is_not_asked_again()
    {
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step();
        Assert.False(Panel("UIE_Consent").isShown);
        Assert.False(Panel("UIE_Fade").isShown);
        // Skipping the dialogs does not skip the ad message: exactly one is still sent.
        Assert.Single(game.ads.metaDataReceived);
    }

    [Fact]
    public void A_saved_volume_is_applied_and_shown_and_the_slider_sets_and_saves_a_new_one()
    {
        game.prefs.SetFloat("SOUND", 0.3f);
        game.Load("Menu");
        game.Step();
        Assert.Equal(0.3f, game.runtime.audio.listenerVolume);
        var slider = game.Find<Slider>("Volume Slider");
        Assert.Equal(0.3f, slider.value);
        Assert.Equal(0.3f, game.prefs.GetFloat("SOUND")); // showing it wrote nothing new
        slider.value = 0.6f;
        Assert.Equal(0.6f, game.runtime.audio.listenerVolume);
        Assert.Equal(0.6f, game.prefs.GetFloat("SOUND"));
    }

    /// <summary>
    /// Stored 0 is sound on and 1 is muted, and a click swaps them: 0 becomes 1 and the music goes
    /// silent. Any other value, here 2, is left as it is and the mute does not change; the third
    /// argument is not looked at in that row.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(2, 2, false)]
    public void The_sound_toggle_flips_the_music_mute(int stored, int after, bool mutedAfter)
    {
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.prefs.SetInt("MUTESOUND", stored);
        game.Load("Menu");
        game.Step();
        var toggle = game.Find<Toggle>("Sound Toggle");
        var music = game.runtime.mainCamera!.GetComponent<AudioSource>()!;
        if (stored != 2) Assert.Equal(stored == 0, toggle.isOn);
        // Read before the click, because for a stored 2 the only claim is that the click changes
        // nothing.
        bool mutedBefore = music.mute;
        game.driver.Click(toggle);
        Assert.Equal(after, game.prefs.GetInt("MUTESOUND"));
        if (stored == 2) Assert.Equal(mutedBefore, music.mute);
        else
        {
            Assert.Equal(mutedAfter, music.mute);
            Assert.Equal(!mutedAfter, toggle.isOn);
            // The volume slider dims while the sound is off.
            var sliderImages = game.Find<Slider>("Volume Slider").gameObject.GetComponentsInChildren<UIImage>();
            // Assert.All passes on an empty list, so without this line a slider with no images
            // would count as dimmed.
            Assert.NotEmpty(sliderImages);
            Assert.All(sliderImages, i => Assert.Equal(mutedAfter, i.color.a < 0.5f));
        }
    }

    /// <summary>
    /// The two values sit on either side of the edge: 0.05 equals the threshold and hides the fill,
    /// 0.06 is just above it and shows it.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.06f, true)]
    public void The_slider_fill_hides_at_or_below_its_threshold(float value, bool shown)
    {
        game.Load("Menu");
        var filler = game.Find<SliderFiller>("Volume Slider");
        // Set here so that the cases do not depend on the threshold the scene comes with.
        filler.threshold = 0.05f;
        game.Step();
        game.Find<Slider>("Volume Slider").value = value;
        game.Step();
        Assert.Equal(shown, game.scene.Find("Fill")!.activeSelf);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_says_so_on_screen_for_a_few_seconds()
    {
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step();
        var notice = game.scene.Find("Link Failed Notice")!;
        Assert.False(notice.activeSelf);
        game.Component<MenuController>().OnClick_Link("file:///etc/passwd"); // refused, like a machine without a browser
        Assert.True(notice.activeSelf);
        // Half a second short of the limit the notice is still up; the further second below ends
        // half a second past it.
        game.StepSeconds(MenuController.LinkFailedNoticeSeconds - 0.5f);
        Assert.True(notice.activeSelf);
        game.StepSeconds(1f);
        Assert.False(notice.activeSelf);
    }

    [Fact]
    public void The_quit_dialog_quits_only_when_confirmed_and_the_link_opens_the_set_address()
    {
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step();
        game.driver.ClickButton("Link Button");
        // Compares the whole list, so a second opening or another address would fail too.
        Assert.Equal(new[] { new GameSettings().linkUrl }, game.driver.openedUrls);
        game.driver.ClickButton("Quit Button");
        Assert.True(Panel("Quit Dialog").isShown);
        game.driver.ClickButton("Quit No Button");
        Assert.False(game.runtime.quitRequested);
        game.driver.ClickButton("Quit Button");
        game.driver.ClickButton("Quit Yes Button");
        Assert.True(game.runtime.quitRequested);
    }

    [Fact]
    public void A_city_opens_by_its_own_key_and_the_highest_open_city_is_remembered()
    {
        // The stored value is 0 and the city still opens, so having the key is what counts. City 2
        // has no key and stays closed although a later city is open.
        game.prefs.SetInt("CITY3", 0);
        game.Load("WorldMap");
        game.Step();
        var map = game.Component<WorldMapController>();
        Assert.Equal(new[] { false, true, false, true, true }, map.buttonColors.Select(o => o.enabled));
        Assert.Equal(3, map.location);
        Assert.True(game.log.Contains("CITY3"));
    }

    [Fact]
    public void Continuing_a_started_city_after_a_restart_of_the_game_restores_its_level_time_and_points()
    {
        // A fresh folder for each run keeps the preferences of one run out of another.
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first game must be disposed before the second starts on the same folder, as
            // closing and restarting the game would do; hence the inner block.
            using (var first = new GameDriver(dir))
            {
                first.prefs.SetInt("TUTORIAL", 1);
                first.prefs.SetInt("StartCity1", 1);
                first.prefs.SetInt("LevelOfCity1", 9);
                first.prefs.SetFloat("TimeOfCity1", 65);
                first.prefs.SetInt("PointsOfCity1", 16);
                // Stored as 0 so that the 1 found after the click on the city can only come from
                // that click.
                first.prefs.SetInt("StartFromMain", 0);
            }
            // Declared inside the try, so it is disposed before the finally block deletes the
            // folder it works in.
            using var second = new GameDriver(dir);
            second.Load("WorldMap");
            second.Step();
            second.driver.ClickButton("City 1");
            Assert.Equal(1, second.prefs.GetInt("StartFromMain"));
            Assert.True(second.Find<Panel>("UIE_SureStartAnContinue").isShown);
            second.driver.ClickButton("Continue Button");
            // Continuing sets one flag and clears the other, which the click on the city had set.
            Assert.Equal((1, 0), (second.prefs.GetInt("ContinueFromMain"), second.prefs.GetInt("StartFromMain")));
            Assert.True(second.Find<Panel>("UIE_Loading").isShown);
            // The loading panel holds the map for about six seconds: at 5.9 the map is still
            // there, and 0.2 later the city has opened.
            second.StepSeconds(5.9f);
            Assert.Equal("WorldMap", second.scene.name);
            second.StepSeconds(0.2f);
            Assert.Equal("Location1", second.scene.name);
            // The stored level, time and points are read back from the city's level info, where
            // the level takes them from.
            var info = second.assets.LevelInfo(1);
            Assert.Equal((9, 65f, 16), (info.currentLevel, info.totalTime, info.requiredPoints));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Starting_over_a_started_city_begins_at_level_one()
    {
        game.prefs.SetInt("TUTORIAL", 1);
        game.prefs.SetInt("StartCity1", 1);
        // A saved level other than 1, so that continuing by mistake would show up as 9.
        game.prefs.SetInt("LevelOfCity1", 9);
        game.Load("WorldMap");
        game.Step();
        game.driver.ClickButton("City 1");
        game.driver.ClickButton("Start Over Button");
        // Just longer than the six seconds of the loading panel.
        game.StepSeconds(6.2f);
        Assert.Equal(1, game.assets.LevelInfo(1).currentLevel);
    }

    [Fact]
    public void The_map_uploads_the_total_points_half_a_second_after_it_opens_and_logs_a_failure()
    {
        // No back-end is configured in this game, so the upload has to fail, and the logged error
        // reveals when it was tried: not by 0.45 seconds, but by 0.55.
        game.Load("WorldMap");
        game.StepSeconds(0.45f);
        Assert.DoesNotContain(game.log.lines, l => l.level == LogLevel.Error && l.text.Contains("Back-end"));
        game.StepSeconds(0.1f);
        Assert.Contains(game.log.lines, l => l.level == LogLevel.Error && l.text.Contains("Back-end not configured"));
    }

    [Fact]
    public void The_tutorial_loops_its_demonstration_every_five_seconds()
    {
        game.prefs.SetInt("TUTORIAL", 1);
        // Time is stopped beforehand to prove that the scene starts it again; the demonstration
        // would stand still otherwise.
        game.runtime.time.timeScale = 0;
        game.Load("DragAndDrop");
        var tutorial = game.Component<TutorialController>();
        // Both places are noted before the first step, because the demonstration moves the
        // commuter away from its start.
        var start = tutorial.commuter.transform.position;
        var door = tutorial.targetDoor.transform.position;
        game.Step();
        Assert.Equal(1f, game.runtime.time.timeScale);
        Assert.True(tutorial.commuter.activeSelf);
        // In the first second only the hand moves: it reaches the commuter, who has not left the
        // start.
        game.StepSeconds(0.95f);
        Assert.Equal(start, tutorial.commuter.transform.position);
        Assert.True(System.Numerics.Vector3.Distance(tutorial.hand!.transform.position, start) < 0.05f);
        // A little over four seconds in, the commuter has been carried to the door and hidden
        // there.
        game.StepSeconds(3.1f);
        Assert.False(tutorial.commuter.activeSelf);
        Assert.True(System.Numerics.Vector3.Distance(tutorial.commuter.transform.position, door) < 0.01f);
        // Just past five seconds the next round has begun, with the commuter visible at its start
        // again.
        game.StepSeconds(1);
        Assert.True(tutorial.commuter.activeSelf);
        Assert.Equal(start, tutorial.commuter.transform.position);
        Assert.Equal(2, game.log.Count("DragAndDropOnDoor"));
        game.driver.ClickButton("Tutorial Play Button");
        // Opened on its own, the tutorial leads to the map; reached by starting a city, as in the
        // fresh installation test, it leads on into that city.
        Assert.Equal("WorldMap", game.scene.name);
    }
}
