/*
 * Checks the effect of one correct and one wrong drop on the two counters of a running level: the
 * score, which a wrong drop leaves alone, and the balance of required points, which moves both
 * ways.
 */
using Quorvel;

namespace Game.Tests.Level;

public sealed class LevelPlayTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_correct_drop_scores_and_a_wrong_drop_costs_a_point()
    {
        game.StartLevel();
        Assert.Equal(1, game.Count<GameStartedSignal>());
        Assert.Equal(4, game.generator.activeCommuters.Count);

        // The balance starts at minus the required points, so it goes to -required + 1 and then
        // back to -required.
        var required = game.assets.LevelInfo(1).requiredPoints;
        Assert.True(game.DropCorrect());
        Assert.Equal(1, game.Count<CommuterDroppedSignal>());
        Assert.Equal(1, game.score.GetScore());
        Assert.Equal(-required + 1, game.levelMenu.requiredPointsForLevel);

        Assert.True(game.DropWrong());
        Assert.Equal(1, game.Count<WrongDoorPenaltySignal>());
        Assert.Equal(1, game.score.GetScore());
        Assert.Equal(-required, game.levelMenu.requiredPointsForLevel);
    }
}
