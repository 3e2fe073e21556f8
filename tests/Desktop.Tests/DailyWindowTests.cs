using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using PlayerModel;
using Quorvel;

namespace Desktop.Tests;

/// <summary>
/// The daily challenge in the real window: a run played there (its input given by a script the
/// headless bot's run becomes) is sent to the built-in back-end, which plays it again and ranks it
/// with the score the window showed; the run's file played with --replay shows that score again.
/// </summary>
public sealed class DailyWindowTests : WindowTest
{
    public DailyWindowTests(XDisplay x) : base(x) { }

    /// <summary>A run as an input script: the same input on the same frames (the game opens on the daily level, so its frames are the level's).</summary>
    static string AsScript(DailyRun run)
    {
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        foreach (var f in run.frames)
            foreach (var e in f.events)
                s.AppendLine(e.kind switch
                {
                    InputKind.Move => string.Create(c, $"{f.frame} move {e.x} {e.y}"),
                    InputKind.Press => string.Create(c, $"{f.frame} press"),
                    InputKind.Release => string.Create(c, $"{f.frame} release"),
                    InputKind.Key => string.Create(c, $"{f.frame} key {(Key)e.code}"),
                    var other => throw new InvalidOperationException($"The bot made input a script cannot give: {other}"),
                });
        return s.ToString();
    }

    static int Score(string log, string pattern)
    {
        var m = Regex.Match(log, pattern);
        Assert.True(m.Success, $"no line /{pattern}/ in the log:\n{log}");
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public void A_run_played_in_the_window_is_ranked_with_the_score_the_window_showed_and_replays_to_it()
    {
        var today = DailyChallenge.Today();
        var bot = DailyRunBot.Play(today.date, PlayerProfile.Casual, 9);
        var run = DailyRun.Parse(bot.run);

        // A player who agreed to the consent dialog: only such a player's runs go to the back-end.
        Directory.CreateDirectory(dataDirectory);
        File.WriteAllText(Path.Combine(dataDirectory, "preferences.json"), """{ "ints": { "CONSENTTAKEN": 1 }, "floats": {}, "strings": {} }""");
        using (var game = Start("--daily", "--scene", DailyService.LevelScene, "--script", Script(AsScript(run))))
        {
            // The whole level is played first, frame by frame as fast as the window draws: a minute or more of play.
            WaitUntil(() => File.Exists(Path.Combine(dataDirectory, "game.log")) && Regex.IsMatch(log, "[Dd]aily run of .* (ranked|not ranked|not sent)"), "the run to be ranked",
                TimeSpan.FromMinutes(5));
            game.Signal(15);
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30))?.exitCode);
        }
        string played = log;
        int shown = Score(played, $@"Daily level of {today.dateText} ended on frame {run.lastFrame}: score (-?\d+)");
        int ranked = Score(played, $@"Daily run of {today.dateText} ranked: score (-?\d+), place 1");
        Assert.Equal(bot.shown, shown);
        Assert.Equal(shown, ranked);

        // The run's file, watched in a window of its own, comes to the same score.
        string file = Path.Combine(dir, "run.txt");
        File.WriteAllText(file, bot.run);
        string watchData = Path.Combine(dir, "watch");
        // A screenshot steps the window 1/60 s a drawn frame, as fast as it draws, instead of in real time.
        var watched = RunIn(watchData, "--replay", file, "--screenshot", $"{run.lastFrame + 1}:{Shot(run.lastFrame + 1)}",
            "--exit-after", (run.lastFrame + 2).ToString(CultureInfo.InvariantCulture));
        Assert.Contains("Watching the daily run", watched.stdout);
        Assert.Equal(shown, Score(File.ReadAllText(Path.Combine(watchData, "game.log")), $@"Daily level of {today.dateText} ended on frame {run.lastFrame}: score (-?\d+)"));
    }
}
