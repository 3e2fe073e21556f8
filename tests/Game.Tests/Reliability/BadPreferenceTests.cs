using Engine;
using Quorvel;

namespace Game.Tests.Reliability;

/// <summary>
/// Preference values of the wrong kind or out of range, as a hand-edited or old file may hold them:
/// the game loads its scenes, logs no error and goes on with sensible values.
/// </summary>
public sealed class BadPreferenceTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    void OpenMenu()
    {
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step(2);
    }

    void AssertNoError() => Assert.DoesNotContain(game.log.lines, l => l.level == LogLevel.Error);

    AudioSource music => game.runtime.mainCamera!.GetComponent<AudioSource>()!;

    [Theory]
    [InlineData("text", 1f)]   // the wrong kind: the default
    [InlineData(7.5f, 1f)]     // above full volume
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_volume_out_of_range_or_of_another_kind_plays_at_a_volume_from_0_to_1(object stored, float heard)
    {
        if (stored is string s) game.prefs.SetString("SOUND", s);
        else game.prefs.SetFloat("SOUND", (float)stored);

        OpenMenu();

        Assert.Equal(heard, game.runtime.audio.listenerVolume);
        game.Find<Slider>("Volume Slider").value = 0.25f; // the player sets it again: a float from then on
        Assert.Equal(0.25f, game.prefs.GetFloat("SOUND"));
        Assert.Equal(0.25f, game.runtime.audio.listenerVolume);
        AssertNoError();
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void An_unknown_mute_setting_leaves_the_music_playing_in_the_menu_and_the_level(int stored)
    {
        // (What the sound toggle then does is the front-end tests' business.)
        game.prefs.SetInt("MUTESOUND", stored);
        OpenMenu();
        Assert.False(music.mute);

        game.StartLevel();
        Assert.False(music.mute);
        Assert.True(music.isPlaying);
        AssertNoError();
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void A_saved_level_below_zero_is_played_as_stored_and_the_game_goes_on(int stored)
    {
        game.SaveContinue(1, stored, 60, 8);

        game.StartLevel();

        // Stored values are used as read; only 0 asks for a fresh start.
        Assert.Equal(stored, game.assets.LevelInfo(1).currentLevel);
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Find<Text>("Level Number").text);
        Assert.True(game.DropCorrect());
        AssertNoError();
    }

    [Fact]
    public void A_saved_level_of_the_wrong_kind_starts_the_city_afresh()
    {
        game.prefs.SetInt("StartFromMain", 0);
        game.prefs.SetString("LevelOfCity1", "twelve");
        game.StartLevel();
        Assert.Equal(1, game.assets.LevelInfo(1).currentLevel);
        AssertNoError();
    }

    [Fact]
    public void Total_points_near_the_largest_integer_stay_there_when_a_level_is_won()
    {
        game.prefs.SetInt("TotalPoints", int.MaxValue - 3);
        OpenMenu();
        Assert.Equal((int.MaxValue - 3).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Find<Text>("Total Points").text);

        game.StartLevel();
        for (int i = 0; i < 6; i++) Assert.True(game.DropCorrect());
        game.levelMenu.autoWin = true;
        game.Step(2);

        Assert.Equal(1, game.Count<LevelWinSignal>());
        Assert.Equal(int.MaxValue, game.prefs.GetInt("TotalPoints"));
        AssertNoError();
    }
}
