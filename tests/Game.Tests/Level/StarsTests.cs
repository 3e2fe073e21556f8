/*
 * Follows stars from the end of a level to storage and on to the screens that show them. PlayTo
 * stores a level with a chosen target, makes the drops and runs the clock out, so the margin is
 * right drops minus wrong drops minus target. Stars turns that margin into 0 to 3 stars and keeps
 * them in one string per city. The tests then read the result panel, the preferences, the map and
 * the menu, and check the reading of damaged strings and the thresholds.
 */
using Engine;
using Quorvel;
using Quorvel.Scenes;

namespace Game.Tests.Level;

/// <summary>Stars by a won level's margin: on the end panel as they land, kept at their best, on the map's cards and the menu.</summary>
public sealed class StarsTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Saving has to come first, as loading the level is what picks up the stored time and target.
    /// </summary>
    void StartAt(int city, int level, float time, int points)
    {
        game.SaveContinue(city, level, time, points);
        game.StartLevel(city);
    }

    /// <summary>Plays a level of city 1 to the given right and wrong drops and lets the clock run out.</summary>
    LevelMenuController PlayTo(int level, int target, int right, int wrong)
    {
        StartAt(1, level, time: 60, points: target);
        for (int i = 0; i < right; i++) Assert.True(game.DropCorrect());
        for (int i = 0; i < wrong; i++) Assert.True(game.DropWrong());
        // At 60 frames a second this allows 70 s for a clock of 60 s, so a level that never ends
        // fails the assertion below and doesn't hang the run.
        for (int frame = 0; frame < 70 * 60 && !game.levelMenu.hasEnded; frame++) game.Step();
        Assert.True(game.levelMenu.hasEnded);
        return game.levelMenu;
    }

    /// <summary>
    /// The rows sit on both sides of each threshold: a margin of 0 and of one below two stars earn
    /// 1, the two-star margin and one below three stars earn 2, and the three-star margin earns 3.
    /// Thresholds come from Stars.For with the same city and time that PlayTo uses.
    /// </summary>
    public static TheoryData<int, int, int> Margins()
    {
        var t = Stars.For(1, 60);
        return new TheoryData<int, int, int>
        {
            { 0, 0, 1 }, { t.two - 1, 1, 1 }, { t.two, 0, 2 }, { t.three - 1, 2, 2 }, { t.three, 1, 3 },
        };
    }

    [Theory]
    [MemberData(nameof(Margins))]
    public void A_won_level_earns_stars_by_its_margin_and_they_land_one_after_another(int margin, int wrong, int expected)
    {
        const int target = 2;
        // Adding the wrong drops to the right ones cancels them out: with a margin of 0 and none
        // wrong, 2 right drops just meet the target of 2.
        var end = PlayTo(4, target, right: target + margin + wrong, wrong: wrong);
        Assert.True(game.Find<Panel>("UIE_LevelWin").isShown);
        Assert.Equal(expected, end.starsEarned);
        Assert.Equal(expected, Stars.Best(game.prefs, 1, 4));
        // The string holds one digit per level, so level 4 is the fourth, and the levels before it
        // are filled with 0.
        Assert.Equal("000" + expected, game.prefs.GetString("StarsOfCity1"));

        var view = end.resultWin!;
        Assert.Equal(0, view.starsShown);
        // Long enough for the first star to land but not the second; the slight excess absorbs
        // frame rounding.
        game.StepSeconds(LevelResultView.FirstStarSeconds + LevelResultView.StarLandSeconds + 0.05f);
        Assert.Equal(1, view.starsShown);
        game.StepSeconds(2);
        Assert.Equal(expected, view.starsShown);
        for (int i = 0; i < Stars.Most; i++)
            Assert.Equal(i < expected ? LevelResultView.StarColor : LevelResultView.EmptyStarColor, game.Find<UIImage>($"Win Star {i + 1}").color);
        Assert.Equal($"Target {target} made: {target + margin + wrong} right \u2212 {wrong} wrong = {target + margin}", game.Find<Text>("Win Result").text);
        // The texts below stay as they were.
        Assert.Equal("Required Points: 0", game.Find<Text>("Win Required").text);
    }

    [Fact]
    public void A_lost_level_reads_as_lost_at_a_glance_and_earns_no_star()
    {
        // The loss that used to read like a win: few points required, many gained, more wrong drops.
        var end = PlayTo(3, target: 3, right: 8, wrong: 7);
        Assert.True(game.Find<Panel>("UIE_LevelLost").isShown);
        Assert.Equal(0, end.starsEarned);
        Assert.Equal("Target 3 missed: 8 right \u2212 7 wrong = 1", game.Find<Text>("Lost Result").text);
        game.StepSeconds(3);
        for (int i = 1; i <= Stars.Most; i++) Assert.Equal(LevelResultView.EmptyStarColor, game.Find<UIImage>($"Lost Star {i}").color);
        Assert.Equal("", game.prefs.GetString("StarsOfCity1"));

        // The bar: the net drops fall short of the target's mark, the wrong ones struck off after them.
        float net = game.Find<RectTransform>("Lost Bar Right").sizeDelta.X;
        float wrongFrom = game.Find<RectTransform>("Lost Bar Wrong").anchoredPosition.X;
        float wrongWidth = game.Find<RectTransform>("Lost Bar Wrong").sizeDelta.X;
        float target = game.Find<RectTransform>("Lost Bar Target").anchoredPosition.X;
        Assert.True(net > 0 && net < target, $"net {net}, target mark {target}");
        Assert.Equal(net, wrongFrom);
        // One net drop is as wide as net, so the 7 wrong drops must be seven times that, within a
        // tolerance of 1. The two parts thus share one scale.
        Assert.Equal(7f / 1f * net, wrongWidth, 1f);
    }

    [Fact]
    public void A_level_keeps_its_best_stars_and_the_map_and_menu_show_them()
    {
        var t = Stars.For(1, 60);
        // Three stars are stored before level 2 is played for only two, so a plain overwrite would
        // lower the best.
        Stars.Record(game.prefs, 1, 2, 3);
        PlayTo(2, target: 1, right: 1 + t.two, wrong: 0);
        Assert.Equal(2, game.levelMenu.starsEarned);
        Assert.Equal(3, Stars.Best(game.prefs, 1, 2));
        Stars.Record(game.prefs, 2, 1, 2);
        game.prefs.SetInt("CITY2", 1);

        game.Load("WorldMap");
        game.Step(2);
        Assert.Equal("3", game.Find<Text>("City 1 Stars").text);
        // Winning level 2 moves the city on to level 3. City 2 is open but has no stored level, so
        // its card says New, even with stars recorded.
        Assert.Equal("Level 3", game.Find<Text>("City 1 Level").text);
        Assert.Equal("2", game.Find<Text>("City 2 Stars").text);
        Assert.Equal("New", game.Find<Text>("City 2 Level").text);
        Assert.False(game.scene.Find("City 3 Progress")!.activeSelf); // a closed city shows none

        game.Load("Menu");
        game.Step(2);
        Assert.Equal("5 stars", game.Find<Text>("Total Stars").text);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("3x9-", 3)]
    [InlineData("1230", 6)]
    public void Stored_stars_are_read_digit_by_digit_and_anything_else_counts_as_none(string? stored, int total)
    {
        if (stored != null) game.prefs.SetString("StarsOfCity1", stored);
        Assert.Equal(total, Stars.Total(game.prefs));
        // Level 30 lies past the end of these strings, which must read as 0 and not fail.
        Assert.Equal(0, Stars.Best(game.prefs, 1, 30));
    }

    [Theory]
    [InlineData(1, 60f)]
    [InlineData(3, 65f)]
    [InlineData(5, 90f)]
    [InlineData(5, 0f)]
    [InlineData(2, float.NaN)]
    public void Three_stars_always_need_a_larger_margin_than_two(int city, float time)
    {
        var t = Stars.For(city, time);
        // A time of 0 or NaN must still give usable thresholds. With two at 1 or more, a margin of
        // exactly 0 earns one star, as checked next.
        Assert.True(t.two >= 1 && t.three > t.two, $"{t}");
        Assert.Equal(1, Stars.Earned(0, t));
        Assert.Equal(0, Stars.Earned(-1, t));
    }
}
