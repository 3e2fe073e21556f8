/*
 * Plays level one through a GameDriver and checks what right and wrong drops do to score, signals
 * and memory. xUnit builds a new instance for each test, so each gets its own game, disposed
 * afterwards. The first test reads the outcome of one right and one wrong drop. The second makes
 * both kinds of drop as a warm-up, then measures drags chosen by Pick.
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

        var required = game.assets.LevelInfo(1).requiredPoints;
        Assert.True(game.DropCorrect());
        Assert.Equal(1, game.Count<CommuterDroppedSignal>());
        Assert.Equal(1, game.score.GetScore());
        // The menu keeps the net result less the target, so it starts at minus the target and one
        // right drop adds 1. The wrong drop below takes it back, while GetScore stays at 1.
        Assert.Equal(-required + 1, game.levelMenu.requiredPointsForLevel);

        Assert.True(game.DropWrong());
        Assert.Equal(1, game.Count<WrongDoorPenaltySignal>());
        Assert.Equal(1, game.score.GetScore());
        Assert.Equal(-required, game.levelMenu.requiredPointsForLevel);
    }

    [Fact]
    public void Drops_in_play_allocate_nothing_once_each_kind_of_drop_has_been_made()
    {
        game.StartLevel();
        for (int i = 0; i < 4; i++) Assert.True(i % 2 == 0 ? game.DropCorrect() : game.DropWrong());
        game.StepSeconds(1f);
        // What the test itself keeps of the signals and cues, not the game, would grow here.
        game.driver.ClearSignals();
        game.driver.runtime.audio.recordHistory = false;

        for (int i = 0; i < 12; i++)
        {
            // Drops 2, 5, 8 and 11 are wrong ones, the other eight right.
            var (commuter, door) = Pick(correct: i % 3 != 2);
            var from = commuter.transform.position;
            var to = door.transform.position + new System.Numerics.Vector3(0, -0.4f, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.driver.Drag(from, to);
            game.Step(30);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"drop {i} and the half second after it allocated {allocated} B");
        }
    }

    /// <summary>A commuter on the platform and a door it is right (or wrong) for.</summary>
    (Commuter, Door) Pick(bool correct)
    {
        foreach (var c in game.generator.activeCommuters)
        {
            int id = c.GetId();
            // Id 0 is right for any door, so it can't supply a wrong drop.
            if (!correct && id == 0) continue;
            foreach (var d in game.doors)
                if ((d.GetCommuter().id == id || id == 0) == correct) return (c, d);
        }
        throw new InvalidOperationException("No commuter to drop.");
    }
}
