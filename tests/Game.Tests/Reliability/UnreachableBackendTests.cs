using BackendClient;
using Engine;
using Quorvel;

namespace Game.Tests.Reliability;

/// <summary>
/// The back-end's address answers nothing (a closed port on loopback): the menu, the map and a
/// whole level run as usual, and the failures show in the log only, as lines of their own, never as
/// an exception that escaped a component.
/// </summary>
public sealed class UnreachableBackendTests : IDisposable
{
    HttpBackendClient? client;
    readonly GameDriver game;

    public UnreachableBackendTests() =>
        game = new GameDriver(backend: runtime => client = new HttpBackendClient(new Uri("http://127.0.0.1:1"), runtime.Post, TimeSpan.FromSeconds(2)));

    public void Dispose()
    {
        game.Dispose();
        client?.Dispose();
    }

    /// <summary>Steps frames, giving the failing calls time to come back, until <paramref name="done"/> holds (a minute at most).</summary>
    void StepUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("Timed out waiting for " + what);
            game.Step();
            Thread.Sleep(2);
        }
    }

    bool Logged(LogLevel level, string start) => game.log.lines.Any(l => l.level == level && l.text.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void Menu_map_and_a_whole_level_play_on_and_the_failures_are_only_logged()
    {
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.prefs.SetInt("TotalPoints", 12);
        game.Load("Menu");
        StepUntil(() => game.Component<PlayfabLogin>().nTry >= 2, "two failed logins");
        Assert.True(Logged(LogLevel.Info, "OnLoginMobileFailure. ErrorCode: "));

        game.driver.ClickButton("Play Button");
        Assert.Equal("WorldMap", game.scene.name);
        // Never logged in, the upload of the points is refused before it is sent.
        StepUntil(() => Logged(LogLevel.Error, "1000 NotAuthenticated"), "the refused upload of the points");

        game.StartLevel();
        int drops = 0;
        while (game.timer.isRunning)
        {
            if (game.DropCorrect()) drops++;
            game.StepSeconds(0.5f);
        }
        game.StepSeconds(5);
        Assert.True(game.levelMenu.UIE_LevelWin!.isShown);
        Assert.Equal(drops, game.score.GetScore());
        Assert.Equal(12 + drops, game.prefs.GetInt("TotalPoints"));

        // Every failure was a line of its own: none carries a stack trace.
        Assert.DoesNotContain(game.log.lines, l => l.text.Contains("\n   at ", StringComparison.Ordinal));
    }
}
