/*
 * Plays whole levels with simulated players and holds the results to the promised difficulty
 * curve. The tests hand a city, a level, a PlayerProfile and a seed to LevelRun.Play and judge the
 * LevelResult that comes back, with no GameDriver involved. The other tests rest on what the
 * repeatability test checks, that equal arguments give an equal result. A change to level tuning
 * or to the player model can therefore turn them from pass to fail.
 */
using PlayerModel;
using Quorvel;

namespace Game.Tests.Level;

/// <summary>
/// The guarantees of the cities' design, held with the player model on fixed seeds: a new player
/// wins the first levels of the first city, a casual one the first two cities and the start of the
/// third, a practised one the fourth city to its end, and the very last level leaves a practised
/// player only a little to spare. The full picture, on more seeds and every level, is the balance
/// report (docs/balance.md).
/// </summary>
public sealed class BalanceTests
{
    static readonly int[] Seeds = { 1, 2, 3 };

    public static TheoryData<string, int, int> Wins => new()
    {
        { "new", 1, 1 }, { "new", 1, 5 }, { "new", 1, 10 },
        { "casual", 1, 25 }, { "casual", 2, 10 }, { "casual", 2, 25 }, { "casual", 3, 10 },
        { "practised", 3, 25 }, { "practised", 4, 10 }, { "practised", 4, 25 },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_player_wins_the_levels_meant_for_them(string profile, int city, int level)
    {
        // Single throws when no profile, or more than one, has this name, so a misspelt row in
        // Wins fails instead of testing nothing.
        var player = PlayerProfile.All.Single(p => p.name == profile);
        foreach (int seed in Seeds)
        {
            var run = LevelRun.Play(city, level, player, seed);
            Assert.True(run.won, $"{profile}, city {city} level {level} seed {seed}: margin {run.margin} ({run.correct} right, {run.wrong} wrong, target {run.target})");
        }
    }

    [Fact]
    public void The_last_level_of_the_last_city_is_out_of_a_casual_players_reach_and_leaves_a_practised_one_at_most_a_fifth_of_its_target()
    {
        var practised = new List<LevelResult>();
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            var casual = LevelRun.Play(CityDesigns.CityCount, CityDesigns.LastLevel, PlayerProfile.Casual, seed);
            Assert.False(casual.won, $"seed {seed}: the casual player won with a margin of {casual.margin}");
            practised.Add(LevelRun.Play(CityDesigns.CityCount, CityDesigns.LastLevel, PlayerProfile.Practised, seed));
        }
        var margins = practised.Select(r => r.margin).Order().ToArray();
        // At least half must be won; with five seeds that means three, since 2 * 2 = 4 falls short
        // of 5.
        Assert.True(practised.Count(r => r.won) * 2 >= practised.Count, $"the practised player won {practised.Count(r => r.won)} of {practised.Count}: margins {string.Join(", ", margins)}");
        // The margins are sorted, so index 5 / 2 = 2 is the median and one lucky seed cannot fail
        // the test. Dividing by 5.0 keeps the fraction: a target of 52 allows 10.4, so a margin of
        // 10 passes and 11 does not.
        Assert.True(margins[margins.Length / 2] <= practised[0].target / 5.0, $"median margin {margins[margins.Length / 2]} of a target of {practised[0].target}");
    }

    [Fact]
    public void A_player_who_takes_the_power_ups_meets_them_and_gains_by_them()
    {
        int seen = 0, levels = 0, taken = 0, left = 0;
        foreach (var (city, level) in new[] { (3, 10), (4, 20), (5, 10) })
            foreach (int seed in Seeds)
            {
                var run = LevelRun.Play(city, level, PlayerProfile.Practised, seed);
                seen += run.powerupsSeen;
                levels++;
                taken += run.margin;
                // Same city, level, profile and seed as the run above, so the variant is the only
                // argument that differs.
                left += LevelRun.Play(city, level, PlayerProfile.Practised, seed, Variant.PowerupsLeft).margin;
            }
        // Three levels on three seeds make nine runs, so at least 14 power-ups must be seen (1.5 *
        // 9 = 13.5).
        Assert.True(seen >= 1.5 * levels, $"{seen} power-ups seen in {levels} levels");
        Assert.True(taken > left, $"margins {taken} with the power-ups taken, {left} with them left");
    }

    [Fact]
    public void A_run_is_repeatable()
    {
        var first = LevelRun.Play(3, 12, PlayerProfile.Casual, 7);
        var second = LevelRun.Play(3, 12, PlayerProfile.Casual, 7);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(1, 20)]
    [InlineData(2, 10)]
    public void A_casual_player_earns_two_stars_and_a_practised_one_three(int city, int level)
    {
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var casual = LevelRun.Play(city, level, PlayerProfile.Casual, seed);
            var practised = LevelRun.Play(city, level, PlayerProfile.Practised, seed);
            // Used only in the failure messages; StarsReport.Earned reaches its count from the
            // result alone.
            var t = Stars.For(city, casual.time);
            Assert.True(StarsReport.Earned(casual) == 2, $"city {city} level {level} seed {seed}: casual margin {casual.margin} against {t}");
            Assert.True(StarsReport.Earned(practised) == 3, $"city {city} level {level} seed {seed}: practised margin {practised.margin} against {t}");
        }
    }
}
