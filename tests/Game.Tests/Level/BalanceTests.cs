using PlayerModel;
using Quorvel;

namespace Game.Tests.Level;

/// <summary>
/// The guarantees of the cities' design, held with the player model on fixed seeds: the first levels
/// stay within a regular player's reach and the very last level stays out of it. The full picture,
/// on more seeds and every level, is the balance report (docs/balance.md).
/// </summary>
public sealed class BalanceTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 5)]
    [InlineData(2, 1)]
    [InlineData(2, 5)]
    public void A_casual_player_wins_the_first_levels_of_the_first_two_cities(int city, int level)
    {
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var run = LevelRun.Play(city, level, PlayerProfile.Casual, seed);
            Assert.True(run.won, $"city {city} level {level} seed {seed}: margin {run.margin} ({run.correct} right, {run.wrong} wrong, target {run.target})");
        }
    }

    [Fact]
    public void A_new_player_wins_the_first_level()
    {
        foreach (int seed in new[] { 1, 2, 3 })
            Assert.True(LevelRun.Play(1, 1, PlayerProfile.New, seed).won, $"seed {seed}");
    }

    [Fact]
    public void The_last_level_of_the_last_city_is_out_of_a_casual_players_reach_and_within_a_skilled_ones()
    {
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var casual = LevelRun.Play(CityDesigns.CityCount, CityDesigns.LastLevel, PlayerProfile.Casual, seed);
            Assert.False(casual.won, $"seed {seed}: the casual player won with a margin of {casual.margin}");
            var skilled = LevelRun.Play(CityDesigns.CityCount, CityDesigns.LastLevel, PlayerProfile.Skilled, seed);
            Assert.True(skilled.won, $"seed {seed}: the skilled player lost with a margin of {skilled.margin}");
        }
    }

    [Fact]
    public void A_run_is_repeatable()
    {
        var first = LevelRun.Play(3, 12, PlayerProfile.Casual, 7);
        var second = LevelRun.Play(3, 12, PlayerProfile.Casual, 7);
        Assert.Equal(first, second);
    }
}
